/*
 * Drives PhotoGraph through a CaptureScene to check recording and how it mixes with photos. A test
 * sends a message by method name, runs one or more frames, and then compares the calls the host
 * received with the state of the capture texture and the capture camera. Where the order of two
 * effects within a frame matters, a handler on Outbound samples the state at the moment of the
 * call, because it can no longer be seen afterwards. Tests that count camera drawings pass in a
 * RowNumberingDrawingDevice and read its list.
 */
namespace ARPreview.Module.Tests.Capture;

/// <summary>Recording: one capture texture, its id to the host every frame, "stopVideoRecord" always first.</summary>
public sealed class PhotoGraphRecordTests
{
    [Fact]
    public void While_recording_the_texture_id_goes_to_the_host_once_per_frame_and_never_changes()
    {
        using var scene = new CaptureScene();
        scene.Send(nameof(PhotoGraph.StartRecord));
        scene.Frame();
        int startFrame = scene.World.Time.FrameCount;
        scene.Frame(5);

        var idCalls = scene.Calls.Where(static c => c.Method == "setCameraRenderTextureID").ToList();
        // One frame ran before startFrame was read and five after it, so the ids belong to frames
        // startFrame to startFrame + 5. Comparing the whole sequence catches a skipped frame as
        // well as two calls in one frame.
        Assert.Equal(Enumerable.Range(startFrame, 6), idCalls.Select(static c => c.Frame));
        int id = scene.Photo.CaptureTexture!.NativeId;
        // Checked apart from the comparison below, which would also pass if the texture and the
        // calls shared an id of 0.
        Assert.NotEqual(0, id);
        Assert.All(idCalls, c => Assert.Equal(new object[] { id }, c.Arguments));
        Assert.True(scene.CaptureCamera.Enabled);
        Assert.Same(scene.Photo.CaptureTexture, scene.CaptureCamera.TargetTexture);

        scene.Send(nameof(PhotoGraph.RecordOver));
        scene.Frame(3);
        // The count is still 6 after three more frames, so neither the frame that handles the stop
        // nor a later one sends the id again.
        Assert.Equal(6, scene.Calls.Count(static c => c.Method == "setCameraRenderTextureID"));
        scene.AssertIdle();
    }

    [Fact]
    public void The_capture_camera_is_drawn_into_the_texture_once_in_every_recorded_frame()
    {
        var device = new RowNumberingDrawingDevice();
        using var scene = new CaptureScene(drawing: device);
        scene.Send(nameof(PhotoGraph.StartRecord));
        scene.Frame(4);

        var frames = device.Drawings.Where(d => d.Camera == scene.CaptureCamera).Select(static d => d.Frame).ToList();
        int first = frames[0];
        // The first frame draws twice: once at once when the texture is made, once after the frame.
        Assert.Equal([first, first, first + 1, first + 2, first + 3], frames);
        // The device notes target 0 for a camera without a texture, so this also catches a drawing
        // made before the texture was assigned, including the immediate one in the first frame.
        Assert.All(device.Drawings.Where(d => d.Camera == scene.CaptureCamera), d => Assert.Equal(scene.Photo.CaptureTexture!.NativeId, d.TargetId));
    }

    [Fact]
    public void Starting_twice_makes_one_texture_and_tells_the_host_twice()
    {
        using var scene = new CaptureScene();
        scene.Send(nameof(PhotoGraph.StartRecord));
        scene.Frame();
        var texture = scene.Photo.CaptureTexture;
        scene.Send(nameof(PhotoGraph.StartRecord));
        scene.Frame();

        Assert.Equal(2, scene.Methods.Count(static m => m == "startVideoRecord"));
        Assert.NotNull(texture);
        Assert.Same(texture, scene.Photo.CaptureTexture);
        // Comparing the property alone would miss a second texture that was created and then left
        // behind; the live count shows it.
        Assert.Equal(1, scene.World.Textures.LiveRenderTextures);
        Assert.Single(scene.Host.TextureIds.Distinct());
    }

