namespace ARPreview.ArPlatform;

/// <summary>What a room surface or prop is made of: how its texture looks and how much detail a tracker finds on it.</summary>
public enum RoomMaterialKind
{
    /// <summary>Flat paint without texture: a tracker finds almost nothing on it.</summary>
    Plain,
    Plaster,
    WoodPlanks,
    Wood,
    Fabric,
    Rug,
    Carpet,
    Metal,
}

/// <summary>The names of the material kinds in room files.</summary>
public static class RoomMaterialKinds
{
    private static readonly (string Name, RoomMaterialKind Kind)[] s_names =
    [
        ("plain", RoomMaterialKind.Plain),
        ("plaster", RoomMaterialKind.Plaster),
        ("wood-planks", RoomMaterialKind.WoodPlanks),
        ("wood", RoomMaterialKind.Wood),
        ("fabric", RoomMaterialKind.Fabric),
        ("rug", RoomMaterialKind.Rug),
        ("carpet", RoomMaterialKind.Carpet),
        ("metal", RoomMaterialKind.Metal),
    ];

    public static IEnumerable<RoomMaterialKind> All => s_names.Select(n => n.Kind);

    public static string NameOf(RoomMaterialKind kind) => s_names.First(n => n.Kind == kind).Name;

    internal static RoomMaterialKind Parse(string text, string path)
    {
        foreach ((string name, RoomMaterialKind kind) in s_names)
        {
            if (name == text)
            {
                return kind;
            }
        }

        throw new JsonFormatProblem($"{path} must be {string.Join(", ", s_names.Select(n => n.Name))}, not '{text}'");
    }
}
