using System.Numerics;

namespace ARPreview.App.Rendering;

/// <summary>
/// The view of the main light that a shadow map is drawn from, fitted tightly round the shadow casters' corners (so
/// that the map's texels are spent on the models alone), square across, and widened by <paramref name="Margin"/> so
/// that a soft edge filtered round a caster's rim still finds the map: for a directional light an orthographic box
/// along the direction the light travels (<see cref="Fit"/>); for a point or spot light a perspective view from the
/// light toward the casters (<see cref="FitFrom"/>), which holds every shadow they cast, as every ray from the light
/// that a caster stops runs through the view. <see cref="WorldToClip"/> takes a world point (row vector) to GL clip
/// space: x and y from −1 to 1 across the view, depth from −1 at the side toward the light to 1 at the far side
/// (in a perspective view after the division by w, the depth along the view's axis). A receiver beyond the far side
/// lies behind every caster.
/// </summary>
/// <param name="WidthMetres">The box's width across; a perspective view's at 1 m along its axis (at w, w times that).</param>
/// <param name="DepthMetres">The metres that the map's depth, 0 to 1, spans; a perspective view's at 1 m along its axis (at w, w² times that).</param>
internal readonly record struct ShadowFrustum(Matrix4x4 WorldToClip, float WidthMetres, float DepthMetres, float Margin)
{
    /// <summary>Room left before the nearest and after the farthest caster corner, along the light.</summary>
    public const float DepthPadding = 0.05f;

    /// <summary>A point or spot light nearer than this to the casters' nearest corner, along the way to them, is among them.</summary>
    public const float NearestFromLight = 0.1f;

    /// <summary>The widest a perspective view is made, as the tangent of its half angle (70°).</summary>
    public const float MaxHalfAngleTangent = 2.75f;

    /// <summary>
    /// The perspective view from a point or spot light at <paramref name="light"/> toward the casters' corners; where
    /// they lie round the light (among them, or wider than <see cref="MaxHalfAngleTangent"/> allows), the box along the
    /// way from the light to their centre, whose shadows fall as a distant light's would. Null when there are no corners.
    /// </summary>
    public static ShadowFrustum? FitFrom(Vector3 light, ReadOnlySpan<Vector3> corners, float margin)
    {
        if (corners.IsEmpty || !float.IsFinite(light.LengthSquared())) return null;
        Vector3 low = new(float.PositiveInfinity), high = new(float.NegativeInfinity);
        foreach (Vector3 corner in corners)
        {
            low = Vector3.Min(low, corner);
            high = Vector3.Max(high, corner);
        }
        Vector3 centre = (low + high) * 0.5f, toCentre = centre - light;
        if (!float.IsFinite(toCentre.LengthSquared()) || toCentre.LengthSquared() < 1e-8f) return Fit(Vector3.UnitY, corners, margin);
        var (right, up, forward) = Axes(Vector3.Normalize(toCentre));

        float near = float.PositiveInfinity, far = 0f, spread = 0f;
        foreach (Vector3 corner in corners)
        {
            Vector3 d = corner - light;
            float z = Vector3.Dot(d, forward);
            near = MathF.Min(near, z);
            far = MathF.Max(far, z);
            if (z > 0f) spread = MathF.Max(spread, MathF.Max(MathF.Abs(Vector3.Dot(d, right)), MathF.Abs(Vector3.Dot(d, up))) / z);
        }
        float tangent = near >= NearestFromLight ? spread + (margin / near) : float.PositiveInfinity;
        if (tangent > MaxHalfAngleTangent) return Fit(-toCentre, corners, margin);

        float n = MathF.Max(near - DepthPadding, near * 0.5f), f = far + DepthPadding;
        float k = 1f / tangent, a = (f + n) / (f - n), b = -2f * f * n / (f - n);
        float r = Vector3.Dot(light, right), u = Vector3.Dot(light, up), w = Vector3.Dot(light, forward);
        // clip = ((p − light) · right k, (p − light) · up k, (p − light) · forward a + b, (p − light) · forward).
        var worldToClip = new Matrix4x4(
            right.X * k, up.X * k, forward.X * a, forward.X,
            right.Y * k, up.Y * k, forward.Y * a, forward.Y,
            right.Z * k, up.Z * k, forward.Z * a, forward.Z,
            -r * k, -u * k, (-w * a) + b, -w);
        return new ShadowFrustum(worldToClip, 2f * tangent, (f - n) / (f * n), margin);
    }

    /// <summary>A right-handed-on-screen frame round <paramref name="forward"/>: right, up, forward.</summary>
    private static (Vector3 Right, Vector3 Up, Vector3 Forward) Axes(Vector3 forward)
    {
        Vector3 helper = MathF.Abs(forward.Y) < 0.95f ? Vector3.UnitY : Vector3.UnitX;
        Vector3 right = Vector3.Normalize(Vector3.Cross(helper, forward));
        return (right, Vector3.Cross(forward, right), forward);
    }

    /// <summary>
    /// The box round <paramref name="corners"/> seen along the light that comes from <paramref name="towardLight"/>
    /// (a vector from the scene toward the light), grown by <paramref name="slack"/> metres on every side (across and
    /// along the light) beyond its margin and padding, so that casters that move a little stay inside it; null when
    /// there are no corners or no direction.
    /// </summary>
    public static ShadowFrustum? Fit(Vector3 towardLight, ReadOnlySpan<Vector3> corners, float margin, float slack = 0f)
    {
        if (corners.IsEmpty || towardLight.LengthSquared() < 1e-12f || !float.IsFinite(towardLight.LengthSquared())) return null;
        var (right, up, forward) = Axes(-Vector3.Normalize(towardLight));

        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        foreach (Vector3 corner in corners)
        {
            Vector3 light = new(Vector3.Dot(corner, right), Vector3.Dot(corner, up), Vector3.Dot(corner, forward));
            min = Vector3.Min(min, light);
            max = Vector3.Max(max, light);
        }
        if (!float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z)) return null;
        min -= new Vector3(slack);
        max += new Vector3(slack);

        float width = MathF.Max(MathF.Max(max.X - min.X, max.Y - min.Y), 0.01f) + (2f * margin);
        float near = min.Z - DepthPadding, far = max.Z + DepthPadding;
        float centerX = (min.X + max.X) * 0.5f, centerY = (min.Y + max.Y) * 0.5f;
        float s = 2f / width, sz = 2f / (far - near);
        // clip = (p · right − centre x) s, (p · up − centre y) s, (p · forward − near) sz − 1, 1.
        var worldToClip = new Matrix4x4(
            right.X * s, up.X * s, forward.X * sz, 0f,
            right.Y * s, up.Y * s, forward.Y * sz, 0f,
            right.Z * s, up.Z * s, forward.Z * sz, 0f,
            -centerX * s, -centerY * s, (-near * sz) - 1f, 1f);
        return new ShadowFrustum(worldToClip, width, far - near, margin);
    }

    /// <summary>
    /// Whether this directional light's box holds every one of <paramref name="corners"/> as a box fitted round them
    /// would: inside its square by at least the margin, and inside its depth by at least the padding. A point or spot
    /// light's view holds none (it is fitted afresh).
    /// </summary>
    public bool Holds(ReadOnlySpan<Vector3> corners)
    {
        // A perspective view's w is the depth along its axis (a unit vector in the last column); a box's is 1.
        if (WorldToClip.M14 != 0f || WorldToClip.M24 != 0f || WorldToClip.M34 != 0f) return false;
        // A box fitted round the corners puts its outermost ones on these bounds, give or take the rounding.
        float across = 1f - (2f * Margin / WidthMetres) + 1e-5f, along = 1f - (2f * DepthPadding / DepthMetres) + 1e-5f;
        foreach (Vector3 corner in corners)
        {
            Vector4 clip = Vector4.Transform(new Vector4(corner, 1f), WorldToClip);
            if (!(MathF.Abs(clip.X) <= across && MathF.Abs(clip.Y) <= across && MathF.Abs(clip.Z) <= along)) return false;
        }
        return true;
    }

    /// <summary>Where a world point falls in the map: texture coordinates 0 to 1 across, depth 0 (toward the light) to 1.</summary>
    public Vector3 ToMap(Vector3 world)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), WorldToClip);
        return new Vector3((clip.X / clip.W * 0.5f) + 0.5f, (clip.Y / clip.W * 0.5f) + 0.5f, (clip.Z / clip.W * 0.5f) + 0.5f);
    }
}
