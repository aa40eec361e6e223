namespace ARPreview.App.Tests;

/// <summary>
/// What a piece of steady work allocates on this thread: the least over a few windows of it. The runtime may pay a
/// one-time cost inside any one window (a method swapped to its optimised code late, on a busy machine), which is not
/// the work's; an allocation the work itself makes shows in every window.
/// </summary>
internal static class SteadyAllocation
{
    public static long LeastOf(int windows, Action window)
    {
        long least = long.MaxValue;
        for (int i = 0; i < windows; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
