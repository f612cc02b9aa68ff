using Jointwave.MediaPipe.Inference.Objects;

namespace Jointwave.MediaPipe.Inference.Graph;

/// <summary>
/// Registers the calculators of the object detection, box tracking and 3D object detection graphs with the graph
/// runtime. Call <see cref="Register"/> before validating such a graph; calling it again does nothing.
/// </summary>
/// <remarks>
/// The detector "object_detection_ssd_mobilenetv2_oidv4_fp16.bytes" and its label map
/// "object_detection_oidv4_labelmap.txt" (and for 3D object detection one of the 3D box models
/// under the name "object_detection_3d.bytes") must have been prepared through a
/// <see cref="ResourceManager"/> before the graph starts.
/// </remarks>
public static class ObjectCalculators
{
    private static readonly Lazy<bool> Registered = new(() =>
    {
        SampleCalculators.Register();
        CalculatorRegistry.Register<ObjectDetectionInferenceCalculator>();
        CalculatorRegistry.Register<DetectionLabelIdToTextCalculator>();
        CalculatorRegistry.Register<PacketThinnerCalculator>();
        CalculatorRegistry.Register<BoxTrackerCalculator>();
        CalculatorRegistry.Register<DetectionLabelFilterCalculator>();
        CalculatorRegistry.Register<BoxLandmarksCalculator>();
        CalculatorRegistry.Register<ThresholdingCalculator>();
        CalculatorRegistry.Register<Lift2DFrameAnnotationTo3DCalculator>();
        CalculatorRegistry.Register<RegionTrackingCalculator>();
        return true;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    public static void Register() => _ = Registered.Value;
}

/// <summary>
/// "ObjectDetectionInferenceCalculator": runs the Open Images detector
/// ("object_detection_ssd_mobilenetv2_oidv4_fp16.bytes") on "IMAGE", stretched to the model's
/// input, and emits its raw outputs on "TENSORS" with the anchors and their sizes, for a
/// "TensorsToDetectionsCalculator" with the detector's layout options.
/// </summary>
public sealed class ObjectDetectionInferenceCalculator : TimedCalculator
{
    private ObjectDetector? _detector;

    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.HasTag("IMAGE") || !cc.Outputs.HasTag("TENSORS"))
            return Status.InvalidArgument("ObjectDetectionInferenceCalculator needs the input \"IMAGE\" and the output \"TENSORS\".");
        cc.Inputs["IMAGE"].Set<OrientedImage>();
        cc.Outputs["TENSORS"].Set<DetectorTensors>();
        return Status.Ok;
    }

