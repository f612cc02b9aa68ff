/*
 * Pins down when tasks and scheduled calls run relative to frames. A task runs inside StartTask up
 * to its first wait, and later steps resume it when that wait is over. The tests drive this with
 * Step and read the order from lists or counters that the routines fill. Scheduled calls are found
 * by method name and fall due on scaled engine time, so those tests set FrameSeconds to place due
 * times inside known frames.
 */
using System.Collections;

namespace Jointwave.Engine.Tests;

public class TaskTests
{
    [Fact]
    public void A_task_runs_inside_the_start_call_up_to_its_first_wait()
    {
        using var w = new TestWorld();
        var host = w.Add<Host>("h");
        var steps = new List<string>();
        IEnumerator Routine()
        {
            steps.Add("first");
            yield return null;
            steps.Add("second");
        }
        var handle = host.StartTask(Routine());
        // Nothing has been stepped yet, so the first entry can only come from the StartTask call
        // itself.
        Assert.Equal(["first"], steps);
        Assert.True(handle.IsRunning);
        w.Engine.Step();
        Assert.Equal(["first", "second"], steps);
        Assert.True(handle.IsCompleted);
    }

    [Fact]
    public void A_task_that_never_waits_is_complete_when_start_returns()
    {
        using var w = new TestWorld();
        var host = w.Add<Host>("h");
        // The iterator ends on its first advance, so the handle is already complete and no frame
        // is needed.
        static IEnumerator Empty() { yield break; }
        Assert.True(host.StartTask(Empty()).IsCompleted);
    }

    [Fact]
    public void Yielding_nothing_resumes_once_per_frame()
    {
        using var w = new TestWorld();
        var host = w.Add<Host>("h");
        var frames = new List<long>();
        IEnumerator Routine()
        {
            while (true)
            {
                frames.Add(w.Engine.FrameIndex);
                yield return null;
            }
        }
        // This first step makes the frame index 1, so the entry added inside StartTask is 1 and
        // the three steps that follow add 2, 3 and 4.
        w.Engine.Step();
        host.StartTask(Routine());
        w.Engine.Step(3);
        Assert.Equal([1L, 2, 3, 4], frames);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Waiting_seconds_follows_scaled_or_real_time(bool realtime)
    {
        using var w = new TestWorld();
        w.Engine.Time.TimeScale = 0.5f;
        var host = w.Add<Host>("h");
        var done = false;
        IEnumerator Routine()
        {
            yield return realtime ? new WaitForSecondsRealtime(1f) : new WaitForSeconds(1f);
            done = true;
        }
        w.Engine.Step();
        host.StartTask(Routine());
        // Set after the first frame, so that the wait starts from time 0. A quarter second is
        // exact in binary and in whole microseconds, so four frames add up to exactly 1 s and the
        // wait ends on a predictable frame.
        w.Backend.FrameSeconds = 0.25;
        w.Engine.Step(3); // 0.75 s real, 0.375 s scaled
        Assert.False(done);
        w.Engine.Step(); // 1.0 s real, 0.5 s scaled
        // This is the frame where the two cases part: the real-time wait has its full second,
        // while the scaled wait has only half of one.
        Assert.Equal(realtime, done);
        w.Engine.Step(4); // 2.0 s real, 1.0 s scaled
        Assert.True(done);
    }

    [Fact]
    public void End_of_frame_resumes_after_late_update_of_the_same_frame()
    {
        using var w = new TestWorld();
        var journal = new List<string>();
        var r = w.Add<Recorder>("r", x => x.Journal = journal);
        IEnumerator Routine()
        {
            yield return WaitForEndOfFrame.Instance;
            journal.Add("resumed");
        }
        // Starting the task from Update of frame 2 puts its wait in the middle of a frame, so the
        // journal can show whether it resumes in that frame or the next.
        r.OnUpdate = () => { if (w.Engine.FrameIndex == 2) r.StartTask(Routine()); };
        w.Engine.Step(2);
        // Skips to the first Update, steps over it, then skips to the second. What remains is
        // frame 2 alone, without the creation calls and frame 1.
        var frame2 = journal.SkipWhile(j => j != "r.Update").Skip(1).SkipWhile(j => j != "r.Update").ToList();
        Assert.Equal(["r.Update", "r.LateUpdate", "resumed", "r.EndOfFrame"], frame2);
    }

    [Fact]
    public void Conditions_and_custom_waits_are_polled_once_per_frame()
    {
        using var w = new TestWorld();
        var host = w.Add<Host>("h");
        var flag = false;
        var custom = new CountingWait(remaining: 2);
        var log = new List<string>();
        IEnumerator Routine()
        {
            // The flag is false for the first two steps, so the task stays here and the log stays
            // empty.
            yield return new WaitUntil(() => flag);
            log.Add("until");
            // The flag is still true when this wait is reached, so the task holds for another
            // frame until the test clears it.
            yield return new WaitWhile(() => flag);
            log.Add("while");
            yield return custom;
            log.Add("custom");
        }
        host.StartTask(Routine());
        w.Engine.Step(2);
        Assert.Empty(log);
        flag = true;
        w.Engine.Step();
        Assert.Equal(["until"], log);
        flag = false;
        w.Engine.Step();
        Assert.Equal(["until", "while"], log);
        // The step that logged "while" also reached the custom wait and polled it straight away,
        // before any further frame.
        Assert.Equal(1, custom.Polls); // polled once when yielded
        w.Engine.Step();
        Assert.Equal(2, custom.Polls);
        Assert.DoesNotContain("custom", log);
        w.Engine.Step();
        Assert.Equal(3, custom.Polls);
        Assert.Contains("custom", log);
    }

    /// <summary>
    /// Counts how often the engine reads keepWaiting, which makes the polling rate visible to the
    /// test.
    /// </summary>
    private sealed class CountingWait(int remaining) : CustomWait
    {
        public int Polls;

        public override bool keepWaiting
        {
            get
            {
                Polls++;
                // The comparison uses the value before the decrement. With 2 remaining, the polls
                // see 2, 1 and 0, so the third one ends the wait.
                return remaining-- > 0;
            }
        }
    }

    [Fact]
    public void A_yielded_routine_runs_nested_at_once_and_a_yielded_handle_is_awaited()
    {
        using var w = new TestWorld();
        var host = w.Add<Host>("h");
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner-1");
            yield return null;
            log.Add("inner-2");
        }
        IEnumerator Outer()
        {
            log.Add("outer-1");
            // Yielding the routine itself runs it as part of this task: inner-1 is logged before
            // StartTask returns, and the outer part continues in the same frame in which the inner
            // one ends.
            yield return Inner();
            log.Add("outer-2");
            // This starts a separate task, which logs its own inner-1 at once. The outer task then
            // waits on the handle until that task has finished.
            var other = host.StartTask(Inner());
            yield return other;
            log.Add("outer-3");
        }
        host.StartTask(Outer());
        Assert.Equal(["outer-1", "inner-1"], log);
        w.Engine.Step();
        Assert.Equal(["outer-1", "inner-1", "inner-2", "outer-2", "inner-1"], log);
        w.Engine.Step(2);
        Assert.Equal("outer-3", log[^1]);
    }

