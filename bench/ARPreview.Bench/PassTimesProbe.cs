using System.Diagnostics;
using System.Globalization;
using ARPreview.App.Window;
using ARPreview.Bench.Rigs;
using ARPreview.Engine.Core;
using Raylib_cs;

namespace ARPreview.Bench;

/// <summary>
/// Where a frame's time goes, pass by pass: the drawing device names each pass of a camera's draw as it issues it
/// (<see cref="RaylibDrawingDevice.PassIssued"/>), and the probe finishes the GL there, so that each pass's time is its
/// whole work, the software GL's pixels included. Finishing after each pass keeps the GL from overlapping one pass's
/// pixels with the next one's set-up, so the sum is a little above an unprobed frame's time; the shares are the point.
/// <para>
/// <c>probe passes full W H</c>: the heavy scene's frames with the display drawn at its full size (the photo
/// benchmark's scene: the phone sways, so the room's picture is drawn every frame), then frames with a photo.
/// <c>probe passes window WxH N</c>: the app's own window frames on the heavy host script (drag frames, phone still,
/// and walk frames apart), with the window's parts (panel, phone, present) after the engine's.
/// <c>probe passes variants W H</c>: the full-size frames with the opaque program variants against the general
/// programs, in turns.
/// </para>
/// </summary>
public static class PassTimesProbe
{
    public static int Run(string[] args) => args[2] switch
    {
        "full" => Full(int.Parse(args[3], CultureInfo.InvariantCulture), int.Parse(args[4], CultureInfo.InvariantCulture), quick: args.Length > 5 && args[5] == "quick"),
        "variants" => Variants(int.Parse(args[3], CultureInfo.InvariantCulture), int.Parse(args[4], CultureInfo.InvariantCulture)),
        "target" => Target(int.Parse(args[3], CultureInfo.InvariantCulture), int.Parse(args[4], CultureInfo.InvariantCulture)),
        "window" => WindowRunner.Run(BenchAssets.HeavyWindowRun(size: args[3]), loop => Window(loop, int.Parse(args[4], CultureInfo.InvariantCulture))),
        _ => throw new ArgumentException($"probe passes: 'full W H' or 'window WxH N', not '{args[2]}'"),
    };

    private static int Full(int width, int height, bool quick)
    {
        using var window = new HeavyWindowScene(width, height);
        var (device, scene) = (window.Device, window.Scene);
        var world = scene.World;
        for (int i = 0; i < 30; i++) scene.Frame();
        // Frames as they run (no pass finished but the last): the wall time and the process's CPU time (all the GL's
        // threads), the steadier of the two on a shared machine.
        var walls = new List<double>();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        for (int i = 0; i < 120; i++)
        {
            var watch = Stopwatch.StartNew();
            scene.Frame();
            GlWindow.Finish();
            walls.Add(watch.Elapsed.TotalMilliseconds);
        }
        double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / 120;
        walls.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames as they run: median {walls[60]:F2} ms, process CPU {cpuMs:F1} ms a frame"));
        var passes = new PassClock(device);
        device.NamesEachDraw = Environment.GetEnvironmentVariable("ARPREVIEW_PROBE_DRAWS") == "1";
        for (int i = 0; i < 60; i++)
        {
            passes.Frame(scene.Frame, keep: i >= 20);
        }
        passes.Print($"the heavy scene at {width} x {height}, display drawn at full size, phone swaying (40 frames after 20)");
        if (quick) return 0;
        if (Environment.GetEnvironmentVariable("ARPREVIEW_PROBE_SHOT") is { Length: > 0 } shot)
        {
            var image = Raylib.LoadImageFromTexture(device.ScreenTexture);
            Raylib.ImageFlipVertical(ref image);
            Raylib.ExportImage(image, shot);
            Raylib.UnloadImage(image);
        }

        string folder = Directory.CreateTempSubdirectory("pass-probe-").FullName;
        string path = Path.Combine(folder, "photo.png");
        int reported = 0;
        world.Host.Outbound += call =>
        {
            if (call.Method == "photoGraphOver") reported++;
        };
        world.Jobs.UseWorkerThread = true;
        var photos = new PassClock(device);
        for (int n = 0; n < 12; n++)
        {
            var selected = scene.Controller.selectedAsset;
            world.Host.Send("PhotoGraph", nameof(PhotoGraph.TakePhoto), path);
            photos.Frame(scene.Frame, keep: n >= 2);
            for (int f = 0; f < 1000 && reported < n + 1; f++) scene.Frame();
            scene.Controller.selectedAsset = selected;
            selected?.SetHightLightOn(true);
        }
        photos.Print("the photo's frame (10 after 2)");
        device.PassIssued = null;
        Directory.Delete(folder, recursive: true);
        return 0;
    }

