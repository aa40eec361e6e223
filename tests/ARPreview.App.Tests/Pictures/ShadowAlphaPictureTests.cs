using System.Numerics;
using ARPreview.App.Rendering;
using ARPreview.ArPlatform;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Tests.Pictures;

/// <summary>
/// The main light's shadow of parts that are not simply solid, on the picture the window's device draws: a strip
/// 0.8 m long of eight 10 cm bands hangs flat 0.5 m over a floor taken as the picture behind the scene, under a
/// light that falls at 45°, so its shadow lies beside it where the camera sees the floor uncovered. Each band's
/// shadow is measured against the floor drawn without the strip: a solid band hides the light, a band the
/// picture does not draw lets it through. A strip bent by a skin as it is drawn lies 1 m away in its rest pose and
/// is put in place by its one joint, so its shadow falls under it only when the skin is applied in the map too.
/// </summary>
[Collection(InProcessAppCollection.Name)]
public sealed class ShadowAlphaPictureTests
{
    private const int Size = 240;
    private const int Bands = 8;
    private const float Length = 0.8f, Height = 0.5f;

    private static readonly Vector3 TowardLight = Vector3.Normalize(new Vector3(1f, 1f, 0f));
    private static readonly Vector3 StripCentre = new(0.5f, Height, 0f);

    private static readonly TextureSampler Sharp = new(SamplerWrap.Repeat, SamplerWrap.Repeat, SamplerFilter.Nearest, SamplerFilter.Nearest);

    private const bool S = true, o = false;

    /// <summary>Each case's material for the strip, whether a skin bends it as it is drawn, and which of its bands (from −x to +x) must cast a shadow.</summary>
    private static readonly (string Name, Func<Material> Material, bool Skinned, bool[] Casts)[] Cases =
    [
        ("an opaque strip shadows the floor along its length", () => Lit(AlphaMode.Opaque), false, [S, S, S, S, S, S, S, S]),
        ("MASK: the bands whose texels are cut out let the light through",
            () => Lit(AlphaMode.Mask, Texture([255, 0, 255, 0, 255, 0, 255, 0])), false, [S, o, S, o, S, o, S, o]),
        ("MASK: the texture transform moves the holes in the shadow as in the picture",
            () => Lit(AlphaMode.Mask, Texture([255, 0, 255, 0, 255, 0, 255, 0]), new Vector2(1f / Bands, 0f)), false, [o, S, o, S, o, S, o, S]),
        ("MASK: the base colour's alpha is multiplied in before the cut (0.6 x 1 kept, 0.6 x 0.63 cut)",
            () => Lit(AlphaMode.Mask, Texture([255, 160, 255, 160, 160, 255, 160, 255]), alpha: 0.6f), false, [S, o, S, o, o, S, o, S]),
        ("MASK: texels just past the cutoff all cast, as the picture draws them all", () => Lit(AlphaMode.Mask, Texture([160, 160, 160, 160, 160, 160, 160, 160])), false, [S, S, S, S, S, S, S, S]),
        ("BLEND: a clear pane casts no solid shadow", () => Lit(AlphaMode.Blend, alpha: 0.3f), false, [o, o, o, o, o, o, o, o]),
        ("BLEND: the opaque texels of a blended texture cast, its clear ones do not",
            () => Lit(AlphaMode.Blend, Texture([255, 0, 255, 0, 255, 0, 255, 0])), false, [S, o, S, o, S, o, S, o]),
        ("BLEND: a nearly opaque tinted part casts", () => Lit(AlphaMode.Blend, alpha: 0.8f), false, [S, S, S, S, S, S, S, S]),
        ("MASK, skinned: a part its skin bends as it is drawn casts the shadow of what is drawn, where it is drawn",
            () => Lit(AlphaMode.Mask, Texture([255, 0, 255, 0, 255, 0, 255, 0])), true, [S, o, S, o, S, o, S, o]),
        ("skinned and solid: the shadow falls where the skin puts the strip", () => Lit(AlphaMode.Opaque), true, [S, S, S, S, S, S, S, S]),
        ("BLEND, skinned: a clear pane casts no solid shadow", () => Lit(AlphaMode.Blend, alpha: 0.3f), true, [o, o, o, o, o, o, o, o]),
    ];

