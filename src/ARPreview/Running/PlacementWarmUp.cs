using System.Numerics;
using ARPreview.ArPlatform;
using ARPreview.Engine.Assets;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;
using Preview;

namespace ARPreview.App.Running;

/// <summary>
/// Places the built-in warm-up model (<see cref="LoaderWarmUp"/>) twice through the module, in a world and a simulated
/// session of their own, so that the user's first placement does not compile the placement's code (bundle loader,
/// controller, anchor, collider, notices) in its frame. The module keeps a static instance of each of its components,
/// which the app's own ones replace when they are made: so this must end before the app's world is built. The window
/// starts it before it opens and waits for it after, so that opening the window hides its cost.
/// </summary>
internal static class PlacementWarmUp
{
    private const float Step = 1f / 60f;

    public static Task Start() => Task.Run(static () =>
    {
        try
        {
            Run();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Nothing to do: the warm-up only saves time in the first placement.
        }
    });

    /// <summary>Places the warm-up model and removes it again, twice; whether it was placed both times.</summary>
    internal static bool Run()
    {
        string folder = Path.Combine(Path.GetTempPath(), $"arpreview-warm-up-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllBytes(Path.Combine(folder, LoaderWarmUp.ModelName + AssetBundle.FileExtension), LoaderWarmUp.Bundle());
            var world = new World(540, 960);
            var platform = new ArPlatform.ArPlatform(DeviceProfile.Default, new Room("empty", [], [], new ArPose(new Vector3(0, 1.4f, 0), Quaternion.Identity)), 1, new SilentLog());
            world.AddService<IArPlatform>(platform);
            world.Host.AttachActivity(new SilentHost());
            var camera = world.CreateObject("ARCamera");
            camera.Transform.Position = new Vector3(0, 1.4f, 0);
            camera.AddComponent<Camera>().IsMain = true;
            world.CreateObject(nameof(ResourceManager)).AddComponent<ResourceManager>().SetSavePath(folder);
            var controller = world.CreateObject(nameof(WorldARController)).AddComponent<WorldARController>();
            platform.CreateSession();
            platform.Resume();
            platform.Update();
            world.Frame(Step);
            bool placed = true;
            // Twice: the runtime makes a method's reflection call stub at its second call (the host notices go through
            // one), and the first such stub of a process also loads the machinery that makes them, about 2 ms that
            // the user's second placement would otherwise pay. The second id differs (an offset of 0) because the
            // first copy may still be ending, and an id that a tracking model carries is ignored.
            for (int i = 0; i < 2; i++)
            {
                controller.SetSelectedAsset(LoaderWarmUp.ModelName + (i == 0 ? "" : ":0"));
                world.Frame(Step);
                placed &= controller.addedAssets.Count == 1;
                controller.RemoveVisualizer("-1");
                world.Frame(Step);
            }
            LoaderWarmUp.Finish();
            return placed;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Takes every line (so that formatting them is compiled too) and keeps none.</summary>
    private sealed class SilentLog : IArLogSink
    {
        public bool Accepts(ArLogLevel level) => true;

        public void Write(ArLogLevel level, string text) { }
    }

    /// <summary>A host activity that receives the placement's notices and does nothing with them.</summary>
    private sealed class SilentHost
    {
        public void putModle() { }

        public void hideAsset(string id) { }

        public void resumeAsset(string id) { }

        public void destroyAsset(string id) { }
    }
}
