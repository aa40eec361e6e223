namespace ARPreview.App.Window;

/// <summary>The GLSL programs of the window renderer.</summary>
internal static class ShaderSources
{
    /// <summary>
    /// Meshes: position, normal, texture coordinate and colour per vertex. Round points (uMode 3) are
    /// uPointSize pixels across at 1 m from the camera and shrink with depth, so that a cloud reads as lying on
    /// the surfaces (never below 1.5 pixels, never above three times their size at 1 m).
    /// </summary>
    public const string MeshVertex = """
        #version 330
        layout(location = 0) in vec3 aPosition;
        layout(location = 1) in vec3 aNormal;
        layout(location = 2) in vec2 aUv;
        layout(location = 3) in vec4 aColor;
        uniform mat4 uMvp;
        uniform mat4 uModel;
        uniform mat4 uNormalMatrix;
        uniform float uPointSize;
        uniform int uMode;
        out vec3 vNormal;
        out vec2 vUv;
        out vec4 vColor;
        out vec3 vWorld;
        void main()
        {
            gl_Position = uMvp * vec4(aPosition, 1.0);
            vNormal = mat3(uNormalMatrix) * aNormal;
            vUv = aUv;
            vColor = aColor;
            vWorld = (uModel * vec4(aPosition, 1.0)).xyz;
            gl_PointSize = uMode == 3 ? clamp(uPointSize / max(gl_Position.w, 0.01), 1.5, 3.0 * uPointSize) : uPointSize;
        }
        """;

    /// <summary>
    /// uMode: 0 lit, 1 unlit, 2 plane grid (translucent, 10 cm cells on the plane of uPlaneNormal),
    /// 3 round points, 4 flat colour (the outline mask), 5 plane grid whose plane normal is each vertex's normal
    /// (a run of planes drawn as one mesh).
    /// </summary>
    public const string MeshFragment = """
        #version 330
        in vec3 vNormal;
        in vec2 vUv;
        in vec4 vColor;
        in vec3 vWorld;
        uniform vec4 uColor;
        uniform sampler2D uTexture;
        uniform int uFlipV;
        uniform int uMode;
        uniform vec3 uLightDir;
        uniform vec3 uPlaneNormal;
        out vec4 fragColor;
        void main()
        {
            if (uMode == 4) { fragColor = vec4(uColor.rgb, 1.0); return; }
            vec2 uv = vec2(vUv.x, uFlipV == 1 ? 1.0 - vUv.y : vUv.y);
            vec4 base = uColor * vColor * texture(uTexture, uv);
            if (uMode == 0)
            {
                vec3 n = normalize(vNormal);
                if (!gl_FrontFacing) n = -n;
                base.rgb *= 0.6 + 0.4 * max(dot(n, uLightDir), 0.0);
            }
            else if (uMode == 2 || uMode == 5)
            {
                vec3 given = uMode == 5 ? vNormal : uPlaneNormal;
                vec3 n = length(given) > 0.001 ? normalize(given) : vec3(0.0, 1.0, 0.0);
                vec3 t = normalize(abs(n.y) < 0.99 ? cross(n, vec3(0.0, 1.0, 0.0)) : cross(n, vec3(1.0, 0.0, 0.0)));
                vec3 b = cross(n, t);
                vec2 p = vec2(dot(vWorld, t), dot(vWorld, b)) / 0.1;
                vec2 g = abs(fract(p - 0.5) - 0.5) / max(fwidth(p), vec2(1e-4));
                float line = 1.0 - min(min(g.x, g.y), 1.0);
                base.a = base.a * mix(0.22, 0.85, line);
            }
            else if (uMode == 3)
            {
                vec2 c = gl_PointCoord - vec2(0.5);
                if (dot(c, c) > 0.25) discard;
            }
            if (base.a <= 0.004) discard;
            fragColor = base;
        }
        """;

