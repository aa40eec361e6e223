using System.Numerics;
using Raylib_cs;

namespace ARPreview.App.Window;

/// <summary>
/// A skin's pose as the skinned programs take it: three vec4 a joint, the rows of the joint's matrix in column-vector
/// form (the last row of an affine matrix, 0 0 0 1, is left out), so that a vertex reads 12 values a joint, not 16.
/// </summary>
internal static unsafe class SkinRows
{
    private static readonly Vector4[] Rows = new Vector4[ShaderSources.MaxSkinJoints * 3];

    /// <summary>Sets the uniform array at <paramref name="location"/> of the program in use to the rows of <paramref name="matrices"/> (row-vector form).</summary>
    public static void Set(int location, Matrix4x4[] matrices)
    {
        int count = Math.Min(matrices.Length, ShaderSources.MaxSkinJoints);
        for (int j = 0; j < count; j++)
        {
            var m = matrices[j];
            Rows[j * 3] = new Vector4(m.M11, m.M21, m.M31, m.M41);
            Rows[(j * 3) + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
            Rows[(j * 3) + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
        }
        fixed (Vector4* rows = Rows) Rlgl.SetUniform(location, rows, (int)ShaderUniformDataType.Vec4, count * 3);
    }
}
