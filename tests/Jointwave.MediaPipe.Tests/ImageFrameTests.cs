/*
 * Checks the row arithmetic of ImageFrame, how it copies pixels in and out, how it reads floats
 * and which shapes it refuses, and that the GPU entry points fail cleanly. Each test builds its
 * own frames and changes no shared state, so the tests can run in any order.
 */
using Xunit;

namespace Jointwave.MediaPipe.Tests;

public class ImageFrameTests
{
    [Theory]
    [InlineData(ImageFormat.Srgba, 4, 1)]
    [InlineData(ImageFormat.Srgb, 3, 1)]
    [InlineData(ImageFormat.Gray8, 1, 1)]
    [InlineData(ImageFormat.Vec32f1, 1, 4)]
    public void FormatsKnowTheirLayout(ImageFormat format, int channels, int depth)
    {
        var frame = new ImageFrame(format, 3, 2);
        Assert.Equal(channels, frame.NumberOfChannels);
        Assert.Equal(depth, frame.ByteDepth);
        // Without an explicit stride the rows are packed: Srgb at width 3 gives 3 * 3 * 1 = 9
        // bytes a row and 18 for both rows.
        Assert.Equal(3 * channels * depth, frame.WidthStep);
        Assert.Equal(frame.WidthStep * 2, frame.PixelData.Length);
    }

    [Fact]
    public void PixelsAreCopiedInAndRowPaddingIsDroppedOnTheWayOut()
    {
        // 2x2 RGBA with 4 bytes of padding per row.
        var source = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 0, 0, 0, 0, 9, 10, 11, 12, 13, 14, 15, 16, 0, 0, 0, 0 };
        // The stride of 12 is 2 pixels * 4 channels plus the 4 padding bytes.
        var frame = new ImageFrame(ImageFormat.Srgba, 2, 2, 12, source);
        // Changing the source afterwards shows that the frame holds its own copy, as it still
        // reads 1.
        source[0] = 99;
        Assert.Equal(1, frame.PixelData[0]);
        Assert.Equal(Enumerable.Range(1, 16).Select(i => (byte)i), frame.CopyPixels());
    }

    [Fact]
    public void FloatFramesGiveTheirValues()
    {
        var bytes = new byte[8];
        BitConverter.TryWriteBytes(bytes.AsSpan(0), 0.25f);
        BitConverter.TryWriteBytes(bytes.AsSpan(4), 1f);
        var frame = new ImageFrame(ImageFormat.Vec32f1, 2, 1, 8, bytes);
        Assert.Equal([0.25f, 1f], frame.CopyFloats());
        // A format without float values throws instead of having its bytes reinterpreted.
        Assert.Throws<InvalidOperationException>(() => new ImageFrame(ImageFormat.Gray8, 1, 1).CopyFloats());
    }

    /// <summary>
    /// Each row breaks one rule: no known format, a zero width, a stride of 7 under the 2 * 4 bytes
    /// a row needs, and 15 bytes where 8 * 2 are needed.
    /// </summary>
    [Theory]
    [InlineData(ImageFormat.Unknown, 2, 2, 8, 16)]
    [InlineData(ImageFormat.Srgba, 0, 2, 8, 16)]
    [InlineData(ImageFormat.Srgba, 2, 2, 7, 16)]
    [InlineData(ImageFormat.Srgba, 2, 2, 8, 15)]
    public void BadShapesAreRefused(ImageFormat format, int width, int height, int stride, int length) =>
        Assert.Throws<ArgumentException>(() => new ImageFrame(format, width, height, stride, new byte[length]));

    [Fact]
    public void GpuPathsReportThatTheyAreNotSupported()
    {
        Assert.False(GpuManager.IsInitialized);
        Assert.Equal(StatusCode.Unimplemented, GpuResources.Create().Status.Code);
        Assert.Contains("not supported on this machine", GpuResources.NotSupported.Message);
        Assert.Throws<NotSupportedException>(() => new GpuBuffer(1, 2, 2, GpuBufferFormat.kBGRA32));
        using var graph = new CalculatorGraph();
        // Even a null argument gives a status here, not an exception.
        Assert.Equal(StatusCode.Unimplemented, graph.SetGpuResources(null!).Code);
    }
}
