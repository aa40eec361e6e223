/*
 * Tests MeshoptDecoder and MeshoptFilters from three sides. Hand-worked streams fix the byte
 * layout without help from MeshoptEncoder, round trips through that encoder cover larger data, and
 * faulty or randomly damaged streams check how decoding fails. The encoder counts the group modes,
 * triangle codes and baselines it writes, and tests assert on those counts so that a round trip
 * can't pass while skipping a branch. Decoded indices come back as raw bytes, which Uints turns
 * into numbers and SameWinding brings into a comparable order.
 */
using System.Buffers.Binary;
using ARPreview.Engine.Assets.Meshopt;

namespace ARPreview.Engine.Tests.Assets.Meshopt;

/// <summary>The codecs and filters of EXT_meshopt_compression: streams worked out by hand from the format text, round trips, and bad streams.</summary>
public class MeshoptCodecTests
{
    private static byte[] Attributes(byte[] stream, int count, int stride) => MeshoptDecoder.Decode(stream, count, stride, MeshoptDecoder.Attributes, MeshoptFilters.None);

    [Fact]
    public void An_attribute_stream_worked_out_by_hand_decodes_to_its_bytes()
    {
        // Byte 0 of 16 elements in one 4-bit group (the format text's worked example); bytes 1-3 all-zero groups;
        // the tail ends with the baseline element (10, 20, 30, 40).
        byte[] stream = [0xA0, 0x02, 0x17, 0x5F, 0xF0, 0xBC, 0x77, 0xA9, 0x21, 0x00, 0x34, 0xB5, 0x00, 0x00, 0x00, .. new byte[28], 10, 20, 30, 40];
        // The group's nibbles are 1, 7, 5, 15, 15, 0, 11, 12 and so on, each a zigzag code: 1
        // gives -1, 7 gives -4, 5 gives -3. A nibble of 15 takes its value from the bytes after
        // the group, here 0x34 (52, so 26) and 0xB5 (181, so -91).
        int[] deltas = [-1, -4, -3, 26, -91, 0, -6, 6, -4, -4, 5, -5, 1, -1, 0, 0];
        var decoded = Attributes(stream, 16, 4);
        // Deltas add up from the baseline's first byte, 10: 9, 5, 2, 28, then -63, which the cast
        // to byte wraps to 193 just as the codec's byte arithmetic does.
        int value = 10;
        for (int i = 0; i < 16; i++)
        {
            value += deltas[i];
            Assert.Equal(new byte[] { (byte)value, 20, 30, 40 }, decoded.AsSpan(i * 4, 4).ToArray());
        }
    }

    /// <summary>
    /// Each row gives a name, an element count, a stride and a function from the flat byte index to
    /// its value. Counts are chosen around the block size, the smaller of 256 and 8192 / stride
    /// rounded down to a multiple of 16: 300 elements at stride 12 make blocks of 256 and 44, 513
    /// at stride 16 leave a last block of one, and 40 at stride 256 split into 32 and 8.
    /// </summary>
    public static TheoryData<string, int, int, Func<int, byte>> AttributeData() => new()
    {
        { "no elements", 0, 12, static _ => 0 },
        { "one element", 1, 4, static i => 7 },
        { "constant bytes (all-zero groups)", 40, 8, static _ => 0x5A },
        { "slow ramps (2-bit groups)", 300, 12, static i => (byte)(i / 12 + (i % 12)) },
        { "ramps with jumps (4-bit groups with escapes)", 300, 12, static i => (byte)(i / 12 * 5 + (i % 97 == 0 ? 100 : 0)) },
        { "noise (whole-byte groups)", 513, 16, static i => (byte)(i * 2654435761u >> 13) },
        { "a wide stride in blocks of 128 elements", 200, 64, static i => (byte)(i % 64 == 0 ? i / 64 : i * 31 >> 4) },
        { "the widest stride", 40, 256, static i => (byte)(i >> 8) },
    };

