using Google.Protobuf;
using Jointwave.Engine.Ui;
using Jointwave.MediaPipe;
using Jointwave.MediaPipe.Inference.Faces;
using Jointwave.MediaPipe.Inference.Graph;
using Jointwave.Pipeline;

namespace Jointwave.Samples;

/// <summary>
/// The face detection graph: the faces of every frame with their six keypoints on
/// "face_detections", by the short-range or the full-range detector ("model_type"), with the
/// minimum detection confidence written into every detection-decoding node.
/// </summary>
#pragma warning disable IDE1006 // Stream and field names are shared with the scene and the panel.
public class FaceDetectionGraph : SampleGraph
{
    public enum ModelType
    {
        ShortRange = 0,
        FullRangeSparse = 1,
    }

    public const string _FaceDetectionsStreamName = "face_detections";

    private static readonly ExtensionRegistry Extensions = [TensorsToDetectionsCalculatorOptions.Extensions.Ext];

    /// <summary>Chooses the detector through the "model_type" side packet; both models are requested whatever it is.</summary>
    public ModelType modelType = ModelType.ShortRange;

    private float _minDetectionConfidence = 0.5f;

    private readonly GraphOutput<List<Detection>> _faceDetectionsStream = new(_FaceDetectionsStreamName);

    /// <summary>The minimum score of a face, written into every detection-decoding node; kept within [0, 1].</summary>
    public float minDetectionConfidence
    {
        get => _minDetectionConfidence;
        set => _minDetectionConfidence = Math.Clamp(value, 0f, 1f);
    }

    protected override IReadOnlyList<IGraphOutput> Outputs => [_faceDetectionsStream];

    public override IReadOnlyList<string> ModelFiles => [FaceModels.ShortRange, FaceModels.FullRangeSparse];

    protected override void RegisterCalculators() => SampleCalculators.Register();

    protected override ExtensionRegistry? OptionExtensions => Extensions;

    protected override void EditOptions(CalculatorGraphConfig validated) => ApplyMinDetectionConfidence(validated, _minDetectionConfidence);
    public event EventHandler<OutputEventArgs<List<Detection>>> OnFaceDetectionsOutput
    {
        add => _faceDetectionsStream.AddListener(value);
        remove => _faceDetectionsStream.RemoveListener(value);
    }

    protected override void AddSidePackets(SidePacket sidePacket, ImageSource imageSource) =>
        sidePacket.Emplace("model_type", (int)modelType);

    public bool TryGetNext(out List<Detection>? faceDetections, bool allowBlock = true) =>
        Poll(_faceDetectionsStream, out faceDetections, allowBlock, GetCurrentTimestampMicrosec());
}

/// <summary>Draws the faces of every frame over the camera view as boxes with their keypoints.</summary>
public class FaceDetectionSolution : SampleSolution<FaceDetectionGraph>
{
    public DetectionListAnnotationController? _faceDetectionsAnnotationController;

    private List<Detection>? _faceDetections;

    public FaceDetectionGraph.ModelType modelType
    {
        get => Graph.modelType;
        set => Graph.modelType = value;
    }

    public float minDetectionConfidence
    {
        get => Graph.minDetectionConfidence;
        set => Graph.minDetectionConfidence = Math.Clamp(value, 0f, 1f);
    }

    protected override IEnumerable<IAnnotationController?> AnnotationControllers => [_faceDetectionsAnnotationController];

    protected override void AddOutputHandlers(FaceDetectionGraph graph) => graph.OnFaceDetectionsOutput += OnFaceDetectionsOutput;

    protected override void ClearValues() => _faceDetections = null;

    protected override bool TryGetNext(bool allowBlock) => Graph.TryGetNext(out _faceDetections, allowBlock);

    protected override void DrawValues() => _faceDetectionsAnnotationController?.DrawNow(_faceDetections);

    private void OnFaceDetectionsOutput(object? sender, OutputEventArgs<List<Detection>> eventArgs) =>
        _faceDetectionsAnnotationController?.DrawLater(eventArgs.value);
}

/// <summary>The face detection panel: the model, the minimum detection confidence, the running mode and the timeout.</summary>
public sealed class FaceDetectionConfig : SampleConfig<FaceDetectionSolution, FaceDetectionGraph>
{
    public const string _ModelSelectionPath = RowsPath + "Model Selection/Dropdown";
    public const string _MinDetectionConfidencePath = RowsPath + "Min Detection Confidence/InputField";

    private Dropdown? _modelSelectionInput;
    private InputField? _minDetectionConfidenceInput;

    protected override void InitializeContents()
    {
        _modelSelectionInput = InitializeDropdown(_ModelSelectionPath, Enum.GetValues<FaceDetectionGraph.ModelType>(), Solution.modelType, SwitchModelType);
        _minDetectionConfidenceInput = InitializeField(_MinDetectionConfidencePath, FormatFloat(Solution.minDetectionConfidence), SetMinDetectionConfidence);
        base.InitializeContents();
    }

    public void SwitchModelType(FaceDetectionGraph.ModelType type)
    {
        Solution.modelType = type;
        MarkChanged();
    }

    /// <summary>A number kept within [0, 1]; text that is not a number changes nothing.</summary>
    public void SetMinDetectionConfidence(string text) => StoreFloat(text, value => Solution.minDetectionConfidence = value);
}
#pragma warning restore IDE1006
