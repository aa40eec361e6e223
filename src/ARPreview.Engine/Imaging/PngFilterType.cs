namespace ARPreview.Engine.Imaging;

/// <summary>The five PNG row filters; the value is the filter byte that starts each row.</summary>
internal enum PngFilterType : byte
{
    None = 0,
    Sub = 1,
    Up = 2,
    Average = 3,
    Paeth = 4,
}
