using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Jointwave.MediaPipe.Inference.Graph;

/// <summary>
/// Time the pose graphs of this process spent inside the models, so that a benchmark can tell the
/// models' share of a run from the rest of the graph's work. Thread-safe.
/// </summary>
public static class PoseGraphTimings
{
    private static long _modelTicks;
    private static long _modelRuns;
    private static long _detectorRuns;
    private static readonly ConcurrentDictionary<string, StrongBox<long>> _nodeTicks = new(StringComparer.Ordinal);

    /// <summary>Time spent in each pose calculator's Process (models included), by calculator name.</summary>
    public static IReadOnlyDictionary<string, TimeSpan> NodeTimes =>
        _nodeTicks.ToDictionary(p => p.Key, p => System.Diagnostics.Stopwatch.GetElapsedTime(0, Interlocked.Read(ref p.Value.Value)));

    /// <summary>Total time in model runs since the process started (or the last <see cref="Reset"/>).</summary>
    public static TimeSpan ModelTime => System.Diagnostics.Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _modelTicks));

    /// <summary>Number of model runs counted in <see cref="ModelTime"/>.</summary>
    public static long ModelRuns => Interlocked.Read(ref _modelRuns);

    /// <summary>Number of frames the pose detector ran on (frames without a tracked region).</summary>
    public static long DetectorRuns => Interlocked.Read(ref _detectorRuns);

    public static void Reset()
    {
        Interlocked.Exchange(ref _detectorRuns, 0);
        Interlocked.Exchange(ref _modelTicks, 0);
        Interlocked.Exchange(ref _modelRuns, 0);
        foreach (var box in _nodeTicks.Values) Interlocked.Exchange(ref box.Value, 0);
    }

    internal static void AddNodeTicks(string calculator, long ticks) =>
        Interlocked.Add(ref _nodeTicks.GetOrAdd(calculator, _ => new StrongBox<long>()).Value, ticks);

    internal static void CountDetectorRun() => Interlocked.Increment(ref _detectorRuns);

    internal static void AddModelTicks(long ticks)
    {
        Interlocked.Add(ref _modelTicks, ticks);
        Interlocked.Increment(ref _modelRuns);
    }
}
