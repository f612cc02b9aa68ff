using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Jointwave.MediaPipe.Inference.Pose;

/// <summary>What a crop sees beyond the edge of the picture.</summary>
public enum BorderMode
{
    /// <summary>Black.</summary>
    Zero,
    /// <summary>The nearest edge pixel, repeated outwards.</summary>
    Replicate,
}

/// <summary>
/// Fills a model's NHWC float input from a picture through an affine map, with bilinear
/// interpolation; beyond the picture's edge it sees black or the repeated edge. The picture's orientation, the crop and
/// the letterbox are all folded into the one map, so no intermediate picture is made.
/// </summary>
public static class TensorSampler
{
    private const int RowsPerBand = 32;
    /// <summary>How many pixels ahead the crop asks for the picture's cache lines.</summary>
    private const int PrefetchDistance = 8;
    private static readonly ParallelOptions Parallelism = new() { MaxDegreeOfParallelism = 4 };

    /// <summary>
    /// Writes <paramref name="tensorWidth"/> x <paramref name="tensorHeight"/> RGB values to
    /// <paramref name="tensor"/>, each channel as <c>byte * scale + offset</c>.
    /// <paramref name="tensorToSource"/> maps tensor pixel coordinates (pixel corners) to source
    /// pixel coordinates. Bands of rows are filled in parallel.
    /// </summary>
    public static void Sample(ImageBuffer source, Affine tensorToSource, float[] tensor, int tensorWidth, int tensorHeight,
        float scale, float offset, BorderMode border = BorderMode.Zero)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (tensor.Length < tensorWidth * tensorHeight * 3)
            throw new ArgumentException("Tensor buffer is too small", nameof(tensor));
        int bands = (tensorHeight + RowsPerBand - 1) / RowsPerBand;
        Parallel.For(0, bands, Parallelism, band =>
        {
            int end = Math.Min(tensorHeight, (band + 1) * RowsPerBand);
            for (int ty = band * RowsPerBand; ty < end; ty++)
            {
                if (source.Format == PixelFormat.Rgba32 && Sse41.IsSupported)
                    SampleRowRgbaVector(source, tensorToSource, tensor, tensorWidth, ty, scale, offset, border);
                else
                    SampleRow(source, tensorToSource, tensor, tensorWidth, ty, scale, offset, border);
            }
        });
    }

    private static unsafe void SampleRow(ImageBuffer source, Affine m, float[] tensor, int tensorWidth, int ty, float scale, float offset, BorderMode border)
    {
        int stride = source.Stride, bpp = source.BytesPerPixel, w = source.Width, h = source.Height;
        // Centre of the first pixel of the row, in source pixel-centre coordinates.
        float sx = m.A * 0.5f + m.B * (ty + 0.5f) + m.C - 0.5f;
        float sy = m.D * 0.5f + m.E * (ty + 0.5f) + m.F - 0.5f;
        fixed (byte* own = source.OwnArray)
        fixed (float* row = &tensor[ty * tensorWidth * 3])
        {
            byte* data = source.PixelsOr(own);
            float* o = row;
            for (int tx = 0; tx < tensorWidth; tx++, sx += m.A, sy += m.D, o += 3)
            {
                int x0 = (int)MathF.Floor(sx), y0 = (int)MathF.Floor(sy);
                float fx = sx - x0, fy = sy - y0;
                float w00 = (1 - fx) * (1 - fy), w01 = fx * (1 - fy), w10 = (1 - fx) * fy, w11 = fx * fy;
                if ((uint)x0 < (uint)(w - 1) && (uint)y0 < (uint)(h - 1))
                {
                    byte* p = data + y0 * stride + x0 * bpp;
                    byte* q = p + stride;
                    o[0] = (p[0] * w00 + p[bpp] * w01 + q[0] * w10 + q[bpp] * w11) * scale + offset;
                    o[1] = (p[1] * w00 + p[bpp + 1] * w01 + q[1] * w10 + q[bpp + 1] * w11) * scale + offset;
                    o[2] = (p[2] * w00 + p[bpp + 2] * w01 + q[2] * w10 + q[bpp + 2] * w11) * scale + offset;
                }
                else
                {
                    // On the edge or beyond it: see SamplePixel.
                    SamplePixel(data, stride, bpp, w, h, sx, sy, o, scale, offset, border);
                }
            }
        }
    }

    /// <summary>
    /// The same as <see cref="SampleRow"/> for RGBA pictures, with the four channels of a pixel
    /// in one vector: each tap is one 32-bit load widened to four floats.
    /// </summary>
    private static unsafe void SampleRowRgbaVector(ImageBuffer source, Affine m, float[] tensor, int tensorWidth, int ty, float scale, float offset, BorderMode border)
    {
        int stride = source.Stride, w = source.Width, h = source.Height;
        float sx = m.A * 0.5f + m.B * (ty + 0.5f) + m.C - 0.5f;
        float sy = m.D * 0.5f + m.E * (ty + 0.5f) + m.F - 0.5f;
        var vScale = Vector128.Create(scale);
        var vOffset = Vector128.Create(offset);
        fixed (byte* own = source.OwnArray)
        fixed (float* row = &tensor[ty * tensorWidth * 3])
        {
            byte* data = source.PixelsOr(own);
            float* o = row;
            // The last pixel of a row is written channel by channel: a vector store would reach
            // one float past the end of the row (and of the tensor).
            int vectorPixels = tensorWidth - 1;
            // A crop walks the picture across its rows, so nearly every pixel needs two cache lines
            // that the hardware prefetcher did not guess; ask for them a few pixels ahead.
            float ax = PrefetchDistance * m.A, ay = PrefetchDistance * m.D;
            for (int tx = 0; tx < tensorWidth; tx++, sx += m.A, sy += m.D, o += 3)
            {
                int px = (int)(sx + ax), py = (int)(sy + ay);
                if ((uint)px < (uint)w && (uint)py < (uint)(h - 1))
                {
                    byte* ahead = data + py * stride + px * 4;
                    Sse.Prefetch0(ahead);
                    Sse.Prefetch0(ahead + stride);
                }
                int x0 = (int)MathF.Floor(sx), y0 = (int)MathF.Floor(sy);
                if (tx < vectorPixels && (uint)x0 < (uint)(w - 1) && (uint)y0 < (uint)(h - 1))
                {
                    float fx = sx - x0, fy = sy - y0;
                    byte* p = data + y0 * stride + x0 * 4;
                    byte* q = p + stride;
                    var v00 = Sse2.ConvertToVector128Single(Sse41.ConvertToVector128Int32(p));
                    var v01 = Sse2.ConvertToVector128Single(Sse41.ConvertToVector128Int32(p + 4));
                    var v10 = Sse2.ConvertToVector128Single(Sse41.ConvertToVector128Int32(q));
                    var v11 = Sse2.ConvertToVector128Single(Sse41.ConvertToVector128Int32(q + 4));
                    var top = v00 + (v01 - v00) * Vector128.Create(fx);
                    var bottom = v10 + (v11 - v10) * Vector128.Create(fx);
                    var value = (top + (bottom - top) * Vector128.Create(fy)) * vScale + vOffset;
                    value.Store(o);
                }
                else
                {
                    SamplePixel(data, stride, 4, w, h, sx, sy, o, scale, offset, border);
                }
            }
        }
    }

    private static unsafe void SamplePixel(byte* data, int stride, int bpp, int w, int h, float sx, float sy, float* o, float scale, float offset, BorderMode border)
    {
        if (border == BorderMode.Replicate)
        {
            // Clamping the position to the outermost pixel centres repeats the edge outwards.
            sx = Math.Clamp(sx, 0, w - 1);
            sy = Math.Clamp(sy, 0, h - 1);
        }
        int x0 = (int)MathF.Floor(sx), y0 = (int)MathF.Floor(sy);
        if (x0 < -1 || y0 < -1 || x0 >= w || y0 >= h)
        {
            o[0] = o[1] = o[2] = offset;
            return;
        }
        float fx = sx - x0, fy = sy - y0;
        float r = 0, g = 0, b = 0;
        Tap(data, stride, bpp, w, h, x0, y0, (1 - fx) * (1 - fy), ref r, ref g, ref b);
        Tap(data, stride, bpp, w, h, x0 + 1, y0, fx * (1 - fy), ref r, ref g, ref b);
        Tap(data, stride, bpp, w, h, x0, y0 + 1, (1 - fx) * fy, ref r, ref g, ref b);
        Tap(data, stride, bpp, w, h, x0 + 1, y0 + 1, fx * fy, ref r, ref g, ref b);
        o[0] = r * scale + offset;
        o[1] = g * scale + offset;
        o[2] = b * scale + offset;
    }

    private static unsafe void Tap(byte* data, int stride, int bpp, int w, int h, int x, int y, float weight, ref float r, ref float g, ref float b)
    {
        if ((uint)x >= (uint)w || (uint)y >= (uint)h) return;
        byte* p = data + y * stride + x * bpp;
        r += p[0] * weight;
        g += p[1] * weight;
        b += p[2] * weight;
    }
}
