using ARPreview.Engine.Files;

namespace ARPreview.Engine.Assets;

/// <summary>
/// The read-only data folder shipped with the app, fetched through requests that complete across frames.
/// Files are read at once; the request reports done in the next frame, so every run sees the same order.
/// </summary>
public sealed class PackagedData
{
    /// <summary>The largest file a request reads (the language table is the largest shipped one).</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    private readonly World _world;
    private readonly List<DataRequest> _pending = [];

    internal PackagedData(World world) => _world = world;

    /// <summary>The folder's path; requests name files below it.</summary>
    public string Path { get; set; } = "";

    /// <summary>Starts fetching <paramref name="url"/> (a path below <see cref="Path"/>, or any readable path).</summary>
    public DataRequest Fetch(string url)
    {
        var request = new DataRequest(url) { CompleteAtFrame = _world.Time.FrameCount + 1 };
        try
        {
            if (!File.Exists(url)) request.Error = "not found: " + url;
            else request.Data = RegularFile.ReadAllBytes(url, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            request.Error = e.Message;
        }
        _pending.Add(request);
        return request;
    }

    internal void Step()
    {
        if (_pending.Count == 0) return;
        int frame = _world.Time.FrameCount;
        foreach (var r in _pending)
        {
            if (frame >= r.CompleteAtFrame) r.IsDone = true;
        }
        _pending.RemoveAll(static r => r.IsDone);
    }
}
