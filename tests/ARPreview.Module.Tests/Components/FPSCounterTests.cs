/*
 * Tests FPSCounter against a hand-driven clock: the world reads its real time from a field that
 * Frames advances after each frame. The counter counts frames until more than half a second has
 * passed, then shows frames divided by elapsed time until the next window closes. The constructor
 * sets a known culture and Dispose puts the old one back, so the expected texts do not depend on
 * the machine. Shown reads the label that the last frame left in the overlay.
 */
using System.Globalization;
using ARPreview.Engine.Core;
using ARPreview.Engine.Overlay;
using ARPreview.Engine.Rendering;

namespace ARPreview.Module.Tests.Components;

public sealed class FPSCounterTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the constructor replaces it.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private double _realTime;

    public FPSCounterTests() => CultureInfo.CurrentCulture = Culture(".", 2);

    public void Dispose() => CultureInfo.CurrentCulture = _culture;

    private static CultureInfo Culture(string decimalSeparator, int decimals)
    {
        // The invariant culture is read-only; its clone can be changed.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = decimalSeparator;
        culture.NumberFormat.NumberDecimalDigits = decimals;
        return culture;
    }

    private (World World, FPSCounter Counter) Counter(int screenWidth = 540)
    {
        var world = new World(screenWidth, 960);
        // The lambda reads the field anew on each call, so later steps in Frames reach the counter
        // without setting the source again.
        world.Time.RealTimeSource = () => _realTime;
        var counter = world.CreateObject("FPSCounter").AddComponent<FPSCounter>();
        return (world, counter);
    }

    /// <summary>Runs frames whose real time advances by <paramref name="realStep"/>, starting at 0 in the first.</summary>
    private void Frames(World world, int count, double realStep)
    {
        for (int i = 0; i < count; i++)
        {
            world.Frame(1f / 60f);
            _realTime += realStep;
        }
    }

    /// <summary>
    /// Null means that no label was drawn; more than one label fails the test.
    /// </summary>
    private static string? Shown(World world) => world.Overlay.Labels.Count == 0 ? null : Assert.Single(world.Overlay.Labels).Text;

    [Theory]
    [InlineData(5, "fps:0.00")]   // real time 0 .. 0.5: the window is still open
    [InlineData(6, "fps:9.60")]   // the frame at 0.625 closes it: 6 frames in 0.625 s
    [InlineData(10, "fps:9.60")]
    [InlineData(11, "fps:8.00")]  // frames at 0.75 .. 1.25: 5 in 0.625 s
    public void The_rate_of_the_last_closed_window_is_shown(int frames, string expected)
    {
        var (world, _) = Counter();
        Frames(world, frames, realStep: 0.125);

        Assert.Equal(expected, Shown(world));
    }

    [Theory]
    [InlineData(".", 2, "fps:8.00")]
    [InlineData(",", 1, "fps:8,0")]
    [InlineData(".", 3, "fps:8.000")]
    public void The_rate_is_formatted_as_a_number_of_the_current_culture(string decimalSeparator, int decimals, string expected)
    {
        CultureInfo.CurrentCulture = Culture(decimalSeparator, decimals);
        var (world, _) = Counter();
        Frames(world, 11, realStep: 0.125);

        Assert.Equal(expected, Shown(world));
    }

    [Fact]
    public void At_sixty_frames_per_second_the_value_is_refreshed_about_twice_a_second()
    {
        var (world, _) = Counter();
        var shown = new List<string?>();
        for (int i = 0; i < 600; i++)
        {
            // The frame time drifts a little, so that every window measures a value of its own.
            Frames(world, 1, realStep: 1.0 / 60.0 + i * 1e-7);
            shown.Add(Shown(world));
        }

        var values = shown.Where((text, i) => i == 0 || text != shown[i - 1]).ToList();
        Assert.Equal("fps:0.00", values[0]);
        // Ten seconds hold about twenty windows of half a second. The first closes on frame 31 and
        // the next ones about 30 frames apart, which makes 19; the subtracted one is the initial
        // "fps:0.00".
        Assert.InRange(values.Count - 1, 18, 20);
        // The first window also counts the frame at time zero, so it reads about 31 / 0.5 = 62
        // rather than 60, which the range must allow.
        Assert.All(values.Skip(1), text => Assert.InRange(double.Parse(text![4..], CultureInfo.CurrentCulture), 57.0, 63.0));
    }

    [Fact]
    public void Hidden_counter_draws_nothing_but_keeps_measuring()
    {
        var (world, counter) = Counter();
        counter.showFps = false;
        // The sixth frame closes the window while the counter is hidden. The seventh, at 0.75 s,
        // closes none, so the 9.60 shown then was measured while nothing was drawn.
        Frames(world, 6, realStep: 0.125);
        Assert.Null(Shown(world));

        counter.showFps = true;
        Frames(world, 1, realStep: 0.125);
        Assert.Equal("fps:9.60", Shown(world));
    }

    [Theory]
    [InlineData(540, 290f)]
    [InlineData(200, -50f)]
    public void The_label_is_red_size_50_in_a_square_left_of_the_right_edge(int screenWidth, float x)
    {
        var (world, _) = Counter(screenWidth);
        Frames(world, 1, realStep: 0.125);

        var label = Assert.Single(world.Overlay.Labels);
        // The left edge lies 250 from the right side of the screen: 540 - 250 = 290, and 200 - 250
        // = -50, so a narrow screen does not clamp it.
        Assert.Equal(new Rect(x, 0, 200, 200), label.Rect);
        Assert.Equal(new Color(1, 0, 0, 1), label.Style.TextColor);
        Assert.Equal(50, label.Style.FontSize);
        Assert.Null(label.Style.Background);
    }

    [Fact]
    public void A_rate_that_changes_in_every_window_is_drawn_without_garbage()
    {
        var (world, counter) = Counter();
        var texts = new HashSet<string>();
        long Bytes(int frames)
        {
            long allocated = 0;
            for (int i = 0; i < frames; i++)
            {
                // Windows of four frames whose lengths drift: each closes on a rate of its own.
                long before = GC.GetAllocatedBytesForCurrentThread();
                // Three steps of 0.15 s stay below half a second and the fourth passes it, so a
                // window closes about every four frames.
                Frames(world, 1, realStep: 0.15 + i * 1e-4);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                // Read after the measurement, so what the test itself allocates for the text and
                // the set is not counted.
                if (counter.showFps) texts.Add(Shown(world)!);
            }
            return allocated;
        }
        // A warm-up whose result is dropped, so that one-time allocations do not fall into the
        // compared runs.
        Bytes(40);

        long shown = Bytes(40);
        counter.showFps = false;
        long hidden = Bytes(40);

        // The frame itself may allocate, so the test asks for equal totals with and without the
        // label, not for zero.
        Assert.Equal(hidden, shown);
        // At least ten different texts prove that the rate really changed; an unchanging text
        // could be drawn without garbage trivially.
        Assert.InRange(texts.Count, 10, 41);
        Assert.All(texts, static text => Assert.StartsWith("fps:", text));
    }
}
