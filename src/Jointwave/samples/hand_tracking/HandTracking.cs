using Google.Protobuf;
using Jointwave.Engine.Ui;
using Jointwave.MediaPipe;
using Jointwave.MediaPipe.Inference.Graph;
using Jointwave.MediaPipe.Inference.Hands;
using Jointwave.Pipeline;
using Jointwave.Pose;

namespace Jointwave.Samples;

/// <summary>
/// The hand tracking graph: per frame the palm detections, the hand regions found from them, the
/// landmarks, world landmarks and handedness of every tracked hand and the regions placed from
/// the landmarks, each as a list; the model complexity picks both model files; the two
/// confidences are written into every detection-decoding and thresholding node.
/// </summary>
#pragma warning disable IDE1006 // Stream and field names are shared with the scene and the panel.
public class HandTrackingGraph : SampleGraph
{
    public enum ModelComplexity
    {
        Lite = 0,
        Full = 1,
    }

    public const string _PalmDetectionsStreamName = "palm_detections";
    public const string _HandRectsFromPalmDetectionsStreamName = "hand_rects_from_palm_detections";
    public const string _HandLandmarksStreamName = "hand_landmarks";
    public const string _HandWorldLandmarksStreamName = "hand_world_landmarks";
    public const string _HandRectsFromLandmarksStreamName = "hand_rects_from_landmarks";
    public const string _HandednessStreamName = "handedness";

    private static readonly ExtensionRegistry Extensions =
        [TensorsToDetectionsCalculatorOptions.Extensions.Ext, ThresholdingCalculatorOptions.Extensions.Ext];

    /// <summary>Picks both model files and the "model_complexity" side packet.</summary>
    public ModelComplexity modelComplexity = ModelComplexity.Full;

    /// <summary>The most hands the graph tracks (side packet "num_hands", at least 1).</summary>
    public int maxNumHands = 2;

    private float _minDetectionConfidence = 0.5f;
    private float _minTrackingConfidence = 0.5f;

    private readonly GraphOutput<List<Detection>> _palmDetectionsStream = new(_PalmDetectionsStreamName);
    private readonly GraphOutput<List<NormalizedRect>> _handRectsFromPalmDetectionsStream = new(_HandRectsFromPalmDetectionsStreamName);
    private readonly GraphOutput<List<NormalizedLandmarkList>> _handLandmarksStream = new(_HandLandmarksStreamName);
    private readonly GraphOutput<List<LandmarkList>> _handWorldLandmarksStream = new(_HandWorldLandmarksStreamName);
    private readonly GraphOutput<List<NormalizedRect>> _handRectsFromLandmarksStream = new(_HandRectsFromLandmarksStreamName);
    private readonly GraphOutput<List<ClassificationList>> _handednessStream = new(_HandednessStreamName);

