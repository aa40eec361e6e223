using System.Numerics;
using StbImageSharp;

namespace ARPreview.App.Tests;

/// <summary>
/// Shadows in the photos of the real window, by numbers: a green box on a grey floor under a light that travels
/// toward +x (to the right of the picture) and down. Each photo is compared with one of the same floor without
/// the box, pixel by pixel: how much of the floor's brightness is left.
/// </summary>
public sealed class ShadowPictureTests
{
    /// <summary>A plain grey floor and a far wall; the phone stands 0.8 m up looking along +z; one light and some ambient.</summary>
    private const string Room = """
        {"name": "shadow test", "device": {"position": [0, 0.8, 0], "yaw": 0, "pitch": 0},
         "lights": [{"name": "sun", "type": "directional", "direction": [0.8, -1, 0], "intensity": 3}],
         "ambient": {"color": [1, 1, 1], "intensity": 0.8},
         "surfaces": [{"name": "floor", "type": "horizontal-up", "label": "floor", "center": [0, 0, 2], "size": [8, 8], "normal": [0, 1, 0], "material": "plain", "color": [0.6, 0.6, 0.6]},
                      {"name": "wall", "type": "vertical", "label": "wall", "center": [0, 1.3, 6], "size": [8, 2.6], "normal": [0, 0, -1], "material": "plain", "color": [0.7, 0.7, 0.7]}]}
        """;

    [WindowFact]
    public void A_box_darkens_the_floor_round_its_foot_a_lifted_one_casts_its_shadow_along_the_light_and_a_hidden_one_none()
    {
        using var folder = new TempFolder();
        string bundles = folder.File("bundles");
        BoxModel.Bundle(folder.File("models"), bundles, "box", new Vector3(0.3f), new Vector3(0.1f, 0.8f, 0.1f));
        string room = folder.Write("room.json", Room);
        string Photo(string name) => folder.File(name + ".png");
        // The box is placed 1.6 m ahead of the phone at its height, and lowered by a share of that distance onto the
        // floor (-0.5) or to 0.5 m above it (-0.1875); then the phone looks down at it.
        string script = folder.Write("script.txt", $"""
            frames 10
            seconds 2
            device turn 0 35 10
            seconds 2
            send PhotoGraph TakePhoto {Photo("floor")}
            frames 3
            tracking lost
            frames 10
            send PhotoGraph TakePhoto {Photo("floor-lost")}
            frames 3
            tracking found
            frames 10
            device turn 0 -35 10
            send WorldARController SetSelectedAsset box:-0.5
            seconds 1
            device turn 0 35 10
            seconds 1
            send PhotoGraph TakePhoto {Photo("standing")}
            frames 3
            tracking lost
            frames 10
            send PhotoGraph TakePhoto {Photo("hidden")}
            frames 3
            tracking found
            frames 10
            send WorldARController RemoveVisualizer -1
            frames 10
            device turn 0 -35 10
            send WorldARController SetSelectedAsset box:-0.1875
            seconds 1
            device turn 0 35 10
            seconds 1
            send PhotoGraph TakePhoto {Photo("lifted")}
            frames 3
            """);

        var result = WindowRun.Run("--script", script, "--room", room, "--bundles", bundles, "--photos", folder.File("photos"));
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StandardError}");

        var floor = Picture.Load(Photo("floor"));
        var standing = Picture.Load(Photo("standing"));
        var (left, right, bottom) = standing.ModelExtent();
        Assert.True(right - left > 20, $"the standing box is {right - left} pixels wide");
        int middle = (left + right) / 2, quarter = Math.Max((right - left) / 4, 2);

        // In front of the box (toward the phone, across the light) only its contact shadow falls: darkest at the
        // foot, lighter further out, and the floor as it was some way off.
        float Ahead(int from, int to) => standing.LeftOf(floor, middle - quarter, middle + quarter, bottom + from, bottom + to);
        float[] bands = [Ahead(2, 8), Ahead(8, 20), Ahead(20, 40), Ahead(80, 120)];
        Assert.True(bands[0] < 0.85f, $"at the foot {bands[0]:F2} of the floor's light is left");
        for (int i = 1; i < bands.Length; i++) Assert.True(bands[i] > bands[i - 1], $"bands ahead of the box: {string.Join(", ", bands.Select(b => b.ToString("F2")))}");
        Assert.True(bands[^1] > 0.95f, $"far ahead {bands[^1]:F2} is left");

