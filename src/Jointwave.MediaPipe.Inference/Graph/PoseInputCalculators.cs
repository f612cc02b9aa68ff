/*
 * Runs the pose detector as a graph node, on frames for which the previous one left no region to
 * track. Open loads the prepared model and hands its session to the detector, ProcessCore sends
 * the raw boxes and scores on together with the picture size and anchors, and Close frees the
 * detector. ProcessCore uses the detector without a null check, so Open must have succeeded first.
 */
using Jointwave.MediaPipe.Inference.Pose;
using Jointwave.MediaPipe.Inference.Tflite;
using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.MediaPipe.Inference.Graph;

/// <summary>
/// "PoseDetectionInferenceCalculator": runs the pose detector ("pose_detection.bytes", prepared
/// through the resource manager) on the letterboxed "IMAGE" and emits its raw outputs on
/// "TENSORS". When the optional input "DISALLOW" has a packet at the same timestamp (the region
/// tracked from the previous frame) the detector is skipped.
/// </summary>
public sealed class PoseDetectionInferenceCalculator : TimedCalculator
{
    private PoseDetector? _detector;

    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.HasTag("IMAGE") || !cc.Outputs.HasTag("TENSORS"))
            return Status.InvalidArgument("PoseDetectionInferenceCalculator needs the input \"IMAGE\" and the output \"TENSORS\".");
        cc.Inputs["IMAGE"].Set<OrientedImage>();
        cc.Outputs["TENSORS"].Set<DetectorTensors>();
        GraphNode.OptionalSides<int>(cc, "INFERENCE_THREADS");
        return Status.Ok;
    }

    public override Status Open(CalculatorContext cc)
    {
        if (GraphNode.InferenceThreads(cc) is not { } threads)
            return Status.InvalidArgument("The inference thread count must be at least 1.");
        try
        {
            var model = GraphNode.LoadPrepared(PoseModels.Detector, PoseModels.Sha256);
            var session = new ModelSession(model, new ModelSessionOptions { Threads = threads });
            // If the constructor throws, no detector exists to dispose the session, so it is
            // released here; the outer catch then turns the rethrown exception into a failed
            // status.
            try
            {
                _detector = new PoseDetector(session);
            }
            catch
            {
                session.Dispose();
                throw;
            }
            return Status.Ok;
        }
        catch (Exception e)
        {
            return GraphNode.Failed(e, "The pose detector could not be loaded");
        }
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        var input = cc.Inputs["IMAGE"];
        // Only the presence of a "DISALLOW" packet counts, its content is not read. A skipped
        // frame emits nothing and leaves the model timings unchanged.
        if (input.IsEmpty || (cc.Inputs.HasTag("DISALLOW") && !cc.Inputs["DISALLOW"].IsEmpty)) return Status.Ok;
        var image = input.Get<OrientedImage>();
        // The counter accumulates over runs, so the difference is this frame's share: 500 before
        // and 800 after adds 300.
        long before = _detector!.ModelTicks;
        var (boxes, scores) = image.Read(pixels => _detector.RunModel(pixels, image.Orientation));
        PoseGraphTimings.AddModelTicks(_detector.ModelTicks - before);
        PoseGraphTimings.CountDetectorRun();
        cc.Outputs["TENSORS"].AddPacket(new DetectorTensors(boxes, scores, image.Width, image.Height, _detector.Anchors), cc.InputTimestamp);
        return Status.Ok;
    }

    public override Status Close(CalculatorContext cc)
    {
        // The detector is null when Open failed, and clearing it makes a repeated Close harmless.
        _detector?.Dispose();
        _detector = null;
        return Status.Ok;
    }
}
