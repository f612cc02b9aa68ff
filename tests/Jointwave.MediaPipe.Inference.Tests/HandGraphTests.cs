/*
 * Runs the graph described by hand_tracking_cpu.txt on a photo of a hand and on an empty picture,
 * and checks its six outputs frame by frame. The nested Run class owns one graph: its constructor
 * loads the configuration, optionally raises the palm score threshold, attaches the readers and
 * starts the run; Push sends a frame and collects one Frame of results; Dispose shuts the graph
 * down. Tracking state lives in the graph, so successive Push calls on one Run depend on each
 * other while separate Runs do not.
 */
using Jointwave.MediaPipe.Inference.Graph;
using Jointwave.MediaPipe.Inference.Hands;

namespace Jointwave.MediaPipe.Inference.Tests;

/// <summary>The hand tracking graph from its configuration file on real photos, read by blocking polls.</summary>
public class HandGraphTests
{
    /// <summary>
    /// The order matters: the Run constructor picks these names by index and pairs each with a
    /// packet type.
    /// </summary>
    private static readonly string[] Outputs =
        ["palm_detections", "hand_rects_from_palm_detections", "hand_landmarks", "hand_world_landmarks", "hand_rects_from_landmarks", "handedness"];

    private static readonly Lazy<bool> Prepared = new(() =>
    {
        HandTrackingCalculators.Register();
        TestFiles.PrepareModels("jointwave-hand-graph-tests", HandModels.Sha256.Keys);
        return true;
    });

    /// <summary>
    /// Null members stand for outputs without a packet. As a record it can be compared whole, which
    /// works for the all-null case; filled lists would compare by reference.
    /// </summary>
    private sealed record Frame(List<Detection>? Palms, List<NormalizedRect>? PalmRects, List<NormalizedLandmarkList>? Landmarks,
        List<LandmarkList>? World, List<NormalizedRect>? Rects, List<ClassificationList>? Handedness);

    private sealed class Run : IDisposable
    {
        private readonly CalculatorGraph _graph = new();
        private readonly OutputStream<List<Detection>> _palms;
        private readonly OutputStream<List<NormalizedRect>> _palmRects;
        private readonly OutputStream<List<NormalizedLandmarkList>> _landmarks;
        private readonly OutputStream<List<LandmarkList>> _world;
        private readonly OutputStream<List<NormalizedRect>> _rects;
        private readonly OutputStream<List<ClassificationList>> _handedness;

        /// <summary>
        /// A null minScore leaves the threshold as the configuration has it.
        /// </summary>
        public Run(int complexity, int numHands, float? minScore = null)
        {
            _ = Prepared.Value;
            var config = CalculatorGraphConfig.Parser.ParseFromTextFormat(File.ReadAllText(TestFiles.AssetPath("hand_tracking_cpu.txt")))!;
            // Validation expands subgraphs into plain nodes, so the loop below can reach a
            // detection node nested inside one.
            using var validated = new ValidatedGraphConfig();
            validated.Initialize(config).ThrowIfNotOk();
            // The registry makes the parser read these calculator options as extensions.
            // Unregistered ones would remain unknown fields that GetExtension cannot see.
            var expanded = validated.Config(new Google.Protobuf.ExtensionRegistry { TensorsToDetectionsCalculatorOptions.Extensions.Ext, ThresholdingCalculatorOptions.Extensions.Ext })!;
            if (minScore is { } score)
                foreach (var node in expanded.NodesOf("TensorsToDetectionsCalculator"))
                    node.Options.GetExtension(TensorsToDetectionsCalculatorOptions.Extensions.Ext).MinScoreThresh = score;
            // The threshold must be set before this call, since the graph is built from the
            // configuration passed here.
            _graph.Initialize(expanded).ThrowIfNotOk();
            // Observing timestamp bounds makes a poll return for frames where a stream stays
            // empty, which the tests expect as null.
            OutputStream<T> Make<T>(string name) => new(_graph, name, observeTimestampBounds: true);
            _palms = Make<List<Detection>>(Outputs[0]);
            _palmRects = Make<List<NormalizedRect>>(Outputs[1]);
            _landmarks = Make<List<NormalizedLandmarkList>>(Outputs[2]);
            _world = Make<List<LandmarkList>>(Outputs[3]);
            _rects = Make<List<NormalizedRect>>(Outputs[4]);
            _handedness = Make<List<ClassificationList>>(Outputs[5]);
            // All six readers must be polling before StartRun, as they cannot be attached to a
            // running graph.
            foreach (var s in new[] { _palms.StartPolling(), _palmRects.StartPolling(), _landmarks.StartPolling(), _world.StartPolling(), _rects.StartPolling(), _handedness.StartPolling() })
                s.ThrowIfNotOk();
            var sides = new SidePacket();
            sides.Emplace("input_rotation", 0);
            sides.Emplace("input_horizontally_flipped", false);
            sides.Emplace("input_vertically_flipped", false);
            sides.Emplace("model_complexity", complexity);
            sides.Emplace("num_hands", numHands);
            _graph.StartRun(sides).ThrowIfNotOk();
        }

