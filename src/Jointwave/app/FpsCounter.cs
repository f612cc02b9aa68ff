using Jointwave.Engine;

namespace Jointwave.App;

/// <summary>
/// The results-per-second counter of the main screen: counts the calls of <see cref="Update"/>
/// within each second of the local wall clock and shows the count of the last completed second.
/// </summary>
/// <remarks>
/// <para>The call that opens a new second is not counted, so 30 results a second read 29. When no
/// result came for more than 3 s the reading drops to 0, which the main screen takes as "the
/// model is still initialising".</para>
/// <para>Threads: <see cref="Update"/> runs on the graph's worker thread in the asynchronous
/// running mode while the main thread reads <see cref="CurrentFPS"/>. Every field is read and
/// written as one whole value without a lock; a count off by one at a second boundary is accepted.</para>
/// </remarks>
public sealed class FpsCounter
{
    private const double SilenceSeconds = 3.0;

    private readonly IClock clock;
    private long lastUpdate;
    private int counter;
    private int lastCounter;
    private volatile bool wasReset;

    public FpsCounter() : this(SystemClock.Shared)
    {
    }

    /// <summary>A counter on <paramref name="clock"/>'s local wall-clock time.</summary>
    public FpsCounter(IClock clock)
    {
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        lastUpdate = clock.LocalNow.Ticks;
    }

    /// <summary>The time of the last <see cref="Update"/> (the construction time at first).</summary>
    public DateTime LastUpdate => new(Interlocked.Read(ref lastUpdate), DateTimeKind.Local);

    /// <summary>The calls counted so far in the current second.</summary>
    public int Counter => Volatile.Read(ref counter);

    /// <summary>The count of the last completed second, as last stored.</summary>
    public int LastCounter => Volatile.Read(ref lastCounter);

    /// <summary>Whether the last <see cref="Update"/> opened a new second.</summary>
    public bool WasReset => wasReset;

    /// <summary>Counts one result; true when this call opened a new second.</summary>
    public bool Update()
    {
        var now = clock.LocalNow;
        var last = new DateTime(Interlocked.Read(ref lastUpdate));
        bool reset;
        // The whole second since the epoch: the seconds field alone would take 12:00:05 and 12:01:05 for one second.
        if (now.Ticks / TimeSpan.TicksPerSecond == last.Ticks / TimeSpan.TicksPerSecond)
        {
            Volatile.Write(ref counter, Volatile.Read(ref counter) + 1);
            reset = false;
        }
        else
        {
            Volatile.Write(ref lastCounter, Volatile.Read(ref counter));
            Volatile.Write(ref counter, 0);
            reset = true;
        }
        wasReset = reset;
        Interlocked.Exchange(ref lastUpdate, now.Ticks);
        return reset;
    }

    /// <summary>
    /// The results of the last completed second, or 0 when the last result is more than 3 s old
    /// (the stored count is cleared then).
    /// </summary>
    public int CurrentFPS
    {
        get
        {
            var silence = clock.LocalNow - new DateTime(Interlocked.Read(ref lastUpdate));
            if (silence.TotalSeconds > SilenceSeconds)
            {
                Volatile.Write(ref lastCounter, 0);
                return 0;
            }
            return Volatile.Read(ref lastCounter);
        }
    }

    public override string ToString() => CurrentFPS.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
