using Jointwave.MediaPipe.Inference.Faces;
using Jointwave.MediaPipe.Inference.Hands;
using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.MediaPipe.Inference.Graph;

using BodyLandmark = Jointwave.MediaPipe.Inference.Vision.NormalizedLandmark;
using BodyRect = Jointwave.MediaPipe.Inference.Vision.NormalizedRect;
using Jointwave.MediaPipe.Inference.Pose;

/// <summary>
/// Registers the calculators of the holistic graph with the graph runtime: the pose, face and
/// hand calculators and the two of its own. Call <see cref="Register"/> before validating such a
/// graph; calling it again does nothing.
/// </summary>
/// <remarks>
/// The holistic graph tracks the body with the pose subgraph, crops the face and each hand around
/// the pose's own landmarks of them on the upright picture, and runs the face and hand landmark
/// models there; each hand's region from the pose is placed again by the hand recrop model first.
/// A part found in one frame is looked for in the next where its own landmarks put it, as long as
/// that agrees with the pose.
/// The pose models of the chosen complexity, "pose_detection.bytes", the face landmark model
/// "WITH_ATTENTION" chooses, "hand_recrop.bytes" and "hand_landmark_full.bytes" must have been prepared
/// through a <see cref="ResourceManager"/> before the graph starts.
/// </remarks>
public static class HolisticCalculators
{
    private static readonly Lazy<bool> Registered = new(() =>
    {
        PoseCalculators.Register();
        FaceMeshCalculators.Register();
        HandTrackingCalculators.Register();
        CalculatorRegistry.Register<HolisticRegionsCalculator>();
        CalculatorRegistry.Register<HandRecropCalculator>();
        CalculatorRegistry.Register<HolisticFinishingCalculator>();
        return true;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    public static void Register() => _ = Registered.Value;
}

/// <summary>
/// "HolisticRegionsCalculator": from the tracked pose on "POSE" (<see cref="LandmarkRun"/> on the
/// upright picture "IMAGE") the regions to look for the face ("FACE_RECTS") and for the left and
/// right hands, one region each (<see cref="RegionSet"/>). A part found in the previous frame is
/// looked for again where its own landmarks placed it (the optional inputs "PREVIOUS_FACE",
/// "PREVIOUS_LEFT_HAND", "PREVIOUS_RIGHT_HAND") while that place agrees with the pose
/// (<see cref="BodyRegions.Choose"/>); otherwise, and when it was lost, the region comes from the
/// pose. A hand's region from the pose is rough and leaves on "LEFT_HAND_RECTS" or
/// "RIGHT_HAND_RECTS", to be placed again; a hand's tracked region leaves as it is on
/// "LEFT_HAND_TRACKED_RECTS" or "RIGHT_HAND_TRACKED_RECTS". A part whose pose landmarks are not
/// visible and that was not found in the previous frame gets no region.
/// </summary>
public sealed class HolisticRegionsCalculator : TimedCalculator
{
    private static readonly string[] OutputTags = ["FACE_RECTS", "LEFT_HAND_RECTS", "RIGHT_HAND_RECTS"];
    private static readonly string[] OptionalInputTags = ["PREVIOUS_FACE", "PREVIOUS_LEFT_HAND", "PREVIOUS_RIGHT_HAND"];
    private static readonly string[] OptionalOutputTags = ["LEFT_HAND_TRACKED_RECTS", "RIGHT_HAND_TRACKED_RECTS"];

    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.HasTag("IMAGE") || !cc.Inputs.HasTag("POSE") || !OutputTags.All(cc.Outputs.HasTag))
            return Status.InvalidArgument("HolisticRegionsCalculator needs the inputs \"IMAGE\" and \"POSE\" and the outputs \"FACE_RECTS\", \"LEFT_HAND_RECTS\" and \"RIGHT_HAND_RECTS\".");
        cc.Inputs["IMAGE"].Set<OrientedImage>();
        cc.Inputs["POSE"].Set<LandmarkRun>();
        foreach (var tag in OptionalInputTags.Where(cc.Inputs.HasTag)) cc.Inputs[tag].Set<RegionSet>();
        foreach (var tag in OutputTags.Concat(OptionalOutputTags).Where(cc.Outputs.HasTag)) cc.Outputs[tag].Set<RegionSet>();
        return Status.Ok;
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        var image = cc.Inputs["IMAGE"];
        var pose = cc.Inputs["POSE"];
        if (image.IsEmpty || pose.IsEmpty) return Status.Ok;
        var picture = image.Get<OrientedImage>();
        int w = picture.Width, h = picture.Height;
        var landmarks = pose.Get<LandmarkRun>().Output.Landmarks;
        var (face, _) = BodyRegions.Choose(Previous(cc, "PREVIOUS_FACE"), BodyRegions.Face(landmarks, w, h), w, h);
        Emit(cc, "FACE_RECTS", face);
        foreach (var (left, side) in new[] { (true, "LEFT"), (false, "RIGHT") })
        {
            var (hand, tracked) = BodyRegions.Choose(Previous(cc, $"PREVIOUS_{side}_HAND"), BodyRegions.Hand(landmarks, left, w, h), w, h);
            Emit(cc, tracked && cc.Outputs.HasTag($"{side}_HAND_TRACKED_RECTS") ? $"{side}_HAND_TRACKED_RECTS" : $"{side}_HAND_RECTS", hand);
        }
        return Status.Ok;
    }

