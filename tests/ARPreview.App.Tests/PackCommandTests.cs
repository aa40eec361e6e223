/*
 * Runs the pack and inspect commands in process through CommandLineInterface.Run, with string
 * writers standing for the console, and checks the exit code, the text written and the files left
 * behind. Input is a .glb taken out of a shipped bundle, a small text file written by the test, or
 * a shipped bundle itself. Each test has its own TempFolder, disposed when it ends, so no test
 * sees another's files.
 */
using System.IO.Compression;
using ARPreview.App.Cli;
using ARPreview.Tests.Shared;

namespace ARPreview.App.Tests;

/// <summary><c>arpreview pack</c>: one loadable bundle per model, named after the file or by --name.</summary>
public sealed class PackCommandTests
{
    /// <summary>A model file taken out of a shipped sample bundle.</summary>
    private static string ExtractModel(TempFolder folder, string name)
    {
        string bundle = Path.Combine(RepositoryFolders.Assets, "bundles", "chair.bundle");
        using var archive = ZipFile.OpenRead(bundle);
        // A bundle opens as a plain zip. First throws when no entry ends in .glb, so a changed
        // sample fails here and not in the command under test.
        var entry = archive.Entries.First(e => e.Name.EndsWith(".glb", StringComparison.OrdinalIgnoreCase));
        string path = folder.File(name);
        // This overload refuses to overwrite, so the name must be new in the folder.
        entry.ExtractToFile(path);
        return path;
    }

    /// <summary>
    /// Null leaves the option out, so armchair.glb gives armchair.bundle; "seat" replaces that name
    /// and gives seat.bundle.
    /// </summary>
    [Theory]
    [InlineData(null, "armchair")]
    [InlineData("seat", "seat")]
    public void Pack_writes_a_bundle_named_after_the_model_or_the_name_option(string? name, string expected)
    {
        using var folder = new TempFolder();
        string model = ExtractModel(folder, "armchair.glb");
        // Only a path: nothing here creates the folder, so pack has to.
        string output = folder.File("out");
        var stdout = new StringWriter();
        string[] args = name is null ? ["pack", model, "-o", output] : ["pack", model, "-o", output, "--name", name];

        int code = CommandLineInterface.Run(args, stdout, new StringWriter());

        Assert.Equal(CommandLineInterface.ExitOk, code);
        string bundle = Path.Combine(output, expected + ".bundle");
        Assert.True(File.Exists(bundle));
        Assert.Contains(bundle, stdout.ToString());
        // A second bundle or a leftover working file beside the bundle would fail this.
        Assert.Single(Directory.GetFiles(output));
    }

    [Fact]
    public void A_file_that_is_not_a_model_is_refused_with_exit_code_2()
    {
        using var folder = new TempFolder();
        string fake = folder.Write("broken.glb", "this is not a binary glTF file");
        var error = new StringWriter();

        int code = CommandLineInterface.Run(["pack", fake, "-o", folder.File("out")], new StringWriter(), error);

        Assert.Equal(CommandLineInterface.ExitUsage, code);
        Assert.Contains("broken.glb", error.ToString());
        // Holds both when the output folder was never made and when it was made but left without a
        // bundle.
        Assert.False(File.Exists(Path.Combine(folder.File("out"), "broken.bundle")));
    }

    [Theory]
    [InlineData("old.gltf", """{"asset": {"version": "1.0"}, "accessors": {}}""", "glTF 1.0, which this reader does not take; convert it to glTF 2.0")]
    [InlineData("draco.gltf", """{"asset": {"version": "2.0"}, "extensionsRequired": ["KHR_draco_mesh_compression"]}""", "gltf-transform copy in.glb out.glb")]
    public void A_refused_model_gives_one_line_naming_the_file_and_the_reason(string file, string json, string reason)
    {
        using var folder = new TempFolder();
        string model = folder.Write(file, json);
        var error = new StringWriter();

        int code = CommandLineInterface.Run(["pack", model, "-o", folder.File("out")], new StringWriter(), error);

        Assert.Equal(CommandLineInterface.ExitUsage, code);
        // Dropping empty entries keeps the closing line break from counting as a second line.
        string line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(model, line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
    }

    [Fact]
    public void Inspect_gives_a_shipped_bundle_as_json_and_refuses_what_the_reader_refuses()
    {
        using var folder = new TempFolder();
        var stdout = new StringWriter();
        int code = CommandLineInterface.Run(["inspect", Path.Combine(RepositoryFolders.Assets, "bundles", "fan.bundle"), "--json"], stdout, new StringWriter());

        Assert.Equal(CommandLineInterface.ExitOk, code);
        var report = System.Text.Json.Nodes.JsonNode.Parse(stdout.ToString())!;
        // These figures belong to fan.bundle and must change with it; max[1] is the second
        // component, compared to two decimals.
        Assert.Equal(652, (int)report["triangles"]!);
        Assert.Equal("run", (string)report["animations"]![0]!["name"]!);
        Assert.Equal(4.0, (double)report["animations"]![0]!["seconds"]!, 3);
        Assert.Equal(0.45, (double)report["bounds"]!["max"]![1]!, 2);
        // The indexer gives null for an absent property, so this asks only that each field is
        // there; an empty array passes.
        foreach (string field in new[] { "meshes", "vertices", "materials", "textures", "extensionsUsed", "extensionsRequired", "warnings" }) Assert.NotNull(report[field]);

        string old = folder.Write("old.gltf", """{"asset": {"version": "1.0"}}""");
        var error = new StringWriter();
        // Inspect is given a bare .gltf here, not a bundle, and refuses it by its version 1.0.
        Assert.Equal(CommandLineInterface.ExitUsage, CommandLineInterface.Run(["inspect", old], new StringWriter(), error));
        string line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"'{old}' cannot be inspected: ", line, StringComparison.Ordinal);
        Assert.Contains("convert it to glTF 2.0", line, StringComparison.Ordinal);
    }
}
