namespace ARPreview.App.Scripting;

/// <summary>
/// What an <c>expect</c> looks at since its mark: each distinct item once, how many came, and the last few for a
/// failure's message. A steady frame sends and logs the same things again and again; kept once each, a long run
/// holds no more than the distinct ones. Items may be added from other threads.
/// </summary>
internal sealed class SeenSinceMark<T>(Func<T, string> text)
{
    /// <summary>How many of the last items a failure's message shows.</summary>
    public const int Shown = 8;

    private readonly Dictionary<string, T> _distinct = new(StringComparer.Ordinal);
    private readonly Queue<string> _last = new();
    private readonly Lock _gate = new();
    private int _count;

    public void Add(T item)
    {
        string key = text(item);
        lock (_gate)
        {
            _count++;
            _distinct.TryAdd(key, item);
            _last.Enqueue(key);
            if (_last.Count > Shown) _last.Dequeue();
        }
    }

    /// <summary>Whether one of the items since the mark matches.</summary>
    public bool Any(Func<T, bool> match)
    {
        lock (_gate) return _distinct.Values.Any(match);
    }

    /// <summary>How many items came since the mark, and the texts of the last of them (at most <see cref="Shown"/>), oldest first.</summary>
    public (int Count, string[] Last) Recent()
    {
        lock (_gate) return (_count, [.. _last]);
    }

    /// <summary>Starts a new span: what came before is forgotten.</summary>
    public void Mark()
    {
        lock (_gate)
        {
            _count = 0;
            _distinct.Clear();
            _last.Clear();
        }
    }
}
