using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jointwave.Devices.Images;
using Jointwave.Engine;

namespace Jointwave.Pipeline;

/// <summary>
/// Takes a frame source's pictures into a texture, and lends the texture's picture for reading.
/// A picture that comes bottom row first (the texture's order) becomes the texture's bytes as it
/// is, and the frame takes the texture's former bytes for the source to write a later picture
/// into; a lent buffer never goes back to the source while it is out: a spare stands in. A
/// top-first picture is copied in, turned over. Main thread only, the give-back as well.
/// </summary>
internal sealed class TexturePictureLender
{
    // Buffers lent out for reading (how many times each), which the source must not write into
    // until they come back, and free ones of the texture's size to hand it in their place.
    private readonly Dictionary<byte[], int> _lent = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<byte[]> _spare = new();
    private Texture? _texture;
    // The bytes the texture holds, when they came from the source in its own row order.
    private byte[]? _shown;
    private Action<byte[]>? _giveBack;

    /// <summary>
    /// Puts <paramref name="frame"/>'s picture into <paramref name="texture"/>, which already has
    /// the frame's size (a new texture, or one resized, when the size changed), and marks it for upload.
    /// </summary>
    public void Take(RgbaFrame frame, Texture texture)
    {
        _texture = texture;
        // Free buffers of a former size cannot stand in for this size's pictures.
        if (_spare.TryPeek(out var spare) && spare.Length != texture.RawData.Length) _spare.Clear();
        if (frame.BottomRowFirst)
        {
            // Drawing reads the texture within a display frame, so nothing reads its former bytes
            // any more, unless they are lent out.
            var picture = frame.Data;
            var former = texture.ExchangeRawData(picture);
            _shown = picture;
            frame.ExchangeData(_lent.ContainsKey(former) ? TakeSpare(former.Length) : former);
            return;
        }
        // Written in place: lent bytes leave the texture first.
        if (_shown is { } shown && _lent.ContainsKey(shown) && HoldsTexture(shown))
            texture.ExchangeRawData(TakeSpare(shown.Length));
        _shown = null;
        CopyTopFirst(frame, texture.RawData);
        texture.Apply();
    }

    /// <summary>How many loans are out (a buffer lent twice counts twice), for checking.</summary>
    public int LentCount => _lent.Values.Sum();

    /// <summary>
    /// The source stopped: nothing more is lent from the picture left in the texture. Lent buffers
    /// stay counted: the graph may read them still, and a later run's frames must not take them.
    /// </summary>
    public void Stop() => _shown = null;

    /// <summary>
    /// Lends the texture's bytes (bottom row first, <paramref name="byteCount"/> of them) for
    /// reading until <paramref name="giveBack"/> is called with them: no later picture is written
    /// into them before. False when the texture holds no picture of that size in bytes of the source.
    /// </summary>
    public bool TryLend(int byteCount, out byte[] pixels, out Action<byte[]> giveBack)
    {
        pixels = _shown ?? [];
        giveBack = _giveBack ??= GiveBack;
        if (_shown is null || _shown.Length != byteCount || !HoldsTexture(_shown))
            return false;
        _lent[_shown] = _lent.GetValueOrDefault(_shown) + 1;
        return true;
    }

    private void GiveBack(byte[] pixels)
    {
        if (!_lent.TryGetValue(pixels, out int count)) return;
        if (count > 1)
        {
            _lent[pixels] = count - 1;
            return;
        }
        _lent.Remove(pixels);
        // Still the texture's picture (also after a stop), it stays there; a later picture's frame may take it otherwise.
        if (_texture != null && pixels.Length == _texture.RawData.Length && !HoldsTexture(pixels)) _spare.Push(pixels);
    }

    private byte[] TakeSpare(int length) => _spare.TryPop(out var free) ? free : new byte[length];

    private bool HoldsTexture(byte[] pixels) =>
        _texture != null && Unsafe.AreSame(ref MemoryMarshal.GetReference(_texture.RawData), ref MemoryMarshal.GetArrayDataReference(pixels));

    /// <summary>Copies a top-first picture into bottom-first texture bytes of the same size.</summary>
    private static void CopyTopFirst(RgbaFrame frame, Span<byte> target)
    {
        var row = frame.Width * RgbaFrame.BytesPerPixel;
        for (var y = 0; y < frame.Height; y++)
            frame.GetRow(y).CopyTo(target.Slice((frame.Height - 1 - y) * row, row));
    }
}
