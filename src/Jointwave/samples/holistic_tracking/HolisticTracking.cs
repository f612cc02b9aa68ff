/*
 * Runs holistic body tracking from settings to drawing: a graph class holds the options and eight
 * output streams, a solution draws their values, and a panel edits the options. A setting goes
 * from the panel through the solution's property into the graph, which hands it on as a side
 * packet, a model file choice or an edit to node options. Results come back in one of two ways:
 * stream events, whose handlers queue drawing, or polling, where TryGetNext fills the solution's
 * fields and DrawValues draws them. Face, pose and hands travel as separate streams but are drawn
 * together as one figure of four lists in a fixed order.
 */
using System.Text.RegularExpressions;
using Google.Protobuf;
using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.MediaPipe;
using Jointwave.MediaPipe.Inference.Faces;
using Jointwave.MediaPipe.Inference.Graph;
using Jointwave.MediaPipe.Inference.Hands;
using Jointwave.MediaPipe.Inference.Pose;
using Jointwave.Pipeline;
using Jointwave.Pose;

namespace Jointwave.Samples;

/// <summary>
/// The holistic tracking graph: the pose detection, landmarks, world landmarks, segmentation mask
/// and region of the body, and the landmarks of the face and of each hand. The minimum detection
/// confidence goes into the pose detection's decoding node and the minimum tracking confidence into
/// the pose landmarks' thresholding node, both picked by name.
/// </summary>
#pragma warning disable IDE1006 // Stream and field names are shared with the scene and the panel.
public class HolisticTrackingGraph : SampleGraph
{
    /// <summary>
    /// The numbers matter: AddSidePackets sends the member as an int, while PoseLandmarkModelFile
    /// picks the model file by the member. A new member needs an arm in that switch, or ModelFiles
    /// throws.
    /// </summary>
    public enum ModelComplexity
    {
        Lite = 0,
        Full = 1,
        Heavy = 2,
    }

    /// <summary>
    /// These names tie the GraphOutput fields below to their streams, so a changed text makes the
    /// field stand for another stream.
    /// </summary>
    public const string _PoseDetectionStreamName = "pose_detection";
    public const string _PoseLandmarksStreamName = "pose_landmarks";
    public const string _FaceLandmarksStreamName = "face_landmarks";
    public const string _LeftHandLandmarksStreamName = "left_hand_landmarks";
    public const string _RightHandLandmarksStreamName = "right_hand_landmarks";
    public const string _PoseWorldLandmarksStreamName = "pose_world_landmarks";
    public const string _SegmentationMaskStreamName = "segmentation_mask";
    public const string _PoseRoiStreamName = "pose_roi";

    /// <summary>The nodes the two confidences go into, by the names they have once the subgraphs are expanded.</summary>
    public static readonly Regex DetectionNodes = new("__posedetection[a-z]+__TensorsToDetectionsCalculator$");
    /// <summary>
    /// Both patterns are case-sensitive and bound only at the end, so any prefix is accepted but a
    /// suffix is not: a name ending in "ThresholdingCalculator_1" does not match. The detection
    /// pattern also needs at least one lowercase letter after "posedetection", so
    /// "x__posedetectioncpu__TensorsToDetectionsCalculator" matches and the same name without "cpu"
    /// does not.
    /// </summary>
    public static readonly Regex TrackingNodes = new("tensorstoposelandmarksandsegmentation__ThresholdingCalculator$");

    /// <summary>
    /// Protobuf keeps an extension as an unknown field unless the parser's registry lists it.
    /// HasExtension in ApplyOptionEdits would then be false, and the confidences would not be
    /// written.
    /// </summary>
    private static readonly ExtensionRegistry Extensions =
        [TensorsToDetectionsCalculatorOptions.Extensions.Ext, ThresholdingCalculatorOptions.Extensions.Ext];

