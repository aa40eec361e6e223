using System.Numerics;
using System.Runtime.CompilerServices;

namespace ARPreview.ArPlatform;

/// <summary>
/// A flat rectangle of the room that the platform can detect as planes: <see cref="Size"/> is its extent
/// along its local x and z axes, its local +Y (<see cref="Normal"/>) is the side it is seen from.
/// </summary>
public sealed class RoomSurface
{
    private readonly Quaternion _inverseRotation;

    public RoomSurface(string name, Vector3 center, Vector2 size, Quaternion rotation, ArPlaneType planeType, ArSemanticLabel label, Vector4 color, RoomMaterialKind material = RoomMaterialKind.Plain)
    {
        Material = material;
        Name = name;
        Center = center;
        Size = size;
        Rotation = Quaternion.Normalize(rotation);
        PlaneType = planeType;
        Label = label;
        Color = color;
        Normal = Vector3.Transform(Orientation.Up, Rotation);
        _inverseRotation = Quaternion.Conjugate(Rotation);
    }

    public string Name { get; }

    public Vector3 Center { get; }

    public Vector2 Size { get; }

    public Quaternion Rotation { get; }

    public Vector3 Normal { get; }

    public ArPlaneType PlaneType { get; }

    public ArSemanticLabel Label { get; }

    /// <summary>Colour for drawing, RGBA each 0 to 1.</summary>
    public Vector4 Color { get; }

    /// <summary>What the surface is made of: its texture, and the detail a tracker finds on it.</summary>
    public RoomMaterialKind Material { get; }

    public Vector2 HalfSize => Size * 0.5f;

    /// <summary>A surface-local (x, z) point in world coordinates.</summary>
    public Vector3 ToWorld(Vector2 local) => Center + Vector3.Transform(new Vector3(local.X, 0f, local.Y), Rotation);

    /// <summary>
    /// Where a surface-local (x, z) point lies on the surface's texture, in metres from its (-x, -z) corner
    /// along local x and z: the picture and the tracker use the same mapping.
    /// </summary>
    public Vector2 TextureMetres(Vector2 local) => local + HalfSize;

    public Vector2 ToLocal(Vector3 world)
    {
        Vector3 local = Vector3.Transform(world - Center, _inverseRotation);
        return new Vector2(local.X, local.Z);
    }

    /// <summary>Distance along the ray to the rectangle's visible side, or no hit.</summary>
    // The room's occlusion bake at start casts millions of rays: compiled optimised at once (see RoomOcclusion.At).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Intersect(Vector3 origin, Vector3 direction, out float distance, out Vector2 local)
    {
        distance = 0f;
        local = default;
        float facing = Vector3.Dot(direction, Normal);
        if (facing >= -1e-6f)
        {
            return false;
        }

        float t = Vector3.Dot(Center - origin, Normal) / facing;
        if (t <= 0f)
        {
            return false;
        }

        Vector2 p = ToLocal(origin + (direction * t));
        Vector2 h = HalfSize;
        if (MathF.Abs(p.X) > h.X || MathF.Abs(p.Y) > h.Y)
        {
            return false;
        }

        distance = t;
        local = p;
        return true;
    }
}
