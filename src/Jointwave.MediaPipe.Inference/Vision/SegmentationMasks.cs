using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Jointwave.MediaPipe.Inference.Vision;

/// <summary>Puts a model's segmentation of a crop back onto the whole picture.</summary>
public static class SegmentationMasks
{
    private static readonly ParallelOptions Parallelism = new() { MaxDegreeOfParallelism = 8 };
    private const int RowsPerBand = 16;

    /// <summary>
    /// The mask of the oriented picture (<paramref name="width"/> x <paramref name="height"/>),
    /// seen through <paramref name="output"/>: each pixel takes the crop's probability at the
    /// same place (bilinear), and 0 outside the crop.
    /// </summary>
    public static FloatImage Compose(float[] crop, int cropSize, NormalizedRect region, int width, int height, ImageOrientation output)
    {
        var (ow, oh) = output.OutputSize(width, height);
        // Every pixel is written, so the (large) array need not be cleared first.
        var mask = new FloatImage(ow, oh, GC.AllocateUninitializedArray<float>(ow * oh));
        ComposeInto(mask.Data, crop, cropSize, region, width, height, output);
        return mask;
    }

    /// <summary>
    /// The mask of the picture as <see cref="Compose"/> makes it, as a one-channel float frame
    /// written straight into the frame's own pixels (no copy of a large mask): into a buffer of
    /// <paramref name="pool"/> when given (the frame then has the caller as its one holder), so
    /// that a mask per camera frame does not take fresh memory each time. With
    /// <paramref name="smoothing"/> the mask is smoothed with the ones before it, in place,
    /// before the frame is handed out.
    /// </summary>
    public static ImageFrame ComposeFrame(float[] crop, int cropSize, NormalizedRect region, int width, int height, ImageOrientation output,
        ImageFramePool? pool = null, SegmentationSmoother? smoothing = null)
    {
        var (ow, oh) = output.OutputSize(width, height);
        var job = (crop, cropSize, region, width, height, output, smoothing);
        if (pool is not null)
            return pool.Rent(ImageFormat.Vec32f1, ow, oh, job, static (bytes, mask) => Write(MemoryMarshal.Cast<byte, float>(bytes), mask));
        var bytes = GC.AllocateUninitializedArray<byte>(ow * oh * sizeof(float));
        Write(MemoryMarshal.Cast<byte, float>(bytes.AsSpan()), job);
        return ImageFrame.Adopt(ImageFormat.Vec32f1, ow, oh, ow * sizeof(float), bytes);
    }

    private static void Write(Span<float> target,
        (float[] Crop, int CropSize, NormalizedRect Region, int Width, int Height, ImageOrientation Output, SegmentationSmoother? Smoothing) mask)
    {
        ComposeInto(target, mask.Crop, mask.CropSize, mask.Region, mask.Width, mask.Height, mask.Output);
        if (mask.Smoothing is { } smoothing)
        {
            var (ow, oh) = mask.Output.OutputSize(mask.Width, mask.Height);
            smoothing.Apply(target, ow, oh);
        }
    }

    private static unsafe void ComposeInto(Span<float> target, float[] crop, int cropSize, NormalizedRect region, int width, int height, ImageOrientation output)
    {
        if (crop.Length < cropSize * cropSize) throw new ArgumentException("Crop mask is too small", nameof(crop));
        var (ow, oh) = output.OutputSize(width, height);
        fixed (float* pinned = target)
        {
            var mask = (nint)pinned;
            ComposeInto(mask, crop, cropSize, region, width, height, output, ow, oh);
        }
    }

    private static unsafe void ComposeInto(nint maskAddress, float[] crop, int cropSize, NormalizedRect region, int width, int height,
        ImageOrientation output, int ow, int oh)
    {
        // Output pixel -> oriented picture pixel -> crop pixel.
        var toCrop = Affine.CropToImage(region, cropSize, cropSize, width, height).Inverse()
            .After(Affine.OrientedToSource(output, width, height));
        int bands = (oh + RowsPerBand - 1) / RowsPerBand;
        // A crop that is not turned against the output rows (a mask of the whole picture, as the
        // selfie model gives) keeps one crop row per output row: each row blends its two crop rows
        // once, then takes two of those values per pixel. Where each column reads is worked out
        // once for all rows when the rows are not sheared either (as for the selfie mask).
        if (toCrop.D == 0)
        {
            bool sheared = toCrop.B != 0;
            var shared = sheared ? default : Columns(toCrop, cropSize, ow, 0, null);
            Parallel.For(0, bands, Parallelism, band =>
            {
                int end = Math.Min(oh, (band + 1) * RowsPerBand);
                var blended = new float[cropSize + BlendedPadding];
                var columns = sheared ? ColumnTaps.For(ow) : shared;
                var mask = new Span<float>((float*)maskAddress, ow * oh);
                for (int y = band * RowsPerBand; y < end; y++)
                {
                    if (sheared) Columns(toCrop, cropSize, ow, y, columns);
                    ComposeAlignedRow(crop, cropSize, toCrop, columns, mask.Slice(y * ow, ow), y, blended);
                }
            });
            return;
        }
        Parallel.For(0, bands, Parallelism, band =>
        {
            int end = Math.Min(oh, (band + 1) * RowsPerBand);
            var mask = new Span<float>((float*)maskAddress, ow * oh);
            for (int y = band * RowsPerBand; y < end; y++)
                ComposeRow(crop, cropSize, toCrop, mask.Slice(y * ow, ow), y);
        });
    }

