using Jointwave.MediaPipe.Inference.Tflite;
using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.MediaPipe.Inference.Graph;

/// <summary>A calculator whose time in Process is counted in <see cref="PoseGraphTimings.NodeTimes"/>.</summary>
public abstract class TimedCalculator : CalculatorBase
{
    public sealed override Status Process(CalculatorContext cc)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            return ProcessCore(cc);
        }
        finally
        {
            PoseGraphTimings.AddNodeTicks(GetType().Name, System.Diagnostics.Stopwatch.GetTimestamp() - start);
        }
    }

    /// <summary>The calculator's work for one timestamp (see <see cref="CalculatorBase.Process"/>).</summary>
    protected abstract Status ProcessCore(CalculatorContext cc);
}

/// <summary>Small helpers the model calculators share.</summary>
internal static class GraphNode
{
    /// <summary>The node's side packet <paramref name="tag"/>, or <paramref name="fallback"/> when the node does not list it or it was not supplied.</summary>
    public static T Side<T>(CalculatorContext cc, string tag, T fallback)
    {
        if (!cc.InputSidePackets.HasTag(tag)) return fallback;
        var packet = cc.InputSidePackets[tag];
        return packet.IsEmpty ? fallback : packet.Get<T>();
    }

    /// <summary>
    /// The threads a model of the node may use: its side packet "INFERENCE_THREADS" when given
    /// (a graph fed at a camera's pace asks for one: the model then runs well within a frame's
    /// time, and a second thread costs more CPU in hand-overs than it saves), else the default;
    /// null for a count below 1.
    /// </summary>
    public static int? InferenceThreads(CalculatorContext cc)
    {
        int threads = Side(cc, "INFERENCE_THREADS", ModelSessionOptions.DefaultThreads);
        return threads >= 1 ? threads : null;
    }

    /// <summary>Declares optional side packets of a value type, for the tags the node lists.</summary>
    public static void OptionalSides<T>(CalculatorContract cc, params string[] tags)
    {
        foreach (var tag in tags)
            if (cc.InputSidePackets.HasTag(tag))
                cc.InputSidePackets[tag].Set<T>().Optional();
    }

    /// <summary>
    /// Loads a model file that the application prepared through its resource manager, checked
    /// against its published digest. Refuses a file that was not prepared, so a graph never
    /// silently picks up some other copy.
    /// </summary>
    public static TfliteModel LoadPrepared(string name, IReadOnlyDictionary<string, string> digests) =>
        TfliteModel.Load(PreparedPath(name), digests.GetValueOrDefault(name));

    /// <summary>Where the application's resource manager put the model file <paramref name="name"/>; a file not prepared is refused.</summary>
    public static string PreparedPath(string name) =>
        ResourceManager.TryResolve(name, out var path) ? path
            : throw new FileNotFoundException($"The model file \"{name}\" has not been prepared; prepare it with a resource manager before starting the graph.", name);

    /// <summary>The regions on input <paramref name="tag"/>; none when the node lacks it or it has no packet.</summary>
    public static RegionSet Regions(CalculatorContext cc, string tag) =>
        cc.Inputs.HasTag(tag) && !cc.Inputs[tag].IsEmpty ? cc.Inputs[tag].Get<RegionSet>() : RegionSet.Empty;

    public static Status Failed(Exception e, string what) => e switch
    {
        FileNotFoundException => Status.NotFound(e.Message),
        ModelFormatException => Status.InvalidArgument($"{what}: {e.Message}"),
        ArgumentException => Status.InvalidArgument(e.Message),
        _ => Status.FromException(e, what),
    };
}

