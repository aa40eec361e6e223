using ARPreview.ArPlatform;
using ARPreview.Engine.Core;
using ARPreview.Engine.Files;
using ARPreview.Engine.Host;
using ARPreview.Engine.Imaging;
using ARPreview.Engine.Overlay;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.Timing;

/// <summary>
/// Photos of the AR view into files the host names, and the AR view fed to the host while it records a video.
/// Sits on the capture camera's object. The camera draws into an off-screen capture texture that exists only
/// while a photo or a recording needs it:
/// <list type="bullet">
/// <item>Idle: no texture, camera disabled, not recording.</item>
/// <item>Photo pending: a <see cref="TakePhoto"/> routine waits for the end of the frame; nothing else changes.</item>
/// <item>Recording: texture present, camera enabled and drawn every frame, its texture id sent to the host every tick.</item>
/// </list>
/// The camera sees what the main camera sees: before each drawing it takes the main camera's pose, field of
/// view, clear colour and background; which layers it draws (not the UI) is the scene's choice.
/// </summary>
public sealed class PhotoGraph : Component
{
    private const int CaptureDepthBits = 32;

    private Camera? m_camera;
    private Rect rect;
    private HostClass? jc;
    private HostObject? jo;
    private RenderTexture? renderTexture;
    private bool isRecord;
    private Routine? m_recordDrawing;
    private PendingPhoto? m_lastPhoto;
    private readonly List<PendingPhoto> m_photos = [];
    // The image of the last photo written, held only weakly: released as the file is written, it is used again by the
    // next photo of its size unless the collector has taken it (a photo's image is the size of the display).
    private readonly WeakReference<Texture2D?> m_spareImage = new(null);

    /// <summary>The capture camera (for the inspector).</summary>
    public Camera? CaptureCamera => m_camera;

    /// <summary>The capture texture, or null when none exists.</summary>
    public RenderTexture? CaptureTexture => renderTexture;

    /// <summary>True from an accepted <see cref="StartRecord"/> until <see cref="RecordOver"/>.</summary>
    public bool IsRecording => isRecord;

    protected override void OnStart()
    {
        m_camera = GetComponent<Camera>();
        rect = new Rect(0, 0, World.Screen.Width, World.Screen.Height);
        jc = World.Host.GetPlayerClass();
        jo = jc.GetStatic(HostClass.CurrentActivityField);
        jo!.Call("initOpenGL", rect.Width, rect.Height);
    }

    protected override void OnTick()
    {
        if (!isRecord) return;
        jo!.Call("setCameraRenderTextureID", renderTexture!.NativeId);
    }

    protected override void OnDestroyed() => _ReleaseCapture();

    /// <summary>
    /// Host operation: one photo of the AR view, written as PNG to <paramref name="path"/> unchanged. The file
    /// appears only when complete; a photo that cannot be written leaves the path as it was.
    /// </summary>
    public void TakePhoto(string path)
    {
        if (!_IsSessionCreated()) return;
        Preview.WorldARController.Instance?.CancelSelect();
        StartRoutine(GetCurrentTexture(path));
    }

    /// <summary>Host operation: start feeding the capture texture to the host for a video.</summary>
    public void StartRecord()
    {
        if (!_IsSessionCreated()) return;
        Preview.WorldARController.Instance?.CancelSelect();
        if (renderTexture is null) _PrepareCapture();
        if (m_recordDrawing is null || m_recordDrawing.IsDone) m_recordDrawing = StartRoutine(_DrawWhileRecording());
        isRecord = true;
        jo!.Call("startVideoRecord");
    }

    /// <summary>Host operation: stop feeding and release the capture resources; always tells the host first.</summary>
    public void RecordOver()
    {
        jo!.Call("stopVideoRecord");
        isRecord = false;
        if (m_recordDrawing is not null) StopRoutine(m_recordDrawing);
        m_recordDrawing = null;
        _ReleaseCapture();
    }

    // The read-back runs on the GPU while the next frame is prepared, and the encoding and the write on a worker
    // (World.Jobs): the frame of the photo only takes the capture camera's picture and starts the copy. Photos still
    // write and report strictly in turn, as if each ran its steps in one go: a photo's file is complete before its
    // "photoGraphOver", and the next photo's file is written only after that notice. A photo under way when the run
    // ends is finished then (OnWorldEnding), so that none is lost.
    private IEnumerator<object?> GetCurrentTexture(string path)
    {
        var photo = new PendingPhoto(path, m_lastPhoto);
        m_lastPhoto = photo;
        m_photos.Add(photo);
        try
        {
            _ExpectCapture();
            yield return Wait.EndOfFrame;
            if (photo.IsEnded) yield break;
            _StartReading(photo);
            while (!photo.Readback!.IsReady) yield return null;
            if (photo.IsEnded) yield break;
            photo.TakePixels();
            while (!photo.IsFirstInLine) yield return null;
            if (photo.IsEnded) yield break;
            var image = photo.Image!;
            photo.Written = World.Jobs.Start(() => _WritePng(image, path));
            while (!photo.Written.IsCompleted) yield return null;
            if (photo.IsEnded) yield break;
            m_spareImage.SetTarget(image);
            _Report(photo);
        }
        finally
        {
            photo.End();
            m_photos.Remove(photo);
        }
    }

