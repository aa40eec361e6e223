using System.Diagnostics;
using System.Numerics;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using ARPreview.App.Scenes;
using ARPreview.App.Window;
using ARPreview.ArPlatform;
using ARPreview.Engine.Assets;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.Rendering.Lighting;
using ARPreview.Tests.Shared;
using Raylib_cs;
using Color = ARPreview.Engine.Rendering.Color;
using Material = ARPreview.Engine.Rendering.Material;
using Mesh = ARPreview.Engine.Rendering.Mesh;

namespace ARPreview.App.Tests.Pictures;

/// <summary>
/// The window's real drawing device in the test process: a hidden window's GL context (on Xvfb, started here when
/// no display is set) on a thread of its own, a world with one camera, and the drawn display read back as the
/// user would see it (tone-mapped, sRGB). Scenes are built from engine meshes and materials, lit by a
/// <see cref="SceneLighting"/> and, where given, a known environment instead of a capture of the room.
/// </summary>
internal sealed partial class RenderHarness
{
    private static readonly Lock OneAtATime = new();

    private readonly RaylibDrawingDevice _device;
    private readonly List<SceneObject> _objects = [];

    private RenderHarness(int width, int height, RaylibDrawingDevice device)
    {
        _device = device;
        World = new World(width, height, device);
        var camera = World.CreateObject("camera");
        Camera = camera.AddComponent<Camera>();
        Camera.FieldOfView = 30f;
        Camera.ClearColor = Color.Black;
    }

    public World World { get; }

    public Camera Camera { get; }

    /// <summary>The window's drawing device the harness draws with.</summary>
    internal RaylibDrawingDevice Device => _device;

    public int Width => World.Screen.Width;

    public int Height => World.Screen.Height;

    /// <summary>Whether a window can be opened here: a display, or Xvfb to make one.</summary>
    public static bool Available => Xvfb.HasDisplay || OnPath("Xvfb");

    /// <summary>
    /// Opens the hidden window (and Xvfb if needed), runs <paramref name="body"/> on the window's thread with a
    /// harness of a <paramref name="width"/> x <paramref name="height"/> display, and closes everything again.
    /// </summary>
    public static void Run(int width, int height, Action<RenderHarness> body) => OnWindow(width, height, () =>
    {
        using var text = new TextPainter();
        using var device = new RaylibDrawingDevice(width, height, text);
        body(new RenderHarness(width, height, device));
    });

    /// <summary>
    /// Runs <paramref name="body"/> on a thread of its own with a hidden window of <paramref name="width"/> x
    /// <paramref name="height"/> open, its GL current there and blending as the window's (on an Xvfb of its own when
    /// no display is set), and closes everything again; one at a time in the process.
    /// </summary>
    /// <param name="visible">The window is shown (mapped on the display), for reading what the display shows of it.</param>
    public static void OnWindow(int width, int height, Action body, bool visible = false)
    {
        lock (OneAtATime)
        {
            using var display = Xvfb.HasDisplay ? null : new VirtualDisplay();
            ExceptionDispatchInfo? failure = null;
            var thread = new Thread(() =>
            {
                try
                {
                    Raylib.SetTraceLogLevel(TraceLogLevel.Error);
                    Raylib.SetConfigFlags(visible ? 0 : ConfigFlags.HiddenWindow);
                    Raylib.InitWindow(width, height, "ARPreview pictures");
                    if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the harness's window could not be opened");
                    try
                    {
                        WindowRunner.UseCaptureBlending();
                        body();
                    }
                    finally
                    {
                        Raylib.CloseWindow();
                    }
                }
                catch (Exception e)
                {
                    failure = ExceptionDispatchInfo.Capture(e);
                }
            });
            thread.Start();
            thread.Join();
            failure?.Throw();
        }
    }

