namespace Jointwave.MediaPipe.Inference.Pose;

// Inside the namespace, so that these types come before the graph messages of the same names.
using Jointwave.MediaPipe.Inference.Vision;

/// <summary>
/// Finds people in a picture with the pose detector model: the picture is letterboxed into the
/// model's 224 x 224 input, each anchor's prediction is decoded, predictions below the score
/// threshold are dropped and overlapping ones merged by weighted non-maximum suppression.
/// </summary>
public sealed class PoseDetector : IDisposable
{
    public const int InputSize = 224;
    public const int KeypointCount = 4;
    /// <summary>Values the model gives per anchor: box centre and size, then the keypoints.</summary>
    public const int ValuesPerAnchor = 4 + 2 * KeypointCount;
    /// <summary>The strides of the detector's feature maps, from which its anchors are laid out.</summary>
    public static readonly int[] AnchorStrides = [8, 16, 32, 32, 32];

    private readonly ModelSession _session;
    private readonly RelativePoint[] _anchors;
    private readonly int _boxesOutput, _scoresOutput;

    public PoseDetector(ModelSession session)
    {
        _session = session;
        _anchors = SsdAnchors.Generate(InputSize, AnchorStrides);
        var input = session.Inputs.Single();
        if (!input.Shape.SequenceEqual([1, InputSize, InputSize, 3]))
            throw new ModelFormatException(session.FileName, $"is not the pose detector (input [{string.Join(",", input.Shape)}])");
        _boxesOutput = session.OutputIndexOfShape([1, _anchors.Length, ValuesPerAnchor], "the pose detector");
        _scoresOutput = session.OutputIndexOfShape([1, _anchors.Length, 1], "the pose detector");
    }

    /// <summary>
    /// People in <paramref name="image"/> seen through <paramref name="orientation"/>, best
    /// first, with coordinates normalised to the oriented picture. Only detections scoring at
    /// least <paramref name="minScore"/> are kept.
    /// </summary>
    public List<DetectedObject> Detect(ImageBuffer image, ImageOrientation orientation, float minScore)
    {
        var (w, h) = orientation.OutputSize(image.Width, image.Height);
        var (boxes, scores) = RunModel(image, orientation);
        return DetectionDecoder.DecodeLetterboxed(boxes, scores, _anchors, DecodingOptions(minScore), w, h);
    }

    /// <summary>
    /// Runs the model on the letterboxed picture and returns copies of its raw outputs: per anchor
    /// the box and keypoint offsets (<see cref="ValuesPerAnchor"/> values, in input pixels) and the
    /// score logit. Decoding is left to the caller.
    /// </summary>
    public (float[] Boxes, float[] Scores) RunModel(ImageBuffer image, ImageOrientation orientation) =>
        DetectionDecoder.RunLetterboxed(_session, image, orientation, InputSize, _boxesOutput, _scoresOutput);

    /// <summary>The anchors the model's predictions are relative to.</summary>
    public IReadOnlyList<RelativePoint> Anchors => _anchors;

    /// <summary>How this detector's outputs are laid out and scored, with the given score threshold.</summary>
    public static TensorsToDetectionsCalculatorOptions DecodingOptions(float minScore) =>
        DetectionDecoder.SsdOptions(SsdAnchors.Generate(InputSize, AnchorStrides).Length, KeypointCount, InputSize, minScore);

    /// <summary>Stopwatch ticks spent in the model so far.</summary>
    public long ModelTicks => _session.RunTicks;

    public void Dispose() => _session.Dispose();
}
