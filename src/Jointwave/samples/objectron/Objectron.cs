using System.Globalization;
using Google.Protobuf;
using Jointwave.Engine.Ui;
using Jointwave.MediaPipe;
using Jointwave.MediaPipe.Inference.Graph;
using Jointwave.MediaPipe.Inference.Objects;
using Jointwave.Pipeline;

namespace Jointwave.Samples;

/// <summary>
/// The 3D object detection graph: objects of one category found by the 2D detector, lifted to 3D
/// boxes by the category's box model, on "lifted_objects" (a <see cref="FrameAnnotation"/>), with
/// the crops the box model looked at on "multi_box_rects" and the boxes' key points on "multi_box_landmarks".
/// </summary>
#pragma warning disable IDE1006 // Stream and field names are shared with the scene and the panel.
public class ObjectronGraph : SampleGraph
{
    public enum Category
    {
        Camera = 0,
        Chair = 1,
        Cup = 2,
        Sneaker = 3,
    }

    public const string _LiftedObjectsStreamName = "lifted_objects";
    public const string _MultiBoxRectsStreamName = "multi_box_rects";
    public const string _MultiBoxLandmarksStreamName = "multi_box_landmarks";

    /// <summary>
    /// Every known option extension, the two edited ones among them: the configuration is re-read
    /// with these, and an extension left out would reach its node as unknown fields, not as options.
    /// </summary>
    private static readonly Lazy<ExtensionRegistry> Extensions = new(ProtoTypes.CreateExtensionRegistry);

    /// <summary>Chooses the labels the detector's objects are filtered by and the 3D box model.</summary>
    public Category category = Category.Camera;

    /// <summary>At most this many objects are lifted ("max_num_objects").</summary>
    public int maxNumObjects = 5;

    private float _minDetectionConfidence = 0.5f;
    private float _minTrackingConfidence = 0.99f;

    private readonly GraphOutput<FrameAnnotation> _liftedObjectsStream = new(_LiftedObjectsStreamName);
    private readonly GraphOutput<List<NormalizedRect>> _multiBoxRectsStream = new(_MultiBoxRectsStreamName);
    private readonly GraphOutput<List<NormalizedLandmarkList>> _multiBoxLandmarksStream = new(_MultiBoxLandmarksStreamName);

    /// <summary>The minimum score of a detected object, written into every detection-decoding node; kept within [0, 1].</summary>
    public float minDetectionConfidence
    {
        get => _minDetectionConfidence;
        set => _minDetectionConfidence = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The box model's presence score a tracked box needs to be kept, written into every thresholding node; kept within [0, 1].</summary>
    public float minTrackingConfidence
    {
        get => _minTrackingConfidence;
        set => _minTrackingConfidence = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The focal length the 3D boxes are drawn with: MediaPipe's on the GPU path, (1, 1) on the CPU.</summary>
    public (float X, float Y) focalLength => inferenceMode == InferenceMode.GPU ? (2.0975f, 1.5731f) : (1f, 1f);

    /// <summary>The principal point the 3D boxes are drawn with.</summary>
    public (float X, float Y) principalPoint => (0f, 0f);

    protected override IReadOnlyList<IGraphOutput> Outputs => [_liftedObjectsStream, _multiBoxRectsStream, _multiBoxLandmarksStream];

    /// <summary>The detector, its label map, and the category's box model (prepared as "object_detection_3d.bytes").</summary>
    public override IReadOnlyList<string> ModelFiles => [ObjectModels.Detector, ObjectModels.LabelMap, GetModelAssetName(category)];

    protected override void RegisterCalculators() => ObjectCalculators.Register();

    protected override ExtensionRegistry? OptionExtensions => Extensions.Value;

    protected override void EditOptions(CalculatorGraphConfig validated)
    {
        ApplyMinDetectionConfidence(validated, _minDetectionConfidence);
        ApplyMinTrackingConfidence(validated, _minTrackingConfidence);
    }

    /// <summary>The two shared files by their own names; the box model under the one name the configuration knows, replacing an earlier run's.</summary>
    protected override IList<WaitForResult> RequestDependentAssets() =>
    [
        WaitForAsset(ObjectModels.Detector, false),
        WaitForAsset(ObjectModels.LabelMap, false),
        WaitForAsset(GetModelAssetName(category), ObjectModels.Box, true),
    ];

    protected override void AddSidePackets(SidePacket sidePacket, ImageSource imageSource)
    {
        sidePacket.Emplace("allowed_labels", GetAllowedLabels(category));
        sidePacket.Emplace("max_num_objects", maxNumObjects);
    }

    /// <summary>The detector's labels of a category, separated by commas.</summary>
    /// <exception cref="ArgumentException">The value is none of the four categories.</exception>
    private static string GetAllowedLabels(Category category) => category switch
    {
        Category.Camera => "Camera",
        Category.Chair => "Chair",
        Category.Cup => "Coffee cup,Mug",
        Category.Sneaker => "Footwear",
        _ => throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"Unknown category: {(int)category}")),
    };

