using System.Numerics;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.UI;

namespace ARPreview.App.Tests.Pictures;

/// <summary>
/// The display is cleared by the camera that draws it, not at every frame's start: in a frame that no camera draws it
/// must still come out black, not holding the picture of the frame before, whether it is read first or drawn over by
/// the frame's 2D layers first.
/// </summary>
[Collection(InProcessAppCollection.Name)]
public sealed class DisplayClearTests
{
    private const int Width = 96, Height = 128;

    [RenderFact]
    public void A_frame_that_no_camera_draws_shows_a_black_display()
    {
        RenderHarness.Run(Width, Height, harness =>
        {
            harness.LookAt(new Vector3(0f, 0f, -2f), Vector3.Zero);
            harness.Camera.ClearColor = new Color(0.2f, 0.4f, 0.9f);
            harness.Add(TestMeshes.Sphere(0.5f), new Material(ShaderKind.Unlit) { Color = new Color(1f, 0.5f, 0f) }, Vector3.Zero);
            var drawn = harness.Draw();
            Assert.True(Brightest(drawn) > 100, "the camera's frame shows nothing to tell it from black");

            // A frame without a camera, read straight after it ends.
            var device = harness.Device;
            device.BeginFrame(harness.World);
            device.EndFrame(harness.World);
            Assert.Equal(0, Brightest(Read(device)));

            // The camera's frame again, then a frame without one in which a canvas draws first: its green square on black.
            var canvas = harness.World.CreateObject("canvas").AddComponent<Canvas>();
            var square = harness.World.CreateObject("square", canvas.Transform).AddComponent<Image>();
            // 16 x 16 screen pixels round (48, 64), origin bottom-left.
            square.Transform.Position = new Vector3(48, 64, 0);
            square.Size = new Vector2(16, 16);
            square.Color = new Color(0f, 1f, 0f);
            harness.Draw();
            device.BeginFrame(harness.World);
            device.DrawCanvas(harness.World, canvas);
            device.EndFrame(harness.World);
            var rgba = Read(device);
            // Read back with GL's rows, bottom first: the square's middle is at row 64 from the bottom.
            int middle = ((64 * Width) + 48) * 4;
            Assert.Equal((0, 255, 0), (rgba[middle], rgba[middle + 1], rgba[middle + 2]));
            for (int i = middle; i < middle + 3; i++) rgba[i] = 0;
            int lit = 0;
            for (int i = 0; i < rgba.Length; i += 4)
            {
                if (rgba[i] != 0 || rgba[i + 2] != 0 || (rgba[i + 1] != 0 && rgba[i + 1] != 255)) lit++;
            }
            Assert.True(lit == 0, $"{lit} pixels round the canvas's square are neither black nor its green");
        });
    }

    private static byte[] Read(ARPreview.App.Window.RaylibDrawingDevice device)
    {
        var rgba = new byte[Width * Height * 4];
        device.ReadPixels(null, 0, 0, Width, Height, rgba);
        return rgba;
    }

    private static int Brightest(Picture picture)
    {
        int brightest = 0;
        for (int y = 0; y < picture.Height; y++)
        {
            for (int x = 0; x < picture.Width; x++)
            {
                var (r, g, b) = picture.At(x, y);
                brightest = Math.Max(brightest, Math.Max(r, Math.Max(g, b)));
            }
        }
        return brightest;
    }

    private static int Brightest(byte[] rgba)
    {
        int brightest = 0;
        for (int i = 0; i < rgba.Length; i += 4) brightest = Math.Max(brightest, Math.Max(rgba[i], Math.Max(rgba[i + 1], rgba[i + 2])));
        return brightest;
    }
}
