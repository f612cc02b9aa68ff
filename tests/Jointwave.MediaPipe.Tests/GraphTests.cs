/*
 * Takes calculator graphs through their whole life and checks what callers see at each stage. The
 * usual path is to parse a text config, initialise the graph, attach pollers, listeners or
 * observers, start the run with side packets, add packets, close the sources and wait for the end.
 * Most outputs are read through an OutputStream or a poller, and the tests cover frames that yield
 * a packet, frames that yield only a timestamp bound, and runs that fail or are cancelled. Several
 * tests block on purpose, so they rely on time limits or on a second thread to fail rather than
 * hang.
 */
using System.Diagnostics;
using Xunit;

namespace Jointwave.MediaPipe.Tests;

public class GraphTests
{
    /// <summary>
    /// The gate decides on the packet's value, not its timestamp: even values reach "out", while
    /// odd ones leave only a timestamp bound there.
    /// </summary>
    private const string GateGraph = """
        input_stream: "in"
        node { calculator: "EvenGateCalculator" input_stream: "in" output_stream: "gated" }
        node { calculator: "PassThroughCalculator" input_stream: "gated" output_stream: "out" }
        """;

    public GraphTests() => TestCalculators.Register();

    /// <summary>
    /// Returns a running graph that the caller must dispose. The beforeStart hook runs between
    /// initialisation and start, when the stream names are known but no packet has flowed yet.
    /// </summary>
    private static CalculatorGraph Start(CalculatorGraphConfig config, SidePacket? sides = null, Action<CalculatorGraph>? beforeStart = null)
    {
        var graph = new CalculatorGraph();
        Assert.True(graph.Initialize(config).IsOk);
        beforeStart?.Invoke(graph);
        var status = graph.StartRun(sides ?? new SidePacket());
        Assert.True(status.IsOk, status.ToString());
        return graph;
    }

    /// <summary>
    /// Value and timestamp are separate, so a test can choose the gate's decision and the time
    /// independently. The status is returned unchecked because several tests expect a refusal.
    /// </summary>
    private static Status Add(CalculatorGraph graph, string stream, int value, long timestamp) =>
        graph.AddPacketToInputStream(stream, Packet.Of(value, timestamp));

    [Fact]
    public void WorkerThreadCountsFromTheDefaultUpToFourPerProcessorRun()
    {
        // Larger and negative counts are refused at initialisation (see the invalid-configuration table).
        foreach (var threads in new[] { 0, 1, 4 * Environment.ProcessorCount })
        {
            var config = TestCalculators.Parse(GateGraph);
            config.NumThreads = threads;
            OutputStreamPoller? poller = null;
            using var graph = Start(config, beforeStart: g => poller = g.AddOutputStreamPoller("out").Value);
            Assert.True(Add(graph, "in", 2, 0).IsOk);
            Assert.True(graph.CloseAllPacketSources().IsOk);
            Assert.True(graph.WaitUntilDone().IsOk);
            // The run has ended, so the packet must already be queued and no waiting is allowed
            // for.
            Assert.True(poller!.Next(out var packet, TimeSpan.Zero), $"num_threads {threads}");
            Assert.Equal(2, packet.Get<int>());
        }
    }

    [Fact]
    public void ListenersRunOnWorkerThreadOncePerPacketInOrder()
    {
        using var graph = new CalculatorGraph();
        Assert.True(graph.Initialize(TestCalculators.Parse(GateGraph)).IsOk);
        // Bounds are observed here too, which makes the test show that a bare bound does not call
        // a listener.
        using var output = new OutputStream<int>(graph, "out", observeTimestampBounds: true, timeoutMicrosec: 1_000_000);
        var recorder = new Recorder<int>();
        output.AddListener(recorder.OnOutput);
        Assert.True(graph.StartRun(new SidePacket()).IsOk);

        for (var i = 0; i < 20; i++)
            Assert.True(Add(graph, "in", i, i * 1000).IsOk);
        Assert.True(graph.CloseAllPacketSources().IsOk);
        Assert.True(graph.WaitUntilDone().IsOk);

        // Frames without output call no listener; the rest arrive once each, in order, off the caller's thread.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i * 2), recorder.Calls.Select(c => c.Value));
        // Each timestamp was sent as value * 1000, so value 6 must arrive with 6000; a mismatch
        // would mean that values and timestamps had been mixed up.
        Assert.Equal(recorder.Calls.Select(c => (long)c.Value * 1000), recorder.Calls.Select(c => c.Timestamp));
        Assert.DoesNotContain(recorder.Calls, c => c.Thread == Environment.CurrentManagedThreadId);
    }

