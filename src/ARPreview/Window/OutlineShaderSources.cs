using System.Globalization;
using System.Text;

namespace ARPreview.App.Window;

/// <summary>
/// The outline's edge programs (<see cref="OutlinePass"/>), in two forms that draw the same outline. They read the
/// marks of highlighted objects (<c>uMarks</c>: 0 where nothing is marked, 1 + the index of the object's colour in
/// <c>uColors</c> where it is). A pixel outside the marks within √10 pixels of one takes the colour of the first mark
/// within that reach, row by row from below and left to right in a row; marks beyond the target's border are none.
/// <see cref="EdgeFragment"/> (OpenGL 4.5) reads them from the stencil; <see cref="EdgeFromMaskFragment"/> (GLSL 3.30)
/// from a colour texture the marks were copied into (<see cref="OutlineMask"/>), a texel at a time.
/// <para>
/// Every pixel of the outline's rectangle runs it, and most lie far from any mark, so the work a pixel does to learn
/// that is what the pass costs. The pixels of a 2 x 2 quad (which the GL shades together) share it: the 37 texels of
/// their reaches all lie in the 8 x 8 texels around the quad; each pixel gathers one 4 x 4 quarter of them (four
/// 2 x 2 gathers), keeps which are marked as 16 bits, and takes its neighbours' quarters from the fine derivatives
/// across the quad (a difference of small whole numbers, exact in floating point). Each pixel then holds the 64
/// bits of the square, row by row from below, and tests them against its own reach; the lowest bit that is marked
/// and within reach is the first mark in the order above, whose colour is read once.
/// </para>
/// </summary>
internal static class OutlineShaderSources
{
    /// <summary>How far the reach goes from a pixel, squared: the texels (x, y) with x² + y² at most this.</summary>
    public const int ReachSquared = 10;

    public static readonly string EdgeFragment = $$"""
        #version 450
        uniform usampler2D uMarks;
        uniform sampler2D uColors;
        out vec4 finalColor;
        // The 8 x 8 texels around the pixel's quad that lie within the pixel's reach, as (rows 0-3, rows 4-7), bit
        // 8 * row + column, for the pixel's place in its quad: (0, 0), (1, 0), (0, 1), (1, 1).
        {{ReachTable()}}

        // Which of the 2 x 2 texels from `corner` up are marked: bits 0, 1 the lower row, 2, 3 the upper (the
        // gather's order is (0, 1), (1, 1), (1, 0), (0, 0)).
        uint gathered(ivec2 corner, vec2 size)
        {
            uvec4 marks = min(textureGather(uMarks, (vec2(corner) + 1.0) / size), uvec4(1u));
            return marks.w | (marks.z << 1) | (marks.x << 2) | (marks.y << 3);
        }

        // The 4 x 4 texels from `corner` up: bit 4 * row + column.
        uint quarter(ivec2 corner, vec2 size)
        {
            uint a = gathered(corner, size), b = gathered(corner + ivec2(2, 0), size);
            uint c = gathered(corner + ivec2(0, 2), size), d = gathered(corner + ivec2(2, 2), size);
            return (a & 3u) | ((b & 3u) << 2) | ((a & 12u) << 2) | ((b & 12u) << 4)
                | ((c & 3u) << 8) | ((d & 3u) << 10) | ((c & 12u) << 10) | ((d & 12u) << 12);
        }

        // Four rows of the square from the left and right quarters of the same rows: bit 8 * row + column.
        uint rows(uint left, uint right)
        {
            return (left & 15u) | ((right & 15u) << 4) | ((left & 240u) << 4) | ((right & 240u) << 8)
                | ((left & 3840u) << 8) | ((right & 3840u) << 12) | ((left & 61440u) << 12) | ((right & 61440u) << 16);
        }

        void main()
        {
            ivec2 at = ivec2(gl_FragCoord.xy);
            ivec2 place = at & 1;
            ivec2 square = at - place - 3;
            ivec2 size = textureSize(uMarks, 0);
            // No branch before the derivatives: every pixel of the quad takes part.
            float own = float(quarter(square + 4 * place, vec2(size)));
            bool left = place.x == 0, below = place.y == 0;
            float across = own + (left ? 1.0 : -1.0) * dFdxFine(own) / dFdxFine(gl_FragCoord.x);
            float above = own + (below ? 1.0 : -1.0) * dFdyFine(own) / dFdyFine(gl_FragCoord.y);
            float diagonal = across + (below ? 1.0 : -1.0) * dFdyFine(across) / dFdyFine(gl_FragCoord.y);
            // The quarters of the pixel's own row of the quad and of the other row, left and right.
            uint ownLeft = uint(left ? own : across), ownRight = uint(left ? across : own);
            uint otherLeft = uint(left ? above : diagonal), otherRight = uint(left ? diagonal : above);
            uvec2 marked = below
                ? uvec2(rows(ownLeft, ownRight), rows(otherLeft, otherRight))
                : uvec2(rows(otherLeft, otherRight), rows(ownLeft, ownRight));
            // Near the target's border, the texels outside it (which the gathers read clamped) are none. The square
            // starts at most 3 texels below or left of the target (the pixel is inside) and ends at most 4 beyond it.
            ivec2 outsideLow = clamp(-square, 0, 3), outsideHigh = clamp(square + 8 - size, 0, 4);
            uint columns = ((255u << outsideLow.x) & (255u >> outsideHigh.x)) * 0x01010101u;
            uvec2 inside = uvec2(columns & (~0u << (8 * outsideLow.y)), outsideHigh.y == 4 ? 0u : columns & (~0u >> (8 * outsideHigh.y)));
            marked &= inside;

            uvec2 reach = left ? (below ? REACH_0 : REACH_2) : (below ? REACH_1 : REACH_3);
            // The pixel itself: row 3 + y, column 3 + x of the square (row 3 in the lower half, row 4 in the upper).
            uvec2 self = below ? uvec2(1u << (27 + place.x), 0u) : uvec2(0u, 1u << (3 + place.x));
            uvec2 near = marked & reach;
            if (any(notEqual(marked & self, uvec2(0u))) || near == uvec2(0u)) discard;
            int first = near.x != 0u ? findLSB(near.x) : 32 + findLSB(near.y);
            uint mark = texelFetch(uMarks, square + ivec2(first & 7, first >> 3), 0).r;
            finalColor = vec4(texelFetch(uColors, ivec2(int(mark) - 1, 0), 0).rgb, 1.0);
        }
        """;

