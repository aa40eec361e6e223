/*
 * Runs capture scenes with the job worker thread on and checks when photo files are complete, in
 * what order their notices come and what is left afterwards. All but the last test draw through
 * DeferredReadbackDevice, whose pixels arrive only when a read-back is completed. Photos get their
 * own clear colour, so that a file can be matched to its shot. Outbound handlers do their checks
 * inside the notice itself, because a look after the run would miss a file that was finished too
 * late. The worker runs in real time, so loops that wait for notices sleep briefly and run frames
 * up to a limit.
 */
using ARPreview.Engine.Rendering;

namespace ARPreview.Module.Tests.Capture;

/// <summary>
/// Photos as the window takes them: the read-back finishes frames later and the encoding and write run on a
/// worker. The frame of the photo only starts the read-back; each photo's file is complete when its
/// "photoGraphOver" arrives, and photos write and report in the order they were taken, as if each ran in one go.
/// </summary>
public sealed class PhotoGraphOrderTests
{
    private const int FramesToReady = 3;

    /// <summary>
    /// Indexed by photo, so a case can hold at most three; the colours differ in every channel,
    /// which exposes swapped pictures.
    /// </summary>
    private static readonly Color[] Colors = [Color.FromBytes(200, 30, 40), Color.FromBytes(20, 180, 60), Color.FromBytes(10, 40, 210)];

    /// <summary>What the host found in each photo's file when that photo's notice reached it.</summary>
    private sealed record Notice(int Frame, PhotoSeen Seen);

