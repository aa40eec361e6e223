namespace ARPreview.ArPlatform;

/// <summary>One permission of a completed request and whether the user granted it.</summary>
public readonly record struct ArPermissionEntry(string Name, bool Granted);
