using System.Numerics;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Tests.Pictures;

/// <summary>
/// A texture drawn far smaller than its size is sampled from its smaller levels: the ones made with it when it has
/// them, else the GL's own. A red 256 x 256 texture on a quad 1 m across, 6 m away, covers about 27 pixels.
/// </summary>
[Collection(InProcessAppCollection.Name)]
public sealed class TextureLevelTests
{
    private const int Size = 64;

    [RenderFact]
    public void A_minified_texture_is_drawn_from_the_levels_made_with_it_else_from_the_gls()
    {
        RenderHarness.Run(Size, Size, harness =>
        {
            harness.LookAt(new Vector3(0, 0, -6f), Vector3.Zero);
            harness.World.Lighting.MainLightDirection = -Vector3.UnitZ;
            harness.UseEnvironment(_ => new Vector3(0.3f));
            var made = Red();
            made.MakeLevels(srgb: true);
            // Levels that differ from the image show which levels the GL samples: here green ones.
            foreach (var level in made.LevelsFor(srgb: true)!)
            {
                for (int i = 0; i < level.Length; i += 4) (level[i], level[i + 1]) = (0, 255);
            }
            var quad = TestMeshes.Quad(1f, 1f);
            var withLevels = harness.Add(quad, new Material(ShaderKind.Lit) { MainTexture = made }, Vector3.Zero);
            var middle = harness.Draw().At(Size / 2, Size / 2);
            Assert.True(middle.G > 40 && middle.G > 4 * middle.R, $"levels made with the texture: the middle is {middle}, not green");

            harness.Clear();
            harness.Add(quad, new Material(ShaderKind.Lit) { MainTexture = Red() }, Vector3.Zero);
            middle = harness.Draw().At(Size / 2, Size / 2);
            Assert.True(middle.R > 40 && middle.R > 4 * middle.G, $"the GL's levels: the middle is {middle}, not red");
        });
    }

    private static Texture2D Red()
    {
        var texture = new Texture2D(256, 256);
        for (int i = 0; i < texture.Pixels.Length; i += 4) (texture.Pixels[i], texture.Pixels[i + 3]) = (255, 255);
        return texture;
    }
}
