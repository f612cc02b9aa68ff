using System.Collections;

namespace Jointwave.Engine;

/// <summary>A running cooperative task. Yield it from another task to wait for its end.</summary>
public sealed class TaskHandle
{
    internal readonly Stack<IEnumerator> Stack = new();

    internal TaskHandle(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public Component Owner { get; }

    /// <summary>Neither finished, failed nor stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>The routine ran to its end.</summary>
    public bool IsCompleted { get; internal set; }

    /// <summary>Stopped by its handle, with its component or because its object was deactivated.</summary>
    public bool IsStopped { get; internal set; }

    /// <summary>The error that ended the task, if any.</summary>
    public Exception? Error { get; internal set; }

    /// <summary>The last value the task yielded.</summary>
    public object? Current { get; internal set; }

    // What the task waits for now.
    internal WaitKind Kind;
    internal object? WaitObject;
    internal double ResumeAt;
    internal long ResumeFrame;
}

internal enum WaitKind { None, NextFrame, Seconds, RealSeconds, EndOfFrame, Custom, Task }
