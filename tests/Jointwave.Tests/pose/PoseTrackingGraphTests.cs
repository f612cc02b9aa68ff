/*
 * Checks PoseTrackingGraph at two levels. The first tests call its functions directly: the output
 * transformation, the landmark model's file name and the rewriting of thresholds in a parsed
 * configuration. Others start a full run in a PoseSceneWorld, step the engine until the graph runs
 * or the run task ends, and then read the graph's configuration, its output streams, the prepared
 * model files and the log. The last two use a bare graph component that is never configured. The
 * worlds share static state, so each test builds its own and disposes of it.
 */
using Jointwave.MediaPipe;
using Jointwave.Pipeline;
using Jointwave.Pose;
using Jointwave.Tests.Pipeline;
using Xunit;

namespace Jointwave.Tests.Pose;

/// <summary>
/// xUnit runs the classes of one collection one after another. That is needed here because building
/// a PoseSceneWorld resets static state in FakePoseTrackingCalculator, which a parallel test would
/// be using.
/// </summary>
[Collection(PipelineCollection.Name)]
public sealed class PoseTrackingGraphTests
{
    /// <summary>
    /// The order matters: the presence nodes and the graph's output streams are both compared with
    /// this list position by position.
    /// </summary>
    private static readonly string[] Streams =
    [
        PoseTrackingGraph._PoseDetectionStreamName, PoseTrackingGraph._PoseLandmarksStreamName,
        PoseTrackingGraph._PoseWorldLandmarksStreamName, PoseTrackingGraph._SegmentationMaskStreamName,
        PoseTrackingGraph._RoiFromLandmarksStreamName,
    ];

    /// <summary>
    /// In these rows a vertical flip counts in Async only. At 90 or 270 a horizontal flip comes out
    /// as a vertical one, so 270 with both flips in Async cancels to none. Two flips at 0 become a
    /// half turn without flips, and a plain 180 becomes 0 with both flips.
    /// </summary>
    [Theory]
    // rotation, horizontally flipped, vertically flipped, mode => output rotation, h, v
    [InlineData(0, false, false, RunningMode.Async, 0, false, false)]
    [InlineData(0, true, false, RunningMode.Async, 0, true, false)]
    [InlineData(0, false, true, RunningMode.Async, 0, false, true)]
    [InlineData(0, false, true, RunningMode.Sync, 0, false, false)]
    [InlineData(0, true, true, RunningMode.Async, 180, false, false)]
    [InlineData(180, false, false, RunningMode.Async, 0, true, true)]
    [InlineData(90, true, false, RunningMode.Sync, 90, false, true)]
    [InlineData(90, true, false, RunningMode.NonBlockingSync, 90, false, true)]
    [InlineData(90, false, false, RunningMode.Async, 90, false, false)]
    [InlineData(270, true, true, RunningMode.Async, 270, false, false)]
    [InlineData(270, false, true, RunningMode.Async, 270, false, true)]
    public void Output_transformation(int rotation, bool h, bool v, RunningMode mode, int expectedRotation, bool expectedH, bool expectedV)
    {
        var result = PoseTrackingGraph.OutputTransformation((RotationAngle)rotation, h, v, mode);
        Assert.Equal((expectedRotation, expectedH, expectedV), result);
    }

    [Theory]
    [InlineData(PoseTrackingGraph.ModelComplexity.Lite, "pose_landmark_lite.bytes")]
    [InlineData(PoseTrackingGraph.ModelComplexity.Full, "pose_landmark_full.bytes")]
    public void Landmark_model_by_complexity(PoseTrackingGraph.ModelComplexity complexity, string file) =>
        Assert.Equal(file, PoseTrackingGraph.LandmarkModelFile(complexity));

    [Fact]
    public void An_unknown_complexity_is_an_internal_error_naming_it()
    {
        // C# casts any integer to an enum unchecked, so 2 reaches the method although only 0
        // (Lite) and 1 (Full) have a model file.
        var error = Assert.Throws<InternalException>(() => PoseTrackingGraph.LandmarkModelFile((PoseTrackingGraph.ModelComplexity)2));
        Assert.Equal("Invalid model complexity: 2", error.Message);
    }

