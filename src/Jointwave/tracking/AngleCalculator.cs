namespace Jointwave.Tracking;

/// <summary>The joints of the angle solver's skeleton, in the order every per-joint loop takes them.</summary>
public enum SkeletonJoint
{
    LeftHip,
    LeftKnee,
    LeftAnkle,
    RightHip,
    RightKnee,
    RightAnkle,
    LeftShoulder,
    LeftElbow,
    LeftWrist,
    RightShoulder,
    RightElbow,
    RightWrist,
    LeftHeel,
    RightHeel,
    LeftFootIndex,
    RightFootIndex,
    Hips,
    Neck,
}

/// <summary>
/// A rotation as three angles in radians, stored [z, x, y], meaning the matrix
/// Rz(z) · Rx(x) · Ry(y).
/// </summary>
public readonly record struct RotationTriple(float Z, float X, float Y)
{
    /// <summary>The angles in their stored order: 0 = z, 1 = x, 2 = y.</summary>
    public float this[int index] => index switch
    {
        0 => Z,
        1 => X,
        2 => Y,
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, "A rotation triple has the entries 0, 1 and 2."),
    };

    /// <summary>True when no angle is not-a-number or infinite.</summary>
    public bool IsFinite => float.IsFinite(Z) && float.IsFinite(X) && float.IsFinite(Y);

    /// <summary>Rz(z) · Rx(x) · Ry(y).</summary>
    public Mat3 ToMatrix() => Mat3.RotationZ(Z) * Mat3.RotationX(X) * Mat3.RotationY(Y);
}

/// <summary>
/// Turns sixteen body points of one pose result into joint rotations: the orientation of the
/// hips, and for every joint the global rotation of its parent's frame, found bone by bone down
/// each limb as the turn from a fixed rest direction to the observed bone.
/// </summary>
/// <remarks>
/// The skeleton is rooted at a derived "hips" (midpoint of the hips); a derived "neck" (midpoint
/// of the shoulders) carries the arms. Rotations are Z-X-Y Euler triples in radians. Vector and
/// matrix arithmetic is single precision; angle extraction and sines and cosines use double.
///
/// Degenerate points (coincident points, a bone exactly along or against its rest direction,
/// a hip or neck on the hips or the three in one line) have no rotation of their own: such a
/// frame keeps the last rotation that was found for it, so every result is finite. That last
/// good rotation is all that carries over from one <see cref="Update"/> to the next, with the
/// rest directions.
/// </remarks>
public sealed class AngleCalculator
{
    public const int JointCount = 18;
    public const int InputCount = 16;

    /// <summary>The joint names in joint order.</summary>
    public static readonly IReadOnlyList<string> jointNames =
    [
        "lefthip", "leftknee", "leftankle", "righthip", "rightknee", "rightankle",
        "leftshoulder", "leftelbow", "leftwrist", "rightshoulder", "rightelbow", "rightwrist",
        "leftheel", "rightheel", "leftfootindex", "rightfootindex", "hips", "neck",
    ];

    public const string root_joint = "hips";

    // Where each input point goes: the tracker list hands landmarks 11–16 and 23–32 in this order.
    private static readonly SkeletonJoint[] InputJoints =
    [
        SkeletonJoint.LeftShoulder, SkeletonJoint.RightShoulder, SkeletonJoint.LeftElbow, SkeletonJoint.RightElbow,
        SkeletonJoint.LeftWrist, SkeletonJoint.RightWrist, SkeletonJoint.LeftHip, SkeletonJoint.RightHip,
        SkeletonJoint.LeftKnee, SkeletonJoint.RightKnee, SkeletonJoint.LeftAnkle, SkeletonJoint.RightAnkle,
        SkeletonJoint.LeftHeel, SkeletonJoint.RightHeel, SkeletonJoint.LeftFootIndex, SkeletonJoint.RightFootIndex,
    ];

