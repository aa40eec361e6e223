using ARPreview.Engine.Assets;

namespace ARPreview.App.Packing;

/// <summary>Packs one model file into a bundle in a folder, for dropped files.</summary>
internal static class ModelPacker
{
    /// <summary>The bundle's name, or null with the reason.</summary>
    public static string? PackInto(string model, string folder, out string? problem)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string bundle = BundlePacker.Pack(model, folder);
            problem = null;
            return Path.GetFileNameWithoutExtension(bundle);
        }
        catch (Exception e) when (e is BundlePackException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            problem = e.Message;
            return null;
        }
    }
}
