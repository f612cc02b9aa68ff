using System.Diagnostics.CodeAnalysis;

namespace Jointwave.MediaPipe;

/// <summary>
/// An immutable value with a timestamp: what flows through streams, and (without a meaningful timestamp) what side
/// packets hold. The value is shared, not copied, when a packet goes to several readers, so readers must not
/// change it. An empty packet carries only a timestamp: it tells a reader that this time has passed without a value.
/// </summary>
public abstract class Packet
{
    private protected Packet(Timestamp timestamp) => Timestamp = timestamp;

    public Timestamp Timestamp { get; }

    /// <summary>True when the packet holds no value.</summary>
    public abstract bool IsEmpty { get; }

    /// <summary>The value as an object, or null when empty.</summary>
    public abstract object? ValueObject { get; }

    /// <summary>The type of the value, or null when empty.</summary>
    public abstract Type? ValueType { get; }

    /// <summary>The same value at another timestamp.</summary>
    public abstract Packet At(Timestamp timestamp);

    /// <summary>A packet holding <paramref name="value"/>, at <see cref="Timestamp.Unset"/> unless given.</summary>
    public static Packet<T> Of<T>(T value, Timestamp? timestamp = null) where T : notnull =>
        new(value, timestamp ?? Timestamp.Unset);

    /// <summary>A packet holding <paramref name="value"/> at <paramref name="microseconds"/>.</summary>
    public static Packet<T> Of<T>(T value, long microseconds) where T : notnull => new(value, new Timestamp(microseconds));

    /// <summary>An empty packet at <paramref name="timestamp"/>.</summary>
    public static Packet Empty(Timestamp timestamp) => new EmptyPacket(timestamp);

    /// <summary>An empty packet at <see cref="Timestamp.Unset"/>.</summary>
    public static readonly Packet None = new EmptyPacket(Timestamp.Unset);

    /// <summary>Counts one more holder of a pooled image frame value (see <see cref="ImageFrame"/>); nothing for other values.</summary>
    internal void RetainValue() => (ValueObject as ImageFrame)?.Retain();

    /// <summary>
    /// Lets go of this holder's claim on the value: a pooled image frame (see <see cref="ImageFrame"/>) is reused once
    /// every holder has let go. Nothing for other values. For packets taken from a poller or given to an observer.
    /// </summary>
    public void Release() => (ValueObject as ImageFrame)?.Release();

    /// <summary>The value as <typeparamref name="T"/>; throws <see cref="InvalidCastException"/> when it is empty or of another type.</summary>
    public T Get<T>()
    {
        if (ValueObject is T value)
            return value;
        throw new InvalidCastException(IsEmpty
            ? $"The packet at {Timestamp} is empty; expected a {typeof(T).Name}."
            : $"The packet at {Timestamp} holds a {ValueType!.Name}, not a {typeof(T).Name}.");
    }

    /// <summary>The value as <typeparamref name="T"/> when the packet holds one.</summary>
    public bool TryGet<T>([MaybeNullWhen(false)] out T value)
    {
        if (ValueObject is T v)
        {
            value = v;
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>Ok when the packet holds a <typeparamref name="T"/>, otherwise InvalidArgument saying what it holds.</summary>
    public Status ValidateAsType<T>() => ValueObject is T
        ? Status.Ok
        : Status.InvalidArgument(IsEmpty ? $"Empty packet; expected a {typeof(T).Name}." : $"The packet holds a {ValueType!.Name}, not a {typeof(T).Name}.");

    public override string ToString() => IsEmpty ? $"Packet(empty @ {Timestamp})" : $"Packet({ValueType!.Name} @ {Timestamp})";

    private sealed class EmptyPacket(Timestamp timestamp) : Packet(timestamp)
    {
        public override bool IsEmpty => true;
        public override object? ValueObject => null;
        public override Type? ValueType => null;
        public override Packet At(Timestamp timestamp) => new EmptyPacket(timestamp);
    }
}

/// <summary>A packet holding a value of type <typeparamref name="T"/>.</summary>
public sealed class Packet<T> : Packet where T : notnull
{
    public Packet(T value, Timestamp timestamp) : base(timestamp)
    {
        ArgumentNullException.ThrowIfNull(value);
        Value = value;
    }

    public T Value { get; }
    public override bool IsEmpty => false;
    public override object ValueObject => Value;
    public override Type ValueType => Value.GetType();
    public override Packet At(Timestamp timestamp) => new Packet<T>(Value, timestamp);

    /// <summary>The same value at another timestamp, keeping the static type.</summary>
    public Packet<T> AtTyped(Timestamp timestamp) => new(Value, timestamp);
}

/// <summary>Named side packets: values fixed for a whole run, handed to <see cref="CalculatorGraph.StartRun"/>.</summary>
public sealed class SidePacket : IEnumerable<KeyValuePair<string, Packet>>
{
    private readonly Dictionary<string, Packet> _packets = new(StringComparer.Ordinal);

    /// <summary>Adds the side packet <paramref name="name"/>; an existing one of that name is kept (as emplace does).</summary>
    public bool Emplace(string name, Packet packet)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(packet);
        return _packets.TryAdd(name, packet);
    }

    /// <summary>Adds or replaces the side packet <paramref name="name"/>.</summary>
    public void Set(string name, Packet packet)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(packet);
        _packets[name] = packet;
    }

    /// <summary>Adds a side packet holding <paramref name="value"/> (int, bool, float, string, a message, an image frame, ...).</summary>
    /// <remarks>A value that is itself a <see cref="Packet"/> is added as it is, not wrapped.</remarks>
    public bool Emplace<T>(string name, T value) where T : notnull =>
        Emplace(name, value as Packet ?? Packet.Of<T>(value));

    public Packet? this[string name] => _packets.TryGetValue(name, out var p) ? p : null;
    public bool Contains(string name) => _packets.ContainsKey(name);
    public bool Erase(string name) => _packets.Remove(name);
    public int Count => _packets.Count;
    public void Clear() => _packets.Clear();

    public IEnumerator<KeyValuePair<string, Packet>> GetEnumerator() => _packets.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
