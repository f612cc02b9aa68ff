/*
 * Runs the face mesh sample in three layers: the graph holds the settings and four output streams,
 * the solution forwards settings and routes results to annotation controllers, and the panel turns
 * user input into settings. In the asynchronous mode each stream's listener hands its list
 * straight to a controller. In the synchronous modes the base class calls ClearValues, TryGetNext
 * and DrawValues in that order, and the solution's four list fields carry one frame's results
 * between them. The settings are stored only in the graph, which reads them when it names its
 * model files, edits node options and fills side packets.
 */
using Google.Protobuf;
using Jointwave.Engine.Ui;
using Jointwave.MediaPipe;
using Jointwave.MediaPipe.Inference.Faces;
using Jointwave.MediaPipe.Inference.Graph;
using Jointwave.Pipeline;

namespace Jointwave.Samples;

/// <summary>
/// The face mesh graph: face detections, the landmarks of up to "num_faces" faces (478 with the
/// irises when the attention model refines them, else 468), and the face regions placed from the
/// landmarks and from the detections. The minimum detection confidence goes into every
/// detection-decoding node, the minimum tracking confidence into every thresholding node.
/// </summary>
#pragma warning disable IDE1006 // Stream and field names are shared with the scene and the panel.
public class FaceMeshGraph : SampleGraph
{
    public const string _FaceDetectionsStreamName = "face_detections";
    public const string _MultiFaceLandmarksStreamName = "multi_face_landmarks";
    public const string _FaceRectsFromLandmarksStreamName = "face_rects_from_landmarks";
    public const string _FaceRectsFromDetectionsStreamName = "face_rects_from_detections";

    /// <summary>
    /// Protobuf exposes an extension as a typed option only when it is registered at parsing;
    /// otherwise it stays among the unknown fields. These two entries belong to the node kinds that
    /// EditOptions writes the confidences into.
    /// </summary>
    private static readonly ExtensionRegistry Extensions =
        [TensorsToDetectionsCalculatorOptions.Extensions.Ext, ThresholdingCalculatorOptions.Extensions.Ext];

    /// <summary>The most faces tracked at once ("num_faces").</summary>
    public int maxNumFaces = 1;

    /// <summary>Whether the attention model refines lips, eyes and irises; chooses the model file and "with_attention".</summary>
    public bool refineLandmarks = true;

    /// <summary>
    /// Both start at 0.5 and change only through the clamping setters below, so 1.4 is stored as 1
    /// and -0.2 as 0.
    /// </summary>
    private float _minDetectionConfidence = 0.5f;
    private float _minTrackingConfidence = 0.5f;

    private readonly GraphOutput<List<Detection>> _faceDetectionsStream = new(_FaceDetectionsStreamName);
    private readonly GraphOutput<List<NormalizedLandmarkList>> _multiFaceLandmarksStream = new(_MultiFaceLandmarksStreamName);
    private readonly GraphOutput<List<NormalizedRect>> _faceRectsFromLandmarksStream = new(_FaceRectsFromLandmarksStreamName);
    private readonly GraphOutput<List<NormalizedRect>> _faceRectsFromDetectionsStream = new(_FaceRectsFromDetectionsStreamName);

    public float minDetectionConfidence
    {
        get => _minDetectionConfidence;
        set => _minDetectionConfidence = Math.Clamp(value, 0f, 1f);
    }

