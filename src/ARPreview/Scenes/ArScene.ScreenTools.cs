using System.Numerics;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.UI;
using Common;

namespace ARPreview.App.Scenes;

internal static partial class ArScene
{
    /// <summary>Toast, frame-rate counter and display watcher.</summary>
    public static void AddScreenTools(World world, SceneObject canvas)
    {
        AddToast(world, canvas);
        world.CreateObject("FPSCounter").AddComponent<FPSCounter>();
        var watcher = world.CreateObject("DeviceChanged");
        watcher.AddComponent<DeviceChanged>();
        watcher.AddComponent<DisplayChangeLog>();
    }

    /// <summary>
    /// The toast hides its own object, and the host reaches only active objects; so the object the host addresses,
    /// "Toast", stays active and hands each message to the toast panel below it.
    /// </summary>
    private static void AddToast(World world, SceneObject canvas)
    {
        var receiver = world.CreateObject("Toast", canvas.Transform);
        receiver.Transform.Position = new Vector3(world.Screen.Width / 2f, world.Screen.Height * 0.22f, 0);
        receiver.AddComponent<ToastReceiver>();

        var panel = world.CreateObject("ToastPanel", receiver.Transform);
        var image = world.CreateObject("Image", panel.Transform).AddComponent<Image>();
        image.Size = new Vector2(world.Screen.Width * 0.8f, 90);
        image.Color = new Color(0.1f, 0.1f, 0.1f, 0.75f);
        image.HitTestTarget = false;
        var text = world.CreateObject("Text", panel.Transform).AddComponent<Text>();
        text.Size = new Vector2(world.Screen.Width * 0.75f, 80);
        text.FontSize = 28;
        text.Color = Color.White;
        panel.AddComponent<Toast>();
    }
}
