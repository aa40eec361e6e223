/*
 * Fills the components scene with canvas widgets and four cubes in world space. AddComponents is
 * the entry point of this code: it reads the screen size, lays the widgets out in pixels, builds
 * the two groups of cubes, and only then the tester and the buttons that act on those groups.
 * Caption, AddSlider and AddButton make the widgets, while Spinner and Solid make the 3D objects
 * from one mesh built by Cube. The helpers keep no state; what they share is passed in as
 * arguments.
 */
using System.Numerics;
using ARPreview.Engine.Core;
using ARPreview.Engine.Highlight;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.UI;

namespace ARPreview.App.Scenes;

/// <summary>
/// The small components on show: a pressed-look slider, two spinners (group A), a highlighted cube with a static
/// occluder beside it (group B), buttons bound to the two toggles of <c>test</c>, and a way back to the AR scene.
/// Captions are localized texts; this scene has no language table of its own, so they read the one that the AR
/// scene published, and keep their English scene texts when the app starts here.
/// </summary>
internal static partial class ComponentsScene
{
    private static readonly Color CaptionColor = new(0.9f, 0.9f, 0.92f);

    private static void AddComponents(World world, SceneObject canvasObject)
    {
        var canvas = canvasObject.Transform;
        // Read once, while the scene is built: every widget position and width below is a fixed
        // pixel value worked out from these two.
        float width = world.Screen.Width;
        float height = world.Screen.Height;

        Caption(world, canvas, "ComponentsTitle", "Components", new Vector2(width / 2, height - 50), 36);

        Caption(world, canvas, "ComponentsSliderCaption", "Custom slider", new Vector2(width / 2, height - 120), 24);
        AddSlider(world, canvas, new Vector2(width / 2, height - 170), width * 0.7f);

        // One mesh serves all four solids, so a change to its vertices would show on every one of
        // them.
        var cube = Cube(0.5f);
        // The cubes hang under the group object but the captions hang under the canvas, so
        // switching a group leaves its caption alone.
        var groupA = world.CreateObject("GroupA");
        Caption(world, canvas, "ComponentsSpinnerCaption", "Spinners", new Vector2(width / 2, height - 240), 24);
        Spinner(world, groupA.Transform, cube, new Vector3(-0.6f, 0.9f, 4f), new Color(0.95f, 0.55f, 0.2f), speeds: new Vector3(20, 30, 40));
        Spinner(world, groupA.Transform, cube, new Vector3(0.6f, 0.9f, 4f), new Color(0.3f, 0.7f, 0.95f), speeds: new Vector3(0, 90, 0));

        var groupB = world.CreateObject("GroupB");
        Caption(world, canvas, "ComponentsOccluderCaption", "Static occluder beside a highlighted object", new Vector2(width / 2, height * 0.47f), 22);
        var highlighted = Solid(world, groupB.Transform, "Highlighted", cube, new Vector3(-0.25f, -0.3f, 4.5f), new Color(0.4f, 0.85f, 0.45f));
        highlighted.AddComponent<OutlineHighlight>().ConstantOnImmediate(new Color(1f, 0.85f, 0.1f));
        // With cubes of side 0.5 the two only meet edge to edge at x = 0 (-0.5 to 0 and 0 to 0.5),
        // and stay 0.2 apart in depth: this one ends at z = 4.05, the highlighted one starts at
        // 4.25.
        var occluder = Solid(world, groupB.Transform, "Occluder", cube, new Vector3(0.25f, -0.4f, 3.8f), new Color(0.55f, 0.55f, 0.6f));
        occluder.AddComponent<StaticOccluderController>();

        var tester = world.CreateObject("test").AddComponent<test>();
        // Both groups must be set here, before the buttons below hand this instance's methods to
        // the user's clicks.
        tester.A = groupA;
        tester.B = groupB;
        // Each button is 0.42 of the width, so centres at 0.27 and 0.73 give spans of 0.06 to 0.48
        // and 0.52 to 0.94, with a gap of 0.04 between them.
        AddButton(world, canvas, "ComponentsTestA", "Toggle group A", new Vector2(width * 0.27f, 150), tester.Test_A);
        AddButton(world, canvas, "ComponentsTestB", "Toggle group B", new Vector2(width * 0.73f, 150), tester.Test_B);
        // The manager is looked up at the click, not while the scene is built; without one the
        // click does nothing.
        AddButton(world, canvas, "ComponentsBackToAr", "Back to AR", new Vector2(width / 2, 60), () => ScenceManager.Instance?.LoadScence(ArScene.Name));
    }