    public float minTrackingConfidence
    {
        get => _minTrackingConfidence;
        set => _minTrackingConfidence = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Each read builds a new list around the same four stream objects, so listeners added through
    /// the events stay attached to what the base class receives.
    /// </summary>
    protected override IReadOnlyList<IGraphOutput> Outputs =>
        [_faceDetectionsStream, _multiFaceLandmarksStream, _faceRectsFromLandmarksStream, _faceRectsFromDetectionsStream];

    /// <summary>
    /// Evaluated on every read, so it follows the current refineLandmarks. The same flag is sent as
    /// "with_attention" in AddSidePackets; changing it between the two reads would pair one model
    /// file with the other mode.
    /// </summary>
    public override IReadOnlyList<string> ModelFiles => [FaceModels.ShortRange, FaceLandmarkModels.Model(refineLandmarks)];

    protected override void RegisterCalculators() => FaceMeshCalculators.Register();

    protected override ExtensionRegistry? OptionExtensions => Extensions;

    /// <summary>
    /// The confidences are read at the moment of this call, so a later change to either property
    /// reaches a config only when this runs again.
    /// </summary>
    protected override void EditOptions(CalculatorGraphConfig validated)
    {
        ApplyMinDetectionConfidence(validated, _minDetectionConfidence);
        ApplyMinTrackingConfidence(validated, _minTrackingConfidence);
    }

    /// <summary>
    /// The face count goes in unchanged, so a 0 stored by the panel reaches the graph as 0, unlike
    /// the hand graph, which raises its count to at least 1.
    /// </summary>
    protected override void AddSidePackets(SidePacket sidePacket, ImageSource imageSource)
    {
        sidePacket.Emplace("num_faces", maxNumFaces);
        sidePacket.Emplace("with_attention", refineLandmarks);
    }

    public event EventHandler<OutputEventArgs<List<Detection>>> OnFaceDetectionsOutput
    {
        add => _faceDetectionsStream.AddListener(value);
        remove => _faceDetectionsStream.RemoveListener(value);
    }

    public event EventHandler<OutputEventArgs<List<NormalizedLandmarkList>>> OnMultiFaceLandmarksOutput
    {
        add => _multiFaceLandmarksStream.AddListener(value);
        remove => _multiFaceLandmarksStream.RemoveListener(value);
    }

    public event EventHandler<OutputEventArgs<List<NormalizedRect>>> OnFaceRectsFromLandmarksOutput
    {
        add => _faceRectsFromLandmarksStream.AddListener(value);
        remove => _faceRectsFromLandmarksStream.RemoveListener(value);
    }

    public event EventHandler<OutputEventArgs<List<NormalizedRect>>> OnFaceRectsFromDetectionsOutput
    {
        add => _faceRectsFromDetectionsStream.AddListener(value);
        remove => _faceRectsFromDetectionsStream.RemoveListener(value);
    }

    /// <summary>The four streams polled in order at one timestamp, every one on every call; true when any answered.</summary>
    public bool TryGetNext(out List<Detection>? faceDetections, out List<NormalizedLandmarkList>? multiFaceLandmarks,
        out List<NormalizedRect>? faceRectsFromLandmarks, out List<NormalizedRect>? faceRectsFromDetections, bool allowBlock = true)
    {
        // Read once because a blocking poll can take time, and separate readings would give the
        // later streams a different timestamp.
        long now = GetCurrentTimestampMicrosec();
        bool r1 = Poll(_faceDetectionsStream, out faceDetections, allowBlock, now);
        bool r2 = Poll(_multiFaceLandmarksStream, out multiFaceLandmarks, allowBlock, now);
        bool r3 = Poll(_faceRectsFromLandmarksStream, out faceRectsFromLandmarks, allowBlock, now);
        bool r4 = Poll(_faceRectsFromDetectionsStream, out faceRectsFromDetections, allowBlock, now);
        // The polls are finished before their results are combined, since chaining them with ||
        // would stop at the first true. One answer is enough: false, true, false, false returns
        // true and ends the caller's wait.
        return r1 || r2 || r3 || r4;
    }
}

/// <summary>Draws the face detections, the landmarks of every face and both kinds of face region over the camera view.</summary>
public class FaceMeshSolution : SampleSolution<FaceMeshGraph>
{
    /// <summary>
    /// Any of these may be missing; the drawing code then skips that controller, while its stream
    /// is still polled in the synchronous modes.
    /// </summary>
    public DetectionListAnnotationController? _faceDetectionsAnnotationController;
    public MultiLandmarkListAnnotationController? _multiFaceLandmarksAnnotationController;
    public NormalizedRectListAnnotationController? _faceRectsFromLandmarksAnnotationController;
    public NormalizedRectListAnnotationController? _faceRectsFromDetectionsAnnotationController;

    /// <summary>
    /// Used only in the synchronous modes: the polls fill them and DrawValues reads them.
    /// Asynchronous results bypass them.
    /// </summary>
    private List<Detection>? _faceDetections;
    private List<NormalizedLandmarkList>? _multiFaceLandmarks;
    private List<NormalizedRect>? _faceRectsFromLandmarks;
    private List<NormalizedRect>? _faceRectsFromDetections;

    /// <summary>
    /// Like the three settings after it, this keeps no copy, so reading or writing it before the
    /// graph exists throws the InvalidOperationException of Graph.
    /// </summary>
    public int maxNumFaces
    {
        get => Graph.maxNumFaces;
        set => Graph.maxNumFaces = value;
    }

    public bool refineLandmarks
    {
        get => Graph.refineLandmarks;
        set => Graph.refineLandmarks = value;
    }

    /// <summary>
    /// The graph's setter clamps again to the same range, which leaves an already clamped value
    /// unchanged.
    /// </summary>
    public float minDetectionConfidence
    {
        get => Graph.minDetectionConfidence;
        set => Graph.minDetectionConfidence = Math.Clamp(value, 0f, 1f);
    }

    public float minTrackingConfidence
    {
        get => Graph.minTrackingConfidence;
        set => Graph.minTrackingConfidence = Math.Clamp(value, 0f, 1f);
    }

    // Set up in this order: detections, regions from landmarks, landmarks, regions from detections.
    protected override IEnumerable<IAnnotationController?> AnnotationControllers =>
    [
        _faceDetectionsAnnotationController, _faceRectsFromLandmarksAnnotationController,
        _multiFaceLandmarksAnnotationController, _faceRectsFromDetectionsAnnotationController,
    ];

