namespace Jointwave.MediaPipe;

/// <summary>Pixel formats of <see cref="ImageFrame"/>.</summary>
public enum ImageFormat
{
    Unknown = 0,
    /// <summary>Three 8-bit channels: red, green, blue.</summary>
    Srgb = 1,
    /// <summary>Four 8-bit channels: red, green, blue, alpha.</summary>
    Srgba = 2,
    /// <summary>One 8-bit channel.</summary>
    Gray8 = 3,
    /// <summary>One 32-bit float channel (masks, depth).</summary>
    Vec32f1 = 9,
}

/// <summary>
/// A CPU image: width × height pixels of one <see cref="ImageFormat"/>, rows <see cref="WidthStep"/> bytes apart,
/// the first row at the top. The pixels are owned by the frame and not changed after construction, so a frame can be
/// shared by several packets and threads.
/// </summary>
/// <remarks>
/// A frame from an <see cref="ImageFramePool"/> counts its holders: it starts with one (the producer), every
/// <see cref="Retain"/> adds one and every <see cref="Release"/> takes one away, and when the last holder lets go its
/// pixels go back to the pool to be written again. The graph counts itself in for every queue, poller and observer it
/// hands the frame to; code that keeps a pooled frame past the call that gave it must hold a claim of its own (an
/// output stream listener or a poll hands one over). A holder that never releases only keeps the buffer from being
/// reused. Reading a frame after its last holder let go throws <see cref="ObjectDisposedException"/>. For frames
/// made any other way <see cref="Retain"/> and <see cref="Release"/> do nothing.
/// </remarks>
public sealed class ImageFrame
{
    private readonly byte[] _pixels;
    private readonly ImageFramePool? _pool;
    private int _holders;

    /// <summary>A frame holding a copy of <paramref name="pixels"/> (rows <paramref name="widthStep"/> bytes apart).</summary>
    public ImageFrame(ImageFormat format, int width, int height, int widthStep, ReadOnlySpan<byte> pixels)
    {
        Validate(format, width, height, widthStep);
        if ((long)pixels.Length < (long)widthStep * height)
            throw new ArgumentException($"A {width}x{height} frame with row stride {widthStep} needs {(long)widthStep * height} bytes, got {pixels.Length}.", nameof(pixels));
        Format = format;
        Width = width;
        Height = height;
        WidthStep = widthStep;
        _pixels = pixels[..(widthStep * height)].ToArray();
    }

    private ImageFrame(ImageFormat format, int width, int height, int widthStep, byte[] pixels, ImageFramePool? pool = null)
    {
        Format = format;
        Width = width;
        Height = height;
        WidthStep = widthStep;
        _pixels = pixels;
        _pool = pool;
        _holders = 1;
    }

    /// <summary>A counted frame over a buffer of <paramref name="pool"/>, with its producer as the one holder.</summary>
    internal static ImageFrame Pooled(ImageFramePool pool, ImageFormat format, int width, int height, byte[] pixels) =>
        new(format, width, height, width * ChannelsOf(format) * ByteDepthOf(format), pixels, pool);

    /// <summary>The tight row length of a <paramref name="width"/> x <paramref name="height"/> frame, after the checks of every frame.</summary>
    internal static int CheckedWidthStep(ImageFormat format, int width, int height)
    {
        var widthStep = width * ChannelsOf(format) * ByteDepthOf(format);
        Validate(format, width, height, widthStep);
        return widthStep;
    }

    /// <summary>True for a frame from an <see cref="ImageFramePool"/>, whose holders are counted.</summary>
    public bool IsPooled => _pool is not null;

    /// <summary>
    /// Adds a holder to a pooled frame (nothing for other frames); returns the frame. Only a current holder may call
    /// it: a frame whose last holder has let go cannot be taken up again.
    /// </summary>
    public ImageFrame Retain()
    {
        if (_pool is null)
            return this;
        int holders;
        do
        {
            holders = Volatile.Read(ref _holders);
            if (holders <= 0)
                throw new ObjectDisposedException(nameof(ImageFrame), "The frame was released by its last holder; its pixels may already hold another frame.");
        } while (Interlocked.CompareExchange(ref _holders, holders + 1, holders) != holders);
        return this;
    }