    private static BodyRect? Previous(CalculatorContext cc, string tag) =>
        cc.Inputs.HasTag(tag) && !cc.Inputs[tag].IsEmpty && cc.Inputs[tag].Get<RegionSet>().Regions is [var r, ..] ? r : null;

    private static void Emit(CalculatorContext cc, string tag, BodyRect? region)
    {
        if (region is { } r) cc.Outputs[tag].AddPacket(new RegionSet([r]), cc.InputTimestamp);
    }
}

/// <summary>
/// Where the face and hand models look, from the pose's landmarks (normalised to the upright
/// picture): squares in pixels, turned so that the eyes lie level or the hand points straight up.
/// </summary>
public static class BodyRegions
{
    /// <summary>Pose landmarks below this visibility count as hidden.</summary>
    public const float MinVisibility = 0.5f;

    // The pose's face landmarks: 0 the nose, 1 to 6 the eyes, 7 and 8 the ears, 9 and 10 the mouth;
    // 2 and 5 the subject's left and right eye. The hands: wrists 15 and 16, pinkies 17 and 18,
    // index fingers 19 and 20 (left first).
    private const int FaceFirst = 0, FaceLast = 10, LeftEye = 2, RightEye = 5;
    private const int LeftWrist = 15, LeftPinky = 17, LeftIndex = 19;

    /// <summary>The face square is this many times the span of the pose's face landmarks.</summary>
    public const float FaceScale = 2.0f;

    /// <summary>The hand square is this many times the wrist's distance to its knuckles, centred that far beyond the wrist.</summary>
    public const float HandScale = 2.7f, HandShift = 0.7f;

    /// <summary>
    /// The region to look for a part in: where the part's own landmarks placed it in the previous
    /// frame (<paramref name="tracked"/>, true in the result) while its centre lies within half the
    /// side of the pose's region for it from that region's centre (or the pose has none); else the
    /// pose's region (null when there is none either).
    /// </summary>
    public static (BodyRect? Region, bool Tracked) Choose(BodyRect? tracked, BodyRect? fromPose, int width, int height)
    {
        if (tracked is not { } t) return (fromPose, false);
        if (fromPose is not { } p) return (t, true);
        float dx = (t.XCenter - p.XCenter) * width, dy = (t.YCenter - p.YCenter) * height;
        float reach = Math.Min(p.Width * width, p.Height * height) / 2;
        return dx * dx + dy * dy <= reach * reach ? (t, true) : (fromPose, false);
    }

    public static BodyRect? Face(IReadOnlyList<BodyLandmark> pose, int width, int height)
    {
        if (pose[0].Visibility < MinVisibility) return null;
        // Level the eyes: from the subject's right eye (on the picture's left) to the left one.
        var a = pose[RightEye];
        var b = pose[LeftEye];
        float rotation = FaceRegions.LevelRotation(a.X, a.Y, b.X, b.Y, width, height);
        var box = Geometry.TurnedBounds(pose.Skip(FaceFirst).Take(FaceLast - FaceFirst + 1), rotation, width, height);
        return HandRegions.Transform(box, width, height, FaceScale, 0);
    }

