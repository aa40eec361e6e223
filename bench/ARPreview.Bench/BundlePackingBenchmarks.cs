using ARPreview.Bench.Rigs;
using ARPreview.Engine.Assets;
using ARPreview.Engine.Core;
using BenchmarkDotNet.Attributes;

namespace ARPreview.Bench;

/// <summary>
/// The bundle load (read, unzip, manifest, glTF, template with textures) of the shipped sample bundles against the
/// same bundles packed another way, side by side: the other packing is in the folder named by
/// ARPREVIEW_BENCH_OTHER_BUNDLES (for example the shipped bundles of an earlier commit, taken out with
/// <c>git show COMMIT:assets/bundles/NAME.bundle</c>).
/// </summary>
[MemoryDiagnoser]
public class BundlePackingBenchmarks
{
    private World _world = null!;
    private string _shipped = "";
    private string _other = "";

    [Params("lamp", "plant", "fern", "lantern", "radio", "spheres")]
    public string Model { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        string folder = Environment.GetEnvironmentVariable("ARPREVIEW_BENCH_OTHER_BUNDLES") is { Length: > 0 } named
            ? named
            : throw new InvalidOperationException("Name the folder of the other packing in ARPREVIEW_BENCH_OTHER_BUNDLES.");
        _world = new World(1, 1);
        _shipped = BenchAssets.BundleOf(Model);
        _other = Path.Combine(folder, Model + AssetBundle.FileExtension);
        if (Load(_other) is null || Load(_shipped) is null) throw new InvalidOperationException($"The bundles of {Model} do not both load.");
    }

    [Benchmark(Baseline = true)]
    public SceneObject? OtherPacking() => Load(_other);

    [Benchmark]
    public SceneObject? ShippedPacking() => Load(_shipped);

    private SceneObject? Load(string path) => AssetBundle.LoadFromFile(_world, path)?.LoadAsset<SceneObject>(Model);
}
