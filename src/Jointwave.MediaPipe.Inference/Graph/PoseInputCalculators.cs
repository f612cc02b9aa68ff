using Jointwave.MediaPipe.Inference.Pose;
using Jointwave.MediaPipe.Inference.Tflite;

namespace Jointwave.MediaPipe.Inference.Graph;

/// <summary>A pose calculator whose time in Process is counted in <see cref="PoseGraphTimings.NodeTimes"/>.</summary>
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

/// <summary>Small helpers the pose calculators share.</summary>
internal static class PoseNode
{
    /// <summary>The node's side packet <paramref name="tag"/>, or <paramref name="fallback"/> when the node does not list it or it was not supplied.</summary>
    public static T Side<T>(CalculatorContext cc, string tag, T fallback)
    {
        if (!cc.InputSidePackets.HasTag(tag)) return fallback;
        var packet = cc.InputSidePackets[tag];
        return packet.IsEmpty ? fallback : packet.Get<T>();
    }

    /// <summary>Declares optional side packets of a value type, for the tags the node lists.</summary>
    public static void OptionalSides<T>(CalculatorContract cc, params string[] tags)
    {
        foreach (var tag in tags)
            if (cc.InputSidePackets.HasTag(tag))
                cc.InputSidePackets[tag].Set<T>().Optional();
    }

    /// <summary>
    /// Loads a model file that the application prepared through its resource manager. Refuses a
    /// file that was not prepared, so a graph never silently picks up some other copy.
    /// </summary>
    public static TfliteModel LoadPrepared(string name)
    {
        if (!ResourceManager.TryResolve(name, out var path))
            throw new FileNotFoundException($"The model file \"{name}\" has not been prepared; prepare it with a resource manager before starting the pose graph.", name);
        return TfliteModel.Load(path, PoseModels.Sha256.GetValueOrDefault(name));
    }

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
        PoseNode.OptionalSides<int>(cc, "ROTATION_DEGREES");
        PoseNode.OptionalSides<bool>(cc, "FLIP_HORIZONTALLY", "FLIP_VERTICALLY");
        return Status.Ok;
    }

    public override Status Open(CalculatorContext cc)
    {
        int rotation = PoseNode.Side(cc, "ROTATION_DEGREES", 0);
        if (((rotation % 90) + 90) % 90 != 0)
            return Status.InvalidArgument($"The input rotation must be a multiple of 90 degrees, not {rotation}.");
        _orientation = new ImageOrientation(rotation, PoseNode.Side(cc, "FLIP_HORIZONTALLY", false), PoseNode.Side(cc, "FLIP_VERTICALLY", false));
        return Status.Ok;
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        var input = cc.Inputs["IMAGE"];
        if (input.IsEmpty) return Status.Ok;
        var frame = input.Get<ImageFrame>();
        if (frame.Format is not (ImageFormat.Srgba or ImageFormat.Srgb))
            return Status.InvalidArgument($"The pose graph takes SRGB or SRGBA frames, not {frame.Format}.");
        cc.Outputs["IMAGE"].AddPacket(new OrientedImage(frame, _orientation), cc.InputTimestamp);
        return Status.Ok;
    }
}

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
        return Status.Ok;
    }

    public override Status Open(CalculatorContext cc)
    {
        try
        {
            var model = PoseNode.LoadPrepared(PoseModels.Detector);
            var session = new ModelSession(model);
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
            return PoseNode.Failed(e, "The pose detector could not be loaded");
        }
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        var input = cc.Inputs["IMAGE"];
        if (input.IsEmpty || (cc.Inputs.HasTag("DISALLOW") && !cc.Inputs["DISALLOW"].IsEmpty)) return Status.Ok;
        var image = input.Get<OrientedImage>();
        long before = _detector!.ModelTicks;
        var (boxes, scores) = image.Read(pixels => _detector.RunModel(pixels, image.Orientation));
        PoseGraphTimings.AddModelTicks(_detector.ModelTicks - before);
        cc.Outputs["TENSORS"].AddPacket(new DetectorTensors(boxes, scores, image.Width, image.Height), cc.InputTimestamp);
        return Status.Ok;
    }

    public override Status Close(CalculatorContext cc)
    {
        _detector?.Dispose();
        _detector = null;
        return Status.Ok;
    }
}
