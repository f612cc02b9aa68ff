using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Jointwave.Devices.Images;

/// <summary>
/// Turns 8-bit BGR rows into RGBA rows (alpha 255), in the same row order or the reverse: the
/// reversal comes free with the channel swap, where OpenCV's conversion would need a second
/// pass over the picture to flip it.
/// </summary>
internal static class BgrToRgba
{
    // Within each 128-bit lane: four BGR pixels (12 bytes) to four RGBA ones, alpha filled in by
    // the OR below (index 0x80 gives zero).
    private static readonly Vector128<byte> LaneShuffle = Vector128.Create(
        (byte)2, 1, 0, 0x80, 5, 4, 3, 0x80, 8, 7, 6, 0x80, 11, 10, 9, 0x80);

    private static readonly Vector128<byte> Alpha = Vector128.Create(0xFF000000u).AsByte();

    /// <summary>
    /// Converts <paramref name="height"/> rows of <paramref name="width"/> pixels from
    /// <paramref name="source"/> (row y at <c>y * sourceStride</c>) into <paramref name="destination"/>
    /// (rows of <c>width * 4</c> bytes, one after the other), the last source row first when
    /// <paramref name="reverseRows"/> is set.
    /// </summary>
    public static void Convert(ReadOnlySpan<byte> source, int sourceStride, Span<byte> destination, int width, int height, bool reverseRows)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        if (width == 0 || height == 0)
            return;
        int sourceRow = width * 3, destinationRow = width * 4;
        if (sourceStride < sourceRow || source.Length < (long)sourceStride * (height - 1) + sourceRow)
            throw new ArgumentException($"{source.Length} bytes at a stride of {sourceStride} do not hold {height} rows of {width} BGR pixels", nameof(source));
        if (destination.Length < (long)destinationRow * height)
            throw new ArgumentException($"{destination.Length} bytes do not hold {height} rows of {width} RGBA pixels", nameof(destination));
        for (int y = 0; y < height; y++)
        {
            int target = reverseRows ? height - 1 - y : y;
            ConvertRow(source.Slice(y * sourceStride, sourceRow), destination.Slice(target * destinationRow, destinationRow), width);
        }
    }

    // Optimised from the first call: a picture is hundreds of calls, which the first tier's
    // unoptimised vector code would make several times slower for the first seconds.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ConvertRow(ReadOnlySpan<byte> source, Span<byte> destination, int width)
    {
        ref byte from = ref MemoryMarshal.GetReference(source);
        ref byte to = ref MemoryMarshal.GetReference(destination);
        int x = 0;
        if (Avx2.IsSupported)
        {
            // Eight pixels a step: 24 source bytes, loaded as 32 (so the last step stops 8 bytes
            // short of the row's end), the upper four pixels moved into the upper lane.
            var spread = Vector256.Create(0, 1, 2, 3, 3, 4, 5, 6);
            var shuffle = Vector256.Create(LaneShuffle, LaneShuffle);
            var alpha = Vector256.Create(Alpha, Alpha);
            for (; x + 8 <= width && x * 3 + 32 <= source.Length; x += 8)
            {
                var bgr = Vector256.LoadUnsafe(ref from, (nuint)(x * 3));
                var lanes = Avx2.PermuteVar8x32(bgr.AsInt32(), spread).AsByte();
                (Avx2.Shuffle(lanes, shuffle) | alpha).StoreUnsafe(ref to, (nuint)(x * 4));
            }
        }
        if (Ssse3.IsSupported)
        {
            // Four pixels a step: 12 source bytes, loaded as 16.
            for (; x + 4 <= width && x * 3 + 16 <= source.Length; x += 4)
            {
                var bgr = Vector128.LoadUnsafe(ref from, (nuint)(x * 3));
                (Ssse3.Shuffle(bgr, LaneShuffle) | Alpha).StoreUnsafe(ref to, (nuint)(x * 4));
            }
        }
        for (; x < width; x++)
        {
            Unsafe.Add(ref to, x * 4) = Unsafe.Add(ref from, x * 3 + 2);
            Unsafe.Add(ref to, x * 4 + 1) = Unsafe.Add(ref from, x * 3 + 1);
            Unsafe.Add(ref to, x * 4 + 2) = Unsafe.Add(ref from, x * 3);
            Unsafe.Add(ref to, x * 4 + 3) = 0xFF;
        }
    }
}