    [Theory]
    [MemberData(nameof(AttributeData))]
    public void Attribute_streams_give_back_their_elements(string why, int count, int stride, Func<int, byte> byteAt)
    {
        var data = new byte[count * stride];
        for (int i = 0; i < data.Length; i++) data[i] = byteAt(i);
        var modes = new int[4];
        // This baseline (0, 3, 6, ...) is independent of the data, so the first element decodes
        // correctly only if the decoder takes the baseline from the stream's tail.
        var stream = MeshoptEncoder.Attributes(data, stride, modes, baseline: Enumerable.Range(0, stride).Select(static b => (byte)(b * 3)).ToArray());
        Assert.True(data.AsSpan().SequenceEqual(Attributes(stream, count, stride)), why);
    }

    [Fact]
    public void The_attribute_fixtures_use_every_group_mode()
    {
        // One array gathers the counts over all rows, since a single row need not use all four
        // modes. The baseline is left out here, so each stream starts from its own first element
        // and constant data gives only zero deltas.
        var modes = new int[4];
        foreach (var row in AttributeData())
        {
            int count = (int)row[1], stride = (int)row[2];
            var byteAt = (Func<int, byte>)row[3];
            MeshoptEncoder.Attributes(Enumerable.Range(0, count * stride).Select(byteAt).ToArray(), stride, modes);
        }
        Assert.All(modes, static m => Assert.True(m > 0));
    }

    /// <summary>
    /// A stream is the header 0xE1, one code byte per triangle, the extra data and a 16-byte code
    /// table. The table is all zeros in these rows, so its entry 0 reads as two zero nibbles, which
    /// name the next two new vertices.
    /// </summary>
    public static TheoryData<string, byte[], uint[]> TriangleStreams() => new()
    {
        // 0xf0: table entry 0 (three new vertices) gives (0, 1, 2); 0x00: the newest edge (0, 2) and the next vertex.
        { "a quad from the table and the next vertex", [0xE1, 0xF0, 0x00, 0x00, .. new byte[15]], [0, 1, 2, 0, 2, 3] },
        // 0xff with choice 0xff: three explicit zigzag deltas 5, +2, -7; then 0x0e: the newest edge (5, 0) and last + 1.
        { "explicit indices and last + 1", [0xE1, 0xFF, 0x0E, 0xFF, 10, 4, 13, .. new byte[16]], [5, 7, 0, 5, 0, 1] },
        // 0xfe with choice 0x10: a is next (0), b the newest vertex pushed (none yet: 0), c next (1).
        { "0xfe with a FIFO corner", [0xE1, 0xFE, 0x10, .. new byte[16]], [0, 0, 1] },
    };

    [Theory]
    [MemberData(nameof(TriangleStreams))]
    public void Triangle_streams_worked_out_by_hand_decode_to_their_indices(string why, byte[] stream, uint[] expected)
    {
        // The corner order must match exactly here, unlike in the round trip below, because the
        // codes themselves fix which corner comes first.
        var decoded = MeshoptDecoder.Decode(stream, expected.Length, 4, MeshoptDecoder.Triangles, MeshoptFilters.None);
        Assert.True(expected.SequenceEqual(Uints(decoded, 4)), $"{why}: {string.Join(", ", Uints(decoded, 4))}");
    }

