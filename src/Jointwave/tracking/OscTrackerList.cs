using Jointwave.Devices.Osc;
using Jointwave.Settings;

namespace Jointwave.Tracking;

/// <summary>
/// The nine virtual trackers and the OSC connection to the VR client: solves the trackers from
/// the world landmarks of each pose result and sends every enabled one as OSC messages.
/// </summary>
/// <remarks>
/// <para>Positions: each used landmark is turned by the phone's quarter turns since the camera
/// started, smoothed by its joint filter and a depth low-pass, pushed ahead by its velocity,
/// then taken relative to a point 0.12 above the shoulder centre (the landmarks' y points
/// down), scaled by the player's height
/// and turned by the torso's pitch. Rotations: the raw landmarks go to the angle solver, whose
/// hips rotation and limb chains are turned into the VR client's convention.</para>
/// <para>Threads: <see cref="Update"/> runs on the pose-result thread and never twice at once
/// (the tracking driver calls it under its lock). <see cref="Start"/> and <see cref="Stop"/> run
/// on the main thread and replace or drop the held client as one reference; an update keeps the
/// client it took at its start, so a change applies from the next update on.</para>
/// </remarks>
public sealed class OscTrackerList
{
    /// <summary>The number of landmarks of one pose result the solver needs (ids 0 to 32).</summary>
    public const int LandmarkCount = 33;

    private const int FilterCount = 40;
    private const float RadToDeg = (float)(180.0 / Math.PI);

    // The depth low-pass keeps 0.8 of the old value, as that weight was once held in a float
    // and widened: 0.8 to 26 significant bits, not the double nearest 0.8.
    private const double DepthKeep = 0.7999999970197678;
    private const float DepthTake = 0.2f;

    // Quarter turns per screen orientation code (unknown, portrait, portrait upside down,
    // landscape left, landscape right). Unknown counts as 99 so that it never matches a real turn.
    private static readonly int[] OrientationQuarterTurns = [99, 0, 2, 1, 3];

    // The landmark ids handed to the angle solver, in its input order.
    private static readonly int[] angleCalculatorIndexes = [11, 12, 13, 14, 15, 16, 23, 24, 25, 26, 27, 28, 29, 30, 31, 32];

    // Every landmark the solver reads: the angle solver's take holds the filtered ones too.
    private static readonly int[] UsedLandmarkIds = angleCalculatorIndexes;

    private readonly float[] filterArrZ = new float[FilterCount];
    private readonly Kinect1DFilter[] filterArr = new Kinect1DFilter[FilterCount];

    public readonly OscTracker trackerHead = new("/tracking/trackers/head/position", "/tracking/trackers/head/rotation", false);

    // The switchable trackers, indexed by their id in the tracker table.
    private readonly OscTracker[] trackers = Trackers.All.Select(t => new OscTracker(t.PositionAddress, t.RotationAddress, true)).ToArray();

    public OscTracker trackerHips => this[TrackerId.Hip];
    public OscTracker trackerChest => this[TrackerId.Chest];
    public OscTracker trackerFootLeft => this[TrackerId.LeftFoot];
    public OscTracker trackerFootRight => this[TrackerId.RightFoot];
    public OscTracker trackerKneeLeft => this[TrackerId.LeftKnee];
    public OscTracker trackerKneeRight => this[TrackerId.RightKnee];
    public OscTracker trackerElbowLeft => this[TrackerId.LeftElbow];
    public OscTracker trackerElbowRight => this[TrackerId.RightElbow];

    private OscClient? oscClient;
    private int initialOrientation;
    private int lastOrientation;
    private bool isFrontFacing;
    private readonly AngleCalculator angleCalculator = new();

    public OscTrackerList()
    {
        for (int i = 0; i < FilterCount; i++)
            filterArr[i] = new Kinect1DFilter(0.3f, 0.4f, 0.5f, 0.3f, 0.1f);
    }

    /// <summary>The held client; null while not connected.</summary>
    public OscClient? Client => Volatile.Read(ref oscClient);

    /// <summary>The screen orientation code when the camera image started, as of the last update.</summary>
    public int InitialOrientation => initialOrientation;

    /// <summary>The current screen orientation code, as of the last update.</summary>
    public int LastOrientation => lastOrientation;

