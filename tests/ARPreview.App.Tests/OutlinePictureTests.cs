using System.Numerics;
using ARPreview.App.Window;
using StbImageSharp;

namespace ARPreview.App.Tests;

/// <summary>
/// The selection outline in a screenshot of the real window: a green box, selected, with a red plank placed in
/// front of its middle. The outline (white) runs round what is seen of the box: along its sides below the plank, and not
/// across the plank, which hides that part of the box (a placed model that is not selected hides the outline).
/// </summary>
public sealed class OutlinePictureTests
{
    /// <summary>A dark floor and wall (so that nothing but the outline is white); the phone 0.8 m up looking along +z.</summary>
    private const string Room = """
        {"name": "outline test", "device": {"position": [0, 0.8, 0], "yaw": 0, "pitch": 0},
         "lights": [{"name": "sun", "type": "directional", "direction": [0.3, -1, 0.5], "intensity": 1}],
         "ambient": {"color": [1, 1, 1], "intensity": 0.4},
         "surfaces": [{"name": "floor", "type": "horizontal-up", "label": "floor", "center": [0, 0, 2], "size": [8, 8], "normal": [0, 1, 0], "material": "plain", "color": [0.25, 0.25, 0.25]},
                      {"name": "wall", "type": "vertical", "label": "wall", "center": [0, 1.3, 6], "size": [8, 2.6], "normal": [0, 0, -1], "material": "plain", "color": [0.3, 0.3, 0.3]}]}
        """;

    [WindowFact]
    public void The_outline_goes_round_the_visible_part_of_the_selected_box_and_not_across_a_model_in_front()
    {
        using var folder = new TempFolder();
        var (picture, box, plank) = SelectBoxBehindPlank(folder, environment: null);
        AssertOutlineRoundTheSeenBox(picture, box, plank);
    }

    /// <summary>
    /// On a GL that gives 3.3 (below the stencil-reading program's 4.5) the outline is drawn by the program for older
    /// GLs, as on 4.5: round the seen box, not across the plank, nothing white over the box (the drawing library's
    /// default program in the outline's place would cover it with a white rectangle), and the picture the same as
    /// 4.5's but within a display level, or next to the outline.
    /// </summary>
    [WindowFact]
    public void On_a_GL_3_3_the_outline_is_drawn_as_on_4_5()
    {
        using var folder = new TempFolder();
        var environment = new Dictionary<string, string?> { ["MESA_GL_VERSION_OVERRIDE"] = "3.3", ["MESA_GLSL_VERSION_OVERRIDE"] = "330" };
        var (picture, box, plank) = SelectBoxBehindPlank(folder, environment);
        Assert.False(picture.HasWhite(box.Left, box.Right, plank.Bottom + 8, box.Bottom), "white over the selected box");
        AssertOutlineRoundTheSeenBox(picture, box, plank);

        using var other = new TempFolder();
        var (newer, _, _) = SelectBoxBehindPlank(other, environment: null);
        // Round the box and the plank (the frame counter at the top of the display differs from run to run).
        var apart = picture.ApartFrom(newer).Where(p => p.Y > box.Top - 20 && p.Y < box.Bottom + 20)
            .Where(p => !picture.HasWhite(p.X - 1, p.X + 1, p.Y - 1, p.Y + 1) && !newer.HasWhite(p.X - 1, p.X + 1, p.Y - 1, p.Y + 1)).ToList();
        Assert.True(apart.Count == 0, $"the 3.3 picture differs from the 4.5 one by more than a level away from the outline, first at {apart.FirstOrDefault()}");
    }

    // Beside the box's sides, in the rows below the plank, and under its foot: the outline; across the plank: none.
    private static void AssertOutlineRoundTheSeenBox(Picture picture, (int Left, int Right, int Top, int Bottom) box, (int Left, int Right, int Top, int Bottom) plank)
    {
        int belowTop = plank.Bottom + 8, belowBottom = box.Bottom - 8;
        Assert.True(belowBottom > belowTop, $"too little of the box below the plank: rows {belowTop} to {belowBottom}");
        Assert.True(picture.HasWhite(box.Left - 6, box.Left - 1, belowTop, belowBottom), "no outline left of the box below the plank");
        Assert.True(picture.HasWhite(box.Right + 1, box.Right + 6, belowTop, belowBottom), "no outline right of the box below the plank");
        Assert.True(picture.HasWhite(box.Left + 8, box.Right - 8, box.Bottom + 1, box.Bottom + 6), "no outline under the box");

        // Across the middle of the plank, where it hides the box: none, neither at the box's sides nor over its width.
        int middleTop = plank.Top + 10, middleBottom = plank.Bottom - 10;
        Assert.True(middleBottom > middleTop, $"the plank is too thin: rows {plank.Top} to {plank.Bottom}");
        Assert.False(picture.HasWhite(box.Left - 6, box.Right + 6, middleTop, middleBottom), "the outline crosses the plank in front of the box");
    }