    /// <summary>
    /// The heavy scene's frames at full size, as they run (GL finished after each frame, not each pass), in rounds of
    /// 100 that take turns between the opaque draws' program variants and the general programs
    /// (<see cref="RaylibDrawingDevice.UsesProgramVariants"/>): both ways in one process, under the same load.
    /// </summary>
    private static int Variants(int width, int height)
    {
        using var window = new HeavyWindowScene(width, height);
        var (device, scene) = (window.Device, window.Scene);
        var rounds = new Dictionary<bool, List<(double Median, double Cpu)>> { [true] = [], [false] = [] };
        for (int round = 0; round < 10; round++)
        {
            device.UsesProgramVariants = round % 2 == 0;
            for (int i = 0; i < 20; i++) scene.Frame();
            var walls = new List<double>();
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            for (int i = 0; i < 100; i++)
            {
                var watch = Stopwatch.StartNew();
                scene.Frame();
                GlWindow.Finish();
                walls.Add(watch.Elapsed.TotalMilliseconds);
            }
            double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / 100;
            walls.Sort();
            rounds[device.UsesProgramVariants].Add((walls[50], cpuMs));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{(device.UsesProgramVariants ? "variants" : "general ")}: median {walls[50]:F2} ms, 95th percentile {walls[95]:F2} ms, process CPU {cpuMs:F1} ms a frame"));
        }
        double Middle(IEnumerable<double> values) => values.Order().ElementAt(2);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{width} x {height}, median of the rounds' medians: variants {Middle(rounds[true].Select(r => r.Median)):F2} ms, general {Middle(rounds[false].Select(r => r.Median)):F2} ms; process CPU {Middle(rounds[true].Select(r => r.Cpu)):F1} against {Middle(rounds[false].Select(r => r.Cpu)):F1} ms a frame"));
        return 0;
    }

    /// <summary>What a new render target of the display's size costs: made, first drawn into (a blit), unloaded.</summary>
    private static int Target(int width, int height)
    {
        GlWindow.Open(64, 64);
        var display = StencilTarget.Load(width, height);
        var times = new PassClock(null);
        for (int i = 0; i < 12; i++)
        {
            var watch = Stopwatch.StartNew();
            var target = StencilTarget.Load(width, height);
            GlWindow.Finish();
            times.Add("made", watch.Elapsed.TotalMilliseconds);
            watch.Restart();
            Blit(display, target);
            GlWindow.Finish();
            times.Add("first blit into it", watch.Elapsed.TotalMilliseconds);
            watch.Restart();
            Blit(display, target);
            GlWindow.Finish();
            times.Add("second blit into it", watch.Elapsed.TotalMilliseconds);
            watch.Restart();
            StencilTarget.Unload(target);
            GlWindow.Finish();
            times.Add("unloaded", watch.Elapsed.TotalMilliseconds);
        }
        times.Print($"a {width} x {height} target");
        StencilTarget.Unload(display);
        GlWindow.Close();
        return 0;
    }

