using System.Collections;

namespace Jointwave.Engine;

/// <summary>
/// Runs the cooperative tasks of an engine. A task runs inside the call that starts it up to its
/// first wait; after that, tasks waiting for the next frame, for seconds, for a condition, for a
/// custom wait or for another task are resumed after the frame's Update, and tasks waiting for
/// the end of the frame are resumed after the frame has been drawn. A nested routine yielded by
/// a task runs as part of it (at once, up to its own first wait) and is stopped with it.
/// </summary>
public sealed class TaskRunner
{
    private readonly EngineHost _engine;
    private readonly List<TaskHandle> _tasks = new();

    internal TaskRunner(EngineHost engine) => _engine = engine;

    public int Count => _tasks.Count;

    internal TaskHandle Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new TaskHandle(owner, routine);
        if (owner.IsDestroyed || !owner.Object.ActiveInHierarchy)
        {
            Log.Error($"{owner}: a task cannot start while the object is inactive or destroyed");
            handle.IsRunning = false;
            handle.IsStopped = true;
            return handle;
        }
        _tasks.Add(handle);
        Advance(handle);
        return handle;
    }

    internal void Stop(TaskHandle handle)
    {
        if (!handle.IsRunning) return;
        handle.IsRunning = false;
        handle.IsStopped = true;
        _tasks.Remove(handle);
    }

    internal void StopAll(Component owner)
    {
        foreach (var t in _tasks.ToArray())
            if (t.Owner == owner) Stop(t);
    }

    /// <summary>After Update: resume every task whose wait (other than end of frame) is over.</summary>
    internal void ResumeFrameWaits()
    {
        var time = _engine.Time;
        foreach (var t in _tasks.ToArray())
        {
            if (!t.IsRunning) continue;
            var ready = t.Kind switch
            {
                WaitKind.NextFrame => _engine.FrameIndex >= t.ResumeFrame,
                WaitKind.Seconds => _engine.FrameIndex >= t.ResumeFrame && time.Time >= t.ResumeAt,
                WaitKind.RealSeconds => _engine.FrameIndex >= t.ResumeFrame && time.UnscaledTime >= t.ResumeAt,
                WaitKind.Custom => _engine.FrameIndex >= t.ResumeFrame && !PollCustom(t),
                WaitKind.Task => !((TaskHandle)t.WaitObject!).IsRunning,
                _ => false,
            };
            if (ready) Advance(t);
        }
        RemoveFailed();
    }

    /// <summary>After drawing: resume the tasks that wait for the end of this frame.</summary>
    internal void ResumeEndOfFrameWaits()
    {
        foreach (var t in _tasks.ToArray())
            if (t.IsRunning && t.Kind == WaitKind.EndOfFrame && _engine.FrameIndex >= t.ResumeFrame)
                Advance(t);
    }

    private static bool PollCustom(TaskHandle t)
    {
        try
        {
            return ((CustomWait)t.WaitObject!).keepWaiting;
        }
        catch (Exception e)
        {
            Fail(t, e);
            return true;
        }
    }

    private void Advance(TaskHandle t)
    {
        // Waits set up outside a frame count from the next frame; inside one, a yield of nothing
        // or of the end of the frame refers to the next frame and the end of this one.
        while (t.IsRunning)
        {
            var top = t.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Fail(t, e);
                _tasks.Remove(t);
                return;
            }
            if (!t.IsRunning) return; // stopped from inside its own step
            if (!moved)
            {
                t.Stack.Pop();
                if (t.Stack.Count == 0)
                {
                    t.IsRunning = false;
                    t.IsCompleted = true;
                    t.Kind = WaitKind.None;
                    _tasks.Remove(t);
                    return;
                }
                continue;
            }
            var value = top.Current;
            t.Current = value;
            if (Classify(t, value)) return;
        }
    }

    /// <summary>Sets the task's wait from a yielded value; false when the task goes on at once.</summary>
    private bool Classify(TaskHandle t, object? value)
    {
        var frame = _engine.FrameIndex;
        var inFrame = _engine.IsInFrame;
        t.WaitObject = value;
        switch (value)
        {
            case IEnumerator nested:
                t.Stack.Push(nested);
                return false;
            case TaskHandle other:
                if (!other.IsRunning) return false;
                t.Kind = WaitKind.Task;
                return true;
            case WaitForSeconds s:
                t.Kind = WaitKind.Seconds;
                t.ResumeAt = _engine.Time.Time + s.Seconds;
                t.ResumeFrame = frame + 1;
                return true;
            case WaitForSecondsRealtime r:
                t.Kind = WaitKind.RealSeconds;
                t.ResumeAt = _engine.Time.UnscaledTime + r.Seconds;
                t.ResumeFrame = frame + 1;
                return true;
            case WaitForEndOfFrame:
                t.Kind = WaitKind.EndOfFrame;
                t.ResumeFrame = inFrame && !_engine.IsInEndOfFrame ? frame : frame + 1;
                return true;
            case CustomWait custom:
                t.Kind = WaitKind.Custom;
                t.ResumeFrame = frame + 1;
                bool keep;
                try { keep = custom.keepWaiting; }
                catch (Exception e) { Fail(t, e); _tasks.Remove(t); return true; }
                return keep;
            default:
                t.Kind = WaitKind.NextFrame;
                t.ResumeFrame = frame + 1;
                return true;
        }
    }

    private static void Fail(TaskHandle t, Exception e)
    {
        t.IsRunning = false;
        t.Error = e;
        t.Kind = WaitKind.None;
        Log.Exception(e, $"task on {t.Owner}");
    }

    internal void RemoveFailed() => _tasks.RemoveAll(t => !t.IsRunning);
}
