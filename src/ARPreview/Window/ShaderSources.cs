namespace ARPreview.App.Window;

/// <summary>The GLSL programs of the window renderer.</summary>
internal static class ShaderSources
{
    /// <summary>
    /// Meshes: position, normal, texture coordinates (two sets), colour and tangent per vertex. Round points (uMode 3) are
    /// uPointSize pixels across at 1 m from the camera and shrink with depth, so that a cloud reads as lying on
    /// the surfaces (never below 1.5 pixels, never above three times their size at 1 m). Compiled twice: plain
    /// (<see cref="MeshVertex"/>) and skinned (<see cref="MeshSkinnedVertex"/>, see <see cref="SkinFunctions"/>),
    /// whose position, normal and tangent are first carried by the vertex's joints.
    /// </summary>
    public const string MeshVertexBody = """
        layout(location = 0) in vec3 aPosition;
        layout(location = 1) in vec3 aNormal;
        layout(location = 2) in vec2 aUv;
        layout(location = 3) in vec4 aColor;
        layout(location = 4) in vec4 aTangent;
        layout(location = 5) in vec2 aUv1;
        uniform mat4 uMvp;
        uniform mat4 uModel;
        uniform mat4 uNormalMatrix;
        uniform float uPointSize;
        uniform int uMode;
        out vec3 vNormal;
        out vec4 vTangent;
        out vec2 vUv;
        out vec2 vUv1;
        out vec4 vColor;
        out vec3 vWorld;
        """ + "\n" + SkinFunctions + "\n" + """
        void main()
        {
        #if SKINNED
            mat4 skin = skinMatrix();
            vec4 position = skin * vec4(aPosition, 1.0);
            vec3 normal = skinDirection(skin, aNormal);
            vec3 tangent = skinDirection(skin, aTangent.xyz);
        #else
            vec4 position = vec4(aPosition, 1.0);
            vec3 normal = aNormal;
            vec3 tangent = aTangent.xyz;
        #endif
            gl_Position = uMvp * position;
            vNormal = mat3(uNormalMatrix) * normal;
            vTangent = vec4(mat3(uModel) * tangent, aTangent.w);
            vUv = aUv;
            vUv1 = aUv1;
            vColor = aColor;
            vWorld = (uModel * position).xyz;
            gl_PointSize = uMode == 3 ? clamp(uPointSize / max(gl_Position.w, 0.01), 1.5, 3.0 * uPointSize) : uPointSize;
        }
        """;

    /// <summary>The most joints a skin drawn by the skinned programs may have (the size of their matrix array).</summary>
    public const int MaxSkinJoints = 128;

    public const string MeshVertex = "#version 330\n#define SKINNED 0\n" + MeshVertexBody;

    public static readonly string MeshSkinnedVertex = $"#version 330\n#define SKINNED 1\n#define MAX_JOINTS {MaxSkinJoints}\n" + MeshVertexBody;

    /// <summary>
    /// Skinning as the vertex is drawn: four joint indices and four weights a vertex (attributes 6 and 7, the weights
    /// summing to one) and the pose's matrix of each joint (uJoints: rest vertex to posed vertex, in the mesh's own
    /// space). The vertex is carried by the weighted sum of its joints' matrices; a direction (normal, tangent) by
    /// its linear part, then made unit length again, as the CPU's skinning does.
    /// </summary>
    public const string SkinFunctions = """
        #if SKINNED
        layout(location = 6) in vec4 aJoints;
        layout(location = 7) in vec4 aWeights;
        uniform vec4 uJoints[MAX_JOINTS * 3];
        vec4 skinRow(int row)
        {
            return aWeights.x * uJoints[int(aJoints.x) * 3 + row] + aWeights.y * uJoints[int(aJoints.y) * 3 + row]
                + aWeights.z * uJoints[int(aJoints.z) * 3 + row] + aWeights.w * uJoints[int(aJoints.w) * 3 + row];
        }
        mat4 skinMatrix()
        {
            return transpose(mat4(skinRow(0), skinRow(1), skinRow(2), vec4(0.0, 0.0, 0.0, 1.0)));
        }
        vec3 skinDirection(mat4 skin, vec3 v)
        {
            vec3 d = mat3(skin) * v;
            return dot(d, d) > 0.0 ? normalize(d) : v;
        }
        #endif
        """;

