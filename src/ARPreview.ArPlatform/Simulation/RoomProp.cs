using System.Numerics;

namespace ARPreview.ArPlatform;

/// <summary>A box in the room, drawn for the eye and hit by the platform's rays (feature points, no planes).</summary>
public sealed class RoomProp
{
    private readonly Quaternion _inverseRotation;

    public RoomProp(string name, Vector3 center, Vector3 size, Quaternion rotation, Vector4 color, bool solid = true)
    {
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

    /// <summary>Distance along the ray to the box surface seen from outside, or no hit.</summary>
    internal bool Intersect(Vector3 origin, Vector3 direction, out float distance)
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
