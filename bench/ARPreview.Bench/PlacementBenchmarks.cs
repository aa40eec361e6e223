using ARPreview.Bench.Rigs;
using ARPreview.Engine.Assets;
using ARPreview.Engine.Core;
using BenchmarkDotNet.Attributes;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;

namespace ARPreview.Bench;

/// <summary>
/// Placing a sample model through the controller, as the host's "SetSelectedAsset" does: cold (a loader with an
/// empty cache: bundle read and unpacked, glTF parsed, template built, then clone and anchor) and warm (the
/// bundle cached: file-exists test, clone, anchor). Each placement is followed by the removal of the model and
/// the frame that ends it, so the scene stays the same; <see cref="RemovalFrame"/> is that share alone.
/// The glTF benchmarks split the loading: our reader alone, the general-purpose library's parse with and without its
/// validation (the peer the reader replaced), and the whole conversion into a template. <see cref="GltfLoadPeerBenchmarks"/> sets the cold load beside the native loader.
/// </summary>
[MemoryDiagnoser]
public class PlacementBenchmarks
{
    private PlacementRig _rig = null!;
    private byte[] _glb = [];

    [Params("chair", "plant", "picture")]
    public string Model { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _glb = BenchAssets.GlbOf(Model);
        _rig = new PlacementRig();
    }

    /// <summary>Removing the model placed before and the frame in which it goes: part of each placement benchmark.</summary>
    [Benchmark]
    public void RemovalFrame() => _rig.RemoveAll();

    [Benchmark(Baseline = true)]
    public void WarmPlacement()
    {
        _rig.Place(Model);
        _rig.RemoveAll();
    }

    [Benchmark]
    public void ColdPlacement()
    {
        _rig.ForgetBundles();
        _rig.Place(Model);
        _rig.RemoveAll();
    }

    /// <summary>Our glTF reader alone, as the loader runs it (every reference and range checked).</summary>
    [Benchmark]
    public object GltfParse() => GltfPrefabLoader.Parse(_glb, static _ => throw new FileNotFoundException());

    /// <summary>The general-purpose glTF library's parse with its validation skipped, and with its full validation, for the choice of reader.</summary>
    [Benchmark]
    public ModelRoot LibraryParse() => ModelRoot.ParseGLB(_glb, new ReadSettings { Validation = ValidationMode.Skip });

    [Benchmark]
    public ModelRoot LibraryParseValidated() => ModelRoot.ParseGLB(_glb, new ReadSettings { Validation = ValidationMode.Strict });

    /// <summary>Parse and conversion into a template: checked accessors, mirrored meshes, materials, decoded textures.</summary>
    [Benchmark]
    public SceneObject GltfLoad() => GltfPrefabLoader.Load(_rig.World, _glb, Model, static _ => throw new FileNotFoundException(), new LoadBudget());
}