    /// <summary>
    /// The mesh fragment stage, compiled three times: with ALLOW_DISCARD 1 it draws every mode; with 0 (opaque lit and
    /// unlit meshes) it never discards, which lets GL test depth before shading; with RECEIVES_SHADOWS 1 (opaque, for
    /// the picture behind the scene) the main light is shadowed by the shadow map and the contact shadows darken it.
    /// Only the receiver carries the shadow code: a software GL runs every instruction of a program for every pixel,
    /// whichever way its branches go, so code that a draw does not need still costs it.
    /// <para>
    /// uMode: 0 lit, 1 unlit, 2 plane grid (translucent, 10 cm cells on the plane of uPlaneNormal), 3 round points,
    /// 4 flat colour (the outline mask), 5 plane grid whose plane normal is each vertex's normal.
    /// </para>
    /// <para>
    /// Lit is the metallic-roughness model of glTF 2.0 with the BRDF of its appendix: a Lambert diffuse term and a
    /// GGX specular term with the height-correlated Smith visibility and Schlick's Fresnel, mixed by Fresnel. Light
    /// comes from the main light (directional; a point or spot main light is drawn as the first of the other lights,
    /// and by the shadows' receiver from its place, <see cref="MainLightFunction"/>), from the scene's other lights (up
    /// to four directional, point and spot lights, falling off with the square of the distance and, for a spot, from
    /// its inner to its outer cone, unshadowed; the picture's program bakes their diffuse share per vertex instead) and
    /// from the environment: diffuse from its irradiance as nine
    /// spherical-harmonic coefficients (already convolved and scaled by the ambient light; without a captured
    /// environment only the first, a uniform light whose irradiance it is), specular from its cube map pre-filtered by roughness (one mip level a
    /// roughness step) times the split-sum table of the BRDF. Lighting is linear; uOutput 0 then tone-maps with the
    /// Khronos PBR Neutral curve and encodes sRGB, uOutput 1 writes linear light (the environment's capture). The
    /// other modes show their colours as given (display values), decoded to linear light for a capture.
    /// </para>
    /// </summary>
    public const string MeshFragmentBody = """
        in vec3 vNormal;
        in vec4 vTangent;
        in vec2 vUv;
        in vec2 vUv1;
        in vec4 vColor;
        in vec3 vWorld;
        uniform vec4 uColor;
        uniform int uMode;
        uniform int uOutput;
        uniform vec3 uPlaneNormal;
        uniform sampler2D uBaseTexture;
        uniform sampler2D uMetalRoughTexture;
        uniform sampler2D uNormalTexture;
        uniform sampler2D uOcclusionTexture;
        uniform sampler2D uEmissiveTexture;
        uniform int uTextureSet[5];
        uniform vec3 uUvRow0[5];
        uniform vec3 uUvRow1[5];
        uniform int uHas;
        uniform float uMetallic;
        uniform float uRoughness;
        uniform float uNormalScale;
        uniform float uOcclusionStrength;
        uniform vec3 uEmissive;
        uniform int uAlphaMode;
        uniform float uAlphaCutoff;
        uniform vec3 uCameraPosition;
        uniform vec3 uLightDirection;
        uniform vec3 uLightColor;
        uniform int uLocalCount;
        uniform vec4 uLocalPosition[5];
        uniform vec4 uLocalDirection[5];
        uniform vec4 uLocalColor[5];
        uniform vec3 uSh[9];
        uniform samplerCube uEnvironment;
        uniform sampler2D uBrdf;
        uniform float uEnvironmentMips;
        uniform vec3 uEnvironmentScale;
        out vec4 fragColor;
        #if RECEIVES_SHADOWS
        """ + "\n" + ShadowReceiveFunctions + "\n" + MainLightFunction + "\n" + """
        #endif

        const float PI = 3.14159265;
        const int BASE = 0, METAL_ROUGH = 1, NORMAL = 2, OCCLUSION = 3, EMISSIVE = 4;
        const int HAS_ENVIRONMENT = 32;

        // The texture slots the program is compiled for (bits as in uHas; all unless given): the others' code is left out.
        #ifndef SLOTS
        #define SLOTS 31
        #endif
        // Whether the program draws the lit mode (all but the unlit modes' program do).
        #ifndef LIT
        #define LIT 1
        #endif
        // The one mode the program draws, where it is compiled for one (the opaque variants); else every mode, by uMode.
        #ifdef ONLY_MODE
        #define MODE ONLY_MODE
        #else
        #define MODE uMode
        #endif
        // Whether the draw's vertex colours are read (else they are white), whether a texture slot may read the second
        // set of texture coordinates, and how many other lights the program loops over (a number: a loop of fixed
        // length; else uLocalCount).
        #ifndef VERTEX_COLORS
        #define VERTEX_COLORS 1
        #endif
        #ifndef SECOND_UV_SET
        #define SECOND_UV_SET 1
        #endif
        #ifdef LOCAL_LIGHTS
        #define LOCAL_COUNT LOCAL_LIGHTS
        #else
        #define LOCAL_COUNT uLocalCount
        #endif
        bool has(int slot) { return (SLOTS & (1 << slot)) != 0 && (uHas & (1 << slot)) != 0; }

        vec2 slotUv(int slot)
        {
        #if SECOND_UV_SET
            vec3 uv = vec3(uTextureSet[slot] == 1 ? vUv1 : vUv, 1.0);
        #else
            vec3 uv = vec3(vUv, 1.0);
        #endif
            return vec2(dot(uUvRow0[slot], uv), dot(uUvRow1[slot], uv));
        }

        vec3 toLinear(vec3 c) { return pow(max(c, vec3(0.0)), vec3(2.2)); }
        """ + "\n" + ToneFunctions + "\n" + IrradianceFunction + "\n" + """

        // Schlick's weight (1 - c)^5, by multiplying: the software GL makes pow an exp2 of a log2, dear per pixel.
        float schlickWeight(float c)
        {
            float m = 1.0 - c;
            float m2 = m * m;
            return m2 * m2 * m;
        }

        // What the surface reflects toward v of a light of radiance `light` arriving along l (unit vectors): the
        // Lambert diffuse and GGX specular terms mixed by Fresnel, times the cosine. viewSmith is the view's share
        // of the height-correlated Smith visibility, sqrt(nv² (1 - a2) + a2), the same for every light.
        vec3 direct(vec3 n, vec3 v, float nv, float viewSmith, vec3 l, vec3 light, vec3 cDiff, vec3 f0, float a2)
        {
            float nl = dot(n, l);
            if (nl <= 0.0) return vec3(0.0);
            vec3 h = normalize(l + v);
            float nh = max(dot(n, h), 0.0), vh = max(dot(v, h), 0.0);
            vec3 f = f0 + (1.0 - f0) * schlickWeight(vh);
            float dd = nh * nh * (a2 - 1.0) + 1.0;
            float dTerm = a2 / (PI * dd * dd);
            float vis = 0.5 / max(nl * viewSmith + nv * sqrt(nl * nl * (1.0 - a2) + a2), 1e-6);
            return ((1.0 - f) * cDiff / PI + f * dTerm * vis) * light * nl;
        }

        vec3 shade(vec4 base)
        {
            vec3 n = normalize(vNormal);
            if (!gl_FrontFacing) n = -n;
            if (has(NORMAL) && dot(vTangent.xyz, vTangent.xyz) > 1e-12)
            {
                vec3 t = normalize(vTangent.xyz - n * dot(n, vTangent.xyz));
                vec3 b = cross(n, t) * (vTangent.w < 0.0 ? -1.0 : 1.0);
                vec3 m = texture(uNormalTexture, slotUv(NORMAL)).xyz * 2.0 - 1.0;
                m.xy *= uNormalScale;
                n = normalize(mat3(t, b, n) * m);
            }
            float metallic = uMetallic, roughness = uRoughness;
            if (has(METAL_ROUGH))
            {
                vec4 mr = texture(uMetalRoughTexture, slotUv(METAL_ROUGH));
                metallic *= mr.b;
                roughness *= mr.g;
            }
            metallic = clamp(metallic, 0.0, 1.0);
            roughness = clamp(roughness, 0.03, 1.0);
            float alpha = roughness * roughness;
            float a2 = alpha * alpha;
            vec3 cDiff = base.rgb * (1.0 - metallic);
            vec3 f0 = mix(vec3(0.04), base.rgb, metallic);
            vec3 v = normalize(uCameraPosition - vWorld);
            float nv = clamp(abs(dot(n, v)), 1e-4, 1.0);
            float viewSmith = sqrt(nv * nv * (1.0 - a2) + a2);

        #if RECEIVES_SHADOWS
            vec3 toMain;
            float mainShare = mainLightAt(vWorld, toMain);
            vec3 color = direct(n, v, nv, viewSmith, toMain, uLightColor * mainShare, cDiff, f0, a2);
            if (dot(n, toMain) > 0.0) color *= sunLight();
        #else
            vec3 color = direct(n, v, nv, viewSmith, uLightDirection, uLightColor, cDiff, f0, a2);
        #endif
            // The scene's other lights. Position w: 0 directional (xyz unused), 1 point, 2 spot; direction xyz: the
            // way the light travels, w: the inner cone's cosine; colour w: the outer cone's cosine.
            for (int i = 0; i < LOCAL_COUNT; i++)
            {
                vec4 at = uLocalPosition[i], along = uLocalDirection[i], light = uLocalColor[i];
                vec3 l = -along.xyz;
                float falloff = 1.0;
                if (at.w > 0.5)
                {
                    vec3 d = at.xyz - vWorld;
                    float d2 = max(dot(d, d), 1e-4);
                    l = d * inversesqrt(d2);
                    falloff = 1.0 / d2;
                    if (at.w > 1.5)
                    {
                        float cone = clamp((dot(-l, along.xyz) - light.w) / max(along.w - light.w, 1e-3), 0.0, 1.0);
                        falloff *= cone * cone;
                    }
                }
                color += direct(n, v, nv, viewSmith, l, light.rgb * falloff, cDiff, f0, a2);
            }

            vec2 ab = texture(uBrdf, vec2(nv, roughness)).rg;
            vec3 fr = max(vec3(1.0 - roughness), f0) - f0;
            vec3 fss = (f0 + fr * schlickWeight(nv)) * ab.x + ab.y;
            vec3 r = reflect(-v, n);
            // A branch, not a choice of two values: without an environment the cube map is never read.
            vec3 prefiltered = uSh[0] / PI;
            if ((uHas & HAS_ENVIRONMENT) != 0) prefiltered = textureLod(uEnvironment, r, roughness * uEnvironmentMips).rgb * uEnvironmentScale;
            vec3 ambient = cDiff * (1.0 - fss) * irradiance(n) / PI + prefiltered * fss;
            if (has(OCCLUSION)) ambient *= mix(1.0, texture(uOcclusionTexture, slotUv(OCCLUSION)).r, uOcclusionStrength);
            color += ambient;

        #if RECEIVES_SHADOWS
            color *= contactLight(normalize(vNormal) * (gl_FrontFacing ? 1.0 : -1.0));
        #endif

            vec3 emissive = uEmissive;
            if (has(EMISSIVE)) emissive *= texture(uEmissiveTexture, slotUv(EMISSIVE)).rgb;
            return color + emissive;
        }

        void main()
        {
            if (MODE == 4) { fragColor = vec4(uColor.rgb, 1.0); return; }
        #if VERTEX_COLORS
            vec4 base = uColor * vColor;
        #else
            vec4 base = uColor;
        #endif
            if (has(BASE)) base *= texture(uBaseTexture, slotUv(BASE));
        #if LIT
            if (MODE == 0)
            {
        #if ALLOW_DISCARD
                if (uAlphaMode == 1 && base.a < uAlphaCutoff) discard;
        #endif
                if (uAlphaMode != 2) base.a = 1.0;
                vec3 lit = shade(base);
                fragColor = vec4(uOutput == 1 ? lit : encodeSrgb(neutral(lit)), base.a);
                return;
            }
        #endif
        #if ALLOW_DISCARD
            if (MODE == 1 && uAlphaMode == 1)
            {
                if (base.a < uAlphaCutoff) discard;
                base.a = 1.0;
            }
            else if (MODE == 2 || MODE == 5)
            {
                vec3 given = MODE == 5 ? vNormal : uPlaneNormal;
                vec3 n = length(given) > 0.001 ? normalize(given) : vec3(0.0, 1.0, 0.0);
                vec3 t = normalize(abs(n.y) < 0.99 ? cross(n, vec3(0.0, 1.0, 0.0)) : cross(n, vec3(1.0, 0.0, 0.0)));
                vec3 b = cross(n, t);
                vec2 p = vec2(dot(vWorld, t), dot(vWorld, b)) / 0.1;
                vec2 g = abs(fract(p - 0.5) - 0.5) / max(fwidth(p), vec2(1e-4));
                float line = 1.0 - min(min(g.x, g.y), 1.0);
                base.a = base.a * mix(0.22, 0.85, line);
            }
            else if (MODE == 3)
            {
                vec2 c = gl_PointCoord - vec2(0.5);
                if (dot(c, c) > 0.25) discard;
            }
            if (base.a <= 0.004) discard;
        #endif
            fragColor = vec4(uOutput == 1 ? toLinear(base.rgb) : base.rgb, base.a);
        }
        """;

