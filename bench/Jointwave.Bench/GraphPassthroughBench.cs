/*
 * Measures what the graph itself costs per packet, using nodes that only pass packets on. Run
 * warms up, then times a push through one node and through a longer chain, a round trip with one
 * packet at a time, and delivery to a listener. Throughput and ListenerThroughput share
 * PushAllAndFinish, while RoundTrip has its own loop. All graphs come from Chain, which reads the
 * thread count that Run stores in a static field beforehand.
 */
using System.Diagnostics;
using System.Globalization;
using Jointwave.MediaPipe;

namespace Jointwave.Bench;

/// <summary>Per-packet overhead of the calculator graph, measured on pass-through nodes.</summary>
public sealed class GraphPassthroughBench : IBenchCommand
{
    public string Name => "graph-passthrough";

    public string Description => "graph overhead per packet (µs) for pass-through nodes: [packets=100000] [chain=5] [threads=0]";

    public int Run(string[] args)
    {
        var packets = GraphBenchSupport.ArgOr(args, 0, 100_000);
        var chain = GraphBenchSupport.ArgOr(args, 1, 5);
        // ArgOr accepts only positive numbers, so a given 0 and a missing argument both leave 0,
        // printed as "default". It must be set before Warm, which already builds graphs.
        _threads = GraphBenchSupport.ArgOr(args, 2, 0);
        Console.WriteLine($"graph-passthrough: {packets} packets, {Environment.ProcessorCount} processors, " +
                          $"{(_threads > 0 ? _threads.ToString(CultureInfo.InvariantCulture) : "default")} worker threads");

        Warm();
        var one = Throughput(packets, 1);
        var many = Throughput(packets, chain);
        // The round trip is capped at 20,000 packets because each one waits for its answer; the
        // same cap is the divisor when the result is printed.
        var roundTrip = RoundTrip(Math.Min(packets, 20_000));
        var listener = ListenerThroughput(packets);

        Console.WriteLine(Format("throughput, 1 node", one, packets));
        Console.WriteLine(Format($"throughput, {chain} nodes", many, packets));
        // The cost of one node more is the difference spread over packets and added nodes: 200 ms
        // for 1 node and 600 ms for 5, with 100,000 packets, give 400,000 / 100,000 / 4 = 1.00 µs.
        // Max keeps the divisor at 1 for a chain of one.
        Console.WriteLine($"  per extra node: {((many - one).TotalMicroseconds / packets / Math.Max(1, chain - 1)).ToString("F2", CultureInfo.InvariantCulture)} µs/packet");
        Console.WriteLine(Format("round trip (add, blocking poll), 1 node", roundTrip, Math.Min(packets, 20_000)));
        Console.WriteLine(Format("throughput to a listener, 1 node", listener, packets));
        return 0;
    }

    private static int _threads;

    private static string Format(string what, TimeSpan elapsed, int packets) =>
        $"  {what}: {(elapsed.TotalMicroseconds / packets).ToString("F2", CultureInfo.InvariantCulture)} µs/packet ({elapsed.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture)} ms)";

    private static CalculatorGraphConfig Chain(int nodes) => GraphBenchSupport.Chain(nodes, _threads);

    private static void Warm()
    {
        Throughput(2_000, 2);
        RoundTrip(2_000);
    }

    private static TimeSpan Throughput(int packets, int nodes)
    {
        // Building and starting the graph happen before the clock starts, and no one reads the
        // output, so only the passage of packets is timed.
        using var graph = new CalculatorGraph(Chain(nodes));
        graph.StartRun(new SidePacket()).ThrowIfNotOk();
        return PushAllAndFinish(graph, packets);
    }

    /// <summary>Time to push <paramref name="packets"/> packets and let the graph finish with them.</summary>
    private static TimeSpan PushAllAndFinish(CalculatorGraph graph, int packets)
    {
        var clock = Stopwatch.StartNew();
        // The index serves as value and as timestamp, since timestamps on an input stream must
        // rise from packet to packet.
        for (var i = 0; i < packets; i++)
            graph.AddPacketToInputStream("s0", Packet.Of(i, i)).ThrowIfNotOk();
        graph.CloseAllPacketSources().ThrowIfNotOk();
        // Adding packets only queues them, so the time must include the wait until the workers
        // have emptied the queues.
        graph.WaitUntilDone().ThrowIfNotOk();
        return clock.Elapsed;
    }

    private static TimeSpan RoundTrip(int packets)
    {
        using var graph = new CalculatorGraph(Chain(1));
        using var output = new OutputStream<int>(graph, "s1", observeTimestampBounds: true);
        // Polling is set up before the run starts, so that the first packet already finds its
        // reader.
        output.StartPolling().ThrowIfNotOk();
        graph.StartRun(new SidePacket()).ThrowIfNotOk();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < packets; i++)
        {
            graph.AddPacketToInputStream("s0", Packet.Of(i, i)).ThrowIfNotOk();
            // The blocking read leaves one packet under way at a time, which makes this a measure
            // of latency and not of throughput.
            if (!output.TryGetNext(out _, allowBlock: true))
                throw new InvalidOperationException("a packet went missing");
        }
        // The clock is read before closing, so the shutdown is left out here, while
        // PushAllAndFinish counts it.
        var elapsed = clock.Elapsed;
        graph.CloseAllPacketSources().ThrowIfNotOk();
        graph.WaitUntilDone().ThrowIfNotOk();
        return elapsed;
    }

    private static TimeSpan ListenerThroughput(int packets)
    {
        using var graph = new CalculatorGraph(Chain(1));
        using var output = new OutputStream<int>(graph, "s1");
        var seen = 0;
        output.AddListener((_, _) => seen++);
        graph.StartRun(new SidePacket()).ThrowIfNotOk();
        var elapsed = PushAllAndFinish(graph, packets);
        // The count is compared only after WaitUntilDone has returned inside PushAllAndFinish, so
        // a shortfall means lost packets and not late ones.
        if (seen != packets)
            throw new InvalidOperationException($"the listener saw {seen} of {packets} packets");
        return elapsed;
    }
}
