using System.Numerics;
using ARPreview.App.Host;
using ARPreview.App.Scenes;
using ARPreview.App.Window;
using ARPreview.ArPlatform;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;
using Common;
using Preview;
using Raylib_cs;
using ArPlatformService = ARPreview.ArPlatform.ArPlatform;

namespace ARPreview.Bench.Rigs;

/// <summary>
/// One generated model of a given number of triangles (<see cref="GridModel"/>) placed through the app's own AR
/// scene in the heavy scene's room (<see cref="HeavyScene.RoomJson"/>), drawn by the window's drawing device into
/// a hidden window's GL at 540 x 960 (under xvfb-run: Xvfb's software GL), with the window's blending. The model
/// is placed at 0.4 of its size (the 1M grid is 2 m wide, 0.26 m high) and stood up to face the phone (its grid
/// node turned a quarter round X); <paramref name="centred"/>: its node moved so that the grid's middle is on the
/// placement point and all of it is on the screen, else its corner is there and it reaches past the screen's right
/// edge. A tap then selects it, so its outline is drawn. Nothing moves after the set-up: the frame is the steady
/// frame of a placed, selected model.
/// </summary>
public sealed class BigModelWindowScene : IDisposable
{
    public const float Step = 1f / 60f;

    private readonly GridModel _model;
    private readonly AppWindowWorld _app;
    private readonly DragFinger _finger = new(new Vector2(HeavyScene.Width / 2f, HeavyScene.Height / 2f));

    public BigModelWindowScene(int triangles, bool centred)
    {
        _model = new GridModel(triangles);
        _app = new AppWindowWorld(_model.Folder, _finger);
        var controller = _app.Controller;
        Model = _app.Place(_model.Name, 0.4f);
        var grid = Model.Transform.Children.FirstOrDefault(static c => c.SceneObject.Name == "grid") ?? throw new InvalidOperationException("The model has no grid node.");
        grid.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        if (centred) grid.LocalPosition -= CentreInRoot(Model.Transform);
        World.Frame(Step);
        _finger.Tap();
        World.Frame(Step);
        World.Frame(Step);
        if (controller.selectedAsset != Model || !Model.IsHighlighted) throw new InvalidOperationException("The tap did not select the model.");
        for (int i = 0; i < 30; i++) Frame();
        // All of it on the screen: every triangle drawn; else the part on the screen.
        int drawn = Triangles();
        if (centred ? drawn < triangles : drawn >= triangles || drawn < triangles / 4) throw new InvalidOperationException($"{drawn} triangles drawn of the model's {triangles} ({(centred ? "all" : "a part")} on the screen).");
    }

    /// <summary>The centre of the bounds of every mesh under <paramref name="root"/>, in the root's own space.</summary>
    private static Vector3 CentreInRoot(ARPreview.Engine.Core.Transform root)
    {
        Matrix4x4.Invert(root.LocalToWorldMatrix, out var toRoot);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var filter in root.SceneObject.GetComponentsInChildren<MeshFilter>(includeInactive: false))
        {
            if (filter.SharedMesh is not { } mesh) continue;
            var toRootOfMesh = filter.Transform.LocalToWorldMatrix * toRoot;
            for (int i = 0; i < 8; i++)
            {
                var (a, b) = mesh.Bounds;
                var corner = Vector3.Transform(new Vector3((i & 1) == 0 ? a.X : b.X, (i & 2) == 0 ? a.Y : b.Y, (i & 4) == 0 ? a.Z : b.Z), toRootOfMesh);
                (min, max) = (Vector3.Min(min, corner), Vector3.Max(max, corner));
            }
        }
        return (min + max) / 2f;
    }

    internal RaylibDrawingDevice Device => _app.Device;

    public World World => _app.World;

    public ArPlatformService Platform => _app.Platform;

    public Camera MainCamera => _app.MainCamera;

    public ARDiscoveryLogoVisualizer Model { get; }

    /// <summary>One whole frame of the engine, the draw with it.</summary>
    public void Frame() => World.Frame(Step);

    /// <summary>The triangles of the last frame's draw calls.</summary>
    public int Triangles() => (int)Device.Stats.Triangles;

    public void Dispose()
    {
        _app.Dispose();
        _model.Dispose();
    }
}
