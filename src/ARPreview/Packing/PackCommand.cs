using ARPreview.App.Cli;

namespace ARPreview.App.Packing;

/// <summary><c>arpreview pack</c>: one bundle per model file, printed as it is written.</summary>
public static class PackCommand
{
    public static int Run(PackArguments args, TextWriter output)
    {
        if (args.Name is not null && args.Models.Count != 1) throw new UsageException("--name needs exactly one model file");
        foreach (string model in args.Models)
        {
            if (!File.Exists(model)) throw new UsageException($"model file '{model}' does not exist");
            string extension = Path.GetExtension(model).ToLowerInvariant();
            if (extension is not (".glb" or ".gltf")) throw new UsageException($"model file '{model}' is not a .glb or .gltf file");
        }
        throw new UsageException("pack is not available in this build: the bundle packer is missing");
    }
}
