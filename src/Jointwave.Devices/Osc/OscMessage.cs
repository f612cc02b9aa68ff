using System.Buffers.Binary;

namespace Jointwave.Devices.Osc;

/// <summary>
/// The one OSC 1.0 message shape the trackers use: an address pattern and three 32-bit floats
/// (type tags ",fff").
/// </summary>
/// <remarks>
/// Layout: the address in ASCII followed by 1 to 4 NUL bytes so that its length becomes a
/// multiple of 4; ",fff" and four NUL bytes; then each float big-endian.
/// </remarks>
public static class OscMessage
{
    private static ReadOnlySpan<byte> TypeTags => ",fff\0\0\0\0"u8;

    /// <summary>The byte length of a message with this address.</summary>
    public static int Length(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        return PaddedLength(address.Length) + TypeTags.Length + 12;
    }

    /// <summary>
    /// Writes one message into <paramref name="destination"/> and returns its length. The address
    /// must be non-empty printable ASCII (so it holds no NUL that would cut it short), and the
    /// message must fit.
    /// </summary>
    public static int Write(Span<byte> destination, string address, float x, float y, float z)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        int length = Length(address);
        if (length > destination.Length)
            throw new ArgumentException($"An OSC message to \"{address}\" needs {length} bytes; the buffer holds {destination.Length}.", nameof(address));

        int padded = PaddedLength(address.Length);
        for (int i = 0; i < address.Length; i++)
        {
            char c = address[i];
            if (c < ' ' || c > '~')
                throw new ArgumentException($"An OSC address must be printable ASCII; \"{address}\" holds U+{(int)c:X4}.", nameof(address));
            destination[i] = (byte)c;
        }
        destination[address.Length..padded].Clear();
        TypeTags.CopyTo(destination[padded..]);
        int at = padded + TypeTags.Length;
        BinaryPrimitives.WriteSingleBigEndian(destination[at..], x);
        BinaryPrimitives.WriteSingleBigEndian(destination[(at + 4)..], y);
        BinaryPrimitives.WriteSingleBigEndian(destination[(at + 8)..], z);
        return length;
    }

    /// <summary>
    /// Reads a message of this shape back: its address and three floats. Raises
    /// <see cref="FormatException"/> for anything else (another type tag, bad padding, a short
    /// or long datagram).
    /// </summary>
    public static (string Address, float X, float Y, float Z) Read(ReadOnlySpan<byte> message)
    {
        int end = message.IndexOf((byte)0);
        if (end <= 0)
            throw new FormatException("The datagram does not start with a NUL-terminated OSC address.");
        int padded = PaddedLength(end);
        if (message.Length != padded + TypeTags.Length + 12)
            throw new FormatException($"A ',fff' message to an address of {end} characters is {padded + TypeTags.Length + 12} bytes long, not {message.Length}.");
        if (message[end..padded].ContainsAnyExcept((byte)0))
            throw new FormatException("The address padding holds bytes other than NUL.");
        if (!message.Slice(padded, TypeTags.Length).SequenceEqual(TypeTags))
            throw new FormatException("The type tags are not ',fff'.");
        int at = padded + TypeTags.Length;
        string address = System.Text.Encoding.ASCII.GetString(message[..end]);
        return (address,
            BinaryPrimitives.ReadSingleBigEndian(message[at..]),
            BinaryPrimitives.ReadSingleBigEndian(message[(at + 4)..]),
            BinaryPrimitives.ReadSingleBigEndian(message[(at + 8)..]));
    }

    // The address and at least one NUL, rounded up to a multiple of 4.
    private static int PaddedLength(int textLength) => (textLength + 4) & ~3;
}