    // Places a green box and a red plank in front of its middle, selects the box and returns the display's picture
    // with the extents of both.
    private static (Picture Picture, (int Left, int Right, int Top, int Bottom) Box, (int Left, int Right, int Top, int Bottom) Plank)
        SelectBoxBehindPlank(TempFolder folder, IReadOnlyDictionary<string, string?>? environment)
    {
        string bundles = folder.File("bundles");
        BoxModel.Bundle(folder.File("models"), bundles, "box", new Vector3(0.3f, 0.3f, 0.05f), new Vector3(0.1f, 0.8f, 0.1f));
        BoxModel.Bundle(folder.File("models"), bundles, "plank", new Vector3(0.6f, 0.1f, 0.05f), new Vector3(0.8f, 0.1f, 0.1f));
        string room = folder.Write("room.json", Room);
        string shot = folder.File("outline.png");
        // The box stands on the screen's centre 1.6 m ahead; the plank 0.1 m nearer, raised by 0.1 of its distance,
        // so that it crosses the box's middle; the tap (origin bottom-left) on the box's lower part selects it.
        string script = folder.Write("script.txt", $"""
            frames 10
            seconds 1
            send WorldARController SetSelectedAsset box
            frames 5
            send WorldARController SetSelectedAsset plank:0.1
            frames 5
            tap 270 510
            frames 5
            screenshot {shot}
            frames 3
            """);

        string[] args = ["--script", script, "--room", room, "--bundles", bundles, "--photos", folder.File("photos")];
        var result = environment is null ? WindowRun.Run(args) : WindowRun.RunWith(environment, args);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StandardError}");

        var picture = Picture.LoadDisplay(shot);
        var box = picture.Extent(Picture.IsGreen);
        // The plank near the box (the frame counter at the top of the display is red too).
        var plank = picture.Extent(Picture.IsRed, box.Top - 40, box.Bottom + 40);
        Assert.True(box.Right - box.Left > 40, $"the box is {box.Right - box.Left} pixels wide");
        Assert.True(plank.Left < box.Left - 10 && plank.Right > box.Right + 10 && plank.Top > box.Top && plank.Bottom < box.Bottom,
            $"the plank {plank} does not cross the box {box}");
        return (picture, box, plank);
    }

    private sealed class Picture(int width, int height, byte[] rgba)
    {
        /// <summary>The phone display's part of a screenshot of the window (shown scaled inside the phone frame).</summary>
        public static Picture LoadDisplay(string path)
        {
            Assert.True(File.Exists(path), $"no screenshot {Path.GetFileName(path)}");
            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            var layout = new WindowLayout();
            layout.Update(image.Width, image.Height, 540, 960);
            var at = layout.Display;
            int x0 = (int)at.X, y0 = (int)at.Y, width = (int)at.Width, height = (int)at.Height;
            var rgba = new byte[width * height * 4];
            for (int y = 0; y < height; y++) Array.Copy(image.Data, (((y0 + y) * image.Width) + x0) * 4, rgba, y * width * 4, width * 4);
            return new Picture(width, height, rgba);
        }

        private (int R, int G, int B) At(int x, int y)
        {
            int i = ((y * width) + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }

        public static bool IsGreen((int R, int G, int B) c) => c.G > 40 && c.G > 1.5f * c.R && c.G > 1.5f * c.B;

        public static bool IsRed((int R, int G, int B) c) => c.R > 40 && c.R > 1.5f * c.G && c.R > 1.5f * c.B;

        private static bool IsWhite((int R, int G, int B) c) => c.R > 200 && c.G > 200 && c.B > 200;

        /// <summary>The columns and rows (from the top) of the pixels of one colour, in the rows given (all by default).</summary>
        public (int Left, int Right, int Top, int Bottom) Extent(Func<(int, int, int), bool> colour, int fromRow = 0, int toRow = int.MaxValue)
        {
            int left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1;
            for (int y = Math.Max(fromRow, 0); y <= Math.Min(toRow, height - 1); y++)
            {
                for (int x = 0; x < width; x++)
                {
                    if (!colour(At(x, y))) continue;
                    (left, right, top, bottom) = (Math.Min(left, x), Math.Max(right, x), Math.Min(top, y), Math.Max(bottom, y));
                }
            }
            Assert.True(right >= 0, "a model is not in the photo");
            return (left, right, top, bottom);
        }

        /// <summary>The pixels where a channel differs by more than one level from the other picture's (of the same size).</summary>
        public IEnumerable<(int X, int Y)> ApartFrom(Picture other)
        {
            Assert.True(other.Width == width && other.Height == height, $"pictures of {width} x {height} and {other.Width} x {other.Height}");
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    var (a, b) = (At(x, y), other.At(x, y));
                    if (Math.Abs(a.R - b.R) > 1 || Math.Abs(a.G - b.G) > 1 || Math.Abs(a.B - b.B) > 1) yield return (x, y);
                }
            }
        }

        public int Width => width;

        public int Height => height;

        /// <summary>Whether a white pixel lies in the rectangle (ends included, clipped to the picture).</summary>
        public bool HasWhite(int x0, int x1, int y0, int y1)
        {
            for (int y = Math.Max(y0, 0); y <= Math.Min(y1, height - 1); y++)
            {
                for (int x = Math.Max(x0, 0); x <= Math.Min(x1, width - 1); x++)
                {
                    if (IsWhite(At(x, y))) return true;
                }
            }
            return false;
        }
    }
}
