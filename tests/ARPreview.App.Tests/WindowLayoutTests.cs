/*
 * Checks the window's layout arithmetic without opening a window. One test takes a size from
 * WindowSizeFor, feeds it back into Update and expects the display at scale 1 with nothing
 * overlapping it. The other sends window points through ToDisplay. Both call Update first, because
 * the rectangles and the mapping are read after it.
 */
using System.Numerics;
using ARPreview.App.Window;
using Raylib_cs;

namespace ARPreview.App.Tests;

/// <summary>The window's layout: a display of any shape fills its window at full scale, the strip on the phone's frame, the panel beside.</summary>
public sealed class WindowLayoutTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    public void The_window_made_for_a_display_shows_it_whole_at_full_scale(int displayWidth, int displayHeight)
    {
        var (width, height) = WindowLayout.WindowSizeFor(displayWidth, displayHeight, displayWidth > displayHeight);
        var layout = new WindowLayout();

        layout.Update(width, height, displayWidth, displayHeight);

        Assert.Equal(1f, layout.Scale);
        Assert.Equal((displayWidth, displayHeight), ((int)layout.Display.Width, (int)layout.Display.Height));
        Assert.True(Inside(layout.Display, layout.Phone), "the display leaves the phone");
        Assert.True(Inside(layout.Strip, new Rectangle(0, 0, width - WindowLayout.PanelWidth, height)), "the strip leaves the window's phone side");
        Assert.False(Raylib.CheckCollisionRecs(layout.Strip, layout.Display), "the strip covers the display");
        Assert.True(layout.Phone.X + layout.Phone.Width <= layout.Panel.X, "the phone runs under the panel");
        // Only landscape displays are held to the panel's minimum height: 540 x 960 passes on the
        // second operand whatever height the panel gets.
        Assert.True(layout.Panel.Height >= WindowLayout.PanelMinHeight || displayWidth < displayHeight, "a landscape window is too low for the panel");
    }

    [Theory]
    [InlineData(540, 960, 0f, 0f, 0f, 960f)]
    [InlineData(540, 960, 1f, 1f, 540f, 0f)]
    [InlineData(960, 540, 0.5f, 0.5f, 480f, 270f)]
    public void Window_points_become_display_pixels_from_the_bottom_left(int displayWidth, int displayHeight, float u, float v, float x, float y)
    {
        var layout = new WindowLayout();
        layout.Update(1600, 1200, displayWidth, displayHeight);
        // u and v are fractions of the display's rectangle from its top left, but display pixels
        // count up from the bottom: on 540 x 960, v = 0 gives y = 960 and v = 1 gives y = 0.
        var window = new Vector2(layout.Display.X + u * layout.Display.Width, layout.Display.Y + v * layout.Display.Height);

        var display = layout.ToDisplay(window);

        Assert.Equal(x, display.X, 0.5f);
        Assert.Equal(y, display.Y, 0.5f);
    }

    /// <summary>
    /// Shared edges count as inside.
    /// </summary>
    private static bool Inside(Rectangle inner, Rectangle outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;
}
