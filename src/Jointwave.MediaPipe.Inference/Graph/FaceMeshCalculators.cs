using Jointwave.MediaPipe.Inference.Faces;
using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.MediaPipe.Inference.Graph;

using FaceRect = Jointwave.MediaPipe.Inference.Vision.NormalizedRect;

/// <summary>
/// Registers the calculators of the face mesh graph with the graph runtime (the face detection
/// ones included). Call <see cref="Register"/> before validating such a graph; calling it again
/// does nothing.
/// </summary>
/// <remarks>
/// The face mesh graph detects faces only while fewer than "NUM_FACES" are tracked; each kept
/// face's landmarks place its region in the next frame, which comes back through a
/// "PreviousLoopbackCalculator". "face_detection_short_range.bytes" and the landmark model the
/// side packet "WITH_ATTENTION" chooses must have been prepared through a
/// <see cref="ResourceManager"/> before the graph starts.
/// </remarks>
public static class FaceMeshCalculators
{
    private static readonly Lazy<bool> Registered = new(() =>
    {
        SampleCalculators.Register();
        CalculatorRegistry.Register<FaceRegionsFromDetectionsCalculator>();
        CalculatorRegistry.Register<HandRegionAssociationCalculator>();
        CalculatorRegistry.Register<FaceLandmarkInferenceCalculator>();
        CalculatorRegistry.Register<ThresholdingCalculator>();
        CalculatorRegistry.Register<FaceMeshFinishingCalculator>();
        return true;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    public static void Register() => _ = Registered.Value;
}

/// <summary>The faces one landmark run looked at, in the order of its regions.</summary>
public sealed record FaceRuns(IReadOnlyList<FaceRun> Faces, int Tracked);

/// <summary>The region the face landmark model looked at and what it found there.</summary>
public sealed record FaceRun(FaceRect Region, FaceLandmarkOutput Output);

/// <summary>"FaceRegionsFromDetectionsCalculator": the face region of every face on "DETECTIONS" (picture coordinates, best first) on "RECTS".</summary>
public sealed class FaceRegionsFromDetectionsCalculator : RegionsFromDetectionsCalculator
{
    protected override Vision.NormalizedRect Region(DetectedObject detection, int width, int height) =>
        FaceRegions.FromDetection(detection, width, height);
}

/// <summary>
/// "FaceLandmarkInferenceCalculator": crops every region of "RECTS" from "IMAGE" and runs the face
/// landmark model the side packet "WITH_ATTENTION" chooses, or else the node's
/// <see cref="FaceLandmarkInferenceCalculatorOptions"/> (true, the default:
/// "face_landmark_with_attention.bytes"; false: "face_landmark.bytes"; the options may also give
/// the model's threads). Emits each region's
/// landmarks on "FACES" (<see cref="FaceRuns"/>) and the probability that each region holds a face
/// on "FLAGS" (float[], same order).
/// </summary>
public sealed class FaceLandmarkInferenceCalculator : TimedCalculator
{
    private FaceLandmarker? _landmarker;

    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.HasTag("IMAGE") || !cc.Inputs.HasTag("RECTS") || !cc.Outputs.HasTag("FACES") || !cc.Outputs.HasTag("FLAGS"))
            return Status.InvalidArgument("FaceLandmarkInferenceCalculator needs the inputs \"IMAGE\" and \"RECTS\" and the outputs \"FACES\" and \"FLAGS\".");
        cc.Inputs["IMAGE"].Set<OrientedImage>();
        cc.Inputs["RECTS"].Set<RegionSet>();
        cc.Outputs["FACES"].Set<FaceRuns>();
        cc.Outputs["FLAGS"].Set<float[]>();
        GraphNode.OptionalSides<bool>(cc, "WITH_ATTENTION");
        return Status.Ok;
    }

