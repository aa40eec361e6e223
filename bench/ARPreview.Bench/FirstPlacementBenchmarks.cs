using ARPreview.Bench.Rigs;
using ARPreview.Engine.Assets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace ARPreview.Bench;

/// <summary>
/// The first cold placement of a fresh process, with and without the loader's warm-up that the app starts on a
/// background thread (waited for here, as a user takes longer than it does to pick a first model): each launch is a
/// new process that places one model once. Compare with <c>ColdPlacement</c> of the same model in a process that
/// has placed it many times (<see cref="GltfLoadPeerBenchmarks"/>, or the <c>Warm</c> rows of this class).
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 15, warmupCount: 0, iterationCount: 1, id: "FreshProcess")]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 20, iterationCount: 30, id: "Warm")]
public class FirstPlacementBenchmarks
{
    private PlacementRig _rig = null!;

    [Params(false, true)]
    public bool LoaderWarmedUp { get; set; }

    [Params("chair", "picture", "fan")]
    public string Model { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _rig = new PlacementRig();
        if (LoaderWarmedUp) LoaderWarmUp.Start().Wait();
    }

    [Benchmark]
    public void ColdPlacement()
    {
        _rig.ForgetBundles();
        _rig.Place(Model);
        _rig.RemoveAll();
    }
}
