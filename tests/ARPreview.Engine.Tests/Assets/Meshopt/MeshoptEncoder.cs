using System.Buffers.Binary;

namespace ARPreview.Engine.Tests.Assets.Meshopt;

/// <summary>
/// The writing side of EXT_meshopt_compression, made for the tests from the format's published bitstream text (no
/// tool that writes such files is at hand here): attribute, triangle and index streams and the filters' encodings.
/// It keeps its own copy of the format's constants, so that a fault in the reader's is not repeated here.
/// </summary>
internal static class MeshoptEncoder
{
    /// <summary>
    /// An attribute stream of <paramref name="data"/> (elements of <paramref name="stride"/> bytes), the baseline
    /// element first <paramref name="baseline"/> (the first element when null); <paramref name="modes"/> counts the
    /// groups written in each of the four group modes.
    /// </summary>
    public static byte[] Attributes(ReadOnlySpan<byte> data, int stride, int[]? modes = null, byte[]? baseline = null)
    {
        int count = data.Length / stride;
        var output = new List<byte> { 0xA0 };
        var previous = baseline ?? (count > 0 ? data[..stride].ToArray() : new byte[stride]);
        var last = (byte[])previous.Clone();
        int blockElements = Math.Min((8192 / stride) & ~15, 256);
        var deltas = new byte[256];
        for (int first = 0; first < count; first += blockElements)
        {
            int elements = Math.Min(count - first, blockElements);
            int groups = (elements + 15) / 16;
            for (int k = 0; k < stride; k++)
            {
                Array.Clear(deltas);
                for (int i = 0; i < elements; i++)
                {
                    byte value = data[(first + i) * stride + k];
                    deltas[i] = Zigzag((byte)(value - last[k]));
                    last[k] = value;
                }
                var header = new byte[(groups + 3) / 4];
                var payload = new List<byte>();
                for (int g = 0; g < groups; g++)
                {
                    var group = deltas.AsSpan(g * 16, 16);
                    int mode = CheapestMode(group);
                    if (modes is not null) modes[mode]++;
                    header[g / 4] |= (byte)(mode << (g % 4 * 2));
                    WriteGroup(payload, group, mode);
                }
                output.AddRange(header);
                output.AddRange(payload);
            }
        }
        output.AddRange(new byte[Math.Max(32, stride) - stride]);
        output.AddRange(previous);
        return [.. output];
    }

    public static byte Zigzag(byte value) => (byte)((value & 0x80) != 0 ? ~(value << 1) : value << 1);

    private static int CheapestMode(ReadOnlySpan<byte> group)
    {
        int nonZero = 0, over2 = 0, over4 = 0;
        foreach (byte d in group)
        {
            if (d != 0) nonZero++;
            if (d >= 3) over2++;
            if (d >= 15) over4++;
        }
        if (nonZero == 0) return 0;
        int[] sizes = [int.MaxValue, 4 + over2, 8 + over4, 16];
        int best = 1;
        for (int mode = 2; mode <= 3; mode++) if (sizes[mode] < sizes[best]) best = mode;
        return best;
    }

    private static void WriteGroup(List<byte> output, ReadOnlySpan<byte> group, int mode)
    {
        if (mode == 0) return;
        if (mode == 3)
        {
            output.AddRange(group.ToArray());
            return;
        }
        int bits = mode == 1 ? 2 : 4, perByte = 8 / bits, sentinel = (1 << bits) - 1;
        var codes = new byte[16 / perByte];
        var escaped = new List<byte>();
        for (int i = 0; i < 16; i++)
        {
            int code = group[i] >= sentinel ? sentinel : group[i];
            if (code == sentinel) escaped.Add(group[i]);
            codes[i / perByte] |= (byte)(code << (8 - bits * (i % perByte + 1)));
        }
        output.AddRange(codes);
        output.AddRange(escaped);
    }

    /// <summary>The lookup table the triangle streams carry: its last two bytes zero, no nibble 15.</summary>
    public static readonly byte[] TriangleTable = [0x00, 0x01, 0x10, 0x11, 0x02, 0x20, 0x12, 0x21, 0x03, 0x30, 0x13, 0x31, 0x22, 0x23, 0x00, 0x00];

