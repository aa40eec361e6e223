namespace ARPreview.ArPlatform;

/// <summary>What kind of surface a plane is taken for; <see cref="ArPlane.Label"/> reports these numbers.</summary>
public enum ArSemanticLabel
{
    Other = 0,
    Wall = 1,
    Floor = 2,
    Seat = 3,
    Table = 4,
    Ceiling = 5,
}
