namespace ARPreview.Module.Tests;

/// <summary>The host activity of the tests: it records every notice the module sends.</summary>
public sealed class RecordingActivity
{
    public List<string> Notices { get; } = [];

    public void putModle() => Notices.Add("putModle");

    public void hideAsset(string id) => Notices.Add("hideAsset " + id);

    public void resumeAsset(string id) => Notices.Add("resumeAsset " + id);

    public void destroyAsset(string id) => Notices.Add("destroyAsset " + id);
}
