/*
 * Builds small temporary folders, lists them with ModelFolder.List and compares the rows,
 * flattened to "Kind Name" text, with the expected ones. The listing also reports a problem
 * through its out parameter, which stays null for a readable folder.
 */
using ARPreview.App.Window;

namespace ARPreview.App.Tests;

/// <summary>The file browser's rows: the folder above, folders, models, and the bundle folder's bundles; nothing hidden, nothing else.</summary>
public sealed class ModelFolderTests
{
    /// <summary>
    /// Rows are grouped by kind before name: raw.glb comes ahead of chair.bundle. The extension
    /// matches in any case, and only the last one counts, so notes.gltf.bak is left out.
    /// </summary>
    public static TheoryData<string, bool, string> Folders => new()
    {
        // files and folders (a trailing / makes a folder), listed as the bundle folder or not, rows expected
        { "b.glb a.GLTF c.txt notes.gltf.bak", false, "Up ..|Model a.GLTF|Model b.glb" },
        { "zeta/ Alpha/ .hidden/ .secret.glb model.glb", false, "Up ..|Folder Alpha|Folder zeta|Model model.glb" },
        { "chair.bundle lamp.bundle raw.glb", true, "Up ..|Model raw.glb|Bundle chair.bundle|Bundle lamp.bundle" },
        { "chair.bundle", false, "Up .." },
        { "", true, "Up .." },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void A_folder_lists_its_folders_and_models_sorted(string items, bool isBundleFolder, string expected)
    {
        using var folder = new TempFolder();
        foreach (string item in items.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (item.EndsWith('/')) Directory.CreateDirectory(folder.File(item.TrimEnd('/')));
            else folder.Write(item, "");
        }

        // The bundle folder is passed with a trailing slash, so a plain string comparison with the
        // listed path would miss it.
        var rows = ModelFolder.List(folder.Path, isBundleFolder ? folder.Path + "/" : folder.File("elsewhere"), out string? problem);

        Assert.Null(problem);
        Assert.Equal(expected, string.Join('|', rows.Select(r => $"{r.Kind} {r.Name}")));
        // Every case expects the Up row first, even for an empty folder.
        Assert.Equal(Path.GetDirectoryName(folder.Path), rows[0].Path);
        Assert.All(rows.Skip(1), r => Assert.Equal(folder.File(r.Name), r.Path));
    }

    [Fact]
    public void The_root_has_no_folder_above_and_a_missing_folder_says_why()
    {
        Assert.DoesNotContain(ModelFolder.List("/", "/nowhere", out _), r => r.Kind == EntryKind.Up);

        using var folder = new TempFolder();
        var rows = ModelFolder.List(folder.File("gone"), folder.Path, out string? problem);

        // An unreadable folder still offers the way up.
        Assert.Equal([EntryKind.Up], rows.Select(r => r.Kind));
        Assert.Contains(folder.File("gone") + " cannot be read", problem);
    }
}