    private static LanguageText Caption(World world, Transform parent, string key, string sceneText, Vector2 position, int fontSize)
    {
        var obj = world.CreateObject(key, parent);
        obj.Transform.Position = new Vector3(position, 0);
        var text = obj.AddComponent<LanguageText>();
        text.Size = new Vector2(world.Screen.Width - 20, fontSize * 1.6f);
        text.FontSize = fontSize;
        text.Color = CaptionColor;
        text.Value = sceneText;
        text.key = key;
        return text;
    }

    private static void AddSlider(World world, Transform parent, Vector2 position, float length)
    {
        var obj = world.CreateObject("CustomSlider", parent);
        obj.Transform.Position = new Vector3(position, 0);
        var slider = obj.AddComponent<CustomSlider>();
        slider.Size = new Vector2(length, 40);
        slider.Direction = SliderDirection.LeftToRight;
        slider.Value = 0.4f;
        // Background, fill and handle are made from back to front, since a later sibling is drawn
        // over an earlier one.
        slider.Background = SliderPart(world, obj.Transform, "Background", new Vector2(length, 12), new Color(0.45f, 0.45f, 0.5f));
        slider.Fill = SliderPart(world, obj.Transform, "Fill", new Vector2(length, 12), new Color(0.3f, 0.65f, 1f));
        slider.Handle = SliderPart(world, obj.Transform, "Handle", new Vector2(28, 28), Color.White);
        slider.Handle.Round = true;
    }

    private static Image SliderPart(World world, Transform parent, string name, Vector2 size, Color color)
    {
        var image = world.CreateObject(name, parent).AddComponent<Image>();
        image.Size = size;
        image.Color = color;
        // Leaves the pointer to the slider itself: a part that took the hit would stand between
        // the two.
        image.HitTestTarget = false;
        return image;
    }

    private static void AddButton(World world, Transform parent, string key, string sceneText, Vector2 position, Action onClick)
    {
        var obj = world.CreateObject(key + "Button", parent);
        obj.Transform.Position = new Vector3(position, 0);
        var button = obj.AddComponent<Button>();
        button.Size = new Vector2(world.Screen.Width * 0.42f, 70);
        button.Color = new Color(0.22f, 0.25f, 0.32f);
        button.Clicked += onClick;
        // The child caption gets the same position as the button because Position is absolute, not
        // an offset from the parent.
        var caption = Caption(world, obj.Transform, key, sceneText, position, 22);
        // Replaces the nearly screen-wide box that Caption sets, so that the text is laid out
        // within the button.
        caption.Size = button.Size;
    }

    private static void Spinner(World world, Transform parent, Mesh mesh, Vector3 position, Color color, Vector3 speeds)
    {
        var spinner = Solid(world, parent, "Spinner", mesh, position, color).AddComponent<RotationController>();
        (spinner.speedX, spinner.speedY, spinner.speedZ) = (speeds.X, speeds.Y, speeds.Z);
    }

    private static SceneObject Solid(World world, Transform parent, string name, Mesh mesh, Vector3 position, Color color)
    {
        var obj = world.CreateObject(name, parent);
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        // A material for each object, unlike the shared mesh, so that recolouring one solid leaves
        // the others as they are.
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Lit) { Color = color };
        return obj;
    }

    /// <summary>A cube centred on the origin; each face is wound clockwise seen from outside.</summary>
    private static Mesh Cube(float size)
    {
        (Vector3 Normal, Vector3 U, Vector3 V)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        float h = size / 2;
        // Four vertices for each of six faces: a corner is not shared between faces, because it
        // needs a different normal on each. The 36 indices are two triangles for each face.
        var vertices = new Vector3[24];
        var normals = new Vector3[24];
        var indices = new int[36];
        for (int f = 0; f < faces.Length; f++)
        {
            var (n, u, v) = faces[f];
            // Centre of the face. For size 0.5 the first face (n = +X, u = +Y, v = +Z) has its
            // centre at (0.25, 0, 0) and its first corner at (0.25, -0.25, -0.25).
            var c = n * h;
            int b = f * 4;
            vertices[b] = c - (u + v) * h;
            vertices[b + 1] = c + (v - u) * h;
            vertices[b + 2] = c + (u + v) * h;
            vertices[b + 3] = c + (u - v) * h;
            for (int i = 0; i < 4; i++) normals[b + i] = n;
            // cross(u, v) = n, so (0, 2, 1) and (0, 3, 2) wind clockwise seen along −n.
            int[] quad = [b, b + 2, b + 1, b, b + 3, b + 2];
            // Six indices for each face, against four vertices: face 2 starts at vertex 8 and at
            // index 12.
            quad.CopyTo(indices, f * 6);
        }
        var mesh = new Mesh { Name = "Cube" };
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetTriangles(indices);
        return mesh;
    }
}
