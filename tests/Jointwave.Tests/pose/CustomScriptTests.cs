/*
 * Tests the driver that takes pose results and sends them as OSC datagrams, from address checks to
 * error reporting and reconnecting. A loopback peer receives what is sent, while the main screen
 * world supplies the driver, the UI switch for sending and a fake clock. OnNewFrame turns a
 * failure into a pending text in lastException; ReportErrors, or an engine step, shows that text,
 * clears it and decides whether to reopen the client. Several tests rely on this split: they feed
 * a bad frame first and then choose when it is reported.
 */
using Jointwave.Devices.Osc;
using Jointwave.Engine;
using Jointwave.MediaPipe;
using Jointwave.Pose;
using Jointwave.Settings;
using Jointwave.Tests.App;
using Jointwave.Tests.Tracking;
using Jointwave.Tracking;
using Xunit;

namespace Jointwave.Tests.Pose;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because
/// AppSettings and CustomScript.custom are static and shared by the whole process.
/// </summary>
[Collection(SettingsCollection.Name)]
public sealed class CustomScriptTests : IDisposable
{
    private readonly LoopbackPeer _peer = new();
    private readonly MainScreenWorld _world;

    /// <summary>
    /// The settings are reset before the world is built, because a new driver reads its address and
    /// port from them.
    /// </summary>
    public CustomScriptTests()
    {
        ScratchSettings.Reset();
        _world = new MainScreenWorld(withDriver: true);
    }

    /// <summary>
    /// The null-forgiving mark relies on the constructor having asked for a world with a driver.
    /// </summary>
    private CustomScript Driver => _world.Driver!;

    public void Dispose()
    {
        _world.Dispose();
        _peer.Dispose();
    }

    /// <summary>
    /// Copies the points in order and accepts a list of whatever length, so a slice such as [..3]
    /// makes a frame the driver rejects, since it needs 33 landmarks.
    /// </summary>
    private static LandmarkList WorldLandmarks(Vec3[] points)
    {
        var list = new LandmarkList();
        foreach (var p in points)
            list.Landmark.Add(new Landmark { X = p.X, Y = p.Y, Z = p.Z });
        return list;
    }

    /// <summary>
    /// Opens a client to the given local port and then turns sending on. Both are needed: with
    /// shouldSendData off, OnNewFrame ignores its input and pending errors are not reported.
    /// </summary>
    private void Connect(int port)
    {
        Driver.deviceIP = "127.0.0.1";
        Driver.devicePort = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Driver.OnStart();
        _world.Ui.shouldSendData = true;
    }

