using System.IO.Compression;

namespace ARPreview.Bench.Rigs;

/// <summary>The repository's shipped assets, found above the benchmark binaries (which run from a generated folder).</summary>
public static class BenchAssets
{
    public static readonly string[] SampleModels = ["chair", "lamp", "picture", "plant", "rug", "sofa", "table"];

    /// <summary>The sample models a run measures: all, or those named (comma-separated) by ARPREVIEW_BENCH_MODELS.</summary>
    public static IEnumerable<string> ChosenModels() =>
        Environment.GetEnvironmentVariable("ARPREVIEW_BENCH_MODELS") is { Length: > 0 } chosen
            ? chosen.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(SampleModels.Contains)
            : SampleModels;

    private static readonly Lazy<string> Root = new(FindRepositoryRoot);

    /// <summary>Found once: the search touches the file system, which is no part of what the benchmarks measure.</summary>
    public static string RepositoryRoot => Root.Value;

    private static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "ARPreview.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "assets", "bundles"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("The repository's assets are not above the benchmark binaries.");
    }

    public static string Bundles => Path.Combine(RepositoryRoot, "assets", "bundles");

    public static string Data => Path.Combine(RepositoryRoot, "assets", "data");

    public static string DefaultRoom => Path.Combine(RepositoryRoot, "assets", "rooms", "living-room.json");

    /// <summary>A window run of the app as its command line would give it, in the default room, with the heavy host script or none.</summary>
    internal static App.Cli.RunOptions HeavyWindowRun(bool withScript = true, string size = "540x960") => App.Cli.RunOptionsResolver.Resolve(new App.Cli.RunArguments
    {
        Size = size,
        Bundles = Bundles,
        Room = DefaultRoom,
        Device = Path.Combine(RepositoryRoot, "assets", "devices", "ok.json"),
        Data = Data,
        Language = "English",
        Script = withScript ? Path.Combine(RepositoryRoot, "bench", "heavy.script") : null,
        Photos = Path.Combine(Path.GetTempPath(), "arpreview-bench-photos"),
    });

    public static string BundleOf(string model) => Path.Combine(Bundles, model + Engine.Assets.AssetBundle.FileExtension);

    /// <summary>The .glb model inside a sample bundle.</summary>
    public static byte[] GlbOf(string model)
    {
        using var zip = ZipFile.OpenRead(BundleOf(model));
        var entry = zip.Entries.First(static e => e.FullName.EndsWith(".glb", StringComparison.Ordinal));
        using var stream = entry.Open();
        var bytes = new byte[entry.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
