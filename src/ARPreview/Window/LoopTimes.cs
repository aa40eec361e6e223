using System.Diagnostics;

namespace ARPreview.App.Window;

/// <summary>
/// The main thread's time in each part of the last window frame: the engine frame with its drawing into the phone
/// display, the host panel, the phone (its frame, the display, the status strip), and the present (the swap, which
/// waits for the GL and the frame-rate limit). Each part has its wall time and the main thread's CPU time in it:
/// the CPU time is the work done on this thread, the app's and the GL driver's (a software GL transforms the
/// vertices and sorts the triangles into tiles on the thread that draws, and fills the pixels on threads of its
/// own); the rest of the wall time is waiting, mostly for the GL to finish an earlier part (on a software GL the
/// phone's display waits for the engine's drawing into it).
/// </summary>
internal sealed class LoopTimes
{
    private long _start;
    private double _startCpu;

    public double EngineMs { get; private set; }
    public double PhoneMs { get; private set; }
    public double PanelMs { get; private set; }
    public double PresentMs { get; private set; }

    public double EngineCpuMs { get; private set; }
    public double PhoneCpuMs { get; private set; }
    public double PanelCpuMs { get; private set; }
    public double PresentCpuMs { get; private set; }

    public void Start()
    {
        _start = Stopwatch.GetTimestamp();
        _startCpu = ThreadCpuClock.NowMs();
    }

    public void EngineDone() => (EngineMs, EngineCpuMs) = Lap();

    public void PhoneDone() => (PhoneMs, PhoneCpuMs) = Lap();

    public void PanelDone() => (PanelMs, PanelCpuMs) = Lap();

    public void PresentDone() => (PresentMs, PresentCpuMs) = Lap();

    /// <summary>The wall and CPU milliseconds since the last lap.</summary>
    private (double Wall, double Cpu) Lap()
    {
        long now = Stopwatch.GetTimestamp();
        double nowCpu = ThreadCpuClock.NowMs();
        var lap = ((now - _start) * 1000.0 / Stopwatch.Frequency, nowCpu - _startCpu);
        _start = now;
        _startCpu = nowCpu;
        return lap;
    }
}
