using System.Collections;
using System.Globalization;
using Jointwave.Engine;

namespace Jointwave.Pipeline;

/// <summary>
/// Runs another cooperative task to its end on a component, with a time limit, and is itself a
/// wait that a task can yield: it stops waiting once the inner task has ended (<see cref="isDone"/>,
/// with the last value it yielded in <see cref="result"/>) or failed or run out of time
/// (<see cref="isError"/>, with the reason in <see cref="error"/>). Errors of the inner task never
/// reach the waiter; it reads them here.
/// </summary>
/// <remarks>
/// The limit is checked before every step of the inner task and also each time the engine polls
/// this wait, so a task that never resumes (one waiting on something that never comes) still
/// times out at the first poll after the limit.
/// </remarks>
public class WaitForResult : CustomWait
{
    private readonly Component _runner;
    private readonly IEnumerator _inner;
    private readonly TaskHandle _waitTask;
    private readonly long _timeoutMillisec;
    private readonly IClock _clock;
    private long _startMicros = -1;

    /// <summary>Starts the wait's own task on <paramref name="runner"/>; it runs the inner task's first step at once.</summary>
    /// <param name="timeoutMillisec">The time limit; <see cref="long.MaxValue"/> for none.</param>
    public WaitForResult(Component runner, IEnumerator inner, long timeoutMillisec)
    {
        _runner = runner ?? throw new ArgumentNullException(nameof(runner));
        _inner = inner ?? throw new ArgumentNullException(nameof(inner));
        _timeoutMillisec = timeoutMillisec;
        _clock = runner.Engine.Clock;
        _waitTask = runner.StartTask(Run());
    }

    /// <summary>The last value the inner task yielded, set when it ended normally.</summary>
    public object? result { get; private set; }

    /// <summary>The last value yielded so far.</summary>
    protected object? tmpResult { get; private set; }

    /// <summary>The inner task ended normally.</summary>
    public bool isDone { get; private set; }

    /// <summary>The inner task raised an error, or the time limit passed.</summary>
    public bool isError
    {
        get
        {
            _ = keepWaiting;
            return _isError;
        }
    }

    /// <summary>The error the inner task raised, or the time-out error.</summary>
    public Exception? error
    {
        get
        {
            _ = keepWaiting;
            return _error;
        }
    }

    private bool _isError;
    private Exception? _error;

    /// <summary>The component the wait's own task runs on.</summary>
    public Component runner => _runner;

    public override bool keepWaiting
    {
        get
        {
            if (isDone || _isError) return false;
            // The inner task raised inside a routine it yielded: the engine ended our task with that error.
            if (_waitTask is { IsRunning: false, Error: { } raised })
            {
                Fail(raised);
                return false;
            }
            if (_startMicros >= 0 && ElapsedMillisec() > _timeoutMillisec)
            {
                _runner.StopTask(_waitTask);
                Fail(TimeoutError());
                return false;
            }
            return true;
        }
    }

    /// <summary>Records the normal end of the inner task.</summary>
    protected virtual void Done(object? value)
    {
        result = value;
        isDone = true;
    }

    private IEnumerator Run()
    {
        _startMicros = _clock.Microseconds;
        while (true)
        {
            bool moved;
            object? yielded = null;
            try
            {
                if (ElapsedMillisec() > _timeoutMillisec)
                    throw TimeoutError();
                moved = _inner.MoveNext();
                if (moved) yielded = _inner.Current;
            }
            catch (Exception e)
            {
                Fail(e);
                yield break;
            }
            if (!moved)
            {
                if (!_isError) Done(tmpResult);
                yield break;
            }
            tmpResult = yielded;
            yield return yielded;
            if (_isError) yield break;
        }
    }

    private long ElapsedMillisec() => (_clock.Microseconds - _startMicros) / 1000;

    private TimeoutException TimeoutError() =>
        new(string.Create(CultureInfo.InvariantCulture, $"{ElapsedMillisec()}ms has passed"));

    private void Fail(Exception e)
    {
        if (isDone || _isError) return;
        _error = e;
        _isError = true;
    }
}

/// <summary>
/// The monotonic run clock of a graph: microseconds since <see cref="Start"/> on the engine's
/// clock, which counts real microseconds whatever the platform's tick length is.
/// </summary>
public sealed class RunClock
{
    private readonly IClock _clock;
    private long _startMicros;
    private long _stoppedAt;

    public RunClock(IClock clock) => _clock = clock ?? throw new ArgumentNullException(nameof(clock));

    public bool IsRunning { get; private set; }

    public void Start()
    {
        if (IsRunning) return;
        _startMicros = _clock.Microseconds - _stoppedAt;
        IsRunning = true;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        _stoppedAt = _clock.Microseconds - _startMicros;
        IsRunning = false;
    }

    /// <summary>Microseconds counted while running.</summary>
    public long ElapsedMicroseconds => IsRunning ? _clock.Microseconds - _startMicros : _stoppedAt;
}
