using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Jointwave.Devices.Osc;

/// <summary>
/// An OSC 1.0 sender over UDP towards one IPv4 peer: each <see cref="Send"/> is one datagram,
/// built in the client's one 4,096-byte buffer and sent on the caller's thread before it returns.
/// </summary>
/// <remarks>
/// The socket is connected to the peer, which fixes the destination of every datagram and lets
/// the system report a peer that refuses them (an ICMP port-unreachable answer): the next send
/// then fails with a <see cref="SocketException"/> whose <see cref="SocketException.SocketErrorCode"/>
/// is <see cref="SocketError.ConnectionRefused"/>. Socket errors reach the caller as they are;
/// nothing is queued or retried.
///
/// The client takes no lock: one thread at a time may send through it (the tracker list sends
/// only from inside its update, and updates never overlap). Dropping a client without disposing
/// it is allowed; the socket is then released when the client is collected.
/// </remarks>
public sealed class OscClient : IDisposable
{
    /// <summary>The size of the message buffer, and so the longest message the client sends.</summary>
    public const int BufferSize = 4096;

    /// <summary>
    /// The Windows Sockets number of "connection refused", which is also the numeric value of
    /// <see cref="SocketError.ConnectionRefused"/>. On Linux a refusal's native error code is
    /// ECONNREFUSED (111) and <see cref="SocketException.ErrorCode"/> carries that, so compare
    /// <c>(int)e.SocketErrorCode</c> with this number (or use <see cref="IsConnectionRefused"/>),
    /// never <c>e.ErrorCode</c>.
    /// </summary>
    public const int ConnectionRefusedCode = (int)SocketError.ConnectionRefused;

    private readonly Socket _socket;
    private readonly byte[] _buffer = new byte[BufferSize];

    /// <summary>
    /// Opens a client towards <paramref name="address"/> (dotted-quad IPv4 text) and
    /// <paramref name="port"/>. Broadcast is enabled only for exactly "255.255.255.255".
    /// </summary>
    /// <exception cref="ArgumentNullException">The address is null.</exception>
    /// <exception cref="FormatException">The address is not an IPv4 address of four decimal parts.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The port is outside 0 to 65535.</exception>
    /// <exception cref="SocketException">The system refused the socket or the connect.</exception>
    public OscClient(string address, int port)
    {
        ArgumentNullException.ThrowIfNull(address);
        var ip = ParseIPv4(address);
        if (port is < IPEndPoint.MinPort or > IPEndPoint.MaxPort)
            throw new ArgumentOutOfRangeException(nameof(port), port, $"The port {port.ToString(CultureInfo.InvariantCulture)} is outside 0 to 65535.");

        RemoteEndPoint = new IPEndPoint(ip, port);
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            if (address == "255.255.255.255")
                _socket.EnableBroadcast = true;
            _socket.Connect(RemoteEndPoint);
        }
        catch
        {
            _socket.Dispose();
            throw;
        }
    }

    /// <summary>The peer every datagram goes to.</summary>
    public IPEndPoint RemoteEndPoint { get; }

    /// <summary>Whether the socket may send to the broadcast address (only for "255.255.255.255").</summary>
    public bool Broadcast => _socket.EnableBroadcast;

    /// <summary>The local end of the socket (the port the peer sees the datagrams come from).</summary>
    public IPEndPoint LocalEndPoint => (IPEndPoint)_socket.LocalEndPoint!;

    /// <summary>Sends one message with three floats (",fff") as one datagram.</summary>
    /// <exception cref="ArgumentException">The address is empty, not printable ASCII, or too long for the buffer.</exception>
    /// <exception cref="SocketException">The send failed, for instance because the peer refused earlier datagrams.</exception>
    public void Send(string address, float x, float y, float z)
    {
        int length = OscMessage.Write(_buffer, address, x, y, z);
        _socket.Send(_buffer, 0, length, SocketFlags.None);
    }

    /// <summary>Closes the socket now rather than when the client is collected.</summary>
    public void Dispose() => _socket.Dispose();

    /// <summary>Whether an error is a peer's refusal, on any platform.</summary>
    public static bool IsConnectionRefused(Exception error) =>
        error is SocketException { SocketErrorCode: SocketError.ConnectionRefused };

    /// <summary>
    /// Parses IPv4 text of exactly four decimal parts of 0 to 255, such as "192.168.1.20".
    /// </summary>
    /// <remarks>
    /// Stricter than <see cref="IPAddress.Parse(string)"/>, which takes "1.2.3" for 1.2.0.3,
    /// "10" for 0.0.0.10 and leading zeros as octal: a mistyped address must be reported, not
    /// silently sent to some other machine. Leading zeros are read as decimal, as people mean them.
    /// </remarks>
    public static bool TryParseIPv4(string? text, out IPAddress address)
    {
        address = IPAddress.None;
        if (text is null)
            return false;
        Span<byte> parts = stackalloc byte[4];
        int part = 0, digits = 0, value = 0;
        foreach (char c in text)
        {
            if (c == '.')
            {
                if (digits == 0 || part == 3)
                    return false;
                parts[part++] = (byte)value;
                digits = value = 0;
            }
            else if (c is >= '0' and <= '9')
            {
                if (++digits > 3)
                    return false;
                value = value * 10 + (c - '0');
                if (value > 255)
                    return false;
            }
            else
            {
                return false;
            }
        }
        if (part != 3 || digits == 0)
            return false;
        parts[3] = (byte)value;
        address = new IPAddress(parts);
        return true;
    }

    /// <summary>As <see cref="TryParseIPv4"/>, raising <see cref="FormatException"/> on bad text.</summary>
    public static IPAddress ParseIPv4(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!TryParseIPv4(text, out var address))
            throw new FormatException($"\"{text}\" is not an IPv4 address (four numbers of 0 to 255 joined by dots, such as 192.168.1.20).");
        return address;
    }
}
