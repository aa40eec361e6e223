using ARPreview.App.Window;
using ARPreview.Bench.Rigs;
using BenchmarkDotNet.Attributes;

namespace ARPreview.Bench;

/// <summary>
/// The camera's draw of the heavy scene (<see cref="HeavyScene"/>: one model selected, so outlined) at 540 x 960 with
/// the outline in each form of its program, GL finished: read from the stencil (OpenGL 4.5, the baseline) and read
/// from a copy of the marks (the form for GLs below 4.5, which this GL also compiles). The window takes the mask form
/// only where the stencil form cannot be had.
/// </summary>
[MemoryDiagnoser]
public class OutlineFormBenchmarks
{
    private HeavyWindowScene _window = null!;

    [GlobalSetup(Target = nameof(Stencil))]
    public void SetupStencil() => Setup(OutlinePass.Form.Stencil);

    [GlobalSetup(Target = nameof(Mask))]
    public void SetupMask() => Setup(OutlinePass.Form.Mask);

    private void Setup(OutlinePass.Form form)
    {
        _window = new HeavyWindowScene();
        _window.Device.UseOutlineForm(form);
        if (_window.Device.OutlineForm != form) throw new InvalidOperationException($"the outline is drawn in the {_window.Device.OutlineForm} form on this GL");
        GlWindow.Finish();
    }

    [GlobalCleanup]
    public void Cleanup() => _window.Dispose();

    [Benchmark(Baseline = true)]
    public void Stencil() => Draw();

    [Benchmark]
    public void Mask() => Draw();

    private void Draw()
    {
        var world = _window.Scene.World;
        _window.Device.BeginFrame(world);
        _window.Device.RenderCamera(world, _window.Scene.MainCamera);
        _window.Device.EndFrame(world);
        GlWindow.Finish();
    }
}