    [Fact]
    public void NonBlockingPollWithPresenceStream()
    {
        var config = TestCalculators.Parse(GateGraph);
        // This adds a node to the config, so it has to happen before the graph is initialised from
        // it.
        var presence = config.AddPacketPresenceCalculator("out");
        Assert.Equal("out_presence", presence);
        using var graph = new CalculatorGraph();
        Assert.True(graph.Initialize(config).IsOk);
        using var output = new OutputStream<int>(graph, "out", presence, 1_000_000);
        Assert.False(output.TryGetNext(out _, allowBlock: false)); // not polling yet
        Assert.True(output.StartPolling().IsOk);
        Assert.True(graph.StartRun(new SidePacket()).IsOk);

        for (var i = 0; i < 6; i++)
        {
            Assert.True(Add(graph, "in", i, 100 + i).IsOk);
            // A non-blocking poll sees only what has already arrived, so the graph must settle
            // before the result for this frame can be judged.
            Assert.True(graph.WaitUntilIdle().IsOk);
            var got = output.TryGetNext(out var value, allowBlock: false);
            Assert.Equal(i % 2 == 0, got);
            if (got)
            {
                Assert.Equal(i, value);
                // The reference follows the timestamp of the packet just read: value 2 leaves it
                // at 102.
                Assert.Equal(100 + i, output.referenceTimestampMicrosec);
            }
            // Each frame's presence report is consumed by one call: the next call finds nothing.
            Assert.False(output.TryGetNext(out _, allowBlock: false));
        }
        Assert.True(graph.CloseAllPacketSources().IsOk);
        Assert.True(graph.WaitUntilDone().IsOk);
    }

    [Fact]
    public void BlockingPollWithTimestampBoundsReturnsForFramesWithoutOutput()
    {
        using var graph = new CalculatorGraph();
        Assert.True(graph.Initialize(TestCalculators.Parse(GateGraph)).IsOk);
        // The largest possible limit must still work as a wait, without overflowing into an
        // immediate time-out.
        using var output = new OutputStream<int>(graph, "out", observeTimestampBounds: true, timeoutMicrosec: long.MaxValue);
        Assert.True(output.StartPolling().IsOk);
        Assert.True(graph.StartRun(new SidePacket()).IsOk);

        var clock = Stopwatch.StartNew();
        for (var i = 0; i < 50; i++)
        {
            Assert.True(Add(graph, "in", i, i).IsOk);
            // For i = 3 the gate emits nothing, but the bound of "out" moves past 3 and the poll
            // returns false. For i = 4 it returns the packet.
            var got = output.TryGetNext(out var value, allowBlock: true);
            Assert.Equal(i % 2 == 0, got);
            if (got)
                Assert.Equal(i, value);
        }
        // The odd frames returned on the bound; the time-out is as good as none.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30));
        Assert.True(graph.CloseAllPacketSources().IsOk);
        Assert.True(graph.WaitUntilDone().IsOk);
        Assert.False(output.TryGetNext(out _, allowBlock: true)); // returns at once after the run
    }

    [Fact]
    public void BlockingPollWithoutBoundsWaitsOnlyUntilItsTimeout()
    {
        using var graph = Start(TestCalculators.Parse(GateGraph));
        // 50,000 microseconds are 50 ms. Without bounds nothing announces that frame 1 was gated
        // away, so only this limit ends the first poll.
        using var output = new OutputStream<int>(graph, "out", observeTimestampBounds: false, timeoutMicrosec: 50_000);
        Assert.True(output.StartPolling().IsOk);
        Assert.True(Add(graph, "in", 1, 1).IsOk);
        Assert.False(output.TryGetNext(out _, allowBlock: true));
        // A timed-out poll leaves the stream usable: the next even frame is still delivered.
        Assert.True(Add(graph, "in", 2, 2).IsOk);
        Assert.True(output.TryGetNext(out var value, allowBlock: true));
        Assert.Equal(2, value);
        graph.CloseAllPacketSources();
        Assert.True(graph.WaitUntilDone().IsOk);
    }

