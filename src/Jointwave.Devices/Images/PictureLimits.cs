using System.Buffers.Binary;
using System.Globalization;

namespace Jointwave.Devices.Images;

/// <summary>
/// How large a picture or video frame the application works with. Larger ones are scaled down
/// once, as they come in, to fit <see cref="WorkingSide"/> on their longer side (aspect kept):
/// the models see a few hundred pixels anyway, and every copy of a frame costs its full size.
/// Ones too large even to decode once (<see cref="MaxDecodedPixels"/>) are refused.
/// </summary>
public static class PictureLimits
{
    /// <summary>The longest side a picture keeps after it is read.</summary>
    public const int WorkingSide = 4096;

    /// <summary>The most pixels a file may hold to be decoded at all: 8192 x 8192, 256 MB as RGBA.</summary>
    public const long MaxDecodedPixels = 8192L * 8192L;

    /// <summary>The size a picture of <paramref name="width"/> x <paramref name="height"/> is worked with: itself, or scaled down to fit <see cref="WorkingSide"/>.</summary>
    public static (int Width, int Height) WorkingSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        int longer = Math.Max(width, height);
        if (longer <= WorkingSide)
            return (width, height);
        double scale = (double)WorkingSide / longer;
        return (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }

    /// <summary>Refuses a picture with more than <see cref="MaxDecodedPixels"/>, naming <paramref name="path"/>.</summary>
    /// <exception cref="InvalidDataException">The picture is too large.</exception>
    public static void CheckDecodable(int width, int height, string path, string kind)
    {
        if ((long)width * height > MaxDecodedPixels)
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture,
                $"{kind} '{path}' is {width} x {height} pixels, too large to read: at most {MaxDecodedPixels / 1_000_000} million pixels are taken (up to 8192 x 8192), and pictures are worked with at {WorkingSide} on their longer side."));
    }

    /// <summary>
    /// The size a PNG or JPEG file states in its header, without decoding it; false for other
    /// formats and for headers that cannot be read (the decoder then reports them).
    /// </summary>
    public static bool TryReadSize(ReadOnlySpan<byte> file, out int width, out int height)
    {
        width = height = 0;
        // PNG: the signature, then the IHDR chunk, whose data begins with width and height.
        if (file.Length >= 24 && file[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]) && file[12..16].SequenceEqual("IHDR"u8))
        {
            width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(file[16..]), int.MaxValue);
            height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(file[20..]), int.MaxValue);
            return width > 0 && height > 0;
        }
        if (file.Length >= 4 && file[0] == 0xFF && file[1] == 0xD8)
            return TryReadJpegSize(file, out width, out height);
        return false;
    }

    // Walks the marker segments up to the first start-of-frame, which holds height and width.
    private static bool TryReadJpegSize(ReadOnlySpan<byte> file, out int width, out int height)
    {
        width = height = 0;
        int i = 2;
        while (i + 4 <= file.Length)
        {
            if (file[i] != 0xFF)
                return false;
            byte marker = file[i + 1];
            if (marker == 0xFF)
            {
                i++; // fill byte
                continue;
            }
            if (marker is 0x01 or >= 0xD0 and <= 0xD8)
            {
                i += 2; // markers without a length
                continue;
            }
            int length = BinaryPrimitives.ReadUInt16BigEndian(file[(i + 2)..]);
            bool startOfFrame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (startOfFrame)
            {
                if (i + 9 > file.Length)
                    return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(file[(i + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(file[(i + 7)..]);
                return width > 0 && height > 0;
            }
            if (marker == 0xDA || length < 2)
                return false; // image data before any frame header
            i += 2 + length;
        }
        return false;
    }
}
