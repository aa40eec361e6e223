namespace ARPreview.App.Host;

/// <summary>
/// The host app's activity as the module sees it: the nine methods the module calls by name, with exactly
/// the parameter kinds the host bridge matches (string, 32-bit float, 32-bit int). Each records what the
/// host learns and tells the app through events; the host panel and the video recorder act on those.
/// Only these nine methods may be public: the bridge finds host methods by name.
/// </summary>
internal sealed class SimulatedHostActivity
{
    /// <summary>The capture size the module announced with "initOpenGL", or null before it.</summary>
    public (float Width, float Height)? CaptureSize { get; private set; }

    public int ModelsPut { get; private set; }
    public int PhotosDone { get; private set; }
    public bool IsRecording { get; private set; }
    public int LastCaptureTextureId { get; private set; }

    public event Action? PhotoDone;
    public event Action? RecordingStarted;
    public event Action<int>? RecordingFrame;
    public event Action? RecordingStopped;

    public void initOpenGL(float width, float height) => CaptureSize = (width, height);

    public void putModle() => ModelsPut++;

    // The host panel lists these three calls with every other notice; the host keeps nothing of them.
    public void hideAsset(string assetId) { }

    public void resumeAsset(string assetId) { }

    public void destroyAsset(string assetId) { }

    public void startVideoRecord()
    {
        IsRecording = true;
        RecordingStarted?.Invoke();
    }

    public void setCameraRenderTextureID(int textureId)
    {
        LastCaptureTextureId = textureId;
        if (IsRecording) RecordingFrame?.Invoke(textureId);
    }

    public void stopVideoRecord()
    {
        bool was = IsRecording;
        IsRecording = false;
        if (was) RecordingStopped?.Invoke();
    }

    public void photoGraphOver()
    {
        PhotosDone++;
        PhotoDone?.Invoke();
    }
}
