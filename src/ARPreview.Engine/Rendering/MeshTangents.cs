using System.Numerics;

namespace ARPreview.Engine.Rendering;

/// <summary>
/// Tangents for normal textures on meshes that bring none: per vertex, the direction in which the texture's u
/// grows (summed over its triangles, made normal to the vertex normal), and the sign w with which
/// w · cross(normal, tangent) points where v grows, as the tangents of <see cref="Mesh.Tangents"/> are.
/// </summary>
public static class MeshTangents
{
    public static Vector4[] Generate(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] triangles)
    {
        int count = positions.Length;
        var alongU = new Vector3[count];
        var alongV = new Vector3[count];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            Vector3 e1 = positions[b] - positions[a], e2 = positions[c] - positions[a];
            Vector2 d1 = uvs[b] - uvs[a], d2 = uvs[c] - uvs[a];
            float det = d1.X * d2.Y - d2.X * d1.Y;
            if (MathF.Abs(det) < 1e-12f) continue;
            float r = 1f / det;
            var u = (e1 * d2.Y - e2 * d1.Y) * r;
            var v = (e2 * d1.X - e1 * d2.X) * r;
            // Weighted by the triangle's area, as the summed face normals are.
            float area = Vector3.Cross(e1, e2).Length();
            if (!float.IsFinite(u.X + u.Y + u.Z + v.X + v.Y + v.Z)) continue;
            u = SafeNormalize(u) * area;
            v = SafeNormalize(v) * area;
            alongU[a] += u; alongU[b] += u; alongU[c] += u;
            alongV[a] += v; alongV[b] += v; alongV[c] += v;
        }
        var tangents = new Vector4[count];
        for (int i = 0; i < count; i++)
        {
            var n = normals[i];
            var t = alongU[i] - n * Vector3.Dot(n, alongU[i]);
            if (t.LengthSquared() < 1e-20f)
            {
                // No usable texture direction: any direction normal to the normal.
                t = Vector3.Cross(n, MathF.Abs(n.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
            }
            t = SafeNormalize(t);
            float w = Vector3.Dot(Vector3.Cross(n, t), alongV[i]) < 0f ? -1f : 1f;
            tangents[i] = new Vector4(t, w);
        }
        return tangents;
    }

    private static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-30f ? Vector3.Normalize(v) : Vector3.Zero;
}
