namespace ARPreview.ArPlatform;

/// <summary>The display size in pixels the session was given, with the orientation at that moment.</summary>
public readonly record struct ArDisplayGeometry(int Width, int Height, ArScreenOrientation Orientation);
