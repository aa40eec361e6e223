using ARPreview.Bench.Rigs;
using ARPreview.Engine.Assets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace ARPreview.Bench;

/// <summary>
/// The first cold placement of a fresh process, without a warm-up, after the loader's warm-up (what a headless run
/// starts on a background thread) and after the placement's warm-up (what the window runs while it opens); each is
/// waited for here, as a user takes longer than it does to pick a first model. Each launch is a new process that
/// places one model once. Compare with <c>ColdPlacement</c> of the same model in a process that
/// has placed it many times (<see cref="GltfLoadPeerBenchmarks"/>, or the <c>Warm</c> rows of this class).
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 10, warmupCount: 0, iterationCount: 1, id: "FreshProcess")]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 20, iterationCount: 30, id: "Warm")]
public class FirstPlacementBenchmarks
{
    private PlacementRig _rig = null!;

    [Params("none", "loader", "placement")]
    public string WarmUp { get; set; } = "";

    [Params("chair", "picture", "fan")]
    public string Model { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        if (WarmUp == "loader") LoaderWarmUp.Start().Wait();
        if (WarmUp == "placement") App.Running.PlacementWarmUp.Start().Wait();
        // After the warm-up, as the app's own world is: the module's static instances are then the rig's.
        _rig = new PlacementRig();
    }

    [Benchmark]
    public void ColdPlacement()
    {
        _rig.ForgetBundles();
        _rig.Place(Model);
        _rig.RemoveAll();
    }
}
