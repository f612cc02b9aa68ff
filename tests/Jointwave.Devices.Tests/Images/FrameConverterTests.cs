using Jointwave.Devices.Images;
using OpenCvSharp;
using Xunit;

namespace Jointwave.Devices.Tests.Images;

/// <summary>
/// Pictures turned into RGBA frames in either row order, checked against a plain per-pixel
/// reference: the vector steps (eight and four pixels) and the pixel-by-pixel rest of each row
/// must all land where they belong, for row lengths around those step sizes.
/// </summary>
public sealed class FrameConverterTests
{
    public static TheoryData<int, int, int, bool> Cases()
    {
        var cases = new TheoryData<int, int, int, bool>();
        foreach (int width in new[] { 1, 3, 4, 5, 7, 8, 9, 11, 12, 15, 16, 17, 31, 33, 641 })
            foreach (bool padded in new[] { false, true })
                cases.Add(width, width % 3 + 1, 3, padded);
        foreach (int channels in new[] { 1, 4 })
            cases.Add(13, 5, channels, false);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_pixel_lands_in_its_row_in_either_row_order(int width, int height, int channels, bool paddedRows)
    {
        // A picture of random bytes, optionally a window of a wider one (rows further apart than their length).
        var random = new Random(width * 31 + height);
        using var whole = new Mat(height, paddedRows ? width + 5 : width, MatType.CV_8UC(channels));
        var bytes = new byte[whole.Total() * channels];
        random.NextBytes(bytes);
        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, whole.Data, bytes.Length);
        using var picture = whole.SubMat(0, height, paddedRows ? 2 : 0, (paddedRows ? 2 : 0) + width);

        using var converter = new FrameConverter();
        foreach (bool bottomRowFirst in new[] { false, true })
        {
            var frame = new RgbaFrame();
            converter.Convert(picture, frame, bottomRowFirst: bottomRowFirst);
            Assert.Equal((width, height, bottomRowFirst), (frame.Width, frame.Height, frame.BottomRowFirst));
            for (int y = 0; y < height; y++)
            {
                var expected = new byte[width * 4];
                for (int x = 0; x < width; x++)
                {
                    int at = (y * whole.Width + x + (paddedRows ? 2 : 0)) * channels;
                    (byte r, byte g, byte b, byte a) = channels switch
                    {
                        1 => (bytes[at], bytes[at], bytes[at], (byte)255),
                        3 => (bytes[at + 2], bytes[at + 1], bytes[at], (byte)255),
                        _ => (bytes[at + 2], bytes[at + 1], bytes[at], bytes[at + 3]),
                    };
                    expected[x * 4] = r;
                    expected[x * 4 + 1] = g;
                    expected[x * 4 + 2] = b;
                    expected[x * 4 + 3] = a;
                }
                // GetRow counts from the top; the bytes themselves hold the rows in the frame's order.
                Assert.Equal(expected, frame.GetRow(y).ToArray());
                int stored = bottomRowFirst ? height - 1 - y : y;
                Assert.Equal(expected, frame.Data.AsSpan(stored * width * 4, width * 4).ToArray());
            }
        }
    }
}
