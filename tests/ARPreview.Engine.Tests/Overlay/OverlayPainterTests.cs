/*
 * Runs frames of a small world whose components draw labels in OnOverlay, then reads the labels
 * back from world.Overlay. One test covers which component a label is credited to, even when that
 * component throws; the other covers labels made from character spans, whose text must survive and
 * whose drawing must not allocate once frames are steady.
 */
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
            // The label is drawn before the throw, so a failing component still leaves its label
            // in the list.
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
        // No component is drawing at this point, so the label's source must be null and not the
        // last component that drew.
        world.Overlay.Label(new Rect(0, 0, 1, 1), "outside", new LabelStyle());

        Assert.Equal(
            [("one", (Component?)first), ("two", failing), ("three", last), ("outside", null)],
            world.Overlay.Labels.Select(l => (l.Text, l.Source)));
    }

    private sealed class Counter : Component
    {
        /// <summary>
        /// Shared and made once, since a new style in every call would count as garbage in the
        /// allocation check.
        /// </summary>
        private static readonly LabelStyle Style = new();
        public int Length;
        public char Letter = 'a';

        protected internal override void OnOverlay(OverlayPainter overlay)
        {
            Span<char> text = stackalloc char[Length];
            text.Fill(Letter);
            overlay.Label(new Rect(0, 0, 10, 10), text, Style);
        }
    }

    [Fact]
    public void Labels_drawn_from_characters_keep_their_text_past_the_overlay_buffer_and_a_steady_frame_makes_no_garbage()
    {
        var world = new World(540, 960);
        // Mixes short and long texts; the 0 draws nothing, so five labels are expected from six
        // components and the letter e is missing.
        int[] lengths = [100, 200, 1, 700, 0, 3];
        var counters = lengths.Select((_, i) => world.CreateObject($"c{i}").AddComponent<Counter>()).ToList();
        for (int i = 0; i < counters.Count; i++) (counters[i].Length, counters[i].Letter) = (lengths[i], (char)('a' + i));

        world.Frame(1 / 60f);
        string[] expected = ["a" + new string('a', 99), new string('b', 200), "c", new string('d', 700), new string('f', 3)];
        Assert.Equal(expected, world.Overlay.Labels.Select(static l => l.Text));

        foreach (var counter in counters) counter.Letter = char.ToUpperInvariant(counter.Letter);
        // The changed letters are drawn once before measuring, so the cost of new text falls
        // outside the measured frame, which repeats the same labels.
        world.Frame(1 / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Frame(1 / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Builds the strings from Characters after the measurement, so their allocation is not
        // counted.
        Assert.Equal(expected.Select(static t => t.ToUpperInvariant()), world.Overlay.Labels.Select(static l => new string(l.Characters.Span)));
    }
}