    [Fact]
    public void Stopping_by_handle_by_component_and_by_destruction_ends_tasks_at_their_wait()
    {
        using var w = new TestWorld();
        var host = w.Add<Host>("h");
        var counts = new int[3];
        IEnumerator Count(int i)
        {
            while (true)
            {
                counts[i]++;
                yield return null;
            }
        }
        var a = host.StartTask(Count(0));
        host.StartTask(Count(1));
        var other = w.Add<Host>("other");
        other.StartTask(Count(2));

        w.Engine.Step();
        // One count comes from the start call and one from the step.
        Assert.Equal([2, 2, 2], counts);
        host.StopTask(a);
        Assert.True(a.IsStopped);
        w.Engine.Step();
        Assert.Equal([2, 3, 3], counts);
        // This ends the tasks of this host only; the one on the other component still counts to 4
        // in the next frame.
        host.StopAllTasks();
        // Destroy takes effect at the end of the next frame, so the component's task gets one more
        // turn before it stops.
        w.Engine.Destroy(other.Object);
        w.Engine.Step();
        Assert.Equal([2, 3, 4], counts); // destroyed at the end of that frame
        w.Engine.Step();
        Assert.Equal([2, 3, 4], counts);
        // Ended tasks must also leave the engine's list, whether they were stopped by handle, by
        // component or by destruction.
        Assert.Equal(0, w.Engine.Tasks.Count);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_tasks_and_an_inactive_object_cannot_start_one()
    {
        using var w = new TestWorld();
        var host = w.Add<Host>("h");
        static IEnumerator Forever() { while (true) yield return null; }
        var t = host.StartTask(Forever());
        host.Object.SetActive(false);
        // The task stops within SetActive, with no step in between.
        Assert.True(t.IsStopped);
        // A refused start still returns a handle, one that is not running, and logs an error
        // instead of throwing.
        var refused = host.StartTask(Forever());
        Assert.False(refused.IsRunning);
        Assert.True(w.LogSink.Contains("inactive", LogType.Error));
    }

    [Fact]
    public void An_error_in_a_task_is_logged_and_ends_only_that_task()
    {
        using var w = new TestWorld();
        var host = w.Add<Host>("h");
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("task failed here");
        }
        var ticks = 0;
        IEnumerator Ticking() { while (true) { ticks++; yield return null; } }
        var bad = host.StartTask(Failing());
        host.StartTask(Ticking());
        w.Engine.Step(2);
        Assert.False(bad.IsRunning);
        Assert.IsType<InvalidOperationException>(bad.Error);
        // One tick at the start plus one in each of the two frames. The third shows that the
        // ticking task kept going after the other had thrown.
        Assert.Equal(3, ticks);
        Assert.True(w.LogSink.Contains("task failed here", LogType.Error));
    }

