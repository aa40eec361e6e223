using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace ARPreview.Engine.Assets;

/// <summary>
/// Reads glTF accessors into arrays, checking that every element lies inside its buffer view (before anything is
/// made for it) and every index inside the vertex list. These checks are what keeps a malformed model from reading
/// out of range.
/// </summary>
internal static class GltfAccessorReader
{
    public static Vector3[] ReadVector3(GltfAccessor accessor, LoadBudget budget)
    {
        var data = Checked(accessor, "VEC3", 3, budget);
        var result = NewElements<Vector3>(accessor);
        Fill(accessor, data, 3, MemoryMarshal.Cast<Vector3, float>(result.AsSpan()));
        return result;
    }

    public static Vector2[] ReadVector2(GltfAccessor accessor, LoadBudget budget)
    {
        var data = Checked(accessor, "VEC2", 2, budget);
        var result = NewElements<Vector2>(accessor);
        Fill(accessor, data, 2, MemoryMarshal.Cast<Vector2, float>(result.AsSpan()));
        return result;
    }

    public static Vector4[] ReadVector4(GltfAccessor accessor, LoadBudget budget)
    {
        var data = Checked(accessor, "VEC4", 4, budget);
        var result = NewElements<Vector4>(accessor);
        Fill(accessor, data, 4, MemoryMarshal.Cast<Vector4, float>(result.AsSpan()));
        return result;
    }

    // Elements a range of the side-by-side conversions holds: 8 192 vertices are 96 KB of positions, 8 192
    // triangles 96 KB of indices (a multiple of the eight points a register step of the conversions takes).
    private const int RangeSize = 8192;

    /// <summary>
    /// The positions in the engine's axes (X mirrored, see <see cref="GltfAxes"/>) with their bounds; false in
    /// <paramref name="finite"/> when some component is not a finite number. Tightly packed floats, the usual layout,
    /// are converted straight from the buffer into the result in one pass, a big array in ranges side by side.
    /// </summary>
    public static Vector3[] ReadPositions(GltfAccessor accessor, LoadBudget budget, out (Vector3 Min, Vector3 Max) bounds, out bool finite)
    {
        if (PackedFloats(accessor, "VEC3", 3, budget) is not { } packed)
        {
            var values = ReadVector3(accessor, budget);
            var floats = MemoryMarshal.Cast<Vector3, float>(values.AsSpan());
            finite = GltfAxes.MirrorPoints(floats, floats, out bounds);
            return values;
        }
        var result = GC.AllocateUninitializedArray<Vector3>(accessor.Count);
        var rangeBounds = new (Vector3 Min, Vector3 Max)[ParallelRanges.Count(accessor.Count, RangeSize)];
        var rangeFinite = new bool[rangeBounds.Length];
        ParallelRanges.For(accessor.Count, RangeSize, (range, start, end) =>
        {
            var from = MemoryMarshal.Cast<byte, float>(packed.AsSpan(start * 12, (end - start) * 12));
            var into = MemoryMarshal.Cast<Vector3, float>(result.AsSpan(start, end - start));
            rangeFinite[range] = GltfAxes.MirrorPoints(from, into, out rangeBounds[range]);
        });
        bounds = rangeBounds[0];
        finite = true;
        for (int r = 0; r < rangeBounds.Length; r++)
        {
            bounds = (Vector3.Min(bounds.Min, rangeBounds[r].Min), Vector3.Max(bounds.Max, rangeBounds[r].Max));
            finite &= rangeFinite[r];
        }
        return result;
    }