    /// <summary>The minimum palm score, written into every detection-decoding node; kept within [0, 1].</summary>
    public float minDetectionConfidence
    {
        get => _minDetectionConfidence;
        set => _minDetectionConfidence = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The hand presence needed to keep tracking, written into every thresholding node; kept within [0, 1].</summary>
    public float minTrackingConfidence
    {
        get => _minTrackingConfidence;
        set => _minTrackingConfidence = Math.Clamp(value, 0f, 1f);
    }

    protected override IReadOnlyList<IGraphOutput> Outputs =>
        [_palmDetectionsStream, _handRectsFromPalmDetectionsStream, _handLandmarksStream, _handWorldLandmarksStream, _handRectsFromLandmarksStream, _handednessStream];

    /// <summary>The hand landmark model first, so an invalid complexity fails before any file is asked for.</summary>
    public override IReadOnlyList<string> ModelFiles => [HandLandmarkModelFile(modelComplexity), HandModels.Handedness, PalmDetectionModelFile(modelComplexity)];

    /// <exception cref="InternalException">The value is neither Lite nor Full.</exception>
    public static string HandLandmarkModelFile(ModelComplexity complexity) => complexity switch
    {
        ModelComplexity.Lite => HandModels.LandmarkLite,
        ModelComplexity.Full => HandModels.LandmarkFull,
        _ => throw InvalidComplexity(complexity),
    };

    /// <exception cref="InternalException">The value is neither Lite nor Full.</exception>
    public static string PalmDetectionModelFile(ModelComplexity complexity) => complexity switch
    {
        ModelComplexity.Lite => HandModels.PalmDetectionLite,
        ModelComplexity.Full => HandModels.PalmDetectionFull,
        _ => throw InvalidComplexity(complexity),
    };

    private static InternalException InvalidComplexity(ModelComplexity complexity) => new($"Invalid model complexity: {complexity}");

    protected override void RegisterCalculators() => HandTrackingCalculators.Register();

    protected override ExtensionRegistry? OptionExtensions => Extensions;

    protected override bool ExpectedToBeMirrored => true;

    protected override void EditOptions(CalculatorGraphConfig validated)
    {
        ApplyMinDetectionConfidence(validated, _minDetectionConfidence);
        ApplyMinTrackingConfidence(validated, _minTrackingConfidence);
    }

    /// <summary>"model_complexity", then "num_hands": a graph asked for no hands would never look for one, so it gets at least 1.</summary>
    protected override void AddSidePackets(SidePacket sidePacket, ImageSource imageSource)
    {
        sidePacket.Emplace("model_complexity", (int)modelComplexity);
        sidePacket.Emplace("num_hands", Math.Max(1, maxNumHands));
    }

    public event EventHandler<OutputEventArgs<List<Detection>>> OnPalmDetectectionsOutput
    {
        add => _palmDetectionsStream.AddListener(value);
        remove => _palmDetectionsStream.RemoveListener(value);
    }

    public event EventHandler<OutputEventArgs<List<NormalizedRect>>> OnHandRectsFromPalmDetectionsOutput
    {
        add => _handRectsFromPalmDetectionsStream.AddListener(value);
        remove => _handRectsFromPalmDetectionsStream.RemoveListener(value);
    }

    public event EventHandler<OutputEventArgs<List<NormalizedLandmarkList>>> OnHandLandmarksOutput
    {
        add => _handLandmarksStream.AddListener(value);
        remove => _handLandmarksStream.RemoveListener(value);
    }

    public event EventHandler<OutputEventArgs<List<LandmarkList>>> OnHandWorldLandmarksOutput
    {
        add => _handWorldLandmarksStream.AddListener(value);
        remove => _handWorldLandmarksStream.RemoveListener(value);
    }

    public event EventHandler<OutputEventArgs<List<NormalizedRect>>> OnHandRectsFromLandmarksOutput
    {
        add => _handRectsFromLandmarksStream.AddListener(value);
        remove => _handRectsFromLandmarksStream.RemoveListener(value);
    }

    public event EventHandler<OutputEventArgs<List<ClassificationList>>> OnHandednessOutput
    {
        add => _handednessStream.AddListener(value);
        remove => _handednessStream.RemoveListener(value);
    }

    /// <summary>Polls all six streams (every one, also after an earlier one delivered) at one current timestamp.</summary>
    public bool TryGetNext(out List<Detection>? palmDetections, out List<NormalizedRect>? handRectsFromPalmDetections,
        out List<NormalizedLandmarkList>? handLandmarks, out List<LandmarkList>? handWorldLandmarks,
        out List<NormalizedRect>? handRectsFromLandmarks, out List<ClassificationList>? handedness, bool allowBlock = true)
    {
        long now = GetCurrentTimestampMicrosec();
        bool r1 = Poll(_palmDetectionsStream, out palmDetections, allowBlock, now);
        bool r2 = Poll(_handRectsFromPalmDetectionsStream, out handRectsFromPalmDetections, allowBlock, now);
        bool r3 = Poll(_handLandmarksStream, out handLandmarks, allowBlock, now);
        bool r4 = Poll(_handWorldLandmarksStream, out handWorldLandmarks, allowBlock, now);
        bool r5 = Poll(_handRectsFromLandmarksStream, out handRectsFromLandmarks, allowBlock, now);
        bool r6 = Poll(_handednessStream, out handedness, allowBlock, now);
        return r1 || r2 || r3 || r4 || r5 || r6;
    }
}

/// <summary>
/// The landmarks of every hand, drawn as the hand's bones and joints, and their handedness, which
/// colours each hand. The handedness lists have a draw-later and a draw-now of their own, beside
/// the landmark lists'.
/// </summary>
public sealed class MultiHandLandmarkListAnnotationController : AnnotationController<List<NormalizedLandmarkList>>
{
    private readonly object _pendingLock = new();
    private List<ClassificationList>? _pendingHandedness;
    private bool _hasPendingHandedness;

