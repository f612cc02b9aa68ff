namespace Jointwave.Devices.Images;

/// <summary>
/// One picture in 8-bit RGBA: four bytes per pixel in the order red, green, blue, alpha.
/// </summary>
/// <remarks>
/// <para>
/// Row order: the TOP row of the picture comes first in <see cref="Data"/>, as OpenCV and the
/// camera deliver it, unless <see cref="BottomRowFirst"/> says the source was asked for the
/// bottom row first (the order of an engine texture, which can then take the bytes as they are).
/// Top row first, row <c>y</c> starts at byte <c>y * Stride</c>; pixel <c>x</c> of that row at
/// <c>y * Stride + x * 4</c>. <see cref="GetRow"/> counts from the top in either order.
/// </para>
/// <para>
/// Sources reuse their frames from one picture to the next, and only a change of size
/// allocates a new array; a consumer may swap the array for another of the same length
/// (<see cref="ExchangeData"/>) instead of copying the picture out.
/// </para>
/// </remarks>
public sealed class RgbaFrame
{
    /// <summary>Bytes per pixel: red, green, blue, alpha.</summary>
    public const int BytesPerPixel = 4;

    /// <summary>Makes an empty (0 x 0) frame; sources size it on first use.</summary>
    public RgbaFrame() => Data = [];

    /// <summary>Makes a frame of the given size with every byte zero.</summary>
    public RgbaFrame(int width, int height) : this() => EnsureSize(width, height);

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>Bytes from the start of one row to the start of the next (always <c>Width * 4</c>).</summary>
    public int Stride { get; private set; }

    /// <summary>
    /// The pixel bytes, top row first. Its length is exactly <c>Stride * Height</c>.
    /// </summary>
    public byte[] Data { get; private set; }

    /// <summary>
    /// Number of the picture within its source's run: 1 for the first picture after
    /// <c>Play</c>, then rising by one for every picture the source produced (pictures the
    /// consumer never took still count, so gaps show dropped pictures).
    /// </summary>
    public long FrameNumber { get; set; }

    /// <summary>
    /// When the picture was captured or decoded, on a monotonic clock measured from the
    /// moment its source started playing.
    /// </summary>
    public TimeSpan Timestamp { get; set; }

    /// <summary>
    /// Whether <see cref="Data"/> holds the bottom row first (a source asked for that order sets
    /// it with each picture); false for the top row first.
    /// </summary>
    public bool BottomRowFirst { get; set; }

    /// <summary>The bytes that hold pixels: <c>Stride * Height</c> of them.</summary>
    public Span<byte> Pixels => Data.AsSpan();

    /// <summary>The bytes of row <paramref name="y"/> (0 = top row, in either row order).</summary>
    public Span<byte> GetRow(int y)
    {
        if ((uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(y), y, $"Row must be in [0, {Height}).");
        return Data.AsSpan((BottomRowFirst ? Height - 1 - y : y) * Stride, Width * BytesPerPixel);
    }

    /// <summary>
    /// Hands the pixel array over to the caller and takes <paramref name="replacement"/>, of the
    /// same length, in its place: the picture goes on without a copy, and whatever the
    /// replacement holds is the frame's until its source writes the next picture into it.
    /// </summary>
    public byte[] ExchangeData(byte[] replacement)
    {
        ArgumentNullException.ThrowIfNull(replacement);
        if (replacement.Length != Data.Length)
            throw new ArgumentException($"{replacement.Length} bytes cannot stand for the {Data.Length} of a {Width}x{Height} frame", nameof(replacement));
        var taken = Data;
        Data = replacement;
        return taken;
    }

    /// <summary>
    /// Gives the frame the given size. Keeps the pixel array when the size is unchanged;
    /// otherwise allocates a new one (zeroed).
    /// </summary>
    public void EnsureSize(int width, int height)
    {
        if (width < 0 || height < 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A frame cannot be {width}x{height}.");
        if (width == Width && height == Height)
            return;
        long bytes = (long)width * height * BytesPerPixel;
        if (bytes > Array.MaxLength)
            throw new ArgumentOutOfRangeException(nameof(width), $"A frame of {width}x{height} is too large.");
        Data = bytes == 0 ? [] : new byte[bytes];
        Width = width;
        Height = height;
        Stride = width * BytesPerPixel;
    }

    /// <summary>Copies size, pixels, number and timestamp into <paramref name="destination"/>.</summary>
    public void CopyTo(RgbaFrame destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (ReferenceEquals(destination, this))
            return;
        destination.EnsureSize(Width, Height);
        Data.AsSpan().CopyTo(destination.Data);
        destination.BottomRowFirst = BottomRowFirst;
        destination.FrameNumber = FrameNumber;
        destination.Timestamp = Timestamp;
    }
}
