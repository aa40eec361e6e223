using System.Numerics;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Tests.Pictures;

/// <summary>
/// The shipped photo frame drawn by the window's device: its screen is unlit, so it shows its picture as it is in
/// the dark while the lit frame around it is black; its mount reads its baked occlusion through the second texture
/// set (its first set repeats the paper every 4 cm), so under an even light the mount is as dark as that bake says
/// where it says. Points are found on the parts by their texture coordinates.
/// </summary>
[Collection(InProcessAppCollection.Name)]
public sealed class PhotoFramePictureTests
{
    private const int Size = 360;

    [RenderFact]
    public void The_unlit_screen_shows_its_picture_in_the_dark_and_the_mount_takes_its_occlusion_from_the_second_set()
    {
        RenderHarness.Run(Size, Size, harness =>
        {
            var world = harness.World;
            var frame = harness.AddShipped("photoframe", Vector3.Zero);
            harness.LookAt(new Vector3(0, 0.16f, 0.55f), new Vector3(0, 0.11f, -0.02f));
            var renderers = frame.GetComponentsInChildren<MeshRenderer>();
            var screen = renderers.Single(static r => r.SharedMaterial?.Name == "screen");
            var mount = renderers.Single(static r => r.SharedMaterial?.Name == "mount");

            // In the dark: every light off.
            world.Lighting.MainLightColor = Color.Black;
            harness.UseEnvironment(_ => Vector3.Zero);
            var dark = harness.Draw();
            var picture = Assert.IsType<Texture2D>(screen.SharedMaterial!.MainTexture);
            var errors = new List<float>();
            for (int j = 0; j < 4; j++)
            {
                for (int i = 0; i < 5; i++)
                {
                    var uv = new Vector2((i + 0.5f) / 5f, (j + 0.5f) / 4f);
                    var shown = At(harness, dark, screen, uv, secondSet: false);
                    errors.Add(Vector3.Distance(shown, Texel(picture, uv)));
                }
            }
            Assert.True(errors.Average() < 0.03f && errors.Max() < 0.15f, $"the screen differs from its picture by {errors.Average():F3} on average, {errors.Max():F3} at most");
            var mountInTheDark = At(harness, dark, mount, new Vector2(0.2f, 0.5f), secondSet: true);
            Assert.True(mountInTheDark.X + mountInTheDark.Y + mountInTheDark.Z < 0.03f, $"the lit mount in the dark: {mountInTheDark}");

            // Under an even light from all round, the mount's brightness follows its occlusion texture read at the
            // second set's coordinates, over its visible part (clear of the bars' shadowing depth and of the screen).
            harness.UseEnvironment(_ => new Vector3(0.6f));
            var even = harness.Draw();
            var occlusion = Assert.IsType<Texture2D>(mount.SharedMaterial!.OcclusionTexture);
            var pairs = new List<(float Bake, float Shown)>();
            for (int j = 0; j < 24; j++)
            {
                for (int i = 0; i < 32; i++)
                {
                    var uv = new Vector2((i + 0.5f) / 32f, (j + 0.5f) / 24f);
                    // The mount is 0.278 x 0.208 m; the bars cover 11 mm of it all round, the screen its middle 0.16 x 0.11 m.
                    var metres = (uv - new Vector2(0.5f)) * new Vector2(0.278f, 0.208f);
                    bool underBars = MathF.Abs(metres.X) > 0.139f - 0.017f || MathF.Abs(metres.Y) > 0.104f - 0.017f;
                    bool onScreen = MathF.Abs(metres.X) < 0.082f && MathF.Abs(metres.Y) < 0.057f;
                    if (underBars || onScreen) continue;
                    var shown = At(harness, even, mount, uv, secondSet: true);
                    pairs.Add((Texel(occlusion, uv).X, shown.X + shown.Y + shown.Z));
                }
            }
            float correlation = Correlation(pairs);
            var (lowest, highest) = (pairs.Min(static p => p.Bake), pairs.Max(static p => p.Bake));
            Assert.True(highest - lowest > 0.2f, $"the bake varies only from {lowest:F2} to {highest:F2} over the points");
            Assert.True(correlation > 0.85f, $"the mount's brightness follows its occlusion bake with a correlation of {correlation:F2} over {pairs.Count} points");
        });
    }

    /// <summary>The stored colour (3 x 3 mean) where the point of the quad part at texture coordinate <paramref name="uv"/> (the engine's: origin bottom-left) appears.</summary>
    private static Vector3 At(RenderHarness harness, Picture picture, MeshRenderer part, Vector2 uv, bool secondSet)
    {
        var mesh = part.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
        var uvs = secondSet ? mesh.Uvs1! : mesh.Uvs!;
        // The quad's corners by their coordinates, then the point between them.
        Vector3 Corner(float s, float t) => mesh.Vertices[Enumerable.Range(0, uvs.Length).MinBy(k => Vector2.DistanceSquared(uvs[k], new Vector2(s, t)))];
        var local = Vector3.Lerp(Vector3.Lerp(Corner(0, 0), Corner(1, 0), uv.X), Vector3.Lerp(Corner(0, 1), Corner(1, 1), uv.X), uv.Y);
        var screen = harness.Camera.WorldToScreenPoint(part.Transform.TransformPoint(local));
        int cx = (int)screen.X, cy = harness.Height - 1 - (int)screen.Y;
        return picture.Mean((x, y) => Math.Abs(x - cx) <= 1 && Math.Abs(y - cy) <= 1, $"the point {uv} of {part.SceneObject.Name}");
    }

    /// <summary>A texel as stored, 0 to 1 a channel, at texture coordinate <paramref name="uv"/> (origin bottom-left).</summary>
    private static Vector3 Texel(Texture2D texture, Vector2 uv)
    {
        int x = Math.Clamp((int)(uv.X * texture.Width), 0, texture.Width - 1);
        int row = Math.Clamp((int)(uv.Y * texture.Height), 0, texture.Height - 1);
        int y = texture.TopRowFirst ? texture.Height - 1 - row : row;
        int i = ((y * texture.Width) + x) * 4;
        return new Vector3(texture.Pixels[i], texture.Pixels[i + 1], texture.Pixels[i + 2]) / 255f;
    }

    private static float Correlation(List<(float A, float B)> pairs)
    {
        float meanA = pairs.Average(static p => p.A), meanB = pairs.Average(static p => p.B);
        float covariance = pairs.Sum(p => (p.A - meanA) * (p.B - meanB));
        float spreadA = pairs.Sum(p => (p.A - meanA) * (p.A - meanA)), spreadB = pairs.Sum(p => (p.B - meanB) * (p.B - meanB));
        return covariance / MathF.Sqrt(spreadA * spreadB);
    }
}