    /// <summary>A strip-ordered grid (edges and vertices from the FIFOs), with stray triangles that need explicit and table codes.</summary>
    private static uint[] GridWithStrays(int size)
    {
        // First a triangle of three new vertices, from the table.
        var indices = new List<uint> { 0, 1, 2 };
        for (int y = 0; y < size - 1; y++)
        {
            for (int x = 0; x < size - 1; x++)
            {
                // Corners of one grid cell: a and b on row y, c and d below them. With size 12 the
                // first cell is 0, 1, 12, 13 and gives the triangles (0, 12, 1) and (1, 12, 13),
                // which run along their shared edge in opposite directions; the codec queues edges
                // reversed, so the second finds that edge.
                uint a = (uint)(y * size + x), b = a + 1, c = a + (uint)size, d = c + 1;
                indices.AddRange([a, c, b, b, c, d]);
                // The back of the last triangle: its edge and a vertex of the FIFO; then an edge and a far vertex.
                if (x == 4) indices.AddRange([c, b, d, b, d, 4000u + (uint)y]);
            }
            // These corners mostly lie far from the current row, so edges are not found and whole
            // triangles have to be spelled out. The largest index, 4000 plus a row number, still
            // fits in 16 bits, which the stride of 2 needs.
            if (y % 3 == 1) indices.AddRange([(uint)(size * size + y), 3u, (uint)(size * size + y + 1), 7u, 2u, 5u, 2u, 5u, 4000u]);
        }
        return [.. indices];
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Triangle_streams_give_back_their_triangles_through_every_kind_of_code(int stride)
    {
        var indices = GridWithStrays(12);
        // Filled by the encoder with the number of codes written per kind; the last assertion
        // demands five of those kinds, and 0xfe and last+1 have their own hand-worked rows above.
        var codes = new Dictionary<string, int>();
        var stream = MeshoptEncoder.Triangles(indices, codes);
        var decoded = MeshoptDecoder.Decode(stream, indices.Length, stride, MeshoptDecoder.Triangles, MeshoptFilters.None);
        // The codec may start a triangle at another corner: the same triangles, wound the same way.
        Assert.Equal(SameWinding(indices), SameWinding(Uints(decoded, stride)));
        Assert.All(new[] { "next", "fifo", "explicit", "table", "0xff" }, kind => Assert.True(codes.GetValueOrDefault(kind) > 0, kind));
    }

    /// <summary>
    /// A code is the zigzag of the delta, doubled, plus the baseline's number. In the hand-worked
    /// stream 5 becomes 10 and then 20, and 4 after 5 is a delta of -1, which becomes 1 and then 2;
    /// the four zero bytes close the stream.
    /// </summary>
    [Fact]
    public void Index_streams_give_back_their_indices_from_both_baselines()
    {
        // By hand: 5 on baseline 0 (code 20), 100 on baseline 1 (code 401 = 0x91 0x03), 4 on baseline 0 (code 2).
        Assert.Equal([5u, 100u, 4u], Uints(MeshoptDecoder.Decode([0xD1, 20, 0x91, 0x03, 2, 0, 0, 0, 0], 3, 4, MeshoptDecoder.Indices, MeshoptFilters.None), 4));

        // Rising even entries alternate with falling odd ones: 0, 59997, 2, 59991. The encoder
        // prefers baseline 0 on a tie, so it takes both 0 and 59997; then 2 is nearer to baseline
        // 1, still 0, and from there each baseline follows one of the two runs.
        uint[] indices = [.. Enumerable.Range(0, 200).Select(static i => (uint)(i % 2 == 0 ? i : 60000 - i * 3))];
        var baselines = new int[2];
        var stream = MeshoptEncoder.Indices(indices, baselines);
        Assert.Equal(indices, Uints(MeshoptDecoder.Decode(stream, indices.Length, 4, MeshoptDecoder.Indices, MeshoptFilters.None), 4));
        Assert.All(baselines, static b => Assert.True(b > 0));
    }

    /// <summary>
    /// Columns are a name, the filter, four input components and the four expected. For the folded
    /// octahedral row z is 127 - 100 - 100 = -73, so x and y shrink by 73 to 27, and scaling (27,
    /// 27, -73) to length 127 gives (42, 42, -113). A quaternion's fourth value holds the index of
    /// the largest component in its low two bits, and the other three follow cyclically after it:
    /// 32765 means y, so the third input, one half after scaling, lands on x, and y is the root of
    /// 0.75, or 28377.
    /// </summary>
    public static TheoryData<string, string, short[], short[]> FilterCases() => new()
    {
        { "octahedral +Z", MeshoptFilters.Octahedral, [0, 0, 127, 9], [0, 0, 127, 9] },
        { "octahedral +X", MeshoptFilters.Octahedral, [127, 0, 127, 0], [127, 0, 0, 0] },
        { "octahedral -X", MeshoptFilters.Octahedral, [-127, 0, 127, 0], [-127, 0, 0, 0] },
        { "octahedral folded below the equator", MeshoptFilters.Octahedral, [100, 100, 127, 0], [42, 42, -113, 0] },
        { "octahedral in 16 bits at 12-bit precision", MeshoptFilters.Octahedral, [2047, 0, 2047, -5], [32767, 0, 0, -5] },
        { "quaternion: w largest", MeshoptFilters.Quaternion, [0, 0, 0, 32767], [0, 0, 0, 32767] },
        { "quaternion: x largest", MeshoptFilters.Quaternion, [0, 0, 0, 32764], [32767, 0, 0, 0] },
        { "quaternion: 90 degrees about y", MeshoptFilters.Quaternion, [0, 32767, 0, 32767], [0, 23170, 0, 23170] },
        { "quaternion: y largest, z half", MeshoptFilters.Quaternion, [0, 0, 23170, 32765], [16384, 28377, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void Filters_give_the_values_worked_out_by_hand(string why, string filter, short[] input, short[] expected)
    {
        // The component width is worked out from the row: octahedral inputs that all fit a signed
        // byte are stored in 4 bytes, everything else as 16-bit values in 8. The value 2047 puts
        // the 12-bit row in the second group.
        bool bytes = filter == MeshoptFilters.Octahedral && input.All(static v => v is >= -128 and <= 127) && !why.Contains("16 bits", StringComparison.Ordinal);
        int stride = bytes ? 4 : 8;
        var data = new byte[stride];
        for (int i = 0; i < 4; i++)
        {
            if (bytes) data[i] = (byte)(sbyte)input[i];
            else BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), input[i]);
        }
        // The filter rewrites the buffer in place, so the result is read back from the same bytes,
        // through sbyte for the narrow case to keep negative values negative.
        MeshoptFilters.Apply(filter, data, stride);
        var actual = Enumerable.Range(0, 4).Select(i => bytes ? (short)(sbyte)data[i] : BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(i * 2))).ToArray();
        Assert.True(expected.SequenceEqual(actual), $"{why}: {string.Join(", ", actual)}");
    }

    [Theory]
    [InlineData(-2, 3, 0.75f)]
    [InlineData(3, -5, -40f)]
    [InlineData(0, 0x7FFFFF, 8388607f)]
    [InlineData(-23, -0x800000, -1f)]
    public void The_exponential_filter_gives_mantissa_times_two_to_the_exponent(int exponent, int mantissa, float expected)
    {
        var data = new byte[4];
        // The exponent takes the top 8 bits and the mantissa the low 24, both in two's complement.
        // Without the mask a negative mantissa's sign bits would overwrite the exponent: 3 and -5
        // pack to 0x03FFFFFB, which reads as -5 * 8 = -40.
        BinaryPrimitives.WriteInt32LittleEndian(data, (exponent << 24) | (mantissa & 0xFFFFFF));
        MeshoptFilters.Apply(MeshoptFilters.Exponential, data, 4);
        Assert.Equal(expected, BinaryPrimitives.ReadSingleLittleEndian(data));
    }

    public static TheoryData<string, byte[], int, int, string, string> BadStreams()
    {
        // Sixteen elements of 4 bytes whose deltas are too large for the packed modes, so each
        // group is stored as whole bytes. This lets the row with an extra byte end with exactly
        // one left over: the shifted delta 0xD7 is read as a group header, and its low two bits
        // still select whole bytes.
        var attributes = MeshoptEncoder.Attributes(Enumerable.Range(0, 64).Select(static i => (byte)(i * 37)).ToArray(), 4);
        // The second triangle needs 300 as an explicit index, a delta of 291 from 9, whose varint
        // is the last two bytes before the 16-byte table. Cutting from 18 to 16 bytes before the
        // end therefore removes just that index.
        var triangles = MeshoptEncoder.Triangles([0u, 1, 2, 9, 300, 2]);
        var indices = MeshoptEncoder.Indices([1u, 2, 300]);
        return new()
        {
            { "a wrong header", [0xA1, .. attributes[1..]], 16, 4, MeshoptDecoder.Attributes, "begins with 0xa1" },
            { "attributes shorter than a tail", attributes[..20], 16, 4, MeshoptDecoder.Attributes, "shorter" },
            { "attributes with a byte too many", [.. attributes[..5], 0, .. attributes[5..]], 16, 4, MeshoptDecoder.Attributes, "left over" },
            { "more attribute elements than the stream holds", attributes, 80, 4, MeshoptDecoder.Attributes, "ends early" },
            { "an attribute stride not divisible by 4", attributes, 16, 6, MeshoptDecoder.Attributes, "stride of 6" },
            { "triangles with extra data left", [.. triangles[..^16], 0x05, .. triangles[^16..]], 6, 2, MeshoptDecoder.Triangles, "left over" },
            { "triangles whose explicit index is cut off", [.. triangles[..^18], .. triangles[^16..]], 6, 2, MeshoptDecoder.Triangles, "ends early" },
            { "a triangle count not divisible by 3", triangles, 5, 2, MeshoptDecoder.Triangles, "of 5 indices" },
            { "a triangle stride of 1", triangles, 6, 1, MeshoptDecoder.Triangles, "stride of 1" },
            { "an index varint past 32 bits", [0xD1, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0, 0, 0, 0], 1, 4, MeshoptDecoder.Indices, "past 32 bits" },
            { "more indices than the stream holds", indices, 4, 4, MeshoptDecoder.Indices, "ends early" },
            { "an unknown mode", indices, 3, 4, "STRIPS", "unknown mode" },
        };
    }

    [Theory]
    [MemberData(nameof(BadStreams))]
    public void Bad_streams_are_refused_with_what_is_wrong(string why, byte[] stream, int count, int stride, string mode, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => MeshoptDecoder.Decode(stream, count, stride, mode, MeshoptFilters.None));
        // The message is checked as well as the type, so a stream refused for some other reason
        // fails its row.
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{why}: {e.Message}");
    }

