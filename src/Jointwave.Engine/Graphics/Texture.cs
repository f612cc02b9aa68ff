using System.Runtime.InteropServices;

namespace Jointwave.Engine;

public enum TextureFormat { RGBA32 }

/// <summary>
/// A picture held on the CPU as RGBA32 bytes and mirrored to the GPU by the window layer.
///
/// Row order: row 0 is the BOTTOM row of the picture, as in every texture coordinate of the
/// engine ((0, 0) is the lower-left corner). <see cref="Texture2D.GetPixel"/> counts y from the
/// bottom, raw data starts with the bottom row, and the GPU copy keeps the same order (texture
/// coordinate t = 0 is row 0), so no flip happens between CPU and GPU. Flips happen only when
/// pictures enter or leave the engine in top-first formats (PNG files, screenshots).
/// </summary>
public abstract class Texture
{
    private int _version;

    // Size and bytes change together (a resize swaps the whole record), so a reader on another
    // thread never pairs a new size with old bytes.
    internal sealed record Storage(int Width, int Height, byte[] Data);

    private volatile Storage _storage;

    protected Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is not positive");
        _storage = new Storage(width, height, new byte[checked(width * height * 4)]);
    }

    public int Width => _storage.Width;
    public int Height => _storage.Height;

    /// <summary>Size and bytes as one consistent snapshot.</summary>
    internal Storage Snapshot => _storage;
    public TextureFormat Format => TextureFormat.RGBA32;

    /// <summary>Increases with every upload request; the window layer re-uploads when it changed.</summary>
    public int Version => Volatile.Read(ref _version);

    /// <summary>Set by the window layer: its handle on the GPU copy.</summary>
    internal object? GpuHandle { get; set; }

    protected internal byte[] Data => _storage.Data;

    /// <summary>The GPU texture name once the window layer has uploaded the texture; 0 before (and without a window).</summary>
    public uint GpuTextureName => GpuHandle is IGpuTexture g ? g.Name : 0;

    /// <summary>The pixel bytes, bottom row first, four bytes per pixel.</summary>
    public Span<byte> RawData => Data;

    public Span<Color32> Pixels => MemoryMarshal.Cast<byte, Color32>(Data.AsSpan());

    /// <summary>Marks the CPU pixels as the ones to show; the GPU copy is refreshed at the next draw on the main thread.</summary>
    public void Apply() => Interlocked.Increment(ref _version);

    /// <summary>
    /// Hands the pixel bytes over to the caller and takes <paramref name="replacement"/>, of the
    /// same length, as the texture's bytes in their place (marked for upload): a finished picture
    /// goes on without a copy, and whatever the replacement holds is the texture's picture until
    /// it is written again.
    /// </summary>
    public byte[] ExchangeRawData(byte[] replacement)
    {
        ArgumentNullException.ThrowIfNull(replacement);
        var current = _storage;
        if (replacement.Length != current.Data.Length)
            throw new ArgumentException($"{replacement.Length} bytes cannot stand for the {current.Data.Length} of a {current.Width}x{current.Height} texture", nameof(replacement));
        _storage = current with { Data = replacement };
        Apply();
        return current.Data;
    }

    protected void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        _storage = new Storage(width, height, new byte[checked(width * height * 4)]);
        Apply();
    }

    public Color32 GetPixel32(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return Pixels[y * Width + x];
    }

    /// <summary>Bilinear sample at texture coordinates (u, v) in [0, 1], clamped at the edges.</summary>
    public Color32 Sample(float u, float v)
    {
        var fx = Math.Clamp(u * Width - 0.5f, 0, Width - 1);
        var fy = Math.Clamp(v * Height - 0.5f, 0, Height - 1);
        int x0 = (int)fx, y0 = (int)fy;
        int x1 = Math.Min(x0 + 1, Width - 1), y1 = Math.Min(y0 + 1, Height - 1);
        float tx = fx - x0, ty = fy - y0;
        var p = Pixels;
        Color32 a = p[y0 * Width + x0], b = p[y0 * Width + x1], c = p[y1 * Width + x0], d = p[y1 * Width + x1];
        static byte Mix(byte a, byte b, byte c, byte d, float tx, float ty) =>
            (byte)MathF.Round((a * (1 - tx) + b * tx) * (1 - ty) + (c * (1 - tx) + d * tx) * ty);
        return new Color32(Mix(a.R, b.R, c.R, d.R, tx, ty), Mix(a.G, b.G, c.G, d.G, tx, ty),
            Mix(a.B, b.B, c.B, d.B, tx, ty), Mix(a.A, b.A, c.A, d.A, tx, ty));
    }
}

/// <summary>What the window layer keeps per uploaded texture.</summary>
internal interface IGpuTexture
{
    uint Name { get; }
}

/// <summary>A CPU-readable and writable RGBA32 texture (see <see cref="Texture"/> for the row order).</summary>
public sealed class Texture2D : Texture
{
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
        : base(width, height)
    {
        _ = format;
        _ = mipChain;
    }

    public void Reinitialize(int width, int height) => Resize(width, height);

