using Jointwave.MediaPipe.Inference.Hands;
using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.MediaPipe.Inference.Graph;

using HandRect = Jointwave.MediaPipe.Inference.Vision.NormalizedRect;

/// <summary>
/// What the hand landmark model found in each region of one picture, in the order of the regions;
/// the first <see cref="Tracked"/> regions were tracked from the previous frame.
/// </summary>
public sealed record HandRuns(IReadOnlyList<HandRun> Hands, int Tracked);

/// <summary>The region the hand landmark model looked at and what it found there.</summary>
public sealed record HandRun(HandRect Region, HandLandmarkOutput Output);

/// <summary>Side packets the hand calculators share.</summary>
internal static class HandNode
{
    /// <summary>The hand count of the side packet "NUM_HANDS" (2 when absent); a negative count is none.</summary>
    public static int NumHands(CalculatorContext cc) => Math.Max(0, GraphNode.Side(cc, "NUM_HANDS", 2));

    /// <summary>The model complexity of the side packet "MODEL_COMPLEXITY" (1 when absent), or an error status for another value.</summary>
    public static Status Complexity(CalculatorContext cc, out int complexity)
    {
        complexity = GraphNode.Side(cc, "MODEL_COMPLEXITY", 1);
        return complexity is 0 or 1 ? Status.Ok : Status.InvalidArgument($"Invalid model complexity: {complexity}");
    }
}

/// <summary>
/// "PalmDetectionInferenceCalculator": runs the palm detection model of the side packet
/// "MODEL_COMPLEXITY" (0: "palm_detection_lite.bytes", 1: "palm_detection_full.bytes", prepared
/// through the resource manager) on the letterboxed "IMAGE" and emits its raw outputs on "TENSORS".
/// The detector is skipped while the regions tracked from the previous frame ("PREVIOUS") already
/// hold the side packet "NUM_HANDS" hands (2 when absent).
/// </summary>
public sealed class PalmDetectionInferenceCalculator : TimedCalculator
{
    private PalmDetector? _detector;
    private int _numHands;

    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.HasTag("IMAGE") || !cc.Outputs.HasTag("TENSORS"))
            return Status.InvalidArgument("PalmDetectionInferenceCalculator needs the input \"IMAGE\" and the output \"TENSORS\".");
        cc.Inputs["IMAGE"].Set<OrientedImage>();
        if (cc.Inputs.HasTag("PREVIOUS")) cc.Inputs["PREVIOUS"].Set<RegionSet>();
        cc.Outputs["TENSORS"].Set<DetectorTensors>();
        GraphNode.OptionalSides<int>(cc, "MODEL_COMPLEXITY", "NUM_HANDS");
        return Status.Ok;
    }

    public override Status Open(CalculatorContext cc)
    {
        var status = HandNode.Complexity(cc, out int complexity);
        if (!status.IsOk) return status;
        _numHands = HandNode.NumHands(cc);
        try
        {
            var session = new ModelSession(GraphNode.LoadPrepared(HandModels.PalmDetectionModel(complexity), HandModels.Sha256));
            try
            {
                _detector = new PalmDetector(session);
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
            return GraphNode.Failed(e, "The palm detection model could not be loaded");
        }
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        var input = cc.Inputs["IMAGE"];
        if (input.IsEmpty || GraphNode.Regions(cc, "PREVIOUS").Regions.Count >= _numHands) return Status.Ok;
        var image = input.Get<OrientedImage>();
        long before = _detector!.ModelTicks;
        var (boxes, scores) = image.Read(pixels => _detector.RunModel(pixels, image.Orientation));
        PoseGraphTimings.AddModelTicks(_detector.ModelTicks - before);
        cc.Outputs["TENSORS"].AddPacket(new DetectorTensors(boxes, scores, image.Width, image.Height, _detector.Anchors), cc.InputTimestamp);
        return Status.Ok;
    }

    public override Status Close(CalculatorContext cc)
    {
        _detector?.Dispose();
        _detector = null;
        return Status.Ok;
    }
}

/// <summary>
/// "HandRegionsFromPalmsCalculator": the hand region of every palm on "DETECTIONS" (picture
/// coordinates, best first) on "RECTS": the palm box grown to the whole hand, turned so the
/// fingers point up.
/// </summary>
public sealed class HandRegionsFromPalmsCalculator : RegionsFromDetectionsCalculator
{
    protected override Vision.NormalizedRect Region(DetectedObject detection, int width, int height) =>
        HandRegions.FromPalm(detection, width, height);
}