    /// <summary>Directions (normals) in the engine's axes: X mirrored. Packed floats go straight into the result, as for <see cref="ReadPositions"/>.</summary>
    public static Vector3[] ReadDirections(GltfAccessor accessor, LoadBudget budget)
    {
        if (PackedFloats(accessor, "VEC3", 3, budget) is not { } packed)
        {
            var values = ReadVector3(accessor, budget);
            var floats = MemoryMarshal.Cast<Vector3, float>(values.AsSpan());
            GltfAxes.MirrorDirections(floats, floats);
            return values;
        }
        var result = GC.AllocateUninitializedArray<Vector3>(accessor.Count);
        ParallelRanges.For(accessor.Count, RangeSize, (_, start, end) =>
            GltfAxes.MirrorDirections(MemoryMarshal.Cast<byte, float>(packed.AsSpan(start * 12, (end - start) * 12)), MemoryMarshal.Cast<Vector3, float>(result.AsSpan(start, end - start))));
        return result;
    }

    /// <summary>Texture coordinates with the engine's bottom-left origin: v becomes 1 − v. Packed floats go straight into the result, as for <see cref="ReadPositions"/>.</summary>
    public static Vector2[] ReadTexCoords(GltfAccessor accessor, LoadBudget budget)
    {
        if (PackedFloats(accessor, "VEC2", 2, budget) is not { } packed)
        {
            var values = ReadVector2(accessor, budget);
            GltfAxes.FlipV(values);
            return values;
        }
        var result = GC.AllocateUninitializedArray<Vector2>(accessor.Count);
        ParallelRanges.For(accessor.Count, RangeSize, (_, start, end) =>
            GltfAxes.FlipV(MemoryMarshal.Cast<byte, float>(packed.AsSpan(start * 8, (end - start) * 8)), MemoryMarshal.Cast<Vector2, float>(result.AsSpan(start, end - start))));
        return result;
    }

    /// <summary>
    /// A triangle list wound the other way round (see <see cref="GltfAxes"/>), every index checked to be below
    /// <paramref name="vertexCount"/>; null when the accessor does not hold whole triangles (the caller refuses it).
    /// Packed 32-bit indices are checked and turned in one pass from the buffer into the result, a big list in ranges
    /// side by side; an index outside the vertices is refused naming the first such.
    /// </summary>
    public static int[]? ReadTriangleList(GltfAccessor accessor, int vertexCount, LoadBudget budget)
    {
        if (accessor.Count % 3 != 0) return null;
        if (accessor.Sparse is not null || accessor.ComponentType != GltfAccessor.UnsignedInt || accessor.View is not { } view || view.ByteStride is not (0 or sizeof(uint)))
        {
            var indices = ReadIndices(accessor, vertexCount, budget);
            GltfAxes.ReverseWinding(indices);
            return indices;
        }
        CheckType(accessor, "SCALAR");
        var packed = ElementBytes(accessor, view, accessor.Count, 1);
        budget.TakeElements(accessor.Count, $"Accessor {accessor.Index}");
        var result = GC.AllocateUninitializedArray<int>(accessor.Count);
        int triangles = accessor.Count / 3;
        var firstOutside = new int[ParallelRanges.Count(triangles, RangeSize)];
        ParallelRanges.For(triangles, RangeSize, (range, start, end) =>
        {
            var from = MemoryMarshal.Cast<byte, uint>(packed.AsSpan(start * 12, (end - start) * 12));
            int at = GltfAxes.ReverseWinding(from, result.AsSpan(start * 3, (end - start) * 3), (uint)vertexCount);
            firstOutside[range] = at < 0 ? -1 : start * 3 + at;
        });
        foreach (int at in firstOutside)
        {
            if (at >= 0) throw OutsideVertices(BinaryPrimitives.ReadUInt32LittleEndian(packed.AsSpan(at * sizeof(uint))), vertexCount);
        }
        return result;
    }

    /// <summary>
    /// Runs each side-by-side conversion once over zeros just big enough for it (a few hundred kilobytes), so that the
    /// code it runs, the thread pool's part of it included, is compiled and the pool's threads started before a big
    /// model needs them: in a fresh process the first big model's load paid several milliseconds for it.
    /// </summary>
    public static void WarmUpSideBySide()
    {
        int elements = 4 * RangeSize;
        var view = new GltfBufferView(0, new byte[elements * 12], 0);
        var budget = new LoadBudget();
        ReadPositions(new GltfAccessor(0, view, 0, GltfAccessor.Float, false, elements, "VEC3", null), budget, out _, out _);
        ReadDirections(new GltfAccessor(0, view, 0, GltfAccessor.Float, false, elements, "VEC3", null), budget);
        ReadTexCoords(new GltfAccessor(0, view, 0, GltfAccessor.Float, false, elements, "VEC2", null), budget);
        ReadTriangleList(new GltfAccessor(0, view, 0, GltfAccessor.UnsignedInt, false, elements * 3, "SCALAR", null), 1, budget);
    }

