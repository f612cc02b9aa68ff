using Jointwave.MediaPipe;
using Jointwave.MediaPipe.Inference.Graph;
using Jointwave.MediaPipe.Inference.Objects;
using Jointwave.Pipeline;

namespace Jointwave.Samples;

/// <summary>The object detection graph: the labelled objects of every frame on "output_detections".</summary>
#pragma warning disable IDE1006 // Stream names are shared with the scene and the panel.
public class ObjectDetectionGraph : SampleGraph
{
    public const string _OutputDetectionsStreamName = "output_detections";

    private readonly GraphOutput<List<Detection>> _outputDetectionsStream = new(_OutputDetectionsStreamName);

    protected override IReadOnlyList<IGraphOutput> Outputs => [_outputDetectionsStream];

    /// <summary>The label map first, then the detector.</summary>
    public override IReadOnlyList<string> ModelFiles => [ObjectModels.LabelMap, ObjectModels.Detector];

    protected override void RegisterCalculators() => ObjectCalculators.Register();

    public event EventHandler<OutputEventArgs<List<Detection>>> OnOutputDetectionsOutput
    {
        add => _outputDetectionsStream.AddListener(value);
        remove => _outputDetectionsStream.RemoveListener(value);
    }

    public bool TryGetNext(out List<Detection>? detections, bool allowBlock = true) =>
        Poll(_outputDetectionsStream, out detections, allowBlock, GetCurrentTimestampMicrosec());
}

/// <summary>Draws the objects of every frame over the camera view as boxes with their labels.</summary>
public class ObjectDetectionSolution : SampleSolution<ObjectDetectionGraph>
{
    public DetectionListAnnotationController? _outputDetectionsAnnotationController;

    private List<Detection>? _outputDetections;

    protected override IEnumerable<IAnnotationController?> AnnotationControllers => [_outputDetectionsAnnotationController];

    protected override void AddOutputHandlers(ObjectDetectionGraph graph) => graph.OnOutputDetectionsOutput += OnOutputDetectionsOutput;

    protected override void ClearValues() => _outputDetections = null;

    protected override bool TryGetNext(bool allowBlock) => Graph.TryGetNext(out _outputDetections, allowBlock);

    protected override void DrawValues() => _outputDetectionsAnnotationController?.DrawNow(_outputDetections);

    private void OnOutputDetectionsOutput(object? sender, OutputEventArgs<List<Detection>> eventArgs) =>
        _outputDetectionsAnnotationController?.DrawLater(eventArgs.value);
}

/// <summary>The object detection panel: the running mode and the timeout.</summary>
public sealed class ObjectDetectionConfig : SampleConfig<ObjectDetectionSolution, ObjectDetectionGraph>;

/// <summary>
/// The box tracking graph: the detector looks at some of the frames, and the boxes it found follow
/// their objects through every frame on "tracked_detections".
/// </summary>
public class BoxTrackingGraph : SampleGraph
{
    public const string _TrackedDetectionsStreamName = "tracked_detections";

    private readonly GraphOutput<List<Detection>> _trackedDetectionsStream = new(_TrackedDetectionsStreamName);

    protected override IReadOnlyList<IGraphOutput> Outputs => [_trackedDetectionsStream];

    /// <summary>The same two files as the object detection, in the same order.</summary>
    public override IReadOnlyList<string> ModelFiles => [ObjectModels.LabelMap, ObjectModels.Detector];

    protected override void RegisterCalculators() => ObjectCalculators.Register();

    public event EventHandler<OutputEventArgs<List<Detection>>> OnTrackedDetectionsOutput
    {
        add => _trackedDetectionsStream.AddListener(value);
        remove => _trackedDetectionsStream.RemoveListener(value);
    }

    public bool TryGetNext(out List<Detection>? trackedDetections, bool allowBlock = true) =>
        Poll(_trackedDetectionsStream, out trackedDetections, allowBlock, GetCurrentTimestampMicrosec());
}

/// <summary>Draws the tracked boxes of every frame over the camera view with their labels.</summary>
public class BoxTrackingSolution : SampleSolution<BoxTrackingGraph>
{
    public DetectionListAnnotationController? _trackedDetectionsAnnotationController;

    private List<Detection>? _trackedDetections;

    protected override IEnumerable<IAnnotationController?> AnnotationControllers => [_trackedDetectionsAnnotationController];

    protected override void AddOutputHandlers(BoxTrackingGraph graph) => graph.OnTrackedDetectionsOutput += OnTrackedDetectionsOutput;

    protected override void ClearValues() => _trackedDetections = null;

    protected override bool TryGetNext(bool allowBlock) => Graph.TryGetNext(out _trackedDetections, allowBlock);

    protected override void DrawValues() => _trackedDetectionsAnnotationController?.DrawNow(_trackedDetections);

    private void OnTrackedDetectionsOutput(object? sender, OutputEventArgs<List<Detection>> eventArgs) =>
        _trackedDetectionsAnnotationController?.DrawLater(eventArgs.value);
}

/// <summary>The box tracking panel: the running mode and the timeout.</summary>
public sealed class BoxTrackingConfig : SampleConfig<BoxTrackingSolution, BoxTrackingGraph>;
#pragma warning restore IDE1006
