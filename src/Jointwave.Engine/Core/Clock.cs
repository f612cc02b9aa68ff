using System.Diagnostics;

namespace Jointwave.Engine;

/// <summary>
/// Every source of time the engine and its users read: the monotonic real-time clock, the local
/// wall clock and a microsecond run clock. Injected so that interval rules can be tested exactly.
/// </summary>
public interface IClock
{
    /// <summary>Seconds since the clock was created; monotonic, never scaled.</summary>
    double RealtimeSeconds { get; }

    /// <summary>Microseconds since the clock was created; monotonic.</summary>
    long Microseconds { get; }

    /// <summary>The local wall-clock time.</summary>
    DateTime LocalNow { get; }

    /// <summary>The wall-clock time in UTC.</summary>
    DateTime UtcNow { get; }
}

/// <summary>The real clocks of the machine.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _origin = Stopwatch.GetTimestamp();

    public static SystemClock Shared { get; } = new();

    private long Elapsed => Stopwatch.GetTimestamp() - _origin;

    public double RealtimeSeconds => Elapsed / (double)Stopwatch.Frequency;

    // A Stopwatch tick is Frequency-dependent (1 ns on Linux), never assume 100 ns.
    public long Microseconds
    {
        get
        {
            var ticks = Elapsed;
            var f = Stopwatch.Frequency;
            return ticks / f * 1_000_000 + ticks % f * 1_000_000 / f;
        }
    }

    public DateTime LocalNow => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that moves only when told to; all its readings move together.</summary>
public sealed class FakeClock : IClock
{
    private readonly object _lock = new();
    private long _micros;
    private DateTime _utcOrigin;
    private TimeSpan _localOffset;

    public FakeClock(DateTime? utcStart = null, TimeSpan? localOffset = null)
    {
        _utcOrigin = DateTime.SpecifyKind(utcStart ?? new DateTime(2026, 1, 1, 12, 0, 0), DateTimeKind.Utc);
        _localOffset = localOffset ?? TimeSpan.Zero;
    }

    public long Microseconds { get { lock (_lock) return _micros; } }
    public double RealtimeSeconds => Microseconds / 1_000_000.0;
    public DateTime UtcNow { get { lock (_lock) return _utcOrigin.AddTicks(_micros * 10); } }
    public DateTime LocalNow => DateTime.SpecifyKind(UtcNow + _localOffset, DateTimeKind.Local);

    public void Advance(TimeSpan by) => AdvanceMicroseconds(by.Ticks / 10);
    public void AdvanceSeconds(double seconds) => AdvanceMicroseconds((long)Math.Round(seconds * 1_000_000));
    public void AdvanceMilliseconds(double ms) => AdvanceMicroseconds((long)Math.Round(ms * 1000));

    public void AdvanceMicroseconds(long micros)
    {
        if (micros < 0) throw new ArgumentOutOfRangeException(nameof(micros), "time cannot run backwards");
        lock (_lock) _micros += micros;
    }
}

/// <summary>Per-frame time as components see it. Values are fixed for the duration of a frame.</summary>
public sealed class FrameTime
{
    private readonly IClock _clock;
    private double _lastReal = double.NaN;
    private float _timeScale = 1f;

    internal FrameTime(IClock clock) => _clock = clock;

    /// <summary>Scaled seconds since the engine started, at the start of this frame.</summary>
    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    /// <summary>Unscaled seconds since the engine started, at the start of this frame.</summary>
    public double UnscaledTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public int FrameCount { get; private set; }

    /// <summary>Live real time, not frozen per frame.</summary>
    public double RealtimeSinceStartup => _clock.RealtimeSeconds - (_startReal ?? _clock.RealtimeSeconds);

    private double? _startReal;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }

    internal void Start()
    {
        _startReal ??= _clock.RealtimeSeconds;
    }

    internal void BeginFrame()
    {
        Start();
        var now = _clock.RealtimeSeconds;
        var delta = double.IsNaN(_lastReal) ? 0 : Math.Max(0, now - _lastReal);
        _lastReal = now;
        UnscaledDeltaTime = (float)delta;
        UnscaledTime = now - _startReal!.Value;
        DeltaTime = (float)(delta * _timeScale);
        Time += delta * _timeScale;
        FrameCount++;
    }
}
