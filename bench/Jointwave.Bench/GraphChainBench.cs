/*
 * Times three stages of a graph's life on chains of growing length: validation, initialisation,
 * and a run with a single packet. Run works out the chain sizes and calls Measure once untimed and
 * then once per size, printing a line each. Measure takes its chain from GraphBenchSupport and, if
 * asked, turns each node into a subgraph that must have been registered before.
 */
using System.Diagnostics;
using System.Globalization;
using Jointwave.MediaPipe;

namespace Jointwave.Bench;

/// <summary>
/// How the cost of validating, building and starting a graph grows with the number of nodes, on a chain of
/// pass-through nodes: each step should grow about linearly (double the nodes, double the time). With "subgraphs"
/// each node of the chain is a one-node subgraph, so that validation also expands them.
/// </summary>
public sealed class GraphChainBench : IBenchCommand
{
    public string Name => "graph-chain";

    public string Description => "validate / initialise / start+finish times of a chain of pass-through nodes: [nodes=20000] [steps=3] [subgraphs]";

    public int Run(string[] args)
    {
        // An argument that is not a positive number gives the fallback, so "subgraphs" may stand
        // first: "8000 subgraphs" means 8000 nodes and 3 steps.
        var nodes = GraphBenchSupport.ArgOr(args, 0, 20_000);
        var steps = GraphBenchSupport.ArgOr(args, 1, 3);
        var subgraphs = args.Contains("subgraphs");
        if (subgraphs)
            SubgraphRegistry.RegisterText(WrapperSubgraph);
        Console.WriteLine($"graph-chain: up to {nodes} {(subgraphs ? "one-node subgraphs" : "nodes")}, {Environment.ProcessorCount} processors");
        Measure(Math.Min(nodes, 500), subgraphs); // warm-up: JIT and the calculator registry
        // Sizes halve downwards from the full count: 20,000 nodes in 3 steps give 5000, 10,000 and
        // 20,000. Small counts are raised to 1 and repeats dropped, so 3 nodes give 1 and 3.
        var sizes = Enumerable.Range(0, steps).Select(k => Math.Max(1, nodes >> (steps - 1 - k))).Distinct();
        foreach (var size in sizes)
        {
            var (validate, initialize, run) = Measure(size, subgraphs);
            Console.WriteLine($"  {size,6} nodes: validate {Ms(validate)} ms, initialise {Ms(initialize)} ms, start+finish {Ms(run)} ms");
        }
        return 0;
    }

    /// <summary>
    /// The type name and the IN and OUT tags must match what Measure writes into the nodes, or the
    /// chain no longer resolves.
    /// </summary>
    private const string WrapperSubgraph = """
        type: "BenchPassThroughSubgraph"
        input_stream: "IN:x"
        output_stream: "OUT:y"
        node { calculator: "PassThroughCalculator" input_stream: "x" output_stream: "y" }
        """;

    private static (TimeSpan Validate, TimeSpan Initialize, TimeSpan Run) Measure(int nodes, bool subgraphs)
    {
        var config = GraphBenchSupport.Chain(nodes);
        if (subgraphs)
        {
            // Node 0 changes from "s0" to "s1" into "IN:s0" to "OUT:s1". The stream names stay, so
            // the links of the chain hold.
            foreach (var node in config.Node)
            {
                node.Calculator = "BenchPassThroughSubgraph";
                node.InputStream[0] = $"IN:{node.InputStream[0]}";
                node.OutputStream[0] = $"OUT:{node.OutputStream[0]}";
            }
        }
        var clock = Stopwatch.StartNew();
        // This object serves only to time validation by itself; the graph below starts again from
        // the plain configuration.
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
        // The listener is attached before StartRun so that it is in place when the packet reaches
        // the end.
        output.AddListener((_, _) => seen++);
        graph.StartRun(new SidePacket()).ThrowIfNotOk();
        graph.AddPacketToInputStream("s0", Packet.Of(1, 0)).ThrowIfNotOk();
        graph.CloseAllPacketSources().ThrowIfNotOk();
        graph.WaitUntilDone().ThrowIfNotOk();
        // The count is read once the graph is done. Anything but one packet means the chain did
        // not carry it through, and the times would be worthless.
        if (seen != 1)
            throw new InvalidOperationException($"the end of the chain saw {seen} packets, not 1");
        return (validate, initialize, clock.Elapsed);
    }

    private static string Ms(TimeSpan t) => t.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture);
}
