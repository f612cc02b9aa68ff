/*
 * Runs the video effect scene on one photo, stepping the engine by hand, and checks the picture on
 * the screen, the end of an unsupported run and the settings panel. The scene tests follow one
 * path: create a SampleWorld, build the scene on its engine with Options, step, then assert on the
 * scene's solution, graph, screen or modal. The world has to exist first, since the scene is built
 * on its engine. The last two tests need no scene and call the view rotation and a bare graph
 * directly.
 */
using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.MediaPipe.Inference.Hands;
using Jointwave.Pipeline;
using Jointwave.Samples;
using Jointwave.Tests.Pipeline;
using Xunit;

namespace Jointwave.Tests.Samples;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because
/// ImageSourceProvider.ImageSource is static and read here.
/// </summary>
[Collection(PipelineCollection.Name)]
public sealed class VideoEffectSampleTests
{
    private const string Photo = "right04.jpg";

    private static SampleSceneOptions Options(RunningMode mode) => new() { RunningMode = mode, TimeoutMillisec = 5000 };

    /// <summary>Pixels of the texture in either hand colour: the grey photo has none of them.</summary>
    private static int HandPixels(Texture2D texture)
    {
        var data = texture.GetRawTextureData();
        int count = 0;
        // Four bytes make a pixel, and the fourth is not compared. The bound i + 3 skips an
        // incomplete last pixel: 8 bytes give i = 0 and 4.
        for (int i = 0; i + 3 < data.Length; i += 4)
            foreach (var c in new[] { HandPainter.LeftHandColour, HandPainter.RightHandColour })
                if (data[i] == c.R && data[i + 1] == c.G && data[i + 2] == c.B) count++;
        return count;
    }

    [Theory]
    [InlineData(RunningMode.NonBlockingSync)]
    [InlineData(RunningMode.Sync)]
    public void The_view_shows_the_graphs_picture_with_the_hand_drawn_into_it(RunningMode mode)
    {
        using var world = new SampleWorld(Photo);
        var scene = SampleScenes.BuildVideoEffect(world.Pipeline.Engine, Options(mode));
        // The pattern is false while outputTexture is still null, so HandPixels gets a real
        // texture. Waiting for the pixels instead of a number of frames lets both modes share the
        // test.
        world.StepUntil(() => scene.Solution.outputTexture is { } t && HandPixels(t) > 50, "the hand drawn", mode, scene.Graph);
        var source = ImageSourceProvider.ImageSource!;
        var texture = scene.Solution.outputTexture!;
        Assert.Equal((source.textureWidth, source.textureHeight), (texture.Width, texture.Height));
        // The screen has to hold the very texture object the solution draws into, not an equal
        // one.
        Assert.Same(texture, scene.Screen.texture);
    }

    [Fact]
    public void Async_ends_the_run_with_its_refusal()
    {
        using var world = new SampleWorld(Photo);
        var scene = SampleScenes.BuildVideoEffect(world.Pipeline.Engine, Options(RunningMode.Async));
        // A null runTask does not match the pattern, so a run that has not started yet cannot end
        // the wait.
        world.Pipeline.StepUntil(() => scene.Solution.runTask is { IsRunning: false }, "the run to end", seconds: 60);
        Assert.False(scene.Graph.isRunning);
        Assert.Contains(world.Pipeline.LogSink.Entries, e => e.Message.Contains("Asynchronous mode is not supported", StringComparison.Ordinal));
    }

    [Fact]
    public void The_panel_offers_the_two_synchronous_modes_and_Sync_stores_its_value()
    {
        using var world = new SampleWorld(Photo);
        var scene = SampleScenes.BuildVideoEffect(world.Pipeline.Engine, Options(RunningMode.NonBlockingSync));
        scene.SettingsButton.Press();
        world.Pipeline.Engine.Step();
        var panel = scene.Modal._contents!.GetComponent<MediaPipeVideoConfig>()!;
        var dropdown = panel.Object.FindComponent<Dropdown>(MediaPipeVideoConfig._RunningModePath);
        Assert.Equal(["NonBlockingSync", "Sync"], dropdown.Options);
        Assert.Equal(0, dropdown.Value);
        dropdown.Value = 1;
        // The dropdown's position is not the stored value: entry 1 is Sync, whose enum value is 2.
        Assert.Equal(2, (int)scene.Solution.runningMode);
        Assert.True(panel._isChanged);
    }

    /// <summary>
    /// The rows fit 360 minus the source angle, less another 90 in the two portrait orientations,
    /// modulo 360. A source of 90 gives 270 in landscape and 180 in portrait; 0 wraps round to 270
    /// in portrait. Unknown counts as not upright, so 180 stays 180.
    /// </summary>
    [Theory]
    [InlineData(RotationAngle.Rotation90, ScreenOrientation.Portrait, 180)]
    [InlineData(RotationAngle.Rotation90, ScreenOrientation.LandscapeLeft, 270)]
    [InlineData(RotationAngle.Rotation0, ScreenOrientation.Portrait, 270)]
    [InlineData(RotationAngle.Rotation0, ScreenOrientation.PortraitUpsideDown, 270)]
    [InlineData(RotationAngle.Rotation270, ScreenOrientation.LandscapeRight, 90)]
    [InlineData(RotationAngle.Rotation180, ScreenOrientation.Unknown, 180)]
    public void The_view_turns_back_the_source_and_a_quarter_more_when_held_upright(RotationAngle source, ScreenOrientation device, int expected) =>
        Assert.Equal(expected, MediaPipeVideoSolution.ViewRotation(source, device));

    [Fact]
    public void Only_the_OpenGL_ES_configuration_takes_a_destination_buffer()
    {
        var graph = new MediaPipeVideoGraph();
        // Null will do as the argument, because the refusal comes before anything that would fail
        // on it.
        var error = Assert.Throws<InvalidOperationException>(() => graph.SetupOutputPacket(null!));
        Assert.Equal("This method is only supported for OpenGL ES", error.Message);
        Assert.Equal(["hand_landmark_full.bytes", "hand_recrop.bytes", "handedness.txt", "palm_detection_full.bytes"], graph.ModelFiles);
        Assert.Throws<ArgumentException>(() => graph.Initialize(RunningMode.Async));
    }
}
