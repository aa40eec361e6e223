/*
 * Loads glyph atlases through raylib, so an instance must be made and disposed while the window's
 * GL context is open. The constructor maps codepoints to atlas slots, and Advance turns those
 * slots into widths. Measure, Draw and the wrapping take their widths from Advance, which is what
 * keeps measured and drawn text in agreement. DrawInRect and WrappedHeight first run LayoutLines,
 * which refills the shared list _lines with ranges into the caller's text; those ranges hold only
 * until the next layout.
 */
using System.Numerics;
using System.Text;
using ARPreview.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace ARPreview.App.Window;

/// <summary>
/// Draws text with one font atlas (a system TrueType font when one is found, else the built-in one), plus a
/// fallback atlas for the characters the main font lacks (Chinese and Japanese texts of the language
/// table): measuring, alignment in a rectangle and word wrap, glyph by glyph without allocating.
/// </summary>
internal sealed unsafe class TextPainter : IDisposable
{
    /// <summary>
    /// Pixel height at which the glyphs are rasterised. Other sizes scale from it: text of size 20
    /// draws the atlas at 0.5.
    /// </summary>
    private const int AtlasSize = 40;
    private const float Spacing = 0f;

    /// <summary>
    /// In order of preference: the first path that exists is loaded, and the later ones are not
    /// tried.
    /// </summary>
    private static readonly string[] FontCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
    ];

    private static readonly string[] FallbackFontCandidates =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
    ];

    /// <summary>
    /// False when the built-in font is in use; that one belongs to raylib, so Dispose must leave it
    /// alone.
    /// </summary>
    private readonly bool _ownsFont;
    private readonly Font? _fallback;
    /// <summary>
    /// Codepoint to slot in the fallback's Glyphs and Recs, holding just the characters that font
    /// can really draw.
    /// </summary>
    private readonly Dictionary<int, int> _fallbackIndex = [];
    /// <summary>
    /// Scratch list of the last layout's lines, kept between calls so that drawing a frame does not
    /// allocate.
    /// </summary>
    private readonly List<(int Start, int Length)> _lines = new(16);

    /// <param name="extraCodepoints">Characters beyond Latin that the texts will use (the language table's).</param>
    public TextPainter(IEnumerable<int>? extraCodepoints = null)
    {
        string? path = FontCandidates.FirstOrDefault(File.Exists);
        if (path is not null)
        {
            var codepoints = new List<int>();
            // The upper bound must match the 0x250 in CodepointsOf: a gap between the two would
            // leave characters that neither atlas is asked for.
            for (int c = 32; c < 0x250; c++) codepoints.Add(c);
            codepoints.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B6]);
            Font = Raylib.LoadFontEx(path, AtlasSize, [.. codepoints], codepoints.Count);
            _ownsFont = Font.GlyphCount > 0;
        }
        if (!_ownsFont) Font = Raylib.GetFontDefault();
        Raylib.SetTextureFilter(Font.Texture, TextureFilter.Bilinear);
        for (int i = 0; i < Font.GlyphCount; i++) _glyphIndex[Font.Glyphs[i].Value] = i;
        // Without a '?' in the font this becomes 0, so unknown characters take the width of the
        // first slot.
        _fallbackGlyph = _glyphIndex.GetValueOrDefault('?');

        // Compared with the slots actually loaded, so the built-in font, with its smaller set,
        // leaves more to the fallback. When nothing is missing, no second font is opened.
        var missing = extraCodepoints?.Where(c => c > ' ' && !_glyphIndex.ContainsKey(c)).Distinct().ToArray() ?? [];
        string? fallbackPath = missing.Length == 0 ? null : FallbackFontCandidates.FirstOrDefault(File.Exists);
        if (fallbackPath is not null)
        {
            var fallback = Raylib.LoadFontEx(fallbackPath, AtlasSize, missing, missing.Length);
            if (fallback.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(fallback.Texture, TextureFilter.Bilinear);
                for (int i = 0; i < fallback.GlyphCount; i++)
                {
                    // The loader gives every asked codepoint a slot; only drawn glyphs count.
                    if (fallback.Recs[i].Width > 0) _fallbackIndex[fallback.Glyphs[i].Value] = i;
                }
                _fallback = fallback;
            }
        }
    }

    /// <summary>Every character of a text file beyond the main font's Latin range, for <see cref="TextPainter(IEnumerable{int})"/>.</summary>
    public static IEnumerable<int> CodepointsOf(string path)
    {
        string text;
        try
        {
            // The language table's own bounds: a pipe would block the window's start, a device would never end.
            text = Engine.Files.RegularFile.ReadAllText(path, Engine.Assets.PackagedData.MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // An unreadable table means no extra characters, and the painter still works with its
            // main font.
            return [];
        }
        // Runes join surrogate pairs, so a character beyond U+FFFF counts as one codepoint and not
        // as two halves.
        return text.EnumerateRunes().Select(r => r.Value).Where(c => c >= 0x250).Distinct().ToArray();
    }

    /// <summary>
    /// The main font wins when both have the character. Draw and Advance both ask here, so a glyph
    /// and its width come from the same atlas.
    /// </summary>
    private bool UseFallback(int codepoint) => _fallback is not null && !_glyphIndex.ContainsKey(codepoint) && _fallbackIndex.ContainsKey(codepoint);

    private readonly Dictionary<int, int> _glyphIndex = [];
    private readonly int _fallbackGlyph;

    public Font Font { get; }

    public float LineHeight(float size) => size * 1.15f;

    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        float width = 0f, line = 0f;
        // Starts at one: empty text is still one line high, and a trailing '\n' adds another.
        // "ab\n" at size 20 measures 46 high (2 x 23).
        int lines = 1;
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                width = MathF.Max(width, line);
                line = 0f;
                lines++;
                continue;
            }
            line += Advance(rune.Value, size);
        }
        return new Vector2(MathF.Max(width, line), lines * LineHeight(size));
    }

    /// <summary>One line (or several, split at '\n') from its top-left corner, in window pixels.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float size, RlColor color)
    {
        float x = topLeft.X, y = topLeft.Y;
        foreach (Rune rune in text.EnumerateRunes())
        {
            int c = rune.Value;
            if (c == '\n')
            {
                x = topLeft.X;
                y += LineHeight(size);
                continue;
            }
            if (c != ' ' && c != '\t') Raylib.DrawTextCodepoint(UseFallback(c) ? _fallback!.Value : Font, c, new Vector2(x, y), size, color);
            x += Advance(c, size);
        }
    }

    /// <summary>Text in a rectangle (top-left origin), aligned, wrapped at word boundaries to its width when <paramref name="wrap"/>.</summary>
    public void DrawInRect(ReadOnlySpan<char> text, Rectangle rect, float size, TextAnchor alignment, RlColor color, bool wrap)
    {
        LayoutLines(text, size, wrap ? rect.Width : float.PositiveInfinity);
        float height = _lines.Count * LineHeight(size);
        // The anchor's value is read as a 3 by 3 grid: 5 gives row 1 (centred in height) and
        // column 2 (against the right edge).
        int row = (int)alignment / 3;
        int column = (int)alignment % 3;
        float y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - height) / 2f,
            _ => rect.Y + rect.Height - height,
        };
        foreach (var (start, length) in _lines)
        {
            var line = text.Slice(start, length);
            float width = Measure(line, size).X;
            float x = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - width) / 2f,
                _ => rect.X + rect.Width - width,
            };
            // Rounding to whole pixels keeps glyphs sharp, while y itself stays unrounded so the
            // error does not add up: at size 15 lines step by 17.25, and the fourth starts 52
            // down, not 51.
            Draw(line, new Vector2(MathF.Round(x), MathF.Round(y)), size, color);
            y += LineHeight(size);
        }
    }

    /// <summary>The height that <see cref="DrawInRect"/> with wrapping takes for this text at this width.</summary>
    public float WrappedHeight(ReadOnlySpan<char> text, float size, float width)
    {
        LayoutLines(text, size, width);
        return _lines.Count * LineHeight(size);
    }

    /// <summary>Text at the origin of the current transform, x to the right and y down, in font pixels of <paramref name="size"/>.</summary>
    public void DrawAtOrigin(ReadOnlySpan<char> text, float size, TextAnchor alignment, RlColor color)
    {
        var extent = Measure(text, size);
        int row = (int)alignment / 3;
        int column = (int)alignment % 3;
        // Shifts the whole block by none, half or all of its extent: 100 x 46 at row 2, column 1
        // starts at (-50, -46). Lines of a multi-line text share their left edge.
        var origin = new Vector2(-extent.X * column / 2f, -extent.Y * row / 2f);
        Draw(text, origin, size, color);
    }

    private void LayoutLines(ReadOnlySpan<char> text, float size, float maxWidth)
    {
        _lines.Clear();
        int lineStart = 0;
        // Runs one past the end so that the last paragraph is closed like the others; empty text
        // thus gives one empty line, as in Measure.
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            WrapParagraph(text, lineStart, i - lineStart, size, maxWidth);
            lineStart = i + 1;
        }
    }

    /// <summary>
    /// Greedy wrap. With glyphs 10 wide and a limit of 50, "abc defg" overflows at 'e', is cut at
    /// the space and gives "abc" and "defg"; "abcdefg" has no space and gives "abcde" and "fg".
    /// </summary>
    private void WrapParagraph(ReadOnlySpan<char> text, int start, int length, float size, float maxWidth)
    {
        if (float.IsPositiveInfinity(maxWidth) || Measure(text.Slice(start, length), size).X <= maxWidth)
        {
            _lines.Add((start, length));
            return;
        }
        int lineStart = start, lastBreak = -1, end = start + length;
        float width = 0f;
        for (int i = start; i < end; i++)
        {
            if (text[i] == ' ') lastBreak = i;
            width += Advance(text[i], size);
            // A line keeps at least its first character even when that alone is too wide;
            // otherwise the loop would never move on.
            if (width <= maxWidth || i == lineStart) continue;
            int cut = lastBreak > lineStart ? lastBreak : i;
            _lines.Add((lineStart, cut - lineStart));
            // The space at the cut belongs to neither line, so the next one does not start
            // indented.
            lineStart = text[cut] == ' ' ? cut + 1 : cut;
            // The loop's increment brings i back to lineStart, so characters already passed after
            // the cut are measured again for the new line.
            i = lineStart - 1;
            width = 0f;
            lastBreak = -1;
        }
        // Skipped when the last cut consumed a trailing space, which would otherwise leave an
        // empty line.
        if (lineStart < end) _lines.Add((lineStart, end - lineStart));
    }

    /// <summary>
    /// Pen movement in pixels: the atlas advance scaled by size over BaseSize, so 24 in a 40 pixel
    /// atlas is 12 at size 20. A zero advance means the glyph's rectangle width is used instead.
    /// </summary>
    private float Advance(int codepoint, float size)
    {
        if (UseFallback(codepoint))
        {
            var font = _fallback!.Value;
            int i = _fallbackIndex[codepoint];
            float s = size / font.BaseSize;
            return (font.Glyphs[i].AdvanceX == 0 ? font.Recs[i].Width : font.Glyphs[i].AdvanceX) * s + Spacing;
        }
        int index = _glyphIndex.TryGetValue(codepoint, out int found) ? found : _fallbackGlyph;
        float scale = size / Font.BaseSize;
        var glyph = Font.Glyphs[index];
        return (glyph.AdvanceX == 0 ? Font.Recs[index].Width : glyph.AdvanceX) * scale + Spacing;
    }

    public void Dispose()
    {
        if (_ownsFont) Raylib.UnloadFont(Font);
        if (_fallback is { } fallback) Raylib.UnloadFont(fallback);
    }
}
