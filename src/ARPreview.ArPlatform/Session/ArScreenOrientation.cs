namespace ARPreview.ArPlatform;

/// <summary>Orientation of the phone's screen; the platform adds it to the display geometry.</summary>
public enum ArScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
}
