/*
 * Runs the pose graph on a sample photo and on grey frames, and checks its landmarks, region,
 * mask, options and error messages. Tests that read results frame by frame go through
 * PoseGraphRun: Push adds one frame and waits for its outputs, and Finish closes the inputs and
 * returns the status of the run. Tests about overload, presence reports and failing runs drive
 * CalculatorGraph themselves, in the order Initialize, attach readers, StartRun, add packets,
 * close the sources, wait. Each test builds its own graph, so tracking and smoothing state does
 * not pass between tests, and the timestamps within a run rise.
 */
using Jointwave.MediaPipe.Inference.Graph;
using Jointwave.MediaPipe.Inference.Pose;
using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.MediaPipe.Inference.Tests;

using NormalizedRect = Jointwave.MediaPipe.NormalizedRect;

/// <summary>The pose graph built from its configuration file, on real pictures and models.</summary>
public class PoseGraphTests
{
    /// <summary>
    /// Positions in the 33-entry landmark list. The order check and the mask test both combine left
    /// and right partners, so a swapped pair would go unnoticed but a wrong body part would not.
    /// </summary>
    private const int Nose = 0, LeftShoulder = 11, RightShoulder = 12, LeftHip = 23, RightHip = 24,
        LeftKnee = 25, RightKnee = 26, LeftAnkle = 27, RightAnkle = 28;

    /// <summary>
    /// Bounds the waits on the graph, so that a stalled graph fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Checks the order from head to feet. Y grows downwards in the picture, so the higher body
    /// part must have the smaller value, and equal heights fail too.
    /// </summary>
    private static void AssertStandingPerson(NormalizedLandmarkList? list)
    {
        Assert.NotNull(list);
        var l = list!.Landmark;
        Assert.Equal(33, l.Count);
        // Height of the midpoint of a pair, so that one raised knee or a tilted shoulder line does
        // not decide the order.
        float Y(int a, int b) => (l[a].Y + l[b].Y) / 2;
        Assert.True(l[Nose].Y < Y(LeftShoulder, RightShoulder), "nose above shoulders");
        Assert.True(Y(LeftShoulder, RightShoulder) < Y(LeftHip, RightHip), "shoulders above hips");
        Assert.True(Y(LeftHip, RightHip) < Y(LeftKnee, RightKnee), "hips above knees");
        Assert.True(Y(LeftKnee, RightKnee) < Y(LeftAnkle, RightAnkle), "knees above ankles");
    }

    /// <summary>
    /// Covers the two accepted complexities; BadRuns shows that 2 is refused.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Graph_from_the_configuration_finds_the_person_in_the_sample_photo(int complexity)
    {
        using var run = new PoseGraphRun(ReadingMode.BoundPolls, PoseGraphSupport.SidePackets(complexity));
        var result = run.Push(PoseGraphSupport.Messi(), 1000);

        AssertStandingPerson(result.Landmarks);
        var world = Assert.IsType<LandmarkList>(result.WorldLandmarks);
        Assert.Equal(33, world.Landmark.Count);
        Assert.InRange(world.Landmark[Nose].Y, -1.0f, -0.3f); // metres above the hips
        var detection = Assert.IsType<Detection>(result.Detection);
        // Assert.Single demands exactly one score and returns it. The lower limit matches the 0.5
        // minimum score that the configuration carries.
        Assert.InRange(Assert.Single(detection.Score), 0.5f, 1f);
        Assert.Equal(4, detection.LocationData.RelativeKeypoints.Count);
        var roi = Assert.IsType<NormalizedRect>(result.Roi);
        Assert.InRange(roi.XCenter, 0.3f, 0.7f);
        // SidePackets leaves segmentation off by default, so the mask stream moves its bound
        // without a packet and the poll gives null.
        Assert.Null(result.Mask);
        // Finish waits for the graph to end, so an error raised after the last read still fails
        // the test.
        Assert.True(run.Finish().IsOk);
    }