    /// <summary>
    /// Read in two places: ModelFiles chooses the face model by it and AddSidePackets tells the
    /// graph about it. It must not change between the two, or the file and the flag disagree.
    /// </summary>
    public bool refineFaceLandmarks;
    public ModelComplexity modelComplexity = ModelComplexity.Lite;
    public bool smoothLandmarks = true;
    public bool enableSegmentation = true;
    public bool smoothSegmentation = true;
    /// <summary>
    /// The two confidences take another route than the settings above: they are written into node
    /// options by ApplyOptionEdits, not sent as side packets.
    /// </summary>
    private float _minDetectionConfidence = 0.5f;
    private float _minTrackingConfidence = 0.5f;

    /// <summary>
    /// A stream is used in three places: the Outputs list, its event and TryGetNext. A new stream
    /// needs an entry in each of them, with the value type its packets carry.
    /// </summary>
    private readonly GraphOutput<Detection> _poseDetectionStream = new(_PoseDetectionStreamName);
    private readonly GraphOutput<NormalizedLandmarkList> _poseLandmarksStream = new(_PoseLandmarksStreamName);
    private readonly GraphOutput<NormalizedLandmarkList> _faceLandmarksStream = new(_FaceLandmarksStreamName);
    private readonly GraphOutput<NormalizedLandmarkList> _leftHandLandmarksStream = new(_LeftHandLandmarksStreamName);
    private readonly GraphOutput<NormalizedLandmarkList> _rightHandLandmarksStream = new(_RightHandLandmarksStreamName);
    private readonly GraphOutput<LandmarkList> _poseWorldLandmarksStream = new(_PoseWorldLandmarksStreamName);
    private readonly GraphOutput<ImageFrame> _segmentationMaskStream = new(_SegmentationMaskStreamName);
    private readonly GraphOutput<NormalizedRect> _poseRoiStream = new(_PoseRoiStreamName);

    public float minDetectionConfidence
    {
        get => _minDetectionConfidence;
        // A value out of range is moved to the nearest bound instead of being refused: 1.7 is
        // stored as 1 and -0.2 as 0.
        set => _minDetectionConfidence = Math.Clamp(value, 0f, 1f);
    }

