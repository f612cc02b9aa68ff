/*
 * Builds small graphs from text configs and checks which frames the gate, loopback and
 * flow-limiter nodes let through. Frame i carries the value i at timestamp i, so a result shows
 * directly which frame it came from. Two tests share a helper that feeds all frames, ends the run
 * and then drains the output. The other two step through the frames themselves, because they need
 * the graph's answer to one frame before they send the next.
 */
using Xunit;

namespace Jointwave.MediaPipe.Tests;

public class FlowCalculatorTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs many times in one process and
    /// the registration has to tolerate repeats.
    /// </summary>
    public FlowCalculatorTests() => TestCalculators.Register();

    /// <summary>
    /// Feeds the values 0 to frames - 1, each at the timestamp equal to its value, and returns what
    /// reached the output stream in arrival order. Failures throw, so a broken graph cannot pass
    /// for an empty result.
    /// </summary>
    private static List<(long Timestamp, int Value)> Run(string text, SidePacket sides, string output, int frames, string input = "in")
    {
        using var graph = new CalculatorGraph(TestCalculators.Parse(text));
        // Attached before the start, so that the first packets cannot be missed.
        var poller = graph.AddOutputStreamPoller(output).Value;
        graph.StartRun(sides).ThrowIfNotOk();
        for (var i = 0; i < frames; i++)
            graph.AddPacketToInputStream(input, Packet.Of(i, i)).ThrowIfNotOk();
        graph.CloseAllPacketSources().ThrowIfNotOk();
        graph.WaitUntilDone().ThrowIfNotOk();
        var result = new List<(long, int)>();
        // The run is over, so everything is already queued and a non-waiting read drains it
        // completely.
        while (poller.TryNext(out var p))
            result.Add((p.Timestamp.Value, p.Get<int>()));
        return result;
    }

    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 0)]
    public void GateFollowsItsSidePacket(bool allow, int passed)
    {
        var sides = new SidePacket();
        sides.Emplace("enable", allow);
        var values = Run("""
            input_stream: "in"
            node { calculator: "GateCalculator" input_stream: "in" output_stream: "out" input_side_packet: "ALLOW:enable" }
            """, sides, "out", 4);
        Assert.Equal(passed, values.Count);
    }

    [Fact]
    public void GateFollowsItsControlStreamAndClosedGateStillMovesTheBound()
    {
        using var graph = new CalculatorGraph(TestCalculators.Parse("""
            input_stream: "in"
            input_stream: "block"
            node { calculator: "GateCalculator" input_stream: "in" input_stream: "DISALLOW:block" output_stream: "out" }
            """));
        // With bounds observed, a poll returns false once a timestamp has passed without a packet.
        // The 30-second limit only keeps a broken gate from hanging the test.
        using var output = new OutputStream<int>(graph, "out", observeTimestampBounds: true, timeoutMicrosec: 30_000_000);
        Assert.True(output.StartPolling().IsOk);
        Assert.True(graph.StartRun(new SidePacket()).IsOk);
        var got = new List<bool>();
        for (var i = 0; i < 4; i++)
        {
            // The control packet has the frame's own timestamp, so the gate can pair the two. It
            // is false for frames 0 and 1 and true, meaning blocked, for frames 2 and 3.
            Assert.True(graph.AddPacketToInputStream("block", Packet.Of(i >= 2, i)).IsOk);
            Assert.True(graph.AddPacketToInputStream("in", Packet.Of(i, i)).IsOk);
            got.Add(output.TryGetNext(out _, allowBlock: true));
        }
        Assert.Equal([true, true, false, false], got);
        graph.CloseAllPacketSources();
        Assert.True(graph.WaitUntilDone().IsOk);
    }

    [Fact]
    public void PreviousLoopbackGivesEachFrameThePreviousFramesResult()
    {
        // "result" exists only for even frames; each frame gets the previous frame's result, if it had one.
        var values = Run("""
            input_stream: "in"
            node {
              calculator: "PreviousLoopbackCalculator"
              input_stream: "MAIN:in"
              input_stream: "LOOP:result"
              input_stream_info: { tag_index: "LOOP" back_edge: true }
              output_stream: "PREV_LOOP:previous"
            }
            node { calculator: "PassThroughCalculator" input_stream: "in" input_stream: "previous" output_stream: "frame" output_stream: "seen" }
            node { calculator: "EvenGateCalculator" input_stream: "frame" output_stream: "result" }
            """, new SidePacket(), "seen", 7);
        // Frame 1 sees the 0 made by frame 0; frame 2 sees nothing, because odd frame 1 made no
        // result.
        Assert.Equal([(1L, 0), (3L, 2), (5L, 4)], values);
    }

    [Fact]
    public void PreviousLoopbackPassesFramesWithoutMainPacketSoAFlowLimiterFedFromItKeepsLettingFramesIn()
    {
        // "MAIN" has packets only for even frames; the limiter counts a frame finished once the loopback's output has
        // passed it. Were an odd frame never passed, the limiter would drop every frame after it.
        using var graph = new CalculatorGraph(TestCalculators.Parse("""
            input_stream: "in"
            node {
              calculator: "FlowLimiterCalculator"
              input_stream: "in"
              input_stream: "FINISHED:admitted"
              input_stream_info: { tag_index: "FINISHED" back_edge: true }
              output_stream: "limited"
            }
            node { calculator: "EvenGateCalculator" input_stream: "limited" output_stream: "even" }
            node {
              calculator: "PreviousLoopbackCalculator"
              input_stream: "MAIN:even"
              input_stream: "LOOP:even"
              output_stream: "PREV_LOOP:admitted"
            }
            """));
        var poller = graph.AddOutputStreamPoller("limited").Value;
        graph.StartRun(new SidePacket()).ThrowIfNotOk();
        for (var i = 0; i < 6; i++)
        {
            graph.AddPacketToInputStream("in", Packet.Of(i, i)).ThrowIfNotOk();
            // Lets the finished signal travel back to the limiter before the next frame is
            // offered. Otherwise a frame could be dropped merely because its predecessor was still
            // in flight.
            graph.WaitUntilIdle().ThrowIfNotOk();
        }
        graph.CloseAllPacketSources().ThrowIfNotOk();
        graph.WaitUntilDone().ThrowIfNotOk();
        var passed = new List<int>();
        while (poller.TryNext(out var p))
            passed.Add(p.Get<int>());
        Assert.Equal([0, 1, 2, 3, 4, 5], passed);
    }
}
