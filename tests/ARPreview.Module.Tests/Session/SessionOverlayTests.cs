/*
 * Runs the session component to a failure or a normal start and reads the labels the world's
 * overlay holds after the last frame. Device profiles choose the outcome: one without the service
 * gives a message at once, a declined installation only on the second start-up.
 */
using ARPreview.Engine.Overlay;
using ARPreview.Engine.Rendering;

namespace ARPreview.Module.Tests.Session;

/// <summary>The error text: one red label near the bottom-left corner, drawn on every pass, nothing without a message.</summary>
public class SessionOverlayTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2340)]
    [InlineData(800, 600)]
    public void The_message_is_drawn_red_at_font_size_45_from_100_pixels_above_the_bottom(int width, int height)
    {
        var rig = SessionRig.OnProfile("no-ar-service", width, height).Run("frame");

        OverlayLabel label = Assert.Single(rig.World.Overlay.Labels);
        // With a height of 960 the label starts at y = 860, and its 200 pixels reach past the
        // bottom edge.
        Assert.Equal(new Rect(0f, height - 100f, 200f, 200f), label.Rect);
        Assert.Equal("This device does not support the AR service. Exit.", label.Text);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), label.Style.TextColor);
        Assert.Equal(45, label.Style.FontSize);
        Assert.Null(label.Style.Background);
        Assert.Equal(new LabelStyle().Alignment, label.Style.Alignment);
    }

    [Fact]
    public void The_label_is_drawn_again_on_every_pass_and_follows_the_newest_message()
    {
        var rig = SessionRig.OnProfile("install-declined").Run("frame");
        Assert.Empty(rig.World.Overlay.Labels);

        rig.Run("pause resume frame frame");

        // Two frames passed since the resume, yet one label is left: labels of earlier passes do
        // not pile up.
        Assert.Equal("User decline installation right now, quit", Assert.Single(rig.World.Overlay.Labels).Text);
    }

    [Theory]
    [InlineData("ok")]
    [InlineData("permission-ask")]
    [InlineData("install-then-ok")]
    public void Without_a_message_nothing_is_drawn(string profile)
    {
        var rig = SessionRig.OnProfile(profile).Run("frame frame");

        Assert.Empty(rig.World.Overlay.Labels);
    }
}