    public override Status Open(CalculatorContext cc)
    {
        try
        {
            var session = new ModelSession(GraphNode.LoadPrepared(ObjectModels.Detector, ObjectModels.Sha256));
            try
            {
                _detector = new ObjectDetector(session);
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
            return GraphNode.Failed(e, "The object detector could not be loaded");
        }
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        var input = cc.Inputs["IMAGE"];
        if (input.IsEmpty) return Status.Ok;
        var image = input.Get<OrientedImage>();
        long before = _detector!.ModelTicks;
        var (boxes, scores) = image.Read(pixels => _detector.RunModel(pixels, image.Orientation));
        PoseGraphTimings.AddModelTicks(_detector.ModelTicks - before);
        cc.Outputs["TENSORS"].AddPacket(new DetectorTensors(boxes, scores, image.Width, image.Height, _detector.AnchorPoints,
            ObjectDetector.AnchorSizes, Letterboxed: false), cc.InputTimestamp);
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
/// "DetectionLabelIdToTextCalculator": names the detections on "DETECTIONS" (a list of
/// <see cref="Detection"/>) by the label map its <see cref="DetectionLabelIdToTextCalculatorOptions"/>
/// name, and emits them on "DETECTIONS": each label id gets the text of its line. A label id
/// beyond the map is an error, as it means the map is not the detector's.
/// </summary>
public sealed class DetectionLabelIdToTextCalculator : TimedCalculator
{
    private string[] _labels = [];

    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.HasTag("DETECTIONS") || !cc.Outputs.HasTag("DETECTIONS"))
            return Status.InvalidArgument("DetectionLabelIdToTextCalculator needs the input and output \"DETECTIONS\".");
        cc.Inputs["DETECTIONS"].Set<List<Detection>>();
        cc.Outputs["DETECTIONS"].Set<List<Detection>>();
        if (string.IsNullOrEmpty(NodeOptions.Get<DetectionLabelIdToTextCalculatorOptions>(cc.Node).LabelMapPath))
            return Status.InvalidArgument("DetectionLabelIdToTextCalculator needs the label_map_path of its options.");
        return Status.Ok;
    }

    public override Status Open(CalculatorContext cc)
    {
        string name = cc.Options<DetectionLabelIdToTextCalculatorOptions>().LabelMapPath;
        if (!ResourceManager.TryResolve(name, out var path))
            return Status.NotFound($"The label map \"{name}\" has not been prepared; prepare it with a resource manager before starting the graph.");
        try
        {
            _labels = ObjectModels.ReadLabels(path);
            return Status.Ok;
        }
        catch (IOException e)
        {
            return Status.NotFound($"The label map \"{name}\" could not be read: {e.Message}");
        }
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        var input = cc.Inputs["DETECTIONS"];
        if (input.IsEmpty) return Status.Ok;
        var named = new List<Detection>();
        foreach (var detection in input.Get<List<Detection>>())
        {
            var copy = detection.Clone();
            copy.Label.Clear();
            foreach (int id in copy.LabelId)
            {
                if (id < 0 || id >= _labels.Length)
                    return Status.InvalidArgument($"The label id {id} is not in the label map of {_labels.Length} labels.");
                copy.Label.Add(_labels[id]);
            }
            named.Add(copy);
        }
        cc.Outputs["DETECTIONS"].AddPacket(named, cc.InputTimestamp);
        return Status.Ok;
    }
}

/// <summary>
/// "PacketThinnerCalculator": passes its one untagged input on to its one untagged output when at
/// least the <see cref="PacketThinnerCalculatorOptions"/> period has passed, in stream time, since
/// the last packet it let through (the first always passes); others are dropped. It makes a slow
/// branch, such as a detector, look at some of the frames only.
/// </summary>
public sealed class PacketThinnerCalculator : TimedCalculator
{
    private long _period;
    private Timestamp? _last;

    public override Status GetContract(CalculatorContract cc)
    {
        if (cc.Inputs.NumEntries("") != 1 || cc.Outputs.NumEntries("") != 1)
            return Status.InvalidArgument("PacketThinnerCalculator needs one untagged input and one untagged output.");
        cc.Inputs.Index(0).SetAny();
        cc.Outputs.Index(0).SetAny();
        return Status.Ok;
    }

    public override Status Open(CalculatorContext cc)
    {
        _period = cc.Options<PacketThinnerCalculatorOptions>().Period;
        return _period >= 0 ? Status.Ok : Status.InvalidArgument($"The period of PacketThinnerCalculator must not be negative, not {_period}.");
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        var input = cc.Inputs.Index(0);
        if (input.IsEmpty) return Status.Ok;
        if (_last is { } last && cc.InputTimestamp.Value - last.Value < _period) return Status.Ok;
        _last = cc.InputTimestamp;
        cc.Outputs.Index(0).Add(input.Value);
        return Status.Ok;
    }
}

/// <summary>
/// "BoxTrackerCalculator": follows the detected boxes from frame to frame. For every picture on
/// "IMAGE" it moves the boxes it tracks by the picture's motion and emits them on "DETECTIONS"
/// (a list of <see cref="Detection"/>, empty when it tracks none), each with its track's
/// detection id, label and score; the detections on the optional input "DETECTIONS" at the same
/// timestamp, when there are any, take over the boxes they overlap and start new tracks for the others.
/// </summary>
public sealed class BoxTrackerCalculator : TimedCalculator
{
    private BoxTracker? _tracker;

    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.HasTag("IMAGE") || !cc.Outputs.HasTag("DETECTIONS"))
            return Status.InvalidArgument("BoxTrackerCalculator needs the input \"IMAGE\" and the output \"DETECTIONS\".");
        cc.Inputs["IMAGE"].Set<OrientedImage>();
        if (cc.Inputs.HasTag("DETECTIONS"))
            cc.Inputs["DETECTIONS"].Set<List<Detection>>();
        cc.Outputs["DETECTIONS"].Set<List<Detection>>();
        return Status.Ok;
    }

    public override Status Open(CalculatorContext cc)
    {
        _tracker = new BoxTracker();
        return Status.Ok;
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        var input = cc.Inputs["IMAGE"];
        if (input.IsEmpty) return Status.Ok;
        var image = input.Get<OrientedImage>();
        List<TrackedBox>? detections = null;
        if (cc.Inputs.HasTag("DETECTIONS") && !cc.Inputs["DETECTIONS"].IsEmpty)
            detections = cc.Inputs["DETECTIONS"].Get<List<Detection>>().Select(FromMessage).ToList();
        var tracked = image.Read(pixels => _tracker!.Update(pixels, image.Orientation, detections));
        cc.Outputs["DETECTIONS"].AddPacket(tracked.Select(ToMessage).ToList(), cc.InputTimestamp);
        return Status.Ok;
    }

    private static TrackedBox FromMessage(Detection d)
    {
        var box = d.LocationData?.RelativeBoundingBox;
        return new TrackedBox(-1, new Vision.RelativeBox(box?.Xmin ?? 0, box?.Ymin ?? 0, box?.Width ?? 0, box?.Height ?? 0),
            d.Score.Count > 0 ? d.Score[0] : 0, d.LabelId.Count > 0 ? d.LabelId[0] : 0, d.Label.Count > 0 ? d.Label[0] : null);
    }

    private static Detection ToMessage(TrackedBox t)
    {
        var detection = ResultMessages.ToDetection(new Vision.DetectedObject(t.Score, t.Box, [], t.LabelId));
        if (t.Label is { } label) detection.Label.Add(label);
        detection.DetectionId = t.Id;
        detection.TrackId = t.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return detection;
    }

    public override Status Close(CalculatorContext cc)
    {
        _tracker?.Dispose();
        _tracker = null;
        return Status.Ok;
    }
}

