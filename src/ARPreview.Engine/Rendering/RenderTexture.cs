namespace ARPreview.Engine.Rendering;

/// <summary>
/// A texture that cameras draw into: size, depth bits, 8-bit ARGB colour, sRGB flag and the native id that
/// the drawing device gives it on <see cref="Create"/>.
/// </summary>
public sealed class RenderTexture : Texture
{
    private readonly World _world;

    public RenderTexture(World world, int width, int height, int depthBits, bool srgb = false)
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384) throw new ArgumentOutOfRangeException(nameof(width), $"Unusable render texture size {width} x {height}.");
        _world = world;
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Srgb = srgb;
    }

    public override int Width { get; }
    public override int Height { get; }
    public int DepthBits { get; }
    public bool Srgb { get; }
    public string Format => "ARGB32";
    public bool IsCreated { get; private set; }
    public bool IsReleased { get; private set; }

    /// <summary>The drawing device's id of the texture; 0 before <see cref="Create"/>.</summary>
    public int NativeId { get; private set; }

    public void Create()
    {
        if (IsCreated) return;
        NativeId = _world.Drawing.CreateRenderTarget(this);
        IsCreated = true;
        IsReleased = false;
        _world.Textures.OnCreated(this);
    }

    public void Release()
    {
        if (!IsCreated) return;
        _world.Drawing.ReleaseRenderTarget(this);
        IsCreated = false;
        IsReleased = true;
        NativeId = 0;
        _world.Textures.OnReleased(this);
    }

    internal void MarkDrawn() => Version++;
}
