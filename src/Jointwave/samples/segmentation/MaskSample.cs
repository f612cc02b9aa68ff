using Jointwave.MediaPipe;
using Jointwave.MediaPipe.Inference.Graph;
using Jointwave.Pipeline;
using Jointwave.Pose;

namespace Jointwave.Samples;

/// <summary>
/// What the two segmentation graphs share: one mask stream (an <see cref="ImageFrame"/> of one float
/// per pixel), one model file, and the output transformation options after the input ones, so
/// that the mask comes back the way the source's pictures come.
/// </summary>
public abstract class MaskSampleGraph(string maskStreamName, string modelFile) : SampleGraph
{
    private readonly GraphOutput<ImageFrame> _maskStream = new(maskStreamName);

    protected override IReadOnlyList<IGraphOutput> Outputs => [_maskStream];

    public override IReadOnlyList<string> ModelFiles => [modelFile];

    protected override void RegisterCalculators() => SampleCalculators.Register();

    protected override void AddSidePackets(SidePacket sidePacket, ImageSource imageSource) =>
        SetOutputTransformationOptions(sidePacket, imageSource);

    protected void AddMaskListener(EventHandler<OutputEventArgs<ImageFrame>> handler) => _maskStream.AddListener(handler);

    protected void RemoveMaskListener(EventHandler<OutputEventArgs<ImageFrame>> handler) => _maskStream.RemoveListener(handler);

    /// <summary>The mask of the frame just pushed (see <see cref="SampleGraph"/>).</summary>
    public bool TryGetNext(out ImageFrame? mask, bool allowBlock = true) =>
        Poll(_maskStream, out mask, allowBlock, GetCurrentTimestampMicrosec());
}

/// <summary>
/// What the two segmentation solutions share: the mask goes to one mask annotation controller,
/// whose screen is prepared at the size the sample chooses.
/// </summary>
public abstract class MaskSampleSolution<TGraph> : SampleSolution<TGraph> where TGraph : MaskSampleGraph
{
    private ImageFrame? _mask;

    /// <summary>The scene's mask annotation controller.</summary>
    protected abstract MaskAnnotationController? MaskController { get; }

    /// <summary>The size of the mask screen for <paramref name="imageSource"/>.</summary>
    protected abstract (int Width, int Height) MaskScreenSize(ImageSource imageSource);

    protected override IEnumerable<IAnnotationController?> AnnotationControllers => [MaskController];

    protected override void OnAnnotationsSetUp(ImageSource imageSource)
    {
        var (width, height) = MaskScreenSize(imageSource);
        MaskController?.InitScreen(width, height);
    }

    protected override void ClearValues() => _mask = null;

    protected override bool TryGetNext(bool allowBlock) => Graph.TryGetNext(out _mask, allowBlock);

    protected override void DrawValues() => MaskController?.DrawNow(_mask);

    /// <summary>The handler of the mask stream in the asynchronous mode: the mask is drawn at the next display frame.</summary>
    protected void OnMaskOutput(object? sender, OutputEventArgs<ImageFrame> eventArgs) => MaskController?.DrawLater(eventArgs.value);
}
