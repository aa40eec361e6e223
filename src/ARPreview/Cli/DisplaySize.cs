/*
 * Turns "WxH" text into a size with both sides from 1 to MaxSide. TryParse holds the rules; Parse
 * adds the UsageException that ends the run with exit code 2.
 */
using System.Globalization;

namespace ARPreview.App.Cli;

/// <summary>The phone display in pixels, written "WxH" on the command line.</summary>
internal readonly record struct DisplaySize(int Width, int Height)
{
    public const int MaxSide = 8192;

    public static DisplaySize Parse(string text) =>
        TryParse(text, out var size) ? size : throw new UsageException($"--size '{text}' is not {Expected}");

    /// <summary>What a size must look like, for messages.</summary>
    public static string Expected => $"WIDTHxHEIGHT with each side 1 to {MaxSide} pixels (for example 540x960)";

    public static bool TryParse(string text, out DisplaySize size)
    {
        size = default;
        // "540x960" gives two parts; "540" gives one and "1x2x3" three, and both are refused.
        // Digits only are accepted, so signs and spaces fail too.
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int height)
            && width is > 0 and <= MaxSide && height is > 0 and <= MaxSide)
        {
            size = new DisplaySize(width, height);
            return true;
        }
        return false;
    }

    public override string ToString() => $"{Width}x{Height}";
}
