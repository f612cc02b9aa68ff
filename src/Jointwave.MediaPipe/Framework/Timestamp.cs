using System.Globalization;

namespace Jointwave.MediaPipe;

/// <summary>
/// A packet time in microseconds, with the special values of the graph: <see cref="Unset"/>, <see cref="Unstarted"/>,
/// <see cref="PreStream"/>, <see cref="Min"/>, <see cref="Max"/>, <see cref="PostStream"/>, <see cref="OneOverPostStream"/>
/// and <see cref="Done"/>, ordered as listed. Ordinary timestamps lie between <see cref="Min"/> and <see cref="Max"/>.
/// </summary>
public readonly record struct Timestamp(long Value) : IComparable<Timestamp>
{
    public static readonly Timestamp Unset = new(long.MinValue);
    public static readonly Timestamp Unstarted = new(long.MinValue + 1);
    public static readonly Timestamp PreStream = new(long.MinValue + 2);
    public static readonly Timestamp Min = new(long.MinValue + 3);
    public static readonly Timestamp Max = new(long.MaxValue - 3);
    public static readonly Timestamp PostStream = new(long.MaxValue - 2);
    public static readonly Timestamp OneOverPostStream = new(long.MaxValue - 1);
    public static readonly Timestamp Done = new(long.MaxValue);

    /// <summary>The microseconds of the timestamp.</summary>
    public long Microseconds() => Value;

    /// <summary>True for ordinary timestamps (<see cref="Min"/> to <see cref="Max"/>).</summary>
    public bool IsRangeValue => Value >= Min.Value && Value <= Max.Value;

    /// <summary>True for values a packet may carry: range values, <see cref="PreStream"/> and <see cref="PostStream"/>.</summary>
    public bool IsAllowedInStream => IsRangeValue || this == PreStream || this == PostStream;

    /// <summary>The smallest timestamp that may follow this one in a stream.</summary>
    public Timestamp NextAllowedInStream()
    {
        if (Value >= Max.Value || this == PreStream)
            return this == PreStream ? Min : OneOverPostStream;
        return new Timestamp(Value + 1);
    }

    /// <summary>The timestamp just before this one (this one when it is a special value at the low end).</summary>
    public Timestamp Previous() => Value <= Min.Value ? this : new Timestamp(Value - 1);

    public static Timestamp FromMicroseconds(long microseconds) => new(microseconds);

    public int CompareTo(Timestamp other) => Value.CompareTo(other.Value);
    public static bool operator <(Timestamp a, Timestamp b) => a.Value < b.Value;
    public static bool operator >(Timestamp a, Timestamp b) => a.Value > b.Value;
    public static bool operator <=(Timestamp a, Timestamp b) => a.Value <= b.Value;
    public static bool operator >=(Timestamp a, Timestamp b) => a.Value >= b.Value;

    public override string ToString()
    {
        if (this == Unset) return "Timestamp::Unset()";
        if (this == Unstarted) return "Timestamp::Unstarted()";
        if (this == PreStream) return "Timestamp::PreStream()";
        if (this == Min) return "Timestamp::Min()";
        if (this == Max) return "Timestamp::Max()";
        if (this == PostStream) return "Timestamp::PostStream()";
        if (this == OneOverPostStream) return "Timestamp::OneOverPostStream()";
        if (this == Done) return "Timestamp::Done()";
        return Value.ToString(CultureInfo.InvariantCulture);
    }
}
