namespace ARPreview.ArPlatform;

/// <summary>Orientation class of a plane; <see cref="ArPlane.Type"/> reports these numbers.</summary>
public enum ArPlaneType
{
    HorizontalUp = 0,
    HorizontalDown = 1,
    Vertical = 2,
    Unclassified = 3,
}