    /// <summary>Whether the camera of the last update faces the user.</summary>
    public bool IsFrontFacing => isFrontFacing;

    /// <summary>The switchable tracker <paramref name="id"/>.</summary>
    public OscTracker this[TrackerId id] => trackers[(int)id];

    /// <summary>The angle solver, with the rotations of the last solved update.</summary>
    public AngleCalculator AngleCalculator => angleCalculator;

    /// <summary>
    /// Opens a new OSC client towards <paramref name="deviceIp"/> and <paramref name="devicePort"/>
    /// and holds it in place of the earlier one, which is dropped without closing (an update may
    /// still be sending through it). When the client cannot be created its error is raised and
    /// the earlier client stays held.
    /// </summary>
    public void Start(string deviceIp, int devicePort)
    {
        var client = new OscClient(deviceIp, devicePort);
        Volatile.Write(ref oscClient, client);
    }

    /// <summary>Drops the held client, if any. Filters and solver state are kept for the next connection.</summary>
    public void Stop() => Volatile.Write(ref oscClient, null);

    /// <summary>
    /// Takes one pose result: stores the orientations and the facing, and while a client is held
    /// solves the trackers and sends them through it. A result the solver cannot use (see
    /// <see cref="UpdateFromMediapipe"/>) sends nothing. Errors of solving or sending reach the
    /// caller; messages sent before a failing send stay sent.
    /// </summary>
    /// <param name="landmarkList">The pose world landmarks by landmark id; at least 33.</param>
    /// <param name="initialOrientation">Screen orientation code (0–4) when the camera image started.</param>
    /// <param name="lastOrientation">Current screen orientation code (0–4).</param>
    /// <param name="isFrontFacing">Whether the camera faces the user.</param>
    public void Update(ReadOnlySpan<Vec3> landmarkList, int initialOrientation, int lastOrientation, bool isFrontFacing)
    {
        this.initialOrientation = initialOrientation;
        this.lastOrientation = lastOrientation;
        this.isFrontFacing = isFrontFacing;

        var client = Volatile.Read(ref oscClient);
        if (client is null)
            return;
        if (UpdateFromMediapipe(landmarkList))
            SendOsc(client);
    }

    /// <summary>
    /// Sends the head, then every tracker whose setting is on, position then rotation, reading
    /// each setting at that moment. A failing send ends the pass.
    /// </summary>
    public void SendOsc(OscClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        trackerHead.Update(client);
        for (int i = 0; i < trackers.Length; i++)
            if (Trackers.All[i].Enabled.Value != 0)
                trackers[i].Update(client);
    }