    /// <summary>Puts the camera at <paramref name="position"/> looking at <paramref name="target"/>, the world's +Y up.</summary>
    public void LookAt(Vector3 position, Vector3 target)
    {
        var forward = Vector3.Normalize(target - position);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        var basis = new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1);
        Camera.Transform.SetPositionAndRotation(position, Quaternion.CreateFromRotationMatrix(basis));
    }

    /// <summary>Lights the models with this radiance all around (linear) instead of a capture.</summary>
    public void UseEnvironment(Func<Vector3, Vector3> radiance, int size = 16)
    {
        var map = new CubeMap(size);
        for (int face = 0; face < 6; face++)
        {
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++) map.Faces[face][(y * size) + x] = radiance(CubeMap.Direction(face, x, y, size));
            }
        }
        _device.UseEnvironment(map);
    }

    /// <summary>Adds an object showing <paramref name="mesh"/> in <paramref name="material"/> at <paramref name="position"/>.</summary>
    public SceneObject Add(Mesh mesh, Material material, Vector3 position, Quaternion? rotation = null)
    {
        var obj = World.CreateObject(mesh.Name);
        obj.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        _objects.Add(obj);
        return obj;
    }

    /// <summary>Adds a copy of <paramref name="template"/> (a model read from a bundle) at <paramref name="position"/>.</summary>
    public SceneObject Add(SceneObject template, Vector3 position, Quaternion? rotation = null)
    {
        var obj = World.Instantiate(template, position: position, rotation: rotation ?? Quaternion.Identity);
        _objects.Add(obj);
        return obj;
    }

    /// <summary>Adds a copy of the model of the shipped bundle <c>assets/bundles/NAME.bundle</c> at <paramref name="position"/>.</summary>
    public SceneObject AddShipped(string name, Vector3 position)
    {
        var bundle = AssetBundle.LoadFromFile(World, Path.Combine(RepositoryFolders.Assets, "bundles", name + AssetBundle.FileExtension), out var problem);
        Assert.True(bundle is not null, problem);
        return Add(bundle.LoadAsset<SceneObject>(name)!, position);
    }

    /// <summary>Removes every object added so far.</summary>
    public void Clear()
    {
        foreach (var obj in _objects) World.Destroy(obj);
        _objects.Clear();
        World.Frame(0f);
    }

    /// <summary>Draws the camera's picture into the display and reads it back, row 0 at the top.</summary>
    public Picture Draw()
    {
        int width = Width, height = Height;
        _device.BeginFrame(World);
        _device.RenderCamera(World, Camera);
        _device.EndFrame(World);
        var rgba = new byte[width * height * 4];
        _device.ReadPixels(null, 0, 0, width, height, rgba);
        var top = new byte[rgba.Length];
        for (int y = 0; y < height; y++) rgba.AsSpan((height - 1 - y) * width * 4, width * 4).CopyTo(top.AsSpan(y * width * 4));
        return new Picture(width, height, top);
    }

    /// <summary>
    /// Lights the world as the app does in <paramref name="room"/> with the phone at <paramref name="phone"/>: the
    /// light estimate's main light (its direction from the phone) and ambient light, and what the room places itself
    /// (its other lights, which the picture's program reads baked from its vertices, and a point or spot main light's place).
    /// </summary>
    public void LightAsThePlatformDoes(Room room, Vector3 phone)
    {
        var lighting = World.Lighting;
        var main = room.MainLight;
        var color = main.Color * main.Intensity;
        lighting.MainLightDirection = main.DirectionFrom(phone);
        lighting.MainLightColor = new Color(color.X, color.Y, color.Z);
        lighting.AmbientColor = new Color(room.Ambient.Color.X, room.Ambient.Color.Y, room.Ambient.Color.Z);
        lighting.AmbientIntensity = room.Ambient.Intensity;
        LightEstimateFollower.LightAsRoomPlacesIt(lighting, room);
    }

    /// <summary>
    /// The linear light before the tone map around <paramref name="world"/> (3 x 3 pixels, green) in a picture the
    /// camera drew, for light below 0.76, which the tone map takes 0.04 off (of 0.08 and more) or makes 6.25 L² of.
    /// </summary>
    public float LinearAt(Picture picture, Vector3 world)
    {
        var screen = Camera.WorldToScreenPoint(world);
        int cx = (int)screen.X, cy = Height - 1 - (int)screen.Y;
        float sum = 0;
        for (int y = cy - 1; y <= cy + 1; y++)
        {
            for (int x = cx - 1; x <= cx + 1; x++) sum += picture.Linear(x, y).Y;
        }
        float shown = sum / 9f;
        return shown >= 0.04f ? shown + 0.04f : 0.4f * MathF.Sqrt(shown);
    }

    /// <summary>
    /// The unit normal of the sphere of <paramref name="radius"/> at <paramref name="centre"/> seen through pixel
    /// (<paramref name="x"/>, <paramref name="y"/>) of the picture (row 0 at the top), or null where the pixel misses it.
    /// </summary>
    public Vector3? SphereNormal(int x, int y, Vector3 centre, float radius)
    {
        var ray = Camera.ScreenPointToRay(new Vector2(x + 0.5f, Height - y - 0.5f));
        var toCentre = centre - ray.Origin;
        float along = Vector3.Dot(toCentre, ray.Direction);
        float miss = toCentre.LengthSquared() - (along * along);
        if (miss > radius * radius) return null;
        float hit = along - MathF.Sqrt((radius * radius) - miss);
        return Vector3.Normalize(ray.Origin + (ray.Direction * hit) - centre);
    }

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Any(dir => File.Exists(Path.Combine(dir, name)));

    /// <summary>
    /// An Xvfb of this process's own, named in the process's native environment while it runs: the window library
    /// reads the display from there (the runtime's copy of the environment, and so every child process, is left alone).
    /// </summary>
    private sealed partial class VirtualDisplay : IDisposable
    {
        private readonly XvfbServer _xvfb;

        public VirtualDisplay()
        {
            _xvfb = new XvfbServer(640, 480);
            SetEnvironment("DISPLAY", _xvfb.Display, 1);
        }

        public void Dispose()
        {
            UnsetEnvironment("DISPLAY");
            _xvfb.Dispose();
        }

        [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
        private static partial int SetEnvironment(string name, string value, int overwrite);

        [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
        private static partial int UnsetEnvironment(string name);
    }
}

/// <summary>A test that draws with the window's device in the test process: skipped, with the reason, only where no display and no Xvfb exist.</summary>
public sealed class RenderFactAttribute : FactAttribute
{
    public RenderFactAttribute()
    {
        if (!RenderHarness.Available) Skip = "needs a display or Xvfb; neither is installed";
    }
}

/// <summary>A table of cases drawn with the window's device in the test process: skipped, with the reason, only where no display and no Xvfb exist.</summary>
public sealed class RenderTheoryAttribute : TheoryAttribute
{
    public RenderTheoryAttribute()
    {
        if (!RenderHarness.Available) Skip = "needs a display or Xvfb; neither is installed";
    }
}
