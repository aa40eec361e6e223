/*
 * Feeds button events into an InputFrame and checks what each following frame reports. Events are
 * queued with Add, and NextFrame then takes them in order until one would change a button a second
 * time in that frame; the rest wait for later frames. Pressed, Released, ChangedAt, IsDown and
 * IsHeld are read after NextFrame and describe the frame it began.
 */
using System.Numerics;
using ARPreview.App.Window;
using Raylib_cs;

namespace ARPreview.App.Tests;

/// <summary>Presses and releases reach the frames in order, one change per button a frame, none lost.</summary>
public sealed class InputFrameTests
{
    // Events: "L+" left button down, "L-" up, "T+" / "T-" the T key. Frames are separated by "|"; each expected
    // frame lists the changes the frame sees.
    [Theory]
    [InlineData("click within one frame", "L+ L-", "L+|L-|")]
    [InlineData("two clicks within one frame", "L+ L- L+ L-", "L+|L-|L+|L-|")]
    [InlineData("mouse and key interleaved keep their order", "L+ T+ L- T-", "L+ T+|L- T-|")]
    [InlineData("a later key waits behind an earlier button", "L+ L- T+", "L+|L- T+|")]
    [InlineData("a held button is one press", "L+|||L-", "L+|||L-")]
    [InlineData("a second down without an up is no change", "L+ L+|L-", "L+|L-|")]
    public void Every_change_is_seen_once_in_order(string _, string events, string expected)
    {
        var input = new InputFrame();
        var seen = new List<string>();
        string[] frames = events.Split('|');
        // The loop follows the expected frames, which can outnumber the event frames: "L+ L-"
        // arrives in one frame but needs two to be seen, and the empty third shows that nothing is
        // left over.
        for (int f = 0; f < expected.Split('|').Length; f++)
        {
            if (f < frames.Length)
            {
                foreach (string e in frames[f].Split(' ', StringSplitOptions.RemoveEmptyEntries)) input.Add(new ButtonEvent(Code(e[0]), e[1] == '+', new Vector2(f, 0)));
            }
            input.NextFrame();
            var changes = new List<string>();
            // Changes are listed L before T whatever order the events had, so the expected text
            // must use that order within a frame.
            foreach (char c in "LT")
            {
                if (input.Pressed(Code(c))) changes.Add(c + "+");
                if (input.Released(Code(c))) changes.Add(c + "-");
            }
            seen.Add(string.Join(' ', changes));
        }
        Assert.Equal(expected, string.Join('|', seen));
    }

    [Fact]
    public void A_change_keeps_the_pointer_position_of_its_event_and_the_state_follows()
    {
        var input = new InputFrame();
        input.Add(new ButtonEvent(Code('L'), true, new Vector2(10, 20)));
        input.Add(new ButtonEvent(Code('L'), false, new Vector2(30, 40)));
        input.NextFrame();
        Assert.Equal((new Vector2(10, 20), true), (input.ChangedAt(Code('L')), input.IsDown(MouseButton.Left)));
        input.NextFrame();
        Assert.Equal((new Vector2(30, 40), false), (input.ChangedAt(Code('L')), input.IsDown(MouseButton.Left)));
        input.NextFrame();
        Assert.Null(input.ChangedAt(Code('L')));
    }

    [Fact]
    public void A_tap_is_down_for_a_frame_but_never_held_while_a_hold_is()
    {
        var input = new InputFrame();
        input.Add(new ButtonEvent(Code('T'), true, Vector2.Zero));
        input.Add(new ButtonEvent(Code('T'), false, Vector2.Zero));
        input.NextFrame();
        // The release is already queued when the press is taken, so the key counts as down for
        // this frame but not as held.
        Assert.Equal((true, false), (input.IsDown(Code('T')), input.IsHeld(Code('T'))));

        // This frame takes the queued release, so the next press starts from a key that is up.
        input.NextFrame();
        input.Add(new ButtonEvent(Code('T'), true, Vector2.Zero));
        input.NextFrame();
        Assert.Equal((true, true), (input.IsDown(Code('T')), input.IsHeld(Code('T'))));
    }

    private static int Code(char c) => c == 'L' ? InputFrame.Mouse(MouseButton.Left) : InputFrame.Key(KeyboardKey.T);
}
