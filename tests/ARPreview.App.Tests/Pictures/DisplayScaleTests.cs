using System.Numerics;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.UI;
using Color = ARPreview.Engine.Rendering.Color;

namespace ARPreview.App.Tests.Pictures;

/// <summary>
/// A display drawn smaller than the screen (as the window draws one it shows scaled down): the same picture at the
/// smaller size, the canvas in the screen's pixel units at the same place, and a photo still drawn at its full size
/// with the scene drawn once for both. Drawn by the window's device: a ball before a wall, a square widget.
/// </summary>
[Collection(InProcessAppCollection.Name)]
public sealed class DisplayScaleTests
{
    private const int Width = 120, Height = 200;

    [RenderFact]
    public void A_display_drawn_at_half_size_shows_the_full_sizes_picture_and_canvas_scaled_and_a_photo_keeps_its_size()
    {
        RenderHarness.Run(Width, Height, harness =>
        {
            var world = harness.World;
            var device = harness.Device;
            harness.Camera.IsMain = true;
            harness.Camera.ClearColor = new Color(0.1f, 0.1f, 0.2f);
            harness.LookAt(new Vector3(0, 0.5f, -2f), new Vector3(0, 0.3f, 0));
            harness.Add(TestMeshes.Sphere(0.3f, 16, 24), new Material(ShaderKind.Lit) { Color = new Color(0.9f, 0.5f, 0.2f) }, new Vector3(0, 0.3f, 0));
            harness.Add(TestMeshes.Quad(4f, 2f), new Material(ShaderKind.Lit) { Color = new Color(0.7f, 0.7f, 0.7f) }, new Vector3(0, 1f, 1.5f));
            var canvas = world.CreateObject("canvas").AddComponent<Canvas>();
            var square = world.CreateObject("square", canvas.Transform).AddComponent<Image>();
            // 20 x 20 screen pixels round (30, 150), origin bottom-left: rows 40 to 60 from the top, columns 20 to 40.
            square.Transform.Position = new Vector3(30, 150, 0);
            square.Size = new Vector2(20, 20);
            square.Color = new Color(0f, 1f, 0f);

            var full = Draw(harness, canvas, Width, Height);
            device.DisplayScale = 0.5f;
            var half = Draw(harness, canvas, Width / 2, Height / 2);

            // The picture: each half-size pixel close to the mean of the 2 x 2 full-size pixels it stands for.
            double sum = 0;
            for (int y = 0; y < Height / 2; y++)
            {
                for (int x = 0; x < Width / 2; x++)
                {
                    for (int c = 0; c < 3; c++)
                    {
                        int mean = (full[Index(2 * x, 2 * y, Width) + c] + full[Index(2 * x + 1, 2 * y, Width) + c] + full[Index(2 * x, 2 * y + 1, Width) + c] + full[Index(2 * x + 1, 2 * y + 1, Width) + c]) / 4;
                        sum += Math.Abs(half[Index(x, y, Width / 2) + c] - mean);
                    }
                }
            }
            double difference = sum / (3.0 * (Width / 2) * (Height / 2));
            Assert.True(difference < 4.0, $"the half-size display differs from the full-size one by {difference:F2} levels on average");
            // The square at half the place and size: green inside (rows 20 to 30 from the top, columns 10 to 20), not outside.
            Assert.Equal((0, 255, 0), Rgb(half, 15, 25, Width / 2));
            Assert.NotEqual((0, 255, 0), Rgb(half, 25, 25, Width / 2));
            Assert.NotEqual((0, 255, 0), Rgb(half, 15, 35, Width / 2));
            Assert.Equal((0, 255, 0), Rgb(full, 30, 50, Width));

            // A photo at the screen's full size, taken in a frame of the half-size display: drawn once, at its size.
            var capture = world.CreateObject("capture").AddComponent<Camera>();
            capture.Enabled = false;
            var texture = new RenderTexture(world, Width, Height, 32, srgb: true);
            texture.Create();
            capture.TargetTexture = texture;
            device.ExpectCapture(capture, Width, Height);
            int before = device.ScenesDrawn;
            Draw(harness, canvas, Width / 2, Height / 2);
            capture.Transform.Position = harness.Camera.Transform.Position;
            capture.Transform.Rotation = harness.Camera.Transform.Rotation;
            capture.FieldOfView = harness.Camera.FieldOfView;
            capture.ClearColor = harness.Camera.ClearColor;
            capture.Render();
            Assert.Equal(1, device.ScenesDrawn - before);
            var photo = new byte[Width * Height * 4];
            device.ReadPixels(texture, 0, 0, Width, Height, photo);
            device.DisplayScale = 1f;
            var plain = new byte[Width * Height * 4];
            device.BeginFrame(world);
            device.RenderCamera(world, harness.Camera);
            device.ReadPixels(null, 0, 0, Width, Height, plain);
            device.EndFrame(world);
            Assert.True(photo.AsSpan().SequenceEqual(plain), "the photo differs from the full-size display's picture");
        });
    }

    /// <summary>One frame's drawing of the display with the canvas, read back at its drawn size, row 0 at the bottom.</summary>
    private static byte[] Draw(RenderHarness harness, Canvas canvas, int width, int height)
    {
        var (world, device) = (harness.World, harness.Device);
        device.BeginFrame(world);
        device.RenderCamera(world, harness.Camera);
        device.DrawCanvas(world, canvas);
        device.EndFrame(world);
        var rgba = new byte[width * height * 4];
        device.ReadPixels(null, 0, 0, width, height, rgba);
        return rgba;
    }

    /// <summary>The byte index of pixel (x, y) with y counted from the top, in rows stored bottom first.</summary>
    private static int Index(int x, int yFromTop, int width) => Index(x, yFromTop, width, HeightOf(width));

    private static int Index(int x, int yFromTop, int width, int height) => (((height - 1 - yFromTop) * width) + x) * 4;

    private static int HeightOf(int width) => width * Height / Width;

    private static (int, int, int) Rgb(byte[] rgba, int x, int yFromTop, int width)
    {
        int i = Index(x, yFromTop, width);
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }
}
