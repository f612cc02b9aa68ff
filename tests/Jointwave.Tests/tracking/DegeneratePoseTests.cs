/*
 * Feeds unusable poses in among good ones and checks what leaves over a loopback socket and what
 * the solver and filter retain. The main test drives two tracker lists: one gets good and bad
 * poses, the reference just the good ones, so equal trackers at the end show that a skipped result
 * left no trace. Two smaller tests apply the same comparison of before and after, or with and
 * without, to AngleCalculator and Kinect1DFilter. Settings are reset before each test and the peer
 * is closed after it.
 */
using Jointwave.Devices.Osc;
using Jointwave.Tracking;
using Xunit;

namespace Jointwave.Tests.Tracking;

/// <summary>
/// Pose results the solver cannot make a body of: whatever comes in, the VR client only ever
/// receives finite numbers, and the trackers carry on from the last good result.
/// </summary>
[Collection(SettingsCollection.Name)]
public sealed class DegeneratePoseTests : IDisposable
{
    /// <summary>
    /// Landmark ids in the order the solver expects. The coincident and collinear poses overwrite
    /// all of them, and the single bad values sit at ids from this list, so they do reach the
    /// solver.
    /// </summary>
    private static readonly int[] UsedIds = [11, 12, 13, 14, 15, 16, 23, 24, 25, 26, 27, 28, 29, 30, 31, 32];

    private readonly LoopbackPeer _peer = new();

    public DegeneratePoseTests() => ScratchSettings.Reset();

    public void Dispose() => _peer.Dispose();

    public static TheoryData<string> Degenerate => ["zeros", "coincident", "collinear", "one infinity", "one NaN", "one beyond float range"];