    /// <summary>Every mode, with discards (cut-outs, grids, points, transparent parts).</summary>
    public const string MeshFragment = "#version 330\n#define ALLOW_DISCARD 1\n#define RECEIVES_SHADOWS 0\n" + MeshFragmentBody;

    /// <summary>
    /// Every mode but lit (unlit, plane grids, points, flat colour), with discards, and the base colour's texture
    /// alone: no light code, which the software GL would run for every pixel of the translucent planes.
    /// </summary>
    public const string MeshUnlitFragment = "#version 330\n#define ALLOW_DISCARD 1\n#define RECEIVES_SHADOWS 0\n#define LIT 0\n#define SLOTS 1\n" + MeshFragmentBody;

    /// <summary>
    /// As <see cref="MeshUnlitFragment"/> for a material without a base colour texture (the translucent planes, the
    /// feature points): without the texture read, which the software GL would make for every pixel though no texture is bound.
    /// </summary>
    public const string MeshUntexturedUnlitFragment = "#version 330\n#define ALLOW_DISCARD 1\n#define RECEIVES_SHADOWS 0\n#define LIT 0\n#define SLOTS 0\n" + MeshFragmentBody;

    /// <summary>Opaque lit and unlit meshes whose fragments are never discarded.</summary>
    public const string MeshOpaqueFragment = "#version 330\n#define ALLOW_DISCARD 0\n#define RECEIVES_SHADOWS 0\n" + MeshFragmentBody;

