/*
 * Runs a generated video through the pipeline on a real window backend and checks that the window
 * shows the source's current texture. The scene is built first, the engine then steps until the
 * graph has taken ten frames, and after that the source is paused and a screenshot saved. The
 * screenshot is compared with the texture on a coarse grid, and a colour count rules out a match
 * between two blank pictures.
 */
using Jointwave.Devices.Video;
using Jointwave.Engine;
using Jointwave.Engine.Platform;
using Jointwave.Pipeline;
using Xunit;
using Xunit.Abstractions;

namespace Jointwave.Tests.Pipeline;

/// <summary>Opens a real window (under CI inside xvfb-run) and shows the camera view of a video source.</summary>
[Collection(PipelineCollection.Name)]
public class WindowRunTests(ITestOutputHelper output)
{
    [Fact]
    public void The_camera_view_shows_a_video_source_in_a_real_window()
    {
        // Without a display the test returns early and so counts as passed; the reason appears
        // just in the output.
        if (!DisplayCheck.IsAvailable(out var why))
        {
            output.WriteLine("Skipped: " + why);
            return;
        }
        var backend = new RaylibBackend(new WindowOptions(1280, 720, "Jointwave camera view test", Resizable: false));
        using var world = new PipelineWorld(window: backend);
        var video = TestVideo.MakeFromImage(PipelineFiles.SamplePhoto, Path.Combine(world.Directory, "person.avi"), 1280, 720, 30, 30);
        var clip = VideoClip.FromFile(video);
        var startup = PipelineScenes.AddBootstrap(world, ImageSourceType.Video, setup: b => b.Object.GetComponent<VideoSource>()!.availableSources = [clip]);
        var solution = PipelineScenes.AddSolution(world, RunningMode.Async);
        world.StepUntil(() => solution.pushed >= 10, "video frames in the graph");

        var source = (VideoSource)ImageSourceProvider.ImageSource!;
        Assert.Same(startup.GetImageSource(ImageSourceType.Video), source);
        Assert.Same(source.GetCurrentTexture(), solution.screen!.texture);
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "camera-view-video.png");
        // A screenshot left by an earlier run would satisfy the existence check below.
        File.Delete(path);
        // Paused so that the texture read later is still the picture captured in the screenshot.
        source.Pause();
        world.Engine.Step(2);
        backend.RequestScreenshot(path);
        world.Engine.Step();
        output.WriteLine("Screenshot: " + path);
        Assert.True(File.Exists(path));

        var shot = Texture2D.Decode(File.ReadAllBytes(path));
        var picture = source.GetCurrentTexture()!;
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        // The window shows the video's picture upright: it matches the texture point by point.
        double difference = 0;
        var samples = 0;
        // 18 rows by 32 columns give 576 samples, starting 20 pixels inside the edges.
        for (var y = 20; y < 720; y += 40)
        for (var x = 20; x < 1280; x += 40)
        {
            Color32 a = shot.GetPixel32(x, y), b = picture.GetPixel32(x, y);
            difference += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
            samples++;
        }
        // The sum covers three channels, so a mean of 30 is 10 of 255 levels per channel.
        Assert.True(difference / samples < 30, $"mean difference {difference / samples}");
        // And it is not a blank screen: the photo has far more than one colour.
        var distinct = Enumerable.Range(0, 64).Select(i => shot.GetPixel32(200 + i * 14, 360)).Distinct().Count();
        Assert.True(distinct > 10, $"only {distinct} colours across the middle row");
    }
}
