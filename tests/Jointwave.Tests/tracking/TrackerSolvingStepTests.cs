/*
 * Checks the steps that turn pose landmarks into tracker positions and rotations, one at a time
 * where possible and through a whole solve where not. The orientation codes, and the camera side,
 * go in through Update on a fresh OscTrackerList; the tests then call GetRot, GetVectorMp or
 * UpdateFromMediapipe and compare with hand-worked numbers or a separately driven Kinect1DFilter.
 * Filters and low-passed depths live in the list, so the number and order of calls on one list are
 * part of each expectation. Movement gains come from process-wide settings, which the constructor
 * resets.
 */
using Jointwave.Tracking;
using Xunit;

namespace Jointwave.Tests.Tracking;

/// <summary>The pieces of one solve: orientation turns, velocity push, and what a failing update leaves behind.</summary>
[Collection(SettingsCollection.Name)]
public sealed class TrackerSolvingStepTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a BoostMove set by one case is back at
    /// its default before the next.
    /// </summary>
    public TrackerSolvingStepTests() => ScratchSettings.Reset();

    /// <summary>
    /// Update only has to store the orientations here: the tests below count on the returned list
    /// having unstepped filters, so that their first solve is a first result.
    /// </summary>
    private static OscTrackerList WithOrientation(int initialOrientation, int lastOrientation, bool front)
    {
        var list = new OscTrackerList();
        list.Update(Poses.Flat(), initialOrientation, lastOrientation, front);
        return list;
    }

    /// <summary>
    /// The codes are not in turning order: from code 1, codes 3, 2 and 4 lie one, two and three
    /// quarter turns away with the front camera. The back camera counts the other way, so one turn
    /// becomes three and two stay two. Unknown orientations work because −99 and 99 leave the
    /// remainders −3 and 3 when divided by four.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true, 0)]
    [InlineData(1, 1, false, 0)]
    [InlineData(1, 3, true, 1)]
    [InlineData(1, 3, false, 3)]
    [InlineData(1, 4, true, 3)]
    [InlineData(1, 4, false, 1)]
    [InlineData(1, 2, false, 2)]
    [InlineData(3, 1, true, 3)]
    [InlineData(0, 1, true, -3)]  // unknown at the start: 0 − 99 leaves the points as they are
    [InlineData(0, 1, false, -3)]
    [InlineData(1, 0, true, 3)]   // unknown now: 99 − 0 counts as three turns
    public void GetRot_counts_quarter_turns_since_the_camera_started(int initialOrientation, int lastOrientation, bool front, int expected)
    {
        Assert.Equal(expected, WithOrientation(initialOrientation, lastOrientation, front).GetRot());
    }

    [Theory]
    [InlineData(1, 1, 0.3f, 0.5f)]
    [InlineData(1, 3, -0.5f, 0.3f)]   // one turn: (−y, x)
    [InlineData(1, 2, -0.3f, -0.5f)]  // two turns: (−x, −y)
    [InlineData(1, 4, 0.5f, -0.3f)]   // three turns: (y, −x)
    [InlineData(0, 1, 0.3f, 0.5f)]
    public void The_first_filtered_point_is_the_turned_point_with_a_low_passed_depth(int initialOrientation, int lastOrientation, float x, float y)
    {
        var list = WithOrientation(initialOrientation, lastOrientation, true);
        var landmarks = Poses.Build((23, 0.3f, 0.5f, 1f));

        Vec3 p = list.GetVectorMp(landmarks, 23);

        // Exact equality holds because a first filter step returns its input and there is no trend
        // yet to push it. The depth is 0.2 because a fifth of the raw 1 is added to a stored depth
        // of zero.
        Assert.Equal(new Vec3(x, y, 0.2f), p);
    }

    [Fact]
    public void Depth_low_pass_keeps_four_fifths_and_is_not_turned()
    {
        var list = WithOrientation(1, 3, true);
        var landmarks = Poses.Build((23, 0f, 0f, 1f));
        float z1 = list.GetVectorMp(landmarks, 23).Z;
        float z2 = list.GetVectorMp(landmarks, 23).Z;

        // The filter sees the depths 0.2 and then 0.8 × 0.2 + 0.2 = 0.36, in its own axes.
        var reference = new Kinect1DFilter(0.3f, 0.4f, 0.5f, 0.3f, 0.1f);
        reference.UpdateFilter(new Vec3(0f, 0f, 0.2f), false, true);
        Assert.Equal(reference.FilteredPosition.Z, z1);
        reference.UpdateFilter(new Vec3(0f, 0f, 0.36f), false, true);
        Near.Equal(reference.FilteredPosition.Z, z2, 1e-7f, "second filtered depth");
    }

    [Theory]
    [InlineData(0.015f, 1, 0.06f)]
    [InlineData(0.015f, 0, 0.03f)]
    [InlineData(-0.025f, 1, -0.08f)]  // clamped from −0.1
    [InlineData(-0.025f, 0, -0.05f)]
    public void Velocity_push_is_the_trend_times_the_gain_clamped_to_8_cm(float step, int boost, float expected)
    {
        // The expected pushes imply a gain of 20 with boost and 10 without: 0.003 × 20 = 0.06 and
        // 0.003 × 10 = 0.03.
        PlatformUtils.BoostMove = boost;
        // The second filter step starts a trend of 0.4 × half the step: 0.003 and −0.005 per update.
        Vec3 first = new(0.5f, 0.5f, 0f), second = new(0.5f + step, 0.5f + step, 0f);

        // The third result carries the trend of the second step.
        var probe = WithOrientation(1, 1, true);
        var filter = new Kinect1DFilter(0.3f, 0.4f, 0.5f, 0.3f, 0.1f);
        Vec3 last = default;
        foreach (var point in new[] { first, second, second })
        {
            last = probe.GetVectorMp(Poses.Build((23, point.X, point.Y, 0f)), 23);
            // Stepping the reference with the same points leaves the push as the only difference
            // between the two results.
            filter.UpdateFilter(point, false, true);
        }
        Near.Equal(expected, last.X - filter.FilteredPosition.X, 1e-5f, "x push");
        Near.Equal(expected, last.Y - filter.FilteredPosition.Y, 1e-5f, "y push");
        Assert.Equal(filter.FilteredPosition.Z, last.Z);
    }

    [Fact]
    public void A_short_landmark_list_fails_before_any_state_changes()
    {
        var list = WithOrientation(1, 1, true);
        var error = Assert.Throws<ArgumentException>(() => list.UpdateFromMediapipe(new Vec3[32]));
        Assert.Contains("33", error.Message);

        // The rejected list was all zeros, so a filter stepped by it would pull this result away
        // from the first-result value.
        list.UpdateFromMediapipe(Poses.Flat());
        Near.Equal(new Vec3(0f, -0.6324f, 0f), list.trackerHips.position, 1e-4f, "hips after the failed update");
    }

    [Theory]
    [InlineData(5, 1)]
    [InlineData(1, -1)]
    public void An_orientation_code_outside_0_to_4_fails_before_any_filter_steps(int initialOrientation, int lastOrientation)
    {
        var list = WithOrientation(initialOrientation, lastOrientation, true);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.UpdateFromMediapipe(Poses.Flat()));

        list.Update(Poses.Flat(), 1, 1, true);
        list.UpdateFromMediapipe(Poses.Flat());
        // The foot shows a stray step because its index landmark has the only non-zero depth in
        // this pose. Repeated x and y would look the same, but the low-passed depth would go from
        // −0.03 to 0.8 × −0.03 − 0.03 = −0.054.
        Near.Equal(new Vec3(0.102f, -1.5351f, 0.0214f), list.trackerFootLeft.position, 1e-4f, "left foot as a first result");
    }

    [Fact]
    public void Zero_angles_give_the_tracker_triple_0_0_270()
    {
        Near.Equal(new Vec3(0f, 0f, 270f), OscTrackerList.FixRoll(OscTrackerList.Conv(default)), 1e-4f, "fixed roll of no rotation");
    }

    [Fact]
    public void Angle_solver_rotations_convert_to_negated_y_x_negated_z_in_degrees()
    {
        // The constructor takes z, x, y, so z is 90°, x is 45° and y is −180°, which gives (180,
        // 45, −90).
        Vec3 t = OscTrackerList.Conv(new RotationTriple(MathF.PI / 2f, MathF.PI / 4f, -MathF.PI));
        Near.Equal(new Vec3(180f, 45f, -90f), t, 1e-4f, "converted triple");
    }

    [Theory]
    [InlineData(1, -7f)]
    [InlineData(0, -3f)]
    public void The_hips_roll_with_their_sideways_offset(int boost, float rollDegrees)
    {
        PlatformUtils.BoostMove = boost;
        float kHip = boost != 0 ? 1.6f : 1.4f;
        // Shift the hips sideways so that the solved hips position x is 0.1.
        float shift = 0.1f / (kHip * 1.02f);
        var pose = Poses.Flat();
        pose[23] = new Vec3(0.1f + shift, 0f, 0f);
        pose[24] = new Vec3(-0.1f + shift, 0f, 0f);
        var list = WithOrientation(1, 1, true);
        list.UpdateFromMediapipe(pose);
        // The roll follows from this x, so it is confirmed first: 0.1 gives −7° with boost and −3°
        // without.
        Near.Equal(0.1f, list.trackerHips.position.X, 1e-5f, "hips x");

        // Without the roll the hips rotation would be the solver's own; the roll turns it about z first.
        Quat own = OscTrackerList.MpToQuat(OscTrackerList.FixRoll(OscTrackerList.Conv(list.AngleCalculator.RootRotation)));
        Quat expected = Quat.Euler(0f, 0f, rollDegrees) * own;
        Near.Equal(OscTrackerList.QuatToMp(expected), list.trackerHips.rotation, 1e-3f, "hips rotation");
    }
}