    /// <summary>
    /// The edge program for GLs below 4.5 (GLSL 3.30: no stencil texturing, gathers, fine derivatives or bit scans).
    /// The marks come as mark / 255 in the red of a colour texture; a pixel reads the 36 texels of its reach one by
    /// one in the order of the rule, and the first marked one is the colour's.
    /// </summary>
    public static readonly string EdgeFromMaskFragment = $$"""
        #version 330
        uniform sampler2D uMarks;
        uniform sampler2D uColors;
        out vec4 finalColor;
        // The reach without the pixel itself, row by row from below, left to right in a row.
        {{ReachOffsets()}}

        int markAt(ivec2 texel, ivec2 size)
        {
            if (any(lessThan(texel, ivec2(0))) || any(greaterThanEqual(texel, size))) return 0;
            return int(texelFetch(uMarks, texel, 0).r * 255.0 + 0.5);
        }

        void main()
        {
            ivec2 at = ivec2(gl_FragCoord.xy);
            ivec2 size = textureSize(uMarks, 0);
            if (markAt(at, size) != 0) discard;
            for (int i = 0; i < REACH.length(); i++)
            {
                int mark = markAt(at + REACH[i], size);
                if (mark != 0)
                {
                    finalColor = vec4(texelFetch(uColors, ivec2(mark - 1, 0), 0).rgb, 1.0);
                    return;
                }
            }
            discard;
        }
        """;

    /// <summary>The 3.30 program's reach: the offsets (x, y) with x² + y² within <see cref="ReachSquared"/>, but (0, 0), in the rule's order.</summary>
    private static string ReachOffsets()
    {
        var offsets = new List<string>();
        int reach = (int)Math.Sqrt(ReachSquared);
        for (int dy = -reach; dy <= reach; dy++)
        {
            for (int dx = -reach; dx <= reach; dx++)
            {
                if ((dx != 0 || dy != 0) && dx * dx + dy * dy <= ReachSquared) offsets.Add(string.Create(CultureInfo.InvariantCulture, $"ivec2({dx}, {dy})"));
            }
        }
        return $"const ivec2 REACH[{offsets.Count}] = ivec2[{offsets.Count}]({string.Join(", ", offsets)});";
    }

    /// <summary>The program's table of the reaches: for each place in the quad, the bits of the square within reach.</summary>
    private static string ReachTable()
    {
        var table = new StringBuilder();
        for (int place = 0; place < 4; place++)
        {
            int px = place & 1, py = place >> 1;
            ulong bits = 0;
            for (int row = 0; row < 8; row++)
            {
                for (int column = 0; column < 8; column++)
                {
                    int dx = column - 3 - px, dy = row - 3 - py;
                    if (dx * dx + dy * dy <= ReachSquared) bits |= 1UL << (8 * row + column);
                }
            }
            table.Append(CultureInfo.InvariantCulture, $"const uvec2 REACH_{place} = uvec2({(uint)bits}u, {(uint)(bits >> 32)}u);\n");
        }
        return table.ToString();
    }
}
