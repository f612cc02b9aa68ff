/*
 * Decodes a FlexBuffer, which is read from its end: the last bytes give the root's width and type,
 * and the root points back to the map. Read walks the map's parallel key, value and type arrays,
 * and Value turns each entry into a .NET object, following offsets where the value is not stored
 * inline. Target resolves those backward offsets, and the small readers at the end check bounds
 * before they decode. Nested maps and untyped vectors are refused, which fails the whole read.
 */
using System.Buffers.Binary;
using System.Text;

namespace Jointwave.MediaPipe.Inference.Tflite;

/// <summary>
/// Reads the FlexBuffer map in which a custom operator keeps its options: keys to numbers, flags,
/// strings and vectors of numbers. Every offset is checked, so damaged options end in
/// <see cref="FlatBufferException"/> rather than reading past the bytes.
/// </summary>
internal static class FlexBufferMap
{
    // FlexBuffer value types (the format's numbering).
    private const int Null = 0, Int = 1, UInt = 2, Float = 3, Key = 4, String = 5, IndirectInt = 6, IndirectUInt = 7,
        IndirectFloat = 8, Map = 9, Vector = 10, VectorInt = 11, VectorUInt = 12, VectorFloat = 13, Bool = 26, VectorBool = 36;

    /// <summary>The options as a map; values are long, double, bool, string, long[] or double[].</summary>
    public static IReadOnlyDictionary<string, object> Read(ReadOnlySpan<byte> bytes)
    {
        // No bytes means an operator without options, which is not an error.
        if (bytes.Length == 0) return new Dictionary<string, object>();
        var data = bytes.ToArray();
        if (data.Length < 3) throw new FlatBufferException("custom options are shorter than a FlexBuffer root");
        int rootWidth = data[^1];
        int packed = data[^2];
        // The layout ends with the root value, one packed type byte and one width byte. With a
        // width of 1 and 20 bytes in total, the root value is at 17.
        int rootAt = data.Length - 2 - rootWidth;
        if (rootWidth is not (1 or 2 or 4 or 8) || rootAt < 0) throw new FlatBufferException("custom options have a bad FlexBuffer root");
        // A packed type keeps the type in its upper six bits and the base-2 logarithm of the width
        // in the lower two: 37 is type 9, a map, with 2-byte slots.
        if (packed >> 2 != Map) throw new FlatBufferException("custom options are not a FlexBuffer map");
        // The map offset points at the first value, not at a header. The three slots before it
        // hold, going backwards, the entry count, the width of the key slots and the offset to the
        // key vector.
        int map = Target(data, rootAt, rootWidth);
        int width = 1 << (packed & 3);
        int size = (int)UIntAt(data, map - width, width);
        int keysField = map - 3 * width;
        int keys = Target(data, keysField, width);
        int keyWidth = (int)UIntAt(data, map - 2 * width, width);
        var result = new Dictionary<string, object>(size);
        for (int i = 0; i < size; i++)
        {
            // Key slots have their own width, and each holds an offset relative to that slot.
            int keyAt = Target(data, keys + i * keyWidth, keyWidth);
            // One type byte per entry follows the values: with 3 entries of width 2, they start at
            // map + 6.
            int typeAt = map + size * width + i;
            Require(data, typeAt, 1);
            // A repeated key keeps its last value.
            result[KeyAt(data, keyAt)] = Value(data, map + i * width, width, data[typeAt]);
        }
        return result;
    }

