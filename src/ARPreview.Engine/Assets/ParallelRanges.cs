namespace ARPreview.Engine.Assets;

/// <summary>
/// Splits the elements of a big array into ranges worked side by side on the thread pool. Writing a new array is
/// mostly the kernel giving the process its pages, a few hundred for each megabyte, and that work spreads over the
/// cores with the ranges: a big model's arrays are made in a fraction of the time one thread takes.
/// </summary>
internal static class ParallelRanges
{
    /// <summary>
    /// Runs <paramref name="body"/> over consecutive ranges [start, end) of <paramref name="size"/> elements (the last
    /// one shorter) that cover <paramref name="count"/>: on the calling thread when there is one range, else side by
    /// side, returning when all are done. <paramref name="size"/> keeps a range's start aligned to what the body reads
    /// in a step.
    /// </summary>
    public static void For(int count, int size, Action<int, int> body)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        int ranges = (int)(((long)count + size - 1) / size);
        if (ranges <= 1)
        {
            body(0, count);
            return;
        }
        Parallel.For(0, ranges, r => body(r * size, (int)Math.Min(count, (long)(r + 1) * size)));
    }
}
