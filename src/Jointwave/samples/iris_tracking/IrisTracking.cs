using Jointwave.MediaPipe;
using Jointwave.MediaPipe.Inference.Faces;
using Jointwave.MediaPipe.Inference.Graph;
using Jointwave.Pipeline;

namespace Jointwave.Samples;

/// <summary>
/// The iris tracking graph: the face detections, the region of one face from its landmarks, and
/// that face's landmarks with both irises appended ("face_landmarks_with_iris", 478). The files
/// requested are the face detector, the plain face landmark model and the iris landmark model's
/// two files (a TensorFlow.js graph model: topology, then weights).
/// </summary>
#pragma warning disable IDE1006 // Stream and field names are shared with the scene and the panel.
public class IrisTrackingGraph : SampleGraph
{
    public const string _FaceDetectionsStreamName = "face_detections";
    public const string _FaceRectStreamName = "face_rect";
    public const string _FaceLandmarksWithIrisStreamName = "face_landmarks_with_iris";

    private readonly GraphOutput<List<Detection>> _faceDetectionsStream = new(_FaceDetectionsStreamName);
    private readonly GraphOutput<NormalizedRect> _faceRectStream = new(_FaceRectStreamName);
    private readonly GraphOutput<NormalizedLandmarkList> _faceLandmarksWithIrisStream = new(_FaceLandmarksWithIrisStreamName);

    protected override IReadOnlyList<IGraphOutput> Outputs => [_faceDetectionsStream, _faceRectStream, _faceLandmarksWithIrisStream];

    public override IReadOnlyList<string> ModelFiles => [FaceModels.ShortRange, FaceLandmarkModels.Landmark, .. IrisModels.Files];

    protected override void RegisterCalculators() => IrisCalculators.Register();

    public event EventHandler<OutputEventArgs<List<Detection>>> OnFaceDetectionsOutput
    {
        add => _faceDetectionsStream.AddListener(value);
        remove => _faceDetectionsStream.RemoveListener(value);
    }

    public event EventHandler<OutputEventArgs<NormalizedRect>> OnFaceRectOutput
    {
        add => _faceRectStream.AddListener(value);
        remove => _faceRectStream.RemoveListener(value);
    }

    public event EventHandler<OutputEventArgs<NormalizedLandmarkList>> OnFaceLandmarksWithIrisOutput
    {
        add => _faceLandmarksWithIrisStream.AddListener(value);
        remove => _faceLandmarksWithIrisStream.RemoveListener(value);
    }

    /// <summary>The three streams polled in order at one timestamp, every one on every call; true when any answered.</summary>
    public bool TryGetNext(out List<Detection>? faceDetections, out NormalizedRect? faceRect, out NormalizedLandmarkList? faceLandmarksWithIris,
        bool allowBlock = true)
    {
        long now = GetCurrentTimestampMicrosec();
        bool r1 = Poll(_faceDetectionsStream, out faceDetections, allowBlock, now);
        bool r2 = Poll(_faceRectStream, out faceRect, allowBlock, now);
        bool r3 = Poll(_faceLandmarksWithIrisStream, out faceLandmarksWithIris, allowBlock, now);
        return r1 || r2 || r3;
    }
}

/// <summary>Draws the face detections, the face region and the landmarks with the irises over the camera view.</summary>
public class IrisTrackingSolution : SampleSolution<IrisTrackingGraph>
{
    public DetectionListAnnotationController? _faceDetectionsAnnotationController;
    public NormalizedRectListAnnotationController? _faceRectAnnotationController;
    public LandmarkListAnnotationController? _faceLandmarksWithIrisAnnotationController;

    /// <summary>
    /// Each iris drawn as the ring through its four outer points (they go round it in order), so
    /// the irises stand out among the face's points.
    /// </summary>
    public static readonly IReadOnlyList<(int From, int To)> IrisOutlines =
        [.. new[] { FaceLandmarker.MeshCount, FaceLandmarker.MeshCount + FaceLandmarker.IrisPointCount }
            .SelectMany(centre => Enumerable.Range(1, 4).Select(i => (centre + i, centre + i % 4 + 1)))];

    private List<Detection>? _faceDetections;
    private NormalizedRect? _faceRect;
    private NormalizedLandmarkList? _faceLandmarksWithIris;

    protected override IEnumerable<IAnnotationController?> AnnotationControllers =>
        [_faceDetectionsAnnotationController, _faceRectAnnotationController, _faceLandmarksWithIrisAnnotationController];

    protected override void AddOutputHandlers(IrisTrackingGraph graph)
    {
        graph.OnFaceDetectionsOutput += (_, e) => _faceDetectionsAnnotationController?.DrawLater(e.value);
        graph.OnFaceRectOutput += (_, e) => _faceRectAnnotationController?.DrawLater(AsList(e.value));
        graph.OnFaceLandmarksWithIrisOutput += (_, e) => _faceLandmarksWithIrisAnnotationController?.DrawLater(e.value);
    }

    protected override void ClearValues()
    {
        _faceDetections = null;
        _faceRect = null;
        _faceLandmarksWithIris = null;
    }

    protected override bool TryGetNext(bool allowBlock) => Graph.TryGetNext(out _faceDetections, out _faceRect, out _faceLandmarksWithIris, allowBlock);

    protected override void DrawValues()
    {
        _faceDetectionsAnnotationController?.DrawNow(_faceDetections);
        _faceRectAnnotationController?.DrawNow(AsList(_faceRect));
        _faceLandmarksWithIrisAnnotationController?.DrawNow(_faceLandmarksWithIris);
    }

    /// <summary>The one region as the list the rectangle drawing takes; none as nothing to draw.</summary>
    private static List<NormalizedRect>? AsList(NormalizedRect? rect) => rect is null ? null : [rect];
}

/// <summary>The iris tracking panel: the running mode and the timeout.</summary>
public sealed class IrisTrackingConfig : SampleConfig<IrisTrackingSolution, IrisTrackingGraph>;
#pragma warning restore IDE1006