    public float minTrackingConfidence
    {
        get => _minTrackingConfidence;
        set => _minTrackingConfidence = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// These are the same objects the events and TryGetNext use, so listeners and polls work on the
    /// streams the base class is given here.
    /// </summary>
    protected override IReadOnlyList<IGraphOutput> Outputs =>
    [
        _poseDetectionStream, _poseLandmarksStream, _faceLandmarksStream, _leftHandLandmarksStream,
        _rightHandLandmarksStream, _poseWorldLandmarksStream, _segmentationMaskStream, _poseRoiStream,
    ];

    /// <summary>The model files in request order; the pose landmark model last, by the complexity.</summary>
    /// <exception cref="InternalException">The complexity is not one of the three.</exception>
    public override IReadOnlyList<string> ModelFiles =>
    [
        FaceLandmarkModels.Model(refineFaceLandmarks), HandModels.LandmarkFull, HandModels.Recrop, PoseModels.Detector, PoseLandmarkModelFile(modelComplexity),
    ];

    /// <summary>The pose landmark model file of <paramref name="complexity"/>.</summary>
    /// <exception cref="InternalException">The value is neither Lite, Full nor Heavy.</exception>
    public static string PoseLandmarkModelFile(ModelComplexity complexity) => complexity switch
    {
        ModelComplexity.Lite => PoseModels.LandmarkLite,
        ModelComplexity.Full => PoseModels.LandmarkFull,
        ModelComplexity.Heavy => PoseModels.LandmarkHeavy,
        _ => throw new InternalException($"Invalid model complexity: {complexity}"),
    };

    protected override void RegisterCalculators() => HolisticCalculators.Register();

    /// <summary>
    /// Gives the base class the registry that holds exactly the two option types ApplyOptionEdits
    /// looks for; editing a third type would need its extension added there.
    /// </summary>
    protected override ExtensionRegistry? OptionExtensions => Extensions;

    /// <summary>
    /// The config is changed in place; nothing is returned, so the base class goes on with the same
    /// object.
    /// </summary>
    protected override void EditOptions(CalculatorGraphConfig validated) => ApplyOptionEdits(validated);

    /// <summary>Writes both confidences into the nodes the two name patterns pick, collected before any edit.</summary>
    public void ApplyOptionEdits(CalculatorGraphConfig validated)
    {
        // The patterns end in different calculator names, so a node lands in one list at most. A
        // list without matches makes its loop do nothing, and the config keeps the thresholds it
        // came with.
        var detection = validated.Node.Where(n => DetectionNodes.IsMatch(n.Name)).ToList();
        var tracking = validated.Node.Where(n => TrackingNodes.IsMatch(n.Name)).ToList();
        // A node without options, or without this extension, is passed over, because null compared
        // with true is false. GetExtension returns the message stored in the options, so setting
        // its property is enough and no SetExtension has to follow.
        foreach (var node in detection)
            if (node.Options?.HasExtension(TensorsToDetectionsCalculatorOptions.Extensions.Ext) == true)
                node.Options.GetExtension(TensorsToDetectionsCalculatorOptions.Extensions.Ext).MinScoreThresh = _minDetectionConfidence;
        // The same guard with the other option type; here the tracking confidence becomes the
        // node's threshold.
        foreach (var node in tracking)
            if (node.Options?.HasExtension(ThresholdingCalculatorOptions.Extensions.Ext) == true)
                node.Options.GetExtension(ThresholdingCalculatorOptions.Extensions.Ext).Threshold = _minTrackingConfidence;
    }

    protected override void AddSidePackets(SidePacket sidePacket, ImageSource imageSource)
    {
        SetOutputTransformationOptions(sidePacket, imageSource);
        // The values are copied at this call. Changing a field afterwards does not alter a side
        // packet already filled.
        sidePacket.Emplace("refine_face_landmarks", refineFaceLandmarks);
        // The cast makes the packet a plain int instead of an enum value: Heavy goes in as 2.
        sidePacket.Emplace("model_complexity", (int)modelComplexity);
        sidePacket.Emplace("smooth_landmarks", smoothLandmarks);
        sidePacket.Emplace("enable_segmentation", enableSegmentation);
        // Sent even when segmentation is off, so the set of side packets stays the same for every
        // combination of flags.
        sidePacket.Emplace("smooth_segmentation", smoothSegmentation);
    }

    /// <summary>
    /// Listeners are kept by the stream object, not by a delegate in this class, so the event
    /// cannot be raised from here. The seven events after it work the same way.
    /// </summary>
    public event EventHandler<OutputEventArgs<Detection>> OnPoseDetectionOutput
    {
        add => _poseDetectionStream.AddListener(value);
        remove => _poseDetectionStream.RemoveListener(value);
    }

    public event EventHandler<OutputEventArgs<NormalizedLandmarkList>> OnPoseLandmarksOutput
    {
        add => _poseLandmarksStream.AddListener(value);
        remove => _poseLandmarksStream.RemoveListener(value);
    }

    public event EventHandler<OutputEventArgs<NormalizedLandmarkList>> OnFaceLandmarksOutput
    {
        add => _faceLandmarksStream.AddListener(value);
        remove => _faceLandmarksStream.RemoveListener(value);
    }

    public event EventHandler<OutputEventArgs<NormalizedLandmarkList>> OnLeftHandLandmarksOutput
    {
        add => _leftHandLandmarksStream.AddListener(value);
        remove => _leftHandLandmarksStream.RemoveListener(value);
    }

    public event EventHandler<OutputEventArgs<NormalizedLandmarkList>> OnRightHandLandmarksOutput
    {
        add => _rightHandLandmarksStream.AddListener(value);
        remove => _rightHandLandmarksStream.RemoveListener(value);
    }

    public event EventHandler<OutputEventArgs<LandmarkList>> OnPoseWorldLandmarksOutput
    {
        add => _poseWorldLandmarksStream.AddListener(value);
        remove => _poseWorldLandmarksStream.RemoveListener(value);
    }

    public event EventHandler<OutputEventArgs<ImageFrame>> OnSegmentationMaskOutput
    {
        add => _segmentationMaskStream.AddListener(value);
        remove => _segmentationMaskStream.RemoveListener(value);
    }

    public event EventHandler<OutputEventArgs<NormalizedRect>> OnPoseRoiOutput
    {
        add => _poseRoiStream.AddListener(value);
        remove => _poseRoiStream.RemoveListener(value);
    }

    /// <summary>The eight streams polled in order at one timestamp, every one on every call; true when any answered.</summary>
    public bool TryGetNext(out Detection? poseDetection, out NormalizedLandmarkList? poseLandmarks, out NormalizedLandmarkList? faceLandmarks,
        out NormalizedLandmarkList? leftHandLandmarks, out NormalizedLandmarkList? rightHandLandmarks, out LandmarkList? poseWorldLandmarks,
        out ImageFrame? segmentationMask, out NormalizedRect? poseRoi, bool allowBlock = true)
    {
        // Read once before the polls, since a blocking poll may take time and a fresh reading
        // would give later streams another time than earlier ones.
        long now = GetCurrentTimestampMicrosec();
        bool any = Poll(_poseDetectionStream, out poseDetection, allowBlock, now);
        // The compound operator evaluates its right side even when any is already true. A
        // short-circuiting || would stop polling at the first stream that answered.
        any |= Poll(_poseLandmarksStream, out poseLandmarks, allowBlock, now);
        any |= Poll(_faceLandmarksStream, out faceLandmarks, allowBlock, now);
        any |= Poll(_leftHandLandmarksStream, out leftHandLandmarks, allowBlock, now);
        any |= Poll(_rightHandLandmarksStream, out rightHandLandmarks, allowBlock, now);
        any |= Poll(_poseWorldLandmarksStream, out poseWorldLandmarks, allowBlock, now);
        any |= Poll(_segmentationMaskStream, out segmentationMask, allowBlock, now);
        any |= Poll(_poseRoiStream, out poseRoi, allowBlock, now);
        // True means at least one stream answered, not that they all did, so the caller has to
        // check each value for null by itself.
        return any;
    }
}

/// <summary>
/// Draws the pose detection, the face, pose and both hands as one figure (four lists of one
/// controller), the segmentation mask and the pose region over the camera view.
/// </summary>
public class HolisticTrackingSolution : SampleSolution<HolisticTrackingGraph>
{
    /// <summary>The area the pose world landmarks are drawn in; it turns back the source's rotation.</summary>
    public Transform? _worldAnnotationArea;

