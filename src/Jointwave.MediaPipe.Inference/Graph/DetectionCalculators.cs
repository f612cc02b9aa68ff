using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.MediaPipe.Inference.Graph;

/// <summary>
/// "TensorsToDetectionsCalculator": decodes a detector's raw outputs ("TENSORS", with the anchors
/// of the model that made them) into objects ("DETECTIONS", in the letterboxed square, unmerged)
/// by the node's <see cref="TensorsToDetectionsCalculatorOptions"/>: anchor-relative boxes and
/// keypoints divided by the scales, scores clipped and passed through a sigmoid when asked, and
/// every prediction scoring below <c>min_score_thresh</c> dropped. A picture without any object
/// emits nothing.
/// </summary>
public sealed class TensorsToDetectionsCalculator : TimedCalculator
{
    private TensorsToDetectionsCalculatorOptions _options = new();

    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.HasTag("TENSORS") || !cc.Outputs.HasTag("DETECTIONS"))
            return Status.InvalidArgument("TensorsToDetectionsCalculator needs the input \"TENSORS\" and the output \"DETECTIONS\".");
        cc.Inputs["TENSORS"].Set<DetectorTensors>();
        cc.Outputs["DETECTIONS"].Set<DetectedObjects>();
        return Check(cc.Options<TensorsToDetectionsCalculatorOptions>());
    }

    private static Status Check(TensorsToDetectionsCalculatorOptions o)
    {
        if (o.NumBoxes <= 0 || o.NumCoords <= 0)
            return Status.InvalidArgument("TensorsToDetectionsCalculator needs num_boxes and num_coords.");
        if (o.XScale <= 0 || o.YScale <= 0 || o.WScale <= 0 || o.HScale <= 0)
            return Status.InvalidArgument("TensorsToDetectionsCalculator needs positive x_scale, y_scale, w_scale and h_scale.");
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
        return Check(_options);
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        var input = cc.Inputs["TENSORS"];
        if (input.IsEmpty) return Status.Ok;
        var tensors = input.Get<DetectorTensors>();
        if (tensors.Anchors.Count != _options.NumBoxes)
            return Status.InvalidArgument($"The detector has {tensors.Anchors.Count} anchors; num_boxes says {_options.NumBoxes}.");
        var found = DetectionDecoder.Decode(tensors.Boxes, tensors.Scores, tensors.Anchors, _options, tensors.AnchorSizes);
        if (found.Count > 0)
            cc.Outputs["DETECTIONS"].AddPacket(new DetectedObjects(found, tensors.Width, tensors.Height, InLetterbox: tensors.Letterboxed), cc.InputTimestamp);
        return Status.Ok;
    }
}

/// <summary>A calculator that turns the objects on its "DETECTIONS" input into those on its "DETECTIONS" output.</summary>
public abstract class DetectionsStepCalculator : TimedCalculator
{
    public sealed override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.HasTag("DETECTIONS") || !cc.Outputs.HasTag("DETECTIONS"))
            return Status.InvalidArgument($"{GetType().Name} needs the input and output \"DETECTIONS\".");
        cc.Inputs["DETECTIONS"].Set<DetectedObjects>();
        cc.Outputs["DETECTIONS"].Set<DetectedObjects>();
        return Status.Ok;
    }

    protected sealed override Status ProcessCore(CalculatorContext cc)
    {
        var input = cc.Inputs["DETECTIONS"];
        if (input.IsEmpty) return Status.Ok;
        var result = Step(input.Get<DetectedObjects>());
        if (result.Detections.Count > 0)
            cc.Outputs["DETECTIONS"].AddPacket(result, cc.InputTimestamp);
        return Status.Ok;
    }

    /// <summary>The step itself; a result without objects emits nothing.</summary>
    protected abstract DetectedObjects Step(DetectedObjects input);
}

/// <summary>
/// "NonMaxSuppressionCalculator": merges overlapping objects on "DETECTIONS", best first. Without
/// options it takes the score-weighted mean of each group overlapping by more than
/// <see cref="DetectionDecoder.SuppressionThreshold"/>; its <see cref="NonMaxSuppressionCalculatorOptions"/>
/// may set the overlap, a greatest count and plain suppression (the best of a group kept as it is).
/// </summary>
public sealed class NonMaxSuppressionCalculator : DetectionsStepCalculator
{
    private NonMaxSuppressionCalculatorOptions _options = new() { MinSuppressionThreshold = DetectionDecoder.SuppressionThreshold, Algorithm = NonMaxSuppressionCalculatorOptions.Types.Algorithm.Weighted };

    public override Status Open(CalculatorContext cc)
    {
        if (NodeOptions.Has<NonMaxSuppressionCalculatorOptions>(cc.Node))
            _options = cc.Options<NonMaxSuppressionCalculatorOptions>();
        return _options.MinSuppressionThreshold is >= 0 and <= 1
            ? Status.Ok
            : Status.InvalidArgument($"min_suppression_threshold must be between 0 and 1, not {_options.MinSuppressionThreshold}.");
    }

    protected override DetectedObjects Step(DetectedObjects input) => input with
    {
        Detections = _options.Algorithm == NonMaxSuppressionCalculatorOptions.Types.Algorithm.Weighted
            ? DetectionDecoder.WeightedNonMaxSuppression(input.Detections, _options.MinSuppressionThreshold).Take(MaxCount).ToList()
            : DetectionDecoder.NonMaxSuppression(input.Detections, _options.MinSuppressionThreshold, _options.MaxNumDetections),
    };

    private int MaxCount => _options.MaxNumDetections > 0 ? _options.MaxNumDetections : int.MaxValue;
}

/// <summary>
/// "DetectionLetterboxRemovalCalculator": moves the objects on "DETECTIONS" from the detector's
/// letterboxed square to coordinates of the picture.
/// </summary>
public sealed class DetectionLetterboxRemovalCalculator : DetectionsStepCalculator
{
    protected override DetectedObjects Step(DetectedObjects input) => !input.InLetterbox ? input : input with
    {
        Detections = input.Detections.Select(d => DetectionDecoder.FromLetterbox(d, input.Width, input.Height)).ToList(),
        InLetterbox = false,
    };
}
