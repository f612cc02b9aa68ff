using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Jointwave.MediaPipe.Inference.Vision;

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
/// <remarks>
/// The tensor pixel <c>(tx, ty)</c> reads the source at the pixel-centre position
/// <c>sx = A * tx + rowX(ty)</c>, <c>sy = D * tx + rowY(ty)</c> with
/// <c>rowX(ty) = A * 0.5 + B * (ty + 0.5) + C - 0.5</c> (and likewise for y), all in float and in
/// that order (<see cref="RowOrigin"/>), so that every path computes the very same positions.
/// </remarks>
public static class TensorSampler
{
    /// <summary>Positions are worked out for this many pixels at once, then the pixels are read.</summary>
    private const int Block = 8;
    /// <summary>Rows a thread takes at a time: some 15 microseconds of work for rows of 256 pixels.</summary>
    private const int ChunkRows = 8;
    /// <summary>
    /// Pixels per helper thread below which another thread is not asked for: waking one takes tens
    /// of microseconds, about what a few thousand pixels take to sample.
    /// </summary>
    private const int PixelsPerThread = 8 * 1024;
    /// <summary>
    /// Threads in all by default, the caller's included. A crop from a frame that is not in the
    /// cache waits on memory more than it computes, so more threads than the models' four still
    /// pay; the models run between crops, not beside them, and helpers that wake late find no rows
    /// left. A caller fed at a camera's pace may ask for fewer: waking helpers costs more CPU in
    /// all than the crop itself.
    /// </summary>
    public const int DefaultThreads = 6;

    /// <summary>
    /// The rotated crop every model input is made of: the region <paramref name="region"/> of the
    /// picture <paramref name="source"/> seen through <paramref name="orientation"/> (the region is
    /// normalised to the oriented picture), stretched to the tensor, sampled straight from the
    /// source's pixels.
    /// </summary>
    public static void SampleRegion(ImageBuffer source, ImageOrientation orientation, NormalizedRect region, float[] tensor,
        int tensorWidth, int tensorHeight, float scale, float offset, BorderMode border = BorderMode.Zero, int threads = DefaultThreads)
    {
        ArgumentNullException.ThrowIfNull(source);
        var (w, h) = orientation.OutputSize(source.Width, source.Height);
        var map = Affine.OrientedToSource(orientation, source.Width, source.Height)
            .After(Affine.CropToImage(region, tensorWidth, tensorHeight, w, h));
        Sample(source, map, tensor, tensorWidth, tensorHeight, scale, offset, border, threads);
    }

    /// <summary>
    /// Writes <paramref name="tensorWidth"/> x <paramref name="tensorHeight"/> RGB values to
    /// <paramref name="tensor"/>, each channel as <c>byte * scale + offset</c>.
    /// <paramref name="tensorToSource"/> maps tensor pixel coordinates (pixel corners) to source
    /// pixel coordinates. Large tensors are shared with pool threads, up to <paramref name="threads"/>
    /// in all.
    /// </summary>
    public static void Sample(ImageBuffer source, Affine tensorToSource, float[] tensor, int tensorWidth, int tensorHeight,
        float scale, float offset, BorderMode border = BorderMode.Zero, int threads = DefaultThreads)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(tensor);
        ArgumentOutOfRangeException.ThrowIfLessThan(threads, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(tensorWidth);
        ArgumentOutOfRangeException.ThrowIfNegative(tensorHeight);
        if (tensor.Length < (long)tensorWidth * tensorHeight * 3)
            throw new ArgumentException("Tensor buffer is too small", nameof(tensor));
        if (tensorWidth == 0 || tensorHeight == 0) return;
        var job = new Job(source, tensorToSource, tensor, tensorWidth, tensorHeight, scale, offset, border);
        int chunks = (tensorHeight + ChunkRows - 1) / ChunkRows;
        int helpers = Math.Min(Math.Min(threads, Environment.ProcessorCount) - 1, Math.Min(chunks - 1, tensorWidth * tensorHeight / PixelsPerThread));
        // The calling thread starts at once and helpers join as they wake, each taking the next few
        // rows: on a busy or virtual machine a pool thread can take a good part of the whole job to
        // wake, and fixed shares would leave the caller waiting for the last one.
        for (int i = 0; i < helpers; i++) ThreadPool.UnsafeQueueUserWorkItem(static j => j.Work(), job, preferLocal: false);
        job.Work();
        job.WaitUntilDone();
    }

