using ARPreview.Engine.Rendering;

namespace ARPreview.Engine.Assets;

/// <summary>
/// A sprite whose header was checked when its bundle loaded and whose pixels are decoded on first use, so that
/// placing a model does not pay for decoding a picture nobody asked for. Data that turn out damaged give null.
/// </summary>
internal sealed class DeferredSprite(byte[] file, string name, (int Width, int Height) size)
{
    private Texture2D? _texture;
    private bool _decoded;

    public Texture2D? Texture
    {
        get
        {
            if (_decoded) return _texture;
            _decoded = true;
            try
            {
                _texture = ImageDecoder.DecodeProbed(file, name, size);
            }
            catch (BundleFormatException)
            {
                _texture = null;
            }
            return _texture;
        }
    }
}