    /// <summary>
    /// Takes a list although the stream carries a single detection, so both drawing paths wrap the
    /// value. Like the other controllers it may be null, and then its drawing is skipped.
    /// </summary>
    public DetectionListAnnotationController? _poseDetectionAnnotationController;

    /// <summary>The figure's four parts, in the order face, pose, left hand, right hand; a part without landmarks is an empty list.</summary>
    public MultiLandmarkListAnnotationController? _holisticAnnotationController;

    public PoseWorldLandmarkListAnnotationController? _poseWorldLandmarksAnnotationController;
    public MaskAnnotationController? _segmentationMaskAnnotationController;
    public NormalizedRectListAnnotationController? _poseRoiAnnotationController;

    /// <summary>
    /// Serves the event path alone and is also the lock that guards its own contents. The polling
    /// path builds the figure from the fields below.
    /// </summary>
    private readonly HolisticParts _parts = new();
    /// <summary>
    /// These eight values belong to the polling path: TryGetNext writes them, DrawValues reads them
    /// and ClearValues empties them. The event handlers do not touch them.
    /// </summary>
    private Detection? _poseDetection;
    private NormalizedLandmarkList? _poseLandmarks, _faceLandmarks, _leftHandLandmarks, _rightHandLandmarks;
    private LandmarkList? _poseWorldLandmarks;
    private ImageFrame? _segmentationMask;
    private NormalizedRect? _poseRoi;

