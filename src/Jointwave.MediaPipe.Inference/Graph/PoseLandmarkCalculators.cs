using Jointwave.MediaPipe.Inference.Pose;
using Jointwave.MediaPipe.Inference.Vision;
using PoseRect = Jointwave.MediaPipe.Inference.Vision.NormalizedRect;

namespace Jointwave.MediaPipe.Inference.Graph;

/// <summary>
/// "PoseRoiSelectionCalculator": the region to look at in this frame on "ROI": the one tracked
/// from the previous frame ("PREVIOUS") when there is one, else the one found by the detector
/// ("DETECTED").
/// </summary>
public sealed class PoseRoiSelectionCalculator : TimedCalculator
{
    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.HasTag("PREVIOUS") || !cc.Inputs.HasTag("DETECTED") || !cc.Outputs.HasTag("ROI"))
            return Status.InvalidArgument("PoseRoiSelectionCalculator needs the inputs \"PREVIOUS\" and \"DETECTED\" and the output \"ROI\".");
        cc.Inputs["PREVIOUS"].Set<PoseRect>();
        cc.Inputs["DETECTED"].Set<PoseRect>();
        cc.Outputs["ROI"].Set<PoseRect>();
        return Status.Ok;
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        var previous = cc.Inputs["PREVIOUS"];
        var chosen = !previous.IsEmpty ? previous : cc.Inputs["DETECTED"];
        if (!chosen.IsEmpty) cc.Outputs["ROI"].AddPacket(chosen.Get<PoseRect>(), cc.InputTimestamp);
        return Status.Ok;
    }
}

/// <summary>
/// "PoseLandmarkInferenceCalculator": crops the rotated region "ROI" of "IMAGE" and runs the
/// landmark model that the side packet "MODEL_COMPLEXITY" chooses (0: "pose_landmark_lite.bytes",
/// 1: "pose_landmark_full.bytes", prepared through the resource manager). Emits the landmarks
/// projected back onto the picture on "LANDMARKS" (a <see cref="LandmarkRun"/>) and the pose flag,
/// the probability that a body is in the crop, on "FLAG" (float). The side packet
/// "ENABLE_SEGMENTATION" adds the crop's segmentation to the output.
/// </summary>
public sealed class PoseLandmarkInferenceCalculator : TimedCalculator
{
    private PoseLandmarker? _landmarker;

