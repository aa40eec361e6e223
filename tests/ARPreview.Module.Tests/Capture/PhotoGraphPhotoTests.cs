/*
 * Follows photos through the capture component with the jobs left in their default mode, where one
 * frame is enough to get from the host's request to the written file and its notice. Tests queue a
 * request, run a frame and read what the host recorded: CaptureHost opens the file inside
 * photoGraphOver, so PhotosSeen shows the file as it was at that moment. The scene's constructor
 * has already run one frame, in which initOpenGL was sent; MethodsAfterStart skips that call. Two
 * tests use RowNumberingDrawingDevice to check the row order and the camera state.
 */
using System.Numerics;
using ARPreview.Engine.Rendering;
using StbImageSharp;

namespace ARPreview.Module.Tests.Capture;

/// <summary>Photos: refused before the session exists, written whole under the host's path, then "photoGraphOver".</summary>
public sealed class PhotoGraphPhotoTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2340)]
    public void Start_tells_the_host_the_display_size_once_as_floats(int width, int height)
    {
        using var scene = new CaptureScene(width, height);
        // The call was made in the constructor's frame; three more frames must not repeat it.
        scene.Frame(3);

        var init = Assert.Single(scene.Calls);
        Assert.Equal("initOpenGL", init.Method);
        // The casts matter: these are boxed floats, and a boxed int does not equal a boxed float.
        Assert.Equal(new object[] { (float)width, (float)height }, init.Arguments);
    }

    [Theory]
    [InlineData(nameof(PhotoGraph.TakePhoto))]
    [InlineData(nameof(PhotoGraph.StartRecord))]
    public void Before_the_session_exists_nothing_happens(string operation)
    {
        // The component has still started in the constructor's frame, so the missing session is
        // the only thing holding the operation back.
        using var scene = new CaptureScene(sessionCreated: false);
        var path = scene.PathFor("early.png");

        scene.Send(operation, path);
        scene.Frame(3);

        Assert.Empty(scene.MethodsAfterStart);
        Assert.False(File.Exists(path));
        Assert.Empty(Directory.EnumerateFileSystemEntries(scene.Folder));
        scene.AssertIdle();
    }

    [Fact]
    public void A_photo_outside_a_recording_is_complete_before_the_notice_and_leaves_nothing_behind()
    {
        using var scene = new CaptureScene();
        var path = scene.PathFor("shot.png");
        scene.MoveMainCamera(Vector3.Zero, Quaternion.Identity, 60f, Color.FromBytes(51, 102, 153));

        scene.SendTakePhoto(path);
        scene.Frame();

        Assert.Equal(["photoGraphOver"], scene.MethodsAfterStart);
        // The call carries its frame number, which shows that the notice came in the very frame
        // that ran the request.
        Assert.Equal(scene.World.Time.FrameCount, scene.Calls[^1].Frame);
        var seen = Assert.Single(scene.Host.PhotosSeen);
        Assert.True(seen.Exists);
        Assert.Null(seen.DecodeError);
        Assert.Equal((540, 960), (seen.Width, seen.Height));
        Assert.Equal(ColorComponents.RedGreenBlueAlpha, seen.SourceComponents);
        Assert.Equal(((byte)51, (byte)102, (byte)153, (byte)255), seen.PixelFromTop(270, 480));
        scene.AssertIdle();

        // Further frames must not send the notice a second time.
        scene.Frame(2);
        Assert.Single(scene.Host.PhotosSeen);
    }

    [Fact]
    public void The_photo_keeps_the_size_of_the_display_when_the_component_started()
    {
        using var scene = new CaptureScene(540, 960);
        // Comes after the constructor's frame, when the component had already started at 540 by
        // 960.
        scene.World.Screen.Resize(960, 540);
        var path = scene.PathFor("turned.png");

        scene.SendTakePhoto(path);
        scene.Frame();

        var seen = Assert.Single(scene.Host.PhotosSeen);
        Assert.Equal((540, 960), (seen.Width, seen.Height));
    }

    [Theory]
    [InlineData("photo.png")]
    [InlineData("photo.jpg")]
    [InlineData("photo")]
    [InlineData("photo.PNG.part")]
    [InlineData("name with spaces, and : colons.png")]
    [InlineData("фото-写真.png")]
    public void The_path_is_used_as_given_whatever_its_extension(string fileName)
    {
        using var scene = new CaptureScene();
        var path = scene.PathFor(fileName);

        scene.SendTakePhoto(path);
        scene.Frame();

        // One entry with exactly this name: no extension added and no temporary file left.
        Assert.Equal([path], Directory.EnumerateFileSystemEntries(scene.Folder));
        var seen = Assert.Single(scene.Host.PhotosSeen);
        Assert.Null(seen.DecodeError);
        Assert.Equal((540, 960), (seen.Width, seen.Height));
    }

    [Fact]
    public void A_photo_replaces_a_file_already_at_the_path()
    {
        using var scene = new CaptureScene();
        var path = scene.PathFor("again.png");
        // Far larger than the new photo, whose raw pixels are only 2,073,600 bytes. Writing over
        // the start of the file without cutting it off would leave the length at 10,000,000.
        File.WriteAllBytes(path, new byte[10_000_000]);

        scene.SendTakePhoto(path);
        scene.Frame();

        var seen = Assert.Single(scene.Host.PhotosSeen);
        Assert.Null(seen.DecodeError);
        Assert.True(new FileInfo(path).Length < 10_000_000);
    }

    [Fact]
    public void The_photo_is_upright()
    {
        // 300 rows do not fit in one byte, so both the low and the high byte of the row number are
        // put to use.
        using var scene = new CaptureScene(64, 300, drawing: new RowNumberingDrawingDevice());
        var path = scene.PathFor("upright.png");

        scene.SendTakePhoto(path);
        scene.Frame();

        var seen = Assert.Single(scene.Host.PhotosSeen);
        // Red and green hold the low and high byte of the row number: the picture's top row is 299
        // = 0x12B, giving 0x2B and 0x01, and its bottom row is 0. Rows are thus numbered from the
        // bottom, and a flipped photo would swap the two.
        Assert.Equal(((byte)(299 & 0xFF), (byte)(299 >> 8), (byte)0x55, (byte)0xFF), seen.PixelFromTop(10, 0));
        Assert.Equal(((byte)0, (byte)0, (byte)0x55, (byte)0xFF), seen.PixelFromTop(10, 299));
    }

    [Fact]
    public void The_capture_camera_is_drawn_from_the_main_camera_view()
    {
        var device = new RowNumberingDrawingDevice();
        using var scene = new CaptureScene(drawing: device);
        var background = new MarkerBackground();
        scene.MainCamera.Background = background;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        scene.MoveMainCamera(new Vector3(1, 1.5f, -2), rotation, 45f, Color.Red);

        scene.SendTakePhoto(scene.PathFor("view.png"));
        scene.Frame();

        // The filter leaves out the main camera's own drawing; Single also demands that the
        // capture camera drew exactly once.
        var capture = Assert.Single(device.Drawings, d => d.Camera == scene.CaptureCamera);
        Assert.NotEqual(0, capture.TargetId);
        Assert.Equal(new Vector3(1, 1.5f, -2), capture.Position);
        Assert.Equal(rotation, capture.Rotation);
        Assert.Equal(45f, capture.FieldOfView);
        Assert.Equal(Color.Red, capture.ClearColor);
        Assert.Same(background, capture.Background);
    }

    [Fact]
    public void Two_photos_in_one_frame_each_write_their_file_and_each_get_a_notice()
    {
        using var scene = new CaptureScene();
        var first = scene.PathFor("first.png");
        var second = scene.PathFor("second.png");

        // Uses Send because SendTakePhoto keeps only the latest path in RequestedPhoto, so both
        // notices would open the second file. The files are opened by the test itself instead.
        scene.Send(nameof(PhotoGraph.TakePhoto), first);
        scene.Send(nameof(PhotoGraph.TakePhoto), second);
        scene.Frame();

        Assert.Equal(["photoGraphOver", "photoGraphOver"], scene.MethodsAfterStart);
        // DecodeError is null for a missing file too, so these two checks prove nothing without
        // the Exists check after them.
        Assert.Null(PhotoSeen.Open(first).DecodeError);
        Assert.Null(PhotoSeen.Open(second).DecodeError);
        Assert.True(PhotoSeen.Open(first).Exists && PhotoSeen.Open(second).Exists);
        scene.AssertIdle();
    }

    /// <summary>
    /// Draws nothing; it serves only as an instance whose identity Assert.Same can compare.
    /// </summary>
    private sealed class MarkerBackground : ICameraBackground
    {
        public void DrawBackground(Camera camera, IDrawingDevice device) { }
    }
}
