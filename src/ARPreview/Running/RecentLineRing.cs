namespace ARPreview.App.Running;

/// <summary>
/// The newest lines as characters in buffers used again and again, made at the start with room for a usual line:
/// keeping a line costs no allocation (a longer one than its slot held grows the slot once).
/// </summary>
internal sealed class RecentLineRing(int capacity)
{
    private const int UsualLength = 128;

    private readonly char[][] _lines = Enumerable.Range(0, capacity).Select(static _ => new char[UsualLength]).ToArray();
    private readonly int[] _lengths = new int[capacity];
    private int _next;
    private int _count;

    public int Count => _count;

    public void Add(ReadOnlySpan<char> line)
    {
        ref char[] slot = ref _lines[_next];
        if (slot.Length < line.Length) slot = new char[Math.Max(UsualLength, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)line.Length))];
        line.CopyTo(slot);
        _lengths[_next] = line.Length;
        _next = (_next + 1) % _lines.Length;
        _count = Math.Min(_count + 1, _lines.Length);
    }

    /// <summary>The lines, oldest first.</summary>
    public string[] ToArray()
    {
        var lines = new string[_count];
        int first = (_next - _count + _lines.Length) % _lines.Length;
        for (int i = 0; i < _count; i++)
        {
            int at = (first + i) % _lines.Length;
            lines[i] = new string(_lines[at], 0, _lengths[at]);
        }
        return lines;
    }
}