    /// <summary>For each joint (in joint order) its ancestors, parent first, ending with the hips.</summary>
    private static readonly SkeletonJoint[][] hierarchyDictionary = BuildHierarchy();

    private static readonly int MaxDepth = hierarchyDictionary.Max(a => a.Length);

    private readonly Vec3[] jointPositions = new Vec3[JointCount];
    private readonly RotationTriple[] rotationChain = new RotationTriple[JointCount];
    private Vec3 hips;
    private Vec3 rootPosition;
    private RotationTriple rootRotation;
    private readonly Vec3?[] offsetDirections = new Vec3?[JointCount];
    private readonly RotationTriple[] frameRotations = new RotationTriple[JointCount];

    // Rot(frameRotations[j]), made once when the frame rotation is found: every joint below
    // reuses it, and the sines and cosines are most of the solver's cost.
    private readonly Mat3[] frameMatrices = InitialFrameMatrices();

    // The sine of the angle between the hips' two axes below which they count as one line.
    private const float MinFrameSine = 1e-3f;

    public AngleCalculator()
    {
        var down = new Vec3(0f, -1f, 0f);
        foreach (var j in new[]
                 {
                     SkeletonJoint.LeftKnee, SkeletonJoint.LeftAnkle, SkeletonJoint.LeftFootIndex, SkeletonJoint.LeftHeel,
                     SkeletonJoint.RightKnee, SkeletonJoint.RightAnkle, SkeletonJoint.RightFootIndex, SkeletonJoint.RightHeel,
                     SkeletonJoint.LeftElbow, SkeletonJoint.LeftWrist, SkeletonJoint.RightElbow, SkeletonJoint.RightWrist,
                 })
            offsetDirections[(int)j] = down;
        offsetDirections[(int)SkeletonJoint.LeftShoulder] = new Vec3(1f, 0f, 0f);
        offsetDirections[(int)SkeletonJoint.RightShoulder] = new Vec3(-1f, 0f, 0f);
    }

    /// <summary>The orientation of the hips found by the last update.</summary>
    public RotationTriple RootRotation => rootRotation;

    /// <summary>The absolute position of the derived hips in the last update.</summary>
    public Vec3 Hips => hips;

    /// <summary>
    /// The global rotation of <paramref name="joint"/>'s parent frame in the last update (for the
    /// hips, <see cref="RootRotation"/>): the chain of the left knee is the thigh's rotation.
    /// </summary>
    public RotationTriple RotationChain(SkeletonJoint joint) => rotationChain[(int)joint];

    /// <summary>As <see cref="RotationChain(SkeletonJoint)"/>, by joint name ("leftknee", "neck", ...).</summary>
    public RotationTriple RotationChain(string jointName) => rotationChain[IndexOf(jointName)];

    /// <summary>The root-relative position of a joint in the last update (the hips at the origin).</summary>
    public Vec3 JointPosition(SkeletonJoint joint) => jointPositions[(int)joint];

    /// <summary>The ancestors of a joint, parent first, ending with the hips (none for the hips).</summary>
    public static IReadOnlyList<SkeletonJoint> Ancestors(SkeletonJoint joint) => hierarchyDictionary[(int)joint];

    public static int IndexOf(string jointName)
    {
        for (int i = 0; i < JointCount; i++)
            if (jointNames[i] == jointName)
                return i;
        throw new ArgumentException($"\"{jointName}\" is not a joint of the skeleton.", nameof(jointName));
    }