    /// <summary>The box model of a category.</summary>
    /// <exception cref="ArgumentException">The value is none of the four categories.</exception>
    private static string GetModelAssetName(Category category) => category switch
    {
        Category.Camera => ObjectModels.BoxCamera,
        Category.Chair => ObjectModels.BoxChair,
        Category.Cup => ObjectModels.BoxCup,
        Category.Sneaker => ObjectModels.BoxSneakers,
        _ => throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"Unknown category: {(int)category}")),
    };

    public event EventHandler<OutputEventArgs<FrameAnnotation>> OnLiftedObjectsOutput
    {
        add => _liftedObjectsStream.AddListener(value);
        remove => _liftedObjectsStream.RemoveListener(value);
    }

    public event EventHandler<OutputEventArgs<List<NormalizedRect>>> OnMultiBoxRectsOutput
    {
        add => _multiBoxRectsStream.AddListener(value);
        remove => _multiBoxRectsStream.RemoveListener(value);
    }

    public event EventHandler<OutputEventArgs<List<NormalizedLandmarkList>>> OnMultiBoxLandmarksOutput
    {
        add => _multiBoxLandmarksStream.AddListener(value);
        remove => _multiBoxLandmarksStream.RemoveListener(value);
    }

    public bool TryGetNext(out FrameAnnotation? liftedObjects, out List<NormalizedRect>? multiBoxRects, out List<NormalizedLandmarkList>? multiBoxLandmarks,
        bool allowBlock = true)
    {
        long now = GetCurrentTimestampMicrosec();
        bool r1 = Poll(_liftedObjectsStream, out liftedObjects, allowBlock, now);
        bool r2 = Poll(_multiBoxRectsStream, out multiBoxRects, allowBlock, now);
        bool r3 = Poll(_multiBoxLandmarksStream, out multiBoxLandmarks, allowBlock, now);
        return r1 || r2 || r3;
    }
}

/// <summary>Draws the 3D boxes of the chosen category over the camera view, with the crops the box model looked at and the boxes' key points.</summary>
public class ObjectronSolution : SampleSolution<ObjectronGraph>
{
    public CuboidAnnotationController? _liftedObjectsAnnotationController;
    public NormalizedRectListAnnotationController? _multiBoxRectsAnnotationController;
    public MultiLandmarkListAnnotationController? _multiBoxLandmarksAnnotationController;

    private FrameAnnotation? _liftedObjects;
    private List<NormalizedRect>? _multiBoxRects;
    private List<NormalizedLandmarkList>? _multiBoxLandmarks;

    public ObjectronGraph.Category category
    {
        get => Graph.category;
        set => Graph.category = value;
    }

    public int maxNumObjects
    {
        get => Graph.maxNumObjects;
        set => Graph.maxNumObjects = value;
    }

    public float minDetectionConfidence
    {
        get => Graph.minDetectionConfidence;
        set => Graph.minDetectionConfidence = value;
    }

    public float minTrackingConfidence
    {
        get => Graph.minTrackingConfidence;
        set => Graph.minTrackingConfidence = value;
    }

    protected override IEnumerable<IAnnotationController?> AnnotationControllers =>
        [_liftedObjectsAnnotationController, _multiBoxRectsAnnotationController, _multiBoxLandmarksAnnotationController];

    protected override void AddOutputHandlers(ObjectronGraph graph)
    {
        graph.OnLiftedObjectsOutput += OnLiftedObjectsOutput;
        graph.OnMultiBoxRectsOutput += OnMultiBoxRectsOutput;
        graph.OnMultiBoxLandmarksOutput += OnMultiBoxLandmarksOutput;
    }

