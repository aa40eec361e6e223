using ARPreview.Engine.Core;
using ARPreview.Engine.Overlay;

namespace ARPreview.Engine.Tests.Overlay;

public sealed class OverlayPainterTests
{
    private sealed class Caption : Component
    {
        public string? Text;
        public bool Throws;

        protected internal override void OnOverlay(OverlayPainter overlay)
        {
            overlay.Label(new Rect(0, 0, 10, 10), Text, new LabelStyle());
            if (Throws) throw new InvalidOperationException("drawn, then failed");
        }
    }

    [Fact]
    public void Each_label_names_the_component_that_drew_it_and_empty_texts_are_not_drawn()
    {
        var world = new World(540, 960);
        var first = world.CreateObject("a").AddComponent<Caption>();
        var failing = world.CreateObject("b").AddComponent<Caption>();
        var empty = world.CreateObject("c").AddComponent<Caption>();
        var last = world.CreateObject("d").AddComponent<Caption>();
        (first.Text, failing.Text, failing.Throws, empty.Text, last.Text) = ("one", "two", true, "", "three");

        world.Frame(1 / 60f);
        world.Overlay.Label(new Rect(0, 0, 1, 1), "outside", new LabelStyle());

        Assert.Equal(
            [("one", (Component?)first), ("two", failing), ("three", last), ("outside", null)],
            world.Overlay.Labels.Select(l => (l.Text, l.Source)));
    }
}
