/*
 * Runs real graphs with a small max_queue_size and checks what a producer sees once an input queue
 * is full. Two tests share a graph whose one node sleeps per packet, so packets arrive faster than
 * they leave: one expects refusals, the other expects waiting without loss. The last test uses a
 * node that can never fire and checks that adding still ends. Each test starts the run, adds
 * packets, closes the sources and then waits for the end.
 */
using Xunit;

namespace Jointwave.MediaPipe.Tests;

public class QueueTests
{
    public QueueTests() => TestCalculators.Register();

    private static CalculatorGraph SlowGraph(int sleepMs, out OutputStreamPoller poller)
    {
        // The sleep time arrives as a side packet, so one graph text serves both a slow and a
        // quick node.
        var graph = new CalculatorGraph(TestCalculators.Parse("""
            input_stream: "in"
            input_side_packet: "sleep"
            max_queue_size: 2
            node { calculator: "SleepCalculator" input_stream: "in" output_stream: "out" input_side_packet: "SLEEP_MS:sleep" }
            """));
        // The poller is attached before the run starts, so it sees the stream from its first
        // packet.
        poller = graph.AddOutputStreamPoller("out").Value;
        var sides = new SidePacket();
        sides.Emplace("sleep", sleepMs);
        graph.StartRun(sides).ThrowIfNotOk();
        return graph;
    }

    [Fact]
    public void FullInputQueueRefusesInAddIfNotFullMode()
    {
        using var graph = SlowGraph(300, out var poller);
        graph.AddMode = GraphInputStreamAddMode.AddIfNotFull;
        // Six adds take far less than one 300 ms sleep, so a queue of two fills while the node is
        // still on its first packet.
        var statuses = Enumerable.Range(0, 6).Select(i => graph.AddPacketToInputStream("in", Packet.Of(i, i))).ToList();
        Assert.Contains(statuses, s => s.Code == StatusCode.Unavailable);
        Assert.True(statuses[0].IsOk);
        graph.CloseAllPacketSources();
        Assert.True(graph.WaitUntilDone().IsOk);
        // A refused packet must leave no trace: just the accepted ones come out.
        var accepted = statuses.Count(s => s.IsOk);
        var delivered = 0;
        while (poller.TryNext(out _))
            delivered++;
        Assert.Equal(accepted, delivered);
    }

    [Fact]
    public void FullInputQueueHoldsTheProducerBackWithoutLosingPackets()
    {
        using var graph = SlowGraph(5, out var poller);
        // Forty packets at 5 ms each outrun a queue of two, yet with the add mode left alone each
        // add must return OK.
        for (var i = 0; i < 40; i++)
            Assert.True(graph.AddPacketToInputStream("in", Packet.Of(i, i)).IsOk);
        graph.CloseAllPacketSources();
        Assert.True(graph.WaitUntilDone().IsOk);
        var values = new List<int>();
        while (poller.TryNext(out var p))
            values.Add(p.Get<int>());
        Assert.Equal(Enumerable.Range(0, 40), values);
    }

    [Fact]
    public async Task ThrottleNeverDeadlocksAGraphThatCannotDrain()
    {
        // The node waits for "b", which never comes: its queue on "a" can only grow.
        using var graph = new CalculatorGraph(TestCalculators.Parse("""
            input_stream: "a"
            input_stream: "b"
            max_queue_size: 1
            node { calculator: "PassThroughCalculator" input_stream: "a" input_stream: "b" output_stream: "x" output_stream: "y" }
            """));
        Assert.True(graph.StartRun(new SidePacket()).IsOk);
        // Adding runs on another thread so that a blocked producer shows up as a timeout after 20
        // seconds instead of hanging the test run.
        var adding = Task.Run(() => Enumerable.Range(0, 5).Select(i => graph.AddPacketToInputStream("a", Packet.Of(i, i)).IsOk).ToList());
        Assert.All(await adding.WaitAsync(TimeSpan.FromSeconds(20)), Assert.True);
        graph.CloseAllPacketSources();
        Assert.True((await Task.Run(graph.WaitUntilDone).WaitAsync(TimeSpan.FromSeconds(20))).IsOk);
    }
}