    /// <summary>
    /// Opaque lit and unlit meshes whose fragments are never discarded, for the texture slots given (bits as
    /// <see cref="SurfaceLook.Has"/>): a program without the code of the slots a material leaves empty.
    /// </summary>
    public static string MeshOpaqueFragmentFor(int slots) =>
        $"#version 330\n#define ALLOW_DISCARD 0\n#define RECEIVES_SHADOWS 0\n#define SLOTS {slots}\n" + MeshFragmentBody;

    /// <summary>
    /// As <see cref="MeshOpaqueFragmentFor(int)"/> for one mode (lit or unlit), with or without vertex colours and the
    /// second set of texture coordinates, and for a lit one a loop over a fixed number of other lights (see <see cref="OpaqueVariant"/>).
    /// </summary>
    public static string MeshOpaqueFragmentFor(int slots, bool lit, bool vertexColors, bool secondUvSet, int localLights) =>
        $"#version 330\n#define ALLOW_DISCARD 0\n#define RECEIVES_SHADOWS 0\n#define SLOTS {slots}\n#define LIT {(lit ? 1 : 0)}\n"
        + $"#define ONLY_MODE {(lit ? 0 : 1)}\n#define VERTEX_COLORS {(vertexColors ? 1 : 0)}\n#define SECOND_UV_SET {(secondUvSet ? 1 : 0)}\n"
        + $"#define LOCAL_LIGHTS {localLights}\n" + MeshFragmentBody;

