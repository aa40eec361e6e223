using System.Diagnostics;

namespace ARPreview.App.Window;

/// <summary>
/// The main thread's time in each part of the last window frame: the engine frame with its drawing into the phone
/// display, the host panel, the phone (its frame, the display, the status strip), and the present (the swap, which
/// waits for the GL and the frame-rate limit). Times of the calls only: the GL may still be working after a part,
/// and a part may wait for the GL to finish an earlier one (on a software GL the phone's display waits for the
/// engine's drawing into it).
/// </summary>
internal sealed class LoopTimes
{
    private long _start;

    public double EngineMs { get; private set; }
    public double PhoneMs { get; private set; }
    public double PanelMs { get; private set; }
    public double PresentMs { get; private set; }

    public void Start() => _start = Stopwatch.GetTimestamp();

    public void EngineDone() => EngineMs = Lap();

    public void PhoneDone() => PhoneMs = Lap();

    public void PanelDone() => PanelMs = Lap();

    public void PresentDone() => PresentMs = Lap();

    private double Lap()
    {
        long now = Stopwatch.GetTimestamp();
        double ms = (now - _start) * 1000.0 / Stopwatch.Frequency;
        _start = now;
        return ms;
    }
}
