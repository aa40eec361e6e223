using System.Numerics;

namespace ARPreview.App.Rendering;

/// <summary>
/// The view of the main light that a shadow map is drawn from: an orthographic box along the direction the light
/// travels, fitted tightly round the shadow casters' corners (so that the map's texels are spent on the models
/// alone), square across, and widened by <paramref name="Margin"/> so that a soft edge filtered round a caster's
/// rim still finds the map. <see cref="WorldToClip"/> takes a world point (row vector) to GL clip space: x and y
/// from −1 to 1 across the box, depth from −1 at the box's side toward the light to 1 at its far side. A receiver
/// beyond the far side lies behind every caster.
/// </summary>
internal readonly record struct ShadowFrustum(Matrix4x4 WorldToClip, float WidthMetres, float DepthMetres, float Margin)
{
    /// <summary>Room left before the nearest and after the farthest caster corner, along the light.</summary>
    public const float DepthPadding = 0.05f;

    /// <summary>
    /// The box round <paramref name="corners"/> seen along the light that comes from <paramref name="towardLight"/>
    /// (a vector from the scene toward the light); null when there are no corners or no direction.
    /// </summary>
    public static ShadowFrustum? Fit(Vector3 towardLight, ReadOnlySpan<Vector3> corners, float margin)
    {
        if (corners.IsEmpty || towardLight.LengthSquared() < 1e-12f || !float.IsFinite(towardLight.LengthSquared())) return null;
        Vector3 forward = -Vector3.Normalize(towardLight);
        Vector3 helper = MathF.Abs(forward.Y) < 0.95f ? Vector3.UnitY : Vector3.UnitX;
        Vector3 right = Vector3.Normalize(Vector3.Cross(helper, forward));
        Vector3 up = Vector3.Cross(forward, right);

        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        foreach (Vector3 corner in corners)
        {
            Vector3 light = new(Vector3.Dot(corner, right), Vector3.Dot(corner, up), Vector3.Dot(corner, forward));
            min = Vector3.Min(min, light);
            max = Vector3.Max(max, light);
        }
        if (!float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z)) return null;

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

    /// <summary>Where a world point falls in the map: texture coordinates 0 to 1 across, depth 0 (toward the light) to 1.</summary>
    public Vector3 ToMap(Vector3 world)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), WorldToClip);
        return new Vector3((clip.X * 0.5f) + 0.5f, (clip.Y * 0.5f) + 0.5f, (clip.Z * 0.5f) + 0.5f);
    }
}