    public static BodyRect? Hand(IReadOnlyList<BodyLandmark> pose, bool left, int width, int height)
    {
        int offset = left ? 0 : 1;
        var wrist = pose[LeftWrist + offset];
        var pinky = pose[LeftPinky + offset];
        var index = pose[LeftIndex + offset];
        if (Math.Min(wrist.Visibility, Math.Min(pinky.Visibility, index.Visibility)) < MinVisibility) return null;
        float wx = wrist.X * width, wy = wrist.Y * height;
        float kx = (pinky.X + index.X) / 2 * width, ky = (pinky.Y + index.Y) / 2 * height;
        float dx = kx - wx, dy = ky - wy;
        float length = MathF.Sqrt(dx * dx + dy * dy);
        if (length <= 0) return null;
        // Turned so that the wrist-to-knuckles direction points straight up in the crop.
        float rotation = Geometry.NormalizeRadians(MathF.PI / 2 - MathF.Atan2(-dy, dx));
        float side = length * HandScale;
        float cx = wx + dx * HandShift, cy = wy + dy * HandShift;
        return new BodyRect(cx / width, cy / height, side / width, side / height, rotation);
    }
}

/// <summary>
/// "HandRecropCalculator": places each hand region of "RECTS" (on the upright picture "IMAGE") again
/// with the hand recrop model ("hand_recrop.bytes"), which finds in a crop of the rough region two
/// points: the hand's centre and a point on the wrist's side of it, whose distance is half the
/// hand's size. The new regions leave on "RECTS" in the same order, turned so the fingers point up.
/// A region on the optional input "TRACKED" (placed from the hand's landmarks in the previous
/// frame) needs no placing: it leaves on "RECTS" as it came, without a model run.
/// </summary>
public sealed class HandRecropCalculator : TimedCalculator
{
    private const int InputSize = 256;
    private ModelSession? _session;

    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.HasTag("IMAGE") || !cc.Inputs.HasTag("RECTS") || !cc.Outputs.HasTag("RECTS"))
            return Status.InvalidArgument("HandRecropCalculator needs the inputs \"IMAGE\" and \"RECTS\" and the output \"RECTS\".");
        cc.Inputs["IMAGE"].Set<OrientedImage>();
        cc.Inputs["RECTS"].Set<RegionSet>();
        if (cc.Inputs.HasTag("TRACKED")) cc.Inputs["TRACKED"].Set<RegionSet>();
        cc.Outputs["RECTS"].Set<RegionSet>();
        return Status.Ok;
    }

    public override Status Open(CalculatorContext cc)
    {
        try
        {
            var model = GraphNode.LoadPrepared(HandModels.Recrop, HandModels.Sha256);
            var input = model.Tensor(model.Inputs.Single());
            if (!input.Shape.SequenceEqual([1, InputSize, InputSize, 3]) || model.Outputs.Length != 1 || model.Tensor(model.Outputs[0]).ElementCount != 4)
                throw new ModelFormatException(model.FileName, "is not the hand recrop model (a 256-pixel input, two points out)");
            _session = new ModelSession(model, new ModelSessionOptions { Threads = ModelSessionOptions.DefaultThreads });
            return Status.Ok;
        }
        catch (Exception e)
        {
            return GraphNode.Failed(e, "The hand recrop model could not be loaded");
        }
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        if (cc.Inputs.HasTag("TRACKED") && !cc.Inputs["TRACKED"].IsEmpty)
        {
            cc.Outputs["RECTS"].AddPacket(cc.Inputs["TRACKED"].Get<RegionSet>(), cc.InputTimestamp);
            return Status.Ok;
        }
        var image = cc.Inputs["IMAGE"];
        var rects = cc.Inputs["RECTS"];
        if (image.IsEmpty || rects.IsEmpty) return Status.Ok;
        var picture = image.Get<OrientedImage>();
        long before = _session!.RunTicks;
        var regions = picture.Read(pixels => rects.Get<RegionSet>().Regions.Select(r => Recrop(pixels, picture.Orientation, r, picture.Width, picture.Height)).ToList());
        PoseGraphTimings.AddModelTicks(_session.RunTicks - before);
        cc.Outputs["RECTS"].AddPacket(new RegionSet(regions), cc.InputTimestamp);
        return Status.Ok;
    }

    private BodyRect Recrop(ImageBuffer pixels, ImageOrientation orientation, BodyRect rough, int width, int height)
    {
        var (w, h) = orientation.OutputSize(pixels.Width, pixels.Height);
        var map = Affine.OrientedToSource(orientation, pixels.Width, pixels.Height).After(Affine.CropToImage(rough, InputSize, InputSize, w, h));
        TensorSampler.Sample(pixels, map, _session!.Input(), InputSize, InputSize, 1f / 255f, 0f);
        _session.Run();
        var o = _session.Output(0);
        var (cx, cy, _) = LandmarkProjection.ToPicture(o[0], o[1], 0, rough, InputSize, InputSize);
        var (wx, wy, _) = LandmarkProjection.ToPicture(o[2], o[3], 0, rough, InputSize, InputSize);
        // The point as far on the fingers' side: the region turns so that it lies straight above the centre.
        return Geometry.RegionFromAlignmentPoints(new RelativePoint(cx, cy), new RelativePoint(2 * cx - wx, 2 * cy - wy), width, height, RecropScale);
    }

    /// <summary>The recropped square is this many times twice the centre-to-wrist-point distance.</summary>
    public const float RecropScale = 1.0f;

    public override Status Close(CalculatorContext cc)
    {
        _session?.Dispose();
        _session = null;
        return Status.Ok;
    }
}