    /// <summary>
    /// Lets go of one holder's claim on a pooled frame (nothing for other frames); the last one gives the pixels
    /// back to the pool. Releasing more often than the frame was held is a programming error and throws.
    /// </summary>
    public void Release()
    {
        if (_pool is null)
            return;
        var left = Interlocked.Decrement(ref _holders);
        if (left < 0)
            throw new InvalidOperationException("The frame was released more often than it was held.");
        if (left == 0)
            _pool.Return(_pixels);
    }

    private byte[] Pixels => _pool is null || Volatile.Read(ref _holders) > 0
        ? _pixels
        : throw new ObjectDisposedException(nameof(ImageFrame), "The frame was released by its last holder; its pixels may already hold another frame.");

    /// <summary>
    /// A frame over <paramref name="pixels"/> themselves, not a copy: for a producer that has just
    /// written a large picture and hands it over. The caller must not change the array afterwards,
    /// or, when it recycles its buffers, not before the graph has finished the frame's timestamp.
    /// </summary>
    public static ImageFrame Adopt(ImageFormat format, int width, int height, int widthStep, byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        Validate(format, width, height, widthStep);
        if (pixels.LongLength != (long)widthStep * height)
            throw new ArgumentException($"A {width}x{height} frame with row stride {widthStep} takes {(long)widthStep * height} bytes, got {pixels.Length}.", nameof(pixels));
        return new ImageFrame(format, width, height, widthStep, pixels);
    }

    /// <summary>A frame of zeroed pixels with tightly packed rows.</summary>
    public ImageFrame(ImageFormat format, int width, int height)
    {
        Validate(format, width, height, width * ChannelsOf(format) * ByteDepthOf(format));
        Format = format;
        Width = width;
        Height = height;
        WidthStep = width * NumberOfChannels * ByteDepth;
        _pixels = new byte[WidthStep * height];
    }

    private static void Validate(ImageFormat format, int width, int height, int widthStep)
    {
        if (format == ImageFormat.Unknown || !Enum.IsDefined(format))
            throw new ArgumentException($"Image format {format} is not supported.", nameof(format));
        if (width <= 0 || height <= 0)
            throw new ArgumentException($"Image size {width}x{height} must be positive.");
        var row = (long)width * ChannelsOf(format) * ByteDepthOf(format);
        if (widthStep < row)
            throw new ArgumentException($"Row stride {widthStep} is less than a row of {row} bytes.", nameof(widthStep));
        if ((long)widthStep * height > Array.MaxLength)
            throw new ArgumentException("The image is too large.");
    }

    public ImageFormat Format { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Bytes from the start of one row to the next.</summary>
    public int WidthStep { get; }

    public int NumberOfChannels => ChannelsOf(Format);

    /// <summary>Bytes per channel value.</summary>
    public int ByteDepth => ByteDepthOf(Format);

    /// <summary>The pixel bytes, <see cref="WidthStep"/> × <see cref="Height"/>.</summary>
    public ReadOnlySpan<byte> PixelData => Pixels;

    /// <summary>A copy of the pixels with tightly packed rows (no row padding).</summary>
    public byte[] CopyPixels()
    {
        var row = Width * NumberOfChannels * ByteDepth;
        var result = new byte[row * Height];
        var pixels = Pixels;
        for (var y = 0; y < Height; y++)
            pixels.AsSpan(y * WidthStep, row).CopyTo(result.AsSpan(y * row));
        return result;
    }

    /// <summary>For <see cref="ImageFormat.Vec32f1"/>: the float values, tightly packed, row by row.</summary>
    public float[] CopyFloats()
    {
        if (Format != ImageFormat.Vec32f1)
            throw new InvalidOperationException($"A {Format} frame holds no float values.");
        var bytes = CopyPixels();
        var result = new float[Width * Height];
        Buffer.BlockCopy(bytes, 0, result, 0, bytes.Length);
        return result;
    }

    public static int ChannelsOf(ImageFormat format) => format switch
    {
        ImageFormat.Srgb => 3,
        ImageFormat.Srgba => 4,
        ImageFormat.Gray8 or ImageFormat.Vec32f1 => 1,
        _ => 0,
    };

    public static int ByteDepthOf(ImageFormat format) => format == ImageFormat.Vec32f1 ? 4 : 1;
}
