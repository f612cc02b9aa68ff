namespace Jointwave.Tracking;

/// <summary>
/// A 3×3 float matrix, row by row, for column vectors (<c>M · v</c>). Products sum the terms
/// left to right in single precision.
/// </summary>
public readonly struct Mat3
{
    public readonly float M00, M01, M02;
    public readonly float M10, M11, M12;
    public readonly float M20, M21, M22;

    public Mat3(float m00, float m01, float m02, float m10, float m11, float m12, float m20, float m21, float m22)
    {
        M00 = m00; M01 = m01; M02 = m02;
        M10 = m10; M11 = m11; M12 = m12;
        M20 = m20; M21 = m21; M22 = m22;
    }

    public static Mat3 Identity => new(1f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f);

    /// <summary>The matrix whose columns are <paramref name="c0"/>, <paramref name="c1"/> and <paramref name="c2"/>.</summary>
    public static Mat3 FromColumns(Vec3 c0, Vec3 c1, Vec3 c2) =>
        new(c0.X, c1.X, c2.X, c0.Y, c1.Y, c2.Y, c0.Z, c1.Z, c2.Z);

    /// <summary>Rotation about z: [[cos, −sin, 0], [sin, cos, 0], [0, 0, 1]] (sine and cosine in double, stored as float).</summary>
    public static Mat3 RotationZ(float radians)
    {
        float c = (float)Math.Cos(radians), s = (float)Math.Sin(radians);
        return new(c, -s, 0f, s, c, 0f, 0f, 0f, 1f);
    }

    /// <summary>Rotation about x: [[1, 0, 0], [0, cos, −sin], [0, sin, cos]].</summary>
    public static Mat3 RotationX(float radians)
    {
        float c = (float)Math.Cos(radians), s = (float)Math.Sin(radians);
        return new(1f, 0f, 0f, 0f, c, -s, 0f, s, c);
    }

    /// <summary>Rotation about y: [[cos, 0, sin], [0, 1, 0], [−sin, 0, cos]].</summary>
    public static Mat3 RotationY(float radians)
    {
        float c = (float)Math.Cos(radians), s = (float)Math.Sin(radians);
        return new(c, 0f, s, 0f, 1f, 0f, -s, 0f, c);
    }

    public static Mat3 operator *(Mat3 a, Mat3 b) => new(
        a.M00 * b.M00 + a.M01 * b.M10 + a.M02 * b.M20,
        a.M00 * b.M01 + a.M01 * b.M11 + a.M02 * b.M21,
        a.M00 * b.M02 + a.M01 * b.M12 + a.M02 * b.M22,
        a.M10 * b.M00 + a.M11 * b.M10 + a.M12 * b.M20,
        a.M10 * b.M01 + a.M11 * b.M11 + a.M12 * b.M21,
        a.M10 * b.M02 + a.M11 * b.M12 + a.M12 * b.M22,
        a.M20 * b.M00 + a.M21 * b.M10 + a.M22 * b.M20,
        a.M20 * b.M01 + a.M21 * b.M11 + a.M22 * b.M21,
        a.M20 * b.M02 + a.M21 * b.M12 + a.M22 * b.M22);

    public static Vec3 operator *(Mat3 m, Vec3 v) => new(
        m.M00 * v.X + m.M01 * v.Y + m.M02 * v.Z,
        m.M10 * v.X + m.M11 * v.Y + m.M12 * v.Z,
        m.M20 * v.X + m.M21 * v.Y + m.M22 * v.Z);

    public static Mat3 operator *(Mat3 m, float s) => new(
        m.M00 * s, m.M01 * s, m.M02 * s,
        m.M10 * s, m.M11 * s, m.M12 * s,
        m.M20 * s, m.M21 * s, m.M22 * s);

    public static Mat3 operator +(Mat3 a, Mat3 b) => new(
        a.M00 + b.M00, a.M01 + b.M01, a.M02 + b.M02,
        a.M10 + b.M10, a.M11 + b.M11, a.M12 + b.M12,
        a.M20 + b.M20, a.M21 + b.M21, a.M22 + b.M22);

    public Mat3 Transposed() => new(M00, M10, M20, M01, M11, M21, M02, M12, M22);
}