    /// <summary>The run ends: every photo still under way is read, written and reported now, in turn.</summary>
    protected override void OnWorldEnding()
    {
        foreach (var photo in m_photos.ToArray())
        {
            if (photo.IsEnded) continue;
            if (photo.Image is null) _StartReading(photo);
            if (photo.Readback is not null) photo.TakePixels();
            var image = photo.Image!;
            photo.Written ??= World.Jobs.Start(() => _WritePng(image, photo.Path));
            World.Jobs.WaitAll();
            _Report(photo);
            photo.End();
        }
        m_photos.Clear();
    }

    /// <summary>The capture camera's picture of the frame (drawn now when no capture texture exists) and the start of its read-back.</summary>
    private void _StartReading(PendingPhoto photo)
    {
        if (renderTexture is null) _PrepareCapture();
        int width = (int)rect.Width, height = (int)rect.Height;
        var image = _SpareImage(width, height) ?? new Texture2D(width, height);
        World.ActiveRenderTarget = renderTexture;
        photo.Image = image;
        photo.Readback = image.BeginReadPixels(World, (int)rect.X, (int)rect.Y, width, height);
        if (!isRecord) _ReleaseCapture();
    }

    private Texture2D? _SpareImage(int width, int height)
    {
        if (!m_spareImage.TryGetTarget(out var image) || image is null || image.Width != width || image.Height != height) return null;
        m_spareImage.SetTarget(null);
        return image;
    }

    /// <summary>"photoGraphOver" once the file is written; a photo not written is logged instead.</summary>
    private void _Report(PendingPhoto photo)
    {
        string? failure;
        try
        {
            failure = photo.Written!.Result;
        }
        catch (AggregateException e)
        {
            failure = e.InnerException?.Message ?? e.Message;
        }
        if (failure is not null)
        {
            World.GetService<IArPlatform>()?.Logger.Error("Photo not written to {0}: {1}", photo.Path, failure);
            return;
        }
        jo!.Call("photoGraphOver");
    }

    /// <summary>
    /// Encodes the photo into its file as it goes (on a worker: touches nothing of the world); the reason it failed,
    /// or null. The file appears at the path only when complete: a failure anywhere leaves the path as it was.
    /// </summary>
    private static string? _WritePng(Texture2D image, string path)
    {
        try
        {
            using var file = PendingFile.Create(path);
            PngEncoder.Encode(image.Pixels, image.Width, image.Height, file.Stream, flipVertically: true);
            file.Commit();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    private void _PrepareCapture()
    {
        renderTexture = new RenderTexture(World, (int)rect.Width, (int)rect.Height, CaptureDepthBits, srgb: true);
        renderTexture.Create();
        if (m_camera is null) return;
        m_camera.Enabled = true;
        m_camera.TargetTexture = renderTexture;
        World.ActiveRenderTarget = renderTexture;
        _DrawCaptureCamera();
    }

    private void _ReleaseCapture()
    {
        if (m_camera is not null)
        {
            m_camera.Enabled = false;
            m_camera.TargetTexture = null;
        }
        World.ActiveRenderTarget = null;
        if (renderTexture is null) return;
        renderTexture.Release();
        renderTexture = null;
    }

    // The world draws only cameras that draw to the screen; a camera with a target texture is drawn here,
    // after the frame, once per frame for as long as the recording runs.
    private IEnumerator<object?> _DrawWhileRecording()
    {
        while (true)
        {
            _ExpectCapture();
            yield return Wait.EndOfFrame;
            _DrawCaptureCamera();
        }
    }

    // The drawing device may then draw the scene once for the main camera and the capture camera.
    private void _ExpectCapture()
    {
        if (m_camera is not null) World.Drawing.ExpectCapture(m_camera, (int)rect.Width, (int)rect.Height);
    }

    private void _DrawCaptureCamera()
    {
        if (m_camera is null || m_camera.TargetTexture is null) return;
        _FollowMainCamera(m_camera);
        m_camera.Render();
    }

    private void _FollowMainCamera(Camera capture)
    {
        var main = World.MainCamera;
        if (main is null || main == capture) return;
        capture.TakeViewOf(main);
    }

    private static bool _IsSessionCreated() => Common.SessionComponent.Instance?.isSessionCreated == true;

    /// <summary>
    /// A photo under way: its path, its image and read-back once the capture camera's picture is taken, its write once
    /// started, and its place in line: its file is written once every photo taken before it has ended. Ended photos
    /// are dropped from the line as it is looked at, so that it holds only those still running.
    /// </summary>
    private sealed class PendingPhoto(string path, PendingPhoto? previous)
    {
        private PendingPhoto? _previous = previous;

        public string Path { get; } = path;
        public Texture2D? Image { get; set; }
        public PixelReadback? Readback { get; set; }
        public Task<string?>? Written { get; set; }
        public bool IsEnded { get; private set; }

        public bool IsFirstInLine
        {
            get
            {
                while (_previous is { IsEnded: true }) _previous = _previous._previous;
                return _previous is null;
            }
        }

        /// <summary>Puts the read-back pixels into the image (waiting for them if need be) and frees the read-back.</summary>
        public void TakePixels()
        {
            Readback!.Complete();
            Readback.Dispose();
            Readback = null;
        }

        public void End()
        {
            IsEnded = true;
            Readback?.Dispose();
            Readback = null;
        }
    }
}
