using System.Globalization;
using ARPreview.Engine.Core;
using ARPreview.Engine.Overlay;
using ARPreview.Engine.Rendering;

/// <summary>
/// Measures the frame rate over windows of <see cref="updateInterval"/> seconds of real time and draws it as red
/// text near the top-right corner of the screen.
/// </summary>
public sealed class FPSCounter : Component
{
    private static readonly LabelStyle Style = new() { TextColor = new Color(1f, 0f, 0f, 1f), FontSize = 50, Background = null };

    /// <summary>Length of a measuring window, seconds.</summary>
    public float updateInterval = 0.5f;

    /// <summary>Draw the rate or not; it is measured either way.</summary>
    public bool showFps = true;

    private double lastInterval;
    private int frames;
    private float fps;

    // The label last drawn and the one before: the rate changes slowly and its text with two decimals more slowly
    // still (often back and forth by one hundredth), so the text is formatted on the stack and a new string made
    // only when it reads like neither.
    private string? shownText;
    private string? previousText;

    protected override void OnStart()
    {
        lastInterval = Now();
        frames = 0;
    }

    protected override void OnTick()
    {
        ++frames;
        double now = Now();
        if (now > lastInterval + updateInterval)
        {
            fps = (float)(frames / (now - lastInterval));
            lastInterval = now;
            frames = 0;
        }
    }

    protected override void OnOverlay(OverlayPainter overlay)
    {
        if (!showFps) return;
        var rect = new Rect(World.Screen.Width - 250, 0, 200, 200);
        string text = RateText(shownText, previousText, fps, CultureInfo.CurrentCulture);
        if (!ReferenceEquals(text, shownText))
        {
            previousText = shownText;
            shownText = text;
        }
        overlay.Label(rect, shownText, Style);
    }

    /// <summary>"fps:" and the rate in the culture's number format; one of the given texts when it reads the same.</summary>
    private static string RateText(string? last, string? before, float rate, CultureInfo culture)
    {
        const string prefix = "fps:";
        Span<char> text = stackalloc char[96];
        prefix.CopyTo(text);
        if (!rate.TryFormat(text[prefix.Length..], out int written, "n", culture)) return string.Format(culture, "fps:{0}", rate.ToString("n", culture));
        var shown = text[..(prefix.Length + written)];
        if (last is not null && shown.SequenceEqual(last)) return last;
        if (before is not null && shown.SequenceEqual(before)) return before;
        return new string(shown);
    }

    // Real time since start, read at 32-bit precision as the engine's clock reports it and widened.
    private double Now() => (float)Time.RealtimeSinceStartup;
}
