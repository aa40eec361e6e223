using ARPreview.App.Window;

namespace ARPreview.App.Tests;

/// <summary>The back key ends the app only when held; a tap never does, however slow the frame that saw it.</summary>
public sealed class EscapeKeyTests
{
    public static TheoryData<string, string, int> Cases => new()
    {
        // key down (1) or up (0) frame by frame, each frame's seconds, the frame that ends the app (-1: none)
        { "1", "1.0", -1 },                              // a tap seen in one frame that took a second
        { "1 0 1 0", "0.8 0.8 0.8 0.8", -1 },            // taps in slow frames
        { "1 1", "0.016 0.6", 1 },                       // held across a slow frame
        { "1 1 1 1 1 1 1", "0.1 0.1 0.1 0.1 0.1 0.1 0.1", 5 }, // 0.5 s counted from the first frame that saw it
        { "1 1 1 0 1 1 1 0", "0.2 0.2 0.2 0.2 0.2 0.2 0.2 0.2", -1 }, // released before the end: starts again
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_a_hold_ends_the_app(string downs, string seconds, int endingFrame)
    {
        var key = new EscapeKey(null!);
        bool[] down = downs.Split(' ').Select(d => d == "1").ToArray();
        float[] step = seconds.Split(' ').Select(t => float.Parse(t, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        int ended = -1;
        for (int i = 0; i < down.Length; i++)
        {
            if (key.Step(down[i], step[i]) && ended < 0) ended = i;
        }
        Assert.Equal(endingFrame, ended);
    }
}
