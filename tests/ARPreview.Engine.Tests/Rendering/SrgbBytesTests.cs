using ARPreview.Engine.Rendering;

namespace ARPreview.Engine.Tests.Rendering;

/// <summary>The table-driven sRGB bytes give what the power function gives, at every step of the curve and between.</summary>
public class SrgbBytesTests
{
    [Fact]
    public void Every_byte_decodes_to_the_linear_light_of_its_value()
    {
        for (int value = 0; value < 256; value++) Assert.Equal(ColorSpace.ToLinear(value / 255f), SrgbBytes.ToLinear((byte)value));
    }

    [Fact]
    public void Around_every_step_the_byte_is_the_power_function_s_own()
    {
        // Each decoded byte value and each midpoint between two of them (where the rounding turns), and the 64 floats on
        // either side of those points: any step misplaced by even one float, or a bucket that lost its step, shows here.
        for (int half = 0; half <= 510; half++)
        {
            float x = ColorSpace.ToLinear(half / 510f);
            for (int i = 0; i < 64; i++) x = MathF.BitDecrement(x);
            for (int i = 0; i < 129; i++, x = MathF.BitIncrement(x))
            {
                if (x < 0f || x > 1f) continue;
                Assert.True(SrgbBytes.EncodeByPower(x) == SrgbBytes.Encode(x), $"linear {x:R}: {SrgbBytes.Encode(x)}, the power function {SrgbBytes.EncodeByPower(x)}");
            }
        }
    }

    [Fact]
    public void Across_the_unit_interval_the_byte_is_the_power_function_s_own()
    {
        // Floats of [0, 1] at a stride of 997 of their bit patterns (about a million values, every part of the curve).
        int one = BitConverter.SingleToInt32Bits(1f);
        for (int bits = 0; bits <= one; bits += 997)
        {
            float x = BitConverter.Int32BitsToSingle(bits);
            Assert.True(SrgbBytes.EncodeByPower(x) == SrgbBytes.Encode(x), $"linear {x:R}: {SrgbBytes.Encode(x)}, the power function {SrgbBytes.EncodeByPower(x)}");
        }
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(-0.5f, 0)]
    [InlineData(1.5f, 255)]
    [InlineData(float.NegativeInfinity, 0)]
    [InlineData(float.PositiveInfinity, 255)]
    public void Values_at_and_beyond_the_ends_are_clamped(float linear, byte expected) => Assert.Equal(expected, SrgbBytes.Encode(linear));
}
