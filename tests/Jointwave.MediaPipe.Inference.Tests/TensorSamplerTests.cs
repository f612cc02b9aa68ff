using Jointwave.MediaPipe.Inference.Pose;
using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.MediaPipe.Inference.Tests;

/// <summary>
/// The sampler's fast paths (vectors, clamped taps, rows shared between threads) against a plain
/// bilinear sampler written pixel by pixel, on random pictures and random maps that reach inside,
/// across and far beyond the picture's edges.
/// </summary>
public class TensorSamplerTests
{
    public static TheoryData<PixelFormat, BorderMode> FormatsAndBorders() => new()
    {
        { PixelFormat.Rgba32, BorderMode.Zero },
        { PixelFormat.Rgba32, BorderMode.Replicate },
        { PixelFormat.Rgb24, BorderMode.Zero },
        { PixelFormat.Rgb24, BorderMode.Replicate },
    };

    [Theory]
    [MemberData(nameof(FormatsAndBorders))]
    public void FastPathEqualsAPlainBilinearSamplerOnRandomMaps(PixelFormat format, BorderMode border)
    {
        var random = new Random(20261230 + (int)format * 7 + (int)border);
        // Tensors large enough to be shared between threads, and small odd ones whose rows end
        // inside a block of pixels.
        (int Width, int Height)[] tensors = [(256, 256), (224, 224), (29, 13), (23, 7), (9, 1), (1, 5)];
        for (int trial = 0; trial < 24; trial++)
        {
            int w = random.Next(1, 90), h = random.Next(1, 60), bpp = (int)format;
            // Padded rows in half the pictures; the last row is never padded, so a read past a
            // tap's last byte would leave the array.
            int stride = w * bpp + (trial % 2 == 0 ? 0 : random.Next(1, 9));
            var data = new byte[stride * (h - 1) + w * bpp];
            random.NextBytes(data);
            var image = new ImageBuffer(data, w, h, format, stride);
            var (tw, th) = tensors[trial % tensors.Length];
            var map = RandomMap(random, w, h, tw, th);
            float scale = trial % 3 == 0 ? 2f / 255f : 1f / 255f, offset = trial % 3 == 0 ? -1f : 0f;

            var expected = Reference(image, map, tw, th, scale, offset, border);
            // Shared between threads, and on the calling thread alone.
            foreach (int threads in new[] { TensorSampler.DefaultThreads, 1 })
            {
                // A buffer longer than the tensor: vector stores of the last row's last block must stop at its end.
                var fast = new float[tw * th * 3 + 32];
                Array.Fill(fast, -7f, expected.Length, 32);
                TensorSampler.Sample(image, map, fast, tw, th, scale, offset, border, threads);
                for (int i = 0; i < expected.Length; i++)
                    if (!(Math.Abs(fast[i] - expected[i]) <= 1e-5f))
                        Assert.Fail($"trial {trial}, {threads} threads: {w} x {h} picture, {tw} x {th} tensor, map {map}: value {i} (pixel {i / 3 % tw}, {i / 3 / tw}) is {fast[i]}, expected {expected[i]}");
                Assert.All(fast[expected.Length..], v => Assert.Equal(-7f, v));
            }
        }
    }

    /// <summary>
    /// Pictures whose first byte follows, or whose last byte precedes, a page that cannot be read:
    /// a tap read a byte before the picture or past it (a gather near either end, a masked lane's
    /// address) stops the test process instead of reading a neighbour's bytes unseen.
    /// </summary>
    [Theory]
    [MemberData(nameof(FormatsAndBorders))]
    public unsafe void NoReadLeavesThePictureAtEitherEnd(PixelFormat format, BorderMode border)
    {
        var random = new Random(20261231 + (int)format * 7 + (int)border);
        for (int trial = 0; trial < 32; trial++)
        {
            // Small pictures, so that most blocks have taps on or across an edge.
            int w = random.Next(1, 24), h = random.Next(1, 16), bpp = (int)format;
            int stride = w * bpp + (trial % 2 == 0 ? 0 : random.Next(1, 9));
            var data = new byte[stride * (h - 1) + w * bpp];
            random.NextBytes(data);
            int tw = trial % 3 == 0 ? 23 : 16, th = 5;
            var map = RandomMap(random, w, h, tw, th);
            var expected = Reference(new ImageBuffer(data, w, h, format, stride), map, tw, th, 1f / 255f, 0f, border);
            foreach (bool atEnd in new[] { true, false })
            {
                using var guarded = new GuardedPages(data.Length);
                byte* pixels = atEnd ? guarded.End - data.Length : guarded.Start;
                data.CopyTo(new Span<byte>(pixels, data.Length));
                var image = ImageBuffer.Borrow(pixels, data.Length, w, h, format, stride);
                var fast = new float[tw * th * 3];
                TensorSampler.Sample(image, map, fast, tw, th, 1f / 255f, 0f, border, 1);
                image.EndBorrow();
                for (int i = 0; i < expected.Length; i++)
                    if (!(Math.Abs(fast[i] - expected[i]) <= 1e-5f))
                        Assert.Fail($"trial {trial}: {w} x {h} picture at the {(atEnd ? "end" : "start")} of its pages, map {map}: value {i} is {fast[i]}, expected {expected[i]}");
            }
        }
    }