    /// <summary>
    /// Opaque lit (uMode 0) or unlit meshes without a texture whose colours are all opaque: as the full program
    /// draws them, but with no discard, which lets GL test depth before shading.
    /// </summary>
    public const string MeshOpaqueFragment = """
        #version 330
        in vec3 vNormal;
        in vec4 vColor;
        uniform vec4 uColor;
        uniform int uMode;
        uniform vec3 uLightDir;
        out vec4 fragColor;
        void main()
        {
            vec4 base = uColor * vColor;
            if (uMode == 0)
            {
                vec3 n = normalize(vNormal);
                if (!gl_FrontFacing) n = -n;
                base.rgb *= 0.6 + 0.4 * max(dot(n, uLightDir), 0.0);
            }
            fragColor = base;
        }
        """;

    /// <summary>The outline mask: one flat colour, fully opaque.</summary>
    public const string MeshFlatFragment = """
        #version 330
        uniform vec4 uColor;
        out vec4 fragColor;
        void main()
        {
            fragColor = vec4(uColor.rgb, 1.0);
        }
        """;

    /// <summary>The vertex stage for 2D passes, with the attribute names the 2D batch binds.</summary>
    public const string QuadVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The outline's edge pass over the mask of highlighted objects: a pixel outside the mask within a few
    /// pixels of it takes the colour of the mask there. Before its many mask reads, a pixel away from the
    /// display's border asks the coarse map of the mask's blocks (<see cref="OutlineBlockFragment"/>) about the
    /// blocks its reach touches, and is done at once when none holds mask texels: no mask texel lies within its
    /// reach then, so the answer is the same. (Near the border the reads wrap round, so those pixels do not ask.)
    /// </summary>
    public const string OutlineEdgeFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D uBlocks;
        uniform vec2 uTexel;
        out vec4 finalColor;
        const int BLOCK = 8;
        void main()
        {
            if (texture(texture0, fragTexCoord).a > 0.0) discard;
            ivec2 size = textureSize(texture0, 0);
            ivec2 at = ivec2(floor(fragTexCoord * vec2(size)));
            if (at.x >= 4 && at.y >= 4 && at.x < size.x - 4 && at.y < size.y - 4)
            {
                // The reach, 3 texels each way, lies in at most 2 x 2 blocks.
                ivec2 lo = (at - 3) / BLOCK;
                ivec2 hi = (at + 3) / BLOCK;
                float near = texelFetch(uBlocks, lo, 0).r + texelFetch(uBlocks, ivec2(hi.x, lo.y), 0).r
                    + texelFetch(uBlocks, ivec2(lo.x, hi.y), 0).r + texelFetch(uBlocks, hi, 0).r;
                if (near == 0.0) discard;
            }
            vec4 best = vec4(0.0);
            for (int y = -3; y <= 3; y++)
            {
                for (int x = -3; x <= 3; x++)
                {
                    if (x * x + y * y > 10) continue;
                    vec4 s = texture(texture0, fragTexCoord + vec2(float(x), float(y)) * uTexel);
                    if (s.a > best.a) best = s;
                }
            }
            if (best.a <= 0.0) discard;
            finalColor = vec4(best.rgb, 1.0);
        }
        """;

    /// <summary>
    /// The first step of the coarse map: one pixel per block of 8 x 8 mask texels (<see cref="OutlinePass.Block"/>),
    /// white when any texel of the block is in the mask.
    /// </summary>
    public const string OutlineBlockFragment = """
        #version 330
        uniform sampler2D uMask;
        out vec4 finalColor;
        const int BLOCK = 8;
        void main()
        {
            ivec2 last = textureSize(uMask, 0) - 1;
            ivec2 first = ivec2(gl_FragCoord.xy) * BLOCK;
            float any = 0.0;
            for (int y = 0; y < BLOCK; y++)
            {
                for (int x = 0; x < BLOCK; x++)
                {
                    any = max(any, texelFetch(uMask, min(first + ivec2(x, y), last), 0).a);
                }
            }
            any = any > 0.0 ? 1.0 : 0.0;
            finalColor = vec4(any, any, any, 1.0);
        }
        """;

}