    [RenderFact]
    public void Cut_out_parts_cast_the_shadow_of_what_is_drawn_and_blended_parts_of_what_is_mostly_opaque()
    {
        RenderHarness.Run(Size, Size, harness =>
        {
            var lighting = harness.World.Lighting;
            lighting.MainLightDirection = TowardLight;
            lighting.MainLightColor = new Color(2.5f, 2.5f, 2.5f);
            lighting.AmbientIntensity = 0.15f;
            harness.Camera.Background = new Floor();
            // From the side away from the light, high up: the rays to the shadow pass below and beside the strip.
            harness.LookAt(new Vector3(-1.6f, 2.2f, -0.3f), new Vector3(-0.05f, 0, 0));
            var open = harness.Draw();
            foreach (var (name, material, skinned, casts) in Cases)
            {
                harness.Clear();
                var mesh = skinned ? SkinnedStrip() : TestMeshes.Quad(Length, 0.3f);
                var strip = harness.Add(mesh, material(), StripCentre, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
                strip.GetComponent<MeshRenderer>()!.CastsShadows = true;
                var picture = harness.Draw();
                var left = Enumerable.Range(0, Bands).Select(band => LightLeft(harness, open, picture, band)).ToArray();
                string seen = $"{name}: light left under the bands {string.Join(", ", left.Select(static l => l.ToString("F2")))}";
                for (int band = 0; band < Bands; band++)
                {
                    Assert.True(casts[band] ? left[band] < 0.5f : left[band] > 0.9f, seen);
                }
            }
        });
    }

    /// <summary>The share of the open floor's light left in a small patch at the middle of a band's shadow.</summary>
    private static float LightLeft(RenderHarness harness, Picture open, Picture shadowed, int band)
    {
        var caster = StripCentre + new Vector3(((band + 0.5f) / Bands * Length) - (Length / 2f), 0, 0);
        var onFloor = caster - (TowardLight * (caster.Y / TowardLight.Y));
        var screen = harness.Camera.WorldToScreenPoint(onFloor);
        int cx = (int)screen.X, cy = harness.Height - 1 - (int)screen.Y;
        float Brightness(Picture p)
        {
            float sum = 0;
            for (int y = cy - 1; y <= cy + 1; y++)
            {
                for (int x = cx - 1; x <= cx + 1; x++)
                {
                    var c = p.Linear(x, y);
                    sum += c.X + c.Y + c.Z;
                }
            }
            return sum;
        }
        float before = Brightness(open);
        Assert.True(before > 0.3f, $"the open floor under band {band} is dark ({before:F3})");
        return Brightness(shadowed) / before;
    }

    private static Material Lit(AlphaMode mode, Texture2D? texture = null, Vector2 offset = default, float alpha = 1f) => new(ShaderKind.Lit)
    {
        Color = new Color(0.7f, 0.7f, 0.7f, alpha),
        AlphaMode = mode,
        AlphaCutoff = 0.5f,
        DoubleSided = true,
        MainTexture = texture,
        MainTextureMapping = TextureMapping.Default with { Offset = offset, Sampler = Sharp },
    };

    /// <summary>
    /// The strip with its rest vertices 1 m off along the mesh's Z, all on one joint whose pose brings them back: drawn
    /// unbent, it would lie 1 m from where the camera's picture shows it.
    /// </summary>
    private static Mesh SkinnedStrip()
    {
        var mesh = TestMeshes.Quad(Length, 0.3f);
        var (min, max) = mesh.Bounds;
        var offset = new Vector3(0, 0, 1f);
        mesh.SetVertices(mesh.Vertices.Select(v => v + offset).ToArray());
        var weights = new float[mesh.VertexCount * MeshSkin.Influences];
        for (int i = 0; i < mesh.VertexCount; i++) weights[i * MeshSkin.Influences] = 1f;
        var skin = new MeshSkin(new int[weights.Length], weights, 1);
        skin.JointMatrices[0] = Matrix4x4.CreateTranslation(-offset);
        skin.Posed((min, max));
        mesh.SetSkin(skin);
        return mesh;
    }

    /// <summary>A white texture of one texel a band, with the alphas given.</summary>
    private static Texture2D Texture(byte[] alphas)
    {
        var texture = new Texture2D(alphas.Length, 1);
        for (int i = 0; i < alphas.Length; i++)
        {
            texture.Pixels.AsSpan(i * 4, 3).Fill(255);
            texture.Pixels[(i * 4) + 3] = alphas[i];
        }
        return texture;
    }

    /// <summary>A floor 3 m square at height 0, grey, drawn as the picture behind the scene: it takes the scene's shadows.</summary>
    private sealed class Floor : ICameraBackground, IShadowedBackground
    {
        private static readonly Mesh Mesh = TestMeshes.Quad(3f, 3f);
        private static readonly Material Material = new(ShaderKind.Lit) { Color = new Color(0.5f, 0.5f, 0.5f) };
        private static readonly Matrix4x4 Flat = Matrix4x4.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

        public Room Room { get; } = Room.Parse("""
            {"name": "floor", "device": {"position": [0, 1.5, -1], "yaw": 0, "pitch": 0},
             "surfaces": [{"name": "floor", "type": "horizontal-up", "label": "floor", "center": [0, 0, 0], "size": [3, 3], "normal": [0, 1, 0]}]}
            """);

        public bool IsShowing => true;

        public void DrawBackground(Camera camera, IDrawingDevice device) => ((IWorldMeshPainter)device).DrawWorldMesh(Mesh, Material, Flat);
    }
}
