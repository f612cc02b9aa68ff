namespace Jointwave.MediaPipe.Inference.Vision;

/// <summary>Byte layout of the pixels of an <see cref="ImageBuffer"/>.</summary>
public enum PixelFormat
{
    /// <summary>Four bytes per pixel: red, green, blue, alpha (alpha is ignored).</summary>
    Rgba32 = 4,
    /// <summary>Three bytes per pixel: red, green, blue.</summary>
    Rgb24 = 3,
}

/// <summary>
/// An 8-bit colour picture as the pose pipeline reads it.
/// </summary>
/// <remarks>
/// Rows run from the TOP of the picture down: row <c>y</c> starts at byte <c>y * Stride</c> of
/// <see cref="Data"/> and pixel <c>x</c> of it at <c>y * Stride + x * BytesPerPixel</c>. The stride
/// may be larger than the packed row (padding at the end of each row). The pipeline only reads
/// the bytes; it does not copy the picture, so the caller must not change them until the call
/// (or, for the asynchronous pipeline, the result) that uses the picture is done.
/// </remarks>
public sealed unsafe class ImageBuffer
{
    private readonly byte[]? _data;
    private byte* _borrowed;

    public ImageBuffer(byte[] data, int width, int height, PixelFormat format, int stride = 0)
        : this(data, null, data?.LongLength ?? 0, width, height, format, stride)
    {
    }

    private ImageBuffer(byte[]? data, byte* borrowed, long length, int width, int height, PixelFormat format, int stride)
    {
        if (data is null && borrowed == null) throw new ArgumentNullException(nameof(data));
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Image size must be positive (got {width} x {height})");
        if (format is not (PixelFormat.Rgba32 or PixelFormat.Rgb24))
            throw new ArgumentOutOfRangeException(nameof(format), $"Unknown pixel format {format}");
        int packed = width * (int)format;
        if (stride == 0) stride = packed;
        if (stride < packed)
            throw new ArgumentOutOfRangeException(nameof(stride), $"Stride {stride} is shorter than a row of {packed} bytes");
        long needed = (long)stride * (height - 1) + packed;
        if (length < needed)
            throw new ArgumentException($"Pixel buffer holds {length} bytes; a {width} x {height} {format} image with stride {stride} needs {needed}", nameof(data));
        _data = data;
        _borrowed = borrowed;
        Width = width;
        Height = height;
        Format = format;
        Stride = stride;
    }

    /// <summary>The pixel bytes (see the class remarks).</summary>
    /// <exception cref="InvalidOperationException">The picture reads pixels it borrowed and has no array of its own.</exception>
    public byte[] Data => _data ?? throw new InvalidOperationException("This picture reads borrowed pixels and has no array of its own.");

    /// <summary>
    /// A picture over pixels pinned by the caller, valid only until <see cref="EndBorrow"/>: the
    /// pipeline reads them within one call, so no copy of a large frame is needed.
    /// </summary>
    internal static ImageBuffer Borrow(byte* pixels, long length, int width, int height, PixelFormat format, int stride) =>
        pixels == null ? throw new ArgumentNullException(nameof(pixels)) : new ImageBuffer(null, pixels, length, width, height, format, stride);

    /// <summary>The borrowed pixels are given back; reading them afterwards fails instead of touching freed memory.</summary>
    internal void EndBorrow() => _borrowed = null;

    /// <summary>The picture's own array, or null for borrowed pixels (pin it, then use <see cref="PixelsOr"/>).</summary>
    internal byte[]? OwnArray => _data;

    /// <summary>The start of the pixels: <paramref name="pinnedOwnArray"/> for a picture with its own array, else the borrowed pointer.</summary>
    internal byte* PixelsOr(byte* pinnedOwnArray)
    {
        if (_data is not null) return pinnedOwnArray;
        var p = _borrowed;
        return p != null ? p : throw new ObjectDisposedException(nameof(ImageBuffer), "The borrowed pixels of this picture were given back.");
    }
    public int Width { get; }
    public int Height { get; }
    public PixelFormat Format { get; }
    public int Stride { get; }
    public int BytesPerPixel => (int)Format;
}

/// <summary>
/// A picture of one float per pixel, rows from the top, packed (row <c>y</c> starts at
/// <c>y * Width</c>). The segmentation mask holds the probability, 0 to 1, that the pixel shows
/// the person.
/// </summary>
public sealed class FloatImage(int width, int height, float[] data)
{
    public FloatImage(int width, int height) : this(width, height, new float[width * height]) { }

    public int Width { get; } = width;
    public int Height { get; } = height;
    public float[] Data { get; } = data.Length == width * height ? data
        : throw new ArgumentException($"{width} x {height} mask needs {width * height} values, got {data.Length}", nameof(data));

    public float this[int x, int y] => Data[y * Width + x];
}