    /// <summary>The pixel at (x, y), y counted from the bottom row.</summary>
    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        Pixels[y * Width + x] = color;
    }

    /// <summary>All pixels, row by row from the bottom row.</summary>
    public Color32[] GetPixels32() => Pixels.ToArray();

    public void GetPixels32(Span<Color32> into) => Pixels.CopyTo(into);

    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != Width * Height)
            throw new ArgumentException($"expected {Width * Height} pixels, got {pixels.Length}", nameof(pixels));
        pixels.CopyTo(Pixels);
    }

    public void SetPixels32(Color32[] pixels) => SetPixels32(pixels.AsSpan());

    public Color[] GetPixels()
    {
        var p = Pixels;
        var result = new Color[p.Length];
        for (var i = 0; i < p.Length; i++) result[i] = p[i];
        return result;
    }

    public void SetPixels(ReadOnlySpan<Color> pixels)
    {
        if (pixels.Length != Width * Height)
            throw new ArgumentException($"expected {Width * Height} pixels, got {pixels.Length}", nameof(pixels));
        var p = Pixels;
        for (var i = 0; i < p.Length; i++) p[i] = pixels[i];
    }

    public void SetPixels(Color[] pixels) => SetPixels(pixels.AsSpan());

    /// <summary>A copy of the raw bytes, bottom row first.</summary>
    public byte[] GetRawTextureData() => (byte[])Data.Clone();

    public void LoadRawTextureData(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length != Data.Length) throw new ArgumentException($"expected {Data.Length} bytes, got {bytes.Length}", nameof(bytes));
        bytes.CopyTo(Data);
    }

    /// <summary>Copies a rectangle of the active render texture (y from the bottom) into this texture at (destX, destY).</summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var rt = RenderTexture.Active ?? throw new InvalidOperationException("no render texture is active");
        TextureCopy.CopyRegion(rt, (int)source.X, (int)source.Y, this, destX, destY, (int)source.Width, (int)source.Height);
    }

    /// <summary>Decodes a PNG or JPEG file's bytes into a new texture.</summary>
    public static Texture2D Decode(byte[] encoded) => ImageCodec.Decode(encoded);

    /// <summary>The texture as PNG file bytes.</summary>
    public byte[] EncodeToPng() => ImageCodec.EncodePng(this);
}

/// <summary>A texture used as a drawing target. Drawing into it happens on the CPU (see <see cref="Graphics"/>).</summary>
public sealed class RenderTexture : Texture
{
    private static readonly object _poolLock = new();
    private static readonly List<RenderTexture> _pool = new();
    [ThreadStatic] private static RenderTexture? _active;

    public RenderTexture(int width, int height, int depthBits = 0) : base(width, height) => DepthBits = depthBits;

    public int DepthBits { get; }

    /// <summary>The render texture that <see cref="Texture2D.ReadPixels"/> reads from (per thread).</summary>
    public static RenderTexture? Active
    {
        get => _active;
        set => _active = value;
    }

    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0)
    {
        lock (_poolLock)
        {
            var i = _pool.FindIndex(r => r.Width == width && r.Height == height && r.DepthBits == depthBits);
            if (i >= 0)
            {
                var r = _pool[i];
                _pool.RemoveAt(i);
                r.RawData.Clear();
                return r;
            }
        }
        return new RenderTexture(width, height, depthBits);
    }

    public static void ReleaseTemporary(RenderTexture texture)
    {
        lock (_poolLock)
            if (_pool.Count < 8 && !_pool.Contains(texture)) _pool.Add(texture);
    }
}

/// <summary>Copies between textures.</summary>
public static class Graphics
{
    /// <summary>Draws <paramref name="source"/> scaled over the whole of <paramref name="target"/> (bilinear).</summary>
    public static void Blit(Texture source, Texture target)
    {
        if (source.Width == target.Width && source.Height == target.Height)
        {
            source.RawData.CopyTo(target.RawData);
        }
        else
        {
            var dst = target.Pixels;
            for (var y = 0; y < target.Height; y++)
            {
                var v = (y + 0.5f) / target.Height;
                for (var x = 0; x < target.Width; x++)
                    dst[y * target.Width + x] = source.Sample((x + 0.5f) / target.Width, v);
            }
        }
        target.Apply();
    }

    /// <summary>Copies the whole texture into one of the same size.</summary>
    public static void CopyTexture(Texture source, Texture target)
    {
        if (source.Width != target.Width || source.Height != target.Height)
            throw new ArgumentException($"cannot copy a {source.Width}x{source.Height} texture into a {target.Width}x{target.Height} one");
        source.RawData.CopyTo(target.RawData);
        target.Apply();
    }
}

internal static class TextureCopy
{
    public static void CopyRegion(Texture src, int sx, int sy, Texture dst, int dx, int dy, int w, int h)
    {
        // Clip to both textures.
        if (sx < 0) { dx -= sx; w += sx; sx = 0; }
        if (sy < 0) { dy -= sy; h += sy; sy = 0; }
        if (dx < 0) { sx -= dx; w += dx; dx = 0; }
        if (dy < 0) { sy -= dy; h += dy; dy = 0; }
        w = Math.Min(w, Math.Min(src.Width - sx, dst.Width - dx));
        h = Math.Min(h, Math.Min(src.Height - sy, dst.Height - dy));
        if (w <= 0 || h <= 0) return;
        var s = src.Pixels;
        var d = dst.Pixels;
        for (var row = 0; row < h; row++)
            s.Slice((sy + row) * src.Width + sx, w).CopyTo(d.Slice((dy + row) * dst.Width + dx, w));
    }
}