    /// <summary>
    /// The accepted oddities fit a number parse of four dot-separated parts: "+1" is 1, "-0" is 0,
    /// and blanks at either end are tolerated. "256" and "-1" fall outside 0 to 255, and an empty
    /// part, as in "1..2.3", is no number.
    /// </summary>
    [Theory]
    [InlineData("192.168.1.20", true)]
    [InlineData("0.0.0.0", true)]
    [InlineData("255.255.255.255", true)]
    [InlineData("+1.2.3.4", true)]
    [InlineData("-0.2.3.4", true)]
    [InlineData(" 10.0.0.1", true)]
    [InlineData("10.0.0.1 ", true)]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("1.2.3", false)]
    [InlineData("1.2.3.4.5", false)]
    [InlineData("256.1.1.1", false)]
    [InlineData("1.2.3.-1", false)]
    [InlineData("1..2.3", false)]
    [InlineData("1.2.3.", false)]
    [InlineData("a.b.c.d", false)]
    [InlineData("1.2.3.4/24", false)]
    public void Address_test(string? text, bool valid) => Assert.Equal(valid, CustomScript.ValidateIPv4(text));

    [Fact]
    public void Created_driver_registers_itself_and_reads_the_saved_address()
    {
        Assert.Same(Driver, CustomScript.custom);
        Assert.Equal("", Driver.deviceIP);
        Assert.Equal("9000", Driver.devicePort);
        Assert.Null(Driver.trackerList.Client);
        Assert.Equal(DateTime.MinValue, Driver.lastUpdateError);
        Assert.Equal("", Driver.lastException);

        // The settings are changed after the first world is gone and before the second is built,
        // so the second driver can get the new values just by reading them at creation. The
        // fixture disposes the first world again at the end, so its Dispose has to bear a second
        // call.
        _world.Dispose();
        AppSettings.DeviceIP.Value = "192.168.0.7";
        AppSettings.DevicePort.Value = "9001";
        using var again = new MainScreenWorld(withDriver: true);
        Assert.Equal("192.168.0.7", again.Driver!.deviceIP);
        Assert.Equal("9001", again.Driver.devicePort);
    }

    [Fact]
    public void Valid_address_and_port_open_a_client_towards_them()
    {
        Driver.deviceIP = "127.0.0.1";
        // The leading plus is accepted, and the client ends up with port 9000.
        Driver.devicePort = "+9000";
        Driver.OnStart();
        Assert.Equal(9000, Driver.trackerList.Client!.RemoteEndPoint.Port);
        Assert.Equal("127.0.0.1", Driver.trackerList.Client.RemoteEndPoint.Address.ToString());
        Assert.Null(_world.VisibleMessage);
    }

    /// <summary>
    /// The port rows mark the edges of the range 1 to 65535. 4294967295 is the largest 32-bit
    /// unsigned value and 4294967296 the first beyond it, so overflow and a number that is merely
    /// too large must give the same message.
    /// </summary>
    [Theory]
    [InlineData("", "9000", CustomScript.InvalidAddressMessage)]
    [InlineData("   ", "9000", CustomScript.InvalidAddressMessage)]
    [InlineData("10.0.0", "9000", CustomScript.InvalidAddressMessage)]
    [InlineData("10.0.0.256", "9000", CustomScript.InvalidAddressMessage)]
    [InlineData("10.0.0.1", "", CustomScript.InvalidPortMessage)]
    [InlineData("10.0.0.1", "port", CustomScript.InvalidPortMessage)]
    [InlineData("10.0.0.1", "-5", CustomScript.InvalidPortMessage)]
    [InlineData("10.0.0.1", "4294967296", CustomScript.InvalidPortMessage)]
    [InlineData("10.0.0.1", "0", CustomScript.InvalidPortMessage)]
    [InlineData("10.0.0.1", "65536", CustomScript.InvalidPortMessage)]
    [InlineData("10.0.0.1", "70000", CustomScript.InvalidPortMessage)]
    [InlineData("10.0.0.1", "4294967295", CustomScript.InvalidPortMessage)]
    public void Bad_address_or_port_is_shown_and_raised_and_the_held_client_stays(string ip, string port, string expected)
    {
        Connect(_peer.Port);
        var held = Driver.trackerList.Client;
        _world.Run(1.5);

        Driver.deviceIP = ip;
        Driver.devicePort = port;
        // OnStart reports in two ways, by throwing and by showing the same text. It must not give
        // up the open client on the way, which the last assertion checks by identity.
        var error = Assert.ThrowsAny<Exception>(Driver.OnStart);
        Assert.Equal(expected, error.Message);
        Assert.Equal(expected, _world.VisibleMessage);
        Assert.Same(held, Driver.trackerList.Client);
    }

    [Theory]
    [InlineData(" 127.0.0.1", "9000")]   // passes the address test; the client refuses the blank
    public void What_the_tests_let_through_is_decided_by_the_client(string ip, string port)
    {
        Driver.deviceIP = ip;
        Driver.devicePort = port;
        // The message must be neither of the driver's own two, which shows that the failure came
        // after its checks. It is still shown to the user, and no half-opened client is kept.
        var error = Assert.ThrowsAny<Exception>(Driver.OnStart);
        Assert.NotEqual(CustomScript.InvalidAddressMessage, error.Message);
        Assert.NotEqual(CustomScript.InvalidPortMessage, error.Message);
        Assert.Equal(error.Message, _world.VisibleMessage);
        Assert.Null(Driver.trackerList.Client);
    }

    [Fact]
    public void Results_while_disconnected_are_ignored()
    {
        Connect(_peer.Port);
        Driver.OnNewFrame(WorldLandmarks(Poses.Example()), ScreenOrientation.Portrait, ScreenOrientation.LandscapeLeft, true);
        // Empties the peer of the first frame's datagrams, so that the later check sees just what
        // was sent after sending was turned off.
        _peer.ReceiveUntilEnd(Driver.trackerList.Client!);

        _world.Ui.shouldSendData = false;
        Driver.OnNewFrame(WorldLandmarks(Poses.Example()), ScreenOrientation.LandscapeRight, ScreenOrientation.PortraitUpsideDown, false);
        // Five landmarks would leave an error text if they were processed, so the empty
        // lastException below shows that the frame was dropped before its landmarks were looked
        // at.
        Driver.OnNewFrame(WorldLandmarks(Poses.Example()[..5]), ScreenOrientation.LandscapeRight, ScreenOrientation.PortraitUpsideDown, false);

        Assert.Empty(_peer.ReceiveUntilEnd(Driver.trackerList.Client!));
        // These values come from the first frame; the two ignored frames carried different
        // orientations and a different camera side.
        Assert.Equal(ScreenOrientation.Portrait, Driver.initialOrientation);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Driver.lastOrientation);
        Assert.True(Driver.isFrontFacing);
        Assert.Equal("", Driver.lastException);
        Assert.Equal(1, (int)Driver.trackerList.InitialOrientation);
    }

    [Fact]
    public void Each_result_while_connected_sends_thirteen_messages_with_its_landmarks_in_order()
    {
        Connect(_peer.Port);
        var pose = Poses.Example();
        Driver.OnNewFrame(WorldLandmarks(pose), ScreenOrientation.Portrait, ScreenOrientation.Portrait, true);

        var datagrams = _peer.ReceiveUntilEnd(Driver.trackerList.Client!);
        Assert.Equal(13, datagrams.Count);
        Assert.Equal("/tracking/trackers/head/position", OscMessage.Read(datagrams[0]).Address);
        // The driver keeps the landmarks in the order they came, since the solver picks body parts
        // by index.
        Assert.Equal(pose, Driver.landmarkList);
        Assert.Equal(DateTime.MinValue, Driver.lastUpdateError);

        // The same solve straight from the tracker list gives the same hips.
        var reference = new OscTrackerList();
        // Both lists have solved this one pose and nothing else, so no earlier frame can set their
        // results apart.
        reference.UpdateFromMediapipe(pose);
        Near.Equal(reference.trackerHips.position, Driver.trackerList.trackerHips.position, 1e-6f, "hips");
    }

    [Fact]
    public void A_result_without_world_landmarks_sends_nothing_and_keeps_a_pending_error()
    {
        Connect(_peer.Port);
        // Ten landmarks instead of 33 leave an error that names the required count. It stays
        // pending because no engine step runs in this test.
        Driver.OnNewFrame(WorldLandmarks(Poses.Example()[..10]), ScreenOrientation.Portrait, ScreenOrientation.Portrait, false);
        string pending = Driver.lastException;
        Assert.Contains("33", pending);

        // Null and an empty list both mean that no pose was found, which is neither a success nor
        // a failure: the pending text is neither cleared nor replaced.
        Driver.OnNewFrame(null, ScreenOrientation.Portrait, ScreenOrientation.Portrait, false);
        Driver.OnNewFrame(new LandmarkList(), ScreenOrientation.Portrait, ScreenOrientation.Portrait, false);

        Assert.Empty(_peer.ReceiveUntilEnd(Driver.trackerList.Client!));
        Assert.Equal(pending, Driver.lastException);
        Assert.Empty(Driver.landmarkList);
    }

    [Fact]
    public void A_refusing_peer_adds_the_line_asking_to_start_vrchat()
    {
        Connect(LoopbackPeer.UnusedPort());
        var pose = WorldLandmarks(Poses.Example());
        // The refusal comes back for an earlier datagram and fails a later send.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The first sends may succeed because UDP learns of a closed port only afterwards, so
        // frames are repeated until one fails. The deadline turns a platform that never reports
        // the refusal into a failed test instead of an endless loop.
        while (Driver.lastException.Length == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "no send was refused within 20 s");
            Driver.OnNewFrame(pose, ScreenOrientation.Portrait, ScreenOrientation.Portrait, false);
            Thread.Sleep(5);
        }
        Assert.EndsWith("\n" + CustomScript.StartVrChatLine, Driver.lastException);
        // The extra 1 is the line break, so this requires the error's own text to stand before the
        // added line.
        Assert.True(Driver.lastException.Length > CustomScript.StartVrChatLine.Length + 1);

        string pending = Driver.lastException;
        // One step shows the pending text and clears it, which keeps the same error from being
        // shown again on the next frame.
        _world.Engine.Step();
        Assert.Equal(pending, _world.VisibleMessage);
        Assert.Equal("", Driver.lastException);
    }

    [Fact]
    public void Other_errors_show_their_own_text_only()
    {
        Connect(_peer.Port);
        Driver.OnNewFrame(WorldLandmarks(Poses.Example()[..3]), ScreenOrientation.Portrait, ScreenOrientation.Portrait, false);
        // The cause here is the landmark count and not a refused send, so the advice about the
        // receiving program would mislead.
        Assert.DoesNotContain(CustomScript.StartVrChatLine, Driver.lastException);
        Assert.False(string.IsNullOrEmpty(Driver.lastException));
    }

    /// <summary>
    /// Follows the clock from the first stamp at 0 ms. At 3000 ms a new failure does not reconnect,
    /// at 3001 ms it does and the stamp moves there, and at 4501 ms, 1500 ms after that stamp, it
    /// does not. A good frame then resets the stamp to DateTime.MinValue, so the failure at 9501 ms
    /// counts as a first one.
    /// </summary>
    [Fact]
    public void Reconnect_cycle_with_a_fake_clock()
    {
        Connect(_peer.Port);
        var bad = WorldLandmarks(Poses.Example()[..3]);
        var good = WorldLandmarks(Poses.Example());
        var client = Driver.trackerList.Client;

        Driver.OnNewFrame(bad, ScreenOrientation.Portrait, ScreenOrientation.Portrait, false);
        // Called directly instead of through an engine step, so the clock moves just by the
        // amounts given here.
        Driver.ReportErrors();
        var stamp = Driver.lastUpdateError;
        Assert.NotEqual(DateTime.MinValue, stamp);
        Assert.NotNull(_world.VisibleMessage);
        Assert.Same(client, Driver.trackerList.Client);

        // Frames without a pending text never reconnect, however late they come.
        _world.Clock.AdvanceMilliseconds(1000);
        Driver.ReportErrors();
        Driver.ReportErrors();
        Assert.Same(client, Driver.trackerList.Client);

        // Exactly 3000 ms after the stamp is not yet more than the interval.
        _world.Clock.AdvanceMilliseconds(2000);
        // ReportErrors uses up the pending text, so a new bad frame has to come before each call
        // that is meant to consider a reconnect.
        Driver.OnNewFrame(bad, ScreenOrientation.Portrait, ScreenOrientation.Portrait, false);
        Driver.ReportErrors();
        Assert.Same(client, Driver.trackerList.Client);
        Assert.Equal(stamp, Driver.lastUpdateError);

        _world.Clock.AdvanceMilliseconds(1);
        Driver.OnNewFrame(bad, ScreenOrientation.Portrait, ScreenOrientation.Portrait, false);
        Driver.ReportErrors();
        Assert.NotSame(client, Driver.trackerList.Client);
        Assert.Equal(_world.Clock.LocalNow, Driver.lastUpdateError);
        client = Driver.trackerList.Client;

        // The next reconnect is again more than 3000 ms away.
        _world.Clock.AdvanceMilliseconds(1500);
        Driver.OnNewFrame(bad, ScreenOrientation.Portrait, ScreenOrientation.Portrait, false);
        Driver.ReportErrors();
        Assert.Same(client, Driver.trackerList.Client);

        // One good hand-over ends the cycle: the next failure is stamped anew, without a reconnect.
        Driver.OnNewFrame(good, ScreenOrientation.Portrait, ScreenOrientation.Portrait, false);
        Assert.Equal(DateTime.MinValue, Driver.lastUpdateError);
        _world.Clock.AdvanceMilliseconds(5000);
        Driver.OnNewFrame(bad, ScreenOrientation.Portrait, ScreenOrientation.Portrait, false);
        // 5000 ms have passed, more than the interval, yet a stamp of DateTime.MinValue means
        // there is no running error to measure from, so this call stamps without reconnecting.
        Driver.ReportErrors();
        Assert.Same(client, Driver.trackerList.Client);
        Assert.Equal(_world.Clock.LocalNow, Driver.lastUpdateError);
    }

    /// <summary>The scene's clock, running a hook whenever the wall-clock time is read while armed.</summary>
    private sealed class HookedClock(FakeClock inner) : IClock
    {
        /// <summary>
        /// Set while the hook runs, so that a hook whose own work reads LocalNow gets the plain
        /// time instead of calling itself without end.
        /// </summary>
        private bool _inHook;
        /// <summary>
        /// Null means disarmed; LocalNow then simply returns the inner clock's time.
        /// </summary>
        public Action? OnLocalNow { get; set; }
        public double RealtimeSeconds => inner.RealtimeSeconds;
        public long Microseconds => inner.Microseconds;
        public DateTime UtcNow => inner.UtcNow;

        public DateTime LocalNow
        {
            get
            {
                if (OnLocalNow is { } hook && !_inHook)
                {
                    // The flag is cleared in a finally block, so a hook that throws does not keep
                    // later reads from running it. The time is read after the hook, so it includes
                    // a change the hook made to the inner clock.
                    _inHook = true;
                    try { hook(); }
                    finally { _inHook = false; }
                }
                return inner.LocalNow;
            }
        }
    }

    /// <summary>
    /// Plays a race between two threads on a single one: ReportErrors reads LocalNow, and the hook
    /// delivers a good frame at that moment. With false the reported failure is the first one; with
    /// true the stamp is 5000 ms old, so a reconnect would be due if the success did not cancel it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_success_while_an_error_is_being_reported_does_not_reconnect(bool stampedLongAgo)
    {
        var fake = new FakeClock();
        var clock = new HookedClock(fake);
        // EngineHost takes its clock at construction, so the hooked clock needs an engine of its
        // own beside the fixture's world.
        using var engine = new EngineHost(new Jointwave.Engine.Platform.HeadlessBackend(clock: fake), clock);
        var ui = new SceneObject(engine, "Main").AddComponent<Jointwave.App.UI_Manager>();
        var driver = new SceneObject(engine, "Driver").AddComponent<CustomScript>();
        engine.Step();
        driver.deviceIP = "127.0.0.1";
        driver.devicePort = _peer.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        driver.OnStart();
        ui.shouldSendData = true;
        var bad = WorldLandmarks(Poses.Example()[..3]);
        var good = WorldLandmarks(Poses.Example());

        if (stampedLongAgo)
        {
            driver.OnNewFrame(bad, ScreenOrientation.Portrait, ScreenOrientation.Portrait, false);
            driver.ReportErrors();
            fake.AdvanceMilliseconds(5000);
        }
        var client = driver.trackerList.Client;
        driver.OnNewFrame(bad, ScreenOrientation.Portrait, ScreenOrientation.Portrait, false);

        // The graph thread's next result goes through while the main thread shows the error.
        clock.OnLocalNow = () => driver.OnNewFrame(good, ScreenOrientation.Portrait, ScreenOrientation.Portrait, false);
        driver.ReportErrors();
        clock.OnLocalNow = null;

        // The success wins in both cases: the client stays, and neither the stamp nor the text is
        // written back after the good frame has cleared them.
        Assert.Same(client, driver.trackerList.Client);
        Assert.Equal(DateTime.MinValue, driver.lastUpdateError);
        Assert.Equal("", driver.lastException);
    }

    [Fact]
    public void A_bad_address_on_reconnect_is_swallowed_and_tried_again_each_interval()
    {
        Connect(_peer.Port);
        var client = Driver.trackerList.Client;
        var bad = WorldLandmarks(Poses.Example()[..3]);
        // Changed after Connect, so the open client still points to the valid address while a
        // reconnect would read the bad one.
        Driver.deviceIP = "not an address";
        Driver.OnNewFrame(bad, ScreenOrientation.Portrait, ScreenOrientation.Portrait, false);
        _world.Engine.Step();
        var stamp = Driver.lastUpdateError;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            // 3.1 seconds is just over the 3000 ms interval, so each round makes one attempt due.
            _world.Run(3.1);
            Driver.OnNewFrame(bad, ScreenOrientation.Portrait, ScreenOrientation.Portrait, false);
            _world.Engine.Step();
            // The attempt ran (it re-stamped) and failed on the address, keeping the old client.
            Assert.True(Driver.lastUpdateError > stamp);
            stamp = Driver.lastUpdateError;
            Assert.Equal("", Driver.lastException);
            Assert.Same(client, Driver.trackerList.Client);
        }
        // A failed reconnect attempt is expected here, so it must not reach the log as an error
        // either.
        Assert.DoesNotContain(_world.LogSink.Entries, e => e.Level.IsError());
    }

    [Fact]
    public void Turning_sending_off_freezes_a_pending_error_until_it_is_on_again()
    {
        Connect(_peer.Port);
        Driver.OnNewFrame(WorldLandmarks(Poses.Example()[..3]), ScreenOrientation.Portrait, ScreenOrientation.Portrait, false);
        string pending = Driver.lastException;
        // With sending off, the frames run below neither show the pending text nor clear it; the
        // first step after sending is on again does both.
        _world.Ui.shouldSendData = false;
        _world.Run(0.5);
        Assert.Equal(pending, Driver.lastException);
        Assert.Null(_world.VisibleMessage);

        _world.Ui.shouldSendData = true;
        _world.Engine.Step();
        Assert.Equal(pending, _world.VisibleMessage);
        Assert.Equal("", Driver.lastException);
    }

    [Fact]
    public void Setting_change_reopens_only_while_sending_and_stop_drops_the_client()
    {
        Driver.deviceIP = "127.0.0.1";
        Driver.devicePort = _peer.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The address is valid, so the missing client is due to sending being off and not to a
        // failed check.
        Driver.OnSettingChanged();
        Assert.Null(Driver.trackerList.Client);

        _world.Ui.shouldSendData = true;
        Driver.OnSettingChanged();
        var first = Driver.trackerList.Client;
        Assert.NotNull(first);
        // Nothing has changed since the last call, yet a new client is opened: the method does not
        // compare old and new settings.
        Driver.OnSettingChanged();
        Assert.NotSame(first, Driver.trackerList.Client);

        Driver.devicePort = "x";
        // Unlike a reconnect from ReportErrors, a bad value here reaches the caller as an
        // exception.
        Assert.ThrowsAny<Exception>(Driver.OnSettingChanged);

        Driver.OnStop();
        Assert.Null(Driver.trackerList.Client);
        // A second stop finds no client and must pass without throwing.
        Driver.OnStop();
        Assert.Null(Driver.trackerList.Client);
    }
}