    /// <summary>
    /// This property and the ones below keep no copy of their own, so what the panel reads back is
    /// what the graph holds.
    /// </summary>
    public HolisticTrackingGraph.ModelComplexity modelComplexity
    {
        get => Graph.modelComplexity;
        set => Graph.modelComplexity = value;
    }

    public bool smoothLandmarks
    {
        get => Graph.smoothLandmarks;
        set => Graph.smoothLandmarks = value;
    }

    public bool refineFaceLandmarks
    {
        get => Graph.refineFaceLandmarks;
        set => Graph.refineFaceLandmarks = value;
    }

    public bool enableSegmentation
    {
        get => Graph.enableSegmentation;
        set => Graph.enableSegmentation = value;
    }

    public bool smoothSegmentation
    {
        get => Graph.smoothSegmentation;
        set => Graph.smoothSegmentation = value;
    }

    public float minDetectionConfidence
    {
        get => Graph.minDetectionConfidence;
        // The graph's setter clamps once more, which changes nothing: 1.7 becomes 1 here and stays
        // 1 there.
        set => Graph.minDetectionConfidence = Math.Clamp(value, 0f, 1f);
    }

    public float minTrackingConfidence
    {
        get => Graph.minTrackingConfidence;
        set => Graph.minTrackingConfidence = Math.Clamp(value, 0f, 1f);
    }

    // Set up in this order: detection, the figure, the world landmarks, the mask, then the region.
    protected override IEnumerable<IAnnotationController?> AnnotationControllers =>
    [
        _poseDetectionAnnotationController, _holisticAnnotationController, _poseWorldLandmarksAnnotationController,
        _segmentationMaskAnnotationController, _poseRoiAnnotationController,
    ];

    /// <summary>The camera view, then the world landmarks' area turned by the reverse of the source's rotation.</summary>
    protected override void SetupScreen(ImageSource imageSource)
    {
        base.SetupScreen(imageSource);
        // The enum's number is used directly as the angle about z, so the values of the rotation
        // type must be angles. The x and y angles are overwritten with 0.
        if (_worldAnnotationArea is not null)
            _worldAnnotationArea.LocalEulerAngles = new System.Numerics.Vector3(0, 0, (int)imageSource.rotation.Reverse());
    }

    /// <summary>
    /// The mask controller needs the size of the source's picture, so it is passed on once the
    /// annotations are set up.
    /// </summary>
    protected override void OnAnnotationsSetUp(ImageSource imageSource) =>
        _segmentationMaskAnnotationController?.InitScreen(imageSource.textureWidth, imageSource.textureHeight);

    protected override void AddOutputHandlers(HolisticTrackingGraph graph)
    {
        // A missing detection is passed as a null list, not as a list holding null, so the
        // controller never meets a null element. The pose region below is treated the same way.
        graph.OnPoseDetectionOutput += (_, e) => _poseDetectionAnnotationController?.DrawLater(e.value is null ? null : [e.value]);
        // The face, pose and hand handlers go through DrawPartLater because the figure's
        // controller takes all four parts at once; handing it one part would lose the other three.
        graph.OnFaceLandmarksOutput += (_, e) => DrawPartLater(HolisticParts.Face, e.value);
        graph.OnPoseLandmarksOutput += (_, e) => DrawPartLater(HolisticParts.Pose, e.value);
        graph.OnLeftHandLandmarksOutput += (_, e) => DrawPartLater(HolisticParts.LeftHand, e.value);
        graph.OnRightHandLandmarksOutput += (_, e) => DrawPartLater(HolisticParts.RightHand, e.value);
        graph.OnPoseWorldLandmarksOutput += (_, e) => _poseWorldLandmarksAnnotationController?.DrawLater(e.value);
        graph.OnSegmentationMaskOutput += (_, e) => _segmentationMaskAnnotationController?.DrawLater(e.value);
        graph.OnPoseRoiOutput += (_, e) => _poseRoiAnnotationController?.DrawLater(e.value is null ? null : [e.value]);
    }