/// <summary>
/// "HolisticFinishingCalculator": the last step of the holistic graph. Emits the face landmarks
/// of "FACES" when its flag on "FACE_FLAGS" holds ("FACE_LANDMARKS"), and the hand landmarks of
/// "LEFT_HANDS" and "RIGHT_HANDS" when theirs do ("LEFT_HAND_LANDMARKS", "RIGHT_HAND_LANDMARKS"),
/// each a <see cref="NormalizedLandmarkList"/> turned by the output orientation (the side packets
/// "OUTPUT_ROTATION", "OUTPUT_HORIZONTALLY_FLIPPED", "OUTPUT_VERTICALLY_FLIPPED") as the pose's
/// are. While the side packet "SMOOTH_LANDMARKS" is true (so when it is absent) each part is
/// smoothed over the frames it is kept in a row. Each kept part's region for the next frame, from
/// its landmarks as found, leaves on "TRACKED_FACE", "TRACKED_LEFT_HAND" or "TRACKED_RIGHT_HAND"
/// (<see cref="RegionSet"/>, one region). "DONE" passes every frame's timestamp once it is
/// finished, for a flow limiter.
/// </summary>
public sealed class HolisticFinishingCalculator : TimedCalculator
{
    private static readonly (string Runs, string Flags, string Output, string Tracked)[] Hands =
        [("LEFT_HANDS", "LEFT_FLAGS", "LEFT_HAND_LANDMARKS", "TRACKED_LEFT_HAND"), ("RIGHT_HANDS", "RIGHT_FLAGS", "RIGHT_HAND_LANDMARKS", "TRACKED_RIGHT_HAND")];

