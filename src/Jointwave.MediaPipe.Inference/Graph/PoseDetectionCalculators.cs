using Jointwave.MediaPipe.Inference.Pose;

namespace Jointwave.MediaPipe.Inference.Graph;

/// <summary>
/// "TensorsToDetectionsCalculator": decodes the detector's raw outputs ("TENSORS") into people
/// ("DETECTIONS", in the letterboxed square, unmerged) by the node's
/// <see cref="TensorsToDetectionsCalculatorOptions"/>: anchor-relative boxes and keypoints divided
/// by the scales, scores clipped and passed through a sigmoid when asked, and every prediction
/// scoring below <c>min_score_thresh</c> dropped. A picture without any person emits nothing.
/// </summary>
public sealed class TensorsToDetectionsCalculator : TimedCalculator
{
    private TensorsToDetectionsCalculatorOptions _options = new();
    private RelativePoint[] _anchors = [];

    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.HasTag("TENSORS") || !cc.Outputs.HasTag("DETECTIONS"))
            return Status.InvalidArgument("TensorsToDetectionsCalculator needs the input \"TENSORS\" and the output \"DETECTIONS\".");
        cc.Inputs["TENSORS"].Set<DetectorTensors>();
        cc.Outputs["DETECTIONS"].Set<PoseDetections>();
        return Check(cc.Options<TensorsToDetectionsCalculatorOptions>());
    }

    private static Status Check(TensorsToDetectionsCalculatorOptions o)
    {
        if (o.NumBoxes <= 0 || o.NumCoords <= 0)
            return Status.InvalidArgument("TensorsToDetectionsCalculator needs num_boxes and num_coords.");
        if (o.XScale <= 0 || o.YScale <= 0 || o.WScale <= 0 || o.HScale <= 0)
            return Status.InvalidArgument("TensorsToDetectionsCalculator needs positive x_scale, y_scale, w_scale and h_scale.");
        if (o.NumKeypoints != PoseDetector.KeypointCount)
            return Status.InvalidArgument($"The pose detector gives {PoseDetector.KeypointCount} keypoints, not {o.NumKeypoints}.");
        if (!o.ReverseOutputOrder)
            return Status.InvalidArgument("The pose detector stores boxes as x, y, w, h: set reverse_output_order.");
        if (o.BoxCoordOffset < 0 || o.BoxCoordOffset + 4 > o.NumCoords || o.KeypointCoordOffset < 0 || o.NumValuesPerKeypoint < 2
            || o.KeypointCoordOffset + (o.NumKeypoints - 1) * o.NumValuesPerKeypoint + 2 > o.NumCoords)
            return Status.InvalidArgument("The box and keypoint offsets of TensorsToDetectionsCalculator do not fit in num_coords.");
        if (o.MinScoreThresh is < 0 or > 1 || float.IsNaN(o.MinScoreThresh))
            return Status.InvalidArgument($"min_score_thresh must be between 0 and 1, not {o.MinScoreThresh}.");
        return Status.Ok;
    }

    public override Status Open(CalculatorContext cc)
    {
        _options = cc.Options<TensorsToDetectionsCalculatorOptions>();
        var status = Check(_options);
        if (!status.IsOk) return status;
        _anchors = SsdAnchors.Generate(PoseDetector.InputSize, SsdAnchors.PoseDetectorStrides);
        if (_anchors.Length != _options.NumBoxes)
            return Status.InvalidArgument($"The pose detector has {_anchors.Length} anchors; num_boxes says {_options.NumBoxes}.");
        return Status.Ok;
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        var input = cc.Inputs["TENSORS"];
        if (input.IsEmpty) return Status.Ok;
        var tensors = input.Get<DetectorTensors>();
        var found = PoseDetector.Decode(tensors.Boxes, tensors.Scores, _anchors, _options);
        if (found.Count > 0)
            cc.Outputs["DETECTIONS"].AddPacket(new PoseDetections(found, tensors.Width, tensors.Height, InLetterbox: true), cc.InputTimestamp);
        return Status.Ok;
    }
}

