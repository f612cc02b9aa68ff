using Jointwave.MediaPipe.Inference.Pose;
using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.MediaPipe.Inference.Graph;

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
        cc.Inputs["DETECTIONS"].Set<DetectedObjects>();
        cc.Outputs["ROI"].Set<Vision.NormalizedRect>();
        if (cc.Outputs.HasTag("DETECTION")) cc.Outputs["DETECTION"].Set<DetectedObject>();
        return Status.Ok;
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        var input = cc.Inputs["DETECTIONS"];
        if (input.IsEmpty) return Status.Ok;
        var all = input.Get<DetectedObjects>();
        if (all.InLetterbox)
            return Status.InvalidArgument("PoseDetectionToRoiCalculator needs detections in picture coordinates; remove the letterbox first.");
        if (all.Detections.Count == 0) return Status.Ok;
        var best = all.Detections[0];
        if (cc.Outputs.HasTag("DETECTION")) cc.Outputs["DETECTION"].AddPacket(best, cc.InputTimestamp);
        cc.Outputs["ROI"].AddPacket(Geometry.RegionFromAlignmentPoints(best.Keypoints[0], best.Keypoints[1], all.Width, all.Height), cc.InputTimestamp);
        return Status.Ok;
    }
}
