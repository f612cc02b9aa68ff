/*
 * Pins down the conventions of Quat: degrees in and out, the order of the three turns, and the
 * order of factors in a product. Most checks rotate a unit axis by quarter turns, so the expected
 * vectors can be worked out by hand. Angles are compared directly only where the triple is
 * unambiguous.
 */
using Jointwave.Tracking;
using Xunit;

namespace Jointwave.Tests.Tracking;

public sealed class QuatTests
{
    /// <summary>
    /// The limit of 0.0001 rad is about 0.0057 degrees, so -0.005 stays negative while -0.01 gains
    /// 360.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f, 10f, 20f, 30f)]
    [InlineData(-10f, -20f, -30f, 350f, 340f, 330f)]
    [InlineData(0f, 0f, -90f, 0f, 0f, 270f)]
    [InlineData(45f, 190f, 350f, 45f, 190f, 350f)]
    [InlineData(0f, 0f, -0.005f, 0f, 0f, -0.005f)]  // within 0.0001 rad below zero: left as it is
    [InlineData(0f, 0f, -0.01f, 0f, 0f, 359.99f)]
    [InlineData(-60f, 0f, 0f, 300f, 0f, 0f)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        Near.Equal(new Vec3(ex, ey, ez), Quat.Euler(x, y, z).ToEuler(), 1e-3f, "angles");
    }

    [Fact]
    public void Euler_turns_about_z_then_x_then_y()
    {
        // z first: x → y; then x: y → z.
        Near.Equal(new Vec3(0f, 0f, 1f), Quat.Euler(90f, 0f, 90f).Rotate(new Vec3(1f, 0f, 0f)), 1e-6f, "z then x");
        // x first: z → −y; then y leaves −y alone.
        Near.Equal(new Vec3(0f, -1f, 0f), Quat.Euler(90f, 90f, 0f).Rotate(new Vec3(0f, 0f, 1f)), 1e-6f, "x then y");
    }

    [Fact]
    public void The_product_applies_its_right_factor_first()
    {
        Quat aboutX = Quat.Euler(90f, 0f, 0f), aboutY = Quat.Euler(0f, 90f, 0f);
        Near.Equal(new Vec3(0f, -1f, 0f), (aboutY * aboutX).Rotate(new Vec3(0f, 0f, 1f)), 1e-6f, "x then y");
        // Here the y turn comes first and takes z to x, which the turn about x then leaves alone.
        Near.Equal(new Vec3(1f, 0f, 0f), (aboutX * aboutY).Rotate(new Vec3(0f, 0f, 1f)), 1e-6f, "y then x");
        Near.Equal(Quat.Euler(90f, 90f, 0f).ToEuler(), (aboutY * aboutX).ToEuler(), 1e-4f, "Euler is qY·qX·qZ");
    }

    [Fact]
    public void Straight_up_or_down_keeps_the_whole_turn_about_the_vertical()
    {
        // At these pitches the y and z turns share one axis, so many angle pairs describe the same
        // rotation. The test therefore compares rotated vectors, not the 30 and 20 put in.
        foreach (float pitch in new[] { 90f, -90f })
        {
            Quat q = Quat.Euler(pitch, 30f, 20f);
            Vec3 e = q.ToEuler();
            Near.Equal(pitch < 0 ? 270f : 90f, e.X, 1e-2f, "pitch");
            Quat back = Quat.Euler(e.X, e.Y, e.Z);
            // Two perpendicular axes landing in the same place fix the whole rotation.
            Near.Equal(q.Rotate(new Vec3(1f, 0f, 0f)), back.Rotate(new Vec3(1f, 0f, 0f)), 1e-3f, $"same rotation at {pitch}");
            Near.Equal(q.Rotate(new Vec3(0f, 0f, 1f)), back.Rotate(new Vec3(0f, 0f, 1f)), 1e-3f, $"same rotation at {pitch}");
        }
    }
}
