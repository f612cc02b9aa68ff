/*
 * Checks what OscTrackerList puts on the wire, from solved poses and settings down to the bytes of
 * a datagram. Tests start a list against a LoopbackPeer, call Update or SendOsc, then call
 * ReceiveUntilEnd, which sends a mark through the same client and collects everything before it.
 * Further tests cover updates without a client, rejected addresses and a refusing port. The last
 * one has the external program oscdump decode the messages, if it is installed. Which trackers are
 * sent depends on the static settings, so these are reset before each test.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Jointwave.Devices.Osc;
using Jointwave.Tracking;
using Xunit;

namespace Jointwave.Tests.Tracking;

/// <summary>A UDP socket on loopback that collects the datagrams of one update.</summary>
internal sealed class LoopbackPeer : IDisposable
{
    private const string EndMarker = "/test/end";
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);

    public LoopbackPeer()
    {
        // Port 0 lets the system pick a free port, which Port then reads back; parallel runs do
        // not collide.
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // If the end mark is lost, Receive throws after 10 s instead of blocking the test run for
        // good.
        _socket.ReceiveTimeout = 10_000;
    }

    public int Port => ((IPEndPoint)_socket.LocalEndPoint!).Port;

    /// <summary>
    /// Marks the end of what <paramref name="client"/> has sent so far and returns every
    /// datagram before the mark. Loopback keeps one socket's datagrams in order.
    /// </summary>
    public List<byte[]> ReceiveUntilEnd(OscClient client)
    {
        // The client must be connected to this peer, or the mark never arrives and the loop below
        // ends in a timeout.
        client.Send(EndMarker, 0f, 0f, 0f);
        var datagrams = new List<byte[]>();
        var buffer = new byte[OscClient.BufferSize];
        while (true)
        {
            int length = _socket.Receive(buffer);
            // A range on an array makes a new array, so reusing the buffer for the next datagram
            // does not alter those already collected.
            var datagram = buffer[..length];
            if (OscMessage.Read(datagram).Address == EndMarker)
                return datagrams;
            datagrams.Add(datagram);
        }
    }

    public void Dispose() => _socket.Dispose();

    /// <summary>A loopback port with nobody listening on it (it was free a moment ago).</summary>
    public static int UnusedPort()
    {
        // Disposing the probe on return releases the port, so the number is only likely, not
        // certain, to be free afterwards.
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}

[Collection(SettingsCollection.Name)]
public sealed class TrackerSendingTests : IDisposable
{
    private readonly LoopbackPeer _peer = new();

    /// <summary>
    /// Puts the six default trackers back on and the elbows off; the expected count of 13 messages
    /// depends on it.
    /// </summary>
    public TrackerSendingTests() => ScratchSettings.Reset();

    public void Dispose() => _peer.Dispose();

    /// <summary>
    /// After Start the list has a client, which is why callers use list.Client without a null
    /// check.
    /// </summary>
    private OscTrackerList Connected()
    {
        var list = new OscTrackerList();
        list.Start("127.0.0.1", _peer.Port);
        return list;
    }

    private static string[] Addresses(List<byte[]> datagrams) => datagrams.Select(d => OscMessage.Read(d).Address).ToArray();

    private static string Position(string id) => $"/tracking/trackers/{id}/position";

    private static string Rotation(string id) => $"/tracking/trackers/{id}/rotation";

    /// <summary>
    /// The count is one head position plus position and rotation for six trackers: 1 + 2 × 6 = 13.
    /// The elbows, 7 and 8, are off by default.
    /// </summary>
    [Fact]
    public void Default_settings_send_13_messages_that_carry_the_solved_trackers()
    {
        var list = Connected();
        list.Update(Poses.Example(), 1, 1, true);
        var datagrams = _peer.ReceiveUntilEnd(list.Client!);

        Assert.Equal(
            [
                Position("head"),
                Position("1"), Rotation("1"), Position("3"), Rotation("3"), Position("4"), Rotation("4"),
                Position("2"), Rotation("2"), Position("5"), Rotation("5"), Position("6"), Rotation("6"),
            ],
            Addresses(datagrams));

        // ToDictionary throws on a repeated key, so this also proves that no address is sent
        // twice.
        var byAddress = datagrams.Select(d => OscMessage.Read(d)).ToDictionary(m => m.Address, m => (m.X, m.Y, m.Z));
        foreach (var (id, tracker) in new[] { ("1", list.trackerHips), ("2", list.trackerChest), ("3", list.trackerFootLeft), ("5", list.trackerKneeLeft) })
        {
            // Positions go out with x negated, so (1, 2, 3) is sent as (-1, 2, 3).
            Assert.Equal((-tracker.position.X, tracker.position.Y, tracker.position.Z), byAddress[Position(id)]);
            // Rotations go out with x and y swapped, so (10, 20, 30) is sent as (20, 10, 30).
            Assert.Equal((tracker.rotation.Y, tracker.rotation.X, tracker.rotation.Z), byAddress[Rotation(id)]);
        }
        Near.Equal(new Vec3(0.0163f, -0.5865f, -0.0005f), new Vec3(byAddress[Position("1")].Item1, byAddress[Position("1")].Item2, byAddress[Position("1")].Item3), 5e-4f, "hips as sent");

        // The head stays at the origin, and its negated x is a negative zero.
        var head = OscMessage.Read(datagrams[0]);
        // The 32 characters of the head address need a terminating zero and are padded to 36
        // bytes; with 8 for the type tags and 12 for three floats that gives 56.
        Assert.Equal(56, datagrams[0].Length);
        // Compared as bits because -0 and 0 are equal as floats; only the sign bit may be set.
        Assert.Equal(unchecked((int)0x80000000), BitConverter.SingleToInt32Bits(head.X));
        Assert.Equal(0, BitConverter.SingleToInt32Bits(head.Y));
        Assert.Equal(0, BitConverter.SingleToInt32Bits(head.Z));
    }

    [Fact]
    public void Tracker_settings_choose_what_goes_out_from_the_next_result_on()
    {
        var list = Connected();
        list.Update(Poses.Example(), 1, 1, true);
        // Empties the socket, so the second read below holds the second update alone.
        _peer.ReceiveUntilEnd(list.Client!);

        // Two trackers go on and two go off, so the total is 13 again; only the list of addresses
        // can show the change.
        PlatformUtils.TrackerLeftElbowEnabled = 1;
        PlatformUtils.TrackerRightElbowEnabled = 2; // any nonzero value sends
        PlatformUtils.TrackerHipEnabled = 0;
        PlatformUtils.TrackerRightKneeEnabled = 0;
        list.Update(Poses.Example(), 1, 1, true);

        Assert.Equal(
            [
                Position("head"),
                Position("3"), Rotation("3"), Position("4"), Rotation("4"), Position("2"), Rotation("2"),
                Position("5"), Rotation("5"), Position("7"), Rotation("7"), Position("8"), Rotation("8"),
            ],
            Addresses(_peer.ReceiveUntilEnd(list.Client!)));
    }

    [Fact]
    public void A_hips_position_goes_out_as_the_exact_52_byte_datagram()
    {
        var list = Connected();
        // Values are set by hand and sent with SendOsc, without solving a pose, so the expected
        // bytes are exact.
        list.trackerHips.position = new Vec3(1f, 2f, 3f);
        list.trackerHips.rotation = new Vec3(10f, 20f, 30f);
        list.SendOsc(list.Client!);
        var datagrams = _peer.ReceiveUntilEnd(list.Client!);

        // OSC pads strings with zeros to a multiple of four: 29 address characters take 32 bytes
        // and ",fff" takes 8. The floats are big-endian: -1 (the negated x), 2 and 3.
        byte[] expected =
        [
            .. "/tracking/trackers/1/position"u8, 0, 0, 0,
            .. ",fff"u8, 0, 0, 0, 0,
            0xBF, 0x80, 0x00, 0x00, 0x40, 0x00, 0x00, 0x00, 0x40, 0x40, 0x00, 0x00,
        ];
        Assert.Equal(52, expected.Length);
        // Index 0 is the head position; the hips' position and rotation follow it.
        Assert.Equal(expected, datagrams[1]);
        Assert.Equal((Rotation("1"), 20f, 10f, 30f), OscMessage.Read(datagrams[2]));
    }

    [Fact]
    public void Updates_without_a_client_only_store_the_orientations()
    {
        // Start is not called, so there is no client while these three updates run.
        var list = new OscTrackerList();
        for (int i = 0; i < 3; i++)
            list.Update(Poses.Flat(), 3, 4, false);
        Assert.Equal((3, 4, false), (list.InitialOrientation, list.LastOrientation, list.IsFrontFacing));
        Assert.Equal(Vec3.Zero, list.trackerHips.position);

        // The filters were not stepped: the first connected update is a first result.
        list.Start("127.0.0.1", _peer.Port);
        list.Update(Poses.Flat(), 1, 1, true);
        Near.Equal(new Vec3(0f, -0.6324f, 0f), list.trackerHips.position, 1e-4f, "hips");
        Assert.Equal(13, _peer.ReceiveUntilEnd(list.Client!).Count);
    }

    /// <summary>
    /// IPAddress.Parse accepts "1.2.3" and "::1", so those rows demand more than a successful
    /// parse. The ports lie on either side of the valid range of 0 to 65535.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 9000)]
    [InlineData("::1x", 9000)]
    [InlineData("::1", 9000)]
    [InlineData("localhost", 9000)]
    [InlineData("", 9000)]
    [InlineData("127.0.0.1", 70000)]
    [InlineData("127.0.0.1", -1)]
    public void Bad_addresses_and_ports_raise_and_keep_the_earlier_client(string ip, int port)
    {
        var list = Connected();
        var earlier = list.Client;

        // Catches the exception instead of letting it end the test, so the state left behind can
        // be checked.
        var error = Record.Exception(() => list.Start(ip, port));

        Assert.True(error is FormatException or ArgumentOutOfRangeException, $"unexpected {error?.GetType().Name}: {error?.Message}");
        Assert.False(string.IsNullOrWhiteSpace(error!.Message));
        // Start must reject its arguments before it touches the current client; the update below
        // shows that the client still sends.
        Assert.Same(earlier, list.Client);
        list.Update(Poses.Example(), 1, 1, true);
        Assert.Equal(13, _peer.ReceiveUntilEnd(list.Client!).Count);
    }

    [Fact]
    public void A_refusing_peer_surfaces_as_connection_refused_on_a_later_update()
    {
        var list = new OscTrackerList();
        list.Start("127.0.0.1", LoopbackPeer.UnusedPort());

        // The first datagrams go out; the refusal comes back asynchronously and fails a later send.
        SocketException? refused = null;
        var watch = Stopwatch.StartNew();
        // How many sends succeed before the refusal arrives is not fixed, so the loop goes on
        // until one fails or 20 s pass.
        while (refused is null && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            try
            {
                list.Update(Poses.Example(), 1, 1, true);
                Thread.Sleep(5);
            }
            catch (SocketException e)
            {
                refused = e;
            }
        }

        Assert.NotNull(refused);
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
        // SocketErrorCode gives .NET's own number, 10061, on every system, whereas the native code
        // differs between them.
        Assert.Equal(OscClient.ConnectionRefusedCode, (int)refused.SocketErrorCode);
        Assert.Equal(10061, OscClient.ConnectionRefusedCode);
        Assert.True(OscClient.IsConnectionRefused(refused));
        // The solved values stay in the trackers, and a new connection works.
        Assert.NotEqual(Vec3.Zero, list.trackerHips.position);
        // Stop drops the client, so the next Start begins with a fresh socket, this time towards a
        // peer that listens.
        list.Stop();
        Assert.Null(list.Client);
        list.Start("127.0.0.1", _peer.Port);
        list.Update(Poses.Example(), 1, 1, true);
        Assert.Equal(13, _peer.ReceiveUntilEnd(list.Client!).Count);
    }

    [Fact]
    public void Oscdump_receives_one_update()
    {
        string? oscdump = FindOnPath("oscdump");
        if (oscdump is null)
        {
            // xunit 2 has no dynamic skip; say clearly why nothing was checked.
            Console.WriteLine("oscdump is not on PATH (Debian package liblo-tools); the real-peer check is skipped.");
            return;
        }

        int port = LoopbackPeer.UnusedPort();
        var start = new ProcessStartInfo(oscdump)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Makes oscdump write each line at once; its output goes to a pipe, where lines could
        // otherwise sit in a buffer while the test waits.
        start.ArgumentList.Add("-L");
        start.ArgumentList.Add(port.ToString(CultureInfo.InvariantCulture));
        using var process = Process.Start(start)!;
        // Output events arrive on other threads, so lines are handed over through a blocking
        // collection that supports timed waits.
        var lines = new System.Collections.Concurrent.BlockingCollection<string>();
        process.OutputDataReceived += (_, e) =>
        {
            // A null marks the end of the output and is not a line.
            if (e.Data is not null)
                lines.Add(e.Data);
        };
        process.BeginOutputReadLine();
        // Nobody handles these lines, but reading them keeps oscdump from blocking on a full error
        // pipe.
        process.BeginErrorReadLine();
        try
        {
            var list = new OscTrackerList();
            list.Start("127.0.0.1", port);

            // oscdump prints nothing when it is ready, so knock until it answers. Sends before
            // it is listening may be refused; the next knock then goes through.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            string? line = null;
            while (line is null || !line.Contains("/test/ready", StringComparison.Ordinal))
            {
                Assert.False(process.HasExited, "oscdump exited before listening");
                Assert.True(DateTime.UtcNow < deadline, "oscdump did not answer within 20 s");
                try
                {
                    list.Client!.Send("/test/ready", 0f, 0f, 0f);
                }
                catch (SocketException e) when (OscClient.IsConnectionRefused(e))
                {
                }
                // Waits up to 200 ms for an answer; on a timeout line is null and the loop knocks
                // again.
                lines.TryTake(out line, 200);
            }
            // Several knocks may have been answered, so the rest are taken until 100 ms pass in
            // silence.
            while (lines.TryTake(out _, 100))
            {
            }

            list.Update(Poses.Example(), 1, 1, true);
            list.Client!.Send("/test/end", 0f, 0f, 0f);

            var dumped = new List<string[]>();
            while (true)
            {
                Assert.True(lines.TryTake(out line, 20_000), "oscdump printed no more lines within 20 s");
                // "<time tag> <address> <types> <values...>"
                var fields = line!.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (fields[1] == "/test/end")
                    break;
                // Skips answers to knocks that came in after the draining, and cuts off the time
                // tag: field 0 is then the address, 1 the types and 2 to 4 the values.
                if (fields[1] != "/test/ready")
                    dumped.Add(fields[1..]);
            }

            Assert.Equal(13, dumped.Count);
            Assert.All(dumped, f => Assert.Equal("fff", f[1]));
            Assert.Equal([Position("head"), "fff", "-0.000000", "0.000000", "0.000000"], dumped[0]);
            var expected = new (string Address, Vec3 Values)[]
            {
                (Position("1"), new Vec3(-list.trackerHips.position.X, list.trackerHips.position.Y, list.trackerHips.position.Z)),
                (Rotation("1"), new Vec3(list.trackerHips.rotation.Y, list.trackerHips.rotation.X, list.trackerHips.rotation.Z)),
                (Position("5"), new Vec3(-list.trackerKneeLeft.position.X, list.trackerKneeLeft.position.Y, list.trackerKneeLeft.position.Z)),
                (Rotation("6"), new Vec3(list.trackerKneeRight.rotation.Y, list.trackerKneeRight.rotation.X, list.trackerKneeRight.rotation.Z)),
            };
            foreach (var (address, values) in expected)
            {
                var f = dumped.Single(d => d[0] == address);
                var printed = new Vec3(Parse(f[2]), Parse(f[3]), Parse(f[4]));
                // The tolerance allows for the rounding of the printed text, which has six
                // decimals.
                Near.Equal(values, printed, 1e-5f, address);
            }
            // The first value of a rotation message is the tracker's y, so 1.6586 is the hips'
            // turn about y.
            Near.Equal(1.6586f, Parse(dumped.Single(d => d[0] == Rotation("1"))[2]), 5e-4f, "hips rotation x as printed");
        }
        finally
        {
            // oscdump keeps listening until it is stopped, so it is ended here even when an
            // assertion has failed.
            process.Kill();
            process.WaitForExit(10_000);
        }
    }

    /// <summary>
    /// The printed numbers use a point whatever the culture of the machine running the test.
    /// </summary>
    private static float Parse(string text) => float.Parse(text, CultureInfo.InvariantCulture);

    /// <summary>
    /// Gives the match from the earliest PATH directory, or null when PATH is unset or no directory
    /// has the file.
    /// </summary>
    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);
}