        /// <summary>
        /// Timestamps are in microseconds and must rise from call to call on the same Run. Each
        /// stream is read once per frame, which keeps the six outputs aligned.
        /// </summary>
        public Frame Push(ImageFrame frame, long timestamp)
        {
            _graph.AddPacketToInputStream("input_video", Packet.Of(frame, timestamp)).ThrowIfNotOk();
            return new Frame(Poll(_palms), Poll(_palmRects), Poll(_landmarks), Poll(_world), Poll(_rects), Poll(_handedness));
        }

        /// <summary>
        /// The blocking read runs on a task so that a stream that never answers fails the test
        /// after 60 seconds, naming the stream, instead of hanging the test run. The wait ends the
        /// test, not the blocked read.
        /// </summary>
        private static T? Poll<T>(OutputStream<T> stream) where T : class
        {
            var task = Task.Run(() => stream.TryGetNext(out var value, allowBlock: true) ? value : null);
            Assert.True(task.Wait(TimeSpan.FromSeconds(60)), $"a blocking poll of {stream.streamName} did not return");
            return task.Result;
        }

        public void Dispose()
        {
            // The readers go before the graph they are attached to. Closing the inputs then lets
            // WaitUntilDone return, and an error from the run surfaces there.
            foreach (var s in new IDisposable[] { _palms, _palmRects, _landmarks, _world, _rects, _handedness }) s.Dispose();
            _graph.CloseAllPacketSources();
            _graph.WaitUntilDone().ThrowIfNotOk();
            _graph.Dispose();
        }
    }

    private static ImageFrame Board() => PoseCalculators.ToImageFrame(TestFiles.HandHoldingBoard());

    /// <summary>
    /// The photo holds one hand, so the last case, which wants two, never fills its places and
    /// keeps the palm detector running in each frame.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(1, 2)]
    public void TracksTheHandFrameAfterFrame(int complexity, int numHands)
    {
        using var run = new Run(complexity, numHands);
        var board = Board();
        for (int i = 0; i < 3; i++)
        {
            // The three frames get timestamps 1000, 34_000 and 67_000, about 30 a second.
            var frame = run.Push(board, 1000 + i * 33_000);
            var hand = Assert.Single(frame.Landmarks!);
            Assert.Equal(HandLandmarker.LandmarkCount, hand.Landmark.Count);
            Assert.All(hand.Landmark, l =>
            {
                // The landmarks are scaled by the photo's 640 x 480 size and must lie in the pixel
                // box around the hand.
                Assert.InRange(l.X * 640, 370, 535);
                Assert.InRange(l.Y * 480, 180, 370);
            });
            Assert.Equal(HandLandmarker.LandmarkCount, Assert.Single(frame.World!).Landmark.Count);
            Assert.Single(frame.Rects!);
            var label = Assert.Single(Assert.Single(frame.Handedness!).Classification);
            // Either label is accepted; what is pinned is that the hand gets just one, with a
            // score of at least a half.
            Assert.Contains(label.Label, new[] { "Left", "Right" });
            Assert.InRange(label.Score, 0.5f, 1f);
            // The first frame has to find the palm; later ones track the hand, and look for more
            // palms only while fewer hands than wanted are tracked.
            if (i == 0 || numHands > 1)
            {
                Assert.NotNull(frame.Palms);
                // Each detected palm yields one rectangle, so the two lists must match in length.
                Assert.Equal(frame.Palms!.Count, frame.PalmRects!.Count);
            }
            else
            {
                Assert.Null(frame.Palms);
                Assert.Null(frame.PalmRects);
            }
        }
    }

    [Fact]
    public void FindsNothingOnABlankPictureOrWithADetectionConfidenceOfNinetyNinePercent()
    {
        // The braces dispose of this graph before the strict one is built.
        using (var blank = new Run(1, 2))
            Assert.Equal(new Frame(null, null, null, null, null, null), blank.Push(PoseGraphSupport.Empty(640, 480), 1000));
        // The board photo does give a hand at the configured threshold, so getting nothing here
        // also shows that the changed option reached the detection node.
        using var strict = new Run(1, 2, minScore: 0.99f);
        Assert.Equal(new Frame(null, null, null, null, null, null), strict.Push(Board(), 1000));
    }
}
