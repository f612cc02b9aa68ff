using System.Collections;
using Jointwave.MediaPipe;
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
public class HairSegmentationGraph() : MaskSampleGraph(_HairMaskStreamName, SegmentationModels.HairSegmentation)
{
    public const string _HairMaskStreamName = "hair_mask";

    public event EventHandler<OutputEventArgs<ImageFrame>> OnHairMaskOutput
    {
        add => AddMaskListener(value);
        remove => RemoveMaskListener(value);
    }

    /// <summary>The one model request, which fails: the model is not available.</summary>
    protected override IList<WaitForResult> RequestDependentAssets() => [new WaitForResult(this, Unavailable(), long.MaxValue)];

    private static IEnumerator Unavailable()
    {
        throw new FileNotFoundException(SegmentationModels.HairModelUnavailable, SegmentationModels.HairSegmentation);
#pragma warning disable CS0162 // The request must be a task like every other, though it ends before its first step.
        yield break;
#pragma warning restore CS0162
    }
}

/// <summary>Draws the hair mask over the camera view, on a 512 x 512 screen.</summary>
public class HairSegmentationSolution : MaskSampleSolution<HairSegmentationGraph>
{
    public const int MaskScreenSide = 512;

    public MaskAnnotationController? _hairMaskAnnotationController;

    protected override MaskAnnotationController? MaskController => _hairMaskAnnotationController;

    protected override (int Width, int Height) MaskScreenSize(ImageSource imageSource) => (MaskScreenSide, MaskScreenSide);

    protected override void AddOutputHandlers(HairSegmentationGraph graph) => graph.OnHairMaskOutput += OnMaskOutput;
}

/// <summary>The hair segmentation panel: the running mode and the timeout.</summary>
public sealed class HairSegmentationConfig : SampleConfig<HairSegmentationSolution, HairSegmentationGraph>;
#pragma warning restore IDE1006
