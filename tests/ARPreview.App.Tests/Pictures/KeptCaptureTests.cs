using System.Numerics;
using ARPreview.App.Window;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;
using Color = ARPreview.Engine.Rendering.Color;

namespace ARPreview.App.Tests.Pictures;

/// <summary>
/// A capture camera expected at the end of a frame (a photo, a recording's frame) takes the main camera's picture of
/// that frame when it would draw the same, so that the scene is drawn once: copied from the display when the two
/// have one size, drawn at the capture's size and shown scaled in the display when the capture is bigger. Whatever
/// differs between the two makes it draw the scene itself. Drawn by the window's device: two balls before a wall,
/// the capture camera following the main camera as the photo's does.
/// </summary>
[Collection(InProcessAppCollection.Name)]
public sealed class KeptCaptureTests
{
    private const int Width = 90, Height = 160;

    /// <summary>The case, the capture's size in display sizes (0: a square one), and whether the display's picture serves it.</summary>
    public static TheoryData<string, int, bool> Cases => new()
    {
        { "nothing changed", 1, true },
        { "nothing changed, the capture twice the display's size", 2, true },
        { "a ball moved after the display was drawn", 1, false },
        { "a ball hidden after the display was drawn", 1, false },
        { "the capture camera leaves out a layer a ball is on", 1, false },
        { "the capture camera turned away", 1, false },
        { "the capture of another shape", 0, false },
        { "no capture expected", 1, false },
    };

    [RenderTheory]
    [MemberData(nameof(Cases))]
    public void A_capture_camera_takes_the_displays_picture_only_when_it_would_draw_the_same(string @case, int scale, bool served)
    {
        RenderHarness.Run(Width, Height, harness =>
        {
            var world = harness.World;
            var device = harness.Device;
            harness.Camera.IsMain = true;
            harness.Camera.ClearColor = new Color(0.1f, 0.1f, 0.2f);
            harness.LookAt(new Vector3(0, 0.5f, -2f), new Vector3(0, 0.3f, 0));
            var near = harness.Add(TestMeshes.Sphere(0.25f, 16, 24), new Material(ShaderKind.Lit) { Color = new Color(0.9f, 0.5f, 0.2f) }, new Vector3(-0.3f, 0.3f, 0));
            var far = harness.Add(TestMeshes.Sphere(0.3f, 16, 24), new Material(ShaderKind.Lit) { Color = new Color(0.2f, 0.6f, 0.9f) }, new Vector3(0.35f, 0.35f, 0.6f));
            harness.Add(TestMeshes.Quad(4f, 2f), new Material(ShaderKind.Lit) { Color = new Color(0.7f, 0.7f, 0.7f) }, new Vector3(0, 1f, 1.5f));

            var capture = world.CreateObject("capture").AddComponent<Camera>();
            capture.Enabled = false;
            var texture = scale == 0 ? new RenderTexture(world, Width, Width, 32, srgb: true) : new RenderTexture(world, Width * scale, Height * scale, 32, srgb: true);
            texture.Create();
            capture.TargetTexture = texture;
            if (@case == "the capture camera leaves out a layer a ball is on")
            {
                far.Layer = Layers.NameToLayer("kept capture test");
                capture.CullingMask = Layers.Everything & ~(1 << far.Layer);
            }

            var plain = harness.Draw();
            if (@case != "no capture expected") device.ExpectCapture(capture, texture.Width, texture.Height);
            int before = device.ScenesDrawn;
            var display = harness.Draw();
            var displayRows = Read(device, null, Width, Height);
            if (@case == "a ball moved after the display was drawn") near.Transform.Position += new Vector3(0.2f, 0, 0);
            if (@case == "a ball hidden after the display was drawn") near.SetActive(false);
            capture.TakeViewOf(harness.Camera);
            if (@case == "the capture camera turned away") capture.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
            capture.Render();
            var taken = Read(device, texture, texture.Width, texture.Height);
            int drawn = device.ScenesDrawn - before;

            // The capture camera's own picture, drawn in a frame that expects no capture.
            harness.Draw();
            capture.Render();
            var own = Read(device, texture, texture.Width, texture.Height);

            Assert.True(drawn == (served ? 1 : 2), $"{@case}: the scene was drawn {drawn} times for the display and the capture");
            Assert.True(taken.AsSpan().SequenceEqual(own), $"{@case}: the capture differs from the capture camera's own picture");
            if (served && scale == 1) Assert.True(taken.AsSpan().SequenceEqual(displayRows), $"{@case}: the capture differs from the display");
            // A bigger capture is shown scaled in the display: close to the display's own drawing, never blank.
            double difference = MeanDifference(display, plain);
            Assert.True(difference < (scale == 2 ? 6.0 : 0.001), $"{@case}: the display differs from its plain drawing by {difference:F2} levels on average");
            Assert.True(display.Mean(static (_, _) => true, "the display").Length() > 0.1f, $"{@case}: the display is blank");
        });
    }

    private static byte[] Read(RaylibDrawingDevice device, RenderTexture? texture, int width, int height)
    {
        var rgba = new byte[width * height * 4];
        device.ReadPixels(texture, 0, 0, width, height, rgba);
        return rgba;
    }

    private static double MeanDifference(Picture a, Picture b)
    {
        long sum = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                var (p, q) = (a.At(x, y), b.At(x, y));
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
            }
        }
        return sum / (3.0 * a.Width * a.Height);
    }
}
