using OpenCvSharp;

namespace Jointwave.Devices.Images;

/// <summary>
/// Turns an OpenCV picture (grey, BGR or BGRA, 8 or 16 bits per channel) into an
/// <see cref="RgbaFrame"/>, optionally stretched to a given size. Keeps its scratch pictures
/// between calls, so converting a stream of same-sized pictures allocates no pixel memory.
/// One converter serves one thread; OpenCV itself works on that thread alone (<see cref="OpenCvThreads"/>).
/// </summary>
internal sealed class FrameConverter : IDisposable
{
    private readonly Mat _depthScratch = new();
    private readonly Mat _sizeScratch = new();

    /// <summary>
    /// Writes <paramref name="source"/> into <paramref name="destination"/>, top row first, or
    /// bottom row first when <paramref name="bottomRowFirst"/> is set (and noted on the frame).
    /// With a positive <paramref name="width"/> and <paramref name="height"/> the picture is
    /// stretched to that size (whatever its aspect ratio); otherwise it keeps its own size.
    /// </summary>
    public unsafe void Convert(Mat source, RgbaFrame destination, int width = 0, int height = 0, bool bottomRowFirst = false)
    {
        if (source.Empty())
            throw new ArgumentException("The picture is empty.", nameof(source));

        Mat picture = source;
        if (picture.Depth() != MatType.CV_8U)
        {
            // 16-bit pictures (some PNGs) keep their top byte; float pictures are taken as 0..1.
            double scale = picture.Depth() == MatType.CV_16U ? 1.0 / 256.0
                : picture.Depth() is MatType.CV_32F or MatType.CV_64F ? 255.0 : 1.0;
            picture.ConvertTo(_depthScratch, MatType.CV_8U, scale);
            picture = _depthScratch;
        }

        if (width > 0 && height > 0 && (picture.Width != width || picture.Height != height))
        {
            Cv2.Resize(picture, _sizeScratch, new Size(width, height), 0, 0, InterpolationFlags.Linear);
            picture = _sizeScratch;
        }

        ColorConversionCodes code = picture.Channels() switch
        {
            1 => ColorConversionCodes.GRAY2RGBA,
            3 => ColorConversionCodes.BGR2RGBA,
            4 => ColorConversionCodes.BGRA2RGBA,
            int n => throw new NotSupportedException($"Pictures with {n} channels are not supported."),
        };

        destination.EnsureSize(picture.Width, picture.Height);
        destination.BottomRowFirst = bottomRowFirst;
        if (bottomRowFirst && code == ColorConversionCodes.BGR2RGBA)
        {
            // The decoders' own output: swapped and flipped in one pass.
            long stride = picture.Step();
            long length = stride * (picture.Height - 1) + picture.Width * 3L;
            BgrToRgba.Convert(new ReadOnlySpan<byte>((void*)picture.Data, checked((int)length)), checked((int)stride),
                destination.Data, picture.Width, picture.Height, reverseRows: true);
            return;
        }
        fixed (byte* pixels = destination.Data)
        {
            using var target = Mat.FromPixelData(destination.Height, destination.Width, MatType.CV_8UC4, (IntPtr)pixels, destination.Stride);
            Cv2.CvtColor(picture, target, code);
            // Size and type match, so OpenCV writes in place; a reallocation would leave the
            // frame's own bytes stale without any error, so make sure it did not happen.
            if (target.Data != (IntPtr)pixels)
                throw new InvalidOperationException("OpenCV reallocated the frame buffer during conversion.");
            if (bottomRowFirst)
                Cv2.Flip(target, target, FlipMode.X);
        }
    }

    public void Dispose()
    {
        _depthScratch.Dispose();
        _sizeScratch.Dispose();
    }
}