    private static void Blit(RenderTexture2D from, RenderTexture2D to)
    {
        Gl.BindFramebuffer(Gl.ReadFramebuffer, from.Id);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, to.Id);
        Gl.BlitFramebuffer(0, 0, from.Texture.Width, from.Texture.Height, 0, 0, to.Texture.Width, to.Texture.Height, Gl.ColorBufferBit, Gl.Nearest);
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
    }

    private static void Window(WindowLoop loop, int frames)
    {
        Raylib.SetTargetFPS(0);
        for (int i = 0; i < 600; i++)
        {
            if (!loop.Step()) throw new InvalidOperationException($"the run ended after {i} frames");
        }
        loop.FinishEachPart = true;
        if (Environment.GetEnvironmentVariable("ARPREVIEW_PROBE_ALONE") == "1") loop.Device.JoinsPartsOfAMaterial = false;
        var still = new PassClock(loop.Device);
        var walking = new PassClock(loop.Device);
        for (int i = 0; i < frames; i++)
        {
            var clock = new PassClock(loop.Device);
            bool ran = true;
            clock.Frame(() => ran = loop.Step(), keep: true);
            if (!ran) break;
            var t = loop.Times;
            var into = clock.Saw("kept picture copied") ? still : walking;
            into.Add(clock);
            into.Add("(window) panel", t.PanelMs);
            into.Add("(window) phone", t.PhoneMs);
            into.Add("(window) present", t.PresentMs);
        }
        loop.FinishEachPart = false;
        loop.Device.PassIssued = null;
        still.Print($"still phone (drag) frames, display drawn at {loop.Device.DisplayScale:F2}");
        walking.Print("walking phone frames");
    }

    /// <summary>The times of the passes of frames, by name, in the order first seen.</summary>
    private sealed class PassClock(RaylibDrawingDevice? device)
    {
        private readonly Dictionary<string, List<double>> _times = [];
        private readonly List<string> _order = [];
        private readonly Dictionary<string, double> _frame = [];
        private readonly Dictionary<string, double> _frameSamples = [];
        private readonly Dictionary<string, List<double>> _samples = [];
        private uint _query;
        private readonly List<double> _wholes = [];
        private long _mark;

        public bool Saw(string pass) => _frame.ContainsKey(pass);

        public void Frame(Action frame, bool keep)
        {
            _frame.Clear();
            GlWindow.Finish();
            _frameSamples.Clear();
            if (_query == 0) { uint q; unsafe { GlQuery.Gen(1, &q); } _query = q; }
            GlQuery.Begin(GlQuery.SamplesPassed, _query);
            long start = _mark = Stopwatch.GetTimestamp();
            device!.PassIssued = Mark;
            frame();
            device.PassIssued = null;
            Mark("after the camera (canvases, overlay, the frame's end)");
            double whole = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (!keep) return;
            foreach (var (pass, ms) in _frame) Add(pass, ms);
            foreach (var (pass, n) in _frameSamples)
            {
                if (!_samples.TryGetValue(pass, out var list)) _samples[pass] = list = [];
                list.Add(n);
            }
            _wholes.Add(whole);
        }

        public void Add(PassClock frame)
        {
            foreach (var (pass, ms) in frame._frame) Add(pass, ms);
            foreach (var (pass, n) in frame._frameSamples)
            {
                if (!_samples.TryGetValue(pass, out var list)) _samples[pass] = list = [];
                list.Add(n);
            }
            _wholes.AddRange(frame._wholes.Count > 0 ? frame._wholes : [frame._frame.Values.Sum()]);
        }

        public void Add(string pass, double ms)
        {
            if (!_times.TryGetValue(pass, out var list))
            {
                _times[pass] = list = [];
                _order.Add(pass);
            }
            list.Add(ms);
        }

        private void Mark(string pass)
        {
            GlWindow.Finish();
            long now = Stopwatch.GetTimestamp();
            if (_query != 0)
            {
                GlQuery.End(GlQuery.SamplesPassed);
                uint n;
                unsafe { GlQuery.GetResult(_query, GlQuery.QueryResult, &n); }
                _frameSamples[pass] = _frameSamples.GetValueOrDefault(pass) + n;
                if (pass.StartsWith("after the camera", StringComparison.Ordinal)) { }
                else GlQuery.Begin(GlQuery.SamplesPassed, _query);
            }
            double ms = Stopwatch.GetElapsedTime(_mark, now).TotalMilliseconds;
            _frame[pass] = _frame.GetValueOrDefault(pass) + ms;
            _mark = Stopwatch.GetTimestamp();
        }

        public void Print(string title)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{title}: {_wholes.Count} frames, whole (finished after each pass) median {Median(_wholes):F2} ms"));
            foreach (string pass in _order)
            {
                var list = _times[pass];
                string px = _samples.TryGetValue(pass, out var n) ? $"  {n.Average() / 1e6,6:F3} M samples" : "";
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {pass,-54} median {Median(list),7:F2} ms  mean {list.Average(),7:F2} ms  in {list.Count} frames{px}"));
            }
        }

        private static double Median(List<double> values)
        {
            if (values.Count == 0) return double.NaN;
            var sorted = values.ToArray();
            Array.Sort(sorted);
            return sorted[sorted.Length / 2];
        }
    }
}

internal static unsafe partial class GlQuery
{
    public const uint SamplesPassed = 0x8914;
    public const uint QueryResult = 0x8866;

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glGenQueries")]
    internal static partial void Gen(int n, uint* ids);

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glBeginQuery")]
    internal static partial void Begin(uint target, uint id);

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glEndQuery")]
    internal static partial void End(uint target);

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glGetQueryObjectuiv")]
    internal static partial void GetResult(uint id, uint name, uint* value);
}