/// <summary>A calculator that turns the people on its "DETECTIONS" input into those on its "DETECTIONS" output.</summary>
public abstract class DetectionsStepCalculator : TimedCalculator
{
    public sealed override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.HasTag("DETECTIONS") || !cc.Outputs.HasTag("DETECTIONS"))
            return Status.InvalidArgument($"{GetType().Name} needs the input and output \"DETECTIONS\".");
        cc.Inputs["DETECTIONS"].Set<PoseDetections>();
        cc.Outputs["DETECTIONS"].Set<PoseDetections>();
        return Status.Ok;
    }

    protected sealed override Status ProcessCore(CalculatorContext cc)
    {
        var input = cc.Inputs["DETECTIONS"];
        if (input.IsEmpty) return Status.Ok;
        var result = Step(input.Get<PoseDetections>());
        if (result.Detections.Count > 0)
            cc.Outputs["DETECTIONS"].AddPacket(result, cc.InputTimestamp);
        return Status.Ok;
    }

    /// <summary>The step itself; a result without people emits nothing.</summary>
    protected abstract PoseDetections Step(PoseDetections input);
}

/// <summary>
/// "NonMaxSuppressionCalculator": merges overlapping people on "DETECTIONS" by weighted
/// non-maximum suppression (overlap above <see cref="PoseDetector.SuppressionThreshold"/>), best first.
/// </summary>
public sealed class NonMaxSuppressionCalculator : DetectionsStepCalculator
{
    protected override PoseDetections Step(PoseDetections input) =>
        input with { Detections = PoseDetector.WeightedNonMaxSuppression(input.Detections.ToList(), PoseDetector.SuppressionThreshold) };
}

/// <summary>
/// "DetectionLetterboxRemovalCalculator": moves the people on "DETECTIONS" from the detector's
/// letterboxed square to coordinates of the picture.
/// </summary>
public sealed class DetectionLetterboxRemovalCalculator : DetectionsStepCalculator
{
    protected override PoseDetections Step(PoseDetections input) => !input.InLetterbox ? input : input with
    {
        Detections = input.Detections.Select(d => PoseDetector.FromLetterbox(d, input.Width, input.Height)).ToList(),
        InLetterbox = false,
    };
}

/// <summary>
/// "PoseDetectionToRoiCalculator": the best person on "DETECTIONS" (picture coordinates) on
/// "DETECTION", and the region the landmark model should look at on "ROI": centred on the hips
/// (keypoint 0), turned so that keypoint 1 is straight above, its side twice their distance,
/// enlarged by 1.25.
/// </summary>
public sealed class PoseDetectionToRoiCalculator : TimedCalculator
{
    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.HasTag("DETECTIONS") || !cc.Outputs.HasTag("ROI"))
            return Status.InvalidArgument("PoseDetectionToRoiCalculator needs the input \"DETECTIONS\" and the output \"ROI\".");
        cc.Inputs["DETECTIONS"].Set<PoseDetections>();
        cc.Outputs["ROI"].Set<Pose.NormalizedRect>();
        if (cc.Outputs.HasTag("DETECTION")) cc.Outputs["DETECTION"].Set<PoseDetection>();
        return Status.Ok;
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        var input = cc.Inputs["DETECTIONS"];
        if (input.IsEmpty) return Status.Ok;
        var all = input.Get<PoseDetections>();
        if (all.InLetterbox)
            return Status.InvalidArgument("PoseDetectionToRoiCalculator needs detections in picture coordinates; remove the letterbox first.");
        if (all.Detections.Count == 0) return Status.Ok;
        var best = all.Detections[0];
        if (cc.Outputs.HasTag("DETECTION")) cc.Outputs["DETECTION"].AddPacket(best, cc.InputTimestamp);
        cc.Outputs["ROI"].AddPacket(Geometry.RegionFromAlignmentPoints(best.Keypoints[0], best.Keypoints[1], all.Width, all.Height), cc.InputTimestamp);
        return Status.Ok;
    }
}
