using System.Globalization;
using Jointwave.MediaPipe;

namespace Jointwave.Bench;

/// <summary>What the graph-runtime benchmarks share: their argument reading and their chain of pass-through nodes.</summary>
internal static class GraphBenchSupport
{
    /// <summary>The positive whole number at <paramref name="index"/> (written "n" or "name=n"), or <paramref name="fallback"/>.</summary>
    public static int ArgOr(string[] args, int index, int fallback) =>
        args.Length > index && int.TryParse(args[index].Split('=')[^1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;

    /// <summary>Graph input "s0" through <paramref name="nodes"/> pass-through nodes to "s{nodes}", queues unbounded.</summary>
    public static CalculatorGraphConfig Chain(int nodes, int threads = 0)
    {
        var config = new CalculatorGraphConfig { InputStream = { "s0" }, MaxQueueSize = -1, NumThreads = threads };
        for (var i = 0; i < nodes; i++)
            config.Node.Add(new CalculatorGraphConfig.Types.Node
            {
                Calculator = "PassThroughCalculator",
                InputStream = { $"s{i}" },
                OutputStream = { $"s{i + 1}" },
            });
        return config;
    }
}
