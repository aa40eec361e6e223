using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace ARPreview.Engine.Assets;

/// <summary>
/// Reads glTF accessors into arrays, checking that every element lies inside its buffer view and every index
/// inside the vertex list. Models are parsed without the parser's validation, so these checks are what keeps a
/// malformed model from reading out of range.
/// </summary>
internal static class GltfAccessorReader
{
    public static Vector3[] ReadVector3(Accessor accessor, LoadBudget budget)
    {
        var result = new Vector3[CheckedCount(accessor, DimensionType.VEC3, budget)];
        if (accessor.IsSparse)
        {
            accessor.AsVector3Array().CopyTo(result, 0);
            return result;
        }
        var data = ElementData(accessor, 3, out int stride, out int componentSize);
        if (accessor.Encoding == EncodingType.FLOAT && stride == 12)
        {
            MemoryMarshal.Cast<byte, Vector3>(data[..(result.Length * 12)]).CopyTo(result);
            return result;
        }
        for (int i = 0; i < result.Length; i++)
        {
            var e = data.Slice(i * stride);
            result[i] = new Vector3(Component(accessor, e), Component(accessor, e[componentSize..]), Component(accessor, e[(2 * componentSize)..]));
        }
        return result;
    }

    public static Vector2[] ReadVector2(Accessor accessor, LoadBudget budget)
    {
        var result = new Vector2[CheckedCount(accessor, DimensionType.VEC2, budget)];
        if (accessor.IsSparse)
        {
            accessor.AsVector2Array().CopyTo(result, 0);
            return result;
        }
        var data = ElementData(accessor, 2, out int stride, out int componentSize);
        if (accessor.Encoding == EncodingType.FLOAT && stride == 8)
        {
            MemoryMarshal.Cast<byte, Vector2>(data[..(result.Length * 8)]).CopyTo(result);
            return result;
        }
        for (int i = 0; i < result.Length; i++)
        {
            var e = data.Slice(i * stride);
            result[i] = new Vector2(Component(accessor, e), Component(accessor, e[componentSize..]));
        }
        return result;
    }

    /// <summary>The indices, each checked to be below <paramref name="vertexCount"/>.</summary>
    public static int[] ReadIndices(Accessor accessor, int vertexCount, LoadBudget budget)
    {
        if (accessor.IsSparse) throw new BundleFormatException("Sparse index accessors are not supported.");
        if (accessor.Encoding is not (EncodingType.UNSIGNED_BYTE or EncodingType.UNSIGNED_SHORT or EncodingType.UNSIGNED_INT)) throw new BundleFormatException("Indices must be unsigned integers.");
        var result = new int[CheckedCount(accessor, DimensionType.SCALAR, budget)];
        var data = ElementData(accessor, 1, out int stride, out _);
        for (int i = 0; i < result.Length; i++)
        {
            var e = data.Slice(i * stride);
            uint index = accessor.Encoding switch
            {
                EncodingType.UNSIGNED_BYTE => e[0],
                EncodingType.UNSIGNED_SHORT => BinaryPrimitives.ReadUInt16LittleEndian(e),
                _ => BinaryPrimitives.ReadUInt32LittleEndian(e),
            };
            if (index >= (uint)vertexCount) throw new BundleFormatException($"Index {index} is outside the {vertexCount} vertices.");
            result[i] = (int)index;
        }
        return result;
    }

    private static int CheckedCount(Accessor accessor, DimensionType dimensions, LoadBudget budget)
    {
        if (accessor.Dimensions != dimensions) throw new BundleFormatException($"Accessor {accessor.LogicalIndex} is {accessor.Dimensions}, not {dimensions}.");
        int count = accessor.Count;
        if (count < 0) throw new BundleFormatException($"Accessor {accessor.LogicalIndex} has a negative count.");
        budget.TakeElements(count, $"Accessor {accessor.LogicalIndex}");
        return count;
    }

    // The bytes from the accessor's first element to the end of its last, after checking that they lie in the view.
    private static ReadOnlySpan<byte> ElementData(Accessor accessor, int components, out int stride, out int componentSize)
    {
        componentSize = accessor.Encoding switch
        {
            EncodingType.BYTE or EncodingType.UNSIGNED_BYTE => 1,
            EncodingType.SHORT or EncodingType.UNSIGNED_SHORT => 2,
            EncodingType.UNSIGNED_INT or EncodingType.FLOAT => 4,
            _ => throw new BundleFormatException($"Accessor {accessor.LogicalIndex} has an unknown component type."),
        };
        var view = accessor.SourceBufferView ?? throw new BundleFormatException($"Accessor {accessor.LogicalIndex} has no buffer view.");
        var content = view.Content;
        int elementSize = componentSize * components;
        stride = view.ByteStride == 0 ? elementSize : view.ByteStride;
        if (stride < elementSize) throw new BundleFormatException($"Accessor {accessor.LogicalIndex} has a stride shorter than its elements.");
        long offset = accessor.ByteOffset;
        long end = accessor.Count == 0 ? offset : offset + (long)(accessor.Count - 1) * stride + elementSize;
        if (offset < 0 || end > content.Count) throw new BundleFormatException($"Accessor {accessor.LogicalIndex} reads past its buffer view.");
        return content.AsSpan((int)offset, (int)(end - offset));
    }

    private static float Component(Accessor accessor, ReadOnlySpan<byte> at)
    {
        bool normalized = accessor.Normalized;
        return accessor.Encoding switch
        {
            EncodingType.FLOAT => BinaryPrimitives.ReadSingleLittleEndian(at),
            EncodingType.UNSIGNED_BYTE => normalized ? at[0] / 255f : at[0],
            EncodingType.BYTE => normalized ? MathF.Max((sbyte)at[0] / 127f, -1f) : (sbyte)at[0],
            EncodingType.UNSIGNED_SHORT => normalized ? BinaryPrimitives.ReadUInt16LittleEndian(at) / 65535f : BinaryPrimitives.ReadUInt16LittleEndian(at),
            EncodingType.SHORT => normalized ? MathF.Max(BinaryPrimitives.ReadInt16LittleEndian(at) / 32767f, -1f) : BinaryPrimitives.ReadInt16LittleEndian(at),
            _ => BinaryPrimitives.ReadUInt32LittleEndian(at),
        };
    }
}
