namespace ARPreview.Engine.Timing;

/// <summary>
/// What a routine step yields. <c>null</c> (or anything else) waits for the next frame's routine step.
/// </summary>
public static class Wait
{
    /// <summary>Resume after this frame has been drawn.</summary>
    public static readonly object EndOfFrame = new EndOfFrameMarker();

    [ThreadStatic]
    private static WaitSeconds? s_lastSeconds;

    /// <summary>Resume once this many seconds of scaled time have passed.</summary>
    /// <remarks>A routine that waits the same time in a loop gets the same (immutable) marker each time: no garbage.</remarks>
    public static object Seconds(float seconds)
    {
        var last = s_lastSeconds;
        if (last is not null && last.Seconds.Equals(seconds)) return last;
        return s_lastSeconds = new WaitSeconds(seconds);
    }

    internal sealed class EndOfFrameMarker;

    internal sealed record WaitSeconds(float Seconds);
}
