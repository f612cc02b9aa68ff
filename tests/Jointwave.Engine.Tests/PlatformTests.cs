/*
 * Checks platform services apart from drawing: screen orientation and safe area, the back key,
 * opening of links, log capture and frame pacing. The display tests feed a TestWorld backend with
 * window sizes and key presses and read what the engine makes of them. The link and log tests put
 * a recorder in place of the launcher or log sink and restore it afterwards, so no browser starts.
 * The pacing test measures real time.
 */
using System.Diagnostics;

namespace Jointwave.Engine.Tests;

public class DisplayTests
{
    [Fact]
    public void Orientation_follows_the_window_shape_and_the_rotate_key_and_can_be_locked()
    {
        using var w = new TestWorld(1280, 720);
        var d = w.Engine.Display;
        w.Engine.Step();
        Assert.Equal(ScreenOrientation.LandscapeLeft, d.Orientation);
        w.Backend.Press(Key.F8);
        w.Engine.Step();
        Assert.Equal(ScreenOrientation.LandscapeRight, d.Orientation);

        // The half turn made with F8 is still in force, so a tall window gives the upside-down
        // portrait and not the upright one.
        w.Backend.WindowSize = (720, 1280);
        w.Engine.Step();
        Assert.Equal(ScreenOrientation.PortraitUpsideDown, d.Orientation);
        // From here RotateDevice takes effect without a Step. The first turn brings the device
        // upright; the second turns it over again, which is no longer allowed, so the screen keeps
        // Portrait.
        d.AutorotateToPortraitUpsideDown = false;
        d.RotateDevice();
        Assert.Equal(ScreenOrientation.Portrait, d.Orientation);
        d.RotateDevice();
        Assert.Equal(ScreenOrientation.Portrait, d.Orientation); // upside down not allowed: stays

        // A concrete value locks the screen: it stays landscape through a frame although the
        // window is tall. AutoRotation releases the lock.
        d.Orientation = ScreenOrientation.LandscapeRight;
        w.Engine.Step();
        Assert.Equal(ScreenOrientation.LandscapeRight, d.Orientation);
        d.Orientation = ScreenOrientation.AutoRotation;
        // The device is upside down, which is not allowed: the screen keeps its orientation until the device turns.
        Assert.Equal(ScreenOrientation.LandscapeRight, d.Orientation);
        d.RotateDevice();
        Assert.Equal(ScreenOrientation.Portrait, d.Orientation);
        Assert.Equal(1, (int)ScreenOrientation.Portrait);
        Assert.Equal(5, (int)ScreenOrientation.AutoRotation);
    }

    [Fact]
    public void Safe_area_is_the_window_unless_insets_are_set()
    {
        using var w = new TestWorld(1080, 2400);
        var d = w.Engine.Display;
        Assert.Equal(new Rect(0, 0, 1080, 2400), d.SafeArea);
        // The fourth inset comes off the height, 2400 - 80 = 2320, and leaves the origin at 0, 0.
        d.SafeAreaInsets = (0, 0, 0, 80);
        Assert.Equal(new Rect(0, 0, 1080, 2320), d.SafeArea);
        d.SleepTimeout = Display.NeverSleep;
        Assert.Equal(-1, d.SleepTimeout);
    }

    [Fact]
    public void Escape_is_the_back_key()
    {
        using var w = new TestWorld();
        var backs = 0;
        w.Add<Recorder>("r", r => r.OnUpdate = () => { if (w.Engine.Input.BackPressed) backs++; });
        w.Backend.Press(Key.Escape);
        // Three frames but one count: BackPressed is true only in the frame that takes in the key
        // press.
        w.Engine.Step(3);
        Assert.Equal(1, backs);
    }
}

