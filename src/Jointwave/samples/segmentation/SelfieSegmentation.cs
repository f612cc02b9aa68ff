using Jointwave.MediaPipe;
using Jointwave.MediaPipe.Inference.Segmentation;
using Jointwave.Pipeline;
using Jointwave.Pose;

namespace Jointwave.Samples;

/// <summary>
/// The selfie segmentation graph: the probability that each pixel shows a person, on
/// "segmentation_mask", turned back the way the source's pictures come.
/// </summary>
#pragma warning disable IDE1006 // Stream and field names are shared with the scene and the panel.
public class SelfieSegmentationGraph() : MaskSampleGraph(_SegmentationMaskStreamName, SegmentationModels.SelfieSegmentation)
{
    public const string _SegmentationMaskStreamName = "segmentation_mask";

    public event EventHandler<OutputEventArgs<ImageFrame>> OnSegmentationMaskOutput
    {
        add => AddMaskListener(value);
        remove => RemoveMaskListener(value);
    }
}

/// <summary>Draws the selfie mask over the camera view, at the camera texture's resolution.</summary>
public class SelfieSegmentationSolution : MaskSampleSolution<SelfieSegmentationGraph>
{
    public MaskAnnotationController? _segmentationMaskAnnotationController;

    protected override MaskAnnotationController? MaskController => _segmentationMaskAnnotationController;

    protected override (int Width, int Height) MaskScreenSize(ImageSource imageSource) => (imageSource.textureWidth, imageSource.textureHeight);

    protected override void AddOutputHandlers(SelfieSegmentationGraph graph) => graph.OnSegmentationMaskOutput += OnMaskOutput;
}

/// <summary>The selfie segmentation panel: the running mode and the timeout.</summary>
public sealed class SelfieSegmentationConfig : SampleConfig<SelfieSegmentationSolution, SelfieSegmentationGraph>;
#pragma warning restore IDE1006
