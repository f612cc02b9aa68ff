/*
 * Checks how ImageLoader turns picture files into RgbaFrame pixels, and how RgbaFrame manages its
 * buffer. Most inputs are small PNG files written through OpenCV into a temporary folder, with
 * colours chosen so that a swapped channel or row shows; the sample photo covers a real file and
 * stretching. Load returns a new frame, while LoadInto fills one the caller owns. Bad inputs must
 * give an exception of a set type that names the path.
 */
using Xunit;
using Jointwave.Devices.Images;
using OpenCvSharp;

namespace Jointwave.Devices.Tests.Images;

public sealed class ImageLoaderTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void ColourPicturesBecomeRgbaWithTheTopRowFirst()
    {
        // Top half red, bottom half blue (OpenCV stores BGR).
        string path = TestFiles.WritePng(_temp.File("halves.png"), 4, 4, MatType.CV_8UC3, m =>
        {
            // RowRange excludes its end, so this covers rows 0 and 1. The Mat it returns is a view
            // on m's pixels, so SetTo paints the picture itself.
            using (Mat top = m.RowRange(0, 2))
                top.SetTo(new Scalar(0, 0, 255));
            using (Mat bottom = m.RowRange(2, 4))
                bottom.SetTo(new Scalar(255, 0, 0));
        });

        RgbaFrame frame = ImageLoader.Load(path);

        // The stride is 4 pixels times 4 bytes, 16, with no padding between rows, so Data holds 64
        // bytes.
        Assert.Equal((4, 4, 16), (frame.Width, frame.Height, frame.Stride));
        Assert.Equal(frame.Stride * frame.Height, frame.Data.Length);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, frame.GetRow(0)[..4].ToArray());
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, frame.GetRow(3)[..4].ToArray());
    }

    [Theory]
    [InlineData("grey", new byte[] { 77, 77, 77, 255 })]
    [InlineData("bgra", new byte[] { 30, 20, 10, 128 })]
    [InlineData("grey16", new byte[] { 200, 200, 200, 255 })]
    public void OtherChannelLayoutsAreConverted(string kind, byte[] expectedPixel)
    {
        string path = kind switch
        {
            "grey" => TestFiles.WritePng(_temp.File("g.png"), 3, 2, MatType.CV_8UC1, m => m.SetTo(Scalar.All(77))),
            "bgra" => TestFiles.WritePng(_temp.File("a.png"), 3, 2, MatType.CV_8UC4, m => m.SetTo(new Scalar(10, 20, 30, 128))),
            _ => TestFiles.WritePng(_temp.File("g16.png"), 3, 2, MatType.CV_16UC1, m => m.SetTo(Scalar.All(200 * 256))),
        };

        RgbaFrame frame = ImageLoader.Load(path);

        Assert.Equal((3, 2), (frame.Width, frame.Height));
        // Reads the last pixel of the last row, bytes 8 to 11 of 12, which a wrong row length or
        // an unfinished conversion would spoil.
        Assert.Equal(expectedPixel, frame.GetRow(1)[^4..].ToArray());
    }

    [Fact]
    public void StretchesToTheAskedSizeAndLoadsTheSamplePhoto()
    {
        RgbaFrame photo = ImageLoader.Load(TestFiles.SamplePhoto);
        Assert.Equal((548, 342), (photo.Width, photo.Height));
        Assert.Contains(photo.Pixels.ToArray(), b => b != 0);

        // Already the asked size, so LoadInto must write into the existing array. The photo is 548
        // by 342, so filling a square means its proportions are not kept.
        var reused = new RgbaFrame(512, 512);
        byte[] before = reused.Data;
        ImageLoader.LoadInto(TestFiles.SamplePhoto, reused, 512, 512);
        Assert.Equal((512, 512), (reused.Width, reused.Height));
        Assert.Same(before, reused.Data);
    }

    [Theory]
    [InlineData("missing", typeof(FileNotFoundException))]
    [InlineData("directory", typeof(FileNotFoundException))]
    [InlineData("empty", typeof(InvalidDataException))]
    [InlineData("garbage", typeof(InvalidDataException))]
    [InlineData("truncated", typeof(InvalidDataException))]
    public void UnreadableFilesGiveClearErrors(string kind, Type expected)
    {
        string path = _temp.File(kind + ".png");
        // "missing" has no case on purpose: nothing is created at the path.
        switch (kind)
        {
            case "directory": Directory.CreateDirectory(path); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "garbage": File.WriteAllText(path, "this is not a picture"); break;
            case "truncated": File.WriteAllBytes(path, File.ReadAllBytes(TestFiles.SamplePhoto)[..20]); break;
        }

        // Assert.Throws wants the exact type; a derived exception would fail the test.
        Exception e = Assert.Throws(expected, () => ImageLoader.Load(path));
        Assert.Contains(path, e.Message);
    }

    [Fact]
    public void FrameKeepsItsBufferForTheSameSizeAndChecksRows()
    {
        var frame = new RgbaFrame(8, 2);
        byte[] data = frame.Data;
        frame.EnsureSize(8, 2);
        Assert.Same(data, frame.Data);
        frame.EnsureSize(4, 2);
        // 4 * 2 pixels of 4 bytes make 32: a smaller size gets an array of exactly that length,
        // not the old 64 bytes.
        Assert.Equal(32, frame.Data.Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => frame.GetRow(2));

        frame.Pixels.Fill(9);
        frame.FrameNumber = 5;
        // Starts without a size, so CopyTo has to size the target as well as copy pixels and
        // number.
        var copy = new RgbaFrame();
        frame.CopyTo(copy);
        Assert.Equal((4, 2, 5L), (copy.Width, copy.Height, copy.FrameNumber));
        Assert.Equal(frame.Data, copy.Data);
    }
}
