using System.Numerics;

namespace ARPreview.ArPlatform;

/// <summary>Where a ray meets the room: on a surface or on a prop's face.</summary>
public readonly record struct RoomHit(float Distance, Vector3 Point, Vector3 Normal, RoomSurface? Surface, RoomProp? Prop)
{
    public RoomMaterialKind Material => Surface?.Material ?? Prop?.Material ?? RoomMaterialKind.Plain;

    /// <summary>The hit's place on the texture of what it hit, metres along the texture's axes.</summary>
    public Vector2 TextureMetres()
    {
        if (Surface is not null)
        {
            return Surface.TextureMetres(Surface.ToLocal(Point));
        }

        if (Prop is null)
        {
            return Vector2.Zero;
        }

        Vector3 local = Prop.ToLocal(Point);
        return Prop.TextureMetres(local, Prop.FaceOf(local));
    }

    /// <summary>
    /// How near the hit lies to the edges of what it hit, in metres: the smallest distance to a rim (an edge of
    /// the rectangle or of the box's face), and the second smallest (small as well near a corner).
    /// </summary>
    public (float Nearest, float Second) EdgeDistances()
    {
        if (Surface is not null)
        {
            Vector2 p = Surface.ToLocal(Point);
            Vector2 gap = Surface.HalfSize - Vector2.Abs(p);
            return (MathF.Min(gap.X, gap.Y), MathF.Max(gap.X, gap.Y));
        }

        if (Prop is null)
        {
            return (float.PositiveInfinity, float.PositiveInfinity);
        }

        Vector3 local = Prop.ToLocal(Point);
        (_, Vector3 u, Vector3 v) = RoomProp.Faces[Prop.FaceOf(local)];
        Vector3 h = Prop.Size * 0.5f;
        float gu = Vector3.Dot(h, u) - MathF.Abs(Vector3.Dot(local, u));
        float gv = Vector3.Dot(h, v) - MathF.Abs(Vector3.Dot(local, v));
        return (MathF.Min(gu, gv), MathF.Max(gu, gv));
    }
}
