using Jointwave.MediaPipe.Inference.Faces;
using Jointwave.MediaPipe.Inference.Segmentation;
using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.MediaPipe.Inference.Graph;

/// <summary>
/// Registers the calculators of the selfie segmentation and face detection graphs with the graph
/// runtime. Call <see cref="Register"/> before validating such a graph; calling it again does nothing.
/// </summary>
/// <remarks>
/// The model files ("selfie_segmentation.bytes", "face_detection_short_range.bytes",
/// "face_detection_full_range_sparse.bytes") must have been prepared through a
/// <see cref="ResourceManager"/> before the graph starts.
/// </remarks>
public static class SampleCalculators
{
    private static readonly Lazy<bool> Registered = new(() =>
    {
        CalculatorRegistry.Register<ImageTransformationCalculator>();
        CalculatorRegistry.Register<SelfieSegmentationCalculator>();
        CalculatorRegistry.Register<HairSegmentationCalculator>();
        CalculatorRegistry.Register<FaceDetectionInferenceCalculator>();
        CalculatorRegistry.Register<TensorsToDetectionsCalculator>();
        CalculatorRegistry.Register<DetectionsMergeCalculator>();
        CalculatorRegistry.Register<NonMaxSuppressionCalculator>();
        CalculatorRegistry.Register<DetectionLetterboxRemovalCalculator>();
        CalculatorRegistry.Register<DetectionsToMessagesCalculator>();
        return true;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    public static void Register() => _ = Registered.Value;
}

/// <summary>
/// "SelfieSegmentationCalculator": runs the selfie segmentation model ("selfie_segmentation.bytes")
/// on the upright picture "IMAGE" and emits on "SEGMENTATION_MASK" the probability that each pixel
/// shows a person (<see cref="ImageFrame"/> VEC32F1, the size of the picture), turned by the side
/// packets "OUTPUT_ROTATION", "OUTPUT_HORIZONTALLY_FLIPPED" and "OUTPUT_VERTICALLY_FLIPPED".
/// The masks are pooled frames: a reader that is done with one releases it, and its buffer takes a
/// later mask (see <see cref="ImageFrame"/>).
/// </summary>
public sealed class SelfieSegmentationCalculator : TimedCalculator
{
    private SelfieSegmenter? _segmenter;
    private ImageOrientation _output;

    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.HasTag("IMAGE") || !cc.Outputs.HasTag("SEGMENTATION_MASK"))
            return Status.InvalidArgument("SelfieSegmentationCalculator needs the input \"IMAGE\" and the output \"SEGMENTATION_MASK\".");
        cc.Inputs["IMAGE"].Set<OrientedImage>();
        cc.Outputs["SEGMENTATION_MASK"].Set<ImageFrame>();
        GraphNode.OptionalSides<int>(cc, "OUTPUT_ROTATION");
        GraphNode.OptionalSides<bool>(cc, "OUTPUT_HORIZONTALLY_FLIPPED", "OUTPUT_VERTICALLY_FLIPPED");
        return Status.Ok;
    }