/// <summary>
/// "ImageTransformationCalculator": turns the camera frame on "IMAGE" (SRGB or SRGBA) into an
/// <see cref="OrientedImage"/> on "IMAGE", oriented by the side packets "ROTATION_DEGREES" (int,
/// counterclockwise, a multiple of 90), then "FLIP_HORIZONTALLY" and "FLIP_VERTICALLY" (bool).
/// </summary>
/// <remarks>
/// The orientation is only recorded: the models sample the frame's own pixels through it, which
/// costs nothing, instead of this node writing a turned copy of every frame.
/// </remarks>
public sealed class ImageTransformationCalculator : TimedCalculator
{
    private ImageOrientation _orientation;

    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.HasTag("IMAGE") || !cc.Outputs.HasTag("IMAGE"))
            return Status.InvalidArgument("ImageTransformationCalculator needs the input and output \"IMAGE\".");
        cc.Inputs["IMAGE"].Set<ImageFrame>();
        cc.Outputs["IMAGE"].Set<OrientedImage>();
        GraphNode.OptionalSides<int>(cc, "ROTATION_DEGREES");
        GraphNode.OptionalSides<bool>(cc, "FLIP_HORIZONTALLY", "FLIP_VERTICALLY");
        return Status.Ok;
    }

    public override Status Open(CalculatorContext cc)
    {
        int rotation = GraphNode.Side(cc, "ROTATION_DEGREES", 0);
        if (((rotation % 90) + 90) % 90 != 0)
            return Status.InvalidArgument($"The input rotation must be a multiple of 90 degrees, not {rotation}.");
        _orientation = new ImageOrientation(rotation, GraphNode.Side(cc, "FLIP_HORIZONTALLY", false), GraphNode.Side(cc, "FLIP_VERTICALLY", false));
        return Status.Ok;
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        var input = cc.Inputs["IMAGE"];
        if (input.IsEmpty) return Status.Ok;
        var frame = input.Get<ImageFrame>();
        if (frame.Format is not (ImageFormat.Srgba or ImageFormat.Srgb))
            return Status.InvalidArgument($"The graph takes SRGB or SRGBA frames, not {frame.Format}.");
        cc.Outputs["IMAGE"].AddPacket(new OrientedImage(frame, _orientation), cc.InputTimestamp);
        return Status.Ok;
    }
}

/// <summary>
/// "ThresholdingCalculator": compares the number on "FLOAT" (float or double) with the
/// <see cref="ThresholdingCalculatorOptions"/> threshold and emits on "FLAG" true when it is at
/// least the threshold. For a float[] (one number per tracked object) it emits a bool[] with one
/// such answer per number.
/// </summary>
public sealed class ThresholdingCalculator : TimedCalculator
{
    private double _threshold;

    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.HasTag("FLOAT") || !cc.Outputs.HasTag("FLAG"))
            return Status.InvalidArgument("ThresholdingCalculator needs the input \"FLOAT\" and the output \"FLAG\".");
        cc.Outputs["FLAG"].SetAny();
        if (!NodeOptions.Has<ThresholdingCalculatorOptions>(cc.Node))
            return Status.InvalidArgument("ThresholdingCalculator needs its ThresholdingCalculatorOptions with a threshold.");
        return Status.Ok;
    }

    public override Status Open(CalculatorContext cc)
    {
        _threshold = cc.Options<ThresholdingCalculatorOptions>().Threshold;
        return double.IsNaN(_threshold) ? Status.InvalidArgument("The threshold of ThresholdingCalculator is not a number.") : Status.Ok;
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        var input = cc.Inputs["FLOAT"];
        if (input.IsEmpty) return Status.Ok;
        switch (input.Value.ValueObject)
        {
            case float f: cc.Outputs["FLAG"].AddPacket(f >= _threshold, cc.InputTimestamp); break;
            case double d: cc.Outputs["FLAG"].AddPacket(d >= _threshold, cc.InputTimestamp); break;
            case float[] all: cc.Outputs["FLAG"].AddPacket(all.Select(f => f >= _threshold).ToArray(), cc.InputTimestamp); break;
            default: return Status.InvalidArgument($"ThresholdingCalculator compares float, double or float[] values, not {input.Value.ValueType?.Name}.");
        }
        return Status.Ok;
    }
}

/// <summary>
/// The region of every detection on "DETECTIONS" (picture coordinates, best first) on "RECTS", each
/// placed by <see cref="Region"/>: the step from a detector's boxes to the crops of a landmark model.
/// </summary>
public abstract class RegionsFromDetectionsCalculator : TimedCalculator
{
    /// <summary>The region a landmark model looks at for <paramref name="detection"/> in a picture of the given size.</summary>
    protected abstract Vision.NormalizedRect Region(DetectedObject detection, int width, int height);

    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.HasTag("DETECTIONS") || !cc.Outputs.HasTag("RECTS"))
            return Status.InvalidArgument($"{GetType().Name} needs the input \"DETECTIONS\" and the output \"RECTS\".");
        cc.Inputs["DETECTIONS"].Set<DetectedObjects>();
        cc.Outputs["RECTS"].Set<RegionSet>();
        return Status.Ok;
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        var input = cc.Inputs["DETECTIONS"];
        if (input.IsEmpty) return Status.Ok;
        var found = input.Get<DetectedObjects>();
        if (found.InLetterbox)
            return Status.InvalidArgument($"{GetType().Name} needs detections in picture coordinates; remove the letterbox first.");
        var regions = found.Detections.Select(d => Region(d, found.Width, found.Height)).ToList();
        cc.Outputs["RECTS"].AddPacket(new RegionSet(regions), cc.InputTimestamp);
        return Status.Ok;
    }
}
