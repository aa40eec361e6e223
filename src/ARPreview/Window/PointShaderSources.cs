namespace ARPreview.App.Window;

/// <summary>
/// The program of point meshes without a texture (the feature points): the position and, where the mesh has them,
/// the vertex colours, and nothing else. The mesh program carries every attribute and hands the pixels normals,
/// tangents, two sets of texture coordinates and the world position; a software GL sets each of them up for every
/// point it draws, on the drawing thread. The points come out as the mesh program draws them: round, <c>uPointSize</c>
/// pixels across at 1 m from the camera, shrinking with depth between 1.5 and three times that, in the material's
/// colour (times the vertex colour), decoded to linear light where the target takes it (<c>uOutput</c> 1).
/// </summary>
internal static class PointShaderSources
{
    private const string VertexBody = """
        layout(location = 0) in vec3 aPosition;
        uniform mat4 uMvp;
        uniform float uPointSize;
        #if VERTEX_COLORS
        layout(location = 3) in vec4 aColor;
        out vec4 vColor;
        #endif
        void main()
        {
            gl_Position = uMvp * vec4(aPosition, 1.0);
            gl_PointSize = clamp(uPointSize / max(gl_Position.w, 0.01), 1.5, 3.0 * uPointSize);
        #if VERTEX_COLORS
            vColor = aColor;
        #endif
        }
        """;

    private const string FragmentBody = """
        uniform vec4 uColor;
        uniform int uOutput;
        #if VERTEX_COLORS
        in vec4 vColor;
        #endif
        out vec4 fragColor;
        void main()
        {
        #if VERTEX_COLORS
            vec4 base = uColor * vColor;
        #else
            vec4 base = uColor;
        #endif
            vec2 c = gl_PointCoord - vec2(0.5);
            if (dot(c, c) > 0.25) discard;
            if (base.a <= 0.004) discard;
            fragColor = vec4(uOutput == 1 ? pow(max(base.rgb, vec3(0.0)), vec3(2.2)) : base.rgb, base.a);
        }
        """;

    /// <summary>The vertex stage, reading the vertex colours or not.</summary>
    public static string Vertex(bool vertexColors) => Header(vertexColors) + VertexBody;

    /// <summary>The fragment stage, multiplying by the vertex colours or not.</summary>
    public static string Fragment(bool vertexColors) => Header(vertexColors) + FragmentBody;

    private static string Header(bool vertexColors) => $"#version 330\n#define VERTEX_COLORS {(vertexColors ? 1 : 0)}\n";
}
