namespace ARPreview.Engine.Rendering;

/// <summary>Conversions between sRGB-encoded values (what a picture stores and a display shows) and linear light.</summary>
public static class ColorSpace
{
    public static float ToLinear(float srgb) => srgb <= 0.04045f ? srgb / 12.92f : MathF.Pow((srgb + 0.055f) / 1.055f, 2.4f);

    public static float ToSrgb(float linear)
    {
        linear = Math.Clamp(linear, 0f, 1f);
        return linear <= 0.0031308f ? linear * 12.92f : 1.055f * MathF.Pow(linear, 1f / 2.4f) - 0.055f;
    }

    /// <summary>An sRGB colour as linear light; alpha is left as it is.</summary>
    public static Color ToLinear(Color srgb) => new(ToLinear(srgb.R), ToLinear(srgb.G), ToLinear(srgb.B), srgb.A);

    public static Color ToSrgb(Color linear) => new(ToSrgb(linear.R), ToSrgb(linear.G), ToSrgb(linear.B), linear.A);
}