    /// <summary>Readable pages for <c>length</c> bytes between two pages that cannot be touched.</summary>
    private sealed unsafe class GuardedPages : IDisposable
    {
        private const int ProtNone = 0, ProtRead = 1, ProtWrite = 2, MapPrivate = 2, MapAnonymous = 0x20;
        private readonly byte* _base;
        private readonly nuint _size;

        public GuardedPages(int length)
        {
            nuint page = (nuint)Environment.SystemPageSize;
            nuint inner = ((nuint)length + page - 1) / page * page;
            _size = inner + 2 * page;
            _base = (byte*)mmap(null, _size, ProtNone, MapPrivate | MapAnonymous, -1, 0);
            if (_base == (byte*)-1) throw new InvalidOperationException("mmap failed");
            if (mprotect(_base + page, inner, ProtRead | ProtWrite) != 0) throw new InvalidOperationException("mprotect failed");
            Start = _base + page;
            End = Start + inner;
        }

        /// <summary>The first readable byte, right after the front guard page.</summary>
        public byte* Start { get; }

        /// <summary>One past the last readable byte: the back guard page.</summary>
        public byte* End { get; }

        public void Dispose() => _ = munmap(_base, _size);

        [System.Runtime.InteropServices.DllImport("libc")]
        private static extern void* mmap(void* address, nuint length, int protection, int flags, int fd, nint offset);

        [System.Runtime.InteropServices.DllImport("libc")]
        private static extern int mprotect(void* address, nuint length, int protection);

        [System.Runtime.InteropServices.DllImport("libc")]
        private static extern int munmap(void* address, nuint length);
    }

    [Fact]
    public void RejectsATensorBufferTooSmall()
    {
        var image = new ImageBuffer(new byte[4 * 4 * 4], 4, 4, PixelFormat.Rgba32);
        Assert.Throws<ArgumentException>(() => TensorSampler.Sample(image, new Affine(1, 0, 0, 0, 1, 0), new float[4 * 4 * 3 - 1], 4, 4, 1, 0));
    }

    /// <summary>
    /// A turned, stretched and moved crop: scales from a tenth of a pixel to several pixels per
    /// tensor pixel, centred anywhere from well outside the picture to inside it.
    /// </summary>
    private static Affine RandomMap(Random random, int w, int h, int tw, int th)
    {
        float angle = (float)(random.NextDouble() * 2 * Math.PI);
        float sx = (float)Math.Exp(random.NextDouble() * 4 - 2.3), sy = sx * (float)(0.5 + random.NextDouble());
        float cx = (float)((random.NextDouble() * 2 - 0.5) * w), cy = (float)((random.NextDouble() * 2 - 0.5) * h);
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        return new Affine(cos * sx, -sin * sy, cx - cos * sx * tw / 2 + sin * sy * th / 2,
            sin * sx, cos * sy, cy - sin * sx * tw / 2 - cos * sy * th / 2);
    }

    /// <summary>
    /// Pixel by pixel: the position of the tensor pixel's centre (worked out in the sampler's own
    /// order of float operations), clamped to the outermost pixel centres for a repeated edge, and
    /// the four taps around it weighted, those outside the picture counting as black.
    /// </summary>
    private static float[] Reference(ImageBuffer image, Affine m, int tw, int th, float scale, float offset, BorderMode border)
    {
        var result = new float[tw * th * 3];
        int w = image.Width, h = image.Height, bpp = image.BytesPerPixel;
        for (int ty = 0; ty < th; ty++)
        {
            float rowX = m.A * 0.5f + m.B * (ty + 0.5f) + m.C - 0.5f;
            float rowY = m.D * 0.5f + m.E * (ty + 0.5f) + m.F - 0.5f;
            for (int tx = 0; tx < tw; tx++)
            {
                float x = m.A * tx + rowX, y = m.D * tx + rowY;
                if (border == BorderMode.Replicate)
                {
                    x = Math.Clamp(x, 0, w - 1);
                    y = Math.Clamp(y, 0, h - 1);
                }
                double x0 = Math.Floor(x), y0 = Math.Floor(y);
                double fx = x - x0, fy = y - y0;
                for (int c = 0; c < 3; c++)
                {
                    double sum = 0;
                    for (int dy = 0; dy < 2; dy++)
                        for (int dx = 0; dx < 2; dx++)
                        {
                            double px = x0 + dx, py = y0 + dy;
                            if (px < 0 || py < 0 || px >= w || py >= h) continue;
                            double weight = (dx == 0 ? 1 - fx : fx) * (dy == 0 ? 1 - fy : fy);
                            sum += weight * image.Data[(int)py * image.Stride + (int)px * bpp + c];
                        }
                    result[(ty * tw + tx) * 3 + c] = (float)(sum * scale + offset);
                }
            }
        }
        return result;
    }
}
