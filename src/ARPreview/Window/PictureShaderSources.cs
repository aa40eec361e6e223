namespace ARPreview.App.Window;

/// <summary>
/// The program of the picture behind the scene (the room as the camera sees it): the lit model of the mesh program
/// (<see cref="ShaderSources.MeshFragmentBody"/>), shaped for what the picture is and made cheap per pixel.
/// <para>
/// The picture's surfaces are flat, one-sided (culled), lit by the main light (from its place, per vertex, when it
/// is a point or spot light: <see cref="ShaderSources.MainLightFunction"/>) and a uniform ambient light (never a
/// captured environment: the picture is where the environment comes from), with a base colour texture or none and
/// no other texture. So everything about the light that does not depend on the surface's colour is worked out per
/// vertex, on a grid of cells at most <see cref="Rendering.RoomPicture.CellMetres"/> across: the main light's
/// Schlick weight and GGX distribution-visibility product, its cosine, the view's Schlick weight, the split-sum
/// table's two numbers and the irradiance, to which the light of the room's other lights, baked per vertex at start
/// (<see cref="Engine.Rendering.Mesh.BakedLight"/>), is added: it is diffuse light as the ambient light is. The pixel mixes them with its own base colour in the same formulas,
/// takes the shadows and tone-maps. Only the view-dependent terms change between vertices, slowly on the rough
/// surfaces of a room: the picture is the one the per-pixel program draws, within a few display levels.
/// </para>
/// <para>
/// A software GL runs every instruction of a program for every pixel, whichever way its branches go; the mesh
/// program's texture slots, normal map and environment reads would cost the picture's pixels all the same, unused.
/// The fragment stage is compiled for each of four uses: with or without a base colour texture (TEXTURED), with or
/// without the models' shadows (RECEIVES_SHADOWS, as in the mesh program). The picture's depth is drawn first by
/// the vertex stage alone (<see cref="ShaderSources.ShadowDepthFragment"/>, no colour), so that the colour pass
/// shades each pixel once: the room's props stand in front of its walls and floor, which are drawn first.
/// </para>
/// </summary>
internal static class PictureShaderSources
{
    public const string Vertex = """
        #version 330
        layout(location = 0) in vec3 aPosition;
        layout(location = 1) in vec3 aNormal;
        layout(location = 2) in vec2 aUv;
        layout(location = 3) in vec4 aColor;
        layout(location = 5) in vec2 aUv1;
        // The still lights' diffuse light, baked per vertex (irradiance over pi; none where the mesh has none).
        layout(location = 8) in vec3 aBakedLight;
        uniform mat4 uMvp;
        uniform mat4 uModel;
        uniform mat4 uNormalMatrix;
        uniform int uTextureSet[5];
        uniform vec3 uUvRow0[5];
        uniform vec3 uUvRow1[5];
        uniform float uRoughness;
        uniform vec3 uCameraPosition;
        uniform vec3 uLightDirection;
        uniform vec3 uSh[9];
        uniform sampler2D uBrdf;
        out vec3 vNormal;
        out vec2 vUv;
        out vec4 vColor;
        out vec3 vWorld;
        // x: the main light's Schlick weight (1 - v.h)^5; y: its GGX distribution times visibility; z: n.l times the
        // share of a point or spot light that arrives, 0 where the light comes from behind; w: the view's Schlick
        // weight (1 - n.v)^5.
        out vec4 vReflection;
        // The split-sum table at (n.v, roughness).
        out vec2 vBrdf;
        // The irradiance over pi: the ambient light's and the baked.
        out vec3 vIrradiance;
        // The depth-only pass and the colour pass draw the same depths.
        invariant gl_Position;

        const float PI = 3.14159265;
        """ + "\n" + ShaderSources.IrradianceFunction + "\n" + ShaderSources.MainLightFunction + "\n" + """
        void main()
        {
            gl_Position = uMvp * vec4(aPosition, 1.0);
            vWorld = (uModel * vec4(aPosition, 1.0)).xyz;
            vec3 n = normalize(mat3(uNormalMatrix) * aNormal);
            vNormal = n;
            vec3 uv = vec3(uTextureSet[0] == 1 ? aUv1 : aUv, 1.0);
            vUv = vec2(dot(uUvRow0[0], uv), dot(uUvRow1[0], uv));
            vColor = aColor;

            float roughness = clamp(uRoughness, 0.03, 1.0);
            float alpha = roughness * roughness;
            float a2 = alpha * alpha;
            vec3 v = normalize(uCameraPosition - vWorld);
            float nv = clamp(abs(dot(n, v)), 1e-4, 1.0);
            vec3 l;
            float share = mainLightAt(vWorld, l);
            float nl = dot(n, l);
            vReflection = vec4(0.0, 0.0, 0.0, pow(1.0 - nv, 5.0));
            if (nl > 0.0)
            {
                vec3 h = normalize(l + v);
                float nh = max(dot(n, h), 0.0), vh = max(dot(v, h), 0.0);
                float dd = nh * nh * (a2 - 1.0) + 1.0;
                float dTerm = a2 / (PI * dd * dd);
                float vis = 0.5 / max(nl * sqrt(nv * nv * (1.0 - a2) + a2) + nv * sqrt(nl * nl * (1.0 - a2) + a2), 1e-6);
                vReflection.xyz = vec3(pow(1.0 - vh, 5.0), dTerm * vis, nl * share);
            }
            vBrdf = textureLod(uBrdf, vec2(nv, roughness), 0.0).rg;
            vIrradiance = irradiance(n) / PI + aBakedLight;
        }
        """;

