using System.Globalization;

namespace Jointwave.Tracking;

/// <summary>
/// A rotation quaternion (x, y, z, w) in single precision, with the Hamilton product:
/// <c>a * b</c> applies <c>b</c> first, then <c>a</c>.
/// </summary>
/// <remarks>
/// Euler angles are in degrees and apply about z, then x, then y:
/// <c>Euler(x, y, z) = qY(y) * qX(x) * qZ(z)</c>. <see cref="ToEuler"/> reads them back with x in
/// [−90°, 90°] and each angle in [0°, 360°), where values within 0.0001 rad below 0 stay
/// slightly negative and values within that of 360 come back slightly below 0 rather than 360.
/// </remarks>
public readonly struct Quat : IEquatable<Quat>
{
    private const double DegToRad = Math.PI / 180.0;
    private const double RadToDeg = 180.0 / Math.PI;

    // Above this |sin x| the x axis is taken as exactly ±90° and the whole turn about the
    // vertical is given to y (z = 0): the two cannot be told apart there.
    private const float GimbalLockSine = 0.9999995f;

    public readonly float X;
    public readonly float Y;
    public readonly float Z;
    public readonly float W;

    public Quat(float x, float y, float z, float w)
    {
        X = x;
        Y = y;
        Z = z;
        W = w;
    }

    public static Quat Identity => new(0f, 0f, 0f, 1f);

    /// <summary>The rotation by <paramref name="degrees"/> about a unit axis: (sin(θ/2)·axis, cos(θ/2)).</summary>
    public static Quat AngleAxis(float degrees, Vec3 axis)
    {
        double half = degrees * DegToRad * 0.5;
        float s = (float)Math.Sin(half);
        return new Quat(axis.X * s, axis.Y * s, axis.Z * s, (float)Math.Cos(half));
    }

    /// <summary>The turn by z about the z axis, then by x about the x axis, then by y about the y axis (degrees).</summary>
    public static Quat Euler(float x, float y, float z) =>
        AngleAxis(y, new Vec3(0f, 1f, 0f)) * AngleAxis(x, new Vec3(1f, 0f, 0f)) * AngleAxis(z, new Vec3(0f, 0f, 1f));

    /// <summary>The Hamilton product: the rotation that applies <paramref name="b"/> first, then <paramref name="a"/>.</summary>
    public static Quat operator *(Quat a, Quat b) => new(
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y + a.Y * b.W + a.Z * b.X - a.X * b.Z,
        a.W * b.Z + a.Z * b.W + a.X * b.Y - a.Y * b.X,
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z);

    public static Quat operator +(Quat a, Quat b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z, a.W + b.W);

    public static Quat operator -(Quat a, Quat b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z, a.W - b.W);

    public static Quat operator -(Quat a) => new(-a.X, -a.Y, -a.Z, -a.W);

    public static Quat operator *(Quat a, float s) => new(a.X * s, a.Y * s, a.Z * s, a.W * s);

    public static float Dot(Quat a, Quat b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;

    /// <summary>The quaternion scaled to unit length; the identity when it is too short to have a direction.</summary>
    public Quat Normalized()
    {
        float length = MathF.Sqrt(Dot(this, this));
        return length < 1e-6f ? Identity : new Quat(X / length, Y / length, Z / length, W / length);
    }

    /// <summary>Rotates a vector by this unit quaternion (q v q⁻¹).</summary>
    public Vec3 Rotate(Vec3 v)
    {
        var u = new Vec3(X, Y, Z);
        Vec3 t = Vec3.Cross(u, v) * 2f;
        return v + t * W + Vec3.Cross(u, t);
    }

    /// <summary>
    /// The Euler angles (x, y, z) in degrees of this unit quaternion, such that
    /// <c>Euler(x, y, z)</c> gives it back; see the type's remarks for their range.
    /// </summary>
    public Vec3 ToEuler()
    {
        // Entries of the rotation matrix Ry(y)·Rx(x)·Rz(z): m12 = −sin x,
        // (m02, m22) ∝ (sin y, cos y) and (m10, m11) ∝ (sin z, cos z) by cos x.
        float sinX = 2f * (W * X - Y * Z);
        double x, y, z;
        if (MathF.Abs(sinX) >= GimbalLockSine)
        {
            x = Math.CopySign(90.0, sinX);
            float m00 = 1f - 2f * (Y * Y + Z * Z);
            float m20 = 2f * (X * Z - W * Y);
            y = Math.Atan2(-m20, m00) * RadToDeg;
            z = 0.0;
        }
        else
        {
            x = Math.Asin(sinX) * RadToDeg;
            float m02 = 2f * (X * Z + W * Y);
            float m22 = 1f - 2f * (X * X + Y * Y);
            float m10 = 2f * (X * Y + W * Z);
            float m11 = 1f - 2f * (X * X + Z * Z);
            y = Math.Atan2(m02, m22) * RadToDeg;
            z = Math.Atan2(m10, m11) * RadToDeg;
        }
        return new Vec3(MakePositive((float)x), MakePositive((float)y), MakePositive((float)z));
    }

    // −0.0001 rad and 360° less 0.0001 rad: a hair below zero stays negative rather than
    // becoming 359.99..., and a hair below 360 becomes a hair below zero.
    private static float MakePositive(float degrees)
    {
        if (degrees < -0.0057296f)
            return degrees + 360f;
        if (degrees > 359.994263f)
            return degrees - 360f;
        return degrees;
    }

    public bool Equals(Quat other) => X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z) && W.Equals(other.W);

    public override bool Equals(object? obj) => obj is Quat q && Equals(q);

    public override int GetHashCode() => HashCode.Combine(X, Y, Z, W);

    public static bool operator ==(Quat a, Quat b) => a.Equals(b);

    public static bool operator !=(Quat a, Quat b) => !a.Equals(b);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({X}, {Y}, {Z}, {W})");
}
