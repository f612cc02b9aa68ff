using Jointwave.MediaPipe.Inference.Graph;
using Jointwave.MediaPipe.Inference.Hands;
using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.MediaPipe.Inference.Tests;

using VisionLandmark = Jointwave.MediaPipe.Inference.Vision.NormalizedLandmark;
using VisionRect = Jointwave.MediaPipe.Inference.Vision.NormalizedRect;

/// <summary>The hand graph's last step keeps each hand's smoothing with that hand, not with its place in the list.</summary>
public class HandTrackingFinishingTests
{
    private const string Config = """
        input_stream: "image"
        input_stream: "hands"
        input_stream: "flags"
        input_stream: "new_hands"
        input_stream: "new_flags"
        output_stream: "landmarks"
        node {
          calculator: "HandTrackingFinishingCalculator"
          input_stream: "IMAGE:image"
          input_stream: "HANDS:hands"
          input_stream: "FLAGS:flags"
          input_stream: "NEW_HANDS:new_hands"
          input_stream: "NEW_FLAGS:new_flags"
          output_stream: "LANDMARKS:landmarks"
          output_stream: "TRACKED:tracked"
        }
        """;

    /// <summary>A flat hand of 21 points around (<paramref name="x"/>, 0.5), 0.1 wide.</summary>
    private static HandRun Hand(float x)
    {
        var points = Enumerable.Range(0, HandLandmarker.LandmarkCount)
            .Select(i => new VisionLandmark(x + 0.005f * i, 0.4f + 0.01f * i, 0, 0, 0)).ToArray();
        var world = points.Select(p => new WorldLandmark(p.X, p.Y, 0, 0, 0)).ToArray();
        return new HandRun(new VisionRect(x, 0.5f, 0.2f, 0.2f, 0), new HandLandmarkOutput(0.9f, 0.5f, points, world));
    }

    [Fact]
    public void A_hand_that_moves_up_the_list_when_the_one_before_it_is_lost_starts_its_smoothing_afresh()
    {
        HandTrackingCalculators.Register();
        var config = CalculatorGraphConfig.Parser.ParseFromTextFormat(Config)!;
        using var graph = new CalculatorGraph();
        graph.Initialize(config).ThrowIfNotOk();
        using var landmarks = new OutputStream<List<NormalizedLandmarkList>>(graph, "landmarks", observeTimestampBounds: true);
        landmarks.StartPolling().ThrowIfNotOk();
        graph.StartRun(new SidePacket()).ThrowIfNotOk();
        var image = new OrientedImage(PoseGraphSupport.Empty(640, 480), default);

        // Every input gets a packet at every frame (a node with nothing to say sends an empty
        // list), so the node runs frame by frame.
        List<NormalizedLandmarkList>? Push(long t, HandRuns? tracked, bool[]? flags, HandRuns? fresh, bool[]? freshFlags)
        {
            graph.AddPacketToInputStream("image", Packet.Of(image, t)).ThrowIfNotOk();
            graph.AddPacketToInputStream("hands", Packet.Of(tracked ?? new HandRuns([], 0), t)).ThrowIfNotOk();
            graph.AddPacketToInputStream("flags", Packet.Of(flags ?? [], t)).ThrowIfNotOk();
            graph.AddPacketToInputStream("new_hands", Packet.Of(fresh ?? new HandRuns([], 0), t)).ThrowIfNotOk();
            graph.AddPacketToInputStream("new_flags", Packet.Of(freshFlags ?? [], t)).ThrowIfNotOk();
            Assert.True(landmarks.TryGetNext(out var value, allowBlock: true));
            return value;
        }

        // Hand A appears, then hand B next to it while A moves; then A is lost while B moves on.
        Push(0, null, null, new HandRuns([Hand(0.2f)], 0), [true]);
        var second = Push(33_000, new HandRuns([Hand(0.25f)], 1), [true], new HandRuns([Hand(0.7f)], 0), [true])!;
        var third = Push(66_000, new HandRuns([Hand(0.3f), Hand(0.75f)], 2), [false, true], null, null)!;

        // A kept its smoother: its moved points lag behind.
        Assert.NotEqual(0.25f, second[0].Landmark[0].X);
        Assert.Equal(0.7f, second[1].Landmark[0].X, 5);
        // B is now first in the list: its points are its own, not pulled towards A's past.
        var b = Assert.Single(third);
        Assert.Equal(0.75f, b.Landmark[0].X, 5);
        graph.CloseAllPacketSources();
        graph.WaitUntilDone().ThrowIfNotOk();
    }
}