    // The elements' bytes when the accessor holds tightly packed floats from a view (no sparse values), checked as
    // Checked does; null for every other layout, which the general reader converts.
    private static ArraySegment<byte>? PackedFloats(GltfAccessor accessor, string type, int components, LoadBudget budget)
    {
        if (accessor.Sparse is not null || accessor.ComponentType != GltfAccessor.Float || accessor.View is not { } view || view.ByteStride is not 0 && view.ByteStride != components * sizeof(float)) return null;
        CheckType(accessor, type);
        var bytes = ElementBytes(accessor, view, accessor.Count, components);
        budget.TakeElements(accessor.Count, $"Accessor {accessor.Index}");
        return bytes;
    }

    // The bytes of count packed elements after checking that they lie in the view, as a part of the view's buffer.
    private static ArraySegment<byte> ElementBytes(GltfAccessor accessor, GltfBufferView view, int count, int components)
    {
        long length = (long)count * ComponentSize(accessor) * components;
        if (count < 0 || accessor.ByteOffset < 0 || accessor.ByteOffset + length > view.Content.Count) throw new BundleFormatException($"Accessor {accessor.Index} reads past its buffer view.");
        return view.Content.Slice(accessor.ByteOffset, (int)length);
    }

    /// <summary>Vertex colours (VEC3 or VEC4 of floats or normalized unsigned bytes or shorts) as RGBA, alpha 1 for VEC3.</summary>
    public static Vector4[] ReadColors(GltfAccessor accessor, LoadBudget budget)
    {
        bool usable = accessor.ComponentType == GltfAccessor.Float
            || (accessor.Normalized && accessor.ComponentType is GltfAccessor.UnsignedByte or GltfAccessor.UnsignedShort);
        if (!usable) throw new BundleFormatException($"Accessor {accessor.Index} holds colours that are neither floats nor normalized unsigned bytes or shorts.");
        if (accessor.Type == "VEC4") return ReadVector4(accessor, budget);
        var rgb = ReadVector3(accessor, budget);
        var result = new Vector4[rgb.Length];
        for (int i = 0; i < rgb.Length; i++) result[i] = new Vector4(rgb[i], 1f);
        return result;
    }

    /// <summary>The elements of an accessor of <paramref name="type"/> (of <paramref name="components"/> components) as floats, components in a row.</summary>
    public static float[] ReadFloats(GltfAccessor accessor, string type, int components, LoadBudget budget)
    {
        var data = Checked(accessor, type, components, budget);
        var result = new float[(long)accessor.Count * components];
        Fill(accessor, data, components, result);
        return result;
    }

