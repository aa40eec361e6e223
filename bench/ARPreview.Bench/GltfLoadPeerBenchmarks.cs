using ARPreview.Bench.Rigs;
using ARPreview.Engine.Assets;
using ARPreview.Engine.Core;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using SharpGLTF.Schema2;

namespace ARPreview.Bench;

/// <summary>
/// Our glTF prefab load against the libraries it stands on, on each sample model, side by side in one run (needs a
/// display: run under xvfb-run). Baseline: the drawing library's own native loader (<c>LoadModel</c> of the .glb
/// taken out of the bundle: read, parse, decode textures, upload to the GPU; its unload is inside the measure).
/// Ours: the bundle load (file read, unzip, manifest, glTF parse, checked conversion into a template, textures
/// decoded; no upload, which the window does on first draw), the cold placement through the controller (that load,
/// then clone, anchor, notice; and the removal frame), and the unpacking of the model from the bundle (archive opened
/// in memory, model entry inflated). Peer of our reader: the general-purpose library's parse alone, validation skipped.
/// <para>
/// The native loader's upload has its peer on our side too: <c>ColdPlacementFirstDraw</c> is the cold placement
/// followed by the window's first draw of the model (its meshes and textures uploaded by the drawing device, GL
/// finished), and <c>PlacedDraw</c> the same draw once the model is on the GPU: the difference is the upload;
/// <c>ColdPlacementWithUpload</c> is the placement and that upload alone, the native loader's work. Every
/// case runs a bounded number of cycles (fixed warm-up, iterations and invocations) in a process of its own, because
/// the native loader keeps memory on some models from one cycle to the next and its time then grows along a run.
/// </para>
/// </summary>
[MemoryDiagnoser]
[WarmupCount(3)]
[IterationCount(15)]
[InvocationCount(16, 1)]
public class GltfLoadPeerBenchmarks
{
    private string _glbFile = "";
    private byte[] _glb = [];
    private byte[] _bundle = [];
    private string _glbEntry = "";
    private PlacementRig _rig = null!;
    private App.Window.TextPainter _text = null!;
    private App.Window.RaylibDrawingDevice _device = null!;
    private PlacementRig _drawnRig = null!;
    private App.Window.GpuBufferPool _buffers = null!;

    [ParamsSource(nameof(Models))]
    public string Model { get; set; } = "";

    /// <summary>Every sample model, or those named (comma-separated) by ARPREVIEW_BENCH_MODELS.</summary>
    public static IEnumerable<string> Models => BenchAssets.ChosenModels();

    [GlobalSetup]
    public void Setup()
    {
        GlWindow.Open(64, 64);
        _glb = BenchAssets.GlbOf(Model);
        _bundle = File.ReadAllBytes(BenchAssets.BundleOf(Model));
        using (var zip = new System.IO.Compression.ZipArchive(new MemoryStream(_bundle))) _glbEntry = zip.Entries.First(static e => e.FullName.EndsWith(".glb", StringComparison.Ordinal)).FullName;
        _glbFile = Path.Combine(Path.GetTempPath(), $"arpreview-bench-{Environment.ProcessId}-{Model}.glb");
        File.WriteAllBytes(_glbFile, _glb);
        _rig = new PlacementRig();
        _text = new App.Window.TextPainter();
        _device = new App.Window.RaylibDrawingDevice(540, 960, _text);
        _buffers = new App.Window.GpuBufferPool();
        _drawnRig = new PlacementRig(drawing: _device);
        _drawnRig.Place(Model);
        DrawFirstCamera(_drawnRig);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _buffers.Dispose();
        _device.Dispose();
        _text.Dispose();
        File.Delete(_glbFile);
        GlWindow.Close();
    }

    [Benchmark(Baseline = true)]
    public int RaylibLoadModel()
    {
        var model = Raylib.LoadModel(_glbFile);
        int meshes = model.MeshCount;
        Raylib.UnloadModel(model);
        return meshes;
    }

    [Benchmark]
    public SceneObject? BundleLoad() => AssetBundle.LoadFromFile(_rig.World, BenchAssets.BundleOf(Model))?.LoadAsset<SceneObject>(Model);

    [Benchmark]
    public void ColdPlacement()
    {
        _rig.ForgetBundles();
        _rig.Place(Model);
        _rig.RemoveAll();
    }

    /// <summary>The cold placement and the window's first draw of the model: its meshes and textures go to the GPU.</summary>
    [Benchmark]
    public void ColdPlacementFirstDraw()
    {
        _rig.ForgetBundles();
        _rig.Place(Model);
        DrawFirstCamera(_rig);
        _rig.RemoveAll();
    }

    /// <summary>
    /// The cold placement and the upload of what the native loader uploads: every mesh of the placed model and every
    /// texture of its materials, as the window's drawing device uploads them at the model's first draw (meshes into
    /// buffers its pool keeps from the last model's, textures with their mip levels), a GL finish, no draw.
    /// </summary>
    [Benchmark]
    public int ColdPlacementWithUpload()
    {
        _rig.ForgetBundles();
        _rig.Place(Model);
        int uploaded = 0;
        using (var meshes = new App.Window.GpuMeshCache { Buffers = _buffers })
        using (var textures = new App.Window.GpuTextureCache(static _ => null))
        {
            foreach (var renderer in _rig.World.FindComponents<Engine.Rendering.MeshRenderer>())
            {
                if (renderer.SceneObject.GetComponent<Engine.Rendering.MeshFilter>()?.SharedMesh is { } mesh && meshes.Get(mesh) is not null) uploaded++;
                if (renderer.SharedMaterial is not { } material) continue;
                bool lit = material.Shader != Engine.Rendering.ShaderKind.Unlit;
                textures.Get(material.MainTexture, srgb: lit);
                if (!lit) continue;
                textures.Get(material.MetallicRoughnessTexture);
                textures.Get(material.NormalTexture);
                textures.Get(material.OcclusionTexture);
                textures.Get(material.EmissiveTexture, srgb: true);
            }
            GlWindow.Finish();
        }
        _rig.RemoveAll();
        return uploaded;
    }

    /// <summary>The same draw with the model placed and on the GPU already: what <see cref="ColdPlacementFirstDraw"/> adds to a placement beyond the upload.</summary>
    [Benchmark]
    public void PlacedDraw() => DrawFirstCamera(_drawnRig);

    private void DrawFirstCamera(PlacementRig rig)
    {
        _device.BeginFrame(rig.World);
        _device.RenderCamera(rig.World, rig.MainCamera);
        _device.EndFrame(rig.World);
        GlWindow.Finish();
    }

    /// <summary>The share of the bundle load that the native loader, reading a plain file, does not have: unpacking the model.</summary>
    [Benchmark]
    public int ModelUnpack()
    {
        using var archive = BundleArchive.Open(_bundle);
        return archive.Read(_glbEntry).Length;
    }

    [Benchmark]
    public ModelRoot SharpGltfParse() => ModelRoot.ParseGLB(_glb, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip });
}