    /// <summary>The shadows' receiver, the picture behind the scene: opaque lit meshes that take the models' shadows.</summary>
    public const string MeshReceiverFragment = "#version 330\n#define ALLOW_DISCARD 0\n#define RECEIVES_SHADOWS 1\n" + MeshFragmentBody;

    /// <summary>
    /// The main light at a point p, in the programs that draw a point or spot main light from its place (the picture's
    /// and the shadows' receiver; the others draw it among the scene's other lights): how much of its light arrives,
    /// and the way toward it (l). All of it, along uLightDirection, from a directional light (uLightPosition.w 0); from
    /// a point or spot light (w 1 or 2) at uLightPosition.xyz, falling off with the square of the distance and, for a
    /// spot along uLightSpot.xyz, fading (squared) from its inner cone (uLightSpot.w, a cosine) to its outer one
    /// (uLightOuter), as the other lights do.
    /// </summary>
    public const string MainLightFunction = """
        uniform vec4 uLightPosition;
        uniform vec4 uLightSpot;
        uniform float uLightOuter;
        float mainLightAt(vec3 p, out vec3 l)
        {
            l = uLightDirection;
            if (uLightPosition.w < 0.5) return 1.0;
            vec3 d = uLightPosition.xyz - p;
            float d2 = max(dot(d, d), 1e-4);
            l = d * inversesqrt(d2);
            float falloff = 1.0 / d2;
            if (uLightPosition.w > 1.5)
            {
                float cone = clamp((dot(-l, uLightSpot.xyz) - uLightOuter) / max(uLightSpot.w - uLightOuter, 1e-3), 0.0, 1.0);
                falloff *= cone * cone;
            }
            return falloff;
        }
        """;