    /// <summary>
    /// Two widths are in play. The slot at "at" is as wide as the parent's slots, and inline
    /// numbers are read with that; the width in the packed type applies only to data reached
    /// through an offset.
    /// </summary>
    private static object Value(byte[] data, int at, int parentWidth, int packed)
    {
        int type = packed >> 2, width = 1 << (packed & 3);
        switch (type)
        {
            case Int: return IntAt(data, at, parentWidth);
            // Unsigned numbers are returned as long too, so that a consumer testing for long
            // accepts either kind.
            case UInt: return (long)UIntAt(data, at, parentWidth);
            case Float: return FloatAt(data, at, parentWidth);
            case Bool: return UIntAt(data, at, parentWidth) != 0;
            case IndirectInt: return IntAt(data, Target(data, at, parentWidth), width);
            case IndirectUInt: return (long)UIntAt(data, Target(data, at, parentWidth), width);
            case IndirectFloat: return FloatAt(data, Target(data, at, parentWidth), width);
            case Key: return KeyAt(data, Target(data, at, parentWidth));
            case String:
                {
                    int s = Target(data, at, parentWidth);
                    // The byte length sits just before the text, in the string's own width.
                    int length = (int)UIntAt(data, s - width, width);
                    Require(data, s, length);
                    return Encoding.UTF8.GetString(data, s, length);
                }
            case VectorInt or VectorUInt or VectorFloat or VectorBool:
                {
                    int v = Target(data, at, parentWidth);
                    int count = (int)UIntAt(data, v - width, width);
                    // Checked before the arrays are built, so a false count fails here and not in
                    // the middle of an allocation.
                    Require(data, v, (long)count * width);
                    if (type == VectorFloat)
                        return Enumerable.Range(0, count).Select(i => FloatAt(data, v + i * width, width)).ToArray();
                    // Typed vectors carry no type byte per element. Flags come out as 0 or 1 in a
                    // long[], not as a bool[].
                    return Enumerable.Range(0, count).Select(i => type == VectorInt ? IntAt(data, v + i * width, width) : (long)UIntAt(data, v + i * width, width)).ToArray();
                }
            // A null is reported as the number 0, so its key is still present and a caller's
            // fallback for a missing key does not apply.
            case Null: return 0L;
            default: throw new FlatBufferException($"custom options hold a FlexBuffer value of type {type}, which is not read");
        }
    }

    private static void Require(byte[] data, long at, long count)
    {
        if (at < 0 || count < 0 || at + count > data.Length)
            throw new FlatBufferException($"a custom option lies outside its bytes (offset {at}, {count} bytes of {data.Length})");
    }

    /// <summary>Offsets in a FlexBuffer point backwards from where they are stored.</summary>
    private static int Target(byte[] data, int at, int width)
    {
        long target = at - (long)UIntAt(data, at, width);
        // A count of zero only places the target between the start and the end of the data; the
        // read that follows checks its own extent.
        Require(data, target, 0);
        return (int)target;
    }

    private static ulong UIntAt(byte[] data, int at, int width)
    {
        Require(data, at, width);
        var span = data.AsSpan(at, width);
        return width switch
        {
            1 => span[0],
            2 => BinaryPrimitives.ReadUInt16LittleEndian(span),
            4 => BinaryPrimitives.ReadUInt32LittleEndian(span),
            _ => BinaryPrimitives.ReadUInt64LittleEndian(span),
        };
    }

    /// <summary>
    /// Sign-extends from the stored width: the single byte 255 is -1 here but 255 in UIntAt.
    /// </summary>
    private static long IntAt(byte[] data, int at, int width)
    {
        Require(data, at, width);
        var span = data.AsSpan(at, width);
        return width switch
        {
            1 => (sbyte)span[0],
            2 => BinaryPrimitives.ReadInt16LittleEndian(span),
            4 => BinaryPrimitives.ReadInt32LittleEndian(span),
            _ => BinaryPrimitives.ReadInt64LittleEndian(span),
        };
    }

    private static double FloatAt(byte[] data, int at, int width)
    {
        Require(data, at, width);
        // A 4-byte value is widened to double and keeps its single precision, so 0.1 comes back as
        // about 0.10000000149.
        return width == 4 ? BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(at, 4)) : BinaryPrimitives.ReadDoubleLittleEndian(data.AsSpan(at, 8));
    }

    private static string KeyAt(byte[] data, int at)
    {
        // Keys have no stored length and end at a zero byte, so a missing terminator must be
        // refused before the length is computed.
        int end = Array.IndexOf(data, (byte)0, at);
        if (end < 0) throw new FlatBufferException("a custom option key has no end");
        return Encoding.UTF8.GetString(data, at, end - at);
    }
}
