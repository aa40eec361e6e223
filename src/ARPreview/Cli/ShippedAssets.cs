namespace ARPreview.App.Cli;

/// <summary>The assets that the build copies next to the app's binary (bundles, rooms, device profiles, data).</summary>
internal static class ShippedAssets
{
    public static string Root => Path.Combine(AppContext.BaseDirectory, "assets");
    public static string Bundles => Path.Combine(Root, "bundles");
    public static string Rooms => Path.Combine(Root, "rooms");
    public static string Devices => Path.Combine(Root, "devices");
    public static string Data => Path.Combine(Root, "data");

    /// <summary>The photo folder of the host panel: a folder under the user's pictures.</summary>
    public static string DefaultPhotos
    {
        get
        {
            string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            if (string.IsNullOrEmpty(pictures))
            {
                pictures = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
            }
            return Path.Combine(pictures, "ARPreview");
        }
    }

    /// <summary>A file path as given when it names an existing file, else the shipped file NAME.json in <paramref name="folder"/>.</summary>
    public static string? FindNamedFile(string nameOrFile, string folder)
    {
        if (File.Exists(nameOrFile)) return Path.GetFullPath(nameOrFile);
        if (nameOrFile.Length == 0 || nameOrFile.IndexOfAny(['/', '\\']) >= 0 || nameOrFile.Contains("..", StringComparison.Ordinal)) return null;
        string shipped = Path.Combine(folder, nameOrFile + ".json");
        return File.Exists(shipped) ? shipped : null;
    }
}
