/*
 * Exercises OSC sending in two layers: OscMessage, which turns an address and three floats into
 * bytes and back, and OscClient, which parses the target and sends over UDP. The message tests
 * work on plain buffers and compare exact bytes. The client tests use real loopback sockets with
 * ports picked by the system, so they need no outside peer. Waits for the network are bounded by
 * time-outs, so a lost datagram fails a test instead of hanging it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Jointwave.Devices.Osc;
using Xunit;

namespace Jointwave.Devices.Tests.Osc;

public sealed class OscClientTests
{
    [Fact]
    public void Messages_pad_the_address_to_four_bytes_and_write_big_endian_floats()
    {
        var buffer = new byte[OscClient.BufferSize];
        int length = OscMessage.Write(buffer, "/tracking/trackers/1/position", -1f, 2f, 3f);
        // The address has 29 characters, so three NULs bring it to 32. The type tag ",fff" fills
        // four bytes and still needs a terminator, hence four more NULs. With 12 bytes of floats
        // the message is 52 bytes long.
        byte[] expected =
        [
            .. "/tracking/trackers/1/position"u8, 0, 0, 0,
            .. ",fff"u8, 0, 0, 0, 0,
            0xBF, 0x80, 0x00, 0x00, 0x40, 0x00, 0x00, 0x00, 0x40, 0x40, 0x00, 0x00,
        ];
        Assert.Equal(expected, buffer[..length]);

        // 32 characters, a multiple of four: four NULs follow.
        length = OscMessage.Write(buffer, "/tracking/trackers/head/position", -0f, 0f, 0f);
        // 32 + 4 for the address, 8 for the type tag and 12 for the floats make 56.
        Assert.Equal(56, length);
        // The first message left ",fff" at these positions, so zeros here show that the padding is
        // really written into a reused buffer.
        Assert.Equal(new byte[4], buffer[32..36]);
        // The sign bit of the first float. It needs its own check because -0f equals 0f in the
        // comparison below.
        Assert.Equal(0x80, buffer[44]);
        Assert.Equal(("/tracking/trackers/head/position", -0f, 0f, 0f), OscMessage.Read(buffer.AsSpan(0, length)));
    }

    /// <summary>
    /// A NUL inside an address would end it early for the receiver, and OSC strings are ASCII. Each
    /// address would fit in the 64 bytes, so length is not the reason for the refusal.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/bad\0address")]
    [InlineData("/ünïcode")]
    public void Addresses_that_cannot_be_sent_whole_are_refused(string address)
    {
        Assert.ThrowsAny<ArgumentException>(() => OscMessage.Write(new byte[64], address, 0f, 0f, 0f));
    }

    [Fact]
    public void A_message_longer_than_the_buffer_is_refused_before_anything_is_written()
    {
        var buffer = new byte[OscClient.BufferSize];
        // The address alone is BufferSize - 19 characters and fits. At least one NUL, 8 bytes of
        // type tag and 12 of floats take the message at least two bytes over, so the whole length
        // must be checked before the address is copied.
        string address = "/" + new string('a', OscClient.BufferSize - 20);
        Assert.Throws<ArgumentException>(() => OscMessage.Write(buffer, address, 0f, 0f, 0f));
        Assert.All(buffer, b => Assert.Equal(0, b));
    }

    /// <summary>
    /// IPAddress.Parse would accept several of these, such as "10", "1.2.3", the hexadecimal form
    /// and the IPv6 address "::1", so it cannot stand in for TryParseIPv4.
    /// </summary>
    [Theory]
    [InlineData("1.2.3")]
    [InlineData("::1x")]
    [InlineData("::1")]
    [InlineData("256.1.1.1")]
    [InlineData("1.2.3.4.5")]
    [InlineData("1..3.4")]
    [InlineData(" 1.2.3.4")]
    [InlineData("1.2.3.4 ")]
    [InlineData("0x7f.0.0.1")]
    [InlineData("1234.1.1.1")]
    [InlineData("10")]
    [InlineData("")]
    public void Text_that_is_not_a_dotted_quad_is_refused(string text)
    {
        Assert.False(OscClient.TryParseIPv4(text, out _));
        var error = Assert.Throws<FormatException>(() => new OscClient(text, 9000));
        Assert.Contains("IPv4", error.Message);
    }

    [Theory]
    [InlineData("192.168.1.20", "192.168.1.20")]
    [InlineData("127.000.000.001", "127.0.0.1")]
    [InlineData("255.255.255.255", "255.255.255.255")]
    public void Dotted_quads_parse_as_decimal(string text, string expected)
    {
        Assert.True(OscClient.TryParseIPv4(text, out var address));
        Assert.Equal(IPAddress.Parse(expected), address);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(65536)]
    [InlineData(70000)]
    public void Ports_outside_0_to_65535_are_refused(int port)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new OscClient("127.0.0.1", port));
    }

    [Fact]
    public void Each_send_is_one_datagram_from_the_connected_socket()
    {
        using var peer = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        // Makes a lost datagram fail the test after ten seconds instead of blocking it.
        peer.Client.ReceiveTimeout = 10_000;
        int port = ((IPEndPoint)peer.Client.LocalEndPoint!).Port;
        using var client = new OscClient("127.0.0.1", port);
        Assert.Equal(new IPEndPoint(IPAddress.Loopback, port), client.RemoteEndPoint);

        client.Send("/a", 1f, 2f, 3f);
        client.Send("/tracking/trackers/2/rotation", 4f, 5f, 6f);

        var from = new IPEndPoint(IPAddress.Any, 0);
        // One Receive returns one datagram, so getting the messages back one by one shows that
        // they were not joined. Receive also puts the sender's address into from.
        Assert.Equal(("/a", 1f, 2f, 3f), OscMessage.Read(peer.Receive(ref from)));
        Assert.Equal(client.LocalEndPoint.Port, from.Port);
        Assert.Equal(("/tracking/trackers/2/rotation", 4f, 5f, 6f), OscMessage.Read(peer.Receive(ref from)));
    }

    [Fact]
    public void Broadcast_is_enabled_for_the_broadcast_address_only()
    {
        using (var client = new OscClient("127.0.0.1", 9000))
            Assert.False(client.Broadcast);
        try
        {
            using var client = new OscClient("255.255.255.255", 9000);
            Assert.True(client.Broadcast);
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.NetworkUnreachable or SocketError.HostUnreachable)
        {
            // A machine without any network has no route to broadcast on; nothing to check there.
        }
    }

    [Fact]
    public void A_refusing_peer_fails_a_later_send_with_connection_refused()
    {
        int port;
        // Binding to port 0 yields a free port, and closing the probe leaves nobody listening on
        // it.
        using (var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
        {
            probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            port = ((IPEndPoint)probe.LocalEndPoint!).Port;
        }
        using var client = new OscClient("127.0.0.1", port);

        SocketException? refused = null;
        var watch = Stopwatch.StartNew();
        // UDP reports a refusal late: a send succeeds, the peer's host answers that the port is
        // closed, and a following call on the connected socket throws. The loop therefore keeps
        // sending until that happens or 20 seconds pass.
        while (refused is null && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            try
            {
                client.Send("/probe", 0f, 0f, 0f);
                Thread.Sleep(5);
            }
            catch (SocketException e)
            {
                refused = e;
            }
        }

        Assert.NotNull(refused);
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
        Assert.Equal(10061, (int)refused.SocketErrorCode);
        Assert.True(OscClient.IsConnectionRefused(refused));
        Assert.False(OscClient.IsConnectionRefused(new SocketException((int)SocketError.HostUnreachable)));
    }
}