    /// <summary>
    /// The 64 zero bytes passed below do not start with a valid header, so these messages appear
    /// only if the filter and stride are checked before the stream is read.
    /// </summary>
    [Theory]
    [InlineData(MeshoptDecoder.Triangles, MeshoptFilters.Octahedral, 4, "with the filter")]
    [InlineData(MeshoptDecoder.Attributes, MeshoptFilters.Quaternion, 4, "stride of 8")]
    [InlineData(MeshoptDecoder.Attributes, MeshoptFilters.Octahedral, 12, "stride of 4 or 8")]
    [InlineData(MeshoptDecoder.Attributes, "SMOOTH", 4, "unknown filter")]
    public void Filters_that_do_not_fit_the_view_are_refused(string mode, string filter, int stride, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => MeshoptDecoder.Decode(new byte[64], 3, stride, mode, filter));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row pairs a mode and filter with a stride they accept. The triangle row's count of 0 is
    /// replaced in the test by the length of the grid's index list.
    /// </summary>
    public static TheoryData<string, string, int, int> Codecs() => new()
    {
        { MeshoptDecoder.Attributes, MeshoptFilters.None, 300, 12 },
        { MeshoptDecoder.Attributes, MeshoptFilters.Octahedral, 64, 8 },
        { MeshoptDecoder.Attributes, MeshoptFilters.Quaternion, 64, 8 },
        { MeshoptDecoder.Attributes, MeshoptFilters.Exponential, 64, 4 },
        { MeshoptDecoder.Triangles, MeshoptFilters.None, 0, 2 },
        { MeshoptDecoder.Indices, MeshoptFilters.None, 200, 4 },
    };

