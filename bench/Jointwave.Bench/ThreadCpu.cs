using System.Globalization;
using System.Text;

namespace Jointwave.Bench;

/// <summary>
/// CPU time of each thread of this process, from Linux's /proc/self/task (user + system ticks).
/// Two snapshots give where the process CPU of a run went, grouped by thread name; on other
/// systems the snapshots are empty.
/// </summary>
internal sealed class ThreadCpu
{
    private readonly Dictionary<int, (string Name, long Ticks)> _threads;

    private ThreadCpu(Dictionary<int, (string Name, long Ticks)> threads) => _threads = threads;

    /// <summary>Clock ticks per second of /proc's times (USER_HZ, 100 on Linux).</summary>
    private const double TicksPerSecond = 100;

    public static ThreadCpu Take()
    {
        var threads = new Dictionary<int, (string, long)>();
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
                // Fields after the name start at the state (3rd field): utime is the 14th, stime the 15th.
                long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                int tid = int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture);
                threads[tid] = (tid == Environment.ProcessId ? "main" : name, ticks);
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
    /// <paramref name="before"/> and this snapshot, largest first; threads that ended in between
    /// are missing.
    /// </summary>
    public string Since(ThreadCpu before, int results)
    {
        var groups = new Dictionary<string, (double Ms, int Count)>();
        foreach (var (tid, (name, ticks)) in _threads)
        {
            long start = before._threads.TryGetValue(tid, out var b) ? b.Ticks : 0;
            double ms = (ticks - start) * 1000.0 / TicksPerSecond;
            var g = groups.GetValueOrDefault(name);
            groups[name] = (g.Ms + ms, g.Count + 1);
        }
        var text = new StringBuilder("    per-thread CPU per result:");
        foreach (var (name, (ms, count)) in groups.OrderByDescending(g => g.Value.Ms))
        {
            if (ms / results < 0.05)
                continue;
            text.Append(CultureInfo.InvariantCulture, $" {name}{(count > 1 ? $" x{count}" : "")} {ms / results:F2};");
        }
        return text.ToString();
    }
}
