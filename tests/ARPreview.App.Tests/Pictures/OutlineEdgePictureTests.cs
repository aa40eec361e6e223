using System.Numerics;
using ARPreview.App.Window;
using ARPreview.Engine.Highlight;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Tests.Pictures;

/// <summary>
/// The selection outline as the window's device draws it, pixel for pixel against the rule worked out here on the
/// picture drawn without it: flat unlit quads on black, some highlighted; the marks are the pixels where a
/// highlighted quad is seen (an occluder in front hides them); every pixel outside the marks that has one within
/// √10 pixels takes the outline colour of the first such mark, row by row from the bottom of the picture, left to
/// right in a row; marks beyond the picture's border are none; every other pixel stays as it was. The display has
/// odd sides, so that its last column and row fall in 2 x 2 blocks of pixels that it only half covers. Both forms of
/// the outline's program draw every case: the one that reads the stencil and the one for GLs below 4.5 that reads a
/// copy of the marks (it compiles on this GL too).
/// </summary>
[Collection(InProcessAppCollection.Name)]
public sealed class OutlineEdgePictureTests
{
    private const int Width = 181, Height = 143;
    private const int ReachSquared = 10;

    private static readonly Color Red = new(1f, 0f, 0f), Green = new(0f, 1f, 0f), Blue = new(0f, 0f, 1f);
    private static readonly Color White = Color.White, Yellow = new(1f, 1f, 0f);

    /// <summary>A quad: its size, centre, turn about the view axis (degrees), colour, and outline colour or occluder.</summary>
    private sealed record Part(float Width, float Height, Vector3 Centre, float Turn, Color Color, Color? Outline = null, bool Occluder = false);

    private static readonly (string Name, Part[] Parts)[] Cases =
    [
        ("a diamond in the middle: the outline follows its slanted sides", [new(0.3f, 0.3f, new(0, 0, 0), 45, Red, White)]),
        ("a quad cut by two borders, and one far from them: no outline along the borders, none wrapped round to the others",
            [new(0.5f, 0.4f, new(-0.95f, -0.75f, 0), 0, Red, White), new(0.2f, 0.2f, new(0.6f, 0.45f, 0), 0, Green, Yellow)]),
        ("a quad cut by the other two borders, over the odd last column and row, and one far from them",
            [new(0.5f, 0.4f, new(0.95f, 0.75f, 0), 10, Red, White), new(0.2f, 0.2f, new(-0.6f, -0.45f, 0), 0, Green, Yellow)]),
        ("a sliver about a pixel wide", [new(0.006f, 0.5f, new(0.1f, 0, 0), 20, Red, White)]),
        ("two outline colours a few pixels apart: between them the first mark in order wins",
            [new(0.3f, 0.3f, new(-0.17f, 0, 0), 0, Red, White), new(0.3f, 0.3f, new(0.165f, 0.02f, 0), 0, Green, Yellow)]),
        ("an occluder in front of the middle: the outline runs round the parts seen, and onto the occluder beside them",
            [new(0.3f, 0.5f, new(0, 0, 0), 0, Red, White), new(0.8f, 0.1f, new(0, 0.02f, -0.2f), 5, Blue, Occluder: true)]),
    ];

    [RenderFact]
    public void The_outline_takes_the_colour_of_the_nearest_mark_in_order_within_its_reach_and_leaves_the_rest()
    {
        RenderHarness.Run(Width, Height, harness =>
        {
            harness.LookAt(new Vector3(0, 0, -3f), Vector3.Zero);
            var failures = new List<string>();
            foreach (var form in new[] { OutlinePass.Form.Stencil, OutlinePass.Form.Mask })
            {
                harness.Device.UseOutlineForm(form);
                Assert.True(harness.Device.OutlineForm == form || form == OutlinePass.Form.Stencil, $"the outline is drawn in the {harness.Device.OutlineForm} form, not the {form} form");
                foreach (var (name, parts) in Cases) Check(harness, $"{harness.Device.OutlineForm} form, {name}", parts, failures);
            }
            Assert.True(failures.Count == 0, string.Join("\n", failures));
        });
    }

    // Draws the case without and with its outline and adds what differs from the rule to the failures.
    private static void Check(RenderHarness harness, string name, Part[] parts, List<string> failures)
    {
        harness.Clear();
        var highlights = new List<(OutlineHighlight Highlight, Part Part)>();
        foreach (var part in parts)
        {
            var material = new Material(ShaderKind.Unlit) { Color = part.Color };
            var obj = harness.Add(TestMeshes.Quad(part.Width, part.Height), material, part.Centre, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, part.Turn * MathF.PI / 180f));
            var highlight = obj.AddComponent<OutlineHighlight>();
            if (part.Occluder) highlight.OccluderOn();
            if (part.Outline is not null) highlights.Add((highlight, part));
        }
        var plain = harness.Draw();
        foreach (var (highlight, part) in highlights) highlight.ConstantOnImmediate(part.Outline!.Value);
        var outlined = harness.Draw();

        var expected = Expected(plain, parts);
        int wrong = 0, drawn = 0;
        string first = "";
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (expected[x, y] != plain.At(x, y)) drawn++;
                if (outlined.At(x, y) == expected[x, y]) continue;
                if (wrong++ == 0) first = $" first at ({x}, {y}): {outlined.At(x, y)} where {expected[x, y]} was due";
            }
        }
        Assert.True(drawn > 0, $"{name}: the case has no outline to draw");
        if (wrong > 0) failures.Add($"{name}: {wrong} pixels differ from the rule ({drawn} outline pixels due);{first}");
    }

    /// <summary>The picture with the outline as the rule gives it, from the picture drawn without it.</summary>
    private static (byte R, byte G, byte B)[,] Expected(Picture plain, Part[] parts)
    {
        // The outline colour of the highlighted part each pixel shows, if any (the parts' colours tell them apart).
        var marks = new Color?[Width, Height];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++) marks[x, y] = parts.FirstOrDefault(p => p.Outline is not null && Shows(plain.At(x, y), p.Color))?.Outline;
        }
        var expected = new (byte R, byte G, byte B)[Width, Height];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                expected[x, y] = plain.At(x, y);
                if (marks[x, y] is not null) continue;
                // Rows from the bottom: the picture's row 0 is its top.
                var mark = Offsets().Select(o => (X: x + o.X, Y: y - o.Y))
                    .Where(p => p.X >= 0 && p.X < Width && p.Y >= 0 && p.Y < Height)
                    .Select(p => marks[p.X, p.Y]).FirstOrDefault(m => m is not null);
                if (mark is { } c) expected[x, y] = (ToByte(c.R), ToByte(c.G), ToByte(c.B));
            }
        }
        return expected;
    }

    /// <summary>The offsets within reach, rows upward from the lowest, each left to right.</summary>
    private static IEnumerable<(int X, int Y)> Offsets()
    {
        for (int y = -3; y <= 3; y++)
        {
            for (int x = -3; x <= 3; x++)
            {
                if (x * x + y * y <= ReachSquared) yield return (x, y);
            }
        }
    }

    private static bool Shows((byte R, byte G, byte B) pixel, Color color)
    {
        int r = pixel.R, g = pixel.G, b = pixel.B;
        return color.R > 0.5f ? r > 100 && g < 60 && b < 60 : color.G > 0.5f ? g > 100 && r < 60 && b < 60 : b > 100 && r < 60 && g < 60;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
