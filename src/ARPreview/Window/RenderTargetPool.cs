using Raylib_cs;

namespace ARPreview.App.Window;

/// <summary>
/// Render targets (<see cref="StencilTarget"/>) given back and kept for a while to be taken again: a photo makes two
/// targets of the display's size (the capture camera's texture and the main camera's picture kept for it) and gives
/// both back in the next frame, and on the software GL a new 1080 x 2340 target costs about 15 ms to make, a third
/// of a frame. A spare not taken again within <see cref="KeepFrames"/> frames is unloaded, so that the memory of a
/// photo's targets goes soon after the photos stop. A target taken from the spares holds what it held (as a new
/// GL texture's content, it is undefined until drawn).
/// </summary>
internal sealed class RenderTargetPool(Action<RenderTexture2D> unload) : IDisposable
{
    /// <summary>How many frames a spare is kept without being taken (ten seconds at 60 frames a second).</summary>
    public const int KeepFrames = 600;

    /// <summary>The most spares kept at once; the oldest goes first.</summary>
    public const int MaxSpares = 4;

    private readonly List<(RenderTexture2D Target, long GivenAt)> _spares = [];
    private long _frame;

    public int SpareCount => _spares.Count;

    /// <summary>A target of this size: a spare of it when there is one, else a new one.</summary>
    public RenderTexture2D Take(int width, int height)
    {
        for (int i = _spares.Count - 1; i >= 0; i--)
        {
            var target = _spares[i].Target;
            if (target.Texture.Width != width || target.Texture.Height != height) continue;
            _spares.RemoveAt(i);
            return target;
        }
        return StencilTarget.Load(width, height);
    }

    /// <summary>Keeps a target no longer used as a spare.</summary>
    public void Give(RenderTexture2D target)
    {
        if (_spares.Count == MaxSpares)
        {
            unload(_spares[0].Target);
            _spares.RemoveAt(0);
        }
        _spares.Add((target, _frame));
    }

    /// <summary>A frame has ended: spares given back <see cref="KeepFrames"/> frames ago and not taken since are unloaded.</summary>
    public void EndFrame()
    {
        _frame++;
        while (_spares.Count > 0 && _frame - _spares[0].GivenAt > KeepFrames)
        {
            unload(_spares[0].Target);
            _spares.RemoveAt(0);
        }
    }

    public void Dispose()
    {
        foreach (var (target, _) in _spares) unload(target);
        _spares.Clear();
    }
}
