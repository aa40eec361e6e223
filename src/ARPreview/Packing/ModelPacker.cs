namespace ARPreview.App.Packing;

/// <summary>Packs one model file into a bundle in a folder, for the pack command and dropped files.</summary>
public static class ModelPacker
{
    /// <summary>The bundle's name, or null with the reason.</summary>
    public static string? PackInto(string model, string folder, out string? problem)
    {
        _ = model;
        _ = folder;
        problem = "the bundle packer is not part of this build";
        return null;
    }
}
