using Raylib_cs;

namespace ARPreview.Bench.Rigs;

/// <summary>
/// A hidden window of the drawing library, for the GL context that the window benchmarks and the native glTF
/// loader need. Under Xvfb the context is the software GL of the X server (run the benchmarks under xvfb-run).
/// </summary>
public static class GlWindow
{
    public static bool IsOpen { get; private set; }

    public static void Open(int width = 540, int height = 960, bool hidden = true)
    {
        if (IsOpen) return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("These benchmarks need a display: run them under xvfb-run (see docs/performance.md).");
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        if (hidden) Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, "ARPreview bench");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened.");
        IsOpen = true;
    }

    public static void Close()
    {
        if (!IsOpen) return;
        Raylib.CloseWindow();
        IsOpen = false;
    }

    /// <summary>
    /// The native loader's cold load as the big-model peers measure it: <c>LoadModel</c> (parse, decode, upload), the GL
    /// finished so that the upload is in the time, then unloaded; the number of meshes it made.
    /// </summary>
    public static int LoadFinishAndUnload(string glbPath)
    {
        var model = Raylib.LoadModel(glbPath);
        int meshes = model.MeshCount;
        Finish();
        Raylib.UnloadModel(model);
        return meshes;
    }

    /// <summary>Waits until the GL server has done every command so far, so that a measured draw includes its work.</summary>
    public static void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        GlFinish.Finish();
    }
}

internal static partial class GlFinish
{
    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    internal static partial void Finish();
}