    /// <summary>The source position of tensor pixel (0, <paramref name="ty"/>), in source pixel-centre coordinates.</summary>
    internal static (float X, float Y) RowOrigin(Affine m, int ty) =>
        (m.A * 0.5f + m.B * (ty + 0.5f) + m.C - 0.5f, m.D * 0.5f + m.E * (ty + 0.5f) + m.F - 0.5f);

    /// <summary>One call's work, shared by the threads that fill its rows.</summary>
    private sealed class Job(ImageBuffer source, Affine m, float[] tensor, int tensorWidth, int tensorHeight,
        float scale, float offset, BorderMode border)
    {
        private int _nextRow;
        private int _rowsDone;
        private Exception? _failure;

        /// <summary>Takes chunks of rows until none is left.</summary>
        public void Work()
        {
            while (true)
            {
                int first = Interlocked.Add(ref _nextRow, ChunkRows) - ChunkRows;
                if (first >= tensorHeight) return;
                int end = Math.Min(tensorHeight, first + ChunkRows);
                try
                {
                    Rows(first, end);
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref _failure, e, null);
                }
                finally
                {
                    Interlocked.Add(ref _rowsDone, end - first);
                }
            }
        }

        /// <summary>Waits for the chunks helpers took (a few microseconds each); a failure in any is thrown here.</summary>
        public void WaitUntilDone()
        {
            var spinner = new SpinWait();
            while (Volatile.Read(ref _rowsDone) < tensorHeight) spinner.SpinOnce(sleep1Threshold: -1);
            if (_failure is { } failure) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }

        public unsafe void Rows(int first, int end)
        {
            int w = source.Width, h = source.Height, stride = source.Stride, bpp = source.BytesPerPixel;
            // Byte offsets of the fast path are 32-bit; a larger picture takes the plain path throughout.
            bool offsetsFit = (long)stride * h < int.MaxValue;
            bool vector = offsetsFit && Sse41.IsSupported;
            // A repeated edge is a position clamped to the outermost pixel centres; a picture at least
            // two pixels each way has a 2 x 2 block of taps around every clamped position.
            bool clamp = border == BorderMode.Replicate && w >= 2 && h >= 2;
            bool prefetch = offsetsFit && Avx2.IsSupported && h >= 2;
            int* fetch = stackalloc int[Block];
            int* offsets = stackalloc int[Block];
            float* fractionX = stackalloc float[Block], fractionY = stackalloc float[Block];
            var positions = new Positions(new Span<int>(offsets, Block), stackalloc float[Block], stackalloc float[Block],
                new Span<float>(fractionX, Block), new Span<float>(fractionY, Block));
            bool blocks = vector && bpp == 4 && Avx2.IsSupported;
            fixed (byte* own = source.OwnArray)
            fixed (float* t = tensor)
            {
                byte* data = source.PixelsOr(own);
                var image = new Source(data, w, h, stride, bpp);
                for (int ty = first; ty < end; ty++)
                {
                    var (rowX, rowY) = RowOrigin(m, ty);
                    float* row = t + (long)ty * tensorWidth * 3;
                    for (int tx = 0; tx < tensorWidth; tx += Block)
                    {
                        int count = Math.Min(Block, tensorWidth - tx);
                        uint inside = offsetsFit ? positions.Find(image, m.A, m.D, rowX, rowY, tx, count, clamp) : positions.Only(m.A, m.D, rowX, rowY, tx, count);
                        float* o = row + tx * 3;
                        if (prefetch) Prefetch(image, m.A, m.D, rowX, rowY, tx + PrefetchAhead, fetch);
                        if (blocks && inside == (1u << count) - 1)
                        {
                            // The common case, every pixel of the block inside: a loop of its own,
                            // whose few values all stay in registers.
                            int last = tx + count == tensorWidth ? count - 1 : count;
                            InteriorBlock(data, stride, offsets, fractionX, fractionY, o, last, scale, offset);
                            if (last < count)
                                InteriorScalar(image, data + offsets[last], fractionX[last], fractionY[last], o + 3 * last, scale, offset);
                            continue;
                        }
                        for (int k = 0; k < count; k++, o += 3)
                        {
                            if ((inside & (1u << k)) == 0)
                                SamplePixel(image, positions.X[k], positions.Y[k], o, scale, offset, border);
                            // A vector store writes a fourth float, which the next pixel overwrites; the
                            // row's last pixel has none after it in this band, so it is written channel by channel.
                            else if (vector && tx + k < tensorWidth - 1)
                                InteriorVector(image, data + positions.Offsets[k], positions.FractionX[k], positions.FractionY[k], o, scale, offset);
                            else
                                InteriorScalar(image, data + positions.Offsets[k], positions.FractionX[k], positions.FractionY[k], o, scale, offset);
                        }
                    }
                }
            }
        }
    }

    /// <summary>
    /// How many pixels ahead a row asks for the picture's cache lines. A crop walks the picture
    /// across its rows, several pixels per step for a body filling the frame, so nearly every pixel
    /// needs two fresh cache lines that the hardware prefetcher does not guess.
    /// </summary>
    private const int PrefetchAhead = 2 * Block;

    /// <summary>Asks for the cache lines of the top taps and of the row below them for the block of pixels from <paramref name="tx"/> on (clamped into the picture).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Prefetch(in Source s, float a, float d, float rowX, float rowY, int tx, int* fetch)
    {
        var (sx, sy) = BlockPositions(a, d, rowX, rowY, tx);
        var x0 = Avx2.Min(Avx2.Max(Avx.ConvertToVector256Int32WithTruncation(sx), Vector256<int>.Zero), Vector256.Create(s.Width - 1));
        var y0 = Avx2.Min(Avx2.Max(Avx.ConvertToVector256Int32WithTruncation(sy), Vector256<int>.Zero), Vector256.Create(s.Height - 2));
        (Avx2.MultiplyLow(y0, Vector256.Create(s.Stride)) + Avx2.MultiplyLow(x0, Vector256.Create(s.BytesPerPixel))).Store(fetch);
        for (int k = 0; k < Block; k++)
        {
            byte* p = s.Data + fetch[k];
            Sse.Prefetch0(p);
            Sse.Prefetch0(p + s.Stride);
        }
    }

    /// <summary>The source positions of the <see cref="Block"/> pixels of a row from <paramref name="tx"/> on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (Vector256<float> X, Vector256<float> Y) BlockPositions(float a, float d, float rowX, float rowY, int tx)
    {
        var index = Vector256.Create((float)tx) + Vector256.Create(0f, 1, 2, 3, 4, 5, 6, 7);
        return (index * Vector256.Create(a) + Vector256.Create(rowX), index * Vector256.Create(d) + Vector256.Create(rowY));
    }

    /// <summary>The picture as the inner loops read it.</summary>
    private readonly unsafe struct Source(byte* data, int width, int height, int stride, int bytesPerPixel)
    {
        public readonly byte* Data = data;
        public readonly int Width = width, Height = height, Stride = stride, BytesPerPixel = bytesPerPixel;
    }

    /// <summary>
    /// Where up to <see cref="Block"/> pixels of a row read the source: their positions, and for
    /// those whose four taps lie in the picture, the byte offset of the top-left tap and the
    /// interpolation fractions.
    /// </summary>
    private readonly ref struct Positions(Span<int> offsets, Span<float> x, Span<float> y, Span<float> fractionX, Span<float> fractionY)
    {
        public readonly Span<int> Offsets = offsets;
        public readonly Span<float> X = x, Y = y, FractionX = fractionX, FractionY = fractionY;

        /// <summary>
        /// Fills the block of <paramref name="count"/> pixels from <paramref name="tx"/> on; returns a bit per
        /// pixel with its taps in the picture. With <paramref name="clamp"/> every pixel reads
        /// its clamped position, and the top-left tap is moved in from the last column or row (with
        /// a fraction of 1), so every pixel takes the fast path.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public unsafe uint Find(in Source s, float a, float d, float rowX, float rowY, int tx, int count, bool clamp)
        {
            if (Avx2.IsSupported && count == Block)
            {
                var (sx, sy) = BlockPositions(a, d, rowX, rowY, tx);
                Vector256<int> x0, y0;
                uint inside;
                if (clamp)
                {
                    // Avx.Max and Avx.Min give their second operand for a NaN, so even that stays in the picture.
                    sx = Avx.Min(Avx.Max(sx, Vector256<float>.Zero), Vector256.Create((float)(s.Width - 1)));
                    sy = Avx.Min(Avx.Max(sy, Vector256<float>.Zero), Vector256.Create((float)(s.Height - 1)));
                    x0 = Avx2.Min(Avx.ConvertToVector256Int32WithTruncation(sx), Vector256.Create(s.Width - 2));
                    y0 = Avx2.Min(Avx.ConvertToVector256Int32WithTruncation(sy), Vector256.Create(s.Height - 2));
                    inside = (1u << Block) - 1;
                }
                else
                {
                    x0 = Avx.ConvertToVector256Int32WithTruncation(Avx.RoundToNegativeInfinity(sx));
                    y0 = Avx.ConvertToVector256Int32WithTruncation(Avx.RoundToNegativeInfinity(sy));
                    // Unsigned comparisons through the sign bit: negative positions (and the conversion's
                    // out-of-range value) fail like positions past the edge.
                    var bias = Vector256.Create(int.MinValue);
                    var okX = Avx2.CompareGreaterThan(Vector256.Create(s.Width - 1) ^ bias, x0 ^ bias);
                    var okY = Avx2.CompareGreaterThan(Vector256.Create(s.Height - 1) ^ bias, y0 ^ bias);
                    inside = (uint)Avx.MoveMask((okX & okY).AsSingle());
                }
                fixed (float* px = X, py = Y, fx = FractionX, fy = FractionY)
                fixed (int* off = Offsets)
                {
                    sx.Store(px);
                    sy.Store(py);
                    (sx - Avx.ConvertToVector256Single(x0)).Store(fx);
                    (sy - Avx.ConvertToVector256Single(y0)).Store(fy);
                    (Avx2.MultiplyLow(y0, Vector256.Create(s.Stride)) + Avx2.MultiplyLow(x0, Vector256.Create(s.BytesPerPixel))).Store(off);
                }
                return inside;
            }
            uint found = 0;
            for (int k = 0; k < count; k++)
            {
                float sx = a * (float)(tx + k) + rowX, sy = d * (float)(tx + k) + rowY;
                int x0, y0;
                if (clamp)
                {
                    sx = Math.Clamp(sx, 0, s.Width - 1);
                    sy = Math.Clamp(sy, 0, s.Height - 1);
                    x0 = Math.Min((int)sx, s.Width - 2);
                    y0 = Math.Min((int)sy, s.Height - 2);
                }
                else
                {
                    x0 = (int)MathF.Floor(sx);
                    y0 = (int)MathF.Floor(sy);
                }
                X[k] = sx;
                Y[k] = sy;
                if ((uint)x0 < (uint)(s.Width - 1) && (uint)y0 < (uint)(s.Height - 1))
                {
                    found |= 1u << k;
                    Offsets[k] = y0 * s.Stride + x0 * s.BytesPerPixel;
                    FractionX[k] = sx - x0;
                    FractionY[k] = sy - y0;
                }
            }
            return found;
        }

        /// <summary>Only the positions, for the plain path of every pixel.</summary>
        public uint Only(float a, float d, float rowX, float rowY, int tx, int count)
        {
            for (int k = 0; k < count; k++)
            {
                X[k] = a * (float)(tx + k) + rowX;
                Y[k] = d * (float)(tx + k) + rowY;
            }
            return 0;
        }
    }

    /// <summary>
    /// A pixel whose four taps lie in the picture, the four channels of a tap widened into one
    /// vector. Writes four floats (the fourth is junk for the next pixel to overwrite).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void InteriorVector(in Source s, byte* p, float fx, float fy, float* o, float scale, float offset)
    {
        byte* q = p + s.Stride;
        Vector128<float> v00, v01, v10, v11;
        if (s.BytesPerPixel == 4)
        {
            v00 = Widen(Unsafe.ReadUnaligned<uint>(p));
            v01 = Widen(Unsafe.ReadUnaligned<uint>(p + 4));
            v10 = Widen(Unsafe.ReadUnaligned<uint>(q));
            v11 = Widen(Unsafe.ReadUnaligned<uint>(q + 4));
        }
        else
        {
            // Three-byte pixels: the right-hand taps are read from one byte before them and shifted,
            // so no read goes past the tap's own last byte (which may be the picture's last).
            v00 = Widen(Unsafe.ReadUnaligned<uint>(p));
            v01 = Widen(Unsafe.ReadUnaligned<uint>(p + 2) >> 8);
            v10 = Widen(Unsafe.ReadUnaligned<uint>(q));
            v11 = Widen(Unsafe.ReadUnaligned<uint>(q + 2) >> 8);
        }
        var vfx = Vector128.Create(fx);
        var top = v00 + (v01 - v00) * vfx;
        var bottom = v10 + (v11 - v10) * vfx;
        var value = (top + (bottom - top) * Vector128.Create(fy)) * Vector128.Create(scale) + Vector128.Create(offset);
        value.Store(o);
    }

    /// <summary>
    /// <paramref name="count"/> four-byte pixels of a block whose taps all lie in the picture, each
    /// row's two taps read at once and widened side by side: the rows are blended first, then the
    /// columns. Writes four floats per pixel (the fourth for the next pixel to overwrite).
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private static unsafe void InteriorBlock(byte* data, int stride, int* offsets, float* fractionX, float* fractionY, float* o,
        int count, float scale, float offset)
    {
        var vscale = Vector128.Create(scale);
        var voffset = Vector128.Create(offset);
        for (int k = 0; k < count; k++, o += 3)
        {
            byte* p = data + offsets[k];
            var upper = Widen8(Unsafe.ReadUnaligned<ulong>(p));
            var lower = Widen8(Unsafe.ReadUnaligned<ulong>(p + stride));
            var column = upper + (lower - upper) * Vector256.Create(fractionY[k]);
            var left = column.GetLower();
            var value = left + (column.GetUpper() - left) * Vector128.Create(fractionX[k]);
            (value * vscale + voffset).Store(o);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Widen8(ulong twoPixels) =>
        Avx.ConvertToVector256Single(Avx2.ConvertToVector256Int32(Vector128.CreateScalarUnsafe(twoPixels).AsByte()));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Widen(uint rgba) =>
        Sse2.ConvertToVector128Single(Sse41.ConvertToVector128Int32(Vector128.CreateScalarUnsafe(rgba).AsByte()));

    /// <summary>A pixel whose four taps lie in the picture, channel by channel.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void InteriorScalar(in Source s, byte* p, float fx, float fy, float* o, float scale, float offset)
    {
        int bpp = s.BytesPerPixel;
        byte* q = p + s.Stride;
        for (int c = 0; c < 3; c++)
        {
            float top = p[c] + (p[bpp + c] - p[c]) * fx;
            float bottom = q[c] + (q[bpp + c] - q[c]) * fx;
            o[c] = (top + (bottom - top) * fy) * scale + offset;
        }
    }

    /// <summary>A pixel on the picture's edge or beyond it: each tap outside is black, or the edge with <see cref="BorderMode.Replicate"/>.</summary>
    private static unsafe void SamplePixel(in Source s, float sx, float sy, float* o, float scale, float offset, BorderMode border)
    {
        int w = s.Width, h = s.Height;
        if (border == BorderMode.Replicate)
        {
            // Clamping the position to the outermost pixel centres repeats the edge outwards.
            sx = Math.Clamp(sx, 0, w - 1);
            sy = Math.Clamp(sy, 0, h - 1);
        }
        if (!(sx >= -1 && sy >= -1 && sx < w && sy < h))
        {
            // Wholly outside (or not a number): no tap reaches the picture.
            o[0] = o[1] = o[2] = offset;
            return;
        }
        int x0 = (int)MathF.Floor(sx), y0 = (int)MathF.Floor(sy);
        float fx = sx - x0, fy = sy - y0;
        float r = 0, g = 0, b = 0;
        Tap(s, x0, y0, (1 - fx) * (1 - fy), ref r, ref g, ref b);
        Tap(s, x0 + 1, y0, fx * (1 - fy), ref r, ref g, ref b);
        Tap(s, x0, y0 + 1, (1 - fx) * fy, ref r, ref g, ref b);
        Tap(s, x0 + 1, y0 + 1, fx * fy, ref r, ref g, ref b);
        o[0] = r * scale + offset;
        o[1] = g * scale + offset;
        o[2] = b * scale + offset;
    }

    private static unsafe void Tap(in Source s, int x, int y, float weight, ref float r, ref float g, ref float b)
    {
        if ((uint)x >= (uint)s.Width || (uint)y >= (uint)s.Height) return;
        byte* p = s.Data + (long)y * s.Stride + (long)x * s.BytesPerPixel;
        r += p[0] * weight;
        g += p[1] * weight;
        b += p[2] * weight;
    }
}