    /// <summary>
    /// Takes PosePipeline as the reference for the graph. Smoothing carries state from frame to
    /// frame, so both sides get the same picture at the same timestamps, and three frames let a
    /// difference in that state show up.
    /// </summary>
    [Fact]
    public void The_graph_gives_what_the_plain_pipeline_gives_frame_after_frame()
    {
        var picture = TestFiles.Messi();
        using var pipeline = new PosePipeline(TestFiles.Options() with { SmoothLandmarks = true });
        using var run = new PoseGraphRun(ReadingMode.BoundPolls, PoseGraphSupport.SidePackets(smooth: true));
        for (int i = 1; i <= 3; i++)
        {
            var expected = pipeline.Process(picture, i * 33_333);
            var actual = run.Push(PoseGraphSupport.ToFrame(picture), i * 33_333);
            // Only the presence of a detection is compared. It also shows whether both sides
            // switch from detecting to tracking on the same frame.
            Assert.Equal(expected.Detection is not null, actual.Detection is not null);
            var l = actual.Landmarks!.Landmark;
            var w = actual.WorldLandmarks!.Landmark;
            for (int k = 0; k < 33; k++)
            {
                // The tolerance is absolute: 1e-4 of the picture's width here, and of its height
                // for Y.
                Assert.Equal(expected.Landmarks![k].X, l[k].X, 1e-4f);
                Assert.Equal(expected.Landmarks[k].Y, l[k].Y, 1e-4f);
                Assert.Equal(expected.Landmarks[k].Visibility, l[k].Visibility, 1e-4f);
                Assert.Equal(expected.WorldLandmarks![k].Z, w[k].Z, 1e-4f);
            }
            var roi = expected.RoiFromLandmarks!.Value;
            Assert.Equal(roi.XCenter, actual.Roi!.XCenter, 1e-4f);
            Assert.Equal(roi.Rotation, actual.Roi.Rotation, 1e-4f);
        }
        Assert.True(run.Finish().IsOk);
    }

    /// <summary>
    /// Sends the same frames through each way of reading. The listener and presence modes wait
    /// until landmarks, world landmarks and region have values, so each frame has to show a person
    /// or Push would run into its time limit. Detection is not checked, because a tracked frame has
    /// none.
    /// </summary>
    [Theory]
    [InlineData(ReadingMode.Listeners)]
    [InlineData(ReadingMode.PresencePolls)]
    [InlineData(ReadingMode.BoundPolls)]
    public void Every_reading_mode_delivers_results_for_several_frames(ReadingMode mode)
    {
        using var run = new PoseGraphRun(mode, PoseGraphSupport.SidePackets(smooth: true));
        var frame = PoseGraphSupport.Messi();
        for (int i = 1; i <= 4; i++)
        {
            var result = run.Push(frame, i * 33_333);
            AssertStandingPerson(result.Landmarks);
            Assert.Equal(33, Assert.IsType<LandmarkList>(result.WorldLandmarks).Landmark.Count);
            Assert.NotNull(result.Roi);
        }
        Assert.True(run.Finish().IsOk);
    }

    /// <summary>
    /// Uses the graph directly because PoseGraphRun.Push waits for each result, which would keep
    /// the flow limiter from dropping anything.
    /// </summary>
    [Fact]
    public async Task Frames_pushed_faster_than_the_graph_works_are_dropped_and_the_graph_still_finishes()
    {
        var config = PoseGraphSupport.Expanded(PoseGraphSupport.LoadConfig());
        using var graph = new CalculatorGraph();
        graph.Initialize(config).ThrowIfNotOk();
        using var world = new OutputStream<LandmarkList>(graph, "pose_world_landmarks", observeTimestampBounds: true);
        // The listener runs on a graph worker thread while the test thread is still pushing, hence
        // a concurrent queue.
        var heard = new System.Collections.Concurrent.ConcurrentQueue<long>();
        // Attached before StartRun so that the result of the very first frame is heard.
        world.AddListener((_, e) => heard.Enqueue(e.Timestamp.Value));
        graph.StartRun(PoseGraphSupport.SidePackets(smooth: true)).ThrowIfNotOk();
        var frame = PoseGraphSupport.Messi();
        const int frames = 40;
        // Timestamps run from 1 to 40 with no wait in between. Adding a packet must succeed even
        // when the graph later drops that frame.
        for (int i = 1; i <= frames; i++)
            graph.AddPacketToInputStream("input_video", Packet.Of(frame, i)).ThrowIfNotOk();
        graph.CloseAllPacketSources().ThrowIfNotOk();
        // WaitUntilDone blocks, so it runs on a pool thread and WaitAsync turns an endless wait
        // into a timeout exception.
        var status = await Task.Run(graph.WaitUntilDone).WaitAsync(Generous);
        Assert.True(status.IsOk, status.ToString());
        // The flow limiter let the first frame in and dropped what came while it was tracked.
        var timestamps = heard.ToArray();
        Assert.Contains(1L, timestamps);
        // At most 39 results for 40 frames: a count of 40 would mean that nothing was dropped.
        Assert.InRange(timestamps.Length, 1, frames - 1);
        // Compares the sequence with its sorted copy, so results must have arrived in timestamp
        // order.
        Assert.Equal(timestamps.Order(), timestamps);
    }

