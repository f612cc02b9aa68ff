/*
 * Decodes tables, vectors and scalars from a little-endian FlatBuffers image held in one byte
 * array. FlatBufferReader does the raw reads, each of which passes through Require first, and
 * turns a position into a FlatTable once its vtable and extent are checked. FlatTable finds a
 * field through the vtable, then reads it through the same reader or follows its offset to a
 * nested table, string or vector. Absent fields give a fallback, null or an empty collection,
 * while bad offsets throw FlatBufferException. The "what" strings passed along serve only to name
 * the place in those messages.
 */
using System.Buffers.Binary;
using System.Text;

namespace Jointwave.MediaPipe.Inference.Tflite;

/// <summary>
/// Bounds-checked access to a FlatBuffers byte image. Every read validates its offsets, so a
/// truncated or corrupted file ends in <see cref="FlatBufferException"/> instead of reading past
/// the end or looping.
/// </summary>
internal sealed class FlatBufferReader(byte[] bytes)
{
    public byte[] Bytes { get; } = bytes;

    public int Length => Bytes.Length;

    /// <summary>
    /// Positions are long so that adding a 32-bit file offset to one cannot wrap. A count of zero
    /// is accepted right at the end of the file.
    /// </summary>
    public void Require(long position, long count, string what)
    {
        if (position < 0 || count < 0 || position + count > Bytes.Length)
            throw new FlatBufferException($"{what} lies outside the file (offset {position}, {count} bytes, file is {Bytes.Length} bytes)");
    }

    public uint U32(long position, string what = "value")
    {
        Require(position, 4, what);
        // The cast to int loses nothing, because Require has just shown that the position lies
        // within the array.
        return BinaryPrimitives.ReadUInt32LittleEndian(Bytes.AsSpan((int)position, 4));
    }

    public int I32(long position, string what = "value")
    {
        Require(position, 4, what);
        return BinaryPrimitives.ReadInt32LittleEndian(Bytes.AsSpan((int)position, 4));
    }

    public ushort U16(long position, string what = "value")
    {
        Require(position, 2, what);
        return BinaryPrimitives.ReadUInt16LittleEndian(Bytes.AsSpan((int)position, 2));
    }

    public long I64(long position, string what = "value")
    {
        Require(position, 8, what);
        return BinaryPrimitives.ReadInt64LittleEndian(Bytes.AsSpan((int)position, 8));
    }

    public ulong U64(long position, string what = "value")
    {
        Require(position, 8, what);
        return BinaryPrimitives.ReadUInt64LittleEndian(Bytes.AsSpan((int)position, 8));
    }

    public byte U8(long position, string what = "value")
    {
        Require(position, 1, what);
        return Bytes[position];
    }

    /// <summary>The root table of the buffer.</summary>
    public FlatTable Root()
    {
        // Asks for 8 bytes although only the first 4 are read here: the root offset is followed by
        // the 4-byte file identifier.
        Require(0, 8, "root offset");
        return TableAt(U32(0, "root offset"), "root table");
    }

    public FlatTable TableAt(long position, string what)
    {
        Require(position, 4, what);
        // The table starts with a signed distance that is subtracted, so the vtable may lie before
        // or after its table.
        long vtable = position - I32(position, what);
        Require(vtable, 4, what + " vtable");
        int vtableSize = U16(vtable, what + " vtable");
        // The first two 16-bit entries, the vtable's own size and the table's size, are mandatory,
        // hence at least 4 bytes and an even number.
        if (vtableSize < 4 || (vtableSize & 1) != 0)
            throw new FlatBufferException($"{what} has an invalid vtable size {vtableSize}");
        // The whole vtable is checked once its size is known, so the entry lookups in Field stay
        // inside the file.
        Require(vtable, vtableSize, what + " vtable");
        int tableSize = U16(vtable + 2, what + " vtable");
        Require(position, tableSize, what);
        return new FlatTable(this, position, vtable, vtableSize, tableSize, what);
    }

    /// <summary>Follows a 32-bit relative offset stored at <paramref name="position"/>.</summary>
    public long Indirect(long position, string what) => position + U32(position, what);
}

