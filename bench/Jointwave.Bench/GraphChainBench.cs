using System.Diagnostics;
using System.Globalization;
using Jointwave.MediaPipe;

namespace Jointwave.Bench;

/// <summary>
/// How the cost of validating, building and starting a graph grows with the number of nodes, on a chain of
/// pass-through nodes: each step should grow about linearly (double the nodes, double the time).
/// </summary>
public sealed class GraphChainBench : IBenchCommand
{
    public string Name => "graph-chain";

    public string Description => "validate / initialise / start+finish times of a chain of pass-through nodes: [nodes=20000] [steps=3]";

    public int Run(string[] args)
    {
        var nodes = GraphBenchSupport.ArgOr(args, 0, 20_000);
        var steps = GraphBenchSupport.ArgOr(args, 1, 3);
        Console.WriteLine($"graph-chain: up to {nodes} nodes, {Environment.ProcessorCount} processors");
        Measure(Math.Min(nodes, 500)); // warm-up: JIT and the calculator registry
        var sizes = Enumerable.Range(0, steps).Select(k => Math.Max(1, nodes >> (steps - 1 - k))).Distinct();
        foreach (var size in sizes)
        {
            var (validate, initialize, run) = Measure(size);
            Console.WriteLine($"  {size,6} nodes: validate {Ms(validate)} ms, initialise {Ms(initialize)} ms, start+finish {Ms(run)} ms");
        }
        return 0;
    }

    private static (TimeSpan Validate, TimeSpan Initialize, TimeSpan Run) Measure(int nodes)
    {
        var config = GraphBenchSupport.Chain(nodes);
        var clock = Stopwatch.StartNew();
        using (var validated = new ValidatedGraphConfig())
            validated.Initialize(config).ThrowIfNotOk();
        var validate = clock.Elapsed;

        clock.Restart();
        using var graph = new CalculatorGraph();
        graph.Initialize(config).ThrowIfNotOk();
        var initialize = clock.Elapsed;

        clock.Restart();
        using var output = new OutputStream<int>(graph, $"s{nodes}");
        var seen = 0;
        output.AddListener((_, _) => seen++);
        graph.StartRun(new SidePacket()).ThrowIfNotOk();
        graph.AddPacketToInputStream("s0", Packet.Of(1, 0)).ThrowIfNotOk();
        graph.CloseAllPacketSources().ThrowIfNotOk();
        graph.WaitUntilDone().ThrowIfNotOk();
        if (seen != 1)
            throw new InvalidOperationException($"the end of the chain saw {seen} packets, not 1");
        return (validate, initialize, clock.Elapsed);
    }

    private static string Ms(TimeSpan t) => t.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture);
}
