/*
 * Runs one of many quick diagnostics chosen on the command line and prints times, allocated bytes
 * or pixel differences to the console. Run tests the arguments from top to bottom and the first
 * match decides; without a match it times a heavy scene and then breaks that scene's cost down.
 * The runs in this class share two helpers: Measure repeats short steps thousands of times and
 * reports microseconds and bytes, while MeasureFew repeats long ones a few times and reports
 * milliseconds. Uploads and draws end with GlWindow.Finish inside the timed part, and the upload
 * runs open a window before they touch the GPU and close it afterwards.
 */
using System.Diagnostics;
using ARPreview.Bench.Rigs;

namespace ARPreview.Bench;

/// <summary>
/// A quick look while working (not a benchmark, no figure comes from it): builds a rig, runs its frames and prints
/// the bytes allocated per frame and the mean time, so that a change can be checked in seconds before the
/// benchmarks measure it.
/// </summary>
public static class Probe
{
    /// <summary>
    /// args[1] names the run, and args[0] isn't looked at. The length test in each line guards the
    /// arguments that line needs, so a known word with too few arguments falls through to the heavy
    /// scene at the end. Counts are parsed with the invariant culture, and text that isn't a number
    /// throws.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length > 2 && args[1] == "app" && args[2] == "alloc") return AppLoopAllocationProbe.Run(args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 1200);
        if (args.Length > 2 && args[1] == "frame" && args[2] == "keep") return FrameCpuProbe.RunKeeping(args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 1200);
        if (args.Length > 2 && args[1] == "frame" && args[2] == "drag") return DragFrameProbe.Run(args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 1800);
        if (args.Length > 2 && args[1] == "frame" && args[2] == "present") return FrameCpuProbe.RunPresenting(args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 1200);
        // The extra word in args[3] moves the optional count to args[4].
        if (args.Length > 3 && args[1] == "frame" && args[2] == "side") return FrameCpuProbe.RunSideBySide(args[3], args.Length > 4 ? int.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture) : 1200);
        if (args.Length > 2 && args[1] == "frame" && args[2] == "cpu") return FrameCpuProbe.Run(args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 1200);
        if (args.Length > 2 && args[1] == "panel") return PanelCacheProbe.Run(args[2], args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 1200);
        if (args.Length > 3 && args[1] == "frames") return WindowFrameTimesProbe.Run(args[2], int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture));
        // Must stay above the general "passes" line, which would match "passes cpu 300" as well.
        if (args.Length > 3 && args[1] == "passes" && args[2] == "cpu") return PassCpuProbe.Run(int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture));
        if (args.Length > 3 && args[1] == "passes") return PassTimesProbe.Run(args);
        if (args.Length > 3 && args[1] == "big") return BigDisplayProbe.Run(int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture));
        if (args.Length > 1 && args[1] == "window") return WindowProbe.Run(args.Length > 2 ? args[2] : null);
        // A word other than "msaa" gives false and doesn't stop the run.
        if (args.Length > 2 && args[1] == "loop") return WindowLoopProbe.Run(args[2] == "msaa", args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 1500);
        if (args.Length > 3 && args[1] == "compare") return Compare(args[2], args[3]);
        if (args.Length > 1 && args[1] == "load") return LoadPhases();
        if (args.Length > 2 && args[1] == "steps") return LoadSteps(args[2]);
        if (args.Length > 2 && args[1] == "cold") return ColdLoop(args[2], args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 20000);
        if (args.Length > 2 && args[1] == "dump") return ModelDump.Run(args[2]);
        if (args.Length > 3 && args[1] == "first") return FirstPlacement(args[2], args[3]);
        if (args.Length > 3 && args[1] == "bigloop") return BigModelLoop(int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture), args.Length > 4 && args[4] == "place");
        if (args.Length > 3 && args[1] == "bigwindow") return BigModelWindow(int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), args[3] == "whole", args.Length > 4 ? args[4] : null);
        if (args.Length > 2 && args[1] == "bigfresh") return BigModelFresh(int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
        if (args.Length > 2 && args[1] == "skinning") return SkinningRounds.Run(int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 8, args.Length > 4 && args[4] == "alone");
        if (args.Length > 3 && args[1] == "bigupload") return BigModelUpload(int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture), args.Length > 4 && args[4] == "pooled");
        if (args.Length > 2 && args[1] == "bigsteps") return BigModelSteps(int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
        // Unlike the counts above, a word that isn't a number is accepted here and gives 20000
        // frames.
        int frames = args.Length > 1 && int.TryParse(args[1], out int n) ? n : 20000;
        // Both passes get a new sink and scene, so the gap between the two printed lines is what
        // taking the info lines costs.
        foreach (bool takesInfo in new[] { false, true })
        {
            var sink = new BenchLogSink(takesInfo);
            var scene = new HeavyScene(sink, sink);
            // Untimed frames first, so that JIT compilation and buffers growing to their working
            // size stay out of the figures.
            for (int i = 0; i < 2000; i++) scene.Frame();
            // Counts the calling thread alone; allocations made on other threads during a frame
            // don't show in the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) scene.Frame();
            watch.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Milliseconds times 1000 over the frame count gives microseconds a frame: 500 ms for
            // 20000 frames is 25.0 us.
            Console.WriteLine($"heavy frame, info lines {(takesInfo ? "taken" : "refused")}: {watch.Elapsed.TotalMilliseconds * 1000 / frames:F1} us/frame, {bytes / (double)frames:F1} B/frame, warnings {sink.Warnings} {sink.LastWarning}");
        }
        // Each of the three breakdowns builds a scene of its own, so the measured scenes above
        // don't affect it.
        if (args.Length > 2 && args[2] == "types") Types(frames);
        else if (args.Length > 2 && args[2] == "frames") AllocatingFrames(frames);
        else Pieces();
        return 0;
    }

    /// <summary>Cold placements of one model in a loop, for a profiler to sample.</summary>
    private static int ColdLoop(string model, int count)
    {
        var rig = new PlacementRig();
        string bundle = BenchAssets.BundleOf(model);
        // The load timed alone goes into this world, apart from the rig's, so it adds nothing to
        // the scene that the placements run in.
        var world = new ARPreview.Engine.Core.World(540, 960);
        long forget = 0, place = 0, remove = 0, load = 0;
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // Forgetting the bundles before each placement is what makes it cold: Place can't fall
            // back on the bundle of the round before.
            rig.ForgetBundles();
            long t1 = Stopwatch.GetTimestamp();
            rig.Place(model);
            long t2 = Stopwatch.GetTimestamp();
            rig.RemoveAll();
            long t3 = Stopwatch.GetTimestamp();
            ARPreview.Engine.Assets.AssetBundle.LoadFromFile(world, bundle);
            long t4 = Stopwatch.GetTimestamp();
            // The first half of the rounds is warm-up and isn't summed. With count 5, rounds 0 and
            // 1 are skipped and 3 remain, which is the count - count / 2 used as divisor below.
            if (i < count / 2) continue;
            forget += t1 - t0; place += t2 - t1; remove += t3 - t2; load += t4 - t3;
        }
        // Turns summed stopwatch ticks into mean microseconds for one counted round.
        double us = 1e6 / Stopwatch.Frequency / (count - count / 2);
        Console.WriteLine($"{model}: forget {forget * us:F1} us, place {place * us:F1} us, removal frame {remove * us:F1} us; bundle load alone {load * us:F1} us");
        return 0;
    }

    /// <summary>The steps of one bundle load, each timed on its own over many loads.</summary>
    private static int LoadSteps(string model)
    {
        var world = new ARPreview.Engine.Core.World(540, 960);
        string path = BenchAssets.BundleOf(model);
        byte[] file = File.ReadAllBytes(path);
        using var archive = ARPreview.Engine.Assets.BundleArchive.Open(file);
        // The manifest and model are unpacked once here, so that the parse steps below are timed
        // without file reading or inflating.
        byte[] manifest = archive.Read("bundle.json");
        byte[] glb = archive.Read(model + ".glb");
        Measure("file read", () => File.ReadAllBytes(path));
        Measure("archive open (central directory)", () => ARPreview.Engine.Assets.BundleArchive.Open(file).Dispose());
        // This step and the next open the archive again each time, so the cost of inflating is
        // their figure less that of the line for opening alone.
        Measure("archive open + manifest inflate", () => { using var a = ARPreview.Engine.Assets.BundleArchive.Open(file); a.Read("bundle.json"); });
        Measure("archive open + model inflate", () => { using var a = ARPreview.Engine.Assets.BundleArchive.Open(file); a.Read(model + ".glb"); });
        Measure("manifest parse", () => ARPreview.Engine.Assets.BundleManifest.Parse(manifest));
        // In a binary glTF file a 12-byte header is followed by the first chunk's length at offset
        // 12 and its type at 16, so the JSON text starts at 20 and runs for the length read.
        Measure("glTF JSON document alone", () => System.Text.Json.JsonDocument.Parse(glb.AsMemory(20, BitConverter.ToInt32(glb, 12))).Dispose());
        // The callback throws, so a model that asks it for a file ends the run; the model has to
        // carry its data in itself.
        Measure("glTF read", () => ARPreview.Engine.Assets.GltfDocument.Read(glb, static _ => throw new FileNotFoundException()));
        // A new LoadBudget for each call keeps one load from drawing on the budget of another.
        Measure("glTF read + template build", () => ARPreview.Engine.Assets.GltfPrefabLoader.Load(world, glb, model, static _ => throw new FileNotFoundException(), new ARPreview.Engine.Assets.LoadBudget()));
        Measure("bundle load from file", () => ARPreview.Engine.Assets.AssetBundle.LoadFromFile(world, path));
        var template = ARPreview.Engine.Assets.AssetBundle.LoadFromFile(world, path)!.LoadAsset<ARPreview.Engine.Core.SceneObject>(model)!;
        // Destroying each clone keeps the world from filling up over the helper's 8000 calls.
        Measure("clone of the template", () => world.Destroy(world.Instantiate(template)));
        var document = ARPreview.Engine.Assets.GltfDocument.Read(glb, static _ => throw new FileNotFoundException());
        // An image used by several textures is measured once, and images that aren't PNG are left
        // out because the code below walks PNG chunks.
        foreach (var image in document.Textures.SelectMany(static t => t.Images).Where(static i => i.IsPng).DistinctBy(static i => i.Index))
        {
            byte[] png = image.Content.ToArray();
            var decoded = ARPreview.Engine.Assets.ImageDecoder.DecodeAhead(png, "image")!;
            string name = $"image {image.Index} ({decoded.Width} x {decoded.Height})";
            Measure(name + ": decode", () => ARPreview.Engine.Assets.ImageDecoder.DecodeAhead(png, "image"));
            // Room for any picture of four bytes a pixel plus one filter byte a row: 320 x 240
            // needs 307,440 bytes and gets 384,000. The buffer is made outside the timed action,
            // so its allocation isn't counted.
            var inflated = new byte[decoded.Width * decoded.Height * 5];
            // Starts after the 8-byte PNG signature. A chunk is its length, type, data and
            // checksum, so the next one lies 12 bytes plus the data length further on: a 13-byte
            // header chunk at 8 leads to offset 33. The file must hold an IDAT chunk for the walk
            // to stop.
            int idat = 8;
            while (System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(idat + 4)) != 0x49444154) idat += 12 + System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(idat));
            Measure(name + ": inflate alone", () =>
            {
                // The data begins 8 bytes into the chunk, after its length and type. The bytes are
                // decompressed and overwritten in the buffer with no row filter undone, which
                // keeps the figure to inflation.
                using var chunks = new MemoryStream(png, idat + 8, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(idat)));
                using var zlib = new System.IO.Compression.ZLibStream(chunks, System.IO.Compression.CompressionMode.Decompress);
                while (zlib.Read(inflated) > 0) { }
            });
            Measure(name + ": levels, sRGB", () => decoded.MakeLevels(srgb: true));
            Measure(name + ": levels, plain", () => decoded.MakeLevels(srgb: false));
        }
        return 0;
    }

    /// <summary>
    /// Times the ways to decode one sample picture, then the stages of loading each sample model.
    /// The model stages overlap, from reading the file up to the whole bundle load, so a single
    /// stage's cost is found by subtracting one line from another.
    /// </summary>
    private static int LoadPhases()
    {
        var world = new ARPreview.Engine.Core.World(540, 960);
        {
            using var zip = System.IO.Compression.ZipFile.OpenRead(BenchAssets.BundleOf("picture"));
            using var stream = zip.GetEntry("picture.png")!.Open();
            var png = new MemoryStream();
            stream.CopyTo(png);
            // Copied out of the zip first, so the decoders are timed on bytes in memory.
            byte[] file = png.ToArray();
            // Sized for the 320 x 240 picture at four bytes a pixel, and reused by each call, so
            // the fast decoder isn't charged for its output array. The general decoder below
            // returns a new result each time, which shows in its byte column.
            var pixels = new byte[320 * 240 * 4];
            Measure("picture.png: fast decode", () => ARPreview.Engine.Imaging.PngDecoder.TryDecode(file, 320, 240, pixels));
            Measure("picture.png: general decode", () => StbImageSharp.ImageResult.FromMemory(file, StbImageSharp.ColorComponents.RedGreenBlueAlpha));
            Measure("picture.png: probe", () => StbImageSharp.ImageInfo.FromStream(new MemoryStream(file)));
            Measure("picture.png: new texture", () => new ARPreview.Engine.Rendering.Texture2D(320, 240));
        }
        foreach (string model in BenchAssets.SampleModels)
        {
            string path = BenchAssets.BundleOf(model);
            byte[] glb = BenchAssets.GlbOf(model);
            // The entry is found by its extension, whatever its name in the bundle; a bundle
            // without a .glb entry throws here.
            var entry = System.IO.Compression.ZipFile.OpenRead(path).Entries.First(static e => e.FullName.EndsWith(".glb", StringComparison.Ordinal)).FullName;
            Measure(model + ": file read", () => File.ReadAllBytes(path));
            // Opens by path, so reading the file is part of this figure and of the next two;
            // compare them with the "file read" line.
            Measure(model + ": read + unzip glb", () => { using var a = ARPreview.Engine.Assets.BundleArchive.Open(path); a.Read(entry); });
            Measure(model + ": read + open archive", () => { using var a = ARPreview.Engine.Assets.BundleArchive.Open(path); });
            Measure(model + ": read + unzip all", () => { using var a = ARPreview.Engine.Assets.BundleArchive.Open(path); foreach (var e in System.IO.Compression.ZipFile.OpenRead(path).Entries) a.Read(e.FullName); });
            Measure(model + ": parse", () => ARPreview.Engine.Assets.GltfPrefabLoader.Parse(glb, static _ => throw new FileNotFoundException()));
            int jsonLength = BitConverter.ToInt32(glb, 12);
            // The slice is taken once outside the action, at the offsets of the binary glTF
            // layout, and leaves the binary chunk out of the JSON timing.
            var jsonBytes = glb.AsMemory(20, jsonLength);
            Measure(model + ": json document", () => System.Text.Json.JsonDocument.Parse(jsonBytes).Dispose());
            // A general glTF library on the same bytes as a yardstick for the engine's parser,
            // with its validation switched off so that this isn't counted against it.
            Measure(model + ": general-purpose parse", () => SharpGLTF.Schema2.ModelRoot.ParseGLB(glb, new SharpGLTF.Schema2.ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip }));
            Measure(model + ": parse + build", () => ARPreview.Engine.Assets.GltfPrefabLoader.Load(world, glb, model, static _ => throw new FileNotFoundException(), new ARPreview.Engine.Assets.LoadBudget()));
            Measure(model + ": bundle load", () => ARPreview.Engine.Assets.AssetBundle.LoadFromFile(world, path));
        }
        return 0;
    }

    /// <summary>
    /// Decodes both pictures to RGBA, whatever their own format, and reports how many pixels differ
    /// and the smallest rectangle that holds them. Pictures of different sizes are reported as such
    /// and then compared over the area they share, from the top left.
    /// </summary>
    private static int Compare(string first, string second)
    {
        var a = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(first), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var b = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(second), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        if (a.Width != b.Width || a.Height != b.Height) Console.WriteLine($"sizes differ: {a.Width}x{a.Height} {b.Width}x{b.Height}");
        // The minimums start above and the maximums below any real coordinate, so the first
        // differing pixel sets all four. They are printed only when count isn't zero.
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1, count = 0;
        for (int y = 0; y < Math.Min(a.Height, b.Height); y++)
        {
            for (int x = 0; x < Math.Min(a.Width, b.Width); x++)
            {
                // Each picture needs its own offset because their widths may differ: pixel (5, 2)
                // lies at byte 820 in a picture 100 wide and at 740 in one 90 wide.
                int i = (y * a.Width + x) * 4, j = (y * b.Width + x) * 4;
                // Exact equality in all four channels, so a difference of one step or in alpha
                // alone counts.
                if (a.Data[i] == b.Data[j] && a.Data[i + 1] == b.Data[j + 1] && a.Data[i + 2] == b.Data[j + 2] && a.Data[i + 3] == b.Data[j + 3]) continue;
                count++;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        }
        // After a "sizes differ" line, "same pixels" speaks for the shared area alone.
        Console.WriteLine(count == 0 ? "same pixels" : $"{count} pixels differ in x {x0}..{x1}, y {y0}..{y1}");
        return 0;
    }

    /// <summary>
    /// Lists the types allocated during the frames, most frequent first. The scene is warmed up
    /// before the sampler exists, so start-up allocations stay out of the list.
    /// </summary>
    private static void Types(int frames)
    {
        var sink = new BenchLogSink(false);
        var scene = new HeavyScene(sink, sink);
        for (int i = 0; i < 2000; i++) scene.Frame();
        using var sampler = new AllocationSampler();
        Thread.Sleep(200);
        sampler.Start();
        for (int i = 0; i < frames; i++) scene.Frame();
        foreach (var (type, count) in sampler.Stop().OrderByDescending(static p => p.Value))
        {
            // The sampled name is cut to its last part ("A.B+C" becomes "C") and matched with the
            // project's loaded types of that simple name, to show which type a nested one is
            // declared in. Several types may share the name and are then all listed; a type from
            // elsewhere gets empty brackets.
            var owners = AppDomain.CurrentDomain.GetAssemblies().Where(static a => a.FullName!.StartsWith("ARPreview", StringComparison.Ordinal) || a.FullName!.StartsWith("arpreview", StringComparison.Ordinal))
                .SelectMany(static a => a.GetTypes()).Where(t => t.Name == type.Split('.', '+').Last()).Select(static t => t.DeclaringType?.FullName);
            Console.WriteLine($"  {count,5} {type} ({string.Join(", ", owners)})");
        }
    }

    /// <summary>
    /// Shows whether allocation is spread over the frames or comes in a few of them, which the mean
    /// per frame hides. An entry such as 123:48 means that frame 123, counted after warm-up,
    /// allocated 48 bytes; the first 40 are printed.
    /// </summary>
    private static void AllocatingFrames(int frames)
    {
        var sink = new BenchLogSink(false);
        var scene = new HeavyScene(sink, sink);
        for (int i = 0; i < 2000; i++) scene.Frame();
        var seen = new List<(int Frame, long Bytes)>();
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            scene.Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The list is added to after the second reading and before the next first one, so its
            // own growth isn't charged to a frame.
            if (bytes > 0) seen.Add((i, bytes));
        }
        Console.WriteLine($"  {seen.Count} of {frames} frames allocated: " + string.Join(" ", seen.Take(40).Select(static s => $"{s.Frame}:{s.Bytes}")));
    }

    /// <summary>
    /// Times the parts of a heavy frame one by one on a single warmed-up scene. The steps run
    /// thousands of times each and change that scene, so a later step meets the state the earlier
    /// ones left.
    /// </summary>
    private static void Pieces()
    {
        var sink = new BenchLogSink(false);
        var scene = new HeavyScene(sink, sink);
        for (int i = 0; i < 2000; i++) scene.Frame();
        Measure("change planes + sway", () => { scene.ChangePlanes(); scene.Sway(); });
        Measure("platform update", scene.Platform.Update);
        // BeginFrame is called before each tick, so its cost is included in the controller's
        // figure.
        Measure("controller tick", () => { scene.World.Input.BeginFrame(); ((ARPreview.Engine.Core.Component)scene.Controller).OnTick(); });
        Measure("asset ticks", () => { foreach (ARPreview.Engine.Core.Component a in scene.Assets) a.OnTick(); });
        foreach (ARPreview.Engine.Core.Component a in scene.Assets) Measure("asset " + a.Name, a.OnTick);
        Measure("plane ticks", () => { foreach (ARPreview.Engine.Core.Component p in scene.PlaneVisuals) p.OnTick(); });
        // Includes ChangePlanes itself, so the difference from the line above is more than the
        // extra work in the ticks.
        Measure("plane ticks, 2 changed", () => { scene.ChangePlanes(); foreach (ARPreview.Engine.Core.Component p in scene.PlaneVisuals) p.OnTick(); });
        Measure("point cloud", () => ((ARPreview.Engine.Core.Component)scene.PointCloud).OnTick());
        // The lists and the mesh are made once and shared by the three cloud steps, so their
        // growth falls into the warm-up. The points must be fetched first, because the next step
        // sets them as vertices and the one after it puts indices on that mesh.
        var cloudPoints = new List<System.Numerics.Vector3>();
        var cloudIndices = Enumerable.Range(0, 2000).ToList();
        var cloudMesh = new ARPreview.Engine.Rendering.Mesh();
        // Each acquired point cloud is released in the same call, so none is held over thousands
        // of repeats.
        Measure("  cloud: get points", () => { var c = scene.Platform.Frame.AcquirePointCloud(); c.GetPoints(cloudPoints); c.Release(); });
        Measure("  cloud: clear + set vertices", () => { cloudMesh.Clear(); cloudMesh.SetVertices(cloudPoints); });
        Measure("  cloud: set indices", () => cloudMesh.SetIndices(cloudIndices, ARPreview.Engine.Rendering.MeshTopology.Points));
        Measure("world frame", () => scene.World.Frame(HeavyScene.Step));
        // One component stands for each exact type, and ToList settles the choice before the first
        // of them is ticked.
        foreach (var c in scene.World.FindComponents<ARPreview.Engine.Core.Component>().Distinct().GroupBy(static c => c.GetType()).Select(static g => g.First()).ToList())
        {
            // Planes and controller have lines of their own above.
            if (c is Common.TrackedPlaneVisualizer || c is Preview.WorldARController) continue;
            Measure("tick " + c.GetType().Name, c.OnTick);
            Measure("overlay " + c.GetType().Name, () => c.OnOverlay(scene.World.Overlay));
        }
    }

    /// <summary>The big model's window frame: mean times of the direct draw, our camera draw and our whole frame, and a picture of ours.</summary>
    private static int BigModelWindow(int triangles, bool whole, string? shot)
    {
        using var scene = new BigModelWindowScene(triangles, whole);
        // Draws the same world with the same camera at the same size, so its time can be set
        // against ours. Declared after the scene whose device it uses, it is disposed before it.
        using var direct = new DirectRaylibScene(scene.World, scene.MainCamera, scene.Platform.Room, scene.Device, HeavyScene.Width, HeavyScene.Height);
        Console.WriteLine($"drawn: {scene.Triangles()} triangles, {scene.Device.Stats.DrawCalls} draw calls");
        int n = 20;
        Console.WriteLine($"direct draw calls {direct.DrawCalls}, parts {direct.TimeParts()}");
        // Draw calls may return before the GPU has done the work; with Finish in the timed action
        // of both drawing paths, their figures cover the same span.
        MeasureFew("direct draw", n, () => { direct.Draw(); GlWindow.Finish(); });
        MeasureFew("our camera draw", n, () =>
        {
            // The camera is drawn between BeginFrame and EndFrame, without the rest that
            // scene.Frame does, which makes this the closer match to the direct draw.
            scene.Device.BeginFrame(scene.World);
            scene.Device.RenderCamera(scene.World, scene.MainCamera);
            scene.Device.EndFrame(scene.World);
            GlWindow.Finish();
        });
        Console.WriteLine($"  after it: {scene.Triangles()} triangles, {scene.Device.Stats.DrawCalls} draw calls");
        MeasureFew("our whole frame", n, () => { scene.Frame(); GlWindow.Finish(); });
        Console.WriteLine($"  after it: {scene.Triangles()} triangles, {scene.Device.Stats.DrawCalls} draw calls");
        // The same two measurements without shadows; the gap to the figures above is the cost of
        // shadows. The switch is set back before the method goes on.
        scene.Device.DrawsShadows = false;
        MeasureFew("our whole frame without shadows", n, () => { scene.Frame(); GlWindow.Finish(); });
        MeasureFew("our camera draw without shadows", n, () =>
        {
            scene.Device.BeginFrame(scene.World);
            scene.Device.RenderCamera(scene.World, scene.MainCamera);
            scene.Device.EndFrame(scene.World);
            GlWindow.Finish();
        });
        scene.Device.DrawsShadows = true;
        if (shot is null) return 0;
        var ours = Raylib_cs.Raylib.LoadImageFromTexture(scene.Device.ScreenTexture);
        // Textures drawn to by raylib have their rows bottom-up, so the image is turned over
        // before it is written.
        Raylib_cs.Raylib.ImageFlipVertical(ref ours);
        Raylib_cs.Raylib.ExportImage(ours, shot);
        // Raylib images lie in native memory that the garbage collector doesn't free.
        Raylib_cs.Raylib.UnloadImage(ours);
        direct.Draw();
        var theirs = Raylib_cs.Raylib.LoadImageFromTexture(direct.Picture);
        Raylib_cs.Raylib.ImageFlipVertical(ref theirs);
        // The second picture goes next to the first: "shot.png" gives "shot.direct.png".
        Raylib_cs.Raylib.ExportImage(theirs, Path.ChangeExtension(shot, ".direct.png"));
        Raylib_cs.Raylib.UnloadImage(theirs);
        return 0;
    }

    /// <summary>
    /// Bundle loads of a generated model in a loop, or with <paramref name="place"/> cold placements through the
    /// controller and their removal frames, for a profiler to sample (no window).
    /// </summary>
    private static int BigModelLoop(int triangles, int count, bool place)
    {
        using var model = new GridModel(triangles);
        var world = new ARPreview.Engine.Core.World(540, 960);
        // The rig looks for bundles in the generated model's folder, which must outlive it; the
        // using above keeps it until the method returns.
        var rig = new PlacementRig(model.Folder);
        string path = Path.Combine(model.Folder, model.Name + ARPreview.Engine.Assets.AssetBundle.FileExtension);
        var watch = Stopwatch.StartNew();
        // The number of full collections seen so far. It is brought up to date after each
        // placement, so a star in the output marks a placement during which a generation 2
        // collection ran.
        int collections = GC.CollectionCount(2);
        for (int i = 0; i < count; i++)
        {
            if (!place)
            {
                ARPreview.Engine.Assets.AssetBundle.LoadFromFile(world, path);
                continue;
            }
            long start = Stopwatch.GetTimestamp();
            rig.ForgetBundles();
            rig.Place(model.Name);
            rig.RemoveAll();
            // Single times are printed for up to 40 rounds; longer runs, meant for a profiler,
            // give just the mean.
            if (count <= 40) Console.Write($"{Stopwatch.GetElapsedTime(start).TotalMilliseconds:F2}{(GC.CollectionCount(2) > collections ? "*" : "")} ");
            collections = GC.CollectionCount(2);
        }
        Console.WriteLine($"{model.Name}: {watch.Elapsed.TotalMilliseconds / count:F2} ms a {(place ? "cold placement and removal frame" : "bundle load")}, {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} collections");
        return 0;
    }

    /// <summary>
    /// The fresh-process pair of <see cref="BigModelFreshProcessBenchmarks"/> traced: the warm-up on a small grid, then
    /// the first and the second cold placement with upload of the big one, each timed, with the methods compiled on the
    /// thread and the minor page faults during it. Their names: <c>DOTNET_JitDisasmSummary=1 stdbuf -oL</c> before the
    /// command puts the runtime's list of compiled methods between the marker lines.
    /// </summary>
    private static int BigModelFresh(int triangles)
    {
        using var warmUp = new GridModel(2_000);
        using var model = new GridModel(triangles);
        // Needed before the first PlaceAndUpload, which puts meshes on the GPU.
        GlWindow.Open(64, 64);
        var warm = new PlacementRig(warmUp.Folder);
        // The small grid goes through the same path twice, so code it compiles and set-up it
        // triggers aren't charged to the big model.
        PlaceAndUpload(warm, warmUp.Name);
        PlaceAndUpload(warm, warmUp.Name);
        ARPreview.Engine.Assets.LoaderWarmUp.Finish();
        // Made before the first marker line, so building the rig is left out of both placements.
        var rig = new PlacementRig(model.Folder);
        for (int i = 1; i <= 2; i++)
        {
            Console.WriteLine($"---- placement {i} of {model.Name}, {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} collections before");
            long start = Stopwatch.GetTimestamp();
            PlaceAndUpload(rig, model.Name);
            Console.WriteLine($"---- placement {i}: {Stopwatch.GetElapsedTime(start).TotalMilliseconds:F2} ms, {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} collections");
        }
        GlWindow.Close();
        return 0;
    }

    /// <summary>
    /// One cold placement, the upload of its meshes and the removal, each stage ending at its own
    /// timestamp. The bundles are forgotten first, so a second call with the same rig loads the
    /// model again.
    /// </summary>
    private static void PlaceAndUpload(PlacementRig rig, string name)
    {
        long start = Stopwatch.GetTimestamp();
        // These counters only go up, so each is read before and after and the difference printed.
        // The two JIT figures are for this thread; the page faults are for the whole process.
        long methods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var jitTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        long faults = MinorFaults();
        rig.ForgetBundles();
        rig.Place(name);
        // Taken before the line below is put together, so reading the counters again doesn't count
        // as placement.
        long placed = Stopwatch.GetTimestamp();
        Console.WriteLine($"     place: {System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - methods} methods compiled on this thread in {(System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitTime).TotalMilliseconds:F2} ms, {MinorFaults() - faults} minor page faults");
        // A new cache holds no meshes yet, so each one has to be uploaded. The block ends before
        // the next timestamp, so the upload time includes disposing the cache.
        using (var gpu = new ARPreview.App.Window.GpuMeshCache())
        {
            foreach (var filter in rig.World.FindComponents<ARPreview.Engine.Rendering.MeshFilter>())
            {
                if (filter.SharedMesh is { } mesh) gpu.Get(mesh);
            }
            GlWindow.Finish();
        }
        long uploaded = Stopwatch.GetTimestamp();
        rig.RemoveAll();
        Console.WriteLine($"     place {Stopwatch.GetElapsedTime(start, placed).TotalMilliseconds:F2} ms, upload {Stopwatch.GetElapsedTime(placed, uploaded).TotalMilliseconds:F2} ms, removal {Stopwatch.GetElapsedTime(uploaded).TotalMilliseconds:F2} ms");
    }

    // The process's minor page faults so far (the tenth field after the command of /proc/self/stat).
    private static long MinorFaults()
    {
        string stat = File.ReadAllText("/proc/self/stat");
        // The command name stands in brackets and may itself hold spaces or brackets, so splitting
        // starts two characters after the last ")". The process state is then item 0 and the minor
        // faults item 7: "42 (a b) S 1 42 42 0 -1 64 517" gives 517.
        return long.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[7], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The steps of a cold placement of a generated grid of that many triangles, each timed on its own.</summary>
    private static int BigModelSteps(int triangles)
    {
        using var model = new GridModel(triangles);
        GlWindow.Open(64, 64);
        var world = new ARPreview.Engine.Core.World(540, 960);
        string path = Path.Combine(model.Folder, model.Name + ARPreview.Engine.Assets.AssetBundle.FileExtension);
        byte[] file = File.ReadAllBytes(path);
        Console.WriteLine($"{model.Name}: glb {model.Glb.Length} B, bundle {file.Length} B");
        // Fewer rounds for bigger models, so the run takes about as long, but at least three:
        // 100,000 triangles give 20 rounds, 1,000,000 give 3.
        int n = Math.Max(3, 2_000_000 / triangles);
        MeasureFew("file read", n, () => File.ReadAllBytes(path));
        MeasureFew("archive open + model entry", n, () => { using var a = ARPreview.Engine.Assets.BundleArchive.Open(file); a.ReadInPlace(model.Name + ".glb"); });
        MeasureFew("glTF read", n, () => ARPreview.Engine.Assets.GltfDocument.Read(model.Glb, static _ => throw new FileNotFoundException()));
        MeasureFew("glTF read + template build", n, () => ARPreview.Engine.Assets.GltfPrefabLoader.Load(world, model.Glb, model.Name, static _ => throw new FileNotFoundException(), new ARPreview.Engine.Assets.LoadBudget()));
        MeasureFew("bundle load from file (all of the above)", n, () => ARPreview.Engine.Assets.AssetBundle.LoadFromFile(world, path));
        var template = ARPreview.Engine.Assets.AssetBundle.LoadFromFile(world, path)!.LoadAsset<ARPreview.Engine.Core.SceneObject>(model.Name)!;
        MeasureFew("clone of the template", n, () => world.Destroy(world.Instantiate(template)));
        // Gathered once outside the timed action, so the upload step doesn't include the search.
        // Meshes under inactive objects are wanted too.
        var meshes = template.GetComponentsInChildren<ARPreview.Engine.Rendering.MeshFilter>(includeInactive: true).Select(static f => f.SharedMesh!).ToList();
        MeasureFew("GPU upload + finish", n, () =>
        {
            // A new cache each round, since one that already held the meshes would have nothing to
            // upload.
            using var gpu = new ARPreview.App.Window.GpuMeshCache();
            foreach (var mesh in meshes) gpu.Get(mesh);
            GlWindow.Finish();
        });
        var rig = new PlacementRig(model.Folder);
        MeasureFew("forget the bundles", n, rig.ForgetBundles);
        // The placement is taken away through the controller within the same action, and that
        // removal is part of the figure.
        MeasureFew("cold placement (forget + place)", n, () => { rig.ForgetBundles(); rig.Place(model.Name); rig.Controller.RemoveVisualizer("-1"); });
        MeasureFew("removal frame", n, () => rig.RemoveAll());
        // Raylib's own loader on the same model as a yardstick; it starts from the file on disk,
        // so compare it with the steps above that include reading.
        MeasureFew("native LoadModel + finish + unload", n, () => GlWindow.LoadFinishAndUnload(model.GlbPath));
        GlWindow.Close();
        return 0;
    }

    /// <summary>
    /// The GPU upload of a generated grid's meshes as the window makes it, in a loop, each timed, with new buffers each
    /// time or (<paramref name="pooled"/>) those of the last upload, freed into a pool as the window's device frees them.
    /// </summary>
    private static int BigModelUpload(int triangles, int count, bool pooled)
    {
        using var model = new GridModel(triangles);
        GlWindow.Open(64, 64);
        var world = new ARPreview.Engine.Core.World(540, 960);
        var template = ARPreview.Engine.Assets.AssetBundle.LoadFromFile(world, Path.Combine(model.Folder, model.Name + ARPreview.Engine.Assets.AssetBundle.FileExtension))!.LoadAsset<ARPreview.Engine.Core.SceneObject>(model.Name)!;
        var meshes = template.GetComponentsInChildren<ARPreview.Engine.Rendering.MeshFilter>(includeInactive: true).Select(static f => f.SharedMesh!).ToList();
        // Lives outside the loop, so that buffers given back when one round's cache is disposed
        // are there for the next round to take.
        using var pool = new ARPreview.App.Window.GpuBufferPool();
        for (int i = 0; i < count; i++)
        {
            long start = Stopwatch.GetTimestamp();
            // The cache is disposed before the time is printed, so handing the buffers back or
            // freeing them is part of each figure. With a null pool the cache has no store of old
            // buffers to draw on.
            using (var gpu = new ARPreview.App.Window.GpuMeshCache { Buffers = pooled ? pool : null })
            {
                foreach (var mesh in meshes) gpu.Get(mesh);
                GlWindow.Finish();
            }
            if (count <= 40) Console.Write($"{Stopwatch.GetElapsedTime(start).TotalMilliseconds:F2} ");
        }
        Console.WriteLine();
        GlWindow.Close();
        return 0;
    }

    /// <summary>The stages of the first cold placement of a fresh process after a warm-up (none, loader or placement).</summary>
    private static int FirstPlacement(string model, string warmUp)
    {
        long w0 = Stopwatch.GetTimestamp();
        // Waits for the warm-up to end, so it can't run alongside the steps timed below. A word
        // other than "loader" or "placement" means no warm-up, and the time printed for it is then
        // close to zero.
        if (warmUp == "loader") ARPreview.Engine.Assets.LoaderWarmUp.Start().Wait();
        if (warmUp == "placement") App.Running.PlacementWarmUp.Start().Wait();
        long w1 = Stopwatch.GetTimestamp();
        // Marks in the output, so that the runtime's list of compiled methods (DOTNET_JitStdOutFile, JitDisasmSummary)
        // shows what each step compiled.
        Console.WriteLine("-- warm-up done");
        var rig = new PlacementRig();
        Console.WriteLine("-- rig made");
        long t0 = Stopwatch.GetTimestamp();
        rig.ForgetBundles();
        long t1 = Stopwatch.GetTimestamp();
        // Loads into a small world of its own before the placement, so first-use costs of the
        // loader show here and not in the placement, which loads the bundle again. A load that
        // returns null is passed over.
        var bundle = ARPreview.Engine.Assets.AssetBundle.LoadFromFile(new ARPreview.Engine.Core.World(1, 1), BenchAssets.BundleOf(model));
        bundle?.LoadAsset<ARPreview.Engine.Core.SceneObject>(model);
        long t2 = Stopwatch.GetTimestamp();
        Console.WriteLine("-- first bundle load done");
        rig.Place(model);
        long t3 = Stopwatch.GetTimestamp();
        rig.RemoveAll();
        long t4 = Stopwatch.GetTimestamp();
        double ms = 1000.0 / Stopwatch.Frequency;
        Console.WriteLine($"{model}, warm-up {warmUp} {(w1 - w0) * ms:F1} ms: forget {(t1 - t0) * ms:F2} ms, bundle load alone {(t2 - t1) * ms:F2} ms, placement (its own load again) {(t3 - t2) * ms:F2} ms, removal {(t4 - t3) * ms:F2} ms");
        return 0;
    }

    /// <summary>
    /// For steps that take milliseconds: two untimed calls, then the mean of n more, so n = 20 runs
    /// the action 22 times. Allocations aren't reported.
    /// </summary>
    private static void MeasureFew(string what, int n, Action action)
    {
        for (int i = 0; i < 2; i++) action();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) action();
        Console.WriteLine($"  {what,-40} {watch.Elapsed.TotalMilliseconds / n,8:F2} ms");
    }

    /// <summary>
    /// For steps that take microseconds. The action runs 8000 times in all, so it must be
    /// repeatable and clean up what it creates, or later calls measure a fuller world than earlier
    /// ones.
    /// </summary>
    private static void Measure(string what, Action action)
    {
        // Enough calls for the JIT to move hot code on to its optimised form and for reused
        // buffers to reach their full size before timing starts.
        for (int i = 0; i < 3000; i++) action();
        const int n = 5000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) action();
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Total milliseconds times 1000 over 5000 calls: 250 ms in all is 50.00 us a call. The
        // bytes are those allocated on the calling thread.
        Console.WriteLine($"  {what,-40} {watch.Elapsed.TotalMilliseconds * 1000 / n,8:F2} us {bytes / (double)n,8:F1} B");
    }
}
