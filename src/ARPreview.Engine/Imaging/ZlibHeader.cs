namespace ARPreview.Engine.Imaging;

/// <summary>The two bytes that open a zlib stream: deflate with a 32 KiB window, and the level hint.</summary>
internal static class ZlibHeader
{
    public const byte CompressionMethodAndFlags = 0x78;

    /// <summary>The flag byte for a zlib level; each value makes the header a multiple of 31.</summary>
    public static byte Flags(int compressionLevel) => compressionLevel switch
    {
        <= 1 => 0x01,
        <= 5 => 0x5E,
        6 => 0x9C,
        _ => 0xDA,
    };
}