    public override Status Open(CalculatorContext cc)
    {
        var options = cc.Options<FaceLandmarkInferenceCalculatorOptions>();
        var file = FaceLandmarkModels.Model(GraphNode.Side(cc, "WITH_ATTENTION", options.WithAttention));
        try
        {
            _landmarker = FaceLandmarker.Create(GraphNode.LoadPrepared(file, FaceLandmarkModels.Sha256), options.Threads > 0 ? options.Threads : ModelSessionOptions.DefaultThreads);
            return Status.Ok;
        }
        catch (Exception e)
        {
            return GraphNode.Failed(e, "The face landmark model could not be loaded");
        }
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        var image = cc.Inputs["IMAGE"];
        var rects = cc.Inputs["RECTS"];
        if (image.IsEmpty || rects.IsEmpty) return Status.Ok;
        var picture = image.Get<OrientedImage>();
        var set = rects.Get<RegionSet>();
        long before = _landmarker!.ModelTicks;
        var runs = picture.Read(pixels => set.Regions.Select(r => new FaceRun(r, _landmarker.Run(pixels, picture.Orientation, r))).ToList());
        PoseGraphTimings.AddModelTicks(_landmarker.ModelTicks - before);
        cc.Outputs["FACES"].AddPacket(new FaceRuns(runs, set.Tracked), cc.InputTimestamp);
        cc.Outputs["FLAGS"].AddPacket(runs.Select(r => r.Output.FaceFlag).ToArray(), cc.InputTimestamp);
        return Status.Ok;
    }

    public override Status Close(CalculatorContext cc)
    {
        _landmarker?.Dispose();
        _landmarker = null;
        return Status.Ok;
    }
}