    /// <summary>The pairs of landmark numbers joined by a line, in every hand.</summary>
    public IReadOnlyList<(int From, int To)> connections = HandLandmarker.Connections;

    /// <summary>The handedness on screen now, one list per hand in the order of the landmark lists.</summary>
    public List<ClassificationList>? handedness { get; private set; }

    /// <summary>Keeps the handedness for drawing at the next display frame. Any thread.</summary>
    public void DrawLater(List<ClassificationList>? value)
    {
        lock (_pendingLock)
        {
            _pendingHandedness = value;
            _hasPendingHandedness = true;
        }
    }

    /// <summary>Draws the landmarks and the handedness at once. Main thread.</summary>
    public void DrawNow(List<NormalizedLandmarkList>? landmarks, List<ClassificationList>? handednessLists)
    {
        handedness = handednessLists;
        DrawNow(landmarks);
    }

    /// <summary>Whether hand <paramref name="index"/> is labelled as the first label of the handedness file (a left hand).</summary>
    public bool IsLeft(int index) =>
        handedness is { } lists && index < lists.Count && lists[index].Classification.Count > 0 && lists[index].Classification[0].Index == 0;

    protected override void LateUpdate()
    {
        lock (_pendingLock)
        {
            if (_hasPendingHandedness)
            {
                handedness = _pendingHandedness;
                _pendingHandedness = null;
                _hasPendingHandedness = false;
            }
        }
        base.LateUpdate();
    }
}

/// <summary>
/// Draws the palm detections, the hand regions found from them, every hand's landmarks with its
/// handedness and the regions placed from the landmarks over the camera view. The world
/// landmarks are fetched and never drawn.
/// </summary>
public class HandTrackingSolution : SampleSolution<HandTrackingGraph>
{
    public DetectionListAnnotationController? _palmDetectionsAnnotationController;
    public NormalizedRectListAnnotationController? _handRectsFromPalmDetectionsAnnotationController;
    public MultiHandLandmarkListAnnotationController? _handLandmarksAnnotationController;
    public NormalizedRectListAnnotationController? _handRectsFromLandmarksAnnotationController;

    private List<Detection>? _palmDetections;
    private List<NormalizedRect>? _handRectsFromPalmDetections;
    private List<NormalizedLandmarkList>? _handLandmarks;
    private List<NormalizedRect>? _handRectsFromLandmarks;
    private List<ClassificationList>? _handedness;

    public HandTrackingGraph.ModelComplexity modelComplexity
    {
        get => Graph.modelComplexity;
        set => Graph.modelComplexity = value;
    }

    /// <summary>Passed to the graph as it is; the graph asks for at least one hand.</summary>
    public int maxNumHands
    {
        get => Graph.maxNumHands;
        set => Graph.maxNumHands = value;
    }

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

    protected override bool ExpectedToBeMirrored => true;

    protected override IEnumerable<IAnnotationController?> AnnotationControllers =>
        [_palmDetectionsAnnotationController, _handRectsFromPalmDetectionsAnnotationController, _handLandmarksAnnotationController, _handRectsFromLandmarksAnnotationController];

    /// <summary>Five handlers; none for the world landmarks.</summary>
    protected override void AddOutputHandlers(HandTrackingGraph graph)
    {
        graph.OnPalmDetectectionsOutput += OnPalmDetectionsOutput;
        graph.OnHandRectsFromPalmDetectionsOutput += OnHandRectsFromPalmDetectionsOutput;
        graph.OnHandLandmarksOutput += OnHandLandmarksOutput;
        graph.OnHandRectsFromLandmarksOutput += OnHandRectsFromLandmarksOutput;
        graph.OnHandednessOutput += OnHandednessOutput;
    }

    protected override void ClearValues()
    {
        _palmDetections = null;
        _handRectsFromPalmDetections = null;
        _handLandmarks = null;
        _handRectsFromLandmarks = null;
        _handedness = null;
    }