    /// <summary>One part of the figure from the graph thread; the controller gets a copy of all four parts.</summary>
    private void DrawPartLater(int part, NormalizedLandmarkList? value)
    {
        // Declared outside the lock so that the lock covers only storing the part and building the
        // list. These two must be one step, or a handler on another thread could change a part in
        // between.
        List<NormalizedLandmarkList> figure;
        lock (_parts)
            figure = _parts.With(part, value);
        // Called after the lock is released, so other parts need not wait for the controller. The
        // list is new on each call, but the landmark lists in it are the same objects that _parts
        // keeps.
        _holisticAnnotationController?.DrawLater(figure);
    }

    protected override void ClearValues()
    {
        // Drawing after this hands null to the four other controllers and four empty lists to the
        // figure, which wipes old results instead of repeating them.
        _poseDetection = null;
        _poseLandmarks = _faceLandmarks = _leftHandLandmarks = _rightHandLandmarks = null;
        _poseWorldLandmarks = null;
        _segmentationMask = null;
        _poseRoi = null;
    }

    /// <summary>
    /// The out arguments are the fields themselves, so each call replaces all eight values, also
    /// those of streams that had no answer.
    /// </summary>
    protected override bool TryGetNext(bool allowBlock) => Graph.TryGetNext(out _poseDetection, out _poseLandmarks, out _faceLandmarks,
        out _leftHandLandmarks, out _rightHandLandmarks, out _poseWorldLandmarks, out _segmentationMask, out _poseRoi, allowBlock);

    protected override void DrawValues()
    {
        _poseDetectionAnnotationController?.DrawNow(_poseDetection is null ? null : [_poseDetection]);
        // The order is face before pose, unlike the polling order above. The four arguments share
        // one type, so a swap would compile and draw a part as another.
        _holisticAnnotationController?.DrawNow(HolisticParts.Figure(_faceLandmarks, _poseLandmarks, _leftHandLandmarks, _rightHandLandmarks));
        _poseWorldLandmarksAnnotationController?.DrawNow(_poseWorldLandmarks);
        _segmentationMaskAnnotationController?.DrawNow(_segmentationMask);
        _poseRoiAnnotationController?.DrawNow(_poseRoi is null ? null : [_poseRoi]);
    }

    /// <summary>The last value of each of the figure's four parts, which reach the solution one by one in the asynchronous mode.</summary>
    private sealed class HolisticParts
    {
        /// <summary>
        /// The numbers are both slots in the array and positions in the figure, so they must agree
        /// with the argument order of Figure.
        /// </summary>
        public const int Face = 0, Pose = 1, LeftHand = 2, RightHand = 3;
        private readonly NormalizedLandmarkList?[] _parts = new NormalizedLandmarkList?[4];

        /// <summary>
        /// The caller must hold the lock, as the array is written and then read. Starting empty,
        /// With(Pose, p) gives [empty, p, empty, empty], and With(LeftHand, h) after it gives
        /// [empty, p, h, empty]. A null value empties its slot again.
        /// </summary>
        public List<NormalizedLandmarkList> With(int part, NormalizedLandmarkList? value)
        {
            _parts[part] = value;
            return Figure(_parts[Face], _parts[Pose], _parts[LeftHand], _parts[RightHand]);
        }

