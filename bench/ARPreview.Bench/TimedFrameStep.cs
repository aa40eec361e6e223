using System.Diagnostics;
using System.Numerics;
using ARPreview.App.Window;
using ARPreview.Engine.Rendering;

namespace ARPreview.Bench;

/// <summary>
/// One step of the app's window loop with the process's CPU time round it (the software GL's threads with the main
/// thread), and whether the phone walked in it (the camera's matrix changed since the step before).
/// </summary>
internal sealed class TimedFrameStep(WindowLoop loop, Camera camera)
{
    private readonly Process _process = Process.GetCurrentProcess();
    private Matrix4x4 _view = camera.WorldToCameraMatrix;

    public double ProcessMs { get; private set; }

    /// <summary>0 for a frame in which the phone stood still, 1 for a walking one.</summary>
    public int Walking { get; private set; }

    /// <summary>False when the run has ended.</summary>
    public bool Step()
    {
        _process.Refresh();
        var cpu = _process.TotalProcessorTime;
        if (!loop.Step()) return false;
        _process.Refresh();
        ProcessMs = (_process.TotalProcessorTime - cpu).TotalMilliseconds;
        var now = camera.WorldToCameraMatrix;
        Walking = now == _view ? 0 : 1;
        _view = now;
        return true;
    }
}
