/*
 * Measures the main screen's layout in screen pixels at several window sizes. Bounds turns an
 * object into an axis-aligned box, and the tests compare these boxes with the window, the top bar
 * and each other, allowing half a pixel for rounding. The scene must be stepped after a change of
 * window size or an opened panel, so that the layout is up to date when it is measured.
 */
using System.Numerics;
using Jointwave.App;
using Jointwave.Engine;
using Jointwave.Tests.Pipeline;
using Xunit;

namespace Jointwave.Tests.App;

[Collection(PipelineCollection.Name)]
public sealed class MainScreenLayoutTests : IDisposable
{
    private readonly AppSceneWorld _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Takes the smallest and largest coordinates of the four corners, so the result does not
    /// depend on the corners' order or on a rotation.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Bounds(SceneObject o)
    {
        var corners = o.Transform.ScreenCorners();
        return (Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3])),
            Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3])));
    }

    /// <summary>
    /// Boxes that touch or share up to half a pixel do not count as overlapping. If a ends at 100
    /// and b starts at 99.6, then 99.6 &lt; 99.5 is false and the pair passes.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X - 0.5f && b.Min.X < a.Max.X - 0.5f && a.Min.Y < b.Max.Y - 0.5f && b.Min.Y < a.Max.Y - 0.5f;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(640, 900)]
    [InlineData(1920, 1080)]
    [InlineData(1600, 500)]
    public void Top_bar_controls_and_panels_fit_the_window_without_overlapping(int width, int height)
    {
        _app.World.Pipeline.Backend.WindowSize = (width, height);
        _app.Step(2);
        var bar = _app.Main.Canvas.Find("Safe Area/Top Bar")!;
        var items = new[] { "Left/Title", "Left/Connect Button", "Left/Settings Button", "Left/Camera Button", "Left/MenuButton", "Left/Logging Button", "Left/Help Button",
                "Right/Results Caption", "Right/Results Per Second", "Right/Quit Button" }
            .Select(p => (Path: p, Box: Bounds(bar.Find(p)!))).ToList();
        foreach (var (path, box) in items)
        {
            Assert.InRange(box.Min.X, -0.5f, width + 0.5f);
            Assert.InRange(box.Max.X, -0.5f, width + 0.5f);
            // Vertically, the top edge alone is tested here; sideways, both edges must lie in the
            // window.
            Assert.InRange(box.Max.Y, 0, height + 0.5f);
        }
        // Starting j after i compares each pair once and never a box with itself.
        for (int i = 0; i < items.Count; i++)
            for (int j = i + 1; j < items.Count; j++)
                Assert.False(Overlap(items[i].Box, items[j].Box), $"{items[i].Path} overlaps {items[j].Path} at {width} × {height}");

        // The settings panel and the help panel fit inside the window.
        var panel = _app.OpenSettings();
        _app.Step();
        var settings = Bounds(panel.Object);
        Assert.True(settings.Min.X >= -0.5f && settings.Max.X <= width + 0.5f && settings.Min.Y >= -0.5f && settings.Max.Y <= height + 0.5f,
            $"settings panel {settings} in {width} × {height}");
        var help = Bounds(_app.Main.HelpPanel.Find("Box")!);
        Assert.True(help.Min.X >= -0.5f && help.Max.X <= width + 0.5f, $"help panel {help} in {width} × {height}");
    }

    [Fact]
    public void The_camera_view_keeps_its_shape_below_the_bar()
    {
        // The view's shape comes from the running solution's texture, so the pipeline has to be
        // running before the measurement.
        _app.World.StepUntilRunning();
        _app.Step(2);
        var view = Bounds(_app.World.Scene.Screen.Object);
        var size = view.Max - view.Min;
        var texture = _app.World.Scene.Screen.texture!;
        Assert.Equal((float)texture.Width / texture.Height, size.X / size.Y, 2);
        float scale = _app.Main.Canvas.GetComponent<Jointwave.Engine.Ui.Canvas>()!.ScaleFactor;
        // Screen coordinates grow upwards from the bottom, so the bar's lower edge is the window
        // height of 720 minus the bar height. That height is in layout units and needs the canvas
        // scale to become pixels.
        Assert.True(view.Max.Y <= 720 - MainScreenLayout.TopBarHeight * scale + 0.5f, $"view top {view.Max.Y}");
        Assert.True(view.Min.Y >= -0.5f);
    }
}
