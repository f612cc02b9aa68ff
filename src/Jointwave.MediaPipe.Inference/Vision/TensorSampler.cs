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
            int* scratch = stackalloc int[Block];
            var positions = new Positions(stackalloc int[Block], stackalloc float[Block], stackalloc float[Block],
                stackalloc float[Block], stackalloc float[Block]);
            // Blocks of pixels read their taps with gathers: every block of four-byte pixels (taps
            // beyond the edge masked off), and blocks of three-byte pixels none of which straddles the edge.
            bool gather = offsetsFit && Avx2.IsSupported && Fma.IsSupported && (clamp || border == BorderMode.Zero) && (bpp == 4 || bpp == 3);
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
                        if (gather && (tx = GatheredBlocks(image, m, rowX, rowY, tx, tensorWidth, row, clamp, prefetch, scratch, scale, offset)) >= tensorWidth)
                            break;
                        int count = Math.Min(Block, tensorWidth - tx);
                        float* o = row + tx * 3;
                        if (prefetch) Prefetch(image, m.A, m.D, rowX, rowY, tx + PrefetchAhead, scratch);
                        uint inside = offsetsFit ? positions.Find(image, m.A, m.D, rowX, rowY, tx, count, clamp) : positions.Only(m.A, m.D, rowX, rowY, tx, count);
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

    /// <summary>
    /// Takes the blocks of a tensor row from <paramref name="tx"/> on, eight pixels at once with a
    /// pixel in each lane: the taps of every pixel read, each channel widened to floats, blended and
    /// stored interleaved. Taps beyond the picture read as black. Three-byte pixels are only taken
    /// while each pixel of a block has all its taps in the picture or none (a tap read as four bytes
    /// must not reach past the picture's first or last byte): returns the first block not taken (or
    /// the row's width), of which nothing has been written.
    /// </summary>
    /// <remarks>
    /// The lanes hold the pixels in the order 0, 3, 6, 1, 4, 7, 2, 5: the red values are then
    /// already where the interleaved output wants them, and green and blue are one and two lanes
    /// away, so three blends of rotated vectors make each of the three output vectors. A block of
    /// four-byte pixels whose taps all lie in the picture reads each pixel's two taps of a row with
    /// one load; other blocks gather every tap on its own, with those beyond the edge masked off.
    /// </remarks>
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private static unsafe int GatheredBlocks(in Source s, Affine m, float rowX, float rowY, int tx, int width, float* row, bool clamp,
        bool prefetch, int* scratch, float scale, float offset)
    {
        int bpp = s.BytesPerPixel, stride = s.Stride;
        byte* data = s.Data;
        var lane = Vector256.Create(0, 3, 6, 1, 4, 7, 2, 5);
        var index = Vector256.Create((float)tx) + Avx.ConvertToVector256Single(lane);
        var a = Vector256.Create(m.A);
        var d = Vector256.Create(m.D);
        var originX = Vector256.Create(rowX);
        var originY = Vector256.Create(rowY);
        var maxX = Vector256.Create((float)(s.Width - 1));
        var maxY = Vector256.Create((float)(s.Height - 1));
        var lastX = Vector256.Create(s.Width - 2);
        var lastY = Vector256.Create(s.Height - 2);
        // Unsigned comparisons through the sign bit: negative columns and rows (and the conversion's
        // out-of-range value) fail like those past the edge.
        var bias = Vector256.Create(int.MinValue);
        var columns = Vector256.Create(s.Width) ^ bias;
        var rows = Vector256.Create(s.Height) ^ bias;
        var one = Vector256.Create(1);
        var vstride = Vector256.Create(stride);
        var vbpp = Vector256.Create(bpp);
        // A three-byte pixel's right-hand taps are gathered from one byte before them, so that no
        // read goes past the tap's own last byte (which may be the picture's last).
        var next = Vector256.Create(bpp == 4 ? 4 : 2);
        var vscale = Vector256.Create(scale);
        var voffset = Vector256.Create(offset);
        // Byte 0 of every four-byte lane, zero-extended (the shuffle counts within each 16-byte half);
        // and for two pixels' pairs of taps, the left taps' bytes 0 and then the right ones'.
        var red = Vector256.Create(unchecked((int)0x80808000), unchecked((int)0x80808004), unchecked((int)0x80808008), unchecked((int)0x8080800C),
            unchecked((int)0x80808000), unchecked((int)0x80808004), unchecked((int)0x80808008), unchecked((int)0x8080800C)).AsByte();
        var redPairs = Vector256.Create(unchecked((int)0x80808000), unchecked((int)0x80808008), unchecked((int)0x80808004), unchecked((int)0x8080800C),
            unchecked((int)0x80808000), unchecked((int)0x80808008), unchecked((int)0x80808004), unchecked((int)0x8080800C)).AsByte();
        var green = Vector256.Create((byte)1);
        var blue = Vector256.Create((byte)2);
        for (; tx < width; tx += Block, index += Vector256.Create((float)Block))
        {
            if (prefetch) Prefetch(s, m.A, m.D, rowX, rowY, tx + PrefetchAhead, scratch);
            int count = Math.Min(Block, width - tx);
            var active = Avx2.CompareGreaterThan(Vector256.Create(count), lane);
            // The same float operations in the same order as every other path.
            var sx = index * a + originX;
            var sy = index * d + originY;
            Vector256<int> x0, y0, tap00, tap01, tap10, tap11;
            Vector256<float> fx, fy;
            bool inside;
            if (clamp)
            {
                // As the plain path: the position clamped to the outermost pixel centres, its top-left
                // tap moved in from the last column or row (with a fraction of 1).
                sx = Avx.Min(Avx.Max(sx, Vector256<float>.Zero), maxX);
                sy = Avx.Min(Avx.Max(sy, Vector256<float>.Zero), maxY);
                x0 = Avx2.Min(Avx.ConvertToVector256Int32WithTruncation(sx), lastX);
                y0 = Avx2.Min(Avx.ConvertToVector256Int32WithTruncation(sy), lastY);
                fx = sx - Avx.ConvertToVector256Single(x0);
                fy = sy - Avx.ConvertToVector256Single(y0);
                tap00 = tap01 = tap10 = tap11 = active;
                inside = count == Block;
            }
            else
            {
                var floorX = Avx.RoundToNegativeInfinity(sx);
                var floorY = Avx.RoundToNegativeInfinity(sy);
                x0 = Avx.ConvertToVector256Int32WithTruncation(floorX);
                y0 = Avx.ConvertToVector256Int32WithTruncation(floorY);
                var left = Avx2.CompareGreaterThan(columns, x0 ^ bias);
                var right = Avx2.CompareGreaterThan(columns, (x0 + one) ^ bias);
                var top = Avx2.CompareGreaterThan(rows, y0 ^ bias) & active;
                var bottom = Avx2.CompareGreaterThan(rows, (y0 + one) ^ bias) & active;
                tap00 = left & top;
                tap01 = right & top;
                tap10 = left & bottom;
                tap11 = right & bottom;
                var any = tap00 | tap01 | tap10 | tap11;
                if (bpp == 3 && Avx.MoveMask((tap00 & tap11 | ~any).AsSingle()) != 0xFF) break;
                inside = count == Block && Avx.MoveMask((tap00 & tap11).AsSingle()) == 0xFF;
                // A position far outside (or not a number) has no tap in the picture and fractions that
                // may not be numbers; zero fractions leave its black taps black.
                fx = (sx - floorX) & any.AsSingle();
                fy = (sy - floorY) & any.AsSingle();
            }
            var upper = Avx2.MultiplyLow(y0, vstride) + Avx2.MultiplyLow(x0, vbpp);
            Vector256<float> r, g, b;
            if (inside && bpp == 4)
            {
                // Each pixel's two upper and two lower taps with a load each, two pixels in each half
                // of a vector: lanes 0, 1, 4, 5 in one and 2, 3, 6, 7 in the other, which the column
                // blend's shuffle puts back in lane order.
                upper.Store(scratch);
                byte* p0 = data + scratch[0], p1 = data + scratch[1], p4 = data + scratch[4], p5 = data + scratch[5];
                var upperA = Vector256.Create(*(ulong*)p0, *(ulong*)p1, *(ulong*)p4, *(ulong*)p5).AsByte();
                var lowerA = Vector256.Create(*(ulong*)(p0 + stride), *(ulong*)(p1 + stride), *(ulong*)(p4 + stride), *(ulong*)(p5 + stride)).AsByte();
                byte* p2 = data + scratch[2], p3 = data + scratch[3], p6 = data + scratch[6], p7 = data + scratch[7];
                var upperB = Vector256.Create(*(ulong*)p2, *(ulong*)p3, *(ulong*)p6, *(ulong*)p7).AsByte();
                var lowerB = Vector256.Create(*(ulong*)(p2 + stride), *(ulong*)(p3 + stride), *(ulong*)(p6 + stride), *(ulong*)(p7 + stride)).AsByte();
                var fyA = Avx.Permute(fy, 0b01_00_01_00);
                var fyB = Avx.Permute(fy, 0b11_10_11_10);
                r = ChannelOfPairs(upperA, upperB, lowerA, lowerB, redPairs, fx, fyA, fyB, vscale, voffset);
                g = ChannelOfPairs(upperA, upperB, lowerA, lowerB, Avx2.Add(redPairs, green), fx, fyA, fyB, vscale, voffset);
                b = ChannelOfPairs(upperA, upperB, lowerA, lowerB, Avx2.Add(redPairs, blue), fx, fyA, fyB, vscale, voffset);
            }
            else
            {
                var lower = upper + vstride;
                int* p = (int*)data;
                var p00 = Avx2.GatherMaskVector256(Vector256<int>.Zero, p, upper, tap00, 1);
                var p01 = Avx2.GatherMaskVector256(Vector256<int>.Zero, p, upper + next, tap01, 1);
                var p10 = Avx2.GatherMaskVector256(Vector256<int>.Zero, p, lower, tap10, 1);
                var p11 = Avx2.GatherMaskVector256(Vector256<int>.Zero, p, lower + next, tap11, 1);
                if (bpp == 3)
                {
                    p01 = Avx2.ShiftRightLogical(p01, 8);
                    p11 = Avx2.ShiftRightLogical(p11, 8);
                }
                r = Channel(p00, p01, p10, p11, red, fx, fy, vscale, voffset);
                g = Channel(p00, p01, p10, p11, Avx2.Add(red, green), fx, fy, vscale, voffset);
                b = Channel(p00, p01, p10, p11, Avx2.Add(red, blue), fx, fy, vscale, voffset);
            }
            g = Avx2.PermuteVar8x32(g, Vector256.Create(7, 0, 1, 2, 3, 4, 5, 6));
            b = Avx2.PermuteVar8x32(b, Vector256.Create(6, 7, 0, 1, 2, 3, 4, 5));
            var out0 = Avx.Blend(Avx.Blend(r, g, 0b1001_0010), b, 0b0010_0100);
            var out1 = Avx.Blend(Avx.Blend(r, g, 0b0010_0100), b, 0b0100_1001);
            var out2 = Avx.Blend(Avx.Blend(r, g, 0b0100_1001), b, 0b1001_0010);
            float* o = row + 3 * tx;
            if (count == Block)
            {
                out0.Store(o);
                out1.Store(o + 8);
                out2.Store(o + 16);
            }
            else
            {
                // The row's last block: only its own pixels' values are written.
                var floats = Vector256.Create(3 * count);
                var first = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
                Avx.MaskStore(o, Avx2.CompareGreaterThan(floats, first).AsSingle(), out0);
                Avx.MaskStore(o + 8, Avx2.CompareGreaterThan(floats, first + Vector256.Create(8)).AsSingle(), out1);
                Avx.MaskStore(o + 16, Avx2.CompareGreaterThan(floats, first + Vector256.Create(16)).AsSingle(), out2);
            }
        }
        return tx;
    }

    /// <summary>
    /// One channel of eight pixels from the pairs of taps of their upper and lower rows (each half
    /// of a vector holding two pixels' pairs): the rows blended first, then the columns.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> ChannelOfPairs(Vector256<byte> upperA, Vector256<byte> upperB, Vector256<byte> lowerA, Vector256<byte> lowerB,
        Vector256<byte> pick, Vector256<float> fx, Vector256<float> fyA, Vector256<float> fyB, Vector256<float> scale, Vector256<float> offset)
    {
        var topA = Avx.ConvertToVector256Single(Avx2.Shuffle(upperA, pick).AsInt32());
        var topB = Avx.ConvertToVector256Single(Avx2.Shuffle(upperB, pick).AsInt32());
        var columnA = Fma.MultiplyAdd(Avx.ConvertToVector256Single(Avx2.Shuffle(lowerA, pick).AsInt32()) - topA, fyA, topA);
        var columnB = Fma.MultiplyAdd(Avx.ConvertToVector256Single(Avx2.Shuffle(lowerB, pick).AsInt32()) - topB, fyB, topB);
        var left = Avx.Shuffle(columnA, columnB, 0b01_00_01_00);
        var right = Avx.Shuffle(columnA, columnB, 0b11_10_11_10);
        return Fma.MultiplyAdd(Fma.MultiplyAdd(right - left, fx, left), scale, offset);
    }

    /// <summary>One channel of eight pixels from their four gathered taps: the rows blended first, then the columns.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Channel(Vector256<int> p00, Vector256<int> p01, Vector256<int> p10, Vector256<int> p11,
        Vector256<byte> pick, Vector256<float> fx, Vector256<float> fy, Vector256<float> scale, Vector256<float> offset)
    {
        var v00 = Avx.ConvertToVector256Single(Avx2.Shuffle(p00.AsByte(), pick).AsInt32());
        var v01 = Avx.ConvertToVector256Single(Avx2.Shuffle(p01.AsByte(), pick).AsInt32());
        var v10 = Avx.ConvertToVector256Single(Avx2.Shuffle(p10.AsByte(), pick).AsInt32());
        var v11 = Avx.ConvertToVector256Single(Avx2.Shuffle(p11.AsByte(), pick).AsInt32());
        var left = Fma.MultiplyAdd(v10 - v00, fy, v00);
        var right = Fma.MultiplyAdd(v11 - v01, fy, v01);
        return Fma.MultiplyAdd(Fma.MultiplyAdd(right - left, fx, left), scale, offset);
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