    public const string FragmentBody = """
        in vec3 vNormal;
        in vec2 vUv;
        in vec4 vColor;
        in vec3 vWorld;
        in vec4 vReflection;
        in vec2 vBrdf;
        in vec3 vIrradiance;
        uniform vec4 uColor;
        uniform int uOutput;
        uniform sampler2D uBaseTexture;
        uniform float uMetallic;
        uniform float uRoughness;
        uniform vec3 uEmissive;
        uniform vec3 uLightColor;
        uniform vec3 uSh[9];
        out vec4 fragColor;
        #if RECEIVES_SHADOWS
        """ + "\n" + ShaderSources.ShadowReceiveFunctions + "\n" + """
        #endif

        const float PI = 3.14159265;
        """ + "\n" + ShaderSources.ToneFunctions + "\n" + """
        void main()
        {
            vec3 base = (uColor * vColor).rgb;
        #if TEXTURED
            base *= texture(uBaseTexture, vUv).rgb;
        #endif
            float metallic = clamp(uMetallic, 0.0, 1.0);
            float roughness = clamp(uRoughness, 0.03, 1.0);
            vec3 cDiff = base * (1.0 - metallic);
            vec3 f0 = mix(vec3(0.04), base, metallic);

            vec3 f = f0 + (1.0 - f0) * vReflection.x;
            vec3 color = ((1.0 - f) * cDiff / PI + f * vReflection.y) * uLightColor * vReflection.z;
        #if RECEIVES_SHADOWS
            color *= sunLight();
        #endif
            vec3 fr = max(vec3(1.0 - roughness), f0) - f0;
            vec3 fss = (f0 + fr * vReflection.w) * vBrdf.x + vBrdf.y;
            // Without a captured environment the pre-filtered light is the uniform ambient radiance.
            color += cDiff * (1.0 - fss) * vIrradiance + uSh[0] / PI * fss;
        #if RECEIVES_SHADOWS
            color *= contactLight(normalize(vNormal));
        #endif
            color += uEmissive;
            fragColor = vec4(uOutput == 1 ? color : encodeSrgb(neutral(color)), 1.0);
        }
        """;

    /// <summary>The fragment stage for a use: with a base colour texture or without, taking the models' shadows or not.</summary>
    public static string Fragment(bool textured, bool receivesShadows) =>
        $"#version 330\n#define TEXTURED {(textured ? 1 : 0)}\n#define RECEIVES_SHADOWS {(receivesShadows ? 1 : 0)}\n" + FragmentBody;
}