    /// <summary>
    /// A blended crop row holds a zero tap on either side of the crop's columns (as beyond the
    /// crop), then zeros that the columns wholly beyond the crop read, as far as a window of
    /// eight taps from the last of them reaches (<see cref="ColumnTaps.Windowed"/>).
    /// </summary>
    private const int BlendedPadding = 12;

    /// <summary>
    /// Where each output column reads a blended crop row (<see cref="ComposeAlignedRow"/>): the
    /// index of its left tap and the fraction towards the right one. When the picture is larger
    /// than the crop, eight neighbouring columns read at most eight neighbouring taps: then each
    /// group of eight has the first tap of its window (<see cref="Start"/>) and each column its
    /// place in it (<see cref="Offset"/>), so a row takes its taps with two in-register permutes
    /// per eight pixels instead of two gathers, which are slow on some processors.
    /// </summary>
    private readonly record struct ColumnTaps(int[] Index, float[] Fraction, int[] Start, int[] Offset)
    {
        /// <summary>Every whole group of eight columns reads within its window.</summary>
        public bool Windowed { get; init; }

        public static ColumnTaps For(int width) => new(new int[width], new float[width], new int[width / 8], new int[width]);
    }

    /// <summary>The taps of output row <paramref name="y"/>'s columns, into <paramref name="into"/> or new arrays.</summary>
    private static ColumnTaps Columns(Affine m, int size, int width, int y, ColumnTaps? into)
    {
        var taps = into ?? ColumnTaps.For(width);
        var index = taps.Index;
        var fraction = taps.Fraction;
        float cx0 = m.A * 0.5f + m.B * (y + 0.5f) + m.C - 0.5f;
        for (int x = 0; x < width; x++)
        {
            float cx = cx0 + m.A * x;
            int ix = (int)MathF.Floor(cx);
            if (ix < -1 || ix >= size)
            {
                index[x] = size + 2;
                fraction[x] = 0;
            }
            else
            {
                index[x] = ix + 1;
                fraction[x] = cx - ix;
            }
        }
        bool windowed = true;
        for (int g = 0; g + 8 <= width; g += 8)
        {
            int low = index[g], high = index[g];
            for (int k = 1; k < 8; k++)
            {
                low = Math.Min(low, index[g + k]);
                high = Math.Max(high, index[g + k]);
            }
            taps.Start[g / 8] = low;
            for (int k = 0; k < 8; k++)
                taps.Offset[g + k] = index[g + k] - low;
            windowed &= high - low < 8;
        }
        return taps with { Windowed = windowed };
    }