    /// <summary>
    /// Solves the skeleton for sixteen points given in the order left shoulder, right shoulder,
    /// left elbow, right elbow, left wrist, right wrist, left hip, right hip, left knee,
    /// right knee, left ankle, right ankle, left heel, right heel, left foot index, right foot index.
    /// </summary>
    public void Update(ReadOnlySpan<Vec3> points)
    {
        if (points.Length < InputCount)
            throw new ArgumentException($"The angle solver needs {InputCount} points, not {points.Length}.", nameof(points));

        for (int i = 0; i < InputCount; i++)
            jointPositions[(int)InputJoints[i]] = points[i];

        Vec3 leftHip = jointPositions[(int)SkeletonJoint.LeftHip];
        Vec3 rightHip = jointPositions[(int)SkeletonJoint.RightHip];
        Vec3 leftShoulder = jointPositions[(int)SkeletonJoint.LeftShoulder];
        Vec3 rightShoulder = jointPositions[(int)SkeletonJoint.RightShoulder];
        hips = rightHip + (leftHip - rightHip) / 2f;
        Vec3 neck = rightShoulder + (leftShoulder - rightShoulder) / 2f;
        jointPositions[(int)SkeletonJoint.Hips] = hips;
        jointPositions[(int)SkeletonJoint.Neck] = neck;

        // The hips frame: x towards the left hip, y towards the neck, z their cross product
        // (neither made orthogonal nor normalised: the decomposition reads only what it needs).
        rootPosition = hips;
        Vec3 toLeftHip = leftHip - hips;
        Vec3 toNeck = neck - hips;
        Vec3 u = toLeftHip / toLeftHip.Length();
        Vec3 v = toNeck / toNeck.Length();
        Vec3 w = Vec3.Cross(u, v);
        // Hips and neck in one line leave the frame's turn about that line open.
        if (w.Length() >= MinFrameSine)
        {
            var found = DecomposeRZXY(Mat3.FromColumns(u, v, w));
            if (found.IsFinite)
                rootRotation = found;
        }

        for (int j = 0; j < JointCount; j++)
            jointPositions[j] -= rootPosition;
        rootPosition = Vec3.Zero;

        SetFrameRotation(SkeletonJoint.Hips, rootRotation);

        // Down the limbs one level at a time, so every frame above a joint is known before the
        // joint is solved. A parent with two children of one depth keeps the later child's
        // answer: the neck frame comes from the right shoulder.
        for (int depth = 2; depth <= MaxDepth; depth++)
        {
            for (int j = 0; j < JointCount; j++)
            {
                var ancestors = hierarchyDictionary[j];
                if (ancestors.Length != depth)
                    continue;
                var found = GetJointRotations((SkeletonJoint)j);
                if (found.IsFinite)
                    SetFrameRotation(ancestors[0], found);
            }
        }

        for (int j = 0; j < JointCount; j++)
            rotationChain[j] = j == (int)SkeletonJoint.Hips ? rootRotation : GetRotationChain((SkeletonJoint)j);
    }

    private void SetFrameRotation(SkeletonJoint joint, RotationTriple rotation)
    {
        frameRotations[(int)joint] = rotation;
        frameMatrices[(int)joint] = rotation.ToMatrix();
    }

    /// <summary>The rotation of the parent's frame that turns the rest direction of <paramref name="joint"/> onto its observed bone.</summary>
    private RotationTriple GetJointRotations(SkeletonJoint joint)
    {
        var ancestors = hierarchyDictionary[(int)joint];
        Mat3 m = Mat3.Identity;
        for (int a = 1; a < ancestors.Length; a++)
            m *= frameMatrices[(int)ancestors[a]].Transposed();
        Vec3 bone = m * (jointPositions[(int)joint] - jointPositions[(int)ancestors[0]]);
        Mat3 r = GetR2(offsetDirections[(int)joint]!.Value, bone);
        return DecomposeRZXY(r);
    }

    /// <summary>The frame rotations from the hips down to the parent of <paramref name="joint"/>, composed.</summary>
    private RotationTriple GetRotationChain(SkeletonJoint joint)
    {
        var ancestors = hierarchyDictionary[(int)joint];
        Mat3 c = frameMatrices[(int)ancestors[^1]];
        for (int a = ancestors.Length - 2; a >= 0; a--)
            c *= frameMatrices[(int)ancestors[a]];
        return DecomposeRZXY(c);
    }

