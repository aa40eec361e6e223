/*
 * Checks the name rule and every model path before creating the output folder, then packs the
 * models one by one in the order given. The failures caught here leave as a UsageException with
 * the path in its message.
 */
using ARPreview.App.Cli;
using ARPreview.Engine.Assets;

namespace ARPreview.App.Packing;

/// <summary><c>arpreview pack</c>: one bundle per model file, printed as it is written.</summary>
internal static class PackCommand
{
    public static int Run(PackArguments args, TextWriter output)
    {
        // A name given with no models is refused too, as the count must be exactly one.
        if (args.Name is not null && args.Models.Count != 1) throw new UsageException("--name needs exactly one model file");
        foreach (string model in args.Models)
        {
            if (!File.Exists(model)) throw new UsageException($"model file '{model}' does not exist");
            // Lower-cased so that "Chair.GLB" passes as .glb.
            string extension = Path.GetExtension(model).ToLowerInvariant();
            if (extension is not (".glb" or ".gltf")) throw new UsageException($"model file '{model}' is not a .glb or .gltf file");
        }
        try
        {
            Directory.CreateDirectory(args.OutputDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new UsageException($"-o '{args.OutputDirectory}' cannot be made: {e.Message}");
        }
        foreach (string model in args.Models)
        {
            try
            {
                string bundle = BundlePacker.Pack(model, args.OutputDirectory, args.Name, args.Animation);
                output.WriteLine($"{model} -> {bundle}");
            }
            catch (Exception e) when (e is BundlePackException or IOException or UnauthorizedAccessException)
            {
                // Ends the run: if the second of three models fails, the first stays packed and
                // printed, and the third is not tried.
                throw new UsageException($"'{model}' not packed: {e.Message}");
            }
        }
        return CommandLineInterface.ExitOk;
    }
}