    [Fact]
    public void DroppedFrameStillTellsReadersThatItsTimestampPassed()
    {
        var config = TestCalculators.FlowLimited(TestCalculators.SleepingDownstream);
        // The presence node becomes part of the config, so it is added before the graph is
        // constructed.
        var presenceName = config.AddPacketPresenceCalculator("out");
        var sides = new SidePacket();
        // The delay keeps frame 0 busy downstream while frame 1 arrives, which is what makes the
        // limiter drop frame 1.
        sides.Emplace("sleep", 200);
        using var graph = new CalculatorGraph(config);
        using var bounded = new OutputStream<int>(graph, "out", observeTimestampBounds: true, timeoutMicrosec: 60_000_000);
        var presence = graph.AddOutputStreamPoller(presenceName).Value;
        Assert.True(bounded.StartPolling().IsOk);
        Assert.True(graph.StartRun(sides).IsOk);

        Assert.True(Add(graph, "in", 0, 0).IsOk);
        Assert.True(Add(graph, "in", 1, 1).IsOk); // frame 0 is still in flight: dropped
        Assert.True(bounded.TryGetNext(out var first, allowBlock: true));
        Assert.Equal(0, first);
        Assert.False(bounded.TryGetNext(out _, allowBlock: true)); // the bound of frame 1, not a hang

        Assert.True(presence.Next(out var p0, TimeSpan.FromSeconds(30)));
        Assert.True(presence.Next(out var p1, TimeSpan.FromSeconds(30)));
        // The presence stream reports once per timestamp, including the dropped one: true at 0 and
        // false at 1.
        Assert.Equal((0L, true), (p0.Timestamp.Value, p0.Get<bool>()));
        Assert.Equal((1L, false), (p1.Timestamp.Value, p1.Get<bool>()));
        Assert.True(graph.CloseAllPacketSources().IsOk);
        Assert.True(graph.WaitUntilDone().IsOk);
    }

    [Fact]
    public void FrameWithoutFinalOutputStillFreesTheFlowLimiter()
    {
        // Odd frames end without a packet on "out": only the timestamp bound tells the limiter they are done.
        var config = TestCalculators.FlowLimited(
            "node { calculator: \"EvenGateCalculator\" input_stream: \"throttled\" output_stream: \"out\" }",
            "output_stream: \"ALLOW:allowed\"");
        using var graph = new CalculatorGraph(config);
        var allowed = graph.AddOutputStreamPoller("allowed").Value;
        var sides = new SidePacket();
        sides.Emplace("sleep", 0);
        Assert.True(graph.StartRun(sides).IsOk);
        for (var i = 0; i < 10; i++)
        {
            Assert.True(Add(graph, "in", i, i).IsOk);
            // Each frame is finished before the next one is sent, so a refusal could only come
            // from a finish signal that never reached the limiter.
            Assert.True(graph.WaitUntilIdle().IsOk);
        }
        graph.CloseAllPacketSources();
        Assert.True(graph.WaitUntilDone().IsOk);
        var decisions = new List<bool>();
        while (allowed.TryNext(out var p))
            decisions.Add(p.Get<bool>());
        // The limiter emits one decision per frame. Ten times true means that the odd frames,
        // which had no output packet, freed it as well.
        Assert.Equal(Enumerable.Repeat(true, 10), decisions);
    }

    [Fact]
    public void FlowLimiterQueueKeepsTheNewestWaitingFrame()
    {
        // With room for one waiting frame, a newer arrival takes the place of the older one
        // instead of being dropped itself.
        var config = TestCalculators.FlowLimited(TestCalculators.SleepingDownstream,
            "options { [mediapipe.FlowLimiterCalculatorOptions.ext] { max_in_queue: 1 } }");
        var sides = new SidePacket();
        // Frame 0 has to stay in flight until frames 1 and 2 have both been added, or the queue
        // would never be contested.
        sides.Emplace("sleep", 300);
        using var graph = new CalculatorGraph(config);
        var poller = graph.AddOutputStreamPoller("out").Value;
        Assert.True(graph.StartRun(sides).IsOk);
        for (var i = 0; i < 3; i++)
            Assert.True(Add(graph, "in", i, i).IsOk); // 0 passes, 1 waits, 2 replaces 1
        // Closing the sources does not discard the queued frame: 2 is still processed before the
        // run ends.
        graph.CloseAllPacketSources();
        Assert.True(graph.WaitUntilDone().IsOk);
        var values = new List<int>();
        while (poller.TryNext(out var p))
            values.Add(p.Get<int>());
        Assert.Equal([0, 2], values);
    }