    /// <summary>The indices, each checked to be below <paramref name="vertexCount"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int[] ReadIndices(GltfAccessor accessor, int vertexCount, LoadBudget budget)
    {
        if (accessor.Sparse is not null) throw new BundleFormatException("Sparse index accessors are not supported.");
        if (accessor.ComponentType is not (GltfAccessor.UnsignedByte or GltfAccessor.UnsignedShort or GltfAccessor.UnsignedInt)) throw new BundleFormatException("Indices must be unsigned integers.");
        CheckType(accessor, "SCALAR");
        var view = accessor.View ?? throw new BundleFormatException($"Accessor {accessor.Index} has no buffer view.");
        var data = ElementData(accessor, view, accessor.ByteOffset, accessor.Count, 1, out int stride, out _);
        budget.TakeElements(accessor.Count, $"Accessor {accessor.Index}");
        var result = GC.AllocateUninitializedArray<int>(accessor.Count);
        if (accessor.ComponentType == GltfAccessor.UnsignedInt && stride == sizeof(uint))
        {
            // 32-bit indices packed as the array holds them: one copy, then the range check over whole registers.
            data[..(result.Length * sizeof(uint))].CopyTo(MemoryMarshal.AsBytes(result.AsSpan()));
            if (FirstAtOrAbove(MemoryMarshal.Cast<int, uint>(result), (uint)vertexCount) is int at) throw OutsideVertices((uint)result[at], vertexCount);
            return result;
        }
        for (int i = 0; i < result.Length; i++)
        {
            uint index = ReadIndex(accessor.ComponentType, data[(i * stride)..]);
            if (index >= (uint)vertexCount) throw OutsideVertices(index, vertexCount);
            result[i] = (int)index;
        }
        return result;
    }

    private static BundleFormatException OutsideVertices(uint index, int vertexCount) => new($"Index {index} is outside the {vertexCount} vertices.");

