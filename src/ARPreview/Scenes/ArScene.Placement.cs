using System.Numerics;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.UI;
using Preview;

namespace ARPreview.App.Scenes;

internal static partial class ArScene
{
    /// <summary>Centre of the delete zone above the bottom edge of the display, in pixels.</summary>
    public const float DeleteZoneHeight = 120f;

    /// <summary>
    /// The bundle loader, and the controller with its scene settings: the plane root (hidden until a drag), the
    /// plane template (its plane visual is added with the plane visuals), and the delete widget near the bottom
    /// centre: the background that grows while a model is over the zone, the armed look <c>Delete_b</c> under the
    /// plain look <c>Delete_w</c> (so that the plain look shows while both are on), and the tip above them. None of
    /// the widget takes part in the UI hit test, so that a drag released over the zone counts.
    /// </summary>
    public static WorldARController AddPlacement(World world, SceneObject canvas)
    {
        world.CreateObject(nameof(ResourceManager)).AddComponent<ResourceManager>();

        var planeRoot = world.CreateObject("PlaneRoot");
        planeRoot.SetActive(false);
        var planeTemplate = world.CreateTemplate("TrackedPlane");
        planeTemplate.AddComponent<MeshFilter>();
        planeTemplate.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.PlaneGrid) { Name = "PlaneGrid", Color = new Color(1f, 1f, 1f, 0.6f), DoubleSided = true };

        var zone = new Vector3(world.Screen.Width / 2f, DeleteZoneHeight, 0);
        var bin = BinIcon();
        var backGround = Widget(world, canvas, "backGround", zone, 250, new Color(1, 1, 1, 0.1f), round: true);
        backGround.Transform.LocalScale = Vector3.Zero;
        var armed = Widget(world, canvas, "Delete_b", zone, 110, new Color(0.9f, 0.22f, 0.2f, 0.95f), round: true);
        Widget(world, armed, "icon", zone, 64, Color.White, sprite: bin);
        var plain = Widget(world, canvas, "Delete_w", zone, 110, new Color(0.1f, 0.1f, 0.12f, 0.55f), round: true);
        Widget(world, plain, "icon", zone, 64, Color.White, sprite: bin);
        armed.SetActive(false);
        plain.SetActive(false);

        var tips = world.CreateObject("tips", canvas.Transform);
        tips.Transform.Position = zone + new Vector3(0, 110, 0);
        var tipText = tips.AddComponent<LanguageText>();
        tipText.key = "DeleteTip";
        tipText.Value = "Drag a model onto the bin to delete it";
        tipText.Size = new Vector2(world.Screen.Width * 0.9f, 40);
        tipText.FontSize = 26;
        tipText.Color = Color.White;
        tips.SetActive(false);

        var controller = world.CreateObject(nameof(WorldARController)).AddComponent<WorldARController>();
        controller.planePrefabs = planeTemplate;
        controller.planeRoot = planeRoot.Transform;
        controller.Delete_b = armed;
        controller.Delete_w = plain.Transform;
        controller.tips = tips;
        controller.backGround = backGround.Transform;
        return controller;
    }

    private static SceneObject Widget(World world, SceneObject parent, string name, Vector3 position, float size, Color color, bool round = false, Texture? sprite = null)
    {
        var obj = world.CreateObject(name, parent.Transform);
        obj.Transform.Position = position;
        var image = obj.AddComponent<Image>();
        image.Size = new Vector2(size, size);
        image.Color = color;
        image.Round = round;
        image.Sprite = sprite;
        image.HitTestTarget = false;
        return obj;
    }

    // A white waste-bin glyph on a transparent ground: lid with handle, and a tapered body with three slits.
    private static Texture2D BinIcon()
    {
        const int size = 64;
        var icon = new Texture2D(size, size) { Name = "bin", TopRowFirst = true };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                bool handle = y is >= 8 and < 13 && x is >= 25 and < 39 && !(y >= 10 && x is >= 28 and < 36);
                bool lid = y is >= 13 and < 19 && x is >= 12 and < 52;
                int inset = 16 + (y - 22) / 8;
                bool body = y is >= 22 and < 58 && x >= inset && x < size - inset;
                bool slit = y is >= 28 and < 52 && (Math.Abs(x - 24) < 2 || Math.Abs(x - 32) < 2 || Math.Abs(x - 40) < 2);
                byte alpha = (byte)(handle || lid || (body && !slit) ? 255 : 0);
                int at = (y * size + x) * 4;
                icon.Pixels[at] = icon.Pixels[at + 1] = icon.Pixels[at + 2] = 255;
                icon.Pixels[at + 3] = alpha;
            }
        }
        icon.MarkChanged();
        return icon;
    }
}
