using Jointwave.MediaPipe.Inference.Hands;
using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.MediaPipe.Inference.Graph;

using HandRect = Jointwave.MediaPipe.Inference.Vision.NormalizedRect;

/// <summary>
/// "HandTrackingFinishingCalculator": the last step of the hand graph. Keeps the hands of "HANDS"
/// whose flag on "FLAGS" (bool[], from a thresholding node) is true, smooths their landmarks over
/// time per tracked hand, places each kept hand's next region from its landmarks, and emits the
/// frame's results as lists of result messages, one entry per palm or hand:
/// "PALM_DETECTIONS" (<see cref="Detection"/>, from "PALMS" in frames where the detector ran),
/// "HAND_RECTS_FROM_PALM_DETECTIONS" (<see cref="NormalizedRect"/>, from "PALM_RECTS"),
/// "LANDMARKS" (<see cref="NormalizedLandmarkList"/>, 21 each), "WORLD_LANDMARKS"
/// (<see cref="LandmarkList"/>), "HAND_RECTS_FROM_LANDMARKS" (<see cref="NormalizedRect"/>) and
/// "HANDEDNESS" (<see cref="ClassificationList"/> with the more likely label of
/// "handedness.txt"). A list with no entry is not emitted. "TRACKED" carries the next frame's
/// regions (<see cref="RegionSet"/>, possibly empty) at every frame, for the loopback and the
/// flow limiter.
/// </summary>
public sealed class HandTrackingFinishingCalculator : TimedCalculator
{
    private readonly TrackedLandmarkSmoothers _smoothers = new(LandmarkSmoother.FaceAndHandLandmarks);
    private string[] _labels = [];

    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.HasTag("IMAGE") || !cc.Outputs.HasTag("TRACKED"))
            return Status.InvalidArgument("HandTrackingFinishingCalculator needs the input \"IMAGE\" and the output \"TRACKED\".");
        cc.Inputs["IMAGE"].Set<OrientedImage>();
        if (cc.Inputs.HasTag("PALMS")) cc.Inputs["PALMS"].Set<DetectedObjects>();
        if (cc.Inputs.HasTag("PALM_RECTS")) cc.Inputs["PALM_RECTS"].Set<RegionSet>();
        foreach (var tag in new[] { "HANDS", "NEW_HANDS" })
            if (cc.Inputs.HasTag(tag)) cc.Inputs[tag].Set<HandRuns>();
        foreach (var tag in new[] { "FLAGS", "NEW_FLAGS" })
            if (cc.Inputs.HasTag(tag)) cc.Inputs[tag].Set<bool[]>();
        cc.Outputs["TRACKED"].Set<RegionSet>();
        if (cc.Outputs.HasTag("PALM_DETECTIONS")) cc.Outputs["PALM_DETECTIONS"].Set<List<Detection>>();
        if (cc.Outputs.HasTag("HAND_RECTS_FROM_PALM_DETECTIONS")) cc.Outputs["HAND_RECTS_FROM_PALM_DETECTIONS"].Set<List<NormalizedRect>>();
        if (cc.Outputs.HasTag("LANDMARKS")) cc.Outputs["LANDMARKS"].Set<List<NormalizedLandmarkList>>();
        if (cc.Outputs.HasTag("WORLD_LANDMARKS")) cc.Outputs["WORLD_LANDMARKS"].Set<List<LandmarkList>>();
        if (cc.Outputs.HasTag("HAND_RECTS_FROM_LANDMARKS")) cc.Outputs["HAND_RECTS_FROM_LANDMARKS"].Set<List<NormalizedRect>>();
        if (cc.Outputs.HasTag("HANDEDNESS")) cc.Outputs["HANDEDNESS"].Set<List<ClassificationList>>();
        return Status.Ok;
    }

    public override Status Open(CalculatorContext cc)
    {
        if (!cc.Outputs.HasTag("HANDEDNESS")) return Status.Ok;
        if (!ResourceManager.TryResolve(HandModels.Handedness, out var path))
            return Status.NotFound($"The label file \"{HandModels.Handedness}\" has not been prepared; prepare it with a resource manager before starting the graph.");
        try
        {
            _labels = HandModels.ReadHandednessLabels(Path.GetDirectoryName(path));
            return Status.Ok;
        }
        catch (Exception e) when (e is IOException or ModelFormatException)
        {
            return Status.InvalidArgument($"The handedness labels could not be read: {e.Message}");
        }
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        var image = cc.Inputs["IMAGE"];
        if (image.IsEmpty) return Status.Ok;
        var picture = image.Get<OrientedImage>();
        var t = cc.InputTimestamp;

        if (Optional<DetectedObjects>(cc, "PALMS") is { Detections.Count: > 0 } palms)
            Emit(cc, "PALM_DETECTIONS", palms.Detections.Select(ResultMessages.ToDetection).ToList());
        if (Optional<RegionSet>(cc, "PALM_RECTS") is { Regions.Count: > 0 } palmRects)
            Emit(cc, "HAND_RECTS_FROM_PALM_DETECTIONS", palmRects.Regions.Select(ResultMessages.ToRect).ToList());

        var (runs, flags) = Combined(Optional<HandRuns>(cc, "HANDS"), Optional<bool[]>(cc, "FLAGS"),
            Optional<HandRuns>(cc, "NEW_HANDS"), Optional<bool[]>(cc, "NEW_FLAGS"));
        var kept = new List<(int Index, HandRun Run)>();
        for (int i = 0; i < runs.Hands.Count && i < flags.Length; i++)
            if (flags[i]) kept.Add((i, runs.Hands[i]));
        var smoothers = _smoothers.Keep(kept.Select(k => k.Index).ToList(), runs.Tracked);

        var landmarks = new List<NormalizedLandmarkList>();
        var world = new List<LandmarkList>();
        var handedness = new List<ClassificationList>();
        var next = new List<HandRect>();
        for (int slot = 0; slot < kept.Count; slot++)
        {
            var output = kept[slot].Run.Output;
            next.Add(HandRegions.FromLandmarks(output.Landmarks, picture.Width, picture.Height));
            var smoothed = (Vision.NormalizedLandmark[])output.Landmarks.Clone();
            smoothers[slot].Apply(smoothed, t.Value, picture.Width, picture.Height);
            landmarks.Add(ResultMessages.ToLandmarkList(smoothed));
            world.Add(ResultMessages.ToLandmarkList(output.World));
            handedness.Add(Handedness(output.Handedness));
        }
        Emit(cc, "LANDMARKS", landmarks);
        Emit(cc, "WORLD_LANDMARKS", world);
        Emit(cc, "HAND_RECTS_FROM_LANDMARKS", next.Select(ResultMessages.ToRect).ToList());
        Emit(cc, "HANDEDNESS", handedness);
        cc.Outputs["TRACKED"].AddPacket(new RegionSet(next, next.Count), t);
        return Status.Ok;
    }

    /// <summary>
    /// The hands of one frame in tracking order: those of "HANDS" (with their flags), then those of
    /// "NEW_HANDS", found in this frame by a landmark node of their own. A graph with only "HANDS"
    /// says itself which of them were tracked.
    /// </summary>
    private static (HandRuns Runs, bool[] Flags) Combined(HandRuns? runs, bool[]? flags, HandRuns? fresh, bool[]? freshFlags)
    {
        runs = runs is not null && flags is not null ? runs : null;
        fresh = fresh is not null && freshFlags is not null ? fresh : null;
        if (fresh is null) return (runs ?? new HandRuns([], 0), runs is null ? [] : flags!);
        if (runs is null) return (new HandRuns(fresh.Hands, 0), freshFlags!);
        var firstFlags = flags!.Take(runs.Hands.Count).Concat(Enumerable.Repeat(false, Math.Max(0, runs.Hands.Count - flags!.Length)));
        return (new HandRuns([.. runs.Hands, .. fresh.Hands], runs.Hands.Count), [.. firstFlags, .. freshFlags!]);
    }

    /// <summary>The more likely of the two labels with its probability; the model's score is that of the first label.</summary>
    private ClassificationList Handedness(float firstLabelScore)
    {
        int index = firstLabelScore >= 0.5f ? 0 : 1;
        float score = index == 0 ? firstLabelScore : 1 - firstLabelScore;
        var list = new ClassificationList();
        list.Classification.Add(new Classification { Index = index, Score = score, Label = _labels.Length > index ? _labels[index] : "" });
        return list;
    }

    private static void Emit<T>(CalculatorContext cc, string tag, List<T> values)
    {
        if (values.Count > 0 && cc.Outputs.HasTag(tag)) cc.Outputs[tag].AddPacket(values, cc.InputTimestamp);
    }

    private static T? Optional<T>(CalculatorContext cc, string tag) where T : class =>
        cc.Inputs.HasTag(tag) && !cc.Inputs[tag].IsEmpty ? cc.Inputs[tag].Get<T>() : null;
}