    public static TheoryData<string, string[], int> Cases() => new()
    {
        // case, file name of each photo, frames between two photos
        { "one photo", ["one.png"], 0 },
        { "two photos in one frame, two files", ["a.png", "b.png"], 0 },
        { "two photos in one frame, one file", ["same.png", "same.png"], 0 },
        { "a photo while the one before it is still being read back", ["a.png", "b.png"], 1 },
        { "three photos a frame apart, one file", ["same.png", "same.png", "same.png"], 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_file_is_complete_and_its_own_at_its_notice_and_notices_keep_the_order_of_the_photos(string @case, string[] fileNames, int framesApart)
    {
        var device = new DeferredReadbackDevice(FramesToReady);
        using var scene = new CaptureScene(64, 48, drawing: device);
        scene.World.Jobs.UseWorkerThread = true;
        var paths = fileNames.Select(scene.PathFor).ToArray();
        var notices = new List<Notice>();
        scene.World.Host.Outbound += call =>
        {
            // The count is read before the add, so it is the index of the photo this notice must
            // belong to. When photos share a path, the file must still hold photo 0 at the first
            // notice, not yet photo 1.
            if (call.Method == "photoGraphOver") notices.Add(new Notice(call.Frame, PhotoSeen.Open(paths[notices.Count])));
        };

        var taken = new List<int>();
        for (int i = 0; i < paths.Length; i++)
        {
            scene.MoveMainCamera(default, System.Numerics.Quaternion.Identity, 60f, Colors[i]);
            scene.Send(nameof(PhotoGraph.TakePhoto), paths[i]);
            // Each photo gets a frame of its own and framesApart adds idle ones after it: 0 puts
            // the photos in consecutive frames, still within the first one's read-back.
            scene.Frame();
            taken.Add(scene.World.Time.FrameCount);
            // Earlier photos may have reported by now, so up to i notices are allowed, but not
            // this photo's own.
            Assert.True(notices.Count <= i, $"{@case}: photo {i} was reported in the frame it was taken");
            scene.Frame(framesApart);
        }
        // Up to 500 passes of about 2 ms or more give the worker a second to finish; if that is
        // not enough, the count check below fails instead of the test hanging.
        for (int frame = 0; frame < 500 && notices.Count < paths.Length; frame++)
        {
            Thread.Sleep(2);
            scene.Frame();
        }

        Assert.Equal(paths.Length, notices.Count);
        for (int i = 0; i < paths.Length; i++)
        {
            var seen = notices[i].Seen;
            Assert.True(seen.Exists, $"{@case}: photo {i} missing at its notice");
            Assert.Null(seen.DecodeError);
            Assert.Equal((64, 48), (seen.Width, seen.Height));
            var c = Colors[i];
            Assert.Equal((ToByte(c.R), ToByte(c.G), ToByte(c.B), (byte)255), seen.PixelFromTop(5, 5));
            // A photo taken in frame 2 may be reported in frame 5 at the earliest.
            Assert.True(notices[i].Frame >= taken[i] + FramesToReady, $"{@case}: photo {i} reported before its read-back was ready");
        }
        Assert.Equal(paths.Length, device.ReadbacksStarted);
        Assert.Equal(0, device.ReadbacksOpen);
        scene.AssertIdle();
    }

    [Fact]
    public void A_photo_still_being_read_back_when_the_capture_ends_frees_its_read_back_and_writes_nothing()
    {
        var device = new DeferredReadbackDevice(FramesToReady);
        using var scene = new CaptureScene(64, 48, drawing: device);
        scene.World.Jobs.UseWorkerThread = true;
        var path = scene.PathFor("cut.png");

        scene.SendTakePhoto(path);
        scene.Frame();
        Assert.Equal(1, device.ReadbacksOpen);
        // Destroyed while the read-back is open; the frames that follow go past the point where it
        // would have been ready.
        scene.Photo.SceneObject.Destroy();
        scene.Frame(FramesToReady + 2);
        // Drains the worker before the folder is checked, or a write still under way could go
        // unnoticed.
        scene.World.Jobs.WaitAll();

        Assert.Equal(0, device.ReadbacksOpen);
        Assert.DoesNotContain("photoGraphOver", scene.Methods);
        Assert.Empty(Directory.EnumerateFileSystemEntries(scene.Folder));
    }

    /// <summary>
    /// The photo's own frame starts the read-back, so it is first ready in frame FramesToReady + 1
    /// = 4, which the last case uses to end the run just after that.
    /// </summary>
    public static TheoryData<string, int> RunEnds() => new()
    {
        // when the run ends: frames run after the photo was asked for (-1: asked for directly after the last frame)
        { "the photo asked for after the last frame", -1 },
        { "its read-back under way", 1 },
        { "its file being written", FramesToReady + 1 },
    };

    [Theory]
    [MemberData(nameof(RunEnds))]
    public void A_photo_under_way_when_the_run_ends_is_still_written_and_reported_once(string @case, int framesRun)
    {
        var device = new DeferredReadbackDevice(FramesToReady);
        using var scene = new CaptureScene(64, 48, drawing: device);
        scene.World.Jobs.UseWorkerThread = true;
        var path = scene.PathFor("last.png");
        var seen = new List<PhotoSeen>();
        scene.World.Host.Outbound += call =>
        {
            if (call.Method == "photoGraphOver") seen.Add(PhotoSeen.Open(path));
        };
        scene.MoveMainCamera(default, System.Numerics.Quaternion.Identity, 60f, Colors[1]);

        if (framesRun < 0)
        {
            // Called directly, since a request queued through the host would need another frame to
            // run.
            scene.Photo.TakePhoto(path);
        }
        else
        {
            scene.Send(nameof(PhotoGraph.TakePhoto), path);
            scene.Frame(framesRun);
        }
        Assert.True(seen.Count == 0, $"{@case}: the photo was reported before the run ended");
        // End has to finish a read-back that is not due yet, so waiting is allowed only from here;
        // until now an early completion would fail the device's own assertion.
        device.MayWait = true;
        scene.World.End();

        var photo = Assert.Single(seen);
        Assert.True(photo.Exists, $"{@case}: no file at the notice");
        Assert.Null(photo.DecodeError);
        var c = Colors[1];
        Assert.Equal((ToByte(c.R), ToByte(c.G), ToByte(c.B), (byte)255), photo.PixelFromTop(5, 5));
        Assert.Equal(0, device.ReadbacksOpen);
        // The photo is the sole entry, so no temporary file may remain either.
        Assert.Equal(["last.png"], Directory.GetFileSystemEntries(scene.Folder).Select(Path.GetFileName));
        scene.AssertIdle();
    }

    [Fact]
    public void A_photo_after_another_of_the_same_size_takes_its_image_again_and_shows_its_own_picture()
    {
        using var scene = new CaptureScene(540, 960);
        scene.World.Jobs.UseWorkerThread = true;
        var paths = new[] { scene.PathFor("first.png"), scene.PathFor("second.png") };
        long allocatedAtNotice = 0;
        int notices = 0, fullCollectionsAtNotice = 0;
        scene.World.Host.Outbound += call =>
        {
            if (call.Method != "photoGraphOver") return;
            // Counts only the calling thread, so encoding on the worker is left out. The
            // difference taken below relies on this handler running on the thread that runs the
            // frames.
            allocatedAtNotice = GC.GetAllocatedBytesForCurrentThread();
            fullCollectionsAtNotice = GC.CollectionCount(2);
            notices++;
        };
        long allocatedAtStart = 0;
        bool collectedBetween = false;
        for (int i = 0; i < paths.Length; i++)
        {
            scene.MoveMainCamera(default, System.Numerics.Quaternion.Identity, 60f, Colors[i]);
            // A full collection since the first photo's notice may have taken its image (held weakly): the second makes one anew.
            if (i == 1) collectedBetween = GC.CollectionCount(2) != fullCollectionsAtNotice;
            allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
            scene.Send(nameof(PhotoGraph.TakePhoto), paths[i]);
            for (int frame = 0; frame < 500 && notices <= i; frame++)
            {
                Thread.Sleep(2);
                scene.Frame();
            }
        }

        Assert.Equal(2, notices);
        var second = PhotoSeen.Open(paths[1]);
        var c = Colors[1];
        Assert.Equal((ToByte(c.R), ToByte(c.G), ToByte(c.B), (byte)255), second.PixelFromTop(5, 5));
        long allocated = allocatedAtNotice - allocatedAtStart;
        // An RGBA image of this size takes 540 * 960 * 4 = 2,073,600 bytes. The limit is a quarter
        // of that, 518,400, so a new image cannot pass while small allocations can.
        Assert.True(collectedBetween || allocated < 540 * 960, $"the second photo allocated {allocated} B on the main thread");
    }

    /// <summary>
    /// Rounds rather than truncates, so a channel that comes out as 199.99 after the float division
    /// is still 200.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