    /// <summary>The irradiance of the environment's nine spherical-harmonic coefficients (<c>uSh</c>) on a surface of normal n.</summary>
    public const string IrradianceFunction = """
        vec3 irradiance(vec3 n)
        {
            return max(uSh[0]
                + uSh[1] * n.y + uSh[2] * n.z + uSh[3] * n.x
                + uSh[4] * (n.x * n.y) + uSh[5] * (n.y * n.z) + uSh[6] * (3.0 * n.z * n.z - 1.0)
                + uSh[7] * (n.x * n.z) + uSh[8] * (n.x * n.x - n.y * n.y), vec3(0.0));
        }
        """;

    /// <summary>
    /// The way from linear light to the display: the Khronos PBR Neutral tone mapping curve, then sRGB. The sRGB
    /// curve's power part, 1.055 c^(1/2.4) - 0.055, is a sum of c and its square, fourth and eighth roots fitted to it
    /// over its range (0.0031308 to 1): within 0.009 of a display level everywhere, so a pixel differs from the exact
    /// curve's by one level at most, and only where that is within 0.009 of a level's edge. The software GL makes a
    /// power an exp2 of a log2 per channel, and this runs for every lit pixel; a square root is one instruction.
    /// </summary>
    public const string ToneFunctions = """
        vec3 encodeSrgb(vec3 c)
        {
            c = clamp(c, 0.0, 1.0);
            vec3 r2 = sqrt(c), r4 = sqrt(r2), r8 = sqrt(r4);
            vec3 curve = -0.00401344564 + 0.653895225 * r2 + 0.688952965 * r4 - 0.318689222 * r8 - 0.0201777049 * c;
            return mix(c * 12.92, curve, step(vec3(0.0031308), c));
        }

        // The Khronos PBR Neutral tone mapping curve.
        vec3 neutral(vec3 color)
        {
            const float startCompression = 0.8 - 0.04;
            const float desaturation = 0.15;
            float x = min(color.r, min(color.g, color.b));
            float offset = x < 0.08 ? x - 6.25 * x * x : 0.04;
            color -= offset;
            float peak = max(color.r, max(color.g, color.b));
            if (peak < startCompression) return color;
            const float d = 1.0 - startCompression;
            float newPeak = 1.0 - d * d / (peak + d - startCompression);
            color *= newPeak / peak;
            float g = 1.0 - 1.0 / (desaturation * (peak - newPeak) + 1.0);
            return mix(color, vec3(newPeak), g);
        }
        """;

