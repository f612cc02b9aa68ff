namespace Jointwave.MediaPipe.Inference.Segmentation;

// Inside the namespace, so that these types come before the graph messages of the same names.
using Jointwave.MediaPipe.Inference.Vision;

/// <summary>
/// Separates a person from the background with the selfie segmentation model: the whole picture
/// is stretched to the model's 256 x 256 input, and the model's per-pixel person probability is
/// put back onto the picture.
/// </summary>
public sealed class SelfieSegmenter : IDisposable
{
    public const int InputSize = 256;

    private static readonly NormalizedRect WholePicture = new(0.5f, 0.5f, 1, 1, 0);

    private readonly ModelSession _session;
    private readonly int _maskOutput;
    // A picture-size mask per frame is megabytes: the buffers of masks no one holds any more are written again.
    private readonly ImageFramePool _masks = new();

    public SelfieSegmenter(ModelSession session)
    {
        _session = session;
        var input = session.Inputs.Single();
        if (!input.Shape.SequenceEqual([1, InputSize, InputSize, 3]))
            throw new ModelFormatException(session.FileName, $"is not the selfie segmentation model (input [{string.Join(",", input.Shape)}])");
        _maskOutput = session.OutputIndexOfShape([1, InputSize, InputSize, 1], "the selfie segmentation model");
    }

    /// <summary>
    /// The probability (0 to 1) that each pixel of <paramref name="image"/>, seen upright through
    /// <paramref name="input"/>, shows a person, as a mask (one float per pixel) of the upright
    /// picture turned by <paramref name="output"/>. The mask comes from the segmenter's pool with
    /// the caller as its one holder, who releases it when done (see <see cref="ImageFrame"/>).
    /// </summary>
    public ImageFrame Segment(ImageBuffer image, ImageOrientation input, ImageOrientation output)
    {
        var (w, h) = input.OutputSize(image.Width, image.Height);
        TensorSampler.SampleRegion(image, input, WholePicture, _session.Input(), InputSize, InputSize, 1f / 255f, 0f, BorderMode.Replicate);
        _session.Run();
        // The model ends in a sigmoid: its output is already the probability.
        return SegmentationMasks.ComposeFrame(_session.Output(_maskOutput), InputSize, WholePicture, w, h, output, _masks);
    }

    /// <summary>Stopwatch ticks spent in the model so far.</summary>
    public long ModelTicks => _session.RunTicks;

    public void Dispose() => _session.Dispose();
}
