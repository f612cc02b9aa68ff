using Jointwave.Tracking;
using Xunit;

namespace Jointwave.Tests.Tracking;

[Collection(SettingsCollection.Name)]
public sealed class TrackerSolvingTests
{
    public TrackerSolvingTests() => ScratchSettings.Reset();

    private static OscTrackerList Solve(Vec3[] landmarks, int initialOrientation = 1, int lastOrientation = 1, bool front = true)
    {
        var list = new OscTrackerList();
        // Solving runs only while connected; the orientations are stored by Update.
        list.Update(landmarks, initialOrientation, lastOrientation, front);
        list.UpdateFromMediapipe(landmarks);
        return list;
    }

    [Fact]
    public void First_result_passes_the_points_through_and_scales_them_to_the_player()
    {
        var list = Solve(Poses.Flat());

        // Expected values to four decimals, so within half a unit of the fourth.
        Near.Equal(new Vec3(0f, -0.6324f, 0f), list.trackerHips.position, 5e-5f, "hips");
        Near.Equal(new Vec3(0f, -0.3774f, 0f), list.trackerChest.position, 5e-5f, "chest");
        Near.Equal(new Vec3(0.102f, -1.5351f, 0.0214f), list.trackerFootLeft.position, 5e-5f, "left foot");
        Near.Equal(new Vec3(0.306f, -0.3774f, 0f), list.trackerElbowLeft.position, 5e-5f, "left elbow");
        Near.Equal(new Vec3(-0.102f, -1.0914f, 0f), list.trackerKneeRight.position, 5e-5f, "right knee");
        Assert.Equal(Vec3.Zero, list.trackerHead.position);
        Assert.Equal(Vec3.Zero, list.trackerHead.rotation);
    }

    [Theory]
    [InlineData(170, 0.306f)]
    [InlineData(100, 0.18f)]
    public void Player_height_scales_the_offsets_from_the_shoulders(int height, float leftElbowX)
    {
        PlatformUtils.PlayerHeight = height;
        var list = Solve(Poses.Flat());
        Near.Equal(leftElbowX, list.trackerElbowLeft.position.X, 1e-5f, "left elbow x");
    }

    [Fact]
    public void Full_example_matches_to_three_decimals()
    {
        var list = Solve(Poses.Example());

        Near.Equal(new RotationTriple(-1.5928f, 0.0331f, -0.2072f), list.AngleCalculator.RootRotation, 1e-4f, "root rotation");
        Near.Equal(new RotationTriple(-1.5464f, -0.0730f, -0.2063f), list.AngleCalculator.RotationChain(SkeletonJoint.LeftKnee), 1e-4f, "left knee chain");
        Near.Equal(new RotationTriple(-1.2978f, 0.0769f, -0.2138f), list.AngleCalculator.RotationChain("leftelbow"), 1e-4f, "left elbow chain");
        Near.Equal(new Vec3(-0.0163f, -0.5865f, -0.0005f), list.trackerHips.position, 1e-4f, "hips position");
        // Tracker triples in degrees agree to three decimals.
        Near.Equal(new Vec3(11.9057f, 1.6586f, 2.3775f), list.trackerHips.rotation, 5e-4f, "hips rotation");
        Near.Equal(new Vec3(11.8819f, 1.8234f, 1.5946f), list.trackerChest.rotation, 5e-4f, "chest rotation");
        Near.Equal(new Vec3(11.8179f, 355.8163f, 358.6028f), list.trackerKneeLeft.rotation, 5e-4f, "left knee rotation");
        Near.Equal(new Vec3(12.2472f, 4.4052f, 344.3578f), list.trackerElbowLeft.rotation, 5e-4f, "left elbow rotation");
    }

    [Fact]
    public void No_root_rotation_and_no_roll_leave_hips_and_chest_with_the_quarter_roll_only()
    {
        // Lying along the raw y axis, the hips span the angle solver's x axis and the neck its
        // y axis: no root rotation. The phone has turned a quarter since the camera started, so
        // the turned points stand upright with the hips right under the shoulders: no roll.
        // The rotations come from the raw points, the positions from the turned ones.
        var pose = Poses.Build(
            (11, -0.5f, -0.2f, 0f), (12, -0.5f, 0.2f, 0f),
            (23, 0f, -0.1f, 0f), (24, 0f, 0.1f, 0f));
        var list = Solve(pose, initialOrientation: 1, lastOrientation: 3);

        Near.Equal(new RotationTriple(0f, 0f, 0f), list.AngleCalculator.RootRotation, 1e-6f, "root rotation");
        Near.Equal(0f, list.trackerHips.position.X, 1e-6f, "hips x");
        Near.Equal(new Vec3(0f, 0f, 270f), list.trackerHips.rotation, 1e-4f, "hips rotation");
        Near.Equal(new Vec3(0f, 0f, 270f), list.trackerChest.rotation, 1e-4f, "chest rotation");
    }

    [Theory]
    [InlineData(1, 0.1632f, 0.0714f)]  // 0.1 × 1.6 × 1.02 and 0.05 × 1.4 × 1.02
    [InlineData(0, 0.1428f, 0.0663f)]  // 0.1 × 1.4 × 1.02 and 0.05 × 1.3 × 1.02
    public void Sideways_offsets_of_hips_and_chest_get_their_movement_gains(int boost, float hipsX, float chestX)
    {
        PlatformUtils.BoostMove = boost;
        // The hips centre 0.1 to the side of the shoulder centre; the chest, halfway, 0.05.
        var pose = Poses.Flat();
        pose[23] = new Vec3(0.25f, 0f, 0f);
        pose[24] = new Vec3(-0.05f, 0f, 0f);
        var list = Solve(pose);

        Near.Equal(hipsX, list.trackerHips.position.X, 1e-5f, "hips x");
        Near.Equal(chestX, list.trackerChest.position.X, 1e-5f, "chest x");
        // The other trackers take their offsets as they are.
        Near.Equal(0.306f, list.trackerElbowLeft.position.X, 1e-5f, "left elbow x");
    }
}
