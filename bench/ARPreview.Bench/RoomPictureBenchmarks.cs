using ARPreview.App.Rendering;
using ARPreview.ArPlatform;
using ARPreview.Bench.Rigs;
using BenchmarkDotNet.Attributes;

namespace ARPreview.Bench;

/// <summary>
/// The camera picture's start-up work, done before the first drawn frame of a run in the window: a shipped room's
/// meshes, the procedural textures of its material kinds and its ambient occlusion baked per vertex (on all cores).
/// Baseline: reading the room file, which start-up does anyway. Of the build, alone: the light of the room's lights
/// after its main one baked into the picture's vertices (one thread, every part's vertices).
/// </summary>
[MemoryDiagnoser]
public class RoomPictureBenchmarks
{
    private string _path = "";
    private Room _room = null!;
    private RoomPicture.Part[] _parts = [];
    private Engine.Rendering.LocalLight[] _lights = [];

    [Params("living-room", "office")]
    public string RoomName { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _path = Path.Combine(BenchAssets.RepositoryRoot, "assets", "rooms", RoomName + ".json");
        _room = Room.Load(_path);
        _parts = [.. RoomPicture.Build(_room).Parts];
        _lights = RoomLights.Others(_room);
    }

    [Benchmark(Baseline = true)]
    public Room RoomFileRead() => Room.Load(_path);

    [Benchmark]
    public int PictureBuilt() => RoomPicture.Build(_room).VertexCount;

    [Benchmark]
    public int LightBaked()
    {
        int baked = 0;
        foreach (var part in _parts) baked += RoomPicture.BakeLight(_lights, part.Mesh.Vertices, part.Mesh.Normals!)?.Length ?? 0;
        return baked;
    }
}