    /// <summary>Streams with bytes changed, cut or added at random decode or are refused as bad data; nothing else escapes.</summary>
    [Theory]
    [MemberData(nameof(Codecs))]
    public void Damaged_streams_are_refused_as_bad_data_and_never_crash(string mode, string filter, int count, int stride)
    {
        // The seed depends only on the row's arguments, so a failing round can be repeated
        // exactly.
        var random = new Random(count * 31 + stride + mode.Length);
        byte[] stream;
        if (mode == MeshoptDecoder.Triangles)
        {
            var triangles = GridWithStrays(8);
            count = triangles.Length;
            stream = MeshoptEncoder.Triangles(triangles);
        }
        else if (mode == MeshoptDecoder.Indices)
        {
            stream = MeshoptEncoder.Indices([.. Enumerable.Range(0, count).Select(i => (uint)random.Next(70000))]);
        }
        else
        {
            var data = new byte[count * stride];
            random.NextBytes(data);
            // Mixes regular bytes into the noise. At stride 12 this sets bytes 0, 3, 6 and 9 of
            // each element to the element's number, so their deltas of 1 pack into 2-bit groups
            // while the other columns stay random.
            for (int i = 0; i < data.Length; i += 3) data[i] = (byte)(i / stride);
            stream = MeshoptEncoder.Attributes(data, stride);
        }
        int refused = 0;
        for (int round = 0; round < 400; round++)
        {
            var damaged = new List<byte>(stream);
            // One to three edits, as the upper bound is exclusive. Even three removals leave the
            // list far from empty, so random.Next always has a position to choose.
            for (int edits = random.Next(1, 4); edits > 0; edits--)
            {
                int at = random.Next(damaged.Count);
                switch (random.Next(3))
                {
                    case 0: damaged[at] = (byte)random.Next(256); break;
                    case 1: damaged.RemoveAt(at); break;
                    default: damaged.Insert(at, (byte)random.Next(256)); break;
                }
            }
            // Damage may touch only values and leave the stream well formed, so decoding is
            // allowed to succeed, but then the output must have its full length. Any exception
            // other than InvalidDataException, such as an index out of range, ends the test as a
            // failure.
            try
            {
                Assert.Equal(count * stride, MeshoptDecoder.Decode([.. damaged], count, stride, mode, filter).Length);
            }
            catch (InvalidDataException)
            {
                refused++;
            }
        }
        // Guards against a decoder that accepts everything, which the loop alone would let
        // through.
        Assert.True(refused > 0, "no damaged stream was refused");
    }

    /// <summary>Each triangle turned to begin at its smallest index, which keeps its winding.</summary>
    internal static uint[] SameWinding(uint[] triangles)
    {
        var result = (uint[])triangles.Clone();
        // Rotating all three corners keeps the winding, where swapping two would flip it: (5, 0,
        // 1) becomes (0, 1, 5). The comparisons are strict, so equal corners can't keep the
        // rotation going for ever.
        for (int t = 0; t + 2 < result.Length; t += 3)
        {
            while (result[t] > result[t + 1] || result[t] > result[t + 2]) (result[t], result[t + 1], result[t + 2]) = (result[t + 1], result[t + 2], result[t]);
        }
        return result;
    }

    /// <summary>
    /// A stride of 2 is read as 16-bit indices; any other value reads 32-bit ones at steps of 4, so
    /// only 2 and 4 are meaningful here.
    /// </summary>
    internal static uint[] Uints(byte[] data, int stride) =>
        [.. Enumerable.Range(0, data.Length / stride).Select(i => stride == 2 ? BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(i * 2)) : BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(i * 4)))];
}
