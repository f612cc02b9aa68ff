/*
 * Posts mouse and key events to the X server over a connection of its own and steps the engine
 * until it shows their effect. The local functions ClickAt and Key flush each event and give the
 * engine frames to take it in before sending the next, since delivery takes an unknown number of
 * frames. StepUntil does the waiting, and StepFor lets a fixed number of frames pass. Without a
 * usable display the test writes the reason and returns.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Jointwave.Engine.Platform;
using Jointwave.Engine.Ui;
using Xunit.Abstractions;

namespace Jointwave.Engine.Tests;

/// <summary>Drives the real window with synthetic X input, to check the pointer and key mapping end to end.</summary>
[Collection("Window")]
public class RealInputTests(ITestOutputHelper output)
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr d);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr d);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr d, ulong keysym);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr d, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr d, uint button, bool press, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr d, uint keycode, bool press, ulong delay);

    /// <summary>
    /// X keysyms; those of the digits equal their character codes, 0x31 for 1 and 0x37 for 7.
    /// </summary>
    private const ulong XkEscape = 0xff1b, XkBackspace = 0xff08, Xk1 = 0x31, Xk7 = 0x37;

    [Fact]
    public void A_real_click_lands_on_the_widget_under_it_and_keys_reach_the_focused_field()
    {
        if (!DisplayCheck.IsAvailable(out var why) || Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 } name)
        {
            output.WriteLine("Skipped: " + (why.Length > 0 ? why : "no X display"));
            return;
        }
        var x = XOpenDisplay(name);
        Assert.NotEqual(IntPtr.Zero, x);
        using var capture = Log.Capture(new MemoryLogSink());
        // The size is fixed because ClickAt relies on the height of 480 to turn y over.
        var backend = new RaylibBackend(new WindowOptions(640, 480, "input test", Resizable: false));
        using var engine = new EngineHost(backend);
        try
        {
            var canvas = UiFactory.Canvas(engine);
            // A button in the upper-left quarter and a field in the lower-right: a flipped y would swap them.
            var button = UiFactory.Button(canvas, "Button", "Press", 200, 80);
            Gallery.Place(button.Transform, new Vector2(150, 380));
            var field = UiFactory.InputField(canvas, "Field", "", "", 200, 60);
            Gallery.Place(field.Transform, new Vector2(480, 100));
            var clicks = 0;
            button.OnClick.AddListener(() => clicks++);
            var backs = 0;
            canvas.AddComponent<Tests.Recorder>(r => r.OnUpdate = () => { if (engine.Input.BackPressed) backs++; });

            // Gives the window some frames to settle before its origin is read. The origin is read
            // once, so the window must not move afterwards.
            StepFor(engine, 10);
            var origin = Raylib_cs.Raylib.GetWindowPosition();
            void ClickAt(Vector2 yUp)
            {
                // X counts y downwards from the top of the screen: a y of 380 lands 480 - 380 =
                // 100 pixels below the window's origin. Screen -1 means the screen the pointer is
                // on.
                XTestFakeMotionEvent(x, -1, (int)(origin.X + yUp.X), (int)(origin.Y + 480 - yUp.Y), 0);
                // Xlib keeps requests in a buffer; without the flush the wait below could run out
                // before the event is sent.
                XFlush(x);
                // The pointer must have arrived before the press goes out, or the press could land
                // elsewhere. The tolerance allows for whole-pixel rounding.
                Assert.True(StepUntil(engine, () => Vector2.Distance(engine.Input.PointerPosition, yUp) < 1.5f), "pointer never arrived");
                XTestFakeButtonEvent(x, 1, true, 0);
                XFlush(x);
                Assert.True(StepUntil(engine, () => engine.Input.PointerHeld), "press never arrived");
                XTestFakeButtonEvent(x, 1, false, 0);
                XFlush(x);
                Assert.True(StepUntil(engine, () => !engine.Input.PointerHeld), "release never arrived");
            }
            void Key(ulong keysym, Func<bool> seen)
            {
                var code = XKeysymToKeycode(x, keysym);
                XTestFakeKeyEvent(x, code, true, 0);
                XFlush(x);
                // The key is still down here, so the effect has to come from the press and not
                // from the release.
                Assert.True(StepUntil(engine, seen), $"key {keysym:x} had no effect");
                XTestFakeKeyEvent(x, code, false, 0);
                XFlush(x);
                // No condition is at hand that would show the release, so two frames are given to
                // it before the next key.
                StepFor(engine, 2);
            }

            ClickAt(new Vector2(150, 380));
            Assert.Equal(1, clicks);
            // A click whose press and release both come before the next frame is still a click.
            StepFor(engine, 3);
            XTestFakeButtonEvent(x, 1, true, 0);
            XTestFakeButtonEvent(x, 1, false, 0);
            XFlush(x);
            Assert.True(StepUntil(engine, () => clicks == 2), "a click within one frame was missed");
            ClickAt(new Vector2(480, 100));
            Assert.True(field.IsFocused);
            // Comparing the whole text catches doubled characters: the keys take it through 1, 17,
            // 1 and 17 again.
            Key(Xk1, () => field.Text == "1");
            Key(Xk7, () => field.Text == "17");
            Key(XkBackspace, () => field.Text == "1");
            Key(Xk7, () => field.Text == "17");
            Key(XkEscape, () => backs == 1);
            // A tap whose press and release both come before the next frame is still a key press.
            var escape = XKeysymToKeycode(x, XkEscape);
            XTestFakeKeyEvent(x, escape, true, 0);
            XTestFakeKeyEvent(x, escape, false, 0);
            XFlush(x);
            Assert.True(StepUntil(engine, () => backs == 2), "a tap within one frame was missed");
            Assert.False(engine.IsQuitRequested);
            Assert.False(backend.CloseRequested); // Escape does not close the window
            // Still 2: neither the click on the field nor the keys reached the button.
            Assert.Equal(2, clicks);
        }
        finally
        {
            engine.Shutdown();
            XCloseDisplay(x);
        }
    }

    private static void StepFor(EngineHost engine, int frames)
    {
        for (var i = 0; i < frames; i++) engine.Step();
    }

    // The X server delivers synthetic events asynchronously: run frames until they show, within a generous limit.
    private static bool StepUntil(EngineHost engine, Func<bool> condition, double seconds = 10)
    {
        // The condition is tested after each frame, so even one that already holds costs a frame.
        var limit = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < limit)
        {
            engine.Step();
            if (condition()) return true;
        }
        return false;
    }
}
