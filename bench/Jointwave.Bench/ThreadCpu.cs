using System.Globalization;
using System.Text;

namespace Jointwave.Bench;

/// <summary>
/// CPU time and minor page faults of each thread of this process, from Linux's /proc/self/task
/// (user + system ticks). Two snapshots give where the process CPU of a run went, grouped by
/// thread name; on other systems the snapshots are empty.
/// </summary>
internal sealed class ThreadCpu
{
    private readonly Dictionary<int, (string Name, long Ticks, long Faults)> _threads;

    private ThreadCpu(Dictionary<int, (string Name, long Ticks, long Faults)> threads) => _threads = threads;

    /// <summary>Clock ticks per second of /proc's times (USER_HZ, 100 on Linux).</summary>
    private const double TicksPerSecond = 100;

    public static ThreadCpu Take()
    {
        var threads = new Dictionary<int, (string, long, long)>();
        const string tasks = "/proc/self/task";
        if (!Directory.Exists(tasks))
            return new ThreadCpu(threads);
        foreach (var dir in Directory.GetDirectories(tasks))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // "tid (name) state ...": the name may hold spaces and brackets, so split after the last ')'.
                int close = stat.LastIndexOf(')');
                int open = stat.IndexOf('(');
                var name = stat[(open + 1)..close];
                var fields = stat[(close + 2)..].Split(' ');
                // Fields after the name start at the state (3rd field): minflt is the 10th, utime the 14th, stime the 15th.
                long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                long faults = long.Parse(fields[7], CultureInfo.InvariantCulture);
                int tid = int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture);
                threads[tid] = (tid == Environment.ProcessId ? "main" : name, ticks, faults);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                // The thread ended between the listing and the read.
            }
        }
        return new ThreadCpu(threads);
    }

    /// <summary>
    /// Milliseconds of CPU per result spent by each group of threads (by name) between
    /// <paramref name="before"/> and this snapshot, largest first, and on a second line the
    /// groups that took a page fault or more per result (memory mapped afresh again and again);
    /// threads that ended in between are missing.
    /// </summary>
    public string Since(ThreadCpu before, int results)
    {
        var groups = new Dictionary<string, (double Ms, long Faults, int Count)>();
        foreach (var (tid, (name, ticks, faults)) in _threads)
        {
            var start = before._threads.TryGetValue(tid, out var b) ? (b.Ticks, b.Faults) : (0, 0);
            double ms = (ticks - start.Item1) * 1000.0 / TicksPerSecond;
            var g = groups.GetValueOrDefault(name);
            groups[name] = (g.Ms + ms, g.Faults + faults - start.Item2, g.Count + 1);
        }
        var text = new StringBuilder("    per-thread CPU per result:");
        foreach (var (name, (ms, _, count)) in groups.OrderByDescending(g => g.Value.Ms))
        {
            if (ms / results < 0.05)
                continue;
            text.Append(CultureInfo.InvariantCulture, $" {name}{(count > 1 ? $" x{count}" : "")} {ms / results:F2};");
        }
        var faulting = groups.Where(g => g.Value.Faults >= results).OrderByDescending(g => g.Value.Faults).ToList();
        if (faulting.Count > 0)
        {
            text.Append("\n    per-thread page faults per result:");
            foreach (var (name, (_, faults, count)) in faulting)
                text.Append(CultureInfo.InvariantCulture, $" {name}{(count > 1 ? $" x{count}" : "")} {faults / (double)results:F1};");
        }
        return text.ToString();
    }

    /// <summary>
    /// Milliseconds of CPU and minor page faults, between <paramref name="before"/> and this
    /// snapshot, of the threads whose name (the kernel keeps its first 15 bytes) satisfies
    /// <paramref name="matches"/> and that lived through both; null when there is none.
    /// </summary>
    public (double CpuMs, long Faults)? Since(ThreadCpu before, Func<string, bool> matches)
    {
        (double CpuMs, long Faults)? total = null;
        foreach (var (tid, (name, ticks, faults)) in _threads)
        {
            if (!matches(name) || !before._threads.TryGetValue(tid, out var b))
                continue;
            var sum = total ?? (0, 0);
            total = (sum.CpuMs + (ticks - b.Ticks) * 1000.0 / TicksPerSecond, sum.Faults + faults - b.Faults);
        }
        return total;
    }
}
