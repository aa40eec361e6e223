using System.Numerics;
using ARPreview.ArPlatform;
using ARPreview.Engine.Core;
using ARPreview.Engine.Host;
using ARPreview.Engine.Rendering;

namespace ARPreview.Module.Tests.Capture;

/// <summary>
/// A headless AR scene reduced to what capture needs: the main camera, the session component, the capture
/// camera with <see cref="PhotoGraph"/>, an attached host activity and a scratch folder for the photos.
/// Built and run for one frame (the capture component has started and told the host its size).
/// </summary>
public sealed class CaptureScene : IDisposable
{
    public const string ObjectName = "PhotoGraph";

    public CaptureScene(int width = 540, int height = 960, bool sessionCreated = true, IDrawingDevice? drawing = null)
    {
        World = new World(width, height, drawing);
        World.AddService<IArPlatform>(new ArPlatform.ArPlatform(DeviceProfile.Default, new Room("empty", [], [], ArPose.Identity), 1, Log));
        World.Host.AttachActivity(Host);
        World.Host.Outbound += Calls.Add;

        var cameraObject = World.CreateObject("ARCamera");
        MainCamera = cameraObject.AddComponent<Camera>();
        MainCamera.IsMain = true;

        Session = World.CreateObject("ARSession").AddComponent<Common.SessionComponent>();

        var captureObject = World.CreateObject(ObjectName);
        CaptureCamera = captureObject.AddComponent<Camera>();
        CaptureCamera.Enabled = false;
        Photo = captureObject.AddComponent<PhotoGraph>();

        Folder = Directory.CreateTempSubdirectory("capture-tests-").FullName;
        Frame();
        Session.isSessionCreated = sessionCreated;
    }

    public World World { get; }
    public CaptureHost Host { get; } = new();
    public RecordingLog Log { get; } = new();
    public List<OutboundCall> Calls { get; } = [];
    public Camera MainCamera { get; }
    public Camera CaptureCamera { get; }
    public Common.SessionComponent Session { get; }
    public PhotoGraph Photo { get; }
    public string Folder { get; }

    public IEnumerable<string> Methods => Calls.Select(static c => c.Method);

    public IEnumerable<string> MethodsAfterStart => Methods.Skip(1);

    public string PathFor(string fileName) => Path.Combine(Folder, fileName);

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) World.Frame(1f / 60f);
    }

    /// <summary>Queues a host call to the capture object; it runs in the next frame.</summary>
    public void Send(string operation, string argument = "") => World.Host.Send(ObjectName, operation, argument);

    /// <summary>Queues a photo request for <paramref name="path"/>, which the host will open on "photoGraphOver".</summary>
    public void SendTakePhoto(string path)
    {
        Host.RequestedPhoto = path;
        Send(nameof(PhotoGraph.TakePhoto), path);
    }

    /// <summary>Nothing of the capture is left: no texture, camera off and drawing nowhere, no active target.</summary>
    public void AssertIdle()
    {
        Assert.Null(Photo.CaptureTexture);
        Assert.False(Photo.IsRecording);
        Assert.False(CaptureCamera.Enabled);
        Assert.Null(CaptureCamera.TargetTexture);
        Assert.Null(World.ActiveRenderTarget);
        Assert.Equal(0, World.Textures.LiveRenderTextures);
    }

    public void MoveMainCamera(Vector3 position, Quaternion rotation, float fieldOfView, Color clear)
    {
        MainCamera.Transform.Position = position;
        MainCamera.Transform.Rotation = rotation;
        MainCamera.FieldOfView = fieldOfView;
        MainCamera.ClearColor = clear;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