    /// <summary>
    /// One output row of a crop whose rows run along the output's rows (<see cref="Affine.D"/> = 0):
    /// the crop row pair at this row's height is blended into <paramref name="blended"/>, then
    /// each pixel blends the two values its column reads (<paramref name="columns"/>, of this row).
    /// </summary>
    private static unsafe void ComposeAlignedRow(float[] crop, int size, Affine m, ColumnTaps columns, Span<float> row, int y, float[] blended)
    {
        int width = row.Length;
        float cy = m.D * 0.5f + m.E * (y + 0.5f) + m.F - 0.5f;
        int iy = (int)MathF.Floor(cy);
        float fy = cy - iy;
        if (!(iy >= -1 && iy < size))
        {
            row.Clear();
            return;
        }
        // blended[k + 1] is the crop's column k at this height; the taps around them are zeros.
        blended[0] = blended[size + 1] = blended[size + 2] = blended[size + 3] = 0;
        int k = 0;
        if (Vector256.IsHardwareAccelerated && iy >= 0 && iy + 1 < size)
        {
            // Both rows inside the crop: eight columns at a time, the same sums as below.
            fixed (float* c = crop)
            fixed (float* into = blended)
            {
                float* top = c + iy * size, bottom = top + size;
                var f = Vector256.Create(fy);
                for (; k + Vector256<float>.Count <= size; k += Vector256<float>.Count)
                {
                    var t = Vector256.Load(top + k);
                    (t + (Vector256.Load(bottom + k) - t) * f).Store(into + k + 1);
                }
            }
        }
        for (; k < size; k++)
        {
            float top = iy >= 0 ? crop[iy * size + k] : 0;
            float bottom = iy + 1 < size ? crop[(iy + 1) * size + k] : 0;
            blended[k + 1] = top + (bottom - top) * fy;
        }
        fixed (float* b = blended)
        fixed (int* index = columns.Index)
        fixed (float* fraction = columns.Fraction)
        fixed (int* start = columns.Start)
        fixed (int* offset = columns.Offset)
        fixed (float* target = row)
        {
            int x = 0;
            if (Avx2.IsSupported && columns.Windowed)
            {
                // The same values as the gathers below take, from the window of eight taps (and the
                // eight after its first) that the group reads.
                for (; x + Vector256<float>.Count <= width; x += Vector256<float>.Count)
                {
                    float* window = b + start[x / Vector256<float>.Count];
                    var place = Avx.LoadVector256(offset + x);
                    var left = Avx2.PermuteVar8x32(Avx.LoadVector256(window), place);
                    var right = Avx2.PermuteVar8x32(Avx.LoadVector256(window + 1), place);
                    (left + (right - left) * Avx.LoadVector256(fraction + x)).Store(target + x);
                }
            }
            else if (Avx2.IsSupported)
            {
                for (; x + Vector256<float>.Count <= width; x += Vector256<float>.Count)
                {
                    var i = Avx.LoadVector256(index + x);
                    var left = Avx2.GatherVector256(b, i, sizeof(float));
                    var right = Avx2.GatherVector256(b + 1, i, sizeof(float));
                    (left + (right - left) * Avx.LoadVector256(fraction + x)).Store(target + x);
                }
            }
            for (; x < width; x++)
            {
                float left = b[index[x]], right = b[index[x] + 1];
                target[x] = left + (right - left) * fraction[x];
            }
        }
    }

    private static unsafe void ComposeRow(float[] crop, int size, Affine m, Span<float> target, int y)
    {
        int width = target.Length;
        // Crop coordinates (pixel centres) along the row are cx0 + A x and cy0 + D x; only the
        // stretch where they fall inside the crop (with a pixel's margin for the blend) is visited.
        float cx0 = m.A * 0.5f + m.B * (y + 0.5f) + m.C - 0.5f;
        float cy0 = m.D * 0.5f + m.E * (y + 0.5f) + m.F - 0.5f;
        float from = 0, to = width;
        int x0 = 0, x1 = 0;
        if (Clip(cx0, m.A, -1, size, ref from, ref to) && Clip(cy0, m.D, -1, size, ref from, ref to))
        {
            x0 = Math.Clamp((int)MathF.Floor(from), 0, width);
            x1 = Math.Clamp((int)MathF.Ceiling(to), x0, width);
        }
        target[..x0].Clear();
        target[x1..].Clear();
        fixed (float* src = crop)
        fixed (float* row = target)
        {
            for (int x = x0; x < x1; x++)
            {
                float cx = cx0 + m.A * x, cy = cy0 + m.D * x;
                int ix = (int)MathF.Floor(cx), iy = (int)MathF.Floor(cy);
                float fx = cx - ix, fy = cy - iy;
                if ((uint)ix < (uint)(size - 1) && (uint)iy < (uint)(size - 1))
                {
                    float* p = src + iy * size + ix;
                    float top = p[0] + (p[1] - p[0]) * fx;
                    float bottom = p[size] + (p[size + 1] - p[size]) * fx;
                    row[x] = top + (bottom - top) * fy;
                }
                else if (ix >= -1 && iy >= -1 && ix < size && iy < size)
                {
                    // On the crop's edge: taps outside it count as 0.
                    row[x] = Tap(src, size, ix, iy) * (1 - fx) * (1 - fy) + Tap(src, size, ix + 1, iy) * fx * (1 - fy)
                           + Tap(src, size, ix, iy + 1) * (1 - fx) * fy + Tap(src, size, ix + 1, iy + 1) * fx * fy;
                }
                else
                {
                    row[x] = 0;
                }
            }
        }
    }

    private static unsafe float Tap(float* src, int size, int x, int y) =>
        (uint)x < (uint)size && (uint)y < (uint)size ? src[y * size + x] : 0f;

    /// <summary>Narrows [from, to) to the x where low &lt; start + step x &lt; high; false when empty.</summary>
    private static bool Clip(float start, float step, float low, float high, ref float from, ref float to)
    {
        if (MathF.Abs(step) < 1e-12f)
            return start > low && start < high;
        float a = (low - start) / step, b = (high - start) / step;
        if (a > b) (a, b) = (b, a);
        from = Math.Max(from, a - 1);
        to = Math.Min(to, b + 1);
        return from < to;
    }
}