    [Fact]
    public async Task FailureMidRunReleasesPollersAndReportsWhy()
    {
        var config = TestCalculators.Parse("""
            input_stream: "in"
            input_side_packet: "fail_at"
            node { calculator: "FailAtCalculator" input_stream: "in" output_stream: "out" input_side_packet: "FAIL_AT:fail_at" }
            """);
        var sides = new SidePacket();
        // The calculator passes frames 0, 1 and 2 on and fails at frame 3.
        sides.Emplace("fail_at", 3);
        using var graph = new CalculatorGraph();
        Assert.True(graph.Initialize(config).IsOk);
        // A limit of zero means no limit, so these polls end only through a packet, an observed
        // bound or the end of the stream.
        using var blocking = new OutputStream<int>(graph, "out", observeTimestampBounds: true, timeoutMicrosec: 0);
        using var waiting = new OutputStream<int>(graph, "out", observeTimestampBounds: false, timeoutMicrosec: 0);
        Assert.True(blocking.StartPolling().IsOk);
        Assert.True(waiting.StartPolling().IsOk);
        Assert.True(graph.StartRun(sides).IsOk);

        // A poll with no time limit that waits on a stream which will never deliver again.
        var stuck = Task.Run(() =>
        {
            var values = new List<int>();
            while (waiting.TryGetNext(out var v, allowBlock: true))
                values.Add(v);
            return values;
        });
        for (var i = 0; i < 3; i++)
        {
            Assert.True(Add(graph, "in", i, i).IsOk);
            // Reading each frame before sending the next proves that the first three were
            // delivered before the failure.
            Assert.True(blocking.TryGetNext(out var v, allowBlock: true));
            Assert.Equal(i, v);
        }
        Assert.True(Add(graph, "in", 3, 3).IsOk);
        // There is no packet for frame 3, and the failure must end this unlimited wait on the
        // test's own thread.
        Assert.False(blocking.TryGetNext(out _, allowBlock: true));

        // A blocked poller returns after the failure (WaitAsync throws if it does not).
        Assert.Equal([0, 1, 2], await stuck.WaitAsync(TimeSpan.FromSeconds(20)));
        // The final status carries both the cause and the name of the failing calculator, so that
        // a failure can be located in a larger graph.
        var done = graph.WaitUntilDone();
        Assert.Equal(StatusCode.Internal, done.Code);
        Assert.Contains("broken frame 3", done.Message);
        Assert.Contains("FailAtCalculator", done.Message);
        // Once the run has failed, further packets are refused.
        Assert.False(Add(graph, "in", 4, 4).IsOk);
        Assert.True(graph.HasError());
    }

    [Fact]
    public void InputStreamsRefuseBadTimestampsAndUnknownNames()
    {
        using var graph = Start(TestCalculators.Parse(GateGraph));
        Assert.True(Add(graph, "in", 2, 10).IsOk);
        // Timestamps on a stream must strictly increase: after 10, both 10 and 9 are refused.
        Assert.Equal(StatusCode.InvalidArgument, Add(graph, "in", 4, 10).Code);
        Assert.Equal(StatusCode.InvalidArgument, Add(graph, "in", 4, 9).Code);
        Assert.Equal(StatusCode.InvalidArgument, graph.AddPacketToInputStream("in", Packet.Of(4)).Code); // unset
        Assert.Equal(StatusCode.NotFound, Add(graph, "nope", 4, 20).Code);
        // The refusals neither failed the graph nor moved the stream's bound, so 11, the next
        // timestamp after 10, is still accepted.
        Assert.True(Add(graph, "in", 4, 11).IsOk);
        // "in" is the graph's sole input, so closing it is enough to let the run finish.
        Assert.True(graph.CloseInputStream("in").IsOk);
        Assert.Equal(StatusCode.FailedPrecondition, Add(graph, "in", 6, 12).Code);
        Assert.True(graph.WaitUntilDone().IsOk);
        // A graph whose run has finished cannot be started again.
        Assert.Equal(StatusCode.FailedPrecondition, graph.StartRun(new SidePacket()).Code);
    }