    // The position of the first value at or above limit, or null.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int? FirstAtOrAbove(ReadOnlySpan<uint> values, uint limit)
    {
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var bound = Vector256.Create(limit);
            for (; i + Vector256<uint>.Count <= values.Length; i += Vector256<uint>.Count)
            {
                if (Vector256.GreaterThanOrEqualAny(Vector256.Create(values.Slice(i, Vector256<uint>.Count)), bound)) break;
            }
        }
        for (; i < values.Length; i++)
        {
            if (values[i] >= limit) return i;
        }
        return null;
    }

    // A view fills every element; without one the elements are zeros with the sparse values put in.
    private static T[] NewElements<T>(GltfAccessor accessor) => accessor.View is null ? new T[accessor.Count] : GC.AllocateUninitializedArray<T>(accessor.Count);

    // Checks the accessor and its data before anything is made for it, so that a count no buffer backs costs nothing.
    private static ReadOnlySpan<byte> Checked(GltfAccessor accessor, string type, int components, LoadBudget budget)
    {
        CheckType(accessor, type);
        if (accessor.View is null && accessor.Sparse is null) throw new BundleFormatException($"Accessor {accessor.Index} has no buffer view.");
        var data = accessor.View is null ? default : ElementData(accessor, accessor.View, accessor.ByteOffset, accessor.Count, components, out _, out _);
        budget.TakeElements(accessor.Count, $"Accessor {accessor.Index}");
        return data;
    }

    // The accessor's elements as floats, components in a row, with its sparse values put in (zeros without a view).
    private static void Fill(GltfAccessor accessor, ReadOnlySpan<byte> data, int components, Span<float> into)
    {
        if (accessor.View is not null) Decode(accessor, data, accessor.Count, components, into);
        if (accessor.Sparse is { } sparse) ApplySparse(accessor, sparse, components, into);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Decode(GltfAccessor accessor, ReadOnlySpan<byte> data, int count, int components, Span<float> into)
    {
        int componentSize = ComponentSize(accessor);
        int stride = accessor.View!.ByteStride == 0 ? componentSize * components : accessor.View.ByteStride;
        if (accessor.ComponentType == GltfAccessor.Float && stride == 4 * components)
        {
            MemoryMarshal.Cast<byte, float>(data[..(count * stride)]).CopyTo(into);
            return;
        }
        for (int i = 0; i < count; i++)
        {
            var element = data[(i * stride)..];
            for (int c = 0; c < components; c++) into[i * components + c] = Component(accessor.ComponentType, accessor.Normalized, element[(c * componentSize)..]);
        }
    }

    private static void ApplySparse(GltfAccessor accessor, GltfSparse sparse, int components, Span<float> into)
    {
        if (sparse.IndexComponentType is not (GltfAccessor.UnsignedByte or GltfAccessor.UnsignedShort or GltfAccessor.UnsignedInt)) throw new BundleFormatException($"Accessor {accessor.Index} has sparse indices that are not unsigned integers.");
        int indexSize = sparse.IndexComponentType switch { GltfAccessor.UnsignedByte => 1, GltfAccessor.UnsignedShort => 2, _ => 4 };
        var indices = Range(accessor, sparse.IndexView, sparse.IndexOffset, (long)sparse.Count * indexSize);
        int componentSize = ComponentSize(accessor);
        var values = Range(accessor, sparse.ValueView, sparse.ValueOffset, (long)sparse.Count * componentSize * components);
        for (int i = 0; i < sparse.Count; i++)
        {
            uint target = ReadIndex(sparse.IndexComponentType, indices[(i * indexSize)..]);
            if (target >= (uint)accessor.Count) throw new BundleFormatException($"Accessor {accessor.Index} has a sparse index past its elements.");
            var value = values[(i * componentSize * components)..];
            for (int c = 0; c < components; c++) into[(int)target * components + c] = Component(accessor.ComponentType, accessor.Normalized, value[(c * componentSize)..]);
        }
    }

    private static void CheckType(GltfAccessor accessor, string type)
    {
        if (accessor.Type != type) throw new BundleFormatException($"Accessor {accessor.Index} is {accessor.Type}, not {type}.");
    }

    private static int ComponentSize(GltfAccessor accessor) => accessor.ComponentType switch
    {
        GltfAccessor.Byte or GltfAccessor.UnsignedByte => 1,
        GltfAccessor.Short or GltfAccessor.UnsignedShort => 2,
        GltfAccessor.UnsignedInt or GltfAccessor.Float => 4,
        _ => throw new BundleFormatException($"Accessor {accessor.Index} has an unknown component type."),
    };

    // The bytes from the first element to the end of the last, after checking that they lie in the view.
    private static ReadOnlySpan<byte> ElementData(GltfAccessor accessor, GltfBufferView view, int offset, int count, int components, out int stride, out int componentSize)
    {
        componentSize = ComponentSize(accessor);
        int elementSize = componentSize * components;
        stride = view.ByteStride == 0 ? elementSize : view.ByteStride;
        if (stride < elementSize) throw new BundleFormatException($"Accessor {accessor.Index} has a stride shorter than its elements.");
        long length = count == 0 ? 0 : (long)(count - 1) * stride + elementSize;
        return Range(accessor, view, offset, length);
    }

    private static ReadOnlySpan<byte> Range(GltfAccessor accessor, GltfBufferView view, int offset, long length)
    {
        if (offset < 0 || length < 0 || offset + length > view.Content.Count) throw new BundleFormatException($"Accessor {accessor.Index} reads past its buffer view.");
        return view.Content.AsSpan(offset, (int)length);
    }

    private static uint ReadIndex(int componentType, ReadOnlySpan<byte> at) => componentType switch
    {
        GltfAccessor.UnsignedByte => at[0],
        GltfAccessor.UnsignedShort => BinaryPrimitives.ReadUInt16LittleEndian(at),
        _ => BinaryPrimitives.ReadUInt32LittleEndian(at),
    };

    private static float Component(int componentType, bool normalized, ReadOnlySpan<byte> at) => componentType switch
    {
        GltfAccessor.Float => BinaryPrimitives.ReadSingleLittleEndian(at),
        GltfAccessor.UnsignedByte => normalized ? at[0] / 255f : at[0],
        GltfAccessor.Byte => normalized ? MathF.Max((sbyte)at[0] / 127f, -1f) : (sbyte)at[0],
        GltfAccessor.UnsignedShort => normalized ? BinaryPrimitives.ReadUInt16LittleEndian(at) / 65535f : BinaryPrimitives.ReadUInt16LittleEndian(at),
        GltfAccessor.Short => normalized ? MathF.Max(BinaryPrimitives.ReadInt16LittleEndian(at) / 32767f, -1f) : BinaryPrimitives.ReadInt16LittleEndian(at),
        _ => BinaryPrimitives.ReadUInt32LittleEndian(at),
    };
}