    public override Status Open(CalculatorContext cc)
    {
        int rotation = GraphNode.Side(cc, "OUTPUT_ROTATION", 0);
        if (((rotation % 90) + 90) % 90 != 0)
            return Status.InvalidArgument($"The output rotation must be a multiple of 90 degrees, not {rotation}.");
        _output = new ImageOrientation(rotation, GraphNode.Side(cc, "OUTPUT_HORIZONTALLY_FLIPPED", false), GraphNode.Side(cc, "OUTPUT_VERTICALLY_FLIPPED", false));
        try
        {
            var model = GraphNode.LoadPrepared(SegmentationModels.SelfieSegmentation, SegmentationModels.Sha256);
            var session = new ModelSession(model);
            try
            {
                _segmenter = new SelfieSegmenter(session);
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
            return GraphNode.Failed(e, "The selfie segmentation model could not be loaded");
        }
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        var input = cc.Inputs["IMAGE"];
        if (input.IsEmpty) return Status.Ok;
        var image = input.Get<OrientedImage>();
        long before = _segmenter!.ModelTicks;
        var mask = image.Read(pixels => _segmenter.Segment(pixels, image.Orientation, _output));
        PoseGraphTimings.AddModelTicks(_segmenter.ModelTicks - before);
        cc.Outputs["SEGMENTATION_MASK"].AddPacket(mask, cc.InputTimestamp);
        mask.Release(); // the stream holds it now; its buffer is reused once every reader has let go
        return Status.Ok;
    }

    public override Status Close(CalculatorContext cc)
    {
        _segmenter?.Dispose();
        _segmenter = null;
        return Status.Ok;
    }
}

/// <summary>
/// "HairSegmentationCalculator": would give the hair mask of "IMAGE" on "HAIR_MASK", but the hair
/// segmentation model is not available, so the node refuses to open; the graph fails instead of
/// making up a mask from some other model.
/// </summary>
public sealed class HairSegmentationCalculator : CalculatorBase
{
    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.HasTag("IMAGE") || !cc.Outputs.HasTag("HAIR_MASK"))
            return Status.InvalidArgument("HairSegmentationCalculator needs the input \"IMAGE\" and the output \"HAIR_MASK\".");
        cc.Inputs["IMAGE"].Set<OrientedImage>();
        cc.Outputs["HAIR_MASK"].Set<ImageFrame>();
        GraphNode.OptionalSides<int>(cc, "OUTPUT_ROTATION");
        GraphNode.OptionalSides<bool>(cc, "OUTPUT_HORIZONTALLY_FLIPPED", "OUTPUT_VERTICALLY_FLIPPED");
        return Status.Ok;
    }

    public override Status Open(CalculatorContext cc) => Status.NotFound(SegmentationModels.HairModelUnavailable);

    public override Status Process(CalculatorContext cc) => Status.NotFound(SegmentationModels.HairModelUnavailable);
}

