using System.Diagnostics;
using ARPreview.Bench.Rigs;

namespace ARPreview.Bench;

/// <summary>
/// The three ways of <see cref="SkinningWindowBenchmarks"/> (bent on the CPU, bent by the vertex program, still) taken
/// in turn, round after round in one process: each way's frames of a round (5 to settle, 15 measured, GL finished)
/// follow the other ways' at once, so that a change of the machine's load falls on all three alike, which rows
/// measured one after another (BenchmarkDotNet's) cannot give on a busy machine. Prints each way's median frame (wall
/// time) and the process's CPU time a frame (every thread's, the software GL's too), and the bytes uploaded a
/// frame. <c>alone</c>: the tubes without the room (<see cref="SkinnedModelsAlone"/>), else in the app's window scene
/// (<see cref="SkinnedModelWindowScene"/>).
/// <para>Run: <c>xvfb-run -a dotnet bench/ARPreview.Bench/bin/Release/net10.0/ARPreview.Bench.dll probe skinning MODELS [ROUNDS] [alone]</c>.</para>
/// </summary>
public static class SkinningRounds
{
    private static readonly string[] Ways = ["cpu", "gpu", "still"];

    public static int Run(int models, int rounds, bool alone)
    {
        SkinnedModelWindowScene? scene = alone ? null : new SkinnedModelWindowScene(models, 20_480, 40);
        SkinnedModelsAlone? tubes = alone ? new SkinnedModelsAlone(models, 20_480, 40) : null;
        try
        {
            var device = scene?.Device ?? tubes!.Device;
            Action frame = scene is not null ? scene.Frame : tubes!.Frame;
            var wall = Ways.Select(_ => new List<double>()).ToArray();
            var cpu = Ways.Select(_ => new List<double>()).ToArray();
            var uploaded = new long[Ways.Length];
            var process = Process.GetCurrentProcess();
            for (int round = 0; round < rounds; round++)
            {
                for (int w = 0; w < Ways.Length; w++)
                {
                    bool playing = Ways[w] != "still";
                    if (scene is not null) scene.Playing = playing;
                    else tubes!.Playing = playing;
                    device.SkinsOnGpu = Ways[w] == "gpu";
                    for (int i = 0; i < 5; i++) { frame(); GlWindow.Finish(); }
                    for (int i = 0; i < 15; i++)
                    {
                        process.Refresh();
                        var used = process.TotalProcessorTime;
                        long start = Stopwatch.GetTimestamp();
                        frame();
                        GlWindow.Finish();
                        wall[w].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                        process.Refresh();
                        cpu[w].Add((process.TotalProcessorTime - used).TotalMilliseconds);
                    }
                    uploaded[w] = device.Stats.UploadBytes;
                }
            }
            Console.WriteLine($"{models} skinned tubes {(alone ? "alone" : "in the window scene")}, {rounds} rounds of 15 frames a way:");
            for (int w = 0; w < Ways.Length; w++)
            {
                Console.WriteLine($"  {Ways[w],-6} median frame {Median(wall[w]),7:F2} ms, process CPU {Median(cpu[w]),7:F2} ms a frame, {uploaded[w]} B uploaded a frame");
            }
            return 0;
        }
        finally
        {
            scene?.Dispose();
            tubes?.Dispose();
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
