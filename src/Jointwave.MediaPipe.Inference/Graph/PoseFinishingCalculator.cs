using System.Runtime.InteropServices;
using Jointwave.MediaPipe.Inference.Pose;
using Jointwave.MediaPipe.Inference.Vision;
using PoseRect = Jointwave.MediaPipe.Inference.Vision.NormalizedRect;

namespace Jointwave.MediaPipe.Inference.Graph;

/// <summary>
/// "PoseLandmarkFinishingCalculator": the last step of the pose graph. Smooths the tracked
/// landmarks over time (side packet "SMOOTH_LANDMARKS"), puts the crop's segmentation back onto the
/// whole picture (smoothed with "SMOOTH_SEGMENTATION"), turns the picture-space results by the
/// output orientation ("OUTPUT_ROTATION", "OUTPUT_HORIZONTALLY_FLIPPED", "OUTPUT_VERTICALLY_FLIPPED")
/// and emits them as result messages: "DETECTION" (<see cref="Detection"/>), "LANDMARKS"
/// (<see cref="NormalizedLandmarkList"/>, 33), "WORLD_LANDMARKS" (<see cref="LandmarkList"/>, 33),
/// "SEGMENTATION_MASK" (<see cref="ImageFrame"/> VEC32F1) and "ROI_FROM_LANDMARKS"
/// (<see cref="NormalizedRect"/>).
/// </summary>
/// <remarks>
/// Inputs: "IMAGE" (the oriented picture, for its size), "DETECTION" (the detector's best person, in
/// frames where it ran), "LANDMARKS" (the tracked <see cref="LandmarkRun"/>, in frames with a pose),
/// "NEXT_ROI" (the region placed from them). A frame without a pose emits nothing, and the
/// outputs' timestamp bounds still move past it.
/// </remarks>
public sealed class PoseLandmarkFinishingCalculator : TimedCalculator
{
    private static readonly string[] OutputTags = ["DETECTION", "LANDMARKS", "WORLD_LANDMARKS", "SEGMENTATION_MASK", "ROI_FROM_LANDMARKS"];
    private FinishingStage? _finishing;
    // A picture-size mask per frame is megabytes: the buffers of masks no one holds any more are written again.
    private readonly ImageFramePool _masks = new();

    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.HasTag("IMAGE") || !cc.Inputs.HasTag("LANDMARKS"))
            return Status.InvalidArgument("PoseLandmarkFinishingCalculator needs the inputs \"IMAGE\" and \"LANDMARKS\".");
        cc.Inputs["IMAGE"].Set<OrientedImage>();
        cc.Inputs["LANDMARKS"].Set<LandmarkRun>();
        if (cc.Inputs.HasTag("DETECTION")) cc.Inputs["DETECTION"].Set<DetectedObject>();
        if (cc.Inputs.HasTag("NEXT_ROI")) cc.Inputs["NEXT_ROI"].Set<PoseRect>();
        if (cc.Outputs.HasTag("DETECTION")) cc.Outputs["DETECTION"].Set<Detection>();
        if (cc.Outputs.HasTag("LANDMARKS")) cc.Outputs["LANDMARKS"].Set<NormalizedLandmarkList>();
        if (cc.Outputs.HasTag("WORLD_LANDMARKS")) cc.Outputs["WORLD_LANDMARKS"].Set<LandmarkList>();
        if (cc.Outputs.HasTag("SEGMENTATION_MASK")) cc.Outputs["SEGMENTATION_MASK"].Set<ImageFrame>();
        if (cc.Outputs.HasTag("ROI_FROM_LANDMARKS")) cc.Outputs["ROI_FROM_LANDMARKS"].Set<NormalizedRect>();
        if (!cc.Outputs.Tags.Any(OutputTags.Contains))
            return Status.InvalidArgument("PoseLandmarkFinishingCalculator has none of its outputs connected.");
        GraphNode.OptionalSides<int>(cc, "OUTPUT_ROTATION");
        GraphNode.OptionalSides<bool>(cc, "OUTPUT_HORIZONTALLY_FLIPPED", "OUTPUT_VERTICALLY_FLIPPED", "SMOOTH_LANDMARKS", "SMOOTH_SEGMENTATION");
        return Status.Ok;
    }

    public override Status Open(CalculatorContext cc)
    {
        int rotation = GraphNode.Side(cc, "OUTPUT_ROTATION", 0);
        if (((rotation % 90) + 90) % 90 != 0)
            return Status.InvalidArgument($"The output rotation must be a multiple of 90 degrees, not {rotation}.");
        _finishing = new FinishingStage(new PosePipelineOptions
        {
            SmoothLandmarks = GraphNode.Side(cc, "SMOOTH_LANDMARKS", true),
            SmoothSegmentation = GraphNode.Side(cc, "SMOOTH_SEGMENTATION", true),
            OutputOrientation = new ImageOrientation(rotation,
                GraphNode.Side(cc, "OUTPUT_HORIZONTALLY_FLIPPED", false), GraphNode.Side(cc, "OUTPUT_VERTICALLY_FLIPPED", false)),
        }, _masks);
        return Status.Ok;
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        var image = cc.Inputs["IMAGE"];
        if (image.IsEmpty) return Status.Ok;
        var picture = image.Get<OrientedImage>();
        var detection = Optional<DetectedObject>(cc, "DETECTION");
        var run = Optional<LandmarkRun>(cc, "LANDMARKS");
        PoseRect? next = cc.Inputs.HasTag("NEXT_ROI") && !cc.Inputs["NEXT_ROI"].IsEmpty ? cc.Inputs["NEXT_ROI"].Get<PoseRect>() : null;
        var t = cc.InputTimestamp;
        var result = _finishing!.Finish(new TrackedFrame(t.Value, picture.Width, picture.Height, detection, run?.Region, run?.Output, next));
        if (result.Detection is { } d && cc.Outputs.HasTag("DETECTION"))
            cc.Outputs["DETECTION"].AddPacket(ResultMessages.ToDetection(d), t);
        if (result.Landmarks is { } landmarks && cc.Outputs.HasTag("LANDMARKS"))
            cc.Outputs["LANDMARKS"].AddPacket(ResultMessages.ToLandmarkList(landmarks), t);
        if (result.WorldLandmarks is { } world && cc.Outputs.HasTag("WORLD_LANDMARKS"))
            cc.Outputs["WORLD_LANDMARKS"].AddPacket(ResultMessages.ToLandmarkList(world), t);
        if (result.SegmentationMask is { } mask)
        {
            if (cc.Outputs.HasTag("SEGMENTATION_MASK"))
                cc.Outputs["SEGMENTATION_MASK"].AddPacket(mask, t);
            mask.Release(); // the stream holds it now; its buffer is reused once every reader has let go
        }
        if (result.RoiFromLandmarks is { } roi && cc.Outputs.HasTag("ROI_FROM_LANDMARKS"))
            cc.Outputs["ROI_FROM_LANDMARKS"].AddPacket(ResultMessages.ToRect(roi), t);
        return Status.Ok;
    }

    private static T? Optional<T>(CalculatorContext cc, string tag) where T : class =>
        cc.Inputs.HasTag(tag) && !cc.Inputs[tag].IsEmpty ? cc.Inputs[tag].Get<T>() : null;
}
