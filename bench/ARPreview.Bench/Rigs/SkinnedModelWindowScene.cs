using System.Numerics;
using ARPreview.App.Window;
using ARPreview.Engine.Animation;
using ARPreview.Engine.Core;
using Common;

namespace ARPreview.Bench.Rigs;

/// <summary>
/// One, three or six generated skinned models (<see cref="SkinnedTubeModel"/>) placed through the app's own AR scene
/// (<see cref="AppWindowWorld"/>, 540 x 960, the room's shadows on) at half their size, side by side in two rows in
/// front of the phone, all playing their clip: every frame poses every joint, bends every tube and draws it and its
/// shadow. <see cref="SkinsOnGpu"/> picks where the bending runs: in the window's vertex program, or on the CPU into
/// the drawn meshes' arrays, uploaded again every frame.
/// </summary>
public sealed class SkinnedModelWindowScene : IDisposable
{
    public const float Scale = 0.5f;

    private readonly SkinnedTubeModel _tube;
    private readonly AppWindowWorld _app;
    private readonly DragFinger _finger = new(new Vector2(HeavyScene.Width / 2f, HeavyScene.Height / 2f));

    public SkinnedModelWindowScene(int models, int vertices, int joints)
    {
        _tube = new SkinnedTubeModel(vertices, joints, models);
        _app = new AppWindowWorld(_tube.Folder, _finger);
        for (int k = 0; k < models; k++)
        {
            var model = _app.Place(_tube.Name + k, Scale);
            var rig = model.Transform.Children.FirstOrDefault(static c => c.SceneObject.Name == "rig") ?? throw new InvalidOperationException("The model has no rig node.");
            // Three a row, 0.25 m apart; the second row 0.3 m further away. In the model's own units (half a metre each).
            rig.LocalPosition += new Vector3(((k % 3) - 1) * 0.25f, 0, (k / 3) * 0.3f) / Scale;
            Models.Add(model);
        }
        for (int i = 0; i < 30; i++) Frame();
        foreach (bool gpu in new[] { false, true })
        {
            SkinsOnGpu = gpu;
            for (int i = 0; i < 3; i++) Frame();
            long drawn = Device.Stats.Triangles;
            if (drawn < (long)models * _tube.TriangleCount) throw new InvalidOperationException($"{drawn} triangles drawn, fewer than the {models} models' {models * (long)_tube.TriangleCount}: not every model is on the screen.");
        }
    }

    internal RaylibDrawingDevice Device => _app.Device;

    public World World => _app.World;

    public List<ARDiscoveryLogoVisualizer> Models { get; } = [];

    public SkinnedTubeModel Tube => _tube;

    /// <summary>Whether the window's vertex program bends the tubes (else the CPU does, before each upload).</summary>
    public bool SkinsOnGpu
    {
        get => Device.SkinsOnGpu;
        set => Device.SkinsOnGpu = value;
    }

    /// <summary>Whether the models play their clip (else they hold their pose: nothing is bent again).</summary>
    public bool Playing
    {
        get => Models[0].SceneObject.GetComponentInChildren<AnimationPlayer>()!.Enabled;
        set
        {
            foreach (var model in Models) model.SceneObject.GetComponentInChildren<AnimationPlayer>()!.Enabled = value;
        }
    }

    /// <summary>One whole frame of the engine, the draw with it.</summary>
    public void Frame() => World.Frame(AppWindowWorld.Step);

    public void Dispose()
    {
        _app.Dispose();
        _tube.Dispose();
    }
}
