using Raylib_cs;

namespace ARPreview.App.Window;

/// <summary>
/// GPU buffers that freed meshes leave, kept to be filled again by meshes uploaded later, as a memory allocator keeps
/// freed blocks: a new buffer costs the software GL fresh memory that it clears page by page before the data is
/// copied in, where a kept one takes the copy alone. The next model's meshes so reuse those of a model removed
/// before. A buffer is reused for data of at least half its size (so that little of it lies idle); the pool keeps
/// up to <see cref="MaxBytes"/> (the oldest freed go first when it would hold more) and frees every buffer it keeps
/// when disposed. It belongs to one GL context, on its thread.
/// </summary>
internal sealed class GpuBufferPool(long maxBytes = GpuBufferPool.DefaultMaxBytes) : IDisposable
{
    /// <summary>What a pool keeps at most unless told otherwise: a model of a million triangles' buffers.</summary>
    public const long DefaultMaxBytes = 64L * 1024 * 1024;

    private readonly List<(bool Indices, uint Buffer, int Bytes)> _kept = [];
    private long _bytes;

    /// <summary>What the pool keeps at most.</summary>
    public long MaxBytes { get; } = maxBytes;

    /// <summary>The bytes of the buffers kept.</summary>
    public long Bytes => _bytes;

    /// <summary>
    /// A kept buffer of the kind (<paramref name="indices"/>: an element buffer) that holds <paramref name="bytes"/>
    /// and is at most twice that size, the smallest such, taken out of the pool; 0 when there is none. The buffer
    /// holds its earlier data until it is filled.
    /// </summary>
    public (uint Buffer, int Bytes) Take(bool indices, int bytes)
    {
        int best = -1;
        for (int i = 0; i < _kept.Count; i++)
        {
            var kept = _kept[i];
            if (kept.Indices != indices || kept.Bytes < bytes || kept.Bytes > 2L * bytes) continue;
            if (best < 0 || kept.Bytes < _kept[best].Bytes) best = i;
        }
        if (best < 0) return (0, 0);
        var taken = _kept[best];
        _kept.RemoveAt(best);
        _bytes -= taken.Bytes;
        return (taken.Buffer, taken.Bytes);
    }

    /// <summary>Keeps a buffer of <paramref name="bytes"/> that its mesh no longer uses; the oldest kept are freed while the pool holds more than its limit.</summary>
    public void Give(bool indices, uint buffer, int bytes)
    {
        if (buffer == 0) return;
        _kept.Add((indices, buffer, bytes));
        _bytes += bytes;
        while (_bytes > MaxBytes)
        {
            Rlgl.UnloadVertexBuffer(_kept[0].Buffer);
            _bytes -= _kept[0].Bytes;
            _kept.RemoveAt(0);
        }
    }

    public void Dispose()
    {
        foreach (var kept in _kept) Rlgl.UnloadVertexBuffer(kept.Buffer);
        _kept.Clear();
        _bytes = 0;
    }
}
