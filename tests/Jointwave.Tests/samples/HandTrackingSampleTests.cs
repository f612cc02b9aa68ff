/*
 * Builds the hand tracking scene on a still photo, with no window backend passed, and checks what
 * reaches its annotation controllers and its settings panel. The scene tests step the engine until
 * a controller holds a target, or press the settings button, step once and edit the panel found in
 * the modal. A changed panel restarts the graph when it is left through Exit, which the confidence
 * test relies on. The model file test needs no scene and reads a bare HandTrackingGraph.
 */
using Jointwave.Engine.Ui;
using Jointwave.MediaPipe;
using Jointwave.Pipeline;
using Jointwave.Samples;
using Jointwave.Tests.Pipeline;
using Xunit;

namespace Jointwave.Tests.Samples;

/// <summary>
/// Classes that name the same xUnit collection do not run in parallel with one another.
/// </summary>
[Collection(PipelineCollection.Name)]
public sealed class HandTrackingSampleTests
{
    /// <summary>The calibration photo with a hand holding the board, 640 x 480.</summary>
    private const string Photo = "right04.jpg";

    private static SampleSceneOptions Options(RunningMode mode) => new() { RunningMode = mode, TimeoutMillisec = 5000 };

    [Theory]
    [InlineData(RunningMode.Async)]
    [InlineData(RunningMode.NonBlockingSync)]
    [InlineData(RunningMode.Sync)]
    public void The_scene_draws_the_hand_holding_the_board_with_its_twenty_one_landmarks(RunningMode mode)
    {
        using var world = new SampleWorld(Photo);
        var scene = SampleScenes.BuildHandTracking(world.Pipeline.Engine, Options(mode));
        var hands = scene.Solution._handLandmarksAnnotationController!;
        // Landmarks and handedness are separate lists on the controller and either may still be
        // null, so the wait asks for both.
        world.StepUntil(() => hands.target is { Count: > 0 } && hands.handedness is { Count: > 0 }, "a hand drawn", mode, scene.Graph);
        var hand = Assert.Single(hands.target!);
        Assert.Equal(21, hand.Landmark.Count);
        // The graph sees the picture mirrored, as a selfie camera's; the hand is at x 370 to 535 of the photo.
        Assert.All(hand.Landmark, l =>
        {
            // 1 - X undoes the mirroring: a landmark at X 0.25 lies at 0.75 * 640 = 480 in the
            // photo. The bounds allow 10 pixels on either side of the hand.
            Assert.InRange((1 - l.X) * 640, 360, 545);
            Assert.InRange(l.Y * 480, 170, 380);
        });
        // Either label passes; what is fixed is the shape, one classification list with one entry
        // for the one hand.
        Assert.Contains(Assert.Single(Assert.Single(hands.handedness!).Classification).Label, new[] { "Left", "Right" });
        // Every controller draws mirrored: a still picture is not front facing, and the sample expects mirrored pictures.
        Assert.All(new IAnnotationController?[]
        {
            scene.Solution._palmDetectionsAnnotationController, scene.Solution._handRectsFromPalmDetectionsAnnotationController,
            hands, scene.Solution._handRectsFromLandmarksAnnotationController,
        }, c => Assert.True(c!.isMirrored));
        // The first wait did not ask for the region rectangle, so it gets a wait of its own before
        // the test ends.
        world.Pipeline.StepUntil(() => scene.Solution._handRectsFromLandmarksAnnotationController!.target is { Count: 1 }, "the next region drawn", seconds: 60);
        Assert.Same(hands, Assert.Single(scene.Overlay.hands));
    }

    [Fact]
    public void A_detection_confidence_of_0_99_typed_in_the_panel_finds_nothing_after_the_restart()
    {
        using var world = new SampleWorld(Photo);
        var scene = SampleScenes.BuildHandTracking(world.Pipeline.Engine, Options(RunningMode.Sync));
        var hands = scene.Solution._handLandmarksAnnotationController!;
        world.Pipeline.StepUntil(() => hands.target is { Count: > 0 }, "a hand drawn", seconds: 60);

        scene.SettingsButton.Press();
        world.Pipeline.Engine.Step();
        var panel = scene.Modal._contents!.GetComponent<HandTrackingConfig>()!;
        // Opening the panel and filling its fields must not count as a change, or leaving it
        // untouched would look like an edit.
        Assert.False(panel._isChanged);
        // Setting the text is enough to store a confidence, unlike the hand count, which waits for
        // OnEndEdit.
        panel.Object.FindComponent<InputField>(HandTrackingConfig._MinDetectionConfidencePath).Text = "0.99";
        Assert.True(panel._isChanged);
        panel.Exit();
        // Taken after Exit, so the wait needs three more draws: from 10, the count must reach 13.
        // Without it the null checks below could be met before the new run had drawn anything.
        int drawnBefore = hands.drawCount;
        world.Pipeline.StepUntil(() => hands.drawCount > drawnBefore + 2 && scene.Graph.isRunning, "frames of the new run drawn", seconds: 60);
        Assert.Equal(0.99f, scene.Solution.minDetectionConfidence);
        Assert.Null(hands.target);
        Assert.Null(scene.Solution._palmDetectionsAnnotationController!.target);
    }

    /// <summary>
    /// "-3" and "0" are raised to 1 and "5" is kept. "two" is no number, so the count stays at its
    /// earlier 2 and the panel is not marked as changed.
    /// </summary>
    [Theory]
    [InlineData("-3", 1)]
    [InlineData("0", 1)]
    [InlineData("5", 5)]
    [InlineData("two", 2)]
    public void The_hand_count_is_read_when_its_editing_ends_and_is_at_least_one(string text, int stored)
    {
        using var world = new SampleWorld(Photo);
        var scene = SampleScenes.BuildHandTracking(world.Pipeline.Engine, Options(RunningMode.Sync));
        scene.SettingsButton.Press();
        world.Pipeline.Engine.Step();
        var panel = scene.Modal._contents!.GetComponent<HandTrackingConfig>()!;
        var field = panel.Object.FindComponent<InputField>(HandTrackingConfig._MaxNumHandsPath);
        Assert.Equal("2", field.Text);
        field.Text = text;
        // The text alone changes neither the solution nor the change mark. The event is raised by
        // hand below, and only then is the count stored.
        Assert.Equal(2, scene.Solution.maxNumHands);
        Assert.False(panel._isChanged);
        field.OnEndEdit.Invoke(field.Text);
        Assert.Equal(stored, scene.Solution.maxNumHands);
        Assert.Equal(text != "two", panel._isChanged);
    }

    [Fact]
    public void The_complexity_picks_both_model_files_and_an_unknown_one_fails_before_any_file_is_asked_for()
    {
        var graph = new HandTrackingGraph();
        Assert.Equal(["hand_landmark_full.bytes", "handedness.txt", "palm_detection_full.bytes"], graph.ModelFiles);
        graph.modelComplexity = HandTrackingGraph.ModelComplexity.Lite;
        Assert.Equal(["hand_landmark_lite.bytes", "handedness.txt", "palm_detection_lite.bytes"], graph.ModelFiles);
        // C# lets any number be cast to an enum without an error, so the refusal has to come from
        // reading ModelFiles.
        graph.modelComplexity = (HandTrackingGraph.ModelComplexity)2;
        var error = Assert.Throws<InternalException>(() => graph.ModelFiles);
        Assert.Equal("Invalid model complexity: 2", error.Message);
    }
}
