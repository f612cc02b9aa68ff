namespace Jointwave.Engine;

/// <summary>
/// A list of listeners invoked in the order they were added. A listener that throws is logged and
/// the others still run. Copies made from a template rebind listeners that point at components of
/// the template to the matching components of the copy.
/// </summary>
public class EngineEvent : IRebindable
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e, "event listener"); }
        }
    }

    object IRebindable.Rebind(Func<object?, object?> map)
    {
        var copy = new EngineEvent();
        foreach (var l in _listeners) copy._listeners.Add(DelegateRebinder.Rebind(l, map));
        return copy;
    }
}

/// <summary>An event with one argument; see <see cref="EngineEvent"/>.</summary>
public class EngineEvent<T> : IRebindable
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e, "event listener"); }
        }
    }

    object IRebindable.Rebind(Func<object?, object?> map)
    {
        var copy = new EngineEvent<T>();
        foreach (var l in _listeners) copy._listeners.Add(DelegateRebinder.Rebind(l, map));
        return copy;
    }
}

/// <summary>Values that know how to copy themselves when a template is copied.</summary>
internal interface IRebindable
{
    object Rebind(Func<object?, object?> map);
}

internal static class DelegateRebinder
{
    public static TDelegate Rebind<TDelegate>(TDelegate listener, Func<object?, object?> map) where TDelegate : Delegate
    {
        var target = listener.Target;
        if (target is not Component || listener.Method.IsStatic) return listener;
        var mapped = map(target);
        if (ReferenceEquals(mapped, target) || mapped is null) return listener;
        return (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), mapped, listener.Method);
    }
}