        // Beside the foot: the side the light travels to lies in the box's shadow, the other side does not.
        int width = right - left;
        float lightSide = standing.LeftOf(floor, right + 3, right + (width / 2), bottom - 6, bottom);
        float otherSide = standing.LeftOf(floor, left - (width / 2), left - 3, bottom - 6, bottom);
        Assert.True(lightSide < otherSide - 0.1f, $"beside the foot: {lightSide:F2} on the light's side, {otherSide:F2} on the other");

        // Lifted 0.5 m: the floor under its foot keeps its light, its shadow lies further along the light.
        var lifted = Picture.Load(Photo("lifted"));
        float underLifted = lifted.LeftOf(floor, middle - quarter, middle + quarter, bottom - 4, bottom + 4);
        Assert.True(underLifted > 0.93f, $"under the lifted box {underLifted:F2} is left");
        float standingShadow = standing.ShadowCentreX(floor), liftedShadow = lifted.ShadowCentreX(floor);
        Assert.True(liftedShadow > middle + (width * 0.5f), $"the lifted box's shadow is centred at x {liftedShadow:F0}, its foot at {middle} (box {width} px wide)");
        Assert.True(liftedShadow > standingShadow + (width * 0.25f), $"the shadow's centre moved from x {standingShadow:F0} to {liftedShadow:F0} (box {width} px wide)");

        // Hidden (tracking lost): where the standing box's shadow was, the floor is as it was without the box.
        var hidden = Picture.Load(Photo("hidden"));
        var floorLost = Picture.Load(Photo("floor-lost"));
        float hiddenLeft = hidden.LeftWhere(floorLost, (x, y) => standing.Left(floor, x, y) < 0.8f);
        Assert.InRange(hiddenLeft, 0.96f, 1.04f);
    }

    private sealed class Picture(int width, int height, byte[] rgba)
    {
        public static Picture Load(string path)
        {
            Assert.True(File.Exists(path), $"no photo {Path.GetFileName(path)}");
            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            return new Picture(image.Width, image.Height, image.Data);
        }

        private (int R, int G, int B) At(int x, int y)
        {
            int i = ((y * width) + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }

        private float Brightness(int x, int y)
        {
            var (r, g, b) = At(x, y);
            return r + g + b + 3f;
        }

        /// <summary>The green box: green well above red and blue.</summary>
        public bool IsModel(int x, int y)
        {
            var (r, g, b) = At(x, y);
            return g > 40 && g > 1.5f * r && g > 1.5f * b;
        }

        /// <summary>The share of <paramref name="before"/>'s brightness left at a pixel; 1 on the box itself.</summary>
        public float Left(Picture before, int x, int y) =>
            x < 0 || y < 0 || x >= width || y >= height || IsModel(x, y) ? 1f : Brightness(x, y) / before.Brightness(x, y);

        /// <summary>The mean share left over the floor pixels (not the box) of a rectangle, ends included.</summary>
        public float LeftOf(Picture before, int x0, int x1, int y0, int y1) =>
            LeftWhere(before, (x, y) => x >= x0 && x <= x1 && y >= y0 && y <= y1);

        public float LeftWhere(Picture before, Func<int, int, bool> where)
        {
            double sum = 0;
            int count = 0;
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    if (!where(x, y) || IsModel(x, y)) continue;
                    sum += Left(before, x, y);
                    count++;
                }
            }
            Assert.True(count > 0, "no floor pixels to measure");
            return (float)(sum / count);
        }

        /// <summary>The box's columns and its lowest row.</summary>
        public (int Left, int Right, int Bottom) ModelExtent()
        {
            int left = int.MaxValue, right = -1, bottom = -1;
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    if (!IsModel(x, y)) continue;
                    (left, right, bottom) = (Math.Min(left, x), Math.Max(right, x), Math.Max(bottom, y));
                }
            }
            Assert.True(right >= 0, "the box is not in the photo");
            return (left, right, bottom);
        }

        /// <summary>The mean column of the floor pixels that lost a fifth or more of their light.</summary>
        public float ShadowCentreX(Picture before)
        {
            double sum = 0;
            int count = 0;
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    if (Left(before, x, y) >= 0.8f) continue;
                    sum += x;
                    count++;
                }
            }
            Assert.True(count > 50, $"only {count} shadowed pixels");
            return (float)(sum / count);
        }
    }
}
