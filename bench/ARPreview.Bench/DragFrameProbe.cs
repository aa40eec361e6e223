using System.Globalization;
using ARPreview.App.Window;
using ARPreview.Bench.Rigs;
using ARPreview.Engine.Core;
using Preview;

namespace ARPreview.Bench;

/// <summary>
/// What the drag frames of the app's own window loop pay for (<see cref="WindowRunner"/> running the heavy host script,
/// whose phone is still while a model is dragged and moves in the walks between drags): after a warm-up, blocks of
/// frames alternate between the loop as it runs, the loop without shadows, the loop with the planes kept hidden
/// during the drags, and the loop with every shadow caster drawn into each shadow map (no kept depth of the still ones). Each frame counts as a drag frame (the camera's matrix as in the frame before) or a walking one.
/// Medians (means) of the engine's wall and main-thread CPU time and of the process's CPU time (the software GL's
/// threads with the main thread), and the shadow maps and casters drawn a frame, the first frame of each block left out.
/// </summary>
public static class DragFrameProbe
{
    private const int Warmup = 900;
    private const int Block = 30;
    private static readonly string[] Variants = ["as it runs", "no shadows", "planes hidden", "every caster drawn into each map"];

    public static int Run(int frames) => WindowRunner.Run(BenchAssets.HeavyWindowRun(), loop => Measure(loop, frames));

    private static void Measure(WindowLoop loop, int frames)
    {
        for (int i = 0; i < Warmup; i++)
        {
            if (!loop.Step()) throw new InvalidOperationException($"the run ended after {i} frames");
        }
        var world = loop.App.World;
        var controller = world.FindComponents<WorldARController>().First();
        var planeRoot = controller.planeRoot;
        // While the planes are hidden the controller shows an empty stand-in instead of them.
        var standIn = world.CreateObject("probe planes stand-in").Transform;
        var samples = new List<double[]>[Variants.Length, 2];
        for (int v = 0; v < Variants.Length; v++) (samples[v, 0], samples[v, 1]) = ([], []);
        var step = new TimedFrameStep(loop, world.MainCamera!);
        for (int i = 0; i < frames; i++)
        {
            int variant = i / Block % Variants.Length;
            loop.Device.DrawsShadows = variant != 1;
            loop.Device.Shadows.KeepsStillCasters = variant != 3;
            bool hidePlanes = variant == 2;
            if (hidePlanes && controller.planeRoot == planeRoot)
            {
                bool shown = planeRoot?.SceneObject.ActiveSelf ?? false;
                planeRoot?.SceneObject.SetActive(false);
                standIn.SceneObject.SetActive(shown);
                controller.planeRoot = standIn;
            }
            else if (!hidePlanes && controller.planeRoot == standIn)
            {
                planeRoot?.SceneObject.SetActive(standIn.SceneObject.ActiveSelf);
                controller.planeRoot = planeRoot;
            }
            int maps = loop.Device.Shadows.MapsDrawn, casters = loop.Device.Shadows.CastersDrawn;
            if (!step.Step()) break;
            if (i % Block == 0) continue;
            samples[variant, step.Walking].Add([loop.Times.EngineMs, loop.Times.EngineCpuMs, step.ProcessMs, loop.Device.Shadows.MapsDrawn - maps, loop.Device.Shadows.CastersDrawn - casters]);
        }
        loop.Device.DrawsShadows = true;
        loop.Device.Shadows.KeepsStillCasters = true;
        if (controller.planeRoot == standIn) controller.planeRoot = planeRoot;
        Console.WriteLine($"drag and walking frames, {frames} frames in blocks of {Block}, {world.Screen.Width} x {world.Screen.Height}; ms a frame, median (mean)");
        string[] names = ["engine wall", "engine cpu", "process cpu", "shadow maps drawn", "casters drawn in them"];
        for (int walking = 0; walking < 2; walking++)
        {
            for (int v = 0; v < Variants.Length; v++)
            {
                var rows = samples[v, walking];
                Console.WriteLine($"  {(walking == 0 ? "drag (phone still)" : "phone walking")}, {Variants[v]} ({rows.Count} frames):");
                for (int n = 0; n < names.Length; n++)
                {
                    var values = rows.Select(r => r[n]).Order().ToArray();
                    double median = values.Length == 0 ? double.NaN : values[values.Length / 2];
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {names[n],-24} {median,8:F2} ({(values.Length == 0 ? double.NaN : values.Average()):F2})"));
                }
            }
        }
    }
}
