using System.Collections.Concurrent;
using Xunit;

namespace Jointwave.MediaPipe.Tests;

public class StressTests
{
    private const int Frames = 10_000;

    public StressTests() => TestCalculators.Register();

    [Fact]
    public async Task TenThousandFramesReachListenersAndPollerWithoutLoss()
    {
        using var graph = new CalculatorGraph(TestCalculators.Parse("""
            input_stream: "in"
            num_threads: 4
            node { calculator: "PassThroughCalculator" input_stream: "in" output_stream: "mid" }
            node { calculator: "PassThroughCalculator" input_stream: "mid" output_stream: "out" }
            """));
        using var listened = new OutputStream<int>(graph, "out", observeTimestampBounds: false);
        using var middle = new OutputStream<int>(graph, "mid", observeTimestampBounds: false);
        using var polled = new OutputStream<int>(graph, "out", observeTimestampBounds: true, timeoutMicrosec: 0);
        var fromListener = new ConcurrentQueue<int>();
        var fromMiddle = new ConcurrentQueue<int>();
        listened.AddListener((_, e) => fromListener.Enqueue(e.value));
        middle.AddListener((_, e) => fromMiddle.Enqueue(e.value));
        Assert.True(polled.StartPolling().IsOk);
        Assert.True(graph.StartRun(new SidePacket()).IsOk);

        var consumer = Task.Run(() =>
        {
            var values = new List<int>();
            while (polled.TryGetNext(out var v, allowBlock: true))
                values.Add(v);
            return values;
        });
        for (var i = 0; i < Frames; i++)
            Assert.True(graph.AddPacketToInputStream("in", Packet.Of(i, i)).IsOk);
        Assert.True(graph.CloseAllPacketSources().IsOk);
        var done = Task.Run(graph.WaitUntilDone);
        Assert.True((await done.WaitAsync(TimeSpan.FromSeconds(30))).IsOk);
        var polledValues = await consumer.WaitAsync(TimeSpan.FromSeconds(30));

        var expected = Enumerable.Range(0, Frames).ToList();
        Assert.Equal(expected, polledValues);
        Assert.Equal(expected, fromListener);
        Assert.Equal(expected, fromMiddle);
    }

    [Fact]
    public async Task FlowLimiterDropsFramesWhenTheGraphFallsBehind()
    {
        var config = TestCalculators.FlowLimited("""
            node { calculator: "StressEnterCalculator" input_stream: "throttled" output_stream: "entered" }
            node { calculator: "SleepCalculator" input_stream: "entered" output_stream: "slept" input_side_packet: "SLEEP_MS:sleep" }
            node { calculator: "StressExitCalculator" input_stream: "slept" output_stream: "out" }
            """, "output_stream: \"ALLOW:allowed\"");
        var sides = new SidePacket();
        sides.Emplace("sleep", 1);
        // Frames between the two gauge nodes: entering happens after the limiter lets a frame in, leaving before the
        // frame reaches FINISHED, so the count is exact without racing the graph.
        var inFlight = 0;
        var maxInFlight = 0;
        CalculatorRegistry.Register("StressEnterCalculator", () => new LambdaCalculator(cc =>
        {
            InterlockedMax(ref maxInFlight, Interlocked.Increment(ref inFlight));
            cc.Outputs.Index(0).Add(cc.Inputs.Index(0).Value);
            return Status.Ok;
        }));
        CalculatorRegistry.Register("StressExitCalculator", () => new LambdaCalculator(cc =>
        {
            Interlocked.Decrement(ref inFlight);
            cc.Outputs.Index(0).Add(cc.Inputs.Index(0).Value);
            return Status.Ok;
        }));
        using var graph = new CalculatorGraph(config);
        var received = new ConcurrentQueue<int>();
        var allowed = new ConcurrentQueue<bool>();
        using var output = new OutputStream<int>(graph, "out");
        using var allow = new OutputStream<bool>(graph, "allowed");
        output.AddListener((_, e) => received.Enqueue(e.value));
        allow.AddListener((_, e) => allowed.Enqueue(e.value));
        Assert.True(graph.StartRun(sides).IsOk);

        for (var i = 0; i < Frames; i++)
        {
            var status = graph.AddPacketToInputStream("in", Packet.Of(i, i * 10L));
            Assert.True(status.IsOk, status.ToString()); // the producer is never refused or held up for long
        }
        Assert.True(graph.CloseAllPacketSources().IsOk);
        Assert.True((await Task.Run(graph.WaitUntilDone).WaitAsync(TimeSpan.FromSeconds(30))).IsOk);

        var values = received.ToList();
        Assert.True(values.Count < Frames, "nothing was dropped");
        Assert.True(values.Count > 0);
        Assert.Equal(values.OrderBy(v => v), values); // in order
        Assert.Equal(Frames, allowed.Count); // one decision per frame
        Assert.Equal(values.Count, allowed.Count(a => a));
        Assert.Equal(1, maxInFlight);
    }

    [Fact]
    public async Task ManyBranchesReadyAtOnceAllRunAndSideBySide()
    {
        // Each frame makes eight nodes ready at once: a worker that takes one of them itself must still wake others
        // for the rest, or the branches would run one after another (or, with a lost wake-up, not at all).
        const int branches = 8, frames = 200;
        var running = 0;
        var mostAtOnce = 0;
        CalculatorRegistry.Register("BranchGaugeCalculator", () => new LambdaCalculator(cc =>
        {
            InterlockedMax(ref mostAtOnce, Interlocked.Increment(ref running));
            Thread.Sleep(2);
            Interlocked.Decrement(ref running);
            cc.Outputs.Index(0).Add(cc.Inputs.Index(0).Value);
            return Status.Ok;
        }));
        var nodes = string.Concat(Enumerable.Range(0, branches).Select(b =>
            $"node {{ calculator: \"BranchGaugeCalculator\" input_stream: \"in\" output_stream: \"out{b}\" }}\n"));
        using var graph = new CalculatorGraph(TestCalculators.Parse("input_stream: \"in\"\nnum_threads: 4\n" + nodes));
        var received = Enumerable.Range(0, branches).Select(_ => new ConcurrentQueue<int>()).ToArray();
        var streams = Enumerable.Range(0, branches).Select(b =>
        {
            var stream = new OutputStream<int>(graph, $"out{b}", observeTimestampBounds: false);
            stream.AddListener((_, e) => received[b].Enqueue(e.value));
            return stream;
        }).ToList();
        Assert.True(graph.StartRun(new SidePacket()).IsOk);
        for (var i = 0; i < frames; i++)
            Assert.True(graph.AddPacketToInputStream("in", Packet.Of(i, i)).IsOk);
        Assert.True(graph.CloseAllPacketSources().IsOk);
        Assert.True((await Task.Run(graph.WaitUntilDone).WaitAsync(TimeSpan.FromSeconds(60))).IsOk);
        streams.ForEach(s => s.Dispose());

        var expected = Enumerable.Range(0, frames).ToList();
        Assert.All(received, r => Assert.Equal(expected, r));
        Assert.True(mostAtOnce >= 2, "the branches never ran side by side");
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }
}