/// <summary>A table inside a <see cref="FlatBufferReader"/>.</summary>
internal readonly struct FlatTable(FlatBufferReader reader, long position, long vtable, int vtableSize, int tableSize, string what)
{
    public FlatBufferReader Reader { get; } = reader;
    public string What { get; } = what;

    /// <summary>Absolute position of field <paramref name="index"/>, or -1 when it is absent.</summary>
    public long Field(int index)
    {
        // Field entries are 2 bytes each and follow the two sizes: field 3 has its entry at byte
        // 10, so it exists only if the vtable is at least 12 bytes long.
        int entry = 4 + 2 * index;
        // A vtable may stop before trailing fields that were not written, so a short one means
        // absent, not damaged. A zero entry below means the same.
        if (entry + 2 > vtableSize) return -1;
        int offset = Reader.U16(vtable + entry, What);
        if (offset == 0) return -1;
        if (offset >= tableSize)
            throw new FlatBufferException($"{What} field {index} lies outside its table");
        return position + offset;
    }

    public bool Has(int index) => Field(index) >= 0;

    /// <summary>
    /// FlatBuffers writers normally leave out a field that equals its schema default, so the
    /// fallback passed here must be that default, such as 1 for a stride.
    /// </summary>
    public int Int(int index, int fallback = 0)
    {
        long p = Field(index);
        return p < 0 ? fallback : Reader.I32(p, What);
    }

    public uint U32Field(int index, uint fallback = 0)
    {
        long p = Field(index);
        return p < 0 ? fallback : Reader.U32(p, What);
    }

    public long Long(int index, long fallback = 0)
    {
        long p = Field(index);
        return p < 0 ? fallback : Reader.I64(p, What);
    }

    public ulong ULong(int index, ulong fallback = 0)
    {
        long p = Field(index);
        return p < 0 ? fallback : Reader.U64(p, What);
    }

    public byte Byte(int index, byte fallback = 0)
    {
        long p = Field(index);
        return p < 0 ? fallback : Reader.U8(p, What);
    }

    /// <summary>
    /// Goes through the unsigned read and keeps the bits: the byte 255 becomes -1, and a negative
    /// fallback survives the round trip.
    /// </summary>
    public sbyte SByte(int index, sbyte fallback = 0) => unchecked((sbyte)Byte(index, unchecked((byte)fallback)));

    public bool Bool(int index, bool fallback = false) => Has(index) ? Byte(index) != 0 : fallback;

    public float Float(int index, float fallback = 0)
    {
        long p = Field(index);
        // Reinterprets the 32 bits as a float instead of converting the number.
        return p < 0 ? fallback : BitConverter.Int32BitsToSingle(Reader.I32(p, What));
    }

    public FlatTable? Table(int index, string what)
    {
        long p = Field(index);
        // The field holds an offset counted from the field's own position, so that position, not
        // the table's, is the base.
        return p < 0 ? null : Reader.TableAt(Reader.Indirect(p, What), what);
    }

    public string? String(int index)
    {
        // A string is stored as a byte vector, so its length comes from the count and no
        // terminator is searched for.
        var v = Vector(index, 1, "string");
        return v is null ? null : Encoding.UTF8.GetString(Reader.Bytes, (int)v.Value.Start, v.Value.Count);
    }

    /// <summary>A vector field; elements are <paramref name="elementSize"/> bytes each.</summary>
    public FlatVector? Vector(int index, int elementSize, string what)
    {
        long p = Field(index);
        if (p < 0) return null;
        long at = Reader.Indirect(p, What);
        uint count = Reader.U32(at, what);
        // Keeps the total byte size within int, on which FlatVector.Bytes relies. With 4-byte
        // elements the limit is 536,870,911. Math.Max guards against dividing by zero.
        if (count > int.MaxValue / Math.Max(1, elementSize))
            throw new FlatBufferException($"{what} claims {count} elements");
        // Elements begin after the 4-byte count. Checking them all here, before callers allocate
        // by Count, stops a false count from causing a huge allocation.
        Reader.Require(at + 4, (long)count * elementSize, what);
        return new FlatVector(Reader, at + 4, (int)count, elementSize, what);
    }

    public int[] IntVector(int index, string what)
    {
        var v = Vector(index, 4, what);
        // Absent and empty vectors both come back empty, so callers cannot tell them apart.
        if (v is null) return [];
        var result = new int[v.Value.Count];
        for (int i = 0; i < result.Length; i++) result[i] = Reader.I32(v.Value.Start + 4L * i, what);
        return result;
    }

    public List<FlatTable> TableVector(int index, string what)
    {
        var v = Vector(index, 4, what);
        var result = new List<FlatTable>();
        if (v is null) return result;
        for (int i = 0; i < v.Value.Count; i++)
        {
            // Each slot stores an offset relative to itself, so the base moves by 4 bytes with
            // every element.
            long slot = v.Value.Start + 4L * i;
            result.Add(Reader.TableAt(Reader.Indirect(slot, what), $"{what}[{i}]"));
        }
        return result;
    }
}

/// <summary>
/// Start is the first element, past the count. Bytes is a view into the reader's array, not a copy,
/// so a caller that keeps the data must copy it.
/// </summary>
internal readonly record struct FlatVector(FlatBufferReader Reader, long Start, int Count, int ElementSize, string What)
{
    public ReadOnlySpan<byte> Bytes => Reader.Bytes.AsSpan((int)Start, Count * ElementSize);
}

/// <summary>A structural fault in a FlatBuffers image; the model loader adds the file name.</summary>
internal sealed class FlatBufferException(string message) : Exception(message);
