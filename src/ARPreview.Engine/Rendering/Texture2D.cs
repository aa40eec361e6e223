namespace ARPreview.Engine.Rendering;

/// <summary>An RGBA, 8 bits per channel image held in memory; rows run bottom to top, as read back.</summary>
public sealed class Texture2D : Texture
{
    private int _width;
    private int _height;

    public Texture2D(int width, int height)
        : this(width, height, cleared: true)
    {
    }

    /// <summary>With <paramref name="cleared"/> false, the pixels start undefined: for the decoders, which write every one.</summary>
    internal Texture2D(int width, int height, bool cleared)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024) throw new ArgumentOutOfRangeException(nameof(width), $"Unusable texture size {width} x {height}.");
        _width = width;
        _height = height;
        _pixels = cleared ? new byte[width * height * 4] : GC.AllocateUninitializedArray<byte>(width * height * 4);
    }

    private Texture2D(Texture2D source, string name)
    {
        (_width, _height, _pixels, Name, TopRowFirst) = (source._width, source._height, source._pixels, name, source.TopRowFirst);
        _sharesPixels = source._sharesPixels = true;
    }

    public override int Width => _width;
    public override int Height => _height;

    private byte[] _pixels;
    private bool _sharesPixels;

    /// <summary>
    /// RGBA bytes, bottom row first, to read and write. A texture that shares its pixels with another (see
    /// <see cref="SharingPixels"/>) takes a copy of its own here first, so that writing them changes this texture only.
    /// </summary>
    public byte[] Pixels
    {
        get
        {
            if (_sharesPixels)
            {
                _pixels = (byte[])_pixels.Clone();
                _sharesPixels = false;
            }
            return _pixels;
        }
        private set
        {
            _pixels = value;
            _sharesPixels = false;
        }
    }

    /// <summary>The pixels of <see cref="Pixels"/>, to read only: pixels shared with another texture stay shared.</summary>
    public ReadOnlySpan<byte> PixelsToRead => _pixels;

    /// <summary>
    /// A texture of the same image (size, rows, pixels) named <paramref name="name"/>, holding the same pixel memory as
    /// this one until either is written through <see cref="Pixels"/>: for a bundle's sprite of the same file as a
    /// model's texture, which is seldom written and then takes its copy.
    /// </summary>
    internal Texture2D SharingPixels(string name) => new(this, name);

    /// <summary>True when the rows of <see cref="Pixels"/> run top to bottom (decoded files) instead of bottom to top.</summary>
    public bool TopRowFirst { get; set; }

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        _width = width;
        _height = height;
        Pixels = new byte[width * height * 4];
        Version++;
    }

    /// <summary>Copies the pixels of the active render target (or the screen) in the given rectangle, origin bottom-left.</summary>
    public void ReadPixels(World world, int x, int y, int width, int height)
    {
        if (width != _width || height != _height) Resize(width, height);
        world.Drawing.ReadPixels(world.ActiveRenderTarget, x, y, width, height, Pixels);
        TopRowFirst = false;
        Version++;
    }

    /// <summary>
    /// Starts copying the pixels of the active render target (or the screen) in the given rectangle, as
    /// <see cref="ReadPixels"/> does; they are in <see cref="Pixels"/> once the returned read-back is completed.
    /// </summary>
    public PixelReadback BeginReadPixels(World world, int x, int y, int width, int height)
    {
        if (width != _width || height != _height) Resize(width, height);
        var readback = world.Drawing.BeginReadPixels(world.ActiveRenderTarget, x, y, width, height, Pixels);
        TopRowFirst = false;
        Version++;
        return readback;
    }

    public void MarkChanged() => Version++;

    private byte[][]? _levels;
    private int _levelsVersion;
    private bool _levelsSrgb;

    /// <summary>
    /// Makes the smaller levels of the pixels now (<see cref="MipLevels"/>), for a reader of them as sRGB colour
    /// (<paramref name="srgb"/>) or as plain values, so that a drawing device need not make them itself: for images
    /// made off the drawing thread, where the work is free.
    /// </summary>
    public void MakeLevels(bool srgb)
    {
        _levels = MipLevels.Make(_pixels, _width, _height, srgb);
        _levelsSrgb = srgb;
        _levelsVersion = Version;
    }

    /// <summary>The levels <see cref="MakeLevels"/> made for the same reading, largest first; null if none, or the pixels changed since.</summary>
    public IReadOnlyList<byte[]>? LevelsFor(bool srgb) => _levels is not null && _levelsVersion == Version && _levelsSrgb == srgb ? _levels : null;
}