    [Fact]
    public void NotStartedGraphRefusesPackets()
    {
        using var graph = new CalculatorGraph();
        // Packets are refused both before initialisation and between initialisation and start,
        // with the same status code.
        Assert.Equal(StatusCode.FailedPrecondition, Add(graph, "in", 1, 1).Code);
        Assert.True(graph.Initialize(TestCalculators.Parse(GateGraph)).IsOk);
        Assert.Equal(StatusCode.FailedPrecondition, Add(graph, "in", 1, 1).Code);
        // An unknown stream name comes back as an error status in the result, not as an exception.
        Assert.Equal(StatusCode.NotFound, graph.AddOutputStreamPoller("missing").Status.Code);
        // Waiting on a graph that was never started succeeds instead of blocking.
        Assert.True(graph.WaitUntilDone().IsOk);
    }

    [Fact]
    public void SidePacketsReachNodesAndMissingOnesFailTheStart()
    {
        var config = TestCalculators.Parse("""
            input_stream: "in"
            node { calculator: "AddSidePacketCalculator" input_stream: "in" output_stream: "out" input_side_packet: "ADD:offset" }
            """);
        // The missing side packet is noticed at the start, not when the first frame arrives, and
        // the message names it.
        using (var failing = new CalculatorGraph(config))
        {
            var status = failing.StartRun(new SidePacket());
            Assert.Equal(StatusCode.InvalidArgument, status.Code);
            Assert.Contains("\"offset\"", status.Message);
        }

        var sides = new SidePacket();
        sides.Emplace("offset", 100);
        using var graph = new CalculatorGraph(config);
        var poller = graph.AddOutputStreamPoller("out").Value;
        Assert.True(graph.StartRun(sides).IsOk);
        Assert.True(Add(graph, "in", 5, 0).IsOk);
        // The graph is still running, so the read needs time to wait for the worker; the sum is 5
        // + 100.
        Assert.True(poller.Next(out var packet, TimeSpan.FromSeconds(20)));
        Assert.Equal(105, packet.Get<int>());
        graph.CloseAllPacketSources();
        Assert.True(graph.WaitUntilDone().IsOk);
        // After the run a read without a time limit returns false rather than waiting.
        Assert.False(poller.Next(out _));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("input_stream_handler { input_stream_handler: \"ImmediateInputStreamHandler\" }", true)]
    public void InputStreamHandlerDecidesWhetherInputsWaitForEachOther(string handler, bool immediate)
    {
        // The doubled dollar sign makes {{handler}} the placeholder, so the config's single braces
        // stay literal text. An empty handler leaves the node with its default input handling.
        using var graph = new CalculatorGraph(TestCalculators.Parse($$"""
            input_stream: "a"
            input_stream: "b"
            node {
              calculator: "PassThroughCalculator"
              input_stream: "a" input_stream: "b" output_stream: "x" output_stream: "y"
              {{handler}}
            }
            """));
        var x = graph.AddOutputStreamPoller("x").Value;
        Assert.True(graph.StartRun(new SidePacket()).IsOk);
        Assert.True(Add(graph, "a", 1, 10).IsOk);
        Assert.True(graph.WaitUntilIdle().IsOk);
        // Aligned inputs wait until "b" has passed timestamp 10; an immediate node does not.
        Assert.Equal(immediate, x.TryNext(out _));
        Assert.True(Add(graph, "b", 2, 11).IsOk);
        Assert.True(graph.WaitUntilIdle().IsOk);
        // The immediate node's packet was already taken above, leaving 0. In the aligned case the
        // packet on "b" at 11 proves that nothing more comes at 10, so the packet from "a" is
        // released and 1 is queued.
        Assert.Equal(immediate ? 0 : 1, x.QueueSize);
        graph.CloseAllPacketSources();
        Assert.True(graph.WaitUntilDone().IsOk);
    }

    [Fact]
    public void SourceNodeRunsUntilStop()
    {
        var config = TestCalculators.Parse("""
            input_side_packet: "count"
            node { calculator: "CountingSourceCalculator" output_stream: "numbers" input_side_packet: "COUNT:count" }
            node { calculator: "EvenGateCalculator" input_stream: "numbers" output_stream: "even" }
            """);
        var sides = new SidePacket();
        // The source counts from 0 to 8, and the gate keeps the five even numbers.
        sides.Emplace("count", 9);
        using var graph = new CalculatorGraph(config);
        var poller = graph.AddOutputStreamPoller("even").Value;
        Assert.True(graph.StartRun(sides).IsOk);
        // The graph has no input streams to close; the run ends by itself when the source stops.
        Assert.True(graph.WaitUntilDone().IsOk);
        var values = new List<int>();
        while (poller.TryNext(out var p))
            values.Add(p.Get<int>());
        Assert.Equal([0, 2, 4, 6, 8], values);
    }

