using ARPreview.App.Rendering;
using ARPreview.ArPlatform;
using ARPreview.Bench.Rigs;
using BenchmarkDotNet.Attributes;

namespace ARPreview.Bench;

/// <summary>
/// The camera picture's start-up work, done before the first drawn frame of a run in the window: a shipped room's
/// meshes, the procedural textures of its material kinds and its ambient occlusion baked per vertex (on all cores).
/// Baseline: reading the room file, which start-up does anyway.
/// </summary>
[MemoryDiagnoser]
public class RoomPictureBenchmarks
{
    private string _path = "";
    private Room _room = null!;

    [Params("living-room", "office")]
    public string RoomName { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _path = Path.Combine(BenchAssets.RepositoryRoot, "assets", "rooms", RoomName + ".json");
        _room = Room.Load(_path);
    }

    [Benchmark(Baseline = true)]
    public Room RoomFileRead() => Room.Load(_path);

    [Benchmark]
    public int PictureBuilt() => RoomPicture.Build(_room).VertexCount;
}
