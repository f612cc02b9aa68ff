/*
 * Runs the hand tracking and video effect scenes through RaylibBackend in a 1280 x 720 window and
 * judges them by the pixels of decoded screenshots. Each test first asks DisplayCheck for a usable
 * display; without one it writes the reason and returns, which xUnit counts as a pass. Otherwise
 * it steps the engine until the scene reports a result, captures the scene, presses the settings
 * button and captures the panel. Shot writes and decodes the pictures, and Count tallies the
 * pixels a colour test accepts.
 */
using Jointwave.Engine;
using Jointwave.Engine.Platform;
using Jointwave.MediaPipe.Inference.Hands;
using Jointwave.Pipeline;
using Jointwave.Samples;
using Jointwave.Tests.Pipeline;
using Xunit;
using Xunit.Abstractions;

namespace Jointwave.Tests.Samples;

/// <summary>
/// The hand tracking and video effect scenes in a real window (under CI inside xvfb-run) on the
/// photo of a hand, with screenshots of each scene and of its panel.
/// </summary>
[Collection(PipelineCollection.Name)]
public sealed class HandSampleWindowTests(ITestOutputHelper output)
{
    private static readonly string ShotDirectory = Path.Combine(AppContext.BaseDirectory, "screenshots");

    [Fact]
    public void The_hand_tracking_scene_draws_the_hand_over_the_photo_and_shows_its_panel()
    {
        if (!DisplayCheck.IsAvailable(out var why))
        {
            output.WriteLine("Skipped: " + why);
            return;
        }
        var backend = new RaylibBackend(new WindowOptions(1280, 720, "Jointwave hand tracking test", Resizable: false));
        using var world = new SampleWorld("right04.jpg", backend);
        var scene = SampleScenes.BuildHandTracking(world.Pipeline.Engine, new SampleSceneOptions { RunningMode = RunningMode.Async });
        var hands = scene.Solution._handLandmarksAnnotationController!;
        try
        {
            // The pattern { Count: > 0 } also rejects null, so the wait goes on until both the
            // landmark list and the region list hold something.
            world.Pipeline.StepUntil(() => hands.target is { Count: > 0 } && scene.Solution._handRectsFromLandmarksAnnotationController!.target is { Count: > 0 }, "a hand drawn", 120);
            world.Pipeline.Engine.Step(3);
            var shot = Shot(world.Pipeline, backend, "hand-tracking.png");
            // The joints are drawn in the overlay's point colours; the grey photo has none of them.
            int joints = Count(shot, c => (c.R > 200 && c.G is > 100 and < 180 && c.B < 60) || (c.G > 200 && c.R < 90 && c.B is > 70 and < 140));
            Assert.True(joints > 30, $"{joints} pixels of the joint colours");

            scene.SettingsButton.Press();
            world.Pipeline.Engine.Step(3);
            var panel = Shot(world.Pipeline, backend, "hand-tracking-panel.png");
            // The centre of the window, which the open panel must cover with something near white:
            // (201, 201, 201) passes, a pixel with one channel at 200 fails.
            var middle = panel.GetPixel32(640, 360);
            Assert.True(middle.R > 200 && middle.G > 200 && middle.B > 200, $"middle pixel {middle}");
        }
        finally
        {
            // Reached even when an assertion throws, and before the using declaration disposes the
            // world at the end of the method.
            scene.Solution.Stop();
        }
    }

    [Fact]
    public void The_video_effect_scene_shows_the_photo_with_the_hand_drawn_into_it()
    {
        if (!DisplayCheck.IsAvailable(out var why))
        {
            output.WriteLine("Skipped: " + why);
            return;
        }
        var backend = new RaylibBackend(new WindowOptions(1280, 720, "Jointwave video effect test", Resizable: false));
        using var world = new SampleWorld("right04.jpg", backend);
        var scene = SampleScenes.BuildVideoEffect(world.Pipeline.Engine);
        try
        {
            world.Pipeline.StepUntil(() => scene.Solution.outputTexture is { } t && t.GetRawTextureData().Length > 0 && scene.Graph.isRunning, "the output shown", 120);
            // The condition above asks for texture bytes and a running graph, not for a hand, so
            // 20 more frames pass before the pixels are judged.
            world.Pipeline.Engine.Step(20);
            var shot = Shot(world.Pipeline, backend, "video-effect.png");
            var right = HandPainter.RightHandColour;
            var left = HandPainter.LeftHandColour;
            // Either hand's colour counts, so the result does not hang on which handedness the
            // model reports.
            int drawn = Count(shot, c => Near(c, right) || Near(c, left));
            Assert.True(drawn > 30, $"{drawn} pixels of the hand colours");

            scene.SettingsButton.Press();
            world.Pipeline.Engine.Step(3);
            var panel = Shot(world.Pipeline, backend, "video-effect-panel.png");
            var middle = panel.GetPixel32(640, 360);
            Assert.True(middle.R > 200 && middle.G > 200 && middle.B > 200, $"middle pixel {middle}");
        }
        finally
        {
            scene.Solution.Stop();
        }
    }

    /// <summary>
    /// Each channel must differ by less than 40: against a wanted 100, 61 and 139 match while 60
    /// and 140 do not. Alpha is not compared.
    /// </summary>
    private static bool Near(Color32 c, HandPainter.Rgba want) =>
        Math.Abs(c.R - want.R) < 40 && Math.Abs(c.G - want.G) < 40 && Math.Abs(c.B - want.B) < 40;

    private static int Count(Texture2D shot, Func<Color32, bool> match)
    {
        int n = 0;
        foreach (var c in shot.GetPixels32())
            if (match(c)) n++;
        return n;
    }

    private Texture2D Shot(PipelineWorld world, RaylibBackend backend, string name)
    {
        Directory.CreateDirectory(ShotDirectory);
        var path = Path.Combine(ShotDirectory, name);
        // A picture left by an earlier run would satisfy the existence check below. File.Delete
        // accepts a missing file but throws on a missing directory, which is why the directory is
        // created first.
        File.Delete(path);
        // Only asks for the picture; the engine step that follows has to run before the file can
        // be expected.
        backend.RequestScreenshot(path);
        world.Engine.Step();
        output.WriteLine("Screenshot: " + path);
        Assert.True(File.Exists(path), path);
        return Texture2D.Decode(File.ReadAllBytes(path));
    }
}
