using Jointwave.MediaPipe;
using Jointwave.MediaPipe.Inference.Graph;
using Jointwave.MediaPipe.Inference.Segmentation;
using Jointwave.Pipeline;
using Jointwave.Pose;

namespace Jointwave.Samples;

/// <summary>
/// The selfie segmentation graph: the probability that each pixel shows a person, on
/// "segmentation_mask", turned back the way the source's pictures come.
/// </summary>
#pragma warning disable IDE1006 // Stream and field names are shared with the scene and the panel.
public class SelfieSegmentationGraph : SampleGraph
{
    public const string _SegmentationMaskStreamName = "segmentation_mask";

    private readonly GraphOutput<ImageFrame> _segmentationMaskStream = new(_SegmentationMaskStreamName);

    protected override IReadOnlyList<IGraphOutput> Outputs => [_segmentationMaskStream];

    public override IReadOnlyList<string> ModelFiles => [SegmentationModels.SelfieSegmentation];

    protected override void RegisterCalculators() => SampleCalculators.Register();

    public event EventHandler<OutputEventArgs<ImageFrame>> OnSegmentationMaskOutput
    {
        add => _segmentationMaskStream.AddListener(value);
        remove => _segmentationMaskStream.RemoveListener(value);
    }

    protected override void AddSidePackets(SidePacket sidePacket, ImageSource imageSource) =>
        SetOutputTransformationOptions(sidePacket, imageSource);

    public bool TryGetNext(out ImageFrame? segmentationMask, bool allowBlock = true) =>
        Poll(_segmentationMaskStream, out segmentationMask, allowBlock, GetCurrentTimestampMicrosec());
}

/// <summary>Draws the selfie mask over the camera view, at the camera texture's resolution.</summary>
public class SelfieSegmentationSolution : SampleSolution<SelfieSegmentationGraph>
{
    public MaskAnnotationController? _segmentationMaskAnnotationController;

    private ImageFrame? _segmentationMask;

    protected override IEnumerable<IAnnotationController?> AnnotationControllers => [_segmentationMaskAnnotationController];

    protected override void AddOutputHandlers(SelfieSegmentationGraph graph) => graph.OnSegmentationMaskOutput += OnSegmentationMaskOutput;

    protected override void OnAnnotationsSetUp(ImageSource imageSource) =>
        _segmentationMaskAnnotationController?.InitScreen(imageSource.textureWidth, imageSource.textureHeight);

    protected override void ClearValues() => _segmentationMask = null;

    protected override bool TryGetNext(bool allowBlock) => Graph.TryGetNext(out _segmentationMask, allowBlock);

    protected override void DrawValues() => _segmentationMaskAnnotationController?.DrawNow(_segmentationMask);

    private void OnSegmentationMaskOutput(object? sender, OutputEventArgs<ImageFrame> eventArgs) =>
        _segmentationMaskAnnotationController?.DrawLater(eventArgs.value);
}

/// <summary>The selfie segmentation panel: the running mode and the timeout.</summary>
public sealed class SelfieSegmentationConfig : SampleConfig<SelfieSegmentationSolution, SelfieSegmentationGraph>;
#pragma warning restore IDE1006
