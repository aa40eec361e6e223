using System.Numerics;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Tests.Pictures;

/// <summary>
/// The way from linear light to the display byte, as the window's device draws it: the Khronos PBR Neutral tone
/// mapping curve, then the sRGB curve, each pixel within one display level of the published curves, over the whole
/// range (the sRGB curve's straight part near black, its power part, the tone map's compression near white). Grey
/// quads glow in the dark by their emissive factor alone, so that the light the display encodes is that factor.
/// </summary>
[Collection(InProcessAppCollection.Name)]
public sealed class DisplayEncodingPictureTests
{
    private const int Size = 120;

    // Below 0.0031308 the sRGB curve is straight; the tone map lowers light below 0.08 by x - 6.25 x² and compresses above 0.76.
    private static readonly float[] Lights = [0.0005f, 0.002f, 0.006f, 0.02f, 0.05f, 0.079f, 0.12f, 0.25f, 0.45f, 0.7f, 0.8f, 1.4f];

    [RenderFact]
    public void Emissive_light_reaches_the_display_within_a_level_of_the_tone_map_and_srgb_curves()
    {
        RenderHarness.Run(Size, Size, harness =>
        {
            harness.LookAt(new Vector3(0, 0, -2.5f), Vector3.Zero);
            var lighting = harness.World.Lighting;
            lighting.MainLightColor = Color.Black;
            lighting.AmbientIntensity = 0f;
            var places = new List<Vector3>();
            for (int i = 0; i < Lights.Length; i++)
            {
                var place = new Vector3((i % 4 * 0.2f) - 0.3f, (i / 4 * 0.2f) - 0.2f, 0);
                places.Add(place);
                harness.Add(TestMeshes.Quad(0.16f, 0.16f), new Material(ShaderKind.Lit) { Color = Color.Black, Emissive = new Color(Lights[i], Lights[i], Lights[i]) }, place);
            }
            var picture = harness.Draw();

            var misses = new List<string>();
            for (int i = 0; i < Lights.Length; i++)
            {
                var screen = harness.Camera.WorldToScreenPoint(places[i]);
                var (r, g, b) = picture.At((int)screen.X, Size - 1 - (int)screen.Y);
                int expected = (int)MathF.Round(255f * ColorSpace.ToSrgb(Neutral(Lights[i])));
                if (Math.Abs(r - expected) > 1 || Math.Abs(g - expected) > 1 || Math.Abs(b - expected) > 1) misses.Add($"light {Lights[i]}: {r} {g} {b}, not {expected}");
            }
            Assert.True(misses.Count == 0, string.Join("; ", misses));
        });
    }

    /// <summary>The Khronos PBR Neutral tone mapping curve of a grey light (every channel <paramref name="x"/>).</summary>
    private static float Neutral(float x)
    {
        const float StartCompression = 0.8f - 0.04f;
        float offset = x < 0.08f ? x - (6.25f * x * x) : 0.04f;
        float peak = x - offset;
        if (peak < StartCompression) return peak;
        const float D = 1f - StartCompression;
        float newPeak = 1f - (D * D / (peak + D - StartCompression));
        // A grey stays grey: the mix toward the new peak leaves it at the new peak.
        return newPeak;
    }
}
