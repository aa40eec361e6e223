using System.Numerics;
using ARPreview.Engine.Core;

namespace ARPreview.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's +Z. Screen points are pixels with the origin at the
/// bottom-left; their z is the depth along the view direction in world units.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.05f;
    public float FarClip { get; set; } = 100f;
    public Color ClearColor { get; set; } = Color.Black;
    public int CullingMask { get; set; } = Layers.Everything;
    /// <summary>Order of drawing among cameras; lower first.</summary>
    public float Depth { get; set; }
    /// <summary>The scene's main camera (the one the AR platform moves).</summary>
    public bool IsMain { get; set; }
    public RenderTexture? TargetTexture { get; set; }
    public ICameraBackground? Background { get; set; }

    public int PixelWidth => TargetTexture?.Width ?? World.Screen.Width;
    public int PixelHeight => TargetTexture?.Height ?? World.Screen.Height;
    public float Aspect => PixelHeight == 0 ? 1f : (float)PixelWidth / PixelHeight;

    internal override bool WantsTick => false;

    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out var view) ? view : Matrix4x4.Identity;
        }
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, WorldToCameraMatrix);
        float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float z = v.Z;
        float ndcX = v.X / (z * t * Aspect);
        float ndcY = v.Y / (z * t);
        return new Vector3((ndcX + 1f) * 0.5f * PixelWidth, (ndcY + 1f) * 0.5f * PixelHeight, z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float ndcX = screen.X / PixelWidth * 2f - 1f;
        float ndcY = screen.Y / PixelHeight * 2f - 1f;
        float z = screen.Z;
        var local = new Vector3(ndcX * t * Aspect * z, ndcY * t * z, z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var far = ScreenToWorldPoint(new Vector3(screen, 1f));
        var origin = Transform.Position;
        return new Ray(origin, Vector3.Normalize(far - origin));
    }

    /// <summary>
    /// Takes the view of <paramref name="other"/>: its place, turn, field of view, clip planes, clear colour and
    /// background (what a capture camera needs to draw what that camera shows); its target and mask stay its own.
    /// </summary>
    public void TakeViewOf(Camera other)
    {
        Transform.Position = other.Transform.Position;
        Transform.Rotation = other.Transform.Rotation;
        FieldOfView = other.FieldOfView;
        NearClip = other.NearClip;
        FarClip = other.FarClip;
        ClearColor = other.ClearColor;
        Background = other.Background;
    }

    /// <summary>Draws this camera's view now, into its target texture (or the screen).</summary>
    public void Render() => World.Drawing.RenderCamera(World, this);
}
