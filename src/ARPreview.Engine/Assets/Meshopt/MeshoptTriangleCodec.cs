using System.Buffers.Binary;

namespace ARPreview.Engine.Assets.Meshopt;

/// <summary>
/// The triangle codec of EXT_meshopt_compression: one code byte a triangle that names an edge of a recent triangle
/// and its third vertex from a FIFO of recent vertices, the next new vertex or a delta to the last explicit index;
/// codes that do not fit a byte read more from the data that follows the codes. The stream ends with a 16-byte
/// table that the 0xFY codes look their vertex choices up in.
/// </summary>
internal static class MeshoptTriangleCodec
{
    public const byte Header = 0xE1;
    public const int TableSize = 16;
    public const int FifoSize = 16;

    /// <summary>Decodes <paramref name="count"/> indices (a multiple of 3) of <paramref name="stride"/> bytes (2 or 4) into <paramref name="output"/>.</summary>
    public static void Decode(ReadOnlySpan<byte> data, int count, int stride, Span<byte> output)
    {
        if (count % 3 != 0) throw new InvalidDataException($"a triangle list of {count} indices");
        if (stride is not (2 or 4)) throw new InvalidDataException($"an index stride of {stride}");
        if (output.Length != (long)count * stride) throw new ArgumentException("The output does not hold the indices.", nameof(output));
        int triangles = count / 3;
        if (data.Length < 1 + triangles + TableSize) throw new InvalidDataException("the triangle data is shorter than its codes and table");
        if (data[0] != Header) throw new InvalidDataException($"the triangle data begins with 0x{data[0]:x2}, not 0x{Header:x2}");

        var codes = data.Slice(1, triangles);
        var table = data[^TableSize..];
        var extra = new MeshoptStream(data, 1 + triangles, data.Length - TableSize);
        var state = new State();
        for (int t = 0; t < triangles; t++)
        {
            int code = codes[t];
            int high = code >> 4, low = code & 15;
            uint a, b, c;
            if (high < 15)
            {
                (a, b) = state.Edge(high);
                switch (low)
                {
                    case 0:
                        c = state.Next++;
                        state.PushVertex(c);
                        break;
                    case < 13:
                        c = state.Vertex(low);
                        break;
                    case 13 or 14:
                        c = low == 13 ? state.Last - 1 : state.Last + 1;
                        state.Last = c;
                        state.PushVertex(c);
                        break;
                    default:
                        c = state.Explicit(extra.Varint());
                        state.PushVertex(c);
                        break;
                }
                state.PushEdge(c, b);
                state.PushEdge(a, c);
            }
            else
            {
                bool fromTable = low < 14;
                int choice = fromTable ? table[low] : extra.Byte();
                if (!fromTable && choice == 0) state.Next = 0;
                int z = choice >> 4, w = choice & 15;
                a = low == 15 ? state.Explicit(extra.Varint()) : state.Next++;
                b = Corner(ref state, ref extra, z, fromTable);
                c = Corner(ref state, ref extra, w, fromTable);
                state.PushEdge(b, a);
                state.PushEdge(c, b);
                state.PushEdge(a, c);
                state.PushVertex(a);
                if (z == 0 || (!fromTable && z == 15)) state.PushVertex(b);
                if (w == 0 || (!fromTable && w == 15)) state.PushVertex(c);
            }
            Write(output, t * 3, stride, a);
            Write(output, t * 3 + 1, stride, b);
            Write(output, t * 3 + 2, stride, c);
        }
        extra.ExpectEnd();
    }

    // A vertex chosen by a nibble: 0 the next new vertex, 1..14 a recent one, 15 (outside the table) an explicit index.
    private static uint Corner(ref State state, ref MeshoptStream extra, int nibble, bool fromTable) => nibble switch
    {
        0 => state.Next++,
        15 when !fromTable => state.Explicit(extra.Varint()),
        15 => throw new InvalidDataException("the triangle table names vertex 15 of the FIFO"),
        _ => state.Vertex(nibble - 1),
    };

    internal static void Write(Span<byte> output, int at, int stride, uint index)
    {
        if (stride == 2) BinaryPrimitives.WriteUInt16LittleEndian(output[(at * 2)..], (ushort)index);
        else BinaryPrimitives.WriteUInt32LittleEndian(output[(at * 4)..], index);
    }

    /// <summary>The decoder's state: the next new index, the last explicit one, and the FIFOs of recent edges and vertices (entry 0 the newest).</summary>
    private sealed class State
    {
        private readonly uint[] _edges = new uint[FifoSize * 2];
        private readonly uint[] _vertices = new uint[FifoSize];
        private int _edgeCount, _vertexCount;

        public uint Next, Last;

        public (uint A, uint B) Edge(int age)
        {
            int at = (_edgeCount - 1 - age) & (FifoSize - 1);
            return (_edges[at * 2], _edges[at * 2 + 1]);
        }

        public uint Vertex(int age) => _vertices[(_vertexCount - 1 - age) & (FifoSize - 1)];

        public void PushEdge(uint a, uint b)
        {
            int at = _edgeCount++ & (FifoSize - 1);
            _edges[at * 2] = a;
            _edges[at * 2 + 1] = b;
        }

        public void PushVertex(uint v) => _vertices[_vertexCount++ & (FifoSize - 1)] = v;

        /// <summary>An index given as a zigzag delta to the last explicit one.</summary>
        public uint Explicit(uint code)
        {
            Last += (uint)ZigzagDelta(code);
            return Last;
        }
    }

    public static int ZigzagDelta(uint code) => (code & 1) != 0 ? ~(int)(code >> 1) : (int)(code >> 1);
}