/// <summary>
/// "HandRegionAssociationCalculator": the regions to look at in this frame on "RECTS": first every
/// region tracked from the previous frame ("PREVIOUS"), then each newly detected one ("DETECTED")
/// that does not cover a hand already taken (overlap by intersection over union above one half),
/// up to the side packet "NUM_HANDS" regions (2 when absent). With the output "NEW_RECTS" in place
/// of "RECTS" only the newly detected ones of that choice are emitted. Emits nothing when there is none.
/// </summary>
public sealed class HandRegionAssociationCalculator : TimedCalculator
{
    /// <summary>Regions overlapping more than this hold the same hand.</summary>
    public const float SameHandOverlap = 0.5f;
    private int _numHands;

    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.HasTag("PREVIOUS") || !cc.Inputs.HasTag("DETECTED") || cc.Outputs.HasTag("RECTS") == cc.Outputs.HasTag("NEW_RECTS"))
            return Status.InvalidArgument("HandRegionAssociationCalculator needs the inputs \"PREVIOUS\" and \"DETECTED\" and one of the outputs \"RECTS\" and \"NEW_RECTS\".");
        cc.Inputs["PREVIOUS"].Set<RegionSet>();
        cc.Inputs["DETECTED"].Set<RegionSet>();
        cc.Outputs[cc.Outputs.HasTag("RECTS") ? "RECTS" : "NEW_RECTS"].Set<RegionSet>();
        GraphNode.OptionalSides<int>(cc, "NUM_HANDS");
        return Status.Ok;
    }

    public override Status Open(CalculatorContext cc)
    {
        _numHands = HandNode.NumHands(cc);
        return Status.Ok;
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        var tracked = GraphNode.Regions(cc, "PREVIOUS").Regions;
        var chosen = Associate(tracked, GraphNode.Regions(cc, "DETECTED").Regions, _numHands);
        int kept = Math.Min(tracked.Count, chosen.Count);
        if (cc.Outputs.HasTag("NEW_RECTS"))
        {
            // Only the newly found ones, for a landmark node of their own beside the tracked ones'.
            if (chosen.Count > kept) cc.Outputs["NEW_RECTS"].AddPacket(new RegionSet(chosen.Skip(kept).ToList()), cc.InputTimestamp);
        }
        else if (chosen.Count > 0)
        {
            cc.Outputs["RECTS"].AddPacket(new RegionSet(chosen, kept), cc.InputTimestamp);
        }
        return Status.Ok;
    }

    /// <summary>The tracked regions, then the detected ones that hold a new hand, at most <paramref name="limit"/> in all.</summary>
    public static List<HandRect> Associate(IReadOnlyList<HandRect> tracked, IReadOnlyList<HandRect> detected, int limit)
    {
        var result = new List<HandRect>();
        foreach (var r in tracked.Concat(detected))
        {
            if (result.Count >= limit) break;
            if (result.All(taken => Geometry.IntersectionOverUnion(Bounds(taken), Bounds(r)) <= SameHandOverlap))
                result.Add(r);
        }
        return result;
    }

    /// <summary>
    /// The region's box before its turn. Hand regions are squares in pixels, so turning them moves
    /// no part of one hand's square over another's much more than it moves it away.
    /// </summary>
    private static RelativeBox Bounds(HandRect r) => new(r.XCenter - r.Width / 2, r.YCenter - r.Height / 2, r.Width, r.Height);
}

/// <summary>
/// "HandLandmarkInferenceCalculator": crops every region of "RECTS" from "IMAGE" and runs the hand
/// landmark model that the side packet "MODEL_COMPLEXITY" chooses (0: "hand_landmark_lite.bytes",
/// 1: "hand_landmark_full.bytes", prepared through the resource manager). Emits the landmarks of
/// each region projected onto the picture on "HANDS" (<see cref="HandRuns"/>) and the probability
/// that each region holds a hand on "FLAGS" (float[], same order). The node's
/// <see cref="HandLandmarkInferenceCalculatorOptions"/> may give the model's threads.
/// </summary>
public sealed class HandLandmarkInferenceCalculator : TimedCalculator
{
    private HandLandmarker? _landmarker;

    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.HasTag("IMAGE") || !cc.Inputs.HasTag("RECTS") || !cc.Outputs.HasTag("HANDS") || !cc.Outputs.HasTag("FLAGS"))
            return Status.InvalidArgument("HandLandmarkInferenceCalculator needs the inputs \"IMAGE\" and \"RECTS\" and the outputs \"HANDS\" and \"FLAGS\".");
        cc.Inputs["IMAGE"].Set<OrientedImage>();
        cc.Inputs["RECTS"].Set<RegionSet>();
        cc.Outputs["HANDS"].Set<HandRuns>();
        cc.Outputs["FLAGS"].Set<float[]>();
        GraphNode.OptionalSides<int>(cc, "MODEL_COMPLEXITY");
        return Status.Ok;
    }

    public override Status Open(CalculatorContext cc)
    {
        var status = HandNode.Complexity(cc, out int complexity);
        if (!status.IsOk) return status;
        try
        {
            int threads = cc.Options<HandLandmarkInferenceCalculatorOptions>().Threads;
            _landmarker = HandLandmarker.Create(GraphNode.LoadPrepared(HandModels.LandmarkModel(complexity), HandModels.Sha256),
                threads > 0 ? threads : ModelSessionOptions.DefaultThreads);
            return Status.Ok;
        }
        catch (Exception e)
        {
            return GraphNode.Failed(e, "The hand landmark model could not be loaded");
        }
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        var image = cc.Inputs["IMAGE"];
        var rects = cc.Inputs["RECTS"];
        if (image.IsEmpty || rects.IsEmpty) return Status.Ok;
        var picture = image.Get<OrientedImage>();
        var regions = rects.Get<RegionSet>().Regions;
        long before = _landmarker!.ModelTicks;
        var runs = picture.Read(pixels => regions.Select(r => new HandRun(r, _landmarker.Run(pixels, picture.Orientation, r))).ToList());
        PoseGraphTimings.AddModelTicks(_landmarker.ModelTicks - before);
        cc.Outputs["HANDS"].AddPacket(new HandRuns(runs, rects.Get<RegionSet>().Tracked), cc.InputTimestamp);
        cc.Outputs["FLAGS"].AddPacket(runs.Select(r => r.Output.HandFlag).ToArray(), cc.InputTimestamp);
        return Status.Ok;
    }

    public override Status Close(CalculatorContext cc)
    {
        _landmarker?.Dispose();
        _landmarker = null;
        return Status.Ok;
    }
}
