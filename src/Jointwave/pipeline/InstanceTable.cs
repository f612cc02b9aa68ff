using System.Globalization;

namespace Jointwave.Pipeline;

/// <summary>
/// A bounded table of live objects by key that does not keep them alive. When it is full, the
/// entries of objects that are gone (collected, or no longer alive by <c>isAlive</c>) are dropped
/// before a new one is refused. Safe to use from several threads.
/// </summary>
public sealed class InstanceTable<TKey, TValue>(int capacity, Func<TValue, bool>? isAlive = null)
    where TKey : notnull where TValue : class
{
    private readonly Dictionary<TKey, WeakReference<TValue>> _entries = new();

    public int Capacity { get; } = capacity;

    /// <summary>Entries whose objects are still alive.</summary>
    public int Count
    {
        get
        {
            lock (_entries) return _entries.Values.Count(w => Alive(w, out _));
        }
    }

    /// <summary>Adds <paramref name="value"/> under <paramref name="key"/>; throws when the key is taken by a live object or the table is full.</summary>
    public void Add(TKey key, TValue value)
    {
        lock (_entries)
        {
            if (_entries.TryGetValue(key, out var existing))
            {
                if (Alive(existing, out var other) && !ReferenceEquals(other, value))
                    throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"The key {key} is already registered"), nameof(key));
                _entries.Remove(key);
            }
            if (_entries.Count >= Capacity) Sweep();
            if (_entries.Count >= Capacity)
                throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"The instance table is full ({Capacity} live entries)"));
            _entries[key] = new WeakReference<TValue>(value);
        }
    }

    public bool TryGet(TKey key, out TValue value)
    {
        lock (_entries)
        {
            if (_entries.TryGetValue(key, out var weak) && Alive(weak, out var v))
            {
                value = v;
                return true;
            }
        }
        value = null!;
        return false;
    }

    public bool Remove(TKey key)
    {
        lock (_entries) return _entries.Remove(key);
    }

    public bool ContainsKey(TKey key) => TryGet(key, out _);

    private void Sweep()
    {
        foreach (var key in _entries.Where(e => !Alive(e.Value, out _)).Select(e => e.Key).ToList())
            _entries.Remove(key);
    }

    private bool Alive(WeakReference<TValue> weak, out TValue value) =>
        weak.TryGetTarget(out value!) && (isAlive?.Invoke(value) ?? true);
}