    private static Vec3[] Pose(string kind)
    {
        var pose = Poses.Example();
        switch (kind)
        {
            case "zeros":
                return new Vec3[OscTrackerList.LandmarkCount];
            case "coincident":
                foreach (int id in UsedIds)
                    pose[id] = new Vec3(0.1f, 0.2f, 0.3f);
                return pose;
            case "collinear":
                // Every point on one vertical line: the hips frame has no turn, the shoulders lie along their rest directions.
                foreach (int id in UsedIds)
                    pose[id] = new Vec3(0f, id * 0.01f, 0f);
                return pose;
            case "one infinity":
                pose[23] = new Vec3(float.PositiveInfinity, 0.01f, -0.02f);
                return pose;
            case "one NaN":
                pose[12] = new Vec3(-0.17f, -0.46f, float.NaN);
                return pose;
            case "one beyond float range":
                // 3e38 is still a finite float, the largest being about 3.4e38, so a plain check
                // for infinity or NaN on the input would let it through; doubling it already
                // overflows.
                pose[27] = new Vec3(3e38f, 0.82f, 0f);
                return pose;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    /// <summary>
    /// The value beyond float range belongs here although it is finite: its result has to be
    /// skipped whole like those with NaN or infinity.
    /// </summary>
    private static bool NotANumber(string kind) => kind is "one infinity" or "one NaN" or "one beyond float range";

    // The example pose drifting a little per frame, so the filters have something to follow.
    private static Vec3[] Moving(int frame) =>
        Poses.Example().Select(p => p.IsZero ? p : new Vec3(p.X + frame * 0.01f, p.Y - frame * 0.005f, p.Z)).ToArray();

    /// <summary>
    /// Returns the datagrams of a single update, which lets the caller count them per frame. The
    /// list must have been started, because its Client is taken as not null.
    /// </summary>
    private List<(string Address, float X, float Y, float Z)> Send(OscTrackerList list, Vec3[] pose)
    {
        list.Update(pose, 1, 1, true);
        return _peer.ReceiveUntilEnd(list.Client!).Select(d => OscMessage.Read(d)).ToList();
    }

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void Every_datagram_stays_finite_and_good_results_carry_on(string kind)
    {
        var list = new OscTrackerList();
        list.Start("127.0.0.1", _peer.Port);
        var reference = new OscTrackerList();
        reference.Start("127.0.0.1", _peer.Port);

        var received = new List<(string Address, float X, float Y, float Z)>();
        // Good frames come first so that the filters and rotations have a state that a bad result
        // could disturb.
        for (int frame = 0; frame < 3; frame++)
        {
            received.AddRange(Send(list, Moving(frame)));
            reference.UpdateFromMediapipe(Moving(frame));
        }
        // The zero, coincident and collinear poses hold finite numbers, so they still send the
        // full 13 datagrams per frame; the other kinds send none.
        for (int frame = 0; frame < 4; frame++)
        {
            var sent = Send(list, Pose(kind));
            received.AddRange(sent);
            // A result holding a value that is no number is skipped whole.
            Assert.Equal(NotANumber(kind) ? 0 : 13, sent.Count);
        }
        // The good frames go on from 3, so the reference sees 0 to 5 without a break, while the
        // tested list had four bad results in between.
        for (int frame = 3; frame < 6; frame++)
        {
            received.AddRange(Send(list, Moving(frame)));
            reference.UpdateFromMediapipe(Moving(frame));
        }

        // Without this check the loop below would pass on an empty list.
        Assert.NotEmpty(received);
        foreach (var (address, x, y, z) in received)
            Assert.True(float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z), $"{kind}: {address} carried ({x}, {y}, {z})");

        // A skipped result moved no filter: the trackers are those of a list that never saw it.
        if (NotANumber(kind))
        {
            // Compared without tolerance: both lists ran the same arithmetic on the same six good
            // frames. The finite kinds are left out because their results are processed, not
            // skipped.
            Assert.Equal(reference.trackerHips.position, list.trackerHips.position);
            Assert.Equal(reference.trackerChest.rotation, list.trackerChest.rotation);
            Assert.Equal(reference.trackerFootLeft.position, list.trackerFootLeft.position);
        }
    }

    /// <summary>
    /// The collinear pose is missing here because its points are apart and still form bones with a
    /// direction.
    /// </summary>
    [Theory]
    [InlineData("zeros")]
    [InlineData("coincident")]
    public void A_pose_without_any_bone_keeps_every_rotation_of_the_last_good_one(string kind)
    {
        var calculator = new AngleCalculator();
        calculator.Update(SolverPoints(Poses.Example()));
        var root = calculator.RootRotation;
        // ToArray takes the values now; a lazy query would be evaluated after the bad updates and
        // compare the solver with itself.
        var chains = Enum.GetValues<SkeletonJoint>().Select(calculator.RotationChain).ToArray();

        // Repeating the update would reveal a rotation that drifts a little with each bad pose.
        for (int i = 0; i < 3; i++)
            calculator.Update(SolverPoints(Pose(kind)));

        Assert.Equal(root, calculator.RootRotation);
        Assert.Equal(chains, Enum.GetValues<SkeletonJoint>().Select(calculator.RotationChain).ToArray());
    }

    [Fact]
    public void The_filter_drops_an_input_that_is_no_number()
    {
        var filter = new Kinect1DFilter(0.3f, 0.4f, 0.5f, 0.3f, 0.1f);
        var reference = new Kinect1DFilter(0.3f, 0.4f, 0.5f, 0.3f, 0.1f);
        // The reference gets 1.0, 1.1, 1.2 and 1.3, so the bad values fall both in the middle of
        // the run and just before its last input.
        float[] inputs = [1.0f, 1.1f, float.NaN, 1.2f, float.PositiveInfinity, 1.3f];
        foreach (float x in inputs)
        {
            filter.UpdateFilter(new Vec3(x, 0.5f, 0f), false, true);
            if (float.IsFinite(x))
                reference.UpdateFilter(new Vec3(x, 0.5f, 0f), false, true);
        }
        Assert.Equal(reference.FilteredPosition, filter.FilteredPosition);
        // Velocity and average are compared too, because a dropped input must not count as a frame
        // in the filter's history either.
        Assert.Equal(reference.FilteredVelocity, filter.FilteredVelocity);
        Assert.Equal(reference.AveragePosition, filter.AveragePosition);
    }

    /// <summary>
    /// Raw landmarks have to be converted to the solver's axes and reduced to the sixteen used
    /// points before AngleCalculator.Update.
    /// </summary>
    private static Vec3[] SolverPoints(Vec3[] landmarks) =>
        UsedIds.Select(id => OscTrackerList.GetLandmarkVector(landmarks[id])).ToArray();
}
