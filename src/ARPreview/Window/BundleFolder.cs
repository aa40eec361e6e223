namespace ARPreview.App.Window;

/// <summary>What is wrong with the bundle folder, said so that the user knows how to fill it.</summary>
internal static class BundleFolder
{
    /// <summary>Null when the folder holds at least one bundle; otherwise the problem, naming the folder, and the fix.</summary>
    public static string? Problem(string folder)
    {
        string how = $"Fill it with: arpreview pack MODEL.glb -o \"{folder}\" (or use Open model, or drop a .glb file on the window).";
        try
        {
            if (!Directory.Exists(folder)) return $"The bundle folder {folder} does not exist. {how}";
            return Directory.EnumerateFiles(folder, "*.bundle").Any() ? null : $"The bundle folder {folder} has no *.bundle files. {how}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The bundle folder {folder} cannot be read: {e.Message}";
        }
    }
}