    /// <summary>
    /// Segmentation is switched on so that an empty mask stream is a result of the picture and not
    /// of the settings.
    /// </summary>
    [Fact]
    public void A_picture_without_a_person_gives_no_landmarks_and_the_bound_passes()
    {
        using var run = new PoseGraphRun(ReadingMode.BoundPolls, PoseGraphSupport.SidePackets(segmentation: true));
        for (int i = 1; i <= 3; i++)
        {
            // Every blocking poll returns (the bound moved past the frame) without a value.
            var result = run.Push(PoseGraphSupport.Empty(), i * 33_333);
            // Records compare member by member, so this one check requires null from all five
            // outputs.
            Assert.Equal(new PoseFrameResult(null, null, null, null, null), result);
        }
        // The graph keeps working: a person afterwards is found.
        AssertStandingPerson(run.Push(PoseGraphSupport.Messi(), 200_000).Landmarks);
        Assert.True(run.Finish().IsOk);
    }

    /// <summary>
    /// Reads the presence stream itself: a frame without a pose must produce a packet holding
    /// false, not silence.
    /// </summary>
    [Fact]
    public void Presence_streams_report_an_empty_frame_as_absent()
    {
        var config = PoseGraphSupport.LoadConfig();
        // Adds a node to the configuration and returns the name of its output stream, so it has to
        // come before the configuration is expanded and the graph initialized.
        var presence = config.AddPacketPresenceCalculator("pose_landmarks");
        using var graph = new CalculatorGraph();
        graph.Initialize(PoseGraphSupport.Expanded(config)).ThrowIfNotOk();
        // The poller is attached before StartRun so that it sees the report for the first frame.
        var poller = graph.AddOutputStreamPoller(presence);
        poller.Status.ThrowIfNotOk();
        graph.StartRun(PoseGraphSupport.SidePackets()).ThrowIfNotOk();
        graph.AddPacketToInputStream("input_video", Packet.Of(PoseGraphSupport.Empty(), 10)).ThrowIfNotOk();
        // Next returns true when a packet came within the time limit; the answer about the pose is
        // the bool inside the packet. Reading this report before pushing the photo ties false to
        // timestamp 10 and true to timestamp 20.
        Assert.True(poller.Value.Next(out var report, Generous));
        Assert.False(report.Get<bool>());
        graph.AddPacketToInputStream("input_video", Packet.Of(PoseGraphSupport.Messi(), 20)).ThrowIfNotOk();
        Assert.True(poller.Value.Next(out report, Generous));
        Assert.True(report.Get<bool>());
        graph.CloseAllPacketSources();
        Assert.True(graph.WaitUntilDone().IsOk);
    }

    /// <summary>
    /// Needs no running graph: it looks at the configuration after validation has expanded it. The
    /// threshold test below edits nodes by these same calculator names, so this test pins that one
    /// node of each exists and carries its options.
    /// </summary>
    [Fact]
    public void The_expanded_configuration_carries_both_threshold_nodes_with_their_options()
    {
        var expanded = PoseGraphSupport.Expanded(PoseGraphSupport.LoadConfig());
        var detection = Assert.Single(expanded.NodesOf("TensorsToDetectionsCalculator"));
        // Checked before the value is read, so that missing options are reported as such.
        Assert.True(detection.Options.HasExtension(TensorsToDetectionsCalculatorOptions.Extensions.Ext));
        Assert.Equal(0.5f, detection.Options.GetExtension(TensorsToDetectionsCalculatorOptions.Extensions.Ext).MinScoreThresh);
        var tracking = Assert.Single(expanded.NodesOf("ThresholdingCalculator"));
        Assert.True(tracking.Options.HasExtension(ThresholdingCalculatorOptions.Extensions.Ext));
        Assert.Equal(0.5, tracking.Options.GetExtension(ThresholdingCalculatorOptions.Extensions.Ext).Threshold);
        Assert.Equal(["input_video"], expanded.InputStream);
        // The graph decodes the detector exactly as the plain pipeline does.
        Assert.Equal(PoseDetector.DecodingOptions(0.5f), detection.Options.GetExtension(TensorsToDetectionsCalculatorOptions.Extensions.Ext));
    }