/// <summary>
/// "FaceDetectionInferenceCalculator": runs the face detector that the side packet "MODEL_TYPE"
/// chooses (0: "face_detection_short_range.bytes", 1: "face_detection_full_range_sparse.bytes") on
/// the letterboxed "IMAGE" and emits its raw outputs on "SHORT_RANGE_TENSORS" or
/// "FULL_RANGE_TENSORS", so that each model's outputs reach the decoding node with that model's
/// layout options. With the optional input "PREVIOUS" (the face regions tracked from the previous
/// frame) the detector is skipped while those already hold the side packet "NUM_FACES" faces (1
/// when absent).
/// </summary>
public sealed class FaceDetectionInferenceCalculator : TimedCalculator
{
    private static readonly string[] OutputTags = ["SHORT_RANGE_TENSORS", "FULL_RANGE_TENSORS"];
    private FaceDetector? _detector;
    private string _outputTag = OutputTags[0];
    private int _numFaces;

    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.HasTag("IMAGE") || !OutputTags.All(cc.Outputs.HasTag))
            return Status.InvalidArgument("FaceDetectionInferenceCalculator needs the input \"IMAGE\" and the outputs \"SHORT_RANGE_TENSORS\" and \"FULL_RANGE_TENSORS\".");
        cc.Inputs["IMAGE"].Set<OrientedImage>();
        foreach (var tag in OutputTags) cc.Outputs[tag].Set<DetectorTensors>();
        if (cc.Inputs.HasTag("PREVIOUS")) cc.Inputs["PREVIOUS"].Set<RegionSet>();
        GraphNode.OptionalSides<int>(cc, "MODEL_TYPE", "NUM_FACES");
        return Status.Ok;
    }

    public override Status Open(CalculatorContext cc)
    {
        int modelType = GraphNode.Side(cc, "MODEL_TYPE", 0);
        if (modelType is not (0 or 1))
            return Status.InvalidArgument($"Invalid face detection model type: {modelType}");
        _outputTag = OutputTags[modelType];
        _numFaces = Math.Max(0, GraphNode.Side(cc, "NUM_FACES", 1));
        try
        {
            var model = GraphNode.LoadPrepared(FaceModels.Detector(modelType), FaceModels.Sha256);
            var session = new ModelSession(model);
            try
            {
                _detector = new FaceDetector(session, modelType);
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
            return GraphNode.Failed(e, "The face detector could not be loaded");
        }
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        var input = cc.Inputs["IMAGE"];
        if (input.IsEmpty) return Status.Ok;
        if (cc.Inputs.HasTag("PREVIOUS") && GraphNode.Regions(cc, "PREVIOUS").Regions.Count >= _numFaces) return Status.Ok;
        var image = input.Get<OrientedImage>();
        long before = _detector!.ModelTicks;
        var (boxes, scores) = image.Read(pixels => _detector.RunModel(pixels, image.Orientation));
        PoseGraphTimings.AddModelTicks(_detector.ModelTicks - before);
        cc.Outputs[_outputTag].AddPacket(new DetectorTensors(boxes, scores, image.Width, image.Height, _detector.AnchorPoints), cc.InputTimestamp);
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
/// "DetectionsMergeCalculator": passes on "DETECTIONS" the objects of whichever of its other inputs
/// has them at this timestamp (the first in tag order when several do); it joins branches of a
/// graph of which only one runs.
/// </summary>
public sealed class DetectionsMergeCalculator : TimedCalculator
{
    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Outputs.HasTag("DETECTIONS") || !cc.Inputs.Tags.Any())
            return Status.InvalidArgument("DetectionsMergeCalculator needs at least one input and the output \"DETECTIONS\".");
        foreach (var tag in cc.Inputs.Tags) cc.Inputs[tag].Set<DetectedObjects>();
        cc.Outputs["DETECTIONS"].Set<DetectedObjects>();
        return Status.Ok;
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        foreach (var tag in cc.Inputs.Tags.Order(StringComparer.Ordinal))
            if (!cc.Inputs[tag].IsEmpty)
            {
                cc.Outputs["DETECTIONS"].AddPacket(cc.Inputs[tag].Get<DetectedObjects>(), cc.InputTimestamp);
                break;
            }
        return Status.Ok;
    }
}

/// <summary>
/// "DetectionsToMessagesCalculator": for every packet on "TRIGGER" (the picture), the objects of
/// "DETECTIONS" at the same timestamp (picture coordinates) as a list of <see cref="Detection"/>
/// messages on "DETECTIONS", best first; a picture without objects gives an empty list, so every
/// frame has its answer.
/// </summary>
public sealed class DetectionsToMessagesCalculator : TimedCalculator
{
    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.HasTag("TRIGGER") || !cc.Inputs.HasTag("DETECTIONS") || !cc.Outputs.HasTag("DETECTIONS"))
            return Status.InvalidArgument("DetectionsToMessagesCalculator needs the inputs \"TRIGGER\" and \"DETECTIONS\" and the output \"DETECTIONS\".");
        cc.Inputs["TRIGGER"].SetAny();
        cc.Inputs["DETECTIONS"].Set<DetectedObjects>();
        cc.Outputs["DETECTIONS"].Set<List<Detection>>();
        return Status.Ok;
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        if (cc.Inputs["TRIGGER"].IsEmpty) return Status.Ok;
        var found = cc.Inputs["DETECTIONS"];
        var list = new List<Detection>();
        if (!found.IsEmpty)
        {
            var objects = found.Get<DetectedObjects>();
            if (objects.InLetterbox)
                return Status.InvalidArgument("DetectionsToMessagesCalculator needs detections in picture coordinates; remove the letterbox first.");
            list.AddRange(objects.Detections.Select(d => ResultMessages.ToDetection(d)));
        }
        cc.Outputs["DETECTIONS"].AddPacket(list, cc.InputTimestamp);
        return Status.Ok;
    }
}