    private ImageOrientation _output;
    private bool _smooth;
    // The face's, then the left and the right hand's.
    private readonly LandmarkSmoother[] _smoothers = [.. Enumerable.Range(0, 3).Select(_ => new LandmarkSmoother(LandmarkSmoother.FaceAndHandLandmarks, scaleByObjectSize: true))];

    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.HasTag("IMAGE") || !cc.Outputs.HasTag("DONE"))
            return Status.InvalidArgument("HolisticFinishingCalculator needs the input \"IMAGE\" and the output \"DONE\".");
        cc.Inputs["IMAGE"].Set<OrientedImage>();
        if (cc.Inputs.HasTag("FACES")) cc.Inputs["FACES"].Set<FaceRuns>();
        foreach (var tag in new[] { "LEFT_HANDS", "RIGHT_HANDS" })
            if (cc.Inputs.HasTag(tag)) cc.Inputs[tag].Set<HandRuns>();
        foreach (var tag in new[] { "FACE_FLAGS", "LEFT_FLAGS", "RIGHT_FLAGS" })
            if (cc.Inputs.HasTag(tag)) cc.Inputs[tag].Set<bool[]>();
        foreach (var tag in new[] { "FACE_LANDMARKS", "LEFT_HAND_LANDMARKS", "RIGHT_HAND_LANDMARKS" })
            if (cc.Outputs.HasTag(tag)) cc.Outputs[tag].Set<NormalizedLandmarkList>();
        foreach (var tag in new[] { "TRACKED_FACE", "TRACKED_LEFT_HAND", "TRACKED_RIGHT_HAND" })
            if (cc.Outputs.HasTag(tag)) cc.Outputs[tag].Set<RegionSet>();
        cc.Outputs["DONE"].SetAny();
        GraphNode.OptionalSides<int>(cc, "OUTPUT_ROTATION");
        GraphNode.OptionalSides<bool>(cc, "OUTPUT_HORIZONTALLY_FLIPPED", "OUTPUT_VERTICALLY_FLIPPED", "SMOOTH_LANDMARKS");
        return Status.Ok;
    }

    public override Status Open(CalculatorContext cc)
    {
        int rotation = GraphNode.Side(cc, "OUTPUT_ROTATION", 0);
        if (((rotation % 90) + 90) % 90 != 0)
            return Status.InvalidArgument($"The output rotation must be a multiple of 90 degrees, not {rotation}.");
        _output = new ImageOrientation(rotation, GraphNode.Side(cc, "OUTPUT_HORIZONTALLY_FLIPPED", false), GraphNode.Side(cc, "OUTPUT_VERTICALLY_FLIPPED", false));
        _smooth = GraphNode.Side(cc, "SMOOTH_LANDMARKS", true);
        return Status.Ok;
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        var image = cc.Inputs["IMAGE"];
        if (image.IsEmpty) return Status.Ok;
        var picture = image.Get<OrientedImage>();
        // The flow limiter hears first, so a caller that waits for the face or a hand before it
        // sends the next frame never finds the graph still busy with this one.
        cc.Outputs["DONE"].AddPacket(true, cc.InputTimestamp);
        int w = picture.Width, h = picture.Height;
        var face = Kept(cc, "FACES", "FACE_FLAGS") && cc.Inputs["FACES"].Get<FaceRuns>().Faces is [var f, ..] ? f.Output.Landmarks : null;
        if (face is not null) Track(cc, "TRACKED_FACE", FaceRegions.FromLandmarks(face, w, h));
        Emit(cc, "FACE_LANDMARKS", face, _smoothers[0], picture);
        for (int i = 0; i < Hands.Length; i++)
        {
            var (runs, flags, output, tracked) = Hands[i];
            var hand = Kept(cc, runs, flags) && cc.Inputs[runs].Get<HandRuns>().Hands is [var found, ..] ? found.Output.Landmarks : null;
            if (hand is not null) Track(cc, tracked, HandRegions.FromLandmarks(hand, w, h));
            Emit(cc, output, hand, _smoothers[1 + i], picture);
        }
        return Status.Ok;
    }

    private static void Track(CalculatorContext cc, string tag, BodyRect next)
    {
        if (cc.Outputs.HasTag(tag)) cc.Outputs[tag].AddPacket(new RegionSet([next]), cc.InputTimestamp);
    }

    /// <summary>Whether the part's first run is there and its flag holds.</summary>
    private static bool Kept(CalculatorContext cc, string runs, string flags) =>
        cc.Inputs.HasTag(runs) && !cc.Inputs[runs].IsEmpty && cc.Inputs.HasTag(flags) && !cc.Inputs[flags].IsEmpty
        && cc.Inputs[flags].Get<bool[]>() is [true, ..];

    /// <summary>Emits a kept part's landmarks (smoothed in the upright picture, then turned); a part that is not kept starts its smoothing afresh.</summary>
    private void Emit(CalculatorContext cc, string tag, BodyLandmark[]? landmarks, LandmarkSmoother smoother, OrientedImage picture)
    {
        if (landmarks is null)
        {
            smoother.Reset();
            return;
        }
        if (!cc.Outputs.HasTag(tag)) return;
        if (_smooth)
        {
            landmarks = (BodyLandmark[])landmarks.Clone();
            smoother.Apply(landmarks, cc.InputTimestamp.Value, picture.Width, picture.Height);
        }
        var turned = landmarks.Select(l => _output.IsIdentity ? l : _output.Apply(l)).ToList();
        cc.Outputs[tag].AddPacket(ResultMessages.ToLandmarkList(turned), cc.InputTimestamp);
    }
}
