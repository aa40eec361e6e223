using System.Numerics;
using ARPreview.App.Window;
using ARPreview.Engine.Animation;
using ARPreview.Engine.Assets;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;
using Raylib_cs;

namespace ARPreview.Bench.Rigs;

/// <summary>
/// The skinned tubes (<see cref="SkinnedTubeModel"/>) alone, without the room, its picture or its shadows: a world of
/// one camera and <c>models</c> playing tubes side by side, drawn by the window's drawing device into a hidden
/// window's GL at 540 x 960 (under xvfb-run: Xvfb's software GL). A frame is the players' poses, the bending and the
/// tubes' draw, so that the cost of the bending is most of it.
/// </summary>
public sealed class SkinnedModelsAlone : IDisposable
{
    public const float Step = 1f / 60f;

    private readonly TextPainter _text;
    private readonly SkinnedTubeModel _tube;

    public SkinnedModelsAlone(int models, int vertices, int joints)
    {
        GlWindow.Open(HeavyScene.Width, HeavyScene.Height);
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        _text = new TextPainter();
        Device = new RaylibDrawingDevice(HeavyScene.Width, HeavyScene.Height, _text);
        World = new World(HeavyScene.Width, HeavyScene.Height, Device);
        _tube = new SkinnedTubeModel(vertices, joints, copies: 0);
        var bytes = AssetBundleWriter.ToBytes([new BundleEntry(_tube.Name, BundleAssetKind.Prefab, _tube.Name + ".glb", _tube.Glb)], new Dictionary<string, byte[]>());
        var bundle = AssetBundle.LoadFromMemory(World, bytes, _tube.Name, out string? problem) ?? throw new InvalidOperationException(problem);
        var template = bundle.LoadAsset<SceneObject>(_tube.Name) ?? throw new InvalidOperationException("The bundle has no tube.");

        var camera = World.CreateObject("camera").AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.ClearColor = ARPreview.Engine.Rendering.Color.Black;
        camera.Transform.SetPositionAndRotation(new Vector3(0, 0.5f, -1.6f), Quaternion.Identity);
        for (int k = 0; k < models; k++)
        {
            // Three a row, 0.3 m apart; the second row 0.4 m further away.
            World.Instantiate(template, position: new Vector3(((k % 3) - 1) * 0.3f, 0, (k / 3) * 0.4f), rotation: Quaternion.Identity);
        }
        foreach (bool gpu in new[] { false, true })
        {
            Device.SkinsOnGpu = gpu;
            for (int i = 0; i < 5; i++) World.Frame(Step);
            if (Device.Stats.Triangles < (long)models * _tube.TriangleCount) throw new InvalidOperationException($"{Device.Stats.Triangles} triangles drawn, fewer than the {models} tubes'.");
        }
        Players = [.. World.FindComponents<AnimationPlayer>()];
    }

    internal RaylibDrawingDevice Device { get; }

    public World World { get; }

    public List<AnimationPlayer> Players { get; }

    /// <summary>Whether the tubes play their clip (else they hold their pose: nothing is bent again or uploaded).</summary>
    public bool Playing
    {
        set
        {
            foreach (var player in Players) player.Enabled = value;
        }
    }

    public void Frame() => World.Frame(Step);

    public void Dispose()
    {
        Device.Dispose();
        _text.Dispose();
        _tube.Dispose();
        GlWindow.Close();
    }
}