    /// <summary>
    /// What a shadow receiver (the picture behind the scene) asks about its point vWorld with normal n.
    /// <c>sunLight</c>: how much of the main light reaches it past the casters, 0 to 1: the point's depth seen
    /// from the light against the shadow map's, at its own place and 4 round the soft edge's width and, where they
    /// disagree (in the soft edge, or by a caster thinner than the edge), 12 more on a spiral turned per pixel (so
    /// that the few taps blur instead of banding). A point outside the map's box is lit.
    /// <c>contactLight</c>: what the contact shadows leave of the light around it, 0 to 1: on an upward surface at a
    /// contact's height, darkest over the model's footprint and fading to none at its spread past the footprint.
    /// </summary>
    public const string ShadowReceiveFunctions = """
        uniform int uShadowOn;
        uniform mat4 uShadowMatrix;
        uniform sampler2D uShadowMap;
        uniform float uShadowSoft;
        uniform float uShadowBias;
        uniform int uContactCount;
        uniform vec4 uContactA[8];
        uniform vec4 uContactB[8];
        uniform vec2 uContactSpread[8];

        // The soft edge's other twelve taps: a golden-angle spiral over the unit disc, radius sqrt((i + 0.5) / 12).
        const vec2 SPIRAL[12] = vec2[12](
            vec2(0.2041241, 0.0000000),
            vec2(-0.2606993, 0.2388219),
            vec2(0.0399042, -0.4546878),
            vec2(0.3285946, 0.4285934),
            vec2(-0.6030114, -0.1066642),
            vec2(0.5712250, -0.3633667),
            vec2(-0.1910635, 0.7107471),
            vec2(-0.3643791, -0.7015895),
            vec2(0.7905567, 0.2887098),
            vec2(-0.8224424, 0.3394925),
            vec2(0.3964714, -0.8472370),
            vec2(0.2929828, 0.9340741));

        float sunLight()
        {
            if (uShadowOn == 0) return 1.0;
            // w is 1 in a directional light's box; in a point or spot light's view, the depth along its axis, and
            // nothing behind the light is hidden from it.
            vec4 clip = uShadowMatrix * vec4(vWorld, 1.0);
            if (clip.w <= 0.0) return 1.0;
            vec3 m = clip.xyz / clip.w * 0.5 + 0.5;
            if (m.x < 0.0 || m.y < 0.0 || m.x > 1.0 || m.y > 1.0) return 1.0;
            // The bias and the soft edge are given in the map's units at w = 1: the map's depth per metre falls with
            // w², its texels grow with w.
            float depth = min(m.z, 1.0) - uShadowBias / (clip.w * clip.w);
            // The pattern turned per pixel: one cosine and sine a pixel, the taps' own directions are constants.
            float turn = 6.2831853 * fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
            mat2 spin = mat2(cos(turn), sin(turn), -sin(turn), cos(turn)) * (uShadowSoft / clip.w);
            // Five taps first: where they agree the point is wholly lit or wholly hidden, as most points are, and
            // the other twelve are spared.
            float lit = depth <= texture(uShadowMap, m.xy).r ? 1.0 : 0.0;
            lit += depth <= texture(uShadowMap, m.xy + spin * vec2(1.0, 0.0)).r ? 1.0 : 0.0;
            lit += depth <= texture(uShadowMap, m.xy + spin * vec2(0.0, 1.0)).r ? 1.0 : 0.0;
            lit += depth <= texture(uShadowMap, m.xy + spin * vec2(-1.0, 0.0)).r ? 1.0 : 0.0;
            lit += depth <= texture(uShadowMap, m.xy + spin * vec2(0.0, -1.0)).r ? 1.0 : 0.0;
            if (lit == 0.0 || lit == 5.0) return lit * 0.2;
            for (int i = 0; i < 12; i++)
            {
                lit += depth <= texture(uShadowMap, m.xy + spin * SPIRAL[i]).r ? 1.0 : 0.0;
            }
            return lit / 17.0;
        }

        float contactLight(vec3 n)
        {
            if (uContactCount == 0 || n.y < 0.9) return 1.0;
            // First, cheaply, the contacts that can reach the point at all: at its height, and no farther from the
            // footprint's centre than its corner plus the spread (beyond that the darkening is exactly none); the
            // costly part then loops over those alone, which for most of a room is none.
            int near = 0;
            for (int i = 0; i < uContactCount; i++)
            {
                vec2 d = vWorld.xz - uContactA[i].xz;
                if (abs(vWorld.y - uContactA[i].y) <= 0.03 && dot(d, d) <= uContactSpread[i].y) near |= 1 << i;
            }
            float light = 1.0;
            for (int i = 0; near != 0; i++, near >>= 1)
            {
                if ((near & 1) == 0) continue;
                vec4 a = uContactA[i];
                vec4 b = uContactB[i];
                vec2 d = vWorld.xz - a.xz;
                vec2 q = abs(vec2(dot(d, b.zw), dot(d, vec2(-b.w, b.z)))) - b.xy;
                // Signed distance from the footprint's rim: negative inside it.
                float rim = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0);
                float inner = 0.25 * min(b.x, b.y);
                float t = clamp((rim + inner) / (inner + uContactSpread[i].x), 0.0, 1.0);
                light *= 1.0 - 0.65 * a.w * (1.0 - t) * (1.0 - t);
            }
            return light;
        }
        """;