    [Fact]
    public void Start_tells_the_host_after_the_texture_exists()
    {
        using var scene = new CaptureScene();
        // Stays null if the notice never comes, and Assert.True fails on null, so a missing call
        // cannot pass as a correct order.
        bool? textureAtNotice = null;
        scene.World.Host.Outbound += call =>
        {
            if (call.Method == "startVideoRecord") textureAtNotice = scene.Photo.CaptureTexture is { IsCreated: true } && scene.Photo.IsRecording;
        };

        scene.Send(nameof(PhotoGraph.StartRecord));
        scene.Frame();

        Assert.True(textureAtNotice);
        Assert.Equal(["startVideoRecord", "setCameraRenderTextureID"], scene.MethodsAfterStart);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Stopping_without_a_recording_still_tells_the_host(bool sessionCreated)
    {
        using var scene = new CaptureScene(sessionCreated: sessionCreated);

        scene.Send(nameof(PhotoGraph.RecordOver));
        scene.Frame();

        // The whole list is compared, so a stop without a start must give exactly this one call,
        // whether or not the session was created.
        Assert.Equal(["stopVideoRecord"], scene.MethodsAfterStart);
        scene.AssertIdle();
    }

    [Fact]
    public void Stopping_tells_the_host_before_the_texture_is_released()
    {
        using var scene = new CaptureScene();
        scene.Send(nameof(PhotoGraph.StartRecord));
        scene.Frame();
        bool? textureAtNotice = null;
        scene.World.Host.Outbound += call =>
        {
            // Sampled inside the call, since the texture is already gone when the frame ends, as
            // AssertIdle checks below.
            if (call.Method == "stopVideoRecord") textureAtNotice = scene.Photo.CaptureTexture is { IsCreated: true };
        };

        scene.Send(nameof(PhotoGraph.RecordOver));
        scene.Frame();

        Assert.True(textureAtNotice);
        scene.AssertIdle();
    }

    [Fact]
    public void A_photo_during_a_recording_leaves_the_recording_running_with_the_same_texture()
    {
        using var scene = new CaptureScene();
        scene.Send(nameof(PhotoGraph.StartRecord));
        scene.Frame(2);
        var texture = scene.Photo.CaptureTexture!;
        int id = texture.NativeId;

        scene.SendTakePhoto(scene.PathFor("during.png"));
        scene.Frame(3);

        var seen = Assert.Single(scene.Host.PhotosSeen);
        Assert.Null(seen.DecodeError);
        Assert.Equal((540, 960), (seen.Width, seen.Height));
        Assert.True(scene.Photo.IsRecording);
        Assert.Same(texture, scene.Photo.CaptureTexture);
        Assert.True(texture.IsCreated);
        Assert.True(scene.CaptureCamera.Enabled);
        Assert.Same(texture, scene.CaptureCamera.TargetTexture);
        Assert.Equal(1, scene.World.Textures.LiveRenderTextures);
        // Two frames before the photo and three after it give five ids, so the photo neither
        // suppresses an id nor adds one.
        Assert.Equal(5, scene.Host.TextureIds.Count);
        Assert.All(scene.Host.TextureIds, t => Assert.Equal(id, t));
    }

    [Fact]
    public void Stopping_while_a_photo_waits_lets_the_photo_make_its_own_texture_and_release_it()
    {
        var device = new RowNumberingDrawingDevice();
        using var scene = new CaptureScene(drawing: device);
        scene.Send(nameof(PhotoGraph.StartRecord));
        scene.Frame();
        int recordingId = scene.Photo.CaptureTexture!.NativeId;
        int? liveTexturesAtNotice = null;
        scene.World.Host.Outbound += call =>
        {
            if (call.Method == "photoGraphOver") liveTexturesAtNotice = scene.World.Textures.LiveRenderTextures;
        };

        // Both messages go out before the next frame, so the recording ends while the photo is
        // still waiting and the photo cannot rely on the recording's texture.
        scene.SendTakePhoto(scene.PathFor("late.png"));
        scene.Send(nameof(PhotoGraph.RecordOver));
        scene.Frame();

        Assert.Equal(["startVideoRecord", "setCameraRenderTextureID", "stopVideoRecord", "photoGraphOver"], scene.MethodsAfterStart);
        // Filtering on the current frame leaves out the drawings of the recording's first frame. A
        // single match means that the stopped recording adds no drawing of its own beside the
        // photo's.
        var photoDrawing = Assert.Single(device.Drawings, d => d.Camera == scene.CaptureCamera && d.Frame == scene.World.Time.FrameCount);
        Assert.NotEqual(0, photoDrawing.TargetId);
        // The device hands out ids from a rising counter and does not reuse them, so a different
        // id means a different texture.
        Assert.NotEqual(recordingId, photoDrawing.TargetId);
        var seen = Assert.Single(scene.Host.PhotosSeen);
        Assert.Null(seen.DecodeError);
        Assert.Equal((540, 960), (seen.Width, seen.Height));
        // Zero at the moment of the notice means that the photo's texture was released before the
        // host heard of the photo.
        Assert.Equal(0, liveTexturesAtNotice);
        scene.AssertIdle();
    }

    [Fact]
    public void Recording_again_after_a_stop_draws_once_per_frame()
    {
        var device = new RowNumberingDrawingDevice();
        using var scene = new CaptureScene(drawing: device);
        // Start, stop and start arrive without a frame in between. If the first start's per-frame
        // work survived the stop, the three counted frames would hold six drawings instead of
        // three.
        scene.Send(nameof(PhotoGraph.StartRecord));
        scene.Send(nameof(PhotoGraph.RecordOver));
        scene.Send(nameof(PhotoGraph.StartRecord));
        scene.Frame();
        // Drops the first frame, whose extra immediate drawing would blur the count.
        device.Drawings.Clear();
        scene.Frame(3);

        Assert.Equal(3, device.Drawings.Count(d => d.Camera == scene.CaptureCamera));
        Assert.Equal(1, scene.World.Textures.LiveRenderTextures);
    }
}
