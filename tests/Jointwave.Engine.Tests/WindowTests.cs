/*
 * Checks the real window backend: one test draws the widget gallery and reads pixels back from a
 * screenshot, the other takes the display settings away and expects a clear refusal. Both depend
 * on DisplayCheck, which tells whether a window can be opened and, if not, why. They share one
 * collection that does not run in parallel, because the environment variables changed by the
 * second decide whether the first can open its window.
 */
using Jointwave.Engine.Platform;
using Jointwave.Engine.Ui;
using Xunit.Abstractions;

namespace Jointwave.Engine.Tests;

[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;

/// <summary>Opens a real window (an X server is needed; under CI the tests run inside xvfb-run).</summary>
[Collection("Window")]
public class WindowTests(ITestOutputHelper output)
{
    [Fact]
    public void Every_widget_kind_draws_in_a_real_window_and_the_screenshot_keeps_the_row_order()
    {
        // Without a display the test returns early and counts as passed; the reason is found in
        // the test output.
        if (!DisplayCheck.IsAvailable(out var why))
        {
            output.WriteLine("Skipped: " + why);
            return;
        }
        // Declared before the engine so that it is disposed after it and still captures what the
        // engine logs while closing.
        using var capture = Log.Capture(new MemoryLogSink());
        var backend = new RaylibBackend(new WindowOptions(1280, 720, "Jointwave engine test", Resizable: false));
        using var engine = new EngineHost(backend);
        var canvas = Gallery.Build(engine);
        engine.Step(2);
        var dropdown = canvas.Find("Controls/Dropdown")!.GetComponent<Dropdown>()!;
        dropdown.Show();
        engine.Ui.SetFocus(canvas.Find("Controls/InputField")!.GetComponent<InputField>());
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "widgets.png");
        // Removes the picture of an earlier run; otherwise the existence check could pass on an
        // old file.
        File.Delete(path);
        // The request is carried out by the next Step, so the file exists once that frame is done.
        backend.RequestScreenshot(path);
        engine.Step();
        output.WriteLine("Screenshot: " + path + " (font: " + (backend.FontPath ?? "built-in") + ")");
        Assert.True(File.Exists(path));

        var shot = Texture2D.Decode(File.ReadAllBytes(path));
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        var red = shot.GetPixel32((int)Gallery.RedSquareCenter.X, (int)Gallery.RedSquareCenter.Y);
        Assert.True(red.R > 200 && red.G < 50 && red.B < 50, $"red square reads {red}");
        var top = shot.GetPixel32((int)Gallery.RawImageTop.X, (int)Gallery.RawImageTop.Y);
        var bottom = shot.GetPixel32((int)Gallery.RawImageBottom.X, (int)Gallery.RawImageBottom.Y);
        // Blue above and green below: a screenshot or texture with its rows reversed would swap
        // the two and fail.
        Assert.True(top.B > 200 && top.G < 50, $"upper half of the raw image reads {top}");
        Assert.True(bottom.G > 200 && bottom.B < 50, $"lower half of the raw image reads {bottom}");

        // With the list closed, the focused field shows its caret.
        dropdown.Hide();
        var second = Path.Combine(dir, "widgets-editing.png");
        backend.RequestScreenshot(second);
        engine.Step();
        output.WriteLine("Screenshot: " + second);
        Assert.True(File.Exists(second));
        engine.Shutdown();
    }
}

/// <summary>Changes the process environment, so it runs in the serial collection.</summary>
[Collection("Window")]
public class DisplayCheckTests
{
    [Fact]
    public void Without_a_display_the_window_refuses_to_open_with_a_clear_message()
    {
        // Kept for the finally block. A variable that was not set is null here, and writing null
        // back removes it again.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Assert.False(DisplayCheck.IsAvailable(out var why));
            Assert.Contains("DISPLAY", why, StringComparison.Ordinal);
            var e = Assert.Throws<DisplayUnavailableException>(() => new RaylibBackend());
            Assert.Equal(why, e.Message);

            // Setting the variable is not enough: a display that does not answer must be refused
            // too, with its name in the message.
            Environment.SetEnvironmentVariable("DISPLAY", ":4711");
            Assert.False(DisplayCheck.IsAvailable(out why));
            Assert.Contains(":4711", why, StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}