/// <summary>
/// "RegionTrackingCalculator": keeps a sticker's anchor on the part of the picture it was placed
/// on. Per timestamp it takes the picture "IMAGE", the sentinel "STICKER_SENTINEL" (int: the id
/// of a sticker placed anew, -1 otherwise) and the anchors "INITIAL_ANCHORS" (a list of
/// <see cref="Anchor3d"/>, the first being the sticker's), and emits on "TRACKED_ANCHORS" the
/// tracked anchor (an empty list while none is placed or its region is lost). A placement that
/// comes with a dropped picture waits for the next picture.
/// </summary>
public sealed class RegionTrackingCalculator : TimedCalculator
{
    private RegionTracker? _tracker;
    private Anchor3d? _pending;

    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.HasTag("IMAGE") || !cc.Inputs.HasTag("STICKER_SENTINEL") || !cc.Inputs.HasTag("INITIAL_ANCHORS") || !cc.Outputs.HasTag("TRACKED_ANCHORS"))
            return Status.InvalidArgument("RegionTrackingCalculator needs the inputs \"IMAGE\", \"STICKER_SENTINEL\" and \"INITIAL_ANCHORS\" and the output \"TRACKED_ANCHORS\".");
        cc.Inputs["IMAGE"].Set<OrientedImage>();
        cc.Inputs["STICKER_SENTINEL"].Set<int>();
        cc.Inputs["INITIAL_ANCHORS"].Set<List<Anchor3d>>();
        cc.Outputs["TRACKED_ANCHORS"].Set<List<Anchor3d>>();
        return Status.Ok;
    }

    public override Status Open(CalculatorContext cc)
    {
        _tracker = new RegionTracker();
        return Status.Ok;
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        var sentinel = cc.Inputs["STICKER_SENTINEL"];
        var anchors = cc.Inputs["INITIAL_ANCHORS"];
        if (!sentinel.IsEmpty && sentinel.Get<int>() != -1 && !anchors.IsEmpty && anchors.Get<List<Anchor3d>>() is [var placed, ..])
            _pending = placed;
        var input = cc.Inputs["IMAGE"];
        if (input.IsEmpty) return Status.Ok;
        var image = input.Get<OrientedImage>();
        var placement = _pending;
        _pending = null;
        var anchor = image.Read(pixels => _tracker!.Update(pixels, image.Orientation, placement));
        cc.Outputs["TRACKED_ANCHORS"].AddPacket(anchor is { } a ? new List<Anchor3d> { a } : [], cc.InputTimestamp);
        return Status.Ok;
    }

    public override Status Close(CalculatorContext cc)
    {
        _tracker?.Dispose();
        _tracker = null;
        return Status.Ok;
    }
}
