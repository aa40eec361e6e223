using ARPreview.App.Cli;
using ARPreview.App.Window;
using ARPreview.Bench.Rigs;
using ARPreview.Engine.Rendering;
using Common;

namespace ARPreview.Bench;

/// <summary>
/// The allocation probe of the app's own window loop: <see cref="WindowRunner"/> opens the window as a run does
/// and runs the heavy host script; after its placements, each <see cref="WindowLoop.Step"/> is measured on its
/// own (bytes allocated on the main thread) and counted with the number of plane meshes it rebuilt and whether a
/// finger was down, so that the steady frames with planes changing and a drag under way can be told apart. Before
/// each step (outside the measure) two of the tracked planes switch between their hull and a hull 1 % larger, as
/// a platform update that grew them.
/// </summary>
public static class AppLoopAllocationProbe
{
    private const int Warmup = 900;

    public static int Run(int frames)
    {
        var options = BenchAssets.HeavyWindowRun();
        return WindowRunner.Run(options, loop => Drive(loop, frames));
    }

    private static void Drive(WindowLoop loop, int frames)
    {
        var world = loop.App.World;
        var planes = new List<TrackedPlaneVisualizer>();
        var versions = new Dictionary<Mesh, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < Warmup; i++)
        {
            if (!loop.Step()) throw new InvalidOperationException($"the run ended after {i} frames");
        }

        var hulls = new List<(ARPreview.ArPlatform.ArPlane Plane, System.Numerics.Vector2[] A, System.Numerics.Vector2[] B)>();
        var polygon = new List<System.Numerics.Vector2>();
        foreach (var plane in loop.App.Platform.AllPlanes)
        {
            if (plane.TrackingState != 0 || plane.SubsumedBy is not null) continue;
            plane.GetPolygon2D(polygon);
            hulls.Add((plane, [.. polygon], [.. polygon.Select(static p => p * 1.01f)]));
        }
        if (hulls.Count < 2) throw new InvalidOperationException($"{hulls.Count} tracked planes after the warm-up");

        var grown = new bool[hulls.Count];
        using var sampler = new AllocationSampler();
        Thread.Sleep(200);
        long dragBytes = 0, otherBytes = 0, worst = 0;
        int dragFrames = 0, otherFrames = 0, allocatingFrames = 0;
        sampler.Start();
        for (int i = 0; i < frames; i++)
        {
            for (int n = 0; n < 2; n++)
            {
                int k = (2 * i + n) % hulls.Count;
                grown[k] = !grown[k];
                hulls[k].Plane.SetHull(grown[k] ? hulls[k].B : hulls[k].A);
            }
            Remember(world, planes, versions);
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (!loop.Step()) break;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            int rebuilt = Rebuilt(versions);
            bool dragging = world.Input.TouchCount > 0;
            if (dragging && rebuilt >= 2)
            {
                dragFrames++;
                dragBytes += bytes;
            }
            else
            {
                otherFrames++;
                otherBytes += bytes;
            }
            if (bytes > 0) allocatingFrames++;
            worst = Math.Max(worst, bytes);
        }
        var types = sampler.Stop();
        Console.WriteLine($"app window loop, {dragFrames} frames with a finger down and 2 or more plane meshes rebuilt: {Per(dragBytes, dragFrames)} B/frame");
        Console.WriteLine($"  other frames ({otherFrames}): {Per(otherBytes, otherFrames)} B/frame; frames that allocated: {allocatingFrames}, most in one frame {worst} B");
        foreach (var (type, count) in types.OrderByDescending(static p => p.Value)) Console.WriteLine($"  sampled {count,5} {type}");
    }

    private static string Per(long bytes, int frames) => frames == 0 ? "-" : (bytes / (double)frames).ToString("F1", System.Globalization.CultureInfo.InvariantCulture);

    private static void Remember(ARPreview.Engine.Core.World world, List<TrackedPlaneVisualizer> planes, Dictionary<Mesh, int> versions)
    {
        world.FindComponents(planes);
        versions.Clear();
        foreach (var plane in planes)
        {
            if (plane.GetComponent<MeshFilter>()?.Mesh is { } mesh) versions[mesh] = mesh.Version;
        }
    }

    private static int Rebuilt(Dictionary<Mesh, int> versions)
    {
        int rebuilt = 0;
        foreach (var (mesh, version) in versions)
        {
            if (mesh.Version != version) rebuilt++;
        }
        return rebuilt;
    }
}