    /// <summary>The boxes are drawn with this run's focal length and principal point.</summary>
    protected override void OnAnnotationsSetUp(ImageSource imageSource)
    {
        if (_liftedObjectsAnnotationController is { } cuboids)
        {
            cuboids.focalLength = Graph.focalLength;
            cuboids.principalPoint = Graph.principalPoint;
        }
    }

    protected override void ClearValues()
    {
        _liftedObjects = null;
        _multiBoxRects = null;
        _multiBoxLandmarks = null;
    }

    protected override bool TryGetNext(bool allowBlock) => Graph.TryGetNext(out _liftedObjects, out _multiBoxRects, out _multiBoxLandmarks, allowBlock);

    protected override void DrawValues()
    {
        _liftedObjectsAnnotationController?.DrawNow(_liftedObjects);
        _multiBoxRectsAnnotationController?.DrawNow(_multiBoxRects);
        _multiBoxLandmarksAnnotationController?.DrawNow(_multiBoxLandmarks);
    }

    private void OnLiftedObjectsOutput(object? sender, OutputEventArgs<FrameAnnotation> eventArgs) => _liftedObjectsAnnotationController?.DrawLater(eventArgs.value);

    private void OnMultiBoxRectsOutput(object? sender, OutputEventArgs<List<NormalizedRect>> eventArgs) => _multiBoxRectsAnnotationController?.DrawLater(eventArgs.value);

    private void OnMultiBoxLandmarksOutput(object? sender, OutputEventArgs<List<NormalizedLandmarkList>> eventArgs) => _multiBoxLandmarksAnnotationController?.DrawLater(eventArgs.value);
}

/// <summary>The 3D object detection panel: the category, the most objects, both confidences, the running mode and the timeout.</summary>
public sealed class ObjectronConfig : SampleConfig<ObjectronSolution, ObjectronGraph>
{
    public const string _CategoryPath = RowsPath + "Category/Dropdown";
    public const string _MaxNumObjectsPath = RowsPath + "Max Num Objects/InputField";
    public const string _MinDetectionConfidencePath = RowsPath + "Min Detection Confidence/InputField";
    public const string _MinTrackingConfidencePath = RowsPath + "Min Tracking Confidence/InputField";

    private Dropdown? _categoryInput;
    private InputField? _maxNumObjectsInput;
    private InputField? _minDetectionConfidenceInput;
    private InputField? _minTrackingConfidenceInput;

    protected override void InitializeContents()
    {
        _categoryInput = InitializeDropdown(_CategoryPath, Enum.GetValues<ObjectronGraph.Category>(), Solution.category, SwitchCategory);
        _runningModeInput = InitializeDropdown(_RunningModePath, RunningModes, Solution.runningMode, SwitchRunningMode);
        _maxNumObjectsInput = InitializeField(_MaxNumObjectsPath, Solution.maxNumObjects.ToString(CultureInfo.InvariantCulture), UpdateMaxNumObjects, onEndEdit: true);
        _minDetectionConfidenceInput = InitializeField(_MinDetectionConfidencePath, FormatFloat(Solution.minDetectionConfidence), SetMinDetectionConfidence);
        _minTrackingConfidenceInput = InitializeField(_MinTrackingConfidencePath, FormatFloat(Solution.minTrackingConfidence), SetMinTrackingConfidence);
        _timeoutMillisecInput = InitializeField(_TimeoutMillisecPath, Solution.timeoutMillisec.ToString(CultureInfo.InvariantCulture), SetTimeoutMillisec);
    }

    public void SwitchCategory(ObjectronGraph.Category value)
    {
        Solution.category = value;
        MarkChanged();
    }

    /// <summary>A whole number read when the editing ends; negatives store 0, other text changes nothing.</summary>
    public void UpdateMaxNumObjects(string text)
    {
        if (!TryParseInt(text, out int value))
            return;
        Solution.maxNumObjects = Math.Max(value, 0);
        MarkChanged();
    }

    /// <summary>A number kept within [0, 1]; text that is not a number changes nothing.</summary>
    public void SetMinDetectionConfidence(string text)
    {
        if (!TryParseFloat(text, out float value))
            return;
        Solution.minDetectionConfidence = value;
        MarkChanged();
    }

    /// <summary>A number kept within [0, 1]; text that is not a number changes nothing.</summary>
    public void SetMinTrackingConfidence(string text)
    {
        if (!TryParseFloat(text, out float value))
            return;
        Solution.minTrackingConfidence = value;
        MarkChanged();
    }
}
#pragma warning restore IDE1006
