/*
 * Checks that AssetBundle.LoadFromFile and World.Data.Fetch turn down a pipe and an endless
 * device, the first with a null bundle and a reason, the second with an error on its request. Each
 * load runs through SpecialFiles.WithinSeconds with a limit of 10, because waiting on a pipe or
 * reading an endless device could otherwise hang the run.
 */
using ARPreview.Engine.Assets;
using ARPreview.Engine.Core;
using ARPreview.Tests.Shared;

namespace ARPreview.Engine.Tests.Assets;

/// <summary>Pipes and devices named like bundles or data files are refused at once: nothing blocks or reads for ever.</summary>
public sealed class IrregularFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("irregular-").FullName;

    public static TheoryData<string> Kinds() => ["pipe", "endless device"];

    /// <summary>
    /// The name counts for the pipe only; the device is returned under its own path, whatever name
    /// the test asks for.
    /// </summary>
    private string Make(string kind, string name) =>
        kind == "pipe" ? SpecialFiles.MakePipe(Path.Combine(_folder, name)) : SpecialFiles.EndlessDevice;

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_bundle_that_is_not_a_regular_file_is_refused(string kind)
    {
        string path = Make(kind, "chair.bundle");

        var (bundle, problem) = SpecialFiles.WithinSeconds(10, () => (AssetBundle.LoadFromFile(new World(64, 64), path, out var why), why));

        Assert.Null(bundle);
        Assert.Contains("not a regular file", problem);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_data_file_that_is_not_a_regular_file_is_an_error_of_its_request(string kind)
    {
        string path = Make(kind, "Language.csv");
        var world = new World(64, 64);

        var request = SpecialFiles.WithinSeconds(10, () => world.Data.Fetch(path));

        Assert.Null(request.Data);
        Assert.Contains("not a regular file", request.Error);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
