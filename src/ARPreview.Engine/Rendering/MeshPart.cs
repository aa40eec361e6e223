namespace ARPreview.Engine.Rendering;

/// <summary>The parts of a <see cref="Mesh"/> that a drawing device uploads, each set on its own (<see cref="Mesh.PartVersion"/>).</summary>
public enum MeshPart
{
    Positions,
    Normals,
    Uvs,
    Colors,
    Tangents,
    Uvs1,
    Indices,
    Skin,
    BakedLight,
}

internal static class MeshParts
{
    public const int Count = (int)MeshPart.BakedLight + 1;
}