        /// <summary>
        /// A null part becomes an empty list instead of being dropped, because the position tells
        /// which part it is: without a left hand, the right hand would otherwise move from position
        /// 3 to 2.
        /// </summary>
        public static List<NormalizedLandmarkList> Figure(params NormalizedLandmarkList?[] parts) =>
            parts.Select(p => p ?? new NormalizedLandmarkList()).ToList();
    }
}

/// <summary>The holistic panel: the pose model, four flags, both confidences, the running mode and the timeout.</summary>
public sealed class HolisticTrackingConfig : SampleConfig<HolisticTrackingSolution, HolisticTrackingGraph>
{
    /// <summary>
    /// The last piece of each path is the kind of control found there, and it must suit the
    /// Initialize call the path is passed to.
    /// </summary>
    public const string _ModelComplexityPath = RowsPath + "Model Complexity/Dropdown";
    public const string _SmoothLandmarksPath = RowsPath + "Smooth Landmarks/Toggle";
    public const string _RefineFaceLandmarksPath = RowsPath + "Refine Face Landmarks/Toggle";
    public const string _EnableSegmentationPath = RowsPath + "Enable Segmentation/Toggle";
    public const string _SmoothSegmentationPath = RowsPath + "Smooth Segmentation/Toggle";
    public const string _MinDetectionConfidencePath = RowsPath + "Min Detection Confidence/InputField";
    public const string _MinTrackingConfidencePath = RowsPath + "Min Tracking Confidence/InputField";

    private Dropdown? _modelComplexityInput;
    private Toggle? _smoothLandmarksInput, _refineFaceLandmarksInput, _enableSegmentationInput, _smoothSegmentationInput;
    private InputField? _minDetectionConfidenceInput, _minTrackingConfidenceInput;

    protected override void InitializeContents()
    {
        // Enum.GetValues returns the members sorted by value, so the entries run Lite, Full,
        // Heavy. The solution's present value is the initial choice.
        _modelComplexityInput = InitializeDropdown(_ModelComplexityPath, Enum.GetValues<HolisticTrackingGraph.ModelComplexity>(), Solution.modelComplexity, SwitchModelComplexity);
        // The toggles' callbacks go through Store, so a flipped switch both reaches the graph's
        // field and marks the panel as changed.
        _smoothLandmarksInput = InitializeToggle(_SmoothLandmarksPath, Solution.smoothLandmarks, on => Store(() => Solution.smoothLandmarks = on));
        _refineFaceLandmarksInput = InitializeToggle(_RefineFaceLandmarksPath, Solution.refineFaceLandmarks, on => Store(() => Solution.refineFaceLandmarks = on));
        _enableSegmentationInput = InitializeToggle(_EnableSegmentationPath, Solution.enableSegmentation, on => Store(() => Solution.enableSegmentation = on));
        _smoothSegmentationInput = InitializeToggle(_SmoothSegmentationPath, Solution.smoothSegmentation, on => Store(() => Solution.smoothSegmentation = on));
        // The field gets the number as text and its callback receives text back, so parsing is
        // left to StoreFloat and Store is not involved.
        _minDetectionConfidenceInput = InitializeField(_MinDetectionConfidencePath, FormatFloat(Solution.minDetectionConfidence), SetMinDetectionConfidence);
        _minTrackingConfidenceInput = InitializeField(_MinTrackingConfidencePath, FormatFloat(Solution.minTrackingConfidence), SetMinTrackingConfidence);
        // Runs after this panel's own controls are set up; the base class then adds its share of
        // the contents.
        base.InitializeContents();
    }

    public void SwitchModelComplexity(HolisticTrackingGraph.ModelComplexity complexity) => Store(() => Solution.modelComplexity = complexity);

    /// <summary>A number kept within [0, 1]; text that is not a number changes nothing.</summary>
    public void SetMinDetectionConfidence(string text) => StoreFloat(text, value => Solution.minDetectionConfidence = value);

    /// <summary>A number kept within [0, 1]; text that is not a number changes nothing.</summary>
    public void SetMinTrackingConfidence(string text) => StoreFloat(text, value => Solution.minTrackingConfidence = value);

    /// <summary>
    /// The value is stored before the change is marked, so whatever reacts to the mark already
    /// finds the new setting. It marks a change even when the value stored equals the old one.
    /// </summary>
    private void Store(Action store)
    {
        store();
        MarkChanged();
    }
}
#pragma warning restore IDE1006
