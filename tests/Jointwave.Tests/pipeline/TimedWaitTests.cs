/*
 * Checks a wait that runs an inner task on a component and ends with its last value, its error or
 * a timeout in milliseconds. Small iterators play the inner task, and the world's clock and engine
 * steps move time, so the limits are tested without real waiting. The inner task takes its first
 * step inside the constructor; later steps come from the engine.
 */
using System.Collections;
using Jointwave.Engine;
using Jointwave.Pipeline;
using Xunit;

namespace Jointwave.Tests.Pipeline;

[Collection(PipelineCollection.Name)]
public class TimedWaitTests
{
    /// <summary>
    /// Yields the values in order, one per step; without arguments it ends on its first step.
    /// </summary>
    private static IEnumerator Yields(params object?[] values)
    {
        foreach (var v in values) yield return v;
    }

    /// <summary>
    /// An iterator body runs only when it is stepped, so even Throws(0) fails at the first step and
    /// not at the call.
    /// </summary>
    private static IEnumerator Throws(int afterSteps)
    {
        for (var i = 0; i < afterSteps; i++) yield return null;
        throw new InvalidOperationException("inner failed");
    }

    private static IEnumerator Nested()
    {
        yield return Throws(1);
    }

    [Fact]
    public void Ends_and_failures_of_the_first_step_are_known_before_the_constructor_returns()
    {
        using var world = new PipelineWorld();
        var host = world.Object("host").AddComponent<TaskHost>();

        var done = new WaitForResult(host, Yields(), 1000);
        Assert.True(done.isDone);
        Assert.False(done.keepWaiting);
        Assert.Null(done.result);

        var failed = new WaitForResult(host, Throws(0), 1000);
        Assert.True(failed.isError);
        Assert.Equal("inner failed", failed.error!.Message);
        Assert.False(failed.keepWaiting);
    }

    [Fact]
    public void The_result_is_the_last_value_yielded_and_a_waiting_task_resumes_after_it()
    {
        using var world = new PipelineWorld();
        var host = world.Object("host").AddComponent<TaskHost>();
        // Plain values are not waits: each one replaces the result before it, so "b" remains.
        var wait = new WaitForResult(host, Yields("a", "b"), long.MaxValue);
        var resumed = false;
        IEnumerator Waiter()
        {
            yield return wait;
            resumed = true;
        }
        host.StartTask(Waiter());
        world.Engine.Step(4);
        Assert.True(wait.isDone);
        Assert.Equal("b", wait.result);
        Assert.True(resumed);
    }

    [Fact]
    public void A_limit_of_zero_lets_the_first_step_run_and_fails_at_the_next()
    {
        using var world = new PipelineWorld();
        var host = world.Object("host").AddComponent<TaskHost>();
        var steps = 0;
        IEnumerator Counting()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        var wait = new WaitForResult(host, Counting(), 0);
        Assert.Equal(1, steps);
        Assert.True(wait.keepWaiting);
        // One millisecond makes the elapsed time greater than the limit of zero. The limit is
        // checked before the inner task is stepped, which is why the count stays at 1.
        world.Clock.AdvanceMilliseconds(1);
        world.Engine.Step();
        Assert.True(wait.isError);
        Assert.Equal(1, steps);
        Assert.IsType<TimeoutException>(wait.error);
        Assert.Matches(@"^\d+ms has passed$", wait.error!.Message);
        // Cuts the fixed ending off the message and reads the milliseconds in front of it.
        Assert.True(long.Parse(wait.error.Message[..^"ms has passed".Length]) >= 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wait_times_out_even_while_its_inner_task_is_held_by_a_longer_wait(bool neverResumes)
    {
        using var world = new PipelineWorld();
        var host = world.Object("host").AddComponent<TaskHost>();
        object hold = neverResumes ? new WaitUntil(() => false) : new WaitForSeconds(5);
        var wait = new WaitForResult(host, Yields(hold), 1000);

        // Nine frames of 0.1 s make 900 ms, under the limit of 1000; three more make 1200 ms, past
        // it but far from the 5 s of the inner wait.
        world.Backend.FrameSeconds = 0.1;
        world.Engine.Step(9);
        Assert.True(wait.keepWaiting);
        world.Engine.Step(3);
        Assert.True(wait.isError);
        var ms = long.Parse(wait.error!.Message[..^"ms has passed".Length]);
        Assert.InRange(ms, 1001, 1400);
        // The timeout also stops the inner task. Otherwise one held by a condition that never
        // comes true would stay with the engine.
        Assert.Equal(0, world.Engine.Tasks.Count);
    }

    [Fact]
    public void Without_a_limit_the_wait_never_times_out()
    {
        using var world = new PipelineWorld();
        var host = world.Object("host").AddComponent<TaskHost>();
        // The largest long stands for no limit, so even 400 days on the clock must not end the
        // wait.
        var wait = new WaitForResult(host, Yields(new WaitUntil(() => false)), long.MaxValue);
        world.Backend.FrameSeconds = 0;
        world.Engine.Step();
        world.Clock.Advance(TimeSpan.FromDays(400));
        world.Engine.Step(3);
        Assert.True(wait.keepWaiting);
    }

    [Fact]
    public void An_error_inside_a_routine_the_inner_task_yields_fails_the_wait()
    {
        using var world = new PipelineWorld();
        var host = world.Object("host").AddComponent<TaskHost>();
        var wait = new WaitForResult(host, Nested(), long.MaxValue);
        world.Engine.Step(3);
        Assert.True(wait.isError);
        Assert.Equal("inner failed", wait.error!.Message);
    }

    [Fact]
    public void A_wait_whose_component_stops_its_tasks_keeps_waiting()
    {
        using var world = new PipelineWorld();
        var host = world.Object("host").AddComponent<TaskHost>();
        var wait = new WaitForResult(host, Yields(null, null, null), long.MaxValue);
        // Stopping is neither an end nor an error, and without a limit there is no timeout either,
        // so nothing finishes the wait.
        host.StopAllTasks();
        world.Engine.Step(5);
        Assert.True(wait.keepWaiting);
        Assert.False(wait.isDone || wait.isError);
    }
}