    /// <summary>
    /// Called at the start of a run only when the mode is not synchronous. Each lambda looks up its
    /// controller field when a value arrives, so a controller assigned later is still used, and
    /// each stream is drawn without waiting for the other three.
    /// </summary>
    protected override void AddOutputHandlers(FaceMeshGraph graph)
    {
        graph.OnFaceDetectionsOutput += (_, e) => _faceDetectionsAnnotationController?.DrawLater(e.value);
        graph.OnMultiFaceLandmarksOutput += (_, e) => _multiFaceLandmarksAnnotationController?.DrawLater(e.value);
        graph.OnFaceRectsFromLandmarksOutput += (_, e) => _faceRectsFromLandmarksAnnotationController?.DrawLater(e.value);
        graph.OnFaceRectsFromDetectionsOutput += (_, e) => _faceRectsFromDetectionsAnnotationController?.DrawLater(e.value);
    }

    /// <summary>
    /// Runs before the first poll, so lists from the previous frame are not held through the wait.
    /// </summary>
    protected override void ClearValues()
    {
        _faceDetections = null;
        _multiFaceLandmarks = null;
        _faceRectsFromLandmarks = null;
        _faceRectsFromDetections = null;
    }

    /// <summary>
    /// The fields are passed as out arguments, so every poll overwrites all four. In the
    /// non-blocking mode the first poll that returns true ends the wait, so its lists are the ones
    /// drawn.
    /// </summary>
    protected override bool TryGetNext(bool allowBlock) =>
        Graph.TryGetNext(out _faceDetections, out _multiFaceLandmarks, out _faceRectsFromLandmarks, out _faceRectsFromDetections, allowBlock);

    /// <summary>
    /// Null lists are handed on rather than skipped, so each controller also hears of a stream that
    /// gave nothing. In the blocking mode this runs even when the poll returned false.
    /// </summary>
    protected override void DrawValues()
    {
        _faceDetectionsAnnotationController?.DrawNow(_faceDetections);
        _multiFaceLandmarksAnnotationController?.DrawNow(_multiFaceLandmarks);
        _faceRectsFromLandmarksAnnotationController?.DrawNow(_faceRectsFromLandmarks);
        _faceRectsFromDetectionsAnnotationController?.DrawNow(_faceRectsFromDetections);
    }
}

/// <summary>The face mesh panel: the most faces, the landmark refinement, both confidences, the running mode and the timeout.</summary>
public sealed class FaceMeshConfig : SampleConfig<FaceMeshSolution, FaceMeshGraph>
{
    public const string _MaxNumFacesPath = RowsPath + "Max Num Faces/InputField";
    public const string _RefineLandmarksPath = RowsPath + "Refine Landmarks/Toggle";
    public const string _MinDetectionConfidencePath = RowsPath + "Min Detection Confidence/InputField";
    public const string _MinTrackingConfidencePath = RowsPath + "Min Tracking Confidence/InputField";

    private InputField? _maxNumFacesInput;
    private Toggle? _refineLandmarksInput;
    private InputField? _minDetectionConfidenceInput;
    private InputField? _minTrackingConfidenceInput;

    protected override void InitializeContents()
    {
        // Stored only when editing ends, so typing 12 does not first apply 1. The invariant
        // culture keeps the shown digits independent of the system's language.
        _maxNumFacesInput = InitializeField(_MaxNumFacesPath, Solution.maxNumFaces.ToString(System.Globalization.CultureInfo.InvariantCulture), UpdateMaxNumFaces, onEndEdit: true);
        _refineLandmarksInput = InitializeToggle(_RefineLandmarksPath, Solution.refineLandmarks, ToggleRefineLandmarks);
        _minDetectionConfidenceInput = InitializeField(_MinDetectionConfidencePath, FormatFloat(Solution.minDetectionConfidence), SetMinDetectionConfidence);
        _minTrackingConfidenceInput = InitializeField(_MinTrackingConfidencePath, FormatFloat(Solution.minTrackingConfidence), SetMinTrackingConfidence);
        base.InitializeContents();
    }

    /// <summary>A whole number, negatives stored as 0, taken when the editing ends; other text changes nothing.</summary>
    public void UpdateMaxNumFaces(string text)
    {
        // Text that does not parse leaves before MarkChanged, so neither the setting nor the
        // changed state is touched.
        if (!TryParseInt(text, out int value))
            return;
        // Only the lower end is bounded: "-3" is stored as 0, while "20" stays 20.
        Solution.maxNumFaces = Math.Max(0, value);
        MarkChanged();
    }

    /// <summary>
    /// The one flag switches both the landmark model file and the "with_attention" packet, so it
    /// takes effect when the graph next reads those.
    /// </summary>
    public void ToggleRefineLandmarks(bool on)
    {
        Solution.refineLandmarks = on;
        MarkChanged();
    }

    /// <summary>A number kept within [0, 1]; text that is not a number changes nothing.</summary>
    public void SetMinDetectionConfidence(string text) => StoreFloat(text, value => Solution.minDetectionConfidence = value);

    /// <summary>A number kept within [0, 1]; text that is not a number changes nothing.</summary>
    public void SetMinTrackingConfidence(string text) => StoreFloat(text, value => Solution.minTrackingConfidence = value);
}
#pragma warning restore IDE1006