    /// <summary>The shadow map's casters: positions only, into the main light's clip space.</summary>
    public const string ShadowDepthVertexBody = """
        layout(location = 0) in vec3 aPosition;
        uniform mat4 uMvp;
        """ + "\n" + SkinFunctions + "\n" + """
        void main()
        {
        #if SKINNED
            gl_Position = uMvp * (skinMatrix() * vec4(aPosition, 1.0));
        #else
            gl_Position = uMvp * vec4(aPosition, 1.0);
        #endif
        }
        """;

    public const string ShadowDepthVertex = "#version 330\n#define SKINNED 0\n" + ShadowDepthVertexBody;

    /// <summary>The shadow casters' depth of a skinned mesh, carried by its joints as <see cref="MeshSkinnedVertex"/> carries it.</summary>
    public static readonly string ShadowDepthSkinnedVertex = $"#version 330\n#define SKINNED 1\n#define MAX_JOINTS {MaxSkinJoints}\n" + ShadowDepthVertexBody;

    /// <summary>The shadow map keeps depth alone.</summary>
    public const string ShadowDepthFragment = """
        #version 330
        void main()
        {
        }
        """;

    /// <summary>
    /// The shadow map's cut-out (MASK) casters: positions into the main light's clip space (carried by the vertex's
    /// joints first, in the skinned variant), and what their base colour's alpha is made of (texture coordinates of
    /// both sets, the vertex colour).
    /// </summary>
    public const string ShadowMaskVertexBody = """
        layout(location = 0) in vec3 aPosition;
        layout(location = 2) in vec2 aUv;
        layout(location = 3) in vec4 aColor;
        layout(location = 5) in vec2 aUv1;
        uniform mat4 uMvp;
        out vec2 vUv;
        out vec2 vUv1;
        out float vAlpha;
        """ + "\n" + SkinFunctions + "\n" + """
        void main()
        {
        #if SKINNED
            gl_Position = uMvp * (skinMatrix() * vec4(aPosition, 1.0));
        #else
            gl_Position = uMvp * vec4(aPosition, 1.0);
        #endif
            vUv = aUv;
            vUv1 = aUv1;
            vAlpha = aColor.a;
        }
        """;

    public const string ShadowMaskVertex = "#version 330\n#define SKINNED 0\n" + ShadowMaskVertexBody;

    /// <summary>A skinned cut-out caster's depth, carried by its joints as <see cref="MeshSkinnedVertex"/> carries it.</summary>
    public static readonly string ShadowMaskSkinnedVertex = $"#version 330\n#define SKINNED 1\n#define MAX_JOINTS {MaxSkinJoints}\n" + ShadowMaskVertexBody;

    /// <summary>
    /// A cut-out caster keeps the depth of what the picture draws of it: its base colour's alpha (factor, vertex
    /// colour and texture, read through the slot's coordinate set and transform as the mesh program reads it) at
    /// or above the cutoff. The holes let the light through.
    /// </summary>
    public const string ShadowMaskFragment = """
        #version 330
        in vec2 vUv;
        in vec2 vUv1;
        in float vAlpha;
        uniform float uAlpha;
        uniform float uAlphaCutoff;
        uniform int uHasTexture;
        uniform sampler2D uBaseTexture;
        uniform int uTextureSet;
        uniform vec3 uUvRow0;
        uniform vec3 uUvRow1;
        void main()
        {
            float alpha = uAlpha * vAlpha;
            if (uHasTexture != 0)
            {
                vec3 uv = vec3(uTextureSet == 1 ? vUv1 : vUv, 1.0);
                alpha *= texture(uBaseTexture, vec2(dot(uUvRow0, uv), dot(uUvRow1, uv))).a;
            }
            if (alpha < uAlphaCutoff) discard;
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

}