    /// <summary>
    /// A triangle stream of <paramref name="indices"/>; <paramref name="codes"/> counts the kinds of code written
    /// (by the name of the case in the format text: "next", "fifo", "last-1", "last+1", "explicit", "table", "0xfe", "0xff").
    /// </summary>
    public static byte[] Triangles(ReadOnlySpan<uint> indices, Dictionary<string, int>? codes = null)
    {
        var state = new TriangleState();
        var codeBytes = new List<byte>();
        var extra = new List<byte>();
        void Count(string kind)
        {
            if (codes is not null) codes[kind] = codes.GetValueOrDefault(kind) + 1;
        }
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            uint[] corners = [indices[t], indices[t + 1], indices[t + 2]];
            if (state.FindEdge(corners) is { } found)
            {
                var (age, rotation) = found;
                uint a = corners[rotation], b = corners[(rotation + 1) % 3], c = corners[(rotation + 2) % 3];
                int low;
                if (c == state.Next)
                {
                    low = 0;
                    state.Next++;
                    state.PushVertex(c);
                    Count("next");
                }
                else if (state.VertexAge(c, 12) is { } y && y >= 1)
                {
                    low = y;
                    Count("fifo");
                }
                else if (c == state.Last - 1 || c == state.Last + 1)
                {
                    low = c == state.Last - 1 ? 13 : 14;
                    Count(low == 13 ? "last-1" : "last+1");
                    state.Last = c;
                    state.PushVertex(c);
                }
                else
                {
                    low = 15;
                    Varint(extra, state.Explicit(c));
                    state.PushVertex(c);
                    Count("explicit");
                }
                codeBytes.Add((byte)(age << 4 | low));
                state.PushEdge(c, b);
                state.PushEdge(a, c);
                continue;
            }
            int start = Array.IndexOf(corners, state.Next);
            if (start < 0) start = 0;
            uint ra = corners[start], rb = corners[(start + 1) % 3], rc = corners[(start + 2) % 3];
            bool aIsNext = ra == state.Next;
            uint next = aIsNext ? state.Next + 1 : state.Next;
            int z = Nibble(state, rb, next);
            if (z == 0) next++;
            int w = Nibble(state, rc, next);
            int tableAt = Array.IndexOf(TriangleTable, (byte)(z << 4 | w), 0, 14);
            bool fromTable = aIsNext && z != 15 && w != 15 && tableAt >= 0;
            if (!fromTable && z == 0 && w == 0)
            {
                // A choice byte of 0 would reset the next index: give the second corner explicitly instead.
                z = 15;
                w = Nibble(state, rc, next - 1);
            }
            if (fromTable)
            {
                codeBytes.Add((byte)(0xF0 | tableAt));
                Count("table");
            }
            else
            {
                codeBytes.Add(aIsNext ? (byte)0xFE : (byte)0xFF);
                extra.Add((byte)(z << 4 | w));
                Count(aIsNext ? "0xfe" : "0xff");
                if (!aIsNext) Varint(extra, state.Explicit(ra));
                if (z == 15) Varint(extra, state.Explicit(rb));
                if (w == 15) Varint(extra, state.Explicit(rc));
            }
            if (aIsNext) state.Next++;
            if (z == 0) state.Next++;
            if (w == 0) state.Next++;
            state.PushEdge(rb, ra);
            state.PushEdge(rc, rb);
            state.PushEdge(ra, rc);
            state.PushVertex(ra);
            if (z is 0 or 15) state.PushVertex(rb);
            if (w is 0 or 15) state.PushVertex(rc);
        }
        return [0xE1, .. codeBytes, .. extra, .. TriangleTable];
    }

    // How the 0xfY/0xfe/0xff codes name a corner: 0 the next index, 1..14 the FIFO entry one less, 15 explicit.
    private static int Nibble(TriangleState state, uint vertex, uint next)
    {
        if (vertex == next) return 0;
        return state.VertexAge(vertex, 13) is { } age ? age + 1 : 15;
    }

    private sealed class TriangleState
    {
        private readonly List<(uint A, uint B)> _edges = [];
        private readonly List<uint> _vertices = [];
        public uint Next, Last;

        public (int Age, int Rotation)? FindEdge(uint[] corners)
        {
            for (int age = 0; age < Math.Min(15, _edges.Count); age++)
            {
                var (a, b) = _edges[^(age + 1)];
                for (int r = 0; r < 3; r++)
                {
                    if (corners[r] == a && corners[(r + 1) % 3] == b) return (age, r);
                }
            }
            return null;
        }

        public int? VertexAge(uint vertex, int maxAge)
        {
            for (int age = 0; age <= Math.Min(maxAge, _vertices.Count - 1); age++)
            {
                if (_vertices[^(age + 1)] == vertex) return age;
            }
            return null;
        }

        public void PushEdge(uint a, uint b) => _edges.Add((a, b));

        public void PushVertex(uint v) => _vertices.Add(v);

        /// <summary>The zigzag code of <paramref name="index"/> as a delta to the last explicit index, which it becomes.</summary>
        public uint Explicit(uint index)
        {
            int delta = (int)(index - Last);
            Last = index;
            return (uint)((delta << 1) ^ (delta >> 31));
        }
    }

    /// <summary>An index stream of <paramref name="indices"/>, each a delta to whichever of the two baselines is nearer.</summary>
    public static byte[] Indices(ReadOnlySpan<uint> indices, int[]? baselines = null)
    {
        var output = new List<byte> { 0xD1 };
        uint[] last = [0, 0];
        foreach (uint index in indices)
        {
            int b = Math.Abs((long)index - last[0]) <= Math.Abs((long)index - last[1]) ? 0 : 1;
            if (baselines is not null) baselines[b]++;
            int delta = (int)(index - last[b]);
            last[b] = index;
            uint zigzag = (uint)((delta << 1) ^ (delta >> 31));
            Varint(output, (zigzag << 1) | (uint)b);
        }
        output.AddRange(new byte[4]);
        return [.. output];
    }

    public static void Varint(List<byte> output, uint value)
    {
        while (value >= 0x80)
        {
            output.Add((byte)(value | 0x80));
            value >>= 7;
        }
        output.Add((byte)value);
    }

    /// <summary>A unit vector as the octahedral filter's input of four signed bytes (8-bit precision), the fourth byte kept.</summary>
    public static void Octahedral(float x, float y, float z, sbyte fourth, Span<byte> into)
    {
        float sum = MathF.Abs(x) + MathF.Abs(y) + MathF.Abs(z);
        float u = x / sum, v = y / sum;
        if (z < 0)
        {
            (u, v) = ((1 - MathF.Abs(v)) * MathF.CopySign(1, u), (1 - MathF.Abs(u)) * MathF.CopySign(1, v));
        }
        into[0] = (byte)(sbyte)MathF.Round(u * 127);
        into[1] = (byte)(sbyte)MathF.Round(v * 127);
        into[2] = 127;
        into[3] = (byte)fourth;
    }

    /// <summary>A unit quaternion (x, y, z, w) as the quaternion filter's input: its three smaller components and the index of the largest.</summary>
    public static void Quaternion(float[] q, Span<byte> into)
    {
        int largest = 0;
        for (int i = 1; i < 4; i++) if (MathF.Abs(q[i]) > MathF.Abs(q[largest])) largest = i;
        float sign = q[largest] < 0 ? -1 : 1;
        for (int i = 0; i < 3; i++)
        {
            float component = q[(largest + 1 + i) % 4] * sign;
            BinaryPrimitives.WriteInt16LittleEndian(into[(i * 2)..], (short)MathF.Round(component * MathF.Sqrt(2) * 32767));
        }
        BinaryPrimitives.WriteInt16LittleEndian(into[6..], (short)((32767 & ~3) | largest));
    }

    /// <summary>A float as the exponential filter's input: mantissa <c>round(value · 2^-exponent)</c>, exponent on top.</summary>
    public static int Exponential(float value, int exponent) => (exponent << 24) | ((int)MathF.Round(MathF.ScaleB(value, -exponent)) & 0xFFFFFF);
}
