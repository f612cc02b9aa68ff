/*
 * Checks the solver that turns sixteen body points into joint rotations, against known angles,
 * against the geometry of the pose and through its matrix helpers. Solved picks and converts the
 * points with SolverPoints and calls Update, which must come first because RootRotation,
 * RotationChain and JointPosition report on the pose it was given. The root rotation test hands in
 * points already in solver coordinates, and the helper tests call static methods without a pose.
 */
using Jointwave.Tracking;
using Xunit;

namespace Jointwave.Tests.Tracking;

public sealed class AngleCalculatorTests
{
    /// <summary>
    /// The order matters: the solver knows a point by its place in the array, not by its landmark
    /// id. Ids 11 and 12 land at 0 and 1, ids 23 and 24 at 6 and 7, the indices used in the first
    /// test.
    /// </summary>
    private static readonly int[] Ids = [11, 12, 13, 14, 15, 16, 23, 24, 25, 26, 27, 28, 29, 30, 31, 32];

    // The sixteen points as the tracker list hands them over: (−y, −x, −z) of the raw landmarks.
    private static Vec3[] SolverPoints(Vec3[] landmarks) =>
        Ids.Select(id => OscTrackerList.GetLandmarkVector(landmarks[id])).ToArray();

    private static AngleCalculator Solved(Vec3[] landmarks)
    {
        var calculator = new AngleCalculator();
        calculator.Update(SolverPoints(landmarks));
        return calculator;
    }

    [Fact]
    public void Hips_along_x_and_neck_along_y_give_no_root_rotation()
    {
        // The points left at zero play no part in the root. The hips' midpoint is the origin and
        // the shoulders' midpoint is (0, 0.5, 0), so the body's axes coincide with the world's.
        var points = new Vec3[16];
        points[0] = new Vec3(0.2f, 0.5f, 0f);   // left shoulder
        points[1] = new Vec3(-0.2f, 0.5f, 0f);  // right shoulder
        points[6] = new Vec3(0.1f, 0f, 0f);     // left hip
        points[7] = new Vec3(-0.1f, 0f, 0f);    // right hip
        var calculator = new AngleCalculator();
        calculator.Update(points);
        Near.Equal(new RotationTriple(0f, 0f, 0f), calculator.RootRotation, 1e-7f, "root rotation");
    }

    [Fact]
    public void Example_pose_gives_the_known_root_and_chains()
    {
        var calculator = Solved(Poses.Example());
        // The triples list the angles in radians in the order z, x, y. The tolerance allows for
        // expected values given to four decimals.
        Near.Equal(new RotationTriple(-1.5928f, 0.0331f, -0.2072f), calculator.RootRotation, 5e-4f, "root");
        Near.Equal(new RotationTriple(-1.5464f, -0.0730f, -0.2063f), calculator.RotationChain(SkeletonJoint.LeftKnee), 5e-4f, "left knee");
        Near.Equal(new RotationTriple(-1.2978f, 0.0769f, -0.2138f), calculator.RotationChain(SkeletonJoint.LeftElbow), 5e-4f, "left elbow");
        // The neck's only ancestor is the hips.
        Near.Equal(calculator.RootRotation, calculator.RotationChain("neck"), 1e-5f, "neck");
        Assert.Equal(calculator.RootRotation, calculator.RotationChain(SkeletonJoint.Hips));
    }

    [Theory]
    [InlineData(SkeletonJoint.LeftKnee, 0f, -1f, 0f)]
    [InlineData(SkeletonJoint.LeftAnkle, 0f, -1f, 0f)]
    [InlineData(SkeletonJoint.LeftHeel, 0f, -1f, 0f)]
    [InlineData(SkeletonJoint.RightFootIndex, 0f, -1f, 0f)]
    [InlineData(SkeletonJoint.LeftShoulder, 1f, 0f, 0f)]
    [InlineData(SkeletonJoint.RightShoulder, -1f, 0f, 0f)]
    [InlineData(SkeletonJoint.LeftElbow, 0f, -1f, 0f)]
    [InlineData(SkeletonJoint.RightWrist, 0f, -1f, 0f)]
    public void A_joints_chain_turns_its_rest_direction_onto_its_bone(SkeletonJoint joint, float restX, float restY, float restZ)
    {
        var calculator = Solved(Poses.Example());
        // The first ancestor is the joint's parent, so the difference below is the bone that ends
        // in the joint.
        var parent = AngleCalculator.Ancestors(joint)[0];
        Vec3 bone = calculator.JointPosition(joint) - calculator.JointPosition(parent);
        Vec3 turned = calculator.RotationChain(joint).ToMatrix() * new Vec3(restX, restY, restZ);
        // Rest directions have length one and a rotation keeps length, so the bone is divided by
        // its length and just the direction is compared.
        Near.Equal(bone / bone.Length(), turned, 1e-4f, $"{joint} bone direction");
    }

    [Fact]
    public void Positions_are_made_relative_to_the_hips()
    {
        var calculator = Solved(Poses.Example());
        Assert.Equal(Vec3.Zero, calculator.JointPosition(SkeletonJoint.Hips));
        // The origin lies midway between the hips, so the two hip positions are opposite vectors.
        Near.Equal(-calculator.JointPosition(SkeletonJoint.RightHip), calculator.JointPosition(SkeletonJoint.LeftHip), 1e-7f, "hips midway");
    }

    [Fact]
    public void DecomposeRZXY_reads_back_the_angles_a_matrix_was_built_from()
    {
        // The factors stand in the order the method's name gives, z then x then y. The x angle is
        // well inside ±90°, where the three angles are uniquely determined.
        Mat3 r = Mat3.RotationZ(0.3f) * Mat3.RotationX(-0.2f) * Mat3.RotationY(1.0f);
        Near.Equal(new RotationTriple(0.3f, -0.2f, 1.0f), AngleCalculator.DecomposeRZXY(r), 1e-6f, "angles");
    }

    [Fact]
    public void GetR2_turns_down_into_x_by_a_quarter_turn_about_z()
    {
        // The target has length 2, yet the result has length 1: the matrix depends on the
        // directions alone and does not scale.
        Mat3 r = AngleCalculator.GetR2(new Vec3(0f, -1f, 0f), new Vec3(2f, 0f, 0f));
        Near.Equal(new Vec3(1f, 0f, 0f), r * new Vec3(0f, -1f, 0f), 1e-6f, "turned direction");
        Near.Equal(new RotationTriple(MathF.PI / 2f, 0f, 0f), AngleCalculator.DecomposeRZXY(r), 1e-6f, "a +90° turn about z");
    }

    [Fact]
    public void Too_few_points_are_refused()
    {
        // Fifteen is one short of the sixteen points needed.
        Assert.Throws<ArgumentException>(() => new AngleCalculator().Update(new Vec3[15]));
    }
}
