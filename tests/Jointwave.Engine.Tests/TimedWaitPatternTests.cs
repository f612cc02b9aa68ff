/*
 * Builds a wait with a time limit out of a custom wait and a task, and tests how the two interact.
 * The constructor starts Run on the runner; Run advances the inner routine one step at a time and
 * hands its yielded waits to the engine. Anyone yielding the TimedWait is held until Run sets
 * IsDone or IsError. The tests cover routines that settle at once, a limit that passes during an
 * inner wait, and a Run task that is stopped from outside.
 */
using System.Collections;
using System.Globalization;

namespace Jointwave.Engine.Tests;

/// <summary>
/// The pipeline's timed wait is built from the engine's pieces: a custom wait whose own task runs
/// the inner task step by step on a runner component, passing every yielded wait through. These
/// tests pin the engine semantics it relies on.
/// </summary>
public class TimedWaitPatternTests
{
    private sealed class TimedWait : CustomWait
    {
        private readonly Component _runner;
        private readonly IEnumerator _inner;
        private readonly IClock _clock;
        private TaskHandle? _task;

        public TimedWait(Component runner, IEnumerator inner, long timeoutMs)
        {
            _runner = runner;
            _inner = inner;
            _clock = runner.Engine.Clock;
            // Must come last: StartTask runs the first step of Run immediately, and that step
            // reads the fields set above. The handle is stored only once that step has returned.
            _task = runner.StartTask(Run(timeoutMs));
        }

        public bool IsDone { get; private set; }
        public bool IsError { get; private set; }
        public Exception? Error { get; private set; }
        /// <summary>
        /// Depends on the flags alone, so it stays true if the task is stopped before Run has set
        /// either of them.
        /// </summary>
        public override bool keepWaiting => !IsDone && !IsError;

        private IEnumerator Run(long timeoutMs)
        {
            var start = _clock.Microseconds;
            // Integer division drops part milliseconds: 1000.9 ms counts as 1000 and does not
            // exceed a limit of 1000.
            long Elapsed() => (_clock.Microseconds - start) / 1000;
            while (true)
            {
                object? value;
                try
                {
                    // Tested before the inner routine is advanced, so a long inner wait is never
                    // cut short; the limit is noticed when that wait ends.
                    if (Elapsed() > timeoutMs)
                    {
                        _runner.StopTask(_task);
                        // Caught just below, so a timeout is reported through IsError and Error in
                        // the same way as a failure of the inner routine.
                        throw new TimeoutException(Elapsed().ToString(CultureInfo.InvariantCulture) + "ms has passed");
                    }
                    if (!_inner.MoveNext())
                    {
                        IsDone = true;
                        yield break;
                    }
                    value = _inner.Current;
                }
                catch (Exception e)
                {
                    IsError = true;
                    Error = e;
                    yield break;
                }
                // Kept outside the try block because C# does not allow yield return in a try that
                // has a catch.
                yield return value;
            }
        }
    }

    [Fact]
    public void Inner_tasks_that_end_or_fail_at_once_settle_before_the_constructor_returns()
    {
        using var w = new TestWorld();
        var runner = w.Add<Host>("runner");
        static IEnumerator Nothing() { yield break; }
        // The yield makes this an iterator, so it throws at the first MoveNext inside Run and not
        // where Throws() is called.
        static IEnumerator Throws(bool fail = true)
        {
            if (fail) throw new InvalidOperationException("bad config");
            yield break;
        }
        Assert.True(new TimedWait(runner, Nothing(), 1000).IsDone);
        var failed = new TimedWait(runner, Throws(), 1000);
        Assert.True(failed.IsError);
        Assert.Equal("bad config", failed.Error!.Message);
    }

    [Fact]
    public void The_limit_is_tested_only_when_the_inner_wait_is_over()
    {
        using var w = new TestWorld();
        w.Backend.FrameSeconds = 0.5;
        var runner = w.Add<Host>("runner");
        static IEnumerator Slow() { yield return new WaitForSeconds(5); }
        var wait = new TimedWait(runner, Slow(), 1000);
        var waiterDone = false;
        IEnumerator Waiter()
        {
            yield return wait;
            waiterDone = true;
        }
        runner.StartTask(Waiter());
        w.Engine.Step(10); // 4.5 s
        // The 1000 ms limit passed long ago, but Run is still held by the 5 s inner wait and has
        // not looked at the clock again.
        Assert.True(wait.keepWaiting);
        w.Engine.Step(2);
        Assert.True(wait.IsError);
        var ms = long.Parse(wait.Error!.Message.Split("ms")[0], CultureInfo.InvariantCulture);
        Assert.True(ms >= 5000, wait.Error.Message);
        Assert.EndsWith("ms has passed", wait.Error.Message, StringComparison.Ordinal);
        // The waiter polls the wait once per frame, so it gets a further frame to notice the
        // error.
        w.Engine.Step();
        Assert.True(waiterDone);
    }

    [Fact]
    public void Stopping_the_runners_tasks_leaves_the_wait_waiting()
    {
        using var w = new TestWorld();
        var runner = w.Add<Host>("runner");
        static IEnumerator Frames() { while (true) yield return null; }
        // No elapsed time can exceed this limit, so a timeout cannot set a flag and hide the
        // effect of stopping the task.
        var wait = new TimedWait(runner, Frames(), long.MaxValue);
        runner.StopAllTasks();
        w.Engine.Step(5);
        Assert.True(wait.keepWaiting);
        Assert.False(wait.IsError);
    }
}