    /// <summary>
    /// Fails in Open while Process would succeed, so a failed run can be blamed on opening alone.
    /// </summary>
    private sealed class FailingOpenCalculator : CalculatorBase
    {
        public override Status Open(CalculatorContext cc) => Status.FailedPrecondition("model file missing");
        public override Status Process(CalculatorContext cc) => Status.Ok;
    }

    [Fact]
    public void FailedOpenFailsTheStartAndTheRun()
    {
        // Registered before the graph is built, so that the name in the config can be resolved to
        // this class.
        CalculatorRegistry.Register("FailingOpenCalculator", () => new FailingOpenCalculator());
        using var graph = new CalculatorGraph(TestCalculators.Parse("""
            input_stream: "in"
            node { calculator: "FailingOpenCalculator" input_stream: "in" output_stream: "out" }
            """));
        var poller = graph.AddOutputStreamPoller("out").Value;
        var status = graph.StartRun(new SidePacket());
        Assert.Equal(StatusCode.FailedPrecondition, status.Code);
        Assert.Contains("model file missing", status.Message);
        // The status from the failed start is kept, and both waiting and adding a packet return
        // that same status.
        Assert.Equal(status, graph.WaitUntilDone());
        // The poller was attached before the failed start and must be released by it, since this
        // read has no time limit.
        Assert.False(poller.Next(out _));
        Assert.Equal(status, Add(graph, "in", 1, 1));
    }

    [Fact]
    public void ObserverFailureFailsTheGraph()
    {
        using var graph = new CalculatorGraph(TestCalculators.Parse(GateGraph));
        // The observer is called with each packet on "out", and an error it returns becomes the
        // error of the graph.
        Assert.True(graph.ObserveOutputStream("out", p => p.Get<int>() == 4 ? Status.Internal("observer refused 4") : Status.Ok).IsOk);
        Assert.True(graph.StartRun(new SidePacket()).IsOk);
        // Value 4 triggers the failure, after which adding a packet is refused and the loop ends.
        // The idle result is ignored because the final status is checked below.
        for (var i = 0; i < 6 && Add(graph, "in", i, i).IsOk; i++)
            graph.WaitUntilIdle();
        var status = graph.WaitUntilDone();
        Assert.Equal(StatusCode.Internal, status.Code);
        Assert.Contains("observer refused 4", status.Message);
    }

    [Fact]
    public void ThrowingCalculatorFailsTheGraphWithItsMessage()
    {
        // The exception is thrown inside the node's processing and has to be turned into a status
        // that keeps its message.
        CalculatorRegistry.Register("ThrowingCalculator", () => new LambdaCalculator(_ => throw new InvalidOperationException("kaboom")));
        using var graph = Start(TestCalculators.Parse("""
            input_stream: "in"
            node { calculator: "ThrowingCalculator" input_stream: "in" output_stream: "out" }
            """));
        Assert.True(Add(graph, "in", 1, 1).IsOk);
        // The sources are left open on purpose: the failure alone must end the run.
        var status = graph.WaitUntilDone();
        Assert.False(status.IsOk);
        Assert.Contains("kaboom", status.Message);
    }

    [Fact]
    public void ListenerExceptionsAreContainedAndClosedStreamsStopDelivering()
    {
        using var graph = new CalculatorGraph(TestCalculators.Parse(GateGraph));
        var output = new OutputStream<int>(graph, "out", observeTimestampBounds: false);
        var calls = 0;
        output.AddListener((_, _) =>
        {
            // Listeners run on worker threads, so the counter is raised atomically.
            Interlocked.Increment(ref calls);
            throw new InvalidOperationException("listener bug");
        });
        Assert.True(graph.StartRun(new SidePacket()).IsOk);
        Assert.True(Add(graph, "in", 0, 0).IsOk);
        // The first call must have happened before the stream is closed, or the expected count of
        // 1 would depend on timing.
        Assert.True(graph.WaitUntilIdle().IsOk);
        output.Close();
        // Value 2 passes the gate, but the closed stream no longer hands it to the listener.
        Assert.True(Add(graph, "in", 2, 1).IsOk);
        graph.CloseAllPacketSources();
        // The run still succeeds: unlike an error from an observer, an exception in a listener
        // does not fail the graph.
        Assert.True(graph.WaitUntilDone().IsOk);
        Assert.Equal(1, calls);
        Assert.False(output.TryGetNext(out _, allowBlock: true));
    }