    /// <summary>
    /// With 0.995 the photo's detection score falls short, so there is no region to search and no
    /// landmarks either. With 1.5 the detector still succeeds, but the pose is rejected on every
    /// frame.
    /// </summary>
    public static TheoryData<float, double, bool, bool> EditedThresholds => new()
    {
        // min score, tracking threshold, detection expected, landmarks expected
        { 0.5f, 0.5, true, true },
        { 0.995f, 0.5, false, false },
        { 0.5f, 1.5, true, false },
    };

    [Theory]
    [MemberData(nameof(EditedThresholds))]
    public void Thresholds_edited_in_the_validated_configuration_are_the_ones_used(float minScore, double tracking, bool detected, bool tracked)
    {
        // PoseGraphRun applies this edit after validation and before Initialize, so the graph
        // starts with the changed numbers. GetExtension hands back the message held by the node's
        // options, so setting its property changes the node.
        using var run = new PoseGraphRun(ReadingMode.BoundPolls, PoseGraphSupport.SidePackets(), expanded =>
        {
            foreach (var node in expanded.NodesOf("TensorsToDetectionsCalculator"))
                node.Options.GetExtension(TensorsToDetectionsCalculatorOptions.Extensions.Ext).MinScoreThresh = minScore;
            foreach (var node in expanded.NodesOf("ThresholdingCalculator"))
                node.Options.GetExtension(ThresholdingCalculatorOptions.Extensions.Ext).Threshold = tracking;
        });
        // Two frames are needed to tell tracking from detecting. With thresholds 0.5 and 0.5,
        // frame 1 has a detection and frame 2 has none; with 0.5 and 1.5, both frames have one
        // because the pose is lost each time.
        for (int i = 1; i <= 2; i++)
        {
            var result = run.Push(PoseGraphSupport.Messi(), i * 33_333);
            // The detector runs on the first frame, and again on every frame after the pose was lost.
            Assert.Equal(detected && (i == 1 || !tracked), result.Detection is not null);
            Assert.Equal(tracked, result.Landmarks is not null);
            Assert.Equal(tracked, result.WorldLandmarks is not null);
        }
        Assert.True(run.Finish().IsOk);
    }

    /// <summary>
    /// Each call to Landmarks starts a new graph, so the turned picture gets no help from a region
    /// tracked on the upright one.
    /// </summary>
    [Fact]
    public void Input_side_packets_turn_the_picture_upright()
    {
        var upright = Landmarks(PoseGraphSupport.Messi(), PoseGraphSupport.SidePackets());
        // Turned clockwise by a quarter: the graph turns it back counterclockwise.
        var turned = PoseGraphSupport.ToFrame(TestFiles.RotatedClockwise(TestFiles.Messi(), 90));
        var sides = PoseGraphSupport.SidePackets();
        // Replaces just the rotation and leaves the other side packets as for an upright picture.
        sides.Set("input_rotation", Packet.Of(90));
        var corrected = Landmarks(turned, sides);
        AssertStandingPerson(corrected);
        for (int i = 0; i < 33; i++)
        {
            // Coordinates are fractions of the picture, so this allows a shift of 3 % of its
            // width.
            Assert.InRange(corrected.Landmark[i].X - upright.Landmark[i].X, -0.03f, 0.03f);
            Assert.InRange(corrected.Landmark[i].Y - upright.Landmark[i].Y, -0.03f, 0.03f);
        }
    }

    /// <summary>
    /// Only the results are flipped. Both runs see the same picture, which is why the tolerance is
    /// much tighter than in the rotation test.
    /// </summary>
    [Fact]
    public void Output_side_packets_mirror_the_results()
    {
        var plain = Landmarks(PoseGraphSupport.Messi(), PoseGraphSupport.SidePackets());
        var sides = PoseGraphSupport.SidePackets();
        sides.Set("output_horizontally_flipped", Packet.Of(true));
        var mirrored = Landmarks(PoseGraphSupport.Messi(), sides);
        for (int i = 0; i < 33; i++)
        {
            // Mirroring maps x to 1 - x and keeps y: a point at 0.3 moves to 0.7.
            Assert.Equal(1 - plain.Landmark[i].X, mirrored.Landmark[i].X, 1e-4f);
            Assert.Equal(plain.Landmark[i].Y, mirrored.Landmark[i].Y, 1e-4f);
        }
    }

    /// <summary>
    /// Runs one frame through a graph of its own and returns its landmarks. The run must end
    /// without error, and a frame without a pose fails the type check because the list is null.
    /// </summary>
    private static NormalizedLandmarkList Landmarks(ImageFrame frame, SidePacket sides)
    {
        using var run = new PoseGraphRun(ReadingMode.BoundPolls, sides);
        var result = run.Push(frame, 1);
        Assert.True(run.Finish().IsOk);
        return Assert.IsType<NormalizedLandmarkList>(result.Landmarks);
    }

