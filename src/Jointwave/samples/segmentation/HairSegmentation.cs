using Jointwave.MediaPipe;
using Jointwave.MediaPipe.Inference.Graph;
using Jointwave.MediaPipe.Inference.Segmentation;
using Jointwave.Pipeline;
using Jointwave.Pose;

namespace Jointwave.Samples;

/// <summary>
/// The hair segmentation graph: the hair mask on "hair_mask". Its model "hair_segmentation.bytes"
/// is not published in any package this application can fetch, so preparing it fails with a
/// message naming the file and the run ends there; no mask is ever made up from another model.
/// </summary>
#pragma warning disable IDE1006 // Stream and field names are shared with the scene and the panel.
public class HairSegmentationGraph : SampleGraph
{
    public const string _HairMaskStreamName = "hair_mask";

    private readonly GraphOutput<ImageFrame> _hairMaskStream = new(_HairMaskStreamName);

    protected override IReadOnlyList<IGraphOutput> Outputs => [_hairMaskStream];

    public override IReadOnlyList<string> ModelFiles => [SegmentationModels.HairSegmentation];

    protected override void RegisterCalculators() => SampleCalculators.Register();

    public event EventHandler<OutputEventArgs<ImageFrame>> OnHairMaskOutput
    {
        add => _hairMaskStream.AddListener(value);
        remove => _hairMaskStream.RemoveListener(value);
    }

    protected override void AddSidePackets(SidePacket sidePacket, ImageSource imageSource) =>
        SetOutputTransformationOptions(sidePacket, imageSource);

    public bool TryGetNext(out ImageFrame? hairMask, bool allowBlock = true) =>
        Poll(_hairMaskStream, out hairMask, allowBlock, GetCurrentTimestampMicrosec());

    /// <summary>The one model request, which fails: the model is not available.</summary>
    protected override IList<WaitForResult> RequestDependentAssets() => [new WaitForResult(this, Unavailable(), long.MaxValue)];

    private static System.Collections.IEnumerator Unavailable()
    {
        throw new FileNotFoundException(SegmentationModels.HairModelUnavailable, SegmentationModels.HairSegmentation);
#pragma warning disable CS0162 // The request must be a task like every other, though it ends before its first step.
        yield break;
#pragma warning restore CS0162
    }
}

/// <summary>Draws the hair mask over the camera view, on a 512 x 512 screen.</summary>
public class HairSegmentationSolution : SampleSolution<HairSegmentationGraph>
{
    public const int MaskScreenSize = 512;

    public MaskAnnotationController? _hairMaskAnnotationController;

    private ImageFrame? _hairMask;

    protected override IEnumerable<IAnnotationController?> AnnotationControllers => [_hairMaskAnnotationController];

    protected override void AddOutputHandlers(HairSegmentationGraph graph) => graph.OnHairMaskOutput += OnHairMaskOutput;

    protected override void OnAnnotationsSetUp(ImageSource imageSource) =>
        _hairMaskAnnotationController?.InitScreen(MaskScreenSize, MaskScreenSize);

    protected override void ClearValues() => _hairMask = null;

    protected override bool TryGetNext(bool allowBlock) => Graph.TryGetNext(out _hairMask, allowBlock);

    protected override void DrawValues() => _hairMaskAnnotationController?.DrawNow(_hairMask);

    private void OnHairMaskOutput(object? sender, OutputEventArgs<ImageFrame> eventArgs) =>
        _hairMaskAnnotationController?.DrawLater(eventArgs.value);
}

/// <summary>The hair segmentation panel: the running mode and the timeout.</summary>
public sealed class HairSegmentationConfig : SampleConfig<HairSegmentationSolution, HairSegmentationGraph>;
#pragma warning restore IDE1006
