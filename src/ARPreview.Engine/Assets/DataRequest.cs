namespace ARPreview.Engine.Assets;

/// <summary>
/// A fetch of a file of the packaged data folder. It completes in a later frame than the one that started it,
/// as a web request does; a routine waits on it by yielding until <see cref="IsDone"/>.
/// </summary>
public sealed class DataRequest
{
    internal DataRequest(string url) => Url = url;

    public string Url { get; }
    public bool IsDone { get; internal set; }
    public string? Error { get; internal set; }
    public byte[]? Data { get; internal set; }
    internal int CompleteAtFrame { get; set; }

    /// <summary>The fetched bytes decoded as UTF-8 (no byte-order mark kept), or "" on error.</summary>
    public string Text => Data is null ? "" : new System.Text.UTF8Encoding(false).GetString(Data).TrimStart('\uFEFF');
}
