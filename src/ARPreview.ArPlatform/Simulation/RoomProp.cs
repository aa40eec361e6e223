using System.Numerics;
using System.Runtime.CompilerServices;

namespace ARPreview.ArPlatform;

/// <summary>A box in the room, drawn for the eye and hit by the platform's rays (feature points, no planes).</summary>
public sealed class RoomProp
{
    private readonly Quaternion _inverseRotation;

    public RoomProp(string name, Vector3 center, Vector3 size, Quaternion rotation, Vector4 color, bool solid = true, RoomMaterialKind material = RoomMaterialKind.Plain)
    {
        Material = material;
        Solid = solid;
        Name = name;
        Center = center;
        Size = size;
        Rotation = Quaternion.Normalize(rotation);
        Color = color;
        _inverseRotation = Quaternion.Conjugate(Rotation);
    }

    public string Name { get; }

    public Vector3 Center { get; }

    /// <summary>Full extent along the box's local axes, metres.</summary>
    public Vector3 Size { get; }

    public Quaternion Rotation { get; }

    /// <summary>Whether rays stop at the box; a rug is drawn but the floor under it is still found.</summary>
    public bool Solid { get; }

    /// <summary>Colour for drawing, RGBA each 0 to 1.</summary>
    public Vector4 Color { get; }

    /// <summary>What the box is made of: its texture, and the detail a tracker finds on it.</summary>
    public RoomMaterialKind Material { get; }

    /// <summary>
    /// The box's six faces in its own frame: the outward normal and the two axes that span the face, which are
    /// also the face's texture axes (u, v), for the picture and the tracker alike.
    /// </summary>
    public static ReadOnlySpan<(Vector3 Normal, Vector3 U, Vector3 V)> Faces => s_faces;

    private static readonly (Vector3 Normal, Vector3 U, Vector3 V)[] s_faces =
    [
        (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
    ];

    /// <summary>A point in the box's own frame, in world coordinates.</summary>
    public Vector3 ToWorld(Vector3 local) => Center + Vector3.Transform(local, Rotation);

    /// <summary>A world point in the box's own frame (centre at the origin, axes along its sides).</summary>
    public Vector3 ToLocal(Vector3 world) => Vector3.Transform(world - Center, _inverseRotation);

    /// <summary>
    /// Where a point on a face (in the box's frame) lies on the face's texture, in metres from the face's
    /// low corner along the face's (u, v) axes.
    /// </summary>
    public Vector2 TextureMetres(Vector3 local, int face)
    {
        (_, Vector3 u, Vector3 v) = Faces[face];
        Vector3 h = Size * 0.5f;
        return new Vector2(Vector3.Dot(local + h, u), Vector3.Dot(local + h, v));
    }

    /// <summary>The face of the box a point on its surface (in the box's frame) lies on: the axis it is nearest the side of.</summary>
    public int FaceOf(Vector3 local)
    {
        Vector3 h = Size * 0.5f;
        Vector3 gap = h - Vector3.Abs(local);
        if (gap.X <= gap.Y && gap.X <= gap.Z)
        {
            return local.X >= 0f ? 0 : 1;
        }

        if (gap.Y <= gap.Z)
        {
            return local.Y >= 0f ? 2 : 3;
        }

        return local.Z >= 0f ? 4 : 5;
    }

    /// <summary>Distance along the ray to the box surface seen from outside, or no hit.</summary>
    // The room's occlusion bake at start casts millions of rays: compiled optimised at once (see RoomOcclusion.At).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Intersect(Vector3 origin, Vector3 direction, out float distance)
    {
        Vector3 o = Vector3.Transform(origin - Center, _inverseRotation);
        Vector3 d = Vector3.Transform(direction, _inverseRotation);
        Vector3 h = Size * 0.5f;
        float near = float.NegativeInfinity;
        float far = float.PositiveInfinity;
        distance = 0f;
        if (!Slab(o.X, d.X, h.X, ref near, ref far) || !Slab(o.Y, d.Y, h.Y, ref near, ref far) || !Slab(o.Z, d.Z, h.Z, ref near, ref far))
        {
            return false;
        }

        if (near <= 0f)
        {
            return false;
        }

        distance = near;
        return true;
    }

    private static bool Slab(float origin, float direction, float half, ref float near, ref float far)
    {
        if (MathF.Abs(direction) < 1e-9f)
        {
            return origin >= -half && origin <= half;
        }

        float t1 = (-half - origin) / direction;
        float t2 = (half - origin) / direction;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
        }

        near = MathF.Max(near, t1);
        far = MathF.Min(far, t2);
        return near <= far;
    }
}
