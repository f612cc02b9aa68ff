using System.Buffers;

namespace Jointwave.MediaPipe;

/// <summary>
/// Pixel buffers for a producer that makes one large frame after another (a full-size mask for every camera frame,
/// say): each frame it hands out counts its holders (see <see cref="ImageFrame"/>), and once the last one has let go
/// the buffer is written with a later frame instead of fresh memory being taken for it. A buffer still held by anyone
/// is never handed out again; when none is free a new one is made, and at most <paramref name="keep"/> free buffers are
/// kept, so the memory stays bounded by what the holders keep plus that many.
/// </summary>
/// <remarks>Safe for any thread.</remarks>
public sealed class ImageFramePool(int keep = 4)
{
    private readonly object _lock = new();
    private readonly Stack<byte[]> _free = new();
    private int _made;

    /// <summary>How many buffers the pool has had to make so far (the ones reused are not counted again).</summary>
    public int BuffersMade => Volatile.Read(ref _made);

    /// <summary>
    /// A frame of <paramref name="format"/> with tightly packed rows whose every byte <paramref name="fill"/> writes
    /// (a reused buffer still holds an older frame, so nothing may be left unwritten), held once by the caller.
    /// </summary>
    public ImageFrame Rent<TState>(ImageFormat format, int width, int height, TState state, SpanAction<byte, TState> fill)
    {
        ArgumentNullException.ThrowIfNull(fill);
        var length = ImageFrame.CheckedWidthStep(format, width, height) * height;
        byte[]? pixels = null;
        lock (_lock)
        {
            // Buffers of another size (the picture size changed) are dropped on the way.
            while (pixels is null && _free.TryPop(out var free))
                if (free.Length == length)
                    pixels = free;
        }
        if (pixels is null)
        {
            pixels = GC.AllocateUninitializedArray<byte>(length);
            Interlocked.Increment(ref _made);
        }
        try
        {
            fill(pixels, state);
        }
        catch
        {
            Return(pixels);
            throw;
        }
        return ImageFrame.Pooled(this, format, width, height, pixels);
    }

    internal void Return(byte[] pixels)
    {
        lock (_lock)
            if (_free.Count < keep)
                _free.Push(pixels);
    }
}