    [Fact]
    public void Thresholds_go_into_every_node_of_their_calculators_that_carries_their_options()
    {
        // The assertions address these nodes by index: 0 and 1 are detection nodes with options, 2
        // has none, 3 is a thresholding node, and 4 merely has a calculator name that starts like
        // it.
        var config = TextFormat.Parse<CalculatorGraphConfig>("""
            node { calculator: "TensorsToDetectionsCalculator" name: "a"
                   options { [mediapipe.TensorsToDetectionsCalculatorOptions.ext] { min_score_thresh: 0.1 num_classes: 1 } } }
            node { calculator: "TensorsToDetectionsCalculator" name: "b"
                   options { [mediapipe.TensorsToDetectionsCalculatorOptions.ext] { min_score_thresh: 0.2 } } }
            node { calculator: "TensorsToDetectionsCalculator" name: "bare" }
            node { calculator: "ThresholdingCalculator" name: "t"
                   options { [mediapipe.ThresholdingCalculatorOptions.ext] { threshold: 0.3 } } }
            node { calculator: "ThresholdingCalculatorX" name: "other"
                   options { [mediapipe.ThresholdingCalculatorOptions.ext] { threshold: 0.3 } } }
            """);
        var world = new PipelineWorld();
        try
        {
            var graph = world.Object("Graph").AddComponent<PoseTrackingGraph>(g =>
            {
                // Two different values, so that a confidence written to the wrong calculator would
                // show.
                g.minDetectionConfidence = 0.7f;
                g.minTrackingConfidence = 0.65f;
            });
            graph.ApplyThresholds(config);
        }
        finally
        {
            world.Dispose();
        }

        TensorsToDetectionsCalculatorOptions Detection(int i) => config.Node[i].Options.GetExtension(TensorsToDetectionsCalculatorOptions.Extensions.Ext);
        ThresholdingCalculatorOptions Thresholding(int i) => config.Node[i].Options.GetExtension(ThresholdingCalculatorOptions.Extensions.Ext);
        Assert.Equal(0.7f, Detection(0).MinScoreThresh);
        // num_classes survives, so the options are edited in place and not replaced by new ones.
        Assert.Equal(1, Detection(0).NumClasses);
        Assert.Equal(0.7f, Detection(1).MinScoreThresh);
        // A node without options does not get any.
        Assert.Null(config.Node[2].Options);
        // The comparison is made in double, where 0.65f is about 0.64999998, hence the six
        // decimals.
        Assert.Equal(0.65f, Thresholding(3).Threshold, 6);
        // The calculator name has to match as a whole, so this node keeps its 0.3.
        Assert.Equal(0.3, Thresholding(4).Threshold, 6);
    }

    [Theory]
    [InlineData(RunningMode.Async, 0)]
    [InlineData(RunningMode.Sync, 0)]
    [InlineData(RunningMode.NonBlockingSync, 5)]
    public void Presence_streams_only_in_the_non_blocking_mode(RunningMode mode, int presenceNodes)
    {
        using var world = new PoseSceneWorld(mode);
        world.StepUntilRunning();
        var config = world.Scene.Graph.graph!.Config()!;
        var presence = config.NodesOf("PacketPresenceCalculator").ToList();
        Assert.Equal(presenceNodes, presence.Count);
        // One presence node for each output stream, in the order of the list.
        if (presenceNodes > 0)
            Assert.Equal(Streams.Select(s => "PACKET:" + s), presence.Select(n => n.InputStream.Single()));

        var streams = world.Scene.Graph.OutputStreams;
        Assert.Equal(Streams, new[] { streams.Detection!.streamName, streams.Landmarks!.streamName, streams.WorldLandmarks!.streamName,
            streams.SegmentationMask!.streamName, streams.RoiFromLandmarks!.streamName });
        Assert.Equal(mode != RunningMode.NonBlockingSync, streams.Landmarks.observeTimestampBounds);
        // The scene is built with a timeout of 1000 ms, which the stream holds in microseconds.
        Assert.Equal(1_000_000, streams.Landmarks.timeoutMicrosec);
    }

    [Fact]
    public void A_configuration_that_does_not_validate_ends_the_run_before_any_model_is_prepared()
    {
        var bad = new TextAsset("bad", """
            input_stream: "input_video"
            node { calculator: "NoSuchCalculatorAnywhere" input_stream: "input_video" output_stream: "pose_landmarks" }
            """);
        using var world = new PoseSceneWorld(RunningMode.Async, bad);
        // The pattern also requires a run task to exist, so a solution that has not started yet
        // does not count as ended.
        world.Pipeline.StepUntil(() => world.Scene.Solution.runTask is { IsRunning: false }, "the run to end");
        Assert.False(world.Scene.Graph.isRunning);
        Assert.Empty(world.PreparedModels());
        Assert.True(world.Pipeline.LogSink.Contains("NoSuchCalculatorAnywhere"), string.Join("\n", world.Pipeline.LogSink.Entries));
    }

    [Fact]
    public void Listening_before_the_graph_is_configured_is_refused_clearly()
    {
        var world = new PipelineWorld();
        try
        {
            var graph = world.Object("Graph").AddComponent<PoseTrackingGraph>();
            // The refusal comes from adding the handler, since no stream exists yet to attach it
            // to.
            var error = Assert.Throws<InvalidOperationException>(() => graph.OnPoseWorldLandmarksOutput += (_, _) => { });
            Assert.Contains("pose_world_landmarks", error.Message);
            // Polling an unconfigured graph reports no result and does not throw.
            Assert.False(graph.TryGetNext(out _, out _, out _, out _, out _, false));
            // Stop has to tolerate a graph that never ran, and a second call too.
            graph.Stop();
            graph.Stop();
        }
        finally
        {
            world.Dispose();
        }
    }

    [Fact]
    public void Defaults_of_a_new_graph()
    {
        var world = new PipelineWorld();
        try
        {
            // These are the component's own values. A solution may run with others: the built
            // scene's solution has segmentation off.
            var graph = world.Object("Graph").AddComponent<PoseTrackingGraph>();
            Assert.Equal(PoseTrackingGraph.ModelComplexity.Full, graph.modelComplexity);
            Assert.True(graph.smoothLandmarks);
            Assert.True(graph.enableSegmentation);
            Assert.True(graph.smoothSegmentation);
            Assert.Equal(0.5f, graph.minDetectionConfidence);
            Assert.Equal(0.5f, graph.minTrackingConfidence);
        }
        finally
        {
            world.Dispose();
        }
    }
}
