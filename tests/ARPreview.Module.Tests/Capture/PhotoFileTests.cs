using ARPreview.Tests.Shared;

namespace ARPreview.Module.Tests.Capture;

/// <summary>A photo file appears whole or not at all: a failed write leaves the path as it was and no other file behind.</summary>
public sealed class PhotoFileTests
{
    private static readonly byte[] OldContent = "the photo that was there before"u8.ToArray();

    /// <summary>The photo is encoded into its file as the encoder goes, in the frame or on the window's worker, and the write fails.</summary>
    [FullDiskTheory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_photo_on_a_full_disk_leaves_the_old_file_untouched_and_no_file_behind(bool existing, bool onWorker)
    {
        using var disk = FullDisk.Mount();
        var path = disk.PathFor("photo.png");
        if (existing) File.WriteAllBytes(path, OldContent);
        disk.Fill();
        using var scene = new CaptureScene();
        scene.World.Jobs.UseWorkerThread = onWorker;

        scene.SendTakePhoto(path);
        scene.Frame(2);
        for (int frame = 0; frame < 500 && !scene.Log.Errors.Any(); frame++)
        {
            Thread.Sleep(2);
            scene.Frame();
        }

        Assert.DoesNotContain("photoGraphOver", scene.Methods);
        Assert.Contains(path, Assert.Single(scene.Log.Errors));
        Assert.Equal(existing ? ["photo.png"] : [], disk.Names());
        if (existing) Assert.Equal(OldContent, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_photo_replaces_the_file_at_its_path_and_through_a_link_the_file_the_link_names()
    {
        using var scene = new CaptureScene();
        var direct = scene.PathFor("direct.png");
        var target = scene.PathFor("target.png");
        var link = scene.PathFor("link.png");
        File.WriteAllBytes(direct, OldContent);
        File.WriteAllBytes(target, OldContent);
        File.CreateSymbolicLink(link, target);

        scene.SendTakePhoto(direct);
        scene.Frame(2);
        scene.SendTakePhoto(link);
        scene.Frame(2);

        Assert.Equal(2, scene.Host.PhotosSeen.Count);
        Assert.All(scene.Host.PhotosSeen, seen => Assert.Null(seen.DecodeError));
        Assert.NotEqual(OldContent, File.ReadAllBytes(direct));
        Assert.NotEqual(OldContent, File.ReadAllBytes(target));
        Assert.Equal(target, new FileInfo(link).LinkTarget);
        Assert.Equal(["direct.png", "link.png", "target.png"], Directory.GetFileSystemEntries(scene.Folder).Select(Path.GetFileName).Order());
    }
}
