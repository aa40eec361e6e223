using System.Numerics;
using ARPreview.ArPlatform;

namespace ARPreview.App.Rendering;

/// <summary>
/// The soft dark patch under a model on a horizontal surface of the room, where the light around the room cannot
/// reach: a rectangle of the model's footprint on the surface (turned with the model), darkest inside and fading
/// out over <see cref="Spread"/>. It is darkest when the model stands on the surface and gone when the model is
/// <see cref="FadeHeight"/> or more above it, so that a model in the air has none.
/// </summary>
/// <param name="Center">The footprint's centre, on the surface (its y is the surface's height).</param>
/// <param name="HalfSize">Half the footprint along <paramref name="Axis"/> and across it, in metres.</param>
/// <param name="Axis">The footprint's first axis: a horizontal unit vector given as (x, z).</param>
/// <param name="Strength">0 (none) to 1 (standing on the surface).</param>
/// <param name="Spread">How far past the footprint the darkness fades out, in metres.</param>
internal readonly record struct ContactShadow(Vector3 Center, Vector2 HalfSize, Vector2 Axis, float Strength, float Spread)
{
    /// <summary>How far above or below its centre's height a point still takes the contact shadow, in metres.</summary>
    public const float HeightReach = 0.03f;

    /// <summary>How far from the centre (across the surface) the darkening reaches at most: the footprint's corner plus the spread.</summary>
    public float Reach => HalfSize.Length() + Spread;

    /// <summary>A model this high or higher above the surface under it has no contact shadow.</summary>
    public const float FadeHeight = 0.3f;

    /// <summary>A surface is horizontal enough to take a contact shadow when its normal's y is at least this.</summary>
    public const float MinUpward = 0.9f;

    /// <summary>The surface under a model is looked for from this high above the model's lowest point at most.</summary>
    private const float SearchLift = 0.25f;

    /// <summary>
    /// The contact shadow of a model whose parts' bounds (in their own space) stand in the world by the given
    /// matrices: the footprint along the model's own x and z turned flat (<paramref name="modelRight"/>), on the
    /// room's horizontal surface or solid prop top first met straight below its centre. None when nothing
    /// horizontal is below or the model is too high above it.
    /// </summary>
    public static ContactShadow? Find(Room room, Vector3 modelRight, ReadOnlySpan<(Vector3 Min, Vector3 Max, Matrix4x4 ToWorld)> parts)
    {
        Vector2 axis = new(modelRight.X, modelRight.Z);
        axis = axis.LengthSquared() > 1e-8f ? Vector2.Normalize(axis) : Vector2.UnitX;
        Vector2 across = new(-axis.Y, axis.X);

        float minA = float.PositiveInfinity, maxA = float.NegativeInfinity, minB = float.PositiveInfinity, maxB = float.NegativeInfinity;
        float bottom = float.PositiveInfinity, top = float.NegativeInfinity;
        foreach (var (min, max, toWorld) in parts)
        {
            for (int i = 0; i < 8; i++)
            {
                Vector3 local = new((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
                Vector3 world = Vector3.Transform(local, toWorld);
                Vector2 flat = new(world.X, world.Z);
                float a = Vector2.Dot(flat, axis), b = Vector2.Dot(flat, across);
                (minA, maxA, minB, maxB) = (MathF.Min(minA, a), MathF.Max(maxA, a), MathF.Min(minB, b), MathF.Max(maxB, b));
                (bottom, top) = (MathF.Min(bottom, world.Y), MathF.Max(top, world.Y));
            }
        }
        if (!float.IsFinite(minA + maxA + minB + maxB + bottom + top)) return null;

        Vector2 middle = (axis * ((minA + maxA) * 0.5f)) + (across * ((minB + maxB) * 0.5f));
        var start = new Vector3(middle.X, bottom + MathF.Min(SearchLift, (top - bottom) * 0.5f), middle.Y);
        if (!room.Raycast(start, -Vector3.UnitY, float.MaxValue, out RoomHit hit) || hit.Normal.Y < MinUpward) return null;

        float height = MathF.Max(0f, bottom - hit.Point.Y);
        float strength = 1f - (height / FadeHeight);
        if (strength <= 0f) return null;
        var half = new Vector2((maxA - minA) * 0.5f, (maxB - minB) * 0.5f);
        // A wider model darkens a wider ring round it; the patch also spreads as the model rises.
        float spread = (0.35f * MathF.Min(half.X, half.Y)) + 0.04f + (0.5f * height);
        return new ContactShadow(new Vector3(middle.X, hit.Point.Y, middle.Y), half, axis, strength, spread);
    }
}
