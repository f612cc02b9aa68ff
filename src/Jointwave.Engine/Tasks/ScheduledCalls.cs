/*
 * Keeps a list of pending calls, each with its target method resolved up front and an absolute due
 * time. Run invokes those that are due, moving repeating entries forward and dropping finished
 * ones. Cancelling marks an entry as well as removing it, because Run works on a copy of the list.
 */
using System.Reflection;

namespace Jointwave.Engine;

/// <summary>
/// Calls scheduled on a component by method name, with a delay and an optional period, in scaled
/// frame time. They run after the frame's Update; a repeating call that fell behind catches up
/// within the frame. They end with their component.
/// </summary>
public sealed class ScheduledCalls
{
    private readonly EngineHost _engine;
    private readonly List<Entry> _entries = new();

    internal ScheduledCalls(EngineHost engine) => _engine = engine;

    private sealed class Entry
    {
        public required Component Owner;
        public required string Name;
        public required MethodInfo Method;
        public double Due;
        public double Period;
        public bool Cancelled;
    }

    public int Count => _entries.Count;

    internal void Schedule(Component owner, string name, float delay, float period)
    {
        var method = owner.FindMethod(name, null);
        if (method == null)
        {
            Log.Error($"{owner}: no method named \"{name}\" to call");
            return;
        }
        // A negative delay counts as zero; a period of zero or less makes a one-time call.
        _entries.Add(new Entry
        {
            Owner = owner, Name = name, Method = method,
            Due = _engine.Time.Time + Math.Max(0, delay), Period = period,
        });
    }

    internal void Cancel(Component owner, string? name)
    {
        // The mark stops an entry that a running pass still holds in its copy.
        foreach (var e in _entries)
            if (e.Owner == owner && (name == null || e.Name == name)) e.Cancelled = true;
        _entries.RemoveAll(e => e.Cancelled);
    }

    internal bool IsScheduled(Component owner, string name) =>
        _entries.Any(e => !e.Cancelled && e.Owner == owner && e.Name == name);

    internal void RemoveOwner(Component owner) => Cancel(owner, null);

    internal void Run()
    {
        var now = _engine.Time.Time;
        // The copy lets called methods schedule or cancel; calls added meanwhile wait for the next
        // Run.
        foreach (var e in _entries.ToArray())
        {
            while (!e.Cancelled && e.Due <= now)
            {
                // Updated before the call, so a throwing method cannot repeat forever. With Due
                // 1.0, Period 0.5 and now 2.1, it runs three times and leaves Due at 2.5.
                if (e.Period > 0) e.Due += e.Period;
                else e.Cancelled = true;
                if (e.Owner.IsDestroyed) { e.Cancelled = true; break; }
                try
                {
                    e.Method.Invoke(e.Owner, null);
                }
                catch (TargetInvocationException ex)
                {
                    Log.Exception(ex.InnerException ?? ex, $"scheduled call {e.Name} on {e.Owner}");
                }
            }
        }
        _entries.RemoveAll(e => e.Cancelled);
    }
}
