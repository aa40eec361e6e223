namespace ARPreview.App.Window;

/// <summary>
/// Runs of a mesh's 32-bit index list to draw in one call (GL's multi-draw): runs that follow each other are
/// joined as they are added. The lists are kept from frame to frame, so that a steady frame allocates nothing.
/// </summary>
internal sealed unsafe class IndexRuns
{
    private int[] _counts = new int[16];
    private nint[] _offsets = new nint[16];

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    /// <summary>Adds the <paramref name="count"/> indices from <paramref name="first"/> (a run of whole primitives).</summary>
    public void Add(int first, int count)
    {
        if (count <= 0) return;
        nint offset = (nint)first * sizeof(int);
        if (Count > 0 && _offsets[Count - 1] + ((nint)_counts[Count - 1] * sizeof(int)) == offset)
        {
            _counts[Count - 1] += count;
            return;
        }
        if (Count == _counts.Length)
        {
            Array.Resize(ref _counts, Count * 2);
            Array.Resize(ref _offsets, Count * 2);
        }
        _counts[Count] = count;
        _offsets[Count] = offset;
        Count++;
    }

    /// <summary>The runs' first index and length, in order.</summary>
    public (int First, int Count) this[int i] => ((int)(_offsets[i] / sizeof(int)), _counts[i]);

    /// <summary>Draws the runs from the bound vertex array's index buffer; the number of indices drawn.</summary>
    public int Draw(uint primitive)
    {
        if (Count == 0) return 0;
        fixed (int* counts = _counts)
        fixed (nint* offsets = _offsets)
        {
            Gl.MultiDrawElements(primitive, counts, Gl.UnsignedInt, offsets, Count);
        }
        int total = 0;
        for (int i = 0; i < Count; i++) total += _counts[i];
        return total;
    }
}