    /// <summary>
    /// Threads for the heavy model. It is about three times the full model's work and sets the pace of the
    /// holistic graph (the only one that offers it), whose face and hands run beside it on threads of their own;
    /// beyond six threads it gains nothing here.
    /// </summary>
    private static int HeavyThreads => Math.Clamp(Environment.ProcessorCount / 2, 1, 6);

    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.HasTag("IMAGE") || !cc.Inputs.HasTag("ROI") || !cc.Outputs.HasTag("LANDMARKS") || !cc.Outputs.HasTag("FLAG"))
            return Status.InvalidArgument("PoseLandmarkInferenceCalculator needs the inputs \"IMAGE\" and \"ROI\" and the outputs \"LANDMARKS\" and \"FLAG\".");
        cc.Inputs["IMAGE"].Set<OrientedImage>();
        cc.Inputs["ROI"].Set<PoseRect>();
        cc.Outputs["LANDMARKS"].Set<LandmarkRun>();
        cc.Outputs["FLAG"].Set<float>();
        GraphNode.OptionalSides<int>(cc, "MODEL_COMPLEXITY", "MODEL_COMPLEXITY_WITH_HEAVY");
        GraphNode.OptionalSides<bool>(cc, "ENABLE_SEGMENTATION");
        GraphNode.OptionalSides<int>(cc, "INFERENCE_THREADS");
        return Status.Ok;
    }

    public override Status Open(CalculatorContext cc)
    {
        if (GraphNode.InferenceThreads(cc) is not { } threads)
            return Status.InvalidArgument("The inference thread count must be at least 1.");
        // A graph that offers the heavy model gives its complexity (0 to 2) on "MODEL_COMPLEXITY_WITH_HEAVY" instead.
        bool offersHeavy = cc.InputSidePackets.HasTag("MODEL_COMPLEXITY_WITH_HEAVY") && !cc.InputSidePackets["MODEL_COMPLEXITY_WITH_HEAVY"].IsEmpty;
        int complexity = offersHeavy ? GraphNode.Side(cc, "MODEL_COMPLEXITY_WITH_HEAVY", 0)
            : GraphNode.Side(cc, "MODEL_COMPLEXITY", PoseModels.DefaultModelComplexity);
        bool heavy = offersHeavy && complexity == 2;
        if (complexity is not (0 or 1) && !heavy)
            return Status.InvalidArgument($"Invalid model complexity: {complexity}");
        try
        {
            var model = GraphNode.LoadPrepared(heavy ? PoseModels.LandmarkHeavy : PoseModels.LandmarkModel(complexity), PoseModels.Sha256);
            _landmarker = PoseLandmarker.Create(model, GraphNode.Side(cc, "ENABLE_SEGMENTATION", false), heavy ? HeavyThreads : threads);
            return Status.Ok;
        }
        catch (Exception e)
        {
            return GraphNode.Failed(e, "The pose landmark model could not be loaded");
        }
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        var image = cc.Inputs["IMAGE"];
        var roi = cc.Inputs["ROI"];
        if (image.IsEmpty || roi.IsEmpty) return Status.Ok;
        var picture = image.Get<OrientedImage>();
        var region = roi.Get<PoseRect>();
        long before = _landmarker!.ModelTicks;
        var output = picture.Read(pixels => _landmarker.Run(pixels, picture.Orientation, region));
        PoseGraphTimings.AddModelTicks(_landmarker.ModelTicks - before);
        cc.Outputs["LANDMARKS"].AddPacket(new LandmarkRun(region, output), cc.InputTimestamp);
        cc.Outputs["FLAG"].AddPacket(output.PoseFlag, cc.InputTimestamp);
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
/// "PoseLandmarksToRoiCalculator": keeps the landmarks of "LANDMARKS" only where "FLAG" is true
/// (emitted again on "LANDMARKS") and places the next frame's region from them on "ROI": the two
/// auxiliary landmarks (the middle of the hips and the body's size and direction), always smoothed
/// over time, give the centre, size and rotation (<see cref="TrackedRegionPlacer"/>). "IMAGE"
/// gives the picture's size. A frame without landmarks forgets the smoothing history.
/// </summary>
public sealed class PoseLandmarksToRoiCalculator : TimedCalculator
{
    private readonly TrackedRegionPlacer _placer = new();

    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.HasTag("IMAGE") || !cc.Inputs.HasTag("LANDMARKS") || !cc.Inputs.HasTag("FLAG") || !cc.Outputs.HasTag("ROI") || !cc.Outputs.HasTag("LANDMARKS"))
            return Status.InvalidArgument("PoseLandmarksToRoiCalculator needs the inputs \"IMAGE\", \"LANDMARKS\" and \"FLAG\" and the outputs \"LANDMARKS\" and \"ROI\".");
        cc.Inputs["IMAGE"].Set<OrientedImage>();
        cc.Inputs["LANDMARKS"].Set<LandmarkRun>();
        cc.Inputs["FLAG"].Set<bool>();
        cc.Outputs["LANDMARKS"].Set<LandmarkRun>();
        cc.Outputs["ROI"].Set<PoseRect>();
        return Status.Ok;
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        var image = cc.Inputs["IMAGE"];
        var landmarks = cc.Inputs["LANDMARKS"];
        var flag = cc.Inputs["FLAG"];
        if (image.IsEmpty || landmarks.IsEmpty || flag.IsEmpty || !flag.Get<bool>())
        {
            _placer.Reset();
            return Status.Ok;
        }
        var picture = image.Get<OrientedImage>();
        var run = landmarks.Get<LandmarkRun>();
        var next = _placer.Next(run.Output.Landmarks, cc.InputTimestamp.Value, picture.Width, picture.Height);
        cc.Outputs["LANDMARKS"].AddPacket(run, cc.InputTimestamp);
        cc.Outputs["ROI"].AddPacket(next, cc.InputTimestamp);
        return Status.Ok;
    }
}
