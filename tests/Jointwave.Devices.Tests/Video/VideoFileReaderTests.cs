using Jointwave.Devices.Images;
using Jointwave.Devices.Video;
using OpenCvSharp;
using Xunit;

namespace Jointwave.Devices.Tests.Video;

/// <summary>
/// Motion-JPEG files are read as JPEG packets and decoded by OpenCV's JPEG decoder: the pictures
/// must be FFmpeg's own (but for rounding), in the same order, and a picture that decoder refuses
/// must still come, from FFmpeg.
/// </summary>
[Collection(SampleVideoCollection.Name)]
public sealed class VideoFileReaderTests(SampleVideos videos) : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>Every picture of the file as FFmpeg alone decodes it, in RGBA.</summary>
    private static List<byte[]> FfmpegPictures(string path)
    {
        var pictures = new List<byte[]>();
        using var capture = new VideoCapture(path, VideoCaptureAPIs.FFMPEG);
        using Mat bgr = new(), rgba = new();
        while (capture.Read(bgr) && !bgr.Empty())
        {
            Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
            var bytes = new byte[rgba.Total() * 4];
            System.Runtime.InteropServices.Marshal.Copy(rgba.Data, bytes, 0, bytes.Length);
            pictures.Add(bytes);
        }
        return pictures;
    }

    private static byte[] Pixels(RgbaFrame frame)
    {
        var bytes = new byte[frame.Width * frame.Height * 4];
        for (int y = 0; y < frame.Height; y++)
            frame.GetRow(y).CopyTo(bytes.AsSpan(y * frame.Width * 4, frame.Width * 4));
        return bytes;
    }

    private static (double Mean, int Max) Difference(byte[] a, byte[] b)
    {
        Assert.Equal(a.Length, b.Length);
        long sum = 0;
        int max = 0;
        for (int i = 0; i < a.Length; i++)
        {
            int d = Math.Abs(a[i] - b[i]);
            sum += d;
            max = Math.Max(max, d);
        }
        return ((double)sum / a.Length, max);
    }

    /// <summary>The pictures <paramref name="path"/> yields once through, against FFmpeg's.</summary>
    private static void AssertSamePictures(string path, List<byte[]> expected, double meanLimit)
    {
        using var reader = new VideoFileReader(path);
        var frame = new RgbaFrame();
        int n = 0;
        while (reader.TryReadNext(frame))
        {
            Assert.True(n < expected.Count, $"more pictures than FFmpeg's {expected.Count}");
            var (mean, _) = Difference(Pixels(frame), expected[n]);
            Assert.True(mean < meanLimit, $"picture {n} differs from FFmpeg's by {mean:F2} on average");
            n++;
        }
        Assert.Equal(expected.Count, n);
    }

    [Fact]
    public void Motion_jpeg_pictures_are_ffmpegs_own_in_order_also_after_going_round()
    {
        var expected = FfmpegPictures(videos.Small);
        Assert.Equal(8, expected.Count);
        // The two decoders round and fill in colour a little differently: a grey level on average.
        AssertSamePictures(videos.Small, expected, 1.0);

        // Neighbouring pictures differ by far more than that, so an order that slips shows.
        Assert.True(Difference(expected[0], expected[1]).Mean > 2.0);

        using var reader = new VideoFileReader(videos.Small);
        var frame = new RgbaFrame();
        for (int i = 0; i < 8 + 3; i++)
        {
            reader.ReadNext(frame);
            Assert.True(Difference(Pixels(frame), expected[i % 8]).Mean < 1.0, $"picture {i} read in a loop");
        }
        Assert.Equal(1, reader.LoopCount);
    }

    [Fact]
    public void A_picture_the_jpeg_decoder_refuses_comes_from_ffmpeg_in_its_place()
    {
        var expected = FfmpegPictures(videos.Small);
        // Picture 3 without the start marker of its JPEG data: not a JPEG file for OpenCV's
        // decoder, which FFmpeg's reads all the same.
        byte[] bytes = File.ReadAllBytes(videos.Small);
        int found = 0;
        for (int at = 0; at < bytes.Length - 12; at++)
        {
            if (bytes[at] == '0' && bytes[at + 1] == '0' && bytes[at + 2] == 'd' && bytes[at + 3] == 'c'
                && bytes[at + 8] == 0xFF && bytes[at + 9] == 0xD8 && found++ == 3)
            {
                bytes[at + 9] = 0x00;
                break;
            }
        }
        Assert.Equal(4, found);
        string damaged = _temp.File("no-start-marker.avi");
        File.WriteAllBytes(damaged, bytes);
        var damagedExpected = FfmpegPictures(damaged);
        Assert.Equal(expected.Count, damagedExpected.Count);

        AssertSamePictures(damaged, damagedExpected, 1.0);
    }

    [Theory]
    [InlineData(16000, 16000)]   // gigabytes for the decoder to allocate before it finds the data short
    [InlineData(65535, 65535)]   // the most a JPEG header can state
    [InlineData(321, 240)]       // a column more than the video's pictures
    public void A_picture_whose_header_declares_more_pixels_than_the_video_is_skipped_with_a_warning(int width, int height)
    {
        var expected = FfmpegPictures(videos.Small);
        // Picture 3's frame header (start of frame, baseline) states the size given.
        byte[] bytes = File.ReadAllBytes(videos.Small);
        int picture = -1, header = -1;
        for (int at = 0; at < bytes.Length - 12 && header < 0; at++)
        {
            if (bytes[at] == '0' && bytes[at + 1] == '0' && bytes[at + 2] == 'd' && bytes[at + 3] == 'c'
                && bytes[at + 8] == 0xFF && bytes[at + 9] == 0xD8 && ++picture == 3)
            {
                header = at + 10;
                while (!(bytes[header] == 0xFF && bytes[header + 1] == 0xC0))
                    header++;
            }
        }
        Assert.True(header > 0, "picture 3's frame header");
        Assert.Equal((240, 320), ((bytes[header + 5] << 8) | bytes[header + 6], (bytes[header + 7] << 8) | bytes[header + 8]));
        bytes[header + 5] = (byte)(height >> 8);
        bytes[header + 6] = (byte)height;
        bytes[header + 7] = (byte)(width >> 8);
        bytes[header + 8] = (byte)width;
        string oversized = _temp.File($"oversized-{width}x{height}.avi");
        File.WriteAllBytes(oversized, bytes);

        var warnings = new List<string>();
        using var reader = new VideoFileReader(oversized) { Warning = warnings.Add };
        var frame = new RgbaFrame();
        int[] shown = [0, 1, 2, 4, 5, 6, 7];
        // Twice round: the picture is left out on every pass, the others keep their order.
        for (int i = 0; i < 2 * shown.Length; i++)
        {
            reader.ReadNext(frame);
            Assert.Equal((320, 240), (frame.Width, frame.Height));
            int n = shown[i % shown.Length];
            Assert.True(Difference(Pixels(frame), expected[n]).Mean < 1.0, $"read {i} should be picture {n}");
        }
        Assert.Equal(1, reader.LoopCount);
        Assert.Equal(2, warnings.Count);
        Assert.All(warnings, w => Assert.Contains($"picture 3 declares {width} x {height} pixels", w));
        Assert.Contains("320 x 240", warnings[0]);
    }
}
