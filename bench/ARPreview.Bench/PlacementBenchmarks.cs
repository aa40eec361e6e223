using System.Numerics;
using ARPreview.ArPlatform;
using ARPreview.Engine.Assets;
using ARPreview.Engine.Core;
using BenchmarkDotNet.Attributes;
using Preview;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;

namespace ARPreview.Bench;

/// <summary>
/// Placing a sample model through the controller, as the host's "SetSelectedAsset" does: cold (a loader with an
/// empty cache: bundle read and unpacked, glTF parsed, template built, then clone and anchor) and warm (the
/// bundle cached: file-exists test, clone, anchor). Each placement is followed by the removal of the model and
/// the frame that ends it, so the scene stays the same; <see cref="RemovalFrame"/> is that share alone.
/// The glTF benchmarks split the loading: the parser alone (with and without its validation) and the whole
/// conversion into a template.
/// </summary>
[MemoryDiagnoser]
public class PlacementBenchmarks
{
    private const float Step = 1f / 60f;

    private World _world = null!;
    private WorldARController _controller = null!;
    private SceneObject _loaderObject = null!;
    private ResourceManager _loader = null!;
    private string _bundles = "";
    private byte[] _glb = [];

    [Params("chair", "plant", "picture")]
    public string Model { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _bundles = BundlesFolder();
        _glb = GlbOf(Path.Combine(_bundles, Model + AssetBundle.FileExtension));

        _world = new World(540, 960);
        var platform = new ArPlatform.ArPlatform(DeviceProfile.Default, new Room("empty", [], [], new ArPose(new Vector3(0, 1.4f, 0), Quaternion.Identity)), 1, new SilentSink());
        _world.AddService(platform);
        _world.Host.AttachActivity(new SilentHost());
        var camera = _world.CreateObject("ARCamera");
        camera.Transform.Position = new Vector3(0, 1.4f, 0);
        camera.AddComponent<ARPreview.Engine.Rendering.Camera>().IsMain = true;
        _loaderObject = _world.CreateObject(nameof(ResourceManager));
        _loader = NewLoader();
        _controller = _world.CreateObject(nameof(WorldARController)).AddComponent<WorldARController>();
        platform.CreateSession();
        platform.Resume();
        platform.Update();
        _world.Frame(Step);
    }

    /// <summary>Removing the model placed before and the frame in which it goes: part of each placement benchmark.</summary>
    [Benchmark]
    public void RemovalFrame() => RemoveAll();

    [Benchmark(Baseline = true)]
    public void WarmPlacement()
    {
        _controller.SetSelectedAsset(Model);
        RemoveAll();
    }

    [Benchmark]
    public void ColdPlacement()
    {
        _world.Destroy(_loader);
        _loader = NewLoader();
        _controller.SetSelectedAsset(Model);
        RemoveAll();
    }

    /// <summary>The parser alone, as the loader runs it: without its own validation (the loader checks bounds itself).</summary>
    [Benchmark]
    public ModelRoot GltfParse() => GltfPrefabLoader.Parse(_glb, static _ => throw new FileNotFoundException());

    /// <summary>The parser with its full validation, for the choice above.</summary>
    [Benchmark]
    public ModelRoot GltfParseValidated() => ModelRoot.ParseGLB(_glb, new ReadSettings { Validation = ValidationMode.Strict });

    /// <summary>Parse and conversion into a template: checked accessors, mirrored meshes, materials, decoded textures.</summary>
    [Benchmark]
    public SceneObject GltfLoad() => GltfPrefabLoader.Load(_world, _glb, Model, static _ => throw new FileNotFoundException(), new LoadBudget());

    private ResourceManager NewLoader()
    {
        var loader = _loaderObject.AddComponent<ResourceManager>();
        loader.SetSavePath(_bundles);
        return loader;
    }

    private void RemoveAll()
    {
        _controller.RemoveVisualizer("-1");
        _world.Frame(Step);
    }

    private static byte[] GlbOf(string bundlePath)
    {
        using var zip = System.IO.Compression.ZipFile.OpenRead(bundlePath);
        var entry = zip.Entries.First(static e => e.FullName.EndsWith(".glb", StringComparison.Ordinal));
        using var stream = entry.Open();
        var bytes = new byte[entry.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static string BundlesFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets", "bundles");
            if (File.Exists(Path.Combine(dir.FullName, "ARPreview.slnx")) && Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("The sample bundles are not above the benchmark binaries.");
    }

    private sealed class SilentSink : IArLogSink
    {
        public bool Accepts(ArLogLevel level) => false;

        public void Write(ArLogLevel level, string text) { }
    }

    /// <summary>A host activity that receives the placement notices and does nothing with them.</summary>
    public sealed class SilentHost
    {
        public void putModle() { }

        public void hideAsset(string id) { }

        public void resumeAsset(string id) { }

        public void destroyAsset(string id) { }
    }
}
