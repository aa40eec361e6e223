using System.Collections.Concurrent;
using System.Diagnostics;
using StbImageWriteSharp;

namespace ARPreview.App.Host;

/// <summary>
/// The host's video recording: between "startVideoRecord" and "stopVideoRecord" it reads the capture texture
/// by the id of each "setCameraRenderTextureID", encodes it as JPEG on a worker thread and writes a
/// Motion-JPEG AVI file under the photo folder. Frames that arrive while the worker is far behind are dropped
/// and counted. A file that cannot be written further (a full disk) is finished with the frames written
/// before the failure; the failure is reported as an error line either way.
/// </summary>
internal sealed class VideoRecorder : IDisposable
{
    private const int MaxQueuedFrames = 24;
    private const int JpegQuality = 85;

    private readonly SimulatedHostActivity _activity;
    private readonly ICaptureTextureReader _reader;
    private readonly string _folder;
    private readonly Func<DateTime> _now;
    private readonly Action<string> _reportError;
    private readonly ConcurrentBag<byte[]> _buffers = [];
    private BlockingCollection<(byte[] Pixels, int Width, int Height)>? _queue;
    private Thread? _worker;
    // Set by the encoder thread when the file cannot be written; the recording then only drains its frames.
    private volatile string? _encodeError;
    private MjpegAviWriter? _writer;
    private readonly Stopwatch _clock = new();
    private byte[] _scratch = [];

    public VideoRecorder(SimulatedHostActivity activity, ICaptureTextureReader reader, string folder, Action<string> reportError, Func<DateTime>? now = null)
    {
        _activity = activity;
        _reader = reader;
        _folder = folder;
        _reportError = reportError;
        _now = now ?? (() => DateTime.Now);
        activity.RecordingStarted += Start;
        activity.RecordingFrame += Capture;
        activity.RecordingStopped += Stop;
    }

    public bool IsRecording => _writer is not null;
    public string? CurrentFile { get; private set; }
    public int FramesCaptured { get; private set; }
    public int FramesDropped { get; private set; }
    public TimeSpan Elapsed => _clock.Elapsed;

    /// <summary>The last finished video: its file, frame count and length; or an error text.</summary>
    public (string File, int Frames, double Seconds)? LastVideo { get; private set; }
    public string? LastError { get; private set; }

    private void Start()
    {
        Stop();
        CurrentFile = Path.Combine(_folder, $"video-{_now():yyyyMMdd-HHmmss-fff}.avi");
        FramesCaptured = FramesDropped = 0;
        LastError = null;
        _clock.Restart();
    }

    private void Capture(int textureId)
    {
        if (CurrentFile is null) return;
        if (!_reader.TryReadTexture(textureId, out int width, out int height, ref _scratch)) return;
        if (_writer is null && !Open(width, height)) return;
        if (width != _writer!.Width || height != _writer.Height) return;
        if (_queue!.Count >= MaxQueuedFrames)
        {
            FramesDropped++;
            return;
        }
        int size = width * height * 4;
        if (!_buffers.TryTake(out var buffer) || buffer.Length != size) buffer = new byte[size];
        FlipRows(_scratch, buffer, width, height);
        _queue.Add((buffer, width, height));
        FramesCaptured++;
    }

    private bool Open(int width, int height)
    {
        try
        {
            Directory.CreateDirectory(_folder);
            _writer = new MjpegAviWriter(CurrentFile!, width, height, 30);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Fail($"Video {CurrentFile} not written: {e.Message}");
            CurrentFile = null;
            return false;
        }
        _queue = new BlockingCollection<(byte[], int, int)>();
        var writer = _writer;
        var queue = _queue;
        _worker = new Thread(() => Encode(queue, writer)) { Name = "video encoder", IsBackground = true };
        _worker.Start();
        return true;
    }

    private void Encode(BlockingCollection<(byte[] Pixels, int Width, int Height)> queue, MjpegAviWriter writer)
    {
        var jpeg = new MemoryStream();
        var encoder = new ImageWriter();
        foreach (var (pixels, width, height) in queue.GetConsumingEnumerable())
        {
            if (_encodeError is null)
            {
                try
                {
                    jpeg.SetLength(0);
                    encoder.WriteJpg(pixels, width, height, ColorComponents.RedGreenBlueAlpha, jpeg, JpegQuality);
                    writer.AddFrame(jpeg.GetBuffer().AsSpan(0, (int)jpeg.Length));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
                {
                    // An exception here would end the whole app: keep it for the panel instead.
                    _encodeError = e.Message;
                }
            }
            _buffers.Add(pixels);
        }
    }

    private void Stop()
    {
        if (CurrentFile is null) return;
        _clock.Stop();
        string file = CurrentFile;
        CurrentFile = null;
        if (_writer is null)
        {
            LastVideo = (file, 0, 0);
            return;
        }
        _queue!.CompleteAdding();
        _worker!.Join();
        int written = _writer.FrameCount;
        double seconds = _clock.Elapsed.TotalSeconds;
        double rate = written > 1 && seconds > 0 ? written / seconds : 30;
        string? error = _encodeError;
        bool finished = false;
        try
        {
            _writer.Finish(rate);
            finished = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error ??= e.Message;
        }
        finally
        {
            _writer.Dispose();
        }
        // On a full disk the last frames may have made room for the index.
        int frames = _writer.FrameCount;
        _writer = null;
        _queue.Dispose();
        _queue = null;
        _encodeError = null;
        LastVideo = finished ? (file, frames, frames / rate) : null;
        if (error is null) return;
        Fail(finished ? $"Video {file} stopped after {frames} frames: {error}" : $"Video {file} not written: {error}");
    }

    private void Fail(string message)
    {
        LastError = message;
        _reportError(message);
    }

    private static void FlipRows(byte[] bottomFirst, byte[] topFirst, int width, int height)
    {
        int row = width * 4;
        for (int y = 0; y < height; y++)
        {
            Buffer.BlockCopy(bottomFirst, y * row, topFirst, (height - 1 - y) * row, row);
        }
    }

    public void Dispose()
    {
        Stop();
        _activity.RecordingStarted -= Start;
        _activity.RecordingFrame -= Capture;
        _activity.RecordingStopped -= Stop;
    }
}