/// <summary>
/// "FaceMeshFinishingCalculator": the last step of the face mesh graph. Keeps the faces of "FACES"
/// whose flag on "FLAGS" (bool[], from a thresholding node) is true, places each kept face's next
/// region from its landmarks, and emits the frame's results as lists of result messages, one
/// entry per face: "FACE_DETECTIONS" (<see cref="Detection"/>, from "DETECTIONS" in frames where
/// the detector ran), "FACE_RECTS_FROM_DETECTIONS" (<see cref="NormalizedRect"/>, from
/// "DETECTION_RECTS"), "MULTI_FACE_LANDMARKS" (<see cref="NormalizedLandmarkList"/>, 468 or 478
/// each) and "FACE_RECTS_FROM_LANDMARKS". A list with no entry is not emitted. A graph that
/// follows one face takes the first kept face alone from "FACE_LANDMARKS"
/// (<see cref="NormalizedLandmarkList"/>) and "FACE_RECT" (<see cref="NormalizedRect"/>, from its
/// landmarks), emitted only when a face was kept. The landmarks of "MULTI_FACE_LANDMARKS" are
/// smoothed over time per tracked face unless the side packet "SMOOTH_LANDMARKS" is false; those of
/// "FACE_LANDMARKS" are given as found, for a graph that crops from them again. "TRACKED" carries
/// the next frame's regions (possibly none) at every frame, for the loopback and the flow limiter.
/// </summary>
public sealed class FaceMeshFinishingCalculator : TimedCalculator
{
    private readonly TrackedLandmarkSmoothers _smoothers = new(LandmarkSmoother.FaceAndHandLandmarks);
    private bool _smooth;

    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.HasTag("IMAGE") || !cc.Outputs.HasTag("TRACKED"))
            return Status.InvalidArgument("FaceMeshFinishingCalculator needs the input \"IMAGE\" and the output \"TRACKED\".");
        cc.Inputs["IMAGE"].Set<OrientedImage>();
        if (cc.Inputs.HasTag("DETECTIONS")) cc.Inputs["DETECTIONS"].Set<DetectedObjects>();
        if (cc.Inputs.HasTag("DETECTION_RECTS")) cc.Inputs["DETECTION_RECTS"].Set<RegionSet>();
        if (cc.Inputs.HasTag("FACES")) cc.Inputs["FACES"].Set<FaceRuns>();
        if (cc.Inputs.HasTag("FLAGS")) cc.Inputs["FLAGS"].Set<bool[]>();
        cc.Outputs["TRACKED"].Set<RegionSet>();
        if (cc.Outputs.HasTag("FACE_DETECTIONS")) cc.Outputs["FACE_DETECTIONS"].Set<List<Detection>>();
        if (cc.Outputs.HasTag("FACE_RECTS_FROM_DETECTIONS")) cc.Outputs["FACE_RECTS_FROM_DETECTIONS"].Set<List<NormalizedRect>>();
        if (cc.Outputs.HasTag("MULTI_FACE_LANDMARKS")) cc.Outputs["MULTI_FACE_LANDMARKS"].Set<List<NormalizedLandmarkList>>();
        if (cc.Outputs.HasTag("FACE_RECTS_FROM_LANDMARKS")) cc.Outputs["FACE_RECTS_FROM_LANDMARKS"].Set<List<NormalizedRect>>();
        if (cc.Outputs.HasTag("FACE_LANDMARKS")) cc.Outputs["FACE_LANDMARKS"].Set<NormalizedLandmarkList>();
        if (cc.Outputs.HasTag("FACE_RECT")) cc.Outputs["FACE_RECT"].Set<NormalizedRect>();
        GraphNode.OptionalSides<bool>(cc, "SMOOTH_LANDMARKS");
        return Status.Ok;
    }

    public override Status Open(CalculatorContext cc)
    {
        _smooth = GraphNode.Side(cc, "SMOOTH_LANDMARKS", true);
        return Status.Ok;
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        var image = cc.Inputs["IMAGE"];
        if (image.IsEmpty) return Status.Ok;
        var picture = image.Get<OrientedImage>();

        if (Optional<DetectedObjects>(cc, "DETECTIONS") is { Detections.Count: > 0 } faces)
            Emit(cc, "FACE_DETECTIONS", faces.Detections.Select(d => ResultMessages.ToDetection(d)).ToList());
        if (Optional<RegionSet>(cc, "DETECTION_RECTS") is { Regions.Count: > 0 } detected)
            Emit(cc, "FACE_RECTS_FROM_DETECTIONS", detected.Regions.Select(ResultMessages.ToRect).ToList());

        var runs = Optional<FaceRuns>(cc, "FACES");
        var flags = Optional<bool[]>(cc, "FLAGS");
        var kept = new List<int>();
        if (runs is not null && flags is not null)
            for (int i = 0; i < runs.Faces.Count && i < flags.Length; i++)
                if (flags[i]) kept.Add(i);
        bool smooth = _smooth && cc.Outputs.HasTag("MULTI_FACE_LANDMARKS");
        var smoothers = _smoothers.Keep(smooth ? kept : [], runs?.Tracked ?? 0);
        var landmarks = new List<NormalizedLandmarkList>();
        var next = new List<FaceRect>();
        for (int slot = 0; slot < kept.Count; slot++)
        {
            // The next region follows the face as found; only the listed results are smoothed.
            var found = runs!.Faces[kept[slot]].Output.Landmarks;
            next.Add(FaceRegions.FromLandmarks(found, picture.Width, picture.Height));
            if (slot == 0 && cc.Outputs.HasTag("FACE_LANDMARKS"))
                cc.Outputs["FACE_LANDMARKS"].AddPacket(ResultMessages.ToLandmarkList(found), cc.InputTimestamp);
            if (smooth)
            {
                found = (Vision.NormalizedLandmark[])found.Clone();
                smoothers[slot].Apply(found, cc.InputTimestamp.Value, picture.Width, picture.Height);
            }
            landmarks.Add(ResultMessages.ToLandmarkList(found));
        }
        Emit(cc, "MULTI_FACE_LANDMARKS", landmarks);
        Emit(cc, "FACE_RECTS_FROM_LANDMARKS", next.Select(ResultMessages.ToRect).ToList());
        if (next.Count > 0 && cc.Outputs.HasTag("FACE_RECT")) cc.Outputs["FACE_RECT"].AddPacket(ResultMessages.ToRect(next[0]), cc.InputTimestamp);
        cc.Outputs["TRACKED"].AddPacket(new RegionSet(next), cc.InputTimestamp);
        return Status.Ok;
    }

    private static void Emit<T>(CalculatorContext cc, string tag, List<T> values)
    {
        if (values.Count > 0 && cc.Outputs.HasTag(tag)) cc.Outputs[tag].AddPacket(values, cc.InputTimestamp);
    }

    private static T? Optional<T>(CalculatorContext cc, string tag) where T : class =>
        cc.Inputs.HasTag(tag) && !cc.Inputs[tag].IsEmpty ? cc.Inputs[tag].Get<T>() : null;
}
