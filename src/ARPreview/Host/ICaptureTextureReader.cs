namespace ARPreview.App.Host;

/// <summary>Reads a render texture by the native id the module sends with "setCameraRenderTextureID".</summary>
internal interface ICaptureTextureReader
{
    /// <summary>Fills <paramref name="rgba"/> (grown when too small) with the texture's RGBA pixels, bottom row first.</summary>
    bool TryReadTexture(int nativeId, out int width, out int height, ref byte[] rgba);
}