    [Fact]
    public void Start_may_be_a_task_and_a_task_is_started_by_method_name()
    {
        using var w = new TestWorld();
        var log = new List<string>();
        IEnumerator StartFlow()
        {
            log.Add("start-1");
            yield return null;
            log.Add("start-2");
        }
        // The configure callback sets the journal and the routine before Awake runs; otherwise
        // r.Awake would be missing from this log.
        var r = w.Add<Recorder>("r", x => { x.Journal = log; x.StartRoutine = StartFlow; });
        w.Engine.Step();
        // The routine returned by the component is started right after Start and before Update,
        // and runs up to its first wait in that same frame.
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "start-1", "r.Update"], log.Take(5));
        w.Engine.Step();
        Assert.Contains("start-2", log);

        var named = w.Add<NamedTasks>("n");
        // The name lookup has to reach private methods, because Run is private. Its body runs up
        // to the first wait within this call, so Runs is already 1.
        Assert.NotNull(named.StartTask("Run"));
        Assert.Equal(1, named.Runs);
        // An unknown method name gives null and a warning, unlike a refused start on an inactive
        // object, which gives a handle and an error.
        Assert.Null(named.StartTask("StartPose"));
        Assert.True(w.LogSink.Contains("StartPose", LogType.Warning));
    }

    private sealed class NamedTasks : Component
    {
        public int Runs;

        private IEnumerator Run()
        {
            Runs++;
            yield return null;
        }
    }
}

public class ScheduledCallTests
{
    [Fact]
    public void Delayed_and_repeating_calls_run_on_scaled_time_and_cancel_by_name()
    {
        using var w = new TestWorld();
        w.Backend.FrameSeconds = 0.1;
        var host = w.Add<Host>("h");
        w.Engine.Step(); // t = 0
        // The first call falls due at 0.5 and later ones every 0.25 s after that. Frames are 0.1 s
        // apart, so the call due at 0.75 has to wait for the frame at 0.8.
        host.InvokeRepeating(nameof(Host.Tick), 0.5f, 0.25f);
        Assert.True(host.IsInvoking(nameof(Host.Tick)));
        w.Engine.Step(4); // t = 0.4
        Assert.Equal(0, host.Calls);
        w.Engine.Step(); // t = 0.5
        Assert.Equal(1, host.Calls);
        w.Engine.Step(5); // t = 1.0: calls due at 0.75 and 1.0
        Assert.Equal(3, host.Calls);
        host.CancelInvoke(nameof(Host.Tick));
        Assert.False(host.IsInvoking(nameof(Host.Tick)));
        w.Engine.Step(10);
        Assert.Equal(3, host.Calls);
    }

    [Fact]
    public void A_repeating_call_that_falls_behind_catches_up_within_the_frame()
    {
        using var w = new TestWorld();
        // A frame of 0.11 s is longer than three intervals of 1/30 s. Four due times fall inside
        // it, and the next, at about 0.133 s, does not.
        w.Backend.FrameSeconds = 0.11;
        var host = w.Add<Host>("h");
        w.Engine.Step();
        host.InvokeRepeating(nameof(Host.Tick), 0f, 1f / 30);
        w.Engine.Step(); // 0.11 s: due at 0, 1/30, 2/30, 3/30
        Assert.Equal(4, host.Calls);
    }

    [Fact]
    public void Scheduled_calls_die_with_their_component_and_errors_are_logged()
    {
        using var w = new TestWorld();
        var host = w.Add<Host>("h");
        host.Invoke(nameof(Host.Tick), 0.5f);
        host.Invoke(nameof(Host.Boom), 0f);
        host.Invoke("NoSuchMethod", 0f);
        // The missing method is reported by the Invoke call itself, before any frame runs. The
        // exception from Boom shows up only once a step has made the call.
        Assert.True(w.LogSink.Contains("NoSuchMethod", LogType.Error));
        w.Engine.Step();
        Assert.True(w.LogSink.Contains("boom", LogType.Error));
        w.Engine.Destroy(host.Object);
        // Sixty frames of 1/60 s go well past the 0.5 s delay, so Calls would be 1 if the pending
        // Tick had outlived its component.
        w.Engine.Step(60);
        Assert.Equal(0, host.Calls);
        Assert.Equal(0, w.Engine.Calls.Count);
        // A repeat interval of zero is refused. Due times that do not advance would leave the
        // catch-up within a frame without an end.
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Add<Host>("x").InvokeRepeating(nameof(Host.Tick), 0, 0));
    }
}