    /// <summary>
    /// Solves the eight trackers (all but the head) from one pose result. A result with a used
    /// landmark that is not a finite number, or farther than <see cref="MaxLandmarkDistance"/>
    /// from the origin on an axis, is skipped whole: nothing changes and false is returned, since
    /// one such value kept in a filter would spoil every later result.
    /// </summary>
    public bool UpdateFromMediapipe(ReadOnlySpan<Vec3> currentTarget)
    {
        // Checked before anything changes, so a short or unusable result leaves every filter as it was.
        if (currentTarget.Length < LandmarkCount)
            throw new ArgumentException($"A pose result needs {LandmarkCount} world landmarks; this one has {currentTarget.Length}.", nameof(currentTarget));
        if (!AreUsable(currentTarget))
            return false;

        CalculateAngles(currentTarget);

        Vec3 p23 = GetVectorMp(currentTarget, 23);
        Vec3 p24 = GetVectorMp(currentTarget, 24);
        Vec3 p11 = GetVectorMp(currentTarget, 11);
        Vec3 p12 = GetVectorMp(currentTarget, 12);
        Vec3 p27 = GetVectorMp(currentTarget, 27);
        Vec3 p28 = GetVectorMp(currentTarget, 28);
        Vec3 p31 = GetVectorMp(currentTarget, 31);
        Vec3 p32 = GetVectorMp(currentTarget, 32);
        Vec3 p14 = GetVectorMp(currentTarget, 14);
        Vec3 p13 = GetVectorMp(currentTarget, 13);
        Vec3 p26 = GetVectorMp(currentTarget, 26);
        Vec3 p25 = GetVectorMp(currentTarget, 25);

        bool boost = PlatformUtils.BoostMove != 0;
        float kHip = boost ? 1.6f : 1.4f;
        float kChest = boost ? 1.4f : 1.3f;
        float r = PlatformUtils.PlayerHeight / 100f * 0.6f;

        Vec3 h = (p23 + p24) * 0.5f;
        Vec3 s = (p11 + p12) * 0.5f;

        // Offsets from the reference point 0.12 above the shoulder centre (y points down; this is
        // where the head tracker stands), scaled to the player's height.
        Vec3 Rel(Vec3 p) => new((p.X - s.X) * r, (p.Y - s.Y + 0.12f) * r, (p.Z - s.Z) * r);

        // The torso's pitch turns every position, so a camera looking up or down at the user
        // still gives an upright body.
        Vec3 relH = Rel(h);
        float alpha = (float)(Math.Atan2(relH.Z, -(relH.Y + 0.12f * r)) * (180.0 / Math.PI));
        Quat q = Quat.Euler(alpha, 0f, 0f);

        trackerFootLeft.position = q.Rotate(Rel(p27 + (p31 - p27) * 0.7f));
        trackerFootRight.position = q.Rotate(Rel(p28 + (p32 - p28) * 0.7f));
        trackerHips.position = q.Rotate(new Vec3((h.X - s.X) * kHip * r, relH.Y, relH.Z));
        Vec3 c = (h + s) * 0.5f;
        Vec3 relC = Rel(c);
        trackerChest.position = q.Rotate(new Vec3((c.X - s.X) * kChest * r, relC.Y, relC.Z));
        trackerElbowRight.position = q.Rotate(Rel(p14));
        trackerElbowLeft.position = q.Rotate(Rel(p13));
        trackerKneeRight.position = q.Rotate(Rel(p26));
        trackerKneeLeft.position = q.Rotate(Rel(p25));

        // The hips roll with their sideways offset, which reads better in the VR client than
        // the solver's own hips roll alone.
        float kRoll = PlatformUtils.BoostMove != 0 ? 70f : 30f;
        float roll = -trackerHips.position.X * kRoll;
        Quat hipsQ = Quat.Euler(0f, 0f, roll) * MpToQuat(FixRoll(Conv(angleCalculator.RootRotation)));
        trackerHips.rotation = QuatToMp(hipsQ);

        // The chest leans 30 % of the way from the hips frame towards the hips rotation, taken
        // on the near side so the blend never swings the long way round.
        Quat neckQ = MpToQuat(FixRoll(Conv(angleCalculator.RotationChain(SkeletonJoint.Neck))));
        Quat hipsNear = Quat.Dot(neckQ, hipsQ) < 0f ? -hipsQ : hipsQ;
        Quat chestQ = (neckQ + (hipsNear - neckQ) * 0.3f).Normalized();
        trackerChest.rotation = QuatToMp(chestQ);

        trackerFootRight.rotation = FixRoll(Conv(angleCalculator.RotationChain(SkeletonJoint.RightAnkle)));
        trackerFootLeft.rotation = FixRoll(Conv(angleCalculator.RotationChain(SkeletonJoint.LeftAnkle)));
        trackerElbowLeft.rotation = FixRoll(Conv(angleCalculator.RotationChain(SkeletonJoint.LeftElbow)));
        trackerElbowRight.rotation = FixRoll(Conv(angleCalculator.RotationChain(SkeletonJoint.RightElbow)));
        trackerKneeLeft.rotation = FixRoll(Conv(angleCalculator.RotationChain(SkeletonJoint.LeftKnee)));
        trackerKneeRight.rotation = FixRoll(Conv(angleCalculator.RotationChain(SkeletonJoint.RightKnee)));
        return true;
    }

    /// <summary>
    /// World landmarks are metres around the hips: a coordinate beyond this is no person, and
    /// sums and lengths of such values could overflow the solver's single precision.
    /// </summary>
    public const float MaxLandmarkDistance = 1000f;

    private static bool AreUsable(ReadOnlySpan<Vec3> currentTarget)
    {
        foreach (int id in UsedLandmarkIds)
        {
            Vec3 p = currentTarget[id];
            if (!(MathF.Abs(p.X) <= MaxLandmarkDistance && MathF.Abs(p.Y) <= MaxLandmarkDistance && MathF.Abs(p.Z) <= MaxLandmarkDistance))
                return false;
        }
        return true;
    }