public class UrlOpenerTests
{
    /// <summary>
    /// The refused rows have a scheme other than web or mail, no scheme, no host, a line break, or
    /// nothing at all.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/help?x=1&y=2", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:support@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("example.org", false)]
    [InlineData("https://", false)]
    [InlineData("https://example.org/\nrm -rf", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_links_go_to_the_opener_as_one_argument(string url, bool opened)
    {
        // Launcher is static, so the test replaces it only while holding this lock, and the
        // finally block restores it even on the early return for refused links.
        lock (typeof(UrlOpener))
        {
            var previous = UrlOpener.Launcher;
            ProcessStartInfo? seen = null;
            UrlOpener.Launcher = info => { seen = info; return true; };
            using var capture = Log.Capture(new MemoryLogSink());
            try
            {
                Assert.Equal(opened, UrlOpener.Open(url));
                if (!opened)
                {
                    Assert.Null(seen);
                    return;
                }
                Assert.Equal("xdg-open", seen!.FileName);
                Assert.False(seen.UseShellExecute);
                Assert.Single(seen.ArgumentList);
                // Only the part before the question mark is compared; the check for a single
                // argument shows that the & has not split the link.
                Assert.StartsWith(url.Split('?')[0], seen.ArgumentList[0], StringComparison.Ordinal);
            }
            finally
            {
                UrlOpener.Launcher = previous;
            }
        }
    }
}

public class LogTests
{
    [Fact]
    public void Captured_lines_go_to_the_flow_sink_and_a_failing_sink_is_ignored()
    {
        var sink = new MemoryLogSink();
        using (Log.Capture(sink))
        {
            Log.Info("hello");
            Log.Warning("careful");
            Log.Exception(new InvalidOperationException("bad"), "context");
            using (Log.Capture(new ThrowingSink()))
                Log.Error("lost quietly");
        }
        Log.Info("not captured");
        // The error sent to the inner capture and the line after the block are absent, and
        // Log.Exception arrives as Error, not as Exception.
        Assert.Equal([LogType.Log, LogType.Warning, LogType.Error], sink.Entries.Select(e => e.Level));
        Assert.StartsWith("context: System.InvalidOperationException: bad", sink.Entries[2].Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Console_lines_are_tagged_and_asserts_and_exceptions_read_as_errors()
    {
        var output = new StringWriter();
        var sink = new ConsoleLogSink(output);
        foreach (var type in new[] { LogType.Log, LogType.Warning, LogType.Error, LogType.Assert, LogType.Exception })
            sink.Write(type, type.ToString());
        Assert.Equal(["[info] Log", "[warning] Warning", "[error] Error", "[error] Assert", "[error] Exception"],
            output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        // GetValues returns the values in numeric order, so this expected list also depends on the
        // enum's numbering.
        Assert.Equal([LogType.Error, LogType.Assert, LogType.Exception],
            Enum.GetValues<LogType>().Where(t => t.IsError()));
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(LogType level, string message) => throw new IOException("disk full");
    }
}

public class FramePacerTests
{
    [Fact]
    public void Holds_the_rate_and_after_a_late_frame_goes_on_at_that_rate_instead_of_catching_up()
    {
        // 10 ms frames. A sleep may end late, never early (but for the millisecond it is rounded
        // to), so only lower bounds are checked.
        var pacer = new Platform.FramePacer(100);
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < 10; i++) pacer.Wait();
        // Ten periods are 100 ms; the limit of 90 leaves a millisecond per wait for rounding.
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(90), $"10 frames took {watch.Elapsed.TotalMilliseconds} ms");

        // Ten frames late: the next frame is due at once, the ones after it a period apart again,
        // not back to back to make up for the lost ones.
        Thread.Sleep(100);
        watch.Restart();
        for (var i = 0; i < 5; i++) pacer.Wait();
        // The first wait returns at once and four periods of 10 ms follow, so about 40 ms less
        // rounding. Catching up would end all five waits near 0 ms.
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(35), $"5 frames after a late one took {watch.Elapsed.TotalMilliseconds} ms");
    }
}
