using ARPreview.App.Running;
using Raylib_cs;

namespace ARPreview.App.Window;

/// <summary>Model files dropped on the window: each is packed into the bundle folder and placed.</summary>
internal sealed class DroppedModels(PreviewApp app, Action<string, string, string> send)
{
    public void Take()
    {
        var files = Raylib.LoadDroppedFiles();
        try
        {
            for (uint i = 0; i < files.Count; i++)
            {
                string path = files[i];
                string extension = Path.GetExtension(path).ToLowerInvariant();
                if (extension is not (".glb" or ".gltf"))
                {
                    app.World.Log.Warning($"dropped {Path.GetFileName(path)}: only .glb and .gltf models can be placed");
                    continue;
                }
                Place(path);
            }
        }
        finally
        {
            Raylib.UnloadDroppedFiles(files);
        }
    }

    /// <summary>Packs <paramref name="model"/> into the bundle folder and places it; a model that does not pack is logged.</summary>
    public void Place(string model)
    {
        string? name = Packing.ModelPacker.PackInto(model, app.Options.BundlesDirectory, out string? problem);
        if (name is null)
        {
            app.World.Log.Warning($"{Path.GetFileName(model)} not packed: {problem}");
            return;
        }
        send("WorldARController", "SetSelectedAsset", name);
    }
}
