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
        // Formatted on the stack and copied by the overlay: the rate's text changes twice a second, and a string
        // each time would be garbage of a steady frame.
        const string prefix = "fps:";
        var culture = CultureInfo.CurrentCulture;
        Span<char> text = stackalloc char[96];
        prefix.CopyTo(text);
        if (fps.TryFormat(text[prefix.Length..], out int written, "n", culture)) overlay.Label(rect, text[..(prefix.Length + written)], Style);
        else overlay.Label(rect, string.Format(culture, "fps:{0}", fps.ToString("n", culture)), Style);
    }

    // Real time since start, read at 32-bit precision as the engine's clock reports it and widened.
    private double Now() => (float)Time.RealtimeSinceStartup;
}