    /// <summary>
    /// The Z-X-Y angles of a rotation matrix, computed in double from its float entries:
    /// z = atan2(−R01, R11), y = atan2(−R20, R22), x = atan2(R21, √(R20² + R22²)),
    /// returned as the triple [z, x, y].
    /// </summary>
    public static RotationTriple DecomposeRZXY(Mat3 r)
    {
        double r20 = r.M20, r22 = r.M22;
        double z = Math.Atan2(-(double)r.M01, r.M11);
        double y = Math.Atan2(-r20, r22);
        double x = Math.Atan2(r.M21, Math.Sqrt(r20 * r20 + r22 * r22));
        return new RotationTriple((float)z, (float)x, (float)y);
    }

    /// <summary>
    /// The rotation that turns direction <paramref name="a"/> into direction <paramref name="b"/>
    /// (Rodrigues' formula on the unit vectors). Parallel or opposite directions give not-a-number entries.
    /// </summary>
    public static Mat3 GetR2(Vec3 a, Vec3 b)
    {
        Vec3 ua = a / a.Length();
        Vec3 ub = b / b.Length();
        Vec3 v = Vec3.Cross(ua, ub);
        float s2 = Vec3.Dot(v, v);
        float c = Vec3.Dot(ua, ub);
        var k = new Mat3(0f, -v.Z, v.Y, v.Z, 0f, -v.X, -v.Y, v.X, 0f);
        float sine = MathF.Sqrt(s2);
        float f = (1f - c) / (sine * sine);
        return Mat3.Identity + k + k * k * f;
    }

    private static Mat3[] InitialFrameMatrices()
    {
        var matrices = new Mat3[JointCount];
        Array.Fill(matrices, Mat3.Identity);
        return matrices;
    }

    private static SkeletonJoint[][] BuildHierarchy()
    {
        var parent = new SkeletonJoint?[JointCount];
        void Link(SkeletonJoint child, SkeletonJoint of) => parent[(int)child] = of;
        Link(SkeletonJoint.LeftHip, SkeletonJoint.Hips);
        Link(SkeletonJoint.RightHip, SkeletonJoint.Hips);
        Link(SkeletonJoint.Neck, SkeletonJoint.Hips);
        Link(SkeletonJoint.LeftKnee, SkeletonJoint.LeftHip);
        Link(SkeletonJoint.LeftAnkle, SkeletonJoint.LeftKnee);
        Link(SkeletonJoint.LeftFootIndex, SkeletonJoint.LeftAnkle);
        Link(SkeletonJoint.LeftHeel, SkeletonJoint.LeftFootIndex);
        Link(SkeletonJoint.RightKnee, SkeletonJoint.RightHip);
        Link(SkeletonJoint.RightAnkle, SkeletonJoint.RightKnee);
        Link(SkeletonJoint.RightFootIndex, SkeletonJoint.RightAnkle);
        Link(SkeletonJoint.RightHeel, SkeletonJoint.RightFootIndex);
        Link(SkeletonJoint.LeftShoulder, SkeletonJoint.Neck);
        Link(SkeletonJoint.RightShoulder, SkeletonJoint.Neck);
        Link(SkeletonJoint.LeftElbow, SkeletonJoint.LeftShoulder);
        Link(SkeletonJoint.LeftWrist, SkeletonJoint.LeftElbow);
        Link(SkeletonJoint.RightElbow, SkeletonJoint.RightShoulder);
        Link(SkeletonJoint.RightWrist, SkeletonJoint.RightElbow);

        var result = new SkeletonJoint[JointCount][];
        for (int j = 0; j < JointCount; j++)
        {
            var chain = new List<SkeletonJoint>();
            for (var p = parent[j]; p is not null; p = parent[(int)p.Value])
                chain.Add(p.Value);
            result[j] = [.. chain];
        }
        return result;
    }
}
