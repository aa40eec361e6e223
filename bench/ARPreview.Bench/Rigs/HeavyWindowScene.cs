using ARPreview.App.Window;
using Raylib_cs;

namespace ARPreview.Bench.Rigs;

/// <summary>
/// The heavy scene drawn by the window's drawing device into a hidden window's GL (under xvfb-run: Xvfb's software
/// GL), with the window's blending: what the window benchmarks draw.
/// </summary>
public sealed class HeavyWindowScene : IDisposable
{
    private readonly TextPainter _text;

    /// <summary>The heavy scene on a phone display of <see cref="HeavyScene.Width"/> x <see cref="HeavyScene.Height"/>, or of the size given.</summary>
    public HeavyWindowScene(int width = HeavyScene.Width, int height = HeavyScene.Height)
    {
        GlWindow.Open(HeavyScene.Width, HeavyScene.Height);
        // The window's blending: alpha adds up to opaque over an opaque picture.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        _text = new TextPainter();
        Device = new RaylibDrawingDevice(width, height, _text);
        var sink = new BenchLogSink(takesInfo: false);
        Scene = new HeavyScene(sink, sink, Device, width, height);
    }

    internal RaylibDrawingDevice Device { get; }

    public HeavyScene Scene { get; }

    public void Dispose()
    {
        Device.Dispose();
        _text.Dispose();
        GlWindow.Close();
    }
}
