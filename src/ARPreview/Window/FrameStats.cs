namespace ARPreview.App.Window;

/// <summary>
/// What the window renderer did for the last engine frame: its own mesh draw calls, the triangles they drew, and
/// the bytes it uploaded to the GPU (mesh buffers and textures). The renderer counts; the F3 overlay reads.
/// </summary>
internal sealed class FrameStats
{
    public int DrawCalls { get; private set; }
    public long Triangles { get; private set; }
    public long UploadBytes { get; private set; }

    public void Reset()
    {
        DrawCalls = 0;
        Triangles = 0;
        UploadBytes = 0;
    }

    public void Drew(int triangles)
    {
        DrawCalls++;
        Triangles += triangles;
    }

    public void Uploaded(long bytes) => UploadBytes += bytes;
}