    [Fact]
    public async Task ClosingAnOutputStreamReleasesABlockedPollAndRemovedListenersStopHearing()
    {
        using var graph = Start(TestCalculators.Parse(GateGraph));
        var polled = new OutputStream<int>(graph, "out", observeTimestampBounds: false, timeoutMicrosec: 0);
        Assert.True(polled.StartPolling().IsOk);
        // A stream can have one polling session; a second start is refused and leaves the first
        // one working.
        Assert.Equal(StatusCode.AlreadyExists, polled.StartPolling().Code);
        var waiter = Task.Run(() => polled.TryGetNext(out _, allowBlock: true));
        // Gives the other thread time to enter its wait, so that the close meets a poll that is
        // really blocked.
        await Task.Delay(50);
        polled.Close();
        Assert.False(await waiter.WaitAsync(TimeSpan.FromSeconds(20)));
        // Closing is final: polling cannot be started again on the same stream object.
        Assert.Equal(StatusCode.FailedPrecondition, polled.StartPolling().Code);

        using var listened = new OutputStream<int>(graph, "out");
        var kept = new Recorder<int>();
        var removed = new Recorder<int>();
        listened.AddListener(kept.OnOutput);
        listened.AddListener(removed.OnOutput);
        Assert.True(Add(graph, "in", 0, 0).IsOk);
        Assert.True(graph.WaitUntilIdle().IsOk);
        // This creates a new delegate, but delegates with the same target and method are equal, so
        // the listener added earlier is found and removed.
        listened.RemoveListener(removed.OnOutput);
        Assert.True(Add(graph, "in", 2, 1).IsOk);
        graph.CloseAllPacketSources();
        Assert.True(graph.WaitUntilDone().IsOk);
        Assert.Equal([0, 2], kept.Calls.Select(c => c.Value));
        Assert.Equal([0], removed.Calls.Select(c => c.Value));
    }

    [Fact]
    public void TimeoutCheckMovesTheReferenceOnlyAfterTheLimit()
    {
        using var graph = new CalculatorGraph(TestCalculators.Parse(GateGraph));
        using var output = new OutputStream<int>(graph, "out", observeTimestampBounds: true);
        Assert.True(output.StartPolling().IsOk);
        Assert.True(graph.StartRun(new SidePacket()).IsOk);
        Assert.True(Add(graph, "in", 2, 1_000_000).IsOk);
        // Reading the packet sets the reference to 1,000,000, the starting point for the checks
        // below.
        Assert.True(output.TryGetNext(out _, allowBlock: true));
        // Exactly 100,000 microseconds have passed, which equals the limit and does not yet count
        // as a time-out.
        Assert.False(output.ResetTimestampIfTimeout(1_100_000, 100_000));
        // One microsecond more exceeds the limit, so the reference moves to the time passed in.
        Assert.True(output.ResetTimestampIfTimeout(1_100_001, 100_000));
        Assert.Equal(1_100_001, output.referenceTimestampMicrosec);
        // Measured from the new reference, only 49,999 microseconds have passed. Against the old
        // one it would have been 150,000 and a time-out.
        Assert.False(output.ResetTimestampIfTimeout(1_150_000, 100_000));
        graph.CloseAllPacketSources();
        Assert.True(graph.WaitUntilDone().IsOk);
    }

    [Fact]
    public async Task DisposingARunningGraphEndsItAndReleasesPollers()
    {
        var graph = Start(TestCalculators.Parse(GateGraph));
        var output = new OutputStream<int>(graph, "out", observeTimestampBounds: true);
        Assert.True(output.StartPolling().IsOk);
        // No packet is ever added, so the poll has nothing to return and depends on the disposal
        // to release it.
        var waiter = Task.Run(() => output.TryGetNext(out _, allowBlock: true));
        graph.Dispose();
        Assert.False(await waiter.WaitAsync(TimeSpan.FromSeconds(20)));
        // A disposed graph can still be asked how its run ended, and it reports a cancellation
        // rather than success.
        Assert.Equal(StatusCode.Cancelled, graph.WaitUntilDone().Code);
    }
}