    [Fact]
    public void Segmentation_gives_a_float_mask_of_the_whole_picture()
    {
        var sides = PoseGraphSupport.SidePackets(segmentation: true);
        // SidePackets always passes smoothing of the mask as off, so it is switched on here; the
        // second frame then has an earlier mask to be smoothed with.
        sides.Set("smooth_segmentation", Packet.Of(true));
        using var run = new PoseGraphRun(ReadingMode.BoundPolls, sides);
        var frame = PoseGraphSupport.Messi();
        for (int i = 1; i <= 2; i++)
        {
            var result = run.Push(frame, i * 33_333);
            var mask = Assert.IsType<ImageFrame>(result.Mask);
            Assert.Equal(ImageFormat.Vec32f1, mask.Format);
            Assert.Equal((frame.Width, frame.Height), (mask.Width, mask.Height));
            // One float per pixel, row after row, so pixel (x, y) is at y * width + x.
            var values = mask.CopyFloats();
            var l = result.Landmarks!.Landmark;
            // The middle of the body is the person; a top corner is not.
            int x = (int)((l[LeftHip].X + l[RightHip].X + l[LeftShoulder].X + l[RightShoulder].X) / 4 * frame.Width);
            // The average of both hips and both shoulders is a point on the trunk, scaled from
            // fractions to pixels.
            int y = (int)((l[LeftHip].Y + l[RightHip].Y + l[LeftShoulder].Y + l[RightShoulder].Y) / 4 * frame.Height);
            Assert.InRange(values[y * frame.Width + x], 0.5f, 1f);
            Assert.InRange(values[0], 0f, 0.5f);
        }
        Assert.True(run.Finish().IsOk);
    }

    /// <summary>
    /// Side packet name, bad value, and a part of the error message that must appear.
    /// </summary>
    public static TheoryData<string, int, string> BadRuns => new()
    {
        { "model_complexity", 2, "Invalid model complexity: 2" },
        { "input_rotation", 45, "multiple of 90" },
        { "inference_threads", 0, "inference thread count must be at least 1" },
    };

    [Theory]
    [MemberData(nameof(BadRuns))]
    public void A_bad_side_packet_fails_the_run_with_a_plain_message(string name, int value, string message)
    {
        var config = PoseGraphSupport.Expanded(PoseGraphSupport.LoadConfig());
        using var graph = new CalculatorGraph();
        graph.Initialize(config).ThrowIfNotOk();
        var sides = PoseGraphSupport.SidePackets();
        sides.Set(name, Packet.Of(value));
        var status = graph.StartRun(sides);
        // A bad value may be refused by StartRun or only while the graph runs. In the second case
        // the sources are closed so that WaitUntilDone can return, and its status is judged
        // instead.
        if (status.IsOk)
        {
            graph.CloseAllPacketSources();
            status = graph.WaitUntilDone();
        }
        Assert.False(status.IsOk);
        Assert.Contains(message, status.Message);
    }

    [Fact]
    public void A_frame_of_another_pixel_format_fails_the_run_with_a_plain_message()
    {
        var config = PoseGraphSupport.Expanded(PoseGraphSupport.LoadConfig());
        using var graph = new CalculatorGraph();
        graph.Initialize(config).ThrowIfNotOk();
        graph.StartRun(PoseGraphSupport.SidePackets()).ThrowIfNotOk();
        // The returned status is left unread, since the failure is expected from WaitUntilDone,
        // after the graph has handled the frame.
        graph.AddPacketToInputStream("input_video", Packet.Of(new ImageFrame(ImageFormat.Gray8, 64, 48), 1));
        graph.CloseAllPacketSources();
        var status = graph.WaitUntilDone();
        Assert.False(status.IsOk);
        Assert.Contains("SRGB or SRGBA frames, not Gray8", status.Message);
    }

    /// <summary>
    /// Calls the loader without a graph, with a file name outside the three models that
    /// PoseGraphSupport prepares. The message must quote the name so that the reader knows which
    /// file to prepare.
    /// </summary>
    [Fact]
    public void A_model_file_that_was_not_prepared_is_refused_by_name()
    {
        var e = Assert.Throws<FileNotFoundException>(() => GraphNode.LoadPrepared("model_no_test_prepares.bytes", PoseModels.Sha256));
        Assert.Contains("\"model_no_test_prepares.bytes\" has not been prepared", e.Message);
    }
}