    /// <summary>All six streams are polled; the world landmarks are dropped.</summary>
    protected override bool TryGetNext(bool allowBlock) =>
        Graph.TryGetNext(out _palmDetections, out _handRectsFromPalmDetections, out _handLandmarks, out _, out _handRectsFromLandmarks, out _handedness, allowBlock);

    protected override void DrawValues()
    {
        _palmDetectionsAnnotationController?.DrawNow(_palmDetections);
        _handRectsFromPalmDetectionsAnnotationController?.DrawNow(_handRectsFromPalmDetections);
        _handLandmarksAnnotationController?.DrawNow(_handLandmarks, _handedness);
        _handRectsFromLandmarksAnnotationController?.DrawNow(_handRectsFromLandmarks);
    }

    private void OnPalmDetectionsOutput(object? sender, OutputEventArgs<List<Detection>> eventArgs) =>
        _palmDetectionsAnnotationController?.DrawLater(eventArgs.value);

    private void OnHandRectsFromPalmDetectionsOutput(object? sender, OutputEventArgs<List<NormalizedRect>> eventArgs) =>
        _handRectsFromPalmDetectionsAnnotationController?.DrawLater(eventArgs.value);

    private void OnHandLandmarksOutput(object? sender, OutputEventArgs<List<NormalizedLandmarkList>> eventArgs) =>
        _handLandmarksAnnotationController?.DrawLater(eventArgs.value);

    private void OnHandRectsFromLandmarksOutput(object? sender, OutputEventArgs<List<NormalizedRect>> eventArgs) =>
        _handRectsFromLandmarksAnnotationController?.DrawLater(eventArgs.value);

    private void OnHandednessOutput(object? sender, OutputEventArgs<List<ClassificationList>> eventArgs) =>
        _handLandmarksAnnotationController?.DrawLater(eventArgs.value);
}

/// <summary>The hand tracking panel: model complexity, hand count, both confidences, the running mode and the timeout.</summary>
public sealed class HandTrackingConfig : SampleConfig<HandTrackingSolution, HandTrackingGraph>
{
    public const string _ModelComplexityPath = RowsPath + "Model Complexity/Dropdown";
    public const string _MaxNumHandsPath = RowsPath + "Max Num Hands/InputField";
    public const string _MinDetectionConfidencePath = RowsPath + "Min Detection Confidence/InputField";
    public const string _MinTrackingConfidencePath = RowsPath + "Min Tracking Confidence/InputField";

    private Dropdown? _modelComplexityInput;
    private InputField? _maxNumHandsInput;
    private InputField? _minDetectionConfidenceInput;
    private InputField? _minTrackingConfidenceInput;

    protected override void InitializeContents()
    {
        _modelComplexityInput = InitializeDropdown(_ModelComplexityPath, Enum.GetValues<HandTrackingGraph.ModelComplexity>(), Solution.modelComplexity, SwitchModelComplexity);
        _maxNumHandsInput = InitializeField(_MaxNumHandsPath, Solution.maxNumHands.ToString(System.Globalization.CultureInfo.InvariantCulture), UpdateMaxNumHands, onEndEdit: true);
        _minDetectionConfidenceInput = InitializeField(_MinDetectionConfidencePath, FormatFloat(Solution.minDetectionConfidence), SetMinDetectionConfidence);
        _minTrackingConfidenceInput = InitializeField(_MinTrackingConfidencePath, FormatFloat(Solution.minTrackingConfidence), SetMinTrackingConfidence);
        base.InitializeContents();
    }

    public void SwitchModelComplexity(HandTrackingGraph.ModelComplexity complexity)
    {
        Solution.modelComplexity = complexity;
        MarkChanged();
    }

    /// <summary>A whole number read when the editing ends; fewer than one hand tracks one.</summary>
    public void UpdateMaxNumHands(string text)
    {
        if (!TryParseInt(text, out int value))
            return;
        Solution.maxNumHands = Math.Max(value, 1);
        MarkChanged();
    }

    /// <summary>A number kept within [0, 1]; text that is not a number changes nothing.</summary>
    public void SetMinDetectionConfidence(string text) => StoreFloat(text, value => Solution.minDetectionConfidence = value);

    /// <summary>A number kept within [0, 1]; text that is not a number changes nothing.</summary>
    public void SetMinTrackingConfidence(string text) => StoreFloat(text, value => Solution.minTrackingConfidence = value);
}
#pragma warning restore IDE1006