    /// <summary>Hands the raw (unturned, unfiltered) body points to the angle solver.</summary>
    public void CalculateAngles(ReadOnlySpan<Vec3> currentTarget)
    {
        Span<Vec3> points = stackalloc Vec3[AngleCalculator.InputCount];
        for (int i = 0; i < points.Length; i++)
            points[i] = GetLandmarkVector(currentTarget[angleCalculatorIndexes[i]]);
        angleCalculator.Update(points);
    }

    /// <summary>A landmark in the angle solver's axes: (−y, −x, −z).</summary>
    public static Vec3 GetLandmarkVector(Vec3 currentTarget) => new(-currentTarget.Y, -currentTarget.X, -currentTarget.Z);

    /// <summary>
    /// The turned, filtered and velocity-pushed position of landmark <paramref name="index"/>;
    /// steps that landmark's filter and depth low-pass once.
    /// </summary>
    public Vec3 GetVectorMp(ReadOnlySpan<Vec3> currentTarget, int index)
    {
        Vec3 raw = currentTarget[index];
        (float x, float y) = GetRot() switch
        {
            1 => (-raw.Y, raw.X),
            2 => (-raw.X, -raw.Y),
            3 => (raw.Y, -raw.X),
            _ => (raw.X, raw.Y),
        };

        float z = filterArrZ[index] = (float)(DepthKeep * filterArrZ[index] + (double)(DepthTake * raw.Z));

        var filter = filterArr[index];
        float gain = PlatformUtils.BoostMove != 0 ? 20f : 10f;
        Vec3 trend = filter.FilteredVelocity;
        float vx = ClampVelocity(gain * trend.X);
        float vy = ClampVelocity(gain * trend.Y);

        filter.UpdateFilter(new Vec3(x, y, z), false, true);
        Vec3 filtered = filter.FilteredPosition;
        return new Vec3(filtered.X + vx, filtered.Y + vy, filtered.Z);
    }

    private static float ClampVelocity(float v) => MathF.Abs(v) > 0.08f ? MathF.CopySign(0.08f, v) : v;

    /// <summary>
    /// The quarter turns of the phone since the camera started, as the landmarks must be turned
    /// back; a back camera sees the turn mirrored. An unknown orientation at either end gives a
    /// count outside 0 to 3, which leaves the points as they are (or as a lone unknown "now"
    /// gives, three turns).
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">An orientation code is outside 0 to 4.</exception>
    public int GetRot()
    {
        int d = QuarterTurns(lastOrientation, nameof(lastOrientation)) - QuarterTurns(initialOrientation, nameof(initialOrientation));
        int n = (d + 4) % 4;
        if (isFrontFacing)
            return n;
        return n switch
        {
            1 => 3,
            3 => 1,
            _ => n,
        };
    }

    private static int QuarterTurns(int orientation, string name) =>
        (uint)orientation < (uint)OrientationQuarterTurns.Length
            ? OrientationQuarterTurns[orientation]
            : throw new ArgumentOutOfRangeException(name, orientation, $"The screen orientation code {orientation} is not one of 0 (unknown) to 4 (landscape right).");

    /// <summary>The quaternion of a tracker triple (y, x, z): Euler(x, y, z).</summary>
    public static Quat MpToQuat(Vec3 v) => Quat.Euler(v.Y, v.X, v.Z);

    /// <summary>The tracker triple (y, x, z) of a quaternion.</summary>
    public static Vec3 QuatToMp(Quat q)
    {
        Vec3 e = q.ToEuler();
        return new Vec3(e.Y, e.X, e.Z);
    }

    /// <summary>Adds the quarter roll that turns the solver's bone frames into the VR client's tracker frames.</summary>
    public static Vec3 FixRoll(Vec3 eul) => QuatToMp(MpToQuat(eul) * QuarterRoll);

    private static readonly Quat QuarterRoll = Quat.Euler(0f, 0f, -90f);

    /// <summary>The tracker triple of an angle solver rotation [z, x, y] in radians: (−y°, x°, −z°).</summary>
    public static Vec3 Conv(RotationTriple a) => new(a.Y * -RadToDeg, a.X * RadToDeg, a.Z * -RadToDeg);
}
