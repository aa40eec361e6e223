namespace ARPreview.Engine.Assets;

/// <summary>
/// Splits the elements of a big array into ranges worked side by side on the thread pool. Writing a new array is
/// mostly the kernel giving the process its pages, a few hundred for each megabyte, and that work spreads over the
/// cores with the ranges: a big model's arrays are made in a fraction of the time one thread takes. An array of
/// fewer than four ranges' elements is one range, worked on the calling thread: waking the pool would cost it more
/// than it saves.
/// </summary>
internal static class ParallelRanges
{
    /// <summary>How many ranges <see cref="For"/> splits <paramref name="count"/> elements into.</summary>
    public static int Count(int count, int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        return count < 4L * size ? 1 : (int)(((long)count + size - 1) / size);
    }

    /// <summary>
    /// Runs <paramref name="body"/>(range, start, end) over the <see cref="Count"/> consecutive ranges [start, end)
    /// that cover <paramref name="count"/> elements, of <paramref name="size"/> each but the last: on the calling
    /// thread when there is one range, else side by side, returning when all are done. <paramref name="size"/> keeps
    /// a range's start aligned to what the body reads in a step.
    /// </summary>
    public static void For(int count, int size, Action<int, int, int> body)
    {
        int ranges = Count(count, size);
        if (ranges == 1)
        {
            body(0, 0, count);
            return;
        }
        Parallel.For(0, ranges, r => body(r, r * size, (int)Math.Min(count, (long)(r + 1) * size)));
    }
}
