/*
 * Checks size limits on three routes: still pictures through ImageLoader, raw header bytes through
 * PictureLimits.TryReadSize, and video through VideoPlayer. The refusal test feeds hand-built
 * headers to the loader, while the others write real files with OpenCV and compare sizes or
 * pixels. xUnit makes a new instance of the class for each test, so file names in the temporary
 * folder cannot clash between tests.
 */
using System.Buffers.Binary;
using Jointwave.Devices.Images;
using Jointwave.Devices.Video;
using OpenCvSharp;
using Xunit;

namespace Jointwave.Devices.Tests.Images;

/// <summary>Pictures and videos beyond the working size come in scaled down; ones too large to decode are refused unread.</summary>
public sealed class PictureLimitsTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    // A PNG that states a size in its header and holds no picture data: decoding it would fail,
    // so only a refusal made from the header gives the size message.
    private string PngHeader(string name, int width, int height)
    {
        // Eight signature bytes, the chunk length 13 and "IHDR" fill the first 16 bytes, which
        // puts the width at 16 and the height at 20. The last four bytes are the checksum, left at
        // zero.
        byte[] bytes = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, .. "IHDR"u8, 0, 0, 0, 0, 0, 0, 0, 0, 8, 6, 0, 0, 0, 0, 0, 0, 0];
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        File.WriteAllBytes(_temp.File(name), bytes);
        return _temp.File(name);
    }

    // A JPEG start: APP0, then a baseline frame header with the size.
    private string JpegHeader(string name, int width, int height)
    {
        // APP0 ends at byte 19. The extra 0xFF before the 0xFF 0xC0 marker is a legal fill byte
        // that a header scan has to step over.
        byte[] bytes = [0xFF, 0xD8, 0xFF, 0xE0, 0, 16, .. "JFIF"u8, 0, 1, 1, 0, 0, 1, 0, 1, 0, 0, 0xFF, 0xFF, 0xC0, 0, 11, 8, 0, 0, 0, 0, 1, 1, 0x11, 0];
        // A JPEG frame header states the height before the width, each in 16 bits, so a test size
        // above 65535 would wrap in the cast.
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(26), (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(28), (ushort)width);
        File.WriteAllBytes(_temp.File(name), bytes);
        return _temp.File(name);
    }

    /// <summary>
    /// 8193 x 8192 is 67,117,056 pixels, the smallest case here. 2000000000 x 2 is 4,000,000,000,
    /// which overflows a 32-bit product.
    /// </summary>
    [Theory]
    [InlineData("png", 30000, 30000)]
    [InlineData("png", 8193, 8192)]
    [InlineData("png", 2000000000, 2)]
    [InlineData("jpg", 30000, 30000)]
    [InlineData("jpg", 65535, 1100)]
    public void A_picture_too_large_to_decode_is_refused_from_its_header(string format, int width, int height)
    {
        string path = format == "png" ? PngHeader("huge.png", width, height) : JpegHeader("huge.jpg", width, height);

        var error = Assert.Throws<InvalidDataException>(() => ImageLoader.Load(path));

        Assert.Contains($"{width} x {height} pixels, too large", error.Message);
        Assert.Contains(path, error.Message);
    }

    [Fact]
    public void Header_sizes_agree_with_the_decoded_pictures()
    {
        string png = TestFiles.WritePng(_temp.File("wide.png"), 300, 7, MatType.CV_8UC3, m => m.SetTo(Scalar.Red));
        string jpg = _temp.File("wide.jpg");
        // A progressive JPEG carries a different frame marker (0xC2) from the baseline one in
        // JpegHeader.
        using (var photo = Cv2.ImRead(TestFiles.SamplePhoto))
            Cv2.ImWrite(jpg, photo, new ImageEncodingParam(ImwriteFlags.JpegProgressive, 1));
        foreach (string path in new[] { png, jpg, TestFiles.SamplePhoto })
        {
            using var decoded = Cv2.ImRead(path);
            Assert.True(PictureLimits.TryReadSize(File.ReadAllBytes(path), out int width, out int height), path);
            Assert.Equal((decoded.Width, decoded.Height), (width, height));
        }
    }

    [Fact]
    public void A_picture_beyond_the_working_size_is_scaled_down_once_keeping_its_shape()
    {
        string path = TestFiles.WritePng(_temp.File("large.png"), 6000, 3000, MatType.CV_8UC3, m => m.SetTo(new Scalar(10, 20, 30)));

        var frame = ImageLoader.Load(path);

        // 3000 * 4096 / 6000 = 2048. The picture has one colour, so scaling cannot change it, and
        // BGR (10, 20, 30) must arrive as RGBA (30, 20, 10, 255).
        Assert.Equal((4096, 2048), (frame.Width, frame.Height));
        Assert.Equal((30, 20, 10, 255), (frame.Data[0], frame.Data[1], frame.Data[2], frame.Data[3]));
    }

    [Fact]
    public void A_video_beyond_the_working_size_plays_scaled_down()
    {
        string path = _temp.File("large.avi");
        using (var writer = new VideoWriter(path, FourCC.MJPG, 10, new OpenCvSharp.Size(5000, 2000)))
        using (var picture = new Mat(2000, 5000, MatType.CV_8UC3, new Scalar(0, 128, 255)))
            for (int i = 0; i < 3; i++)
                writer.Write(picture);

        using var player = new VideoPlayer(path);
        // 2000 * 4096 / 5000 = 1638.4, which becomes 1638. The player must report the scaled size
        // before it plays.
        Assert.Equal((4096, 1638), (player.Info.Width, player.Info.Height));
        player.RealTime = false;
        Poll.Started(player.Play());
        RgbaFrame? frame = null;
        Poll.Until(() => (frame = player.TakeLatestFrame(out _)) is { Width: > 0 }, "a picture");
        Assert.Equal((4096, 1638), (frame!.Width, frame.Height));
    }
}
