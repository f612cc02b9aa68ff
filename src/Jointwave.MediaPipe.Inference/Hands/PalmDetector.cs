using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.MediaPipe.Inference.Hands;

/// <summary>
/// Finds palms with a palm detection model (lite or full): the picture is letterboxed into the
/// model's 192 x 192 input, each anchor's prediction is decoded, predictions below the score
/// threshold are dropped and overlapping ones merged by weighted non-maximum suppression.
/// </summary>
public sealed class PalmDetector : IDisposable
{
    public const int InputSize = 192;
    /// <summary>
    /// Keypoints per palm: 0 the wrist, 1 the index finger's knuckle, 2 the middle finger's, 3 the
    /// ring finger's, 4 the little finger's, 5 and 6 the thumb's lower joints.
    /// </summary>
    public const int KeypointCount = 7;
    public const int Wrist = 0, MiddleFingerKnuckle = 2;
    /// <summary>Values the model gives per anchor: box centre and size, then the keypoints.</summary>
    public const int ValuesPerAnchor = 4 + 2 * KeypointCount;
    private const float ScoreClip = 100f;

    /// <summary>The detector's feature map strides: one 24 x 24 grid, then three layers on one 12 x 12 grid.</summary>
    public static readonly int[] Strides = [8, 16, 16, 16];

    private readonly ModelSession _session;
    private readonly RelativePoint[] _anchors;
    private readonly int _boxesOutput, _scoresOutput;

    public PalmDetector(ModelSession session)
    {
        _session = session;
        _anchors = SsdAnchors.Generate(InputSize, Strides);
        var input = session.Inputs.Single();
        if (!input.Shape.SequenceEqual([1, InputSize, InputSize, 3]))
            throw new ModelFormatException(session.FileName, $"is not a palm detection model (input [{string.Join(",", input.Shape)}])");
        _boxesOutput = session.OutputIndexOfShape([1, _anchors.Length, ValuesPerAnchor], "a palm detection model");
        _scoresOutput = session.OutputIndexOfShape([1, _anchors.Length, 1], "a palm detection model");
    }

    public static int AnchorCount => SsdAnchors.Generate(InputSize, Strides).Length;

    /// <summary>The anchors the model's predictions are relative to.</summary>
    public IReadOnlyList<RelativePoint> Anchors => _anchors;

    /// <summary>
    /// Palms in <paramref name="image"/> seen through <paramref name="orientation"/>, best first,
    /// normalised to the oriented picture; only those scoring at least <paramref name="minScore"/>.
    /// </summary>
    public List<DetectedObject> Detect(ImageBuffer image, ImageOrientation orientation, float minScore)
    {
        var (w, h) = orientation.OutputSize(image.Width, image.Height);
        var (boxes, scores) = RunModel(image, orientation);
        var raw = DetectionDecoder.Decode(boxes, scores, _anchors, DecodingOptions(minScore));
        var merged = DetectionDecoder.WeightedNonMaxSuppression(raw, DetectionDecoder.SuppressionThreshold);
        return merged.Select(d => DetectionDecoder.FromLetterbox(d, w, h)).ToList();
    }

    /// <summary>
    /// Runs the model on the letterboxed picture and returns copies of its raw outputs: per anchor
    /// the box and keypoint offsets (in input pixels) and the score logit.
    /// </summary>
    public (float[] Boxes, float[] Scores) RunModel(ImageBuffer image, ImageOrientation orientation)
    {
        var (w, h) = orientation.OutputSize(image.Width, image.Height);
        var map = Affine.OrientedToSource(orientation, image.Width, image.Height)
            .After(Affine.CropToImage(DetectionDecoder.Letterbox(w, h), InputSize, InputSize, w, h));
        TensorSampler.Sample(image, map, _session.Input(), InputSize, InputSize, 1f / 255f, 0f);
        _session.Run();
        return ((float[])_session.Output(_boxesOutput).Clone(), (float[])_session.Output(_scoresOutput).Clone());
    }

    /// <summary>How this detector's outputs are laid out and scored, with the given score threshold.</summary>
    public static TensorsToDetectionsCalculatorOptions DecodingOptions(float minScore) => new()
    {
        NumClasses = 1,
        NumBoxes = AnchorCount,
        NumCoords = ValuesPerAnchor,
        BoxCoordOffset = 0,
        KeypointCoordOffset = 4,
        NumKeypoints = KeypointCount,
        NumValuesPerKeypoint = 2,
        SigmoidScore = true,
        ScoreClippingThresh = ScoreClip,
        ReverseOutputOrder = true,
        XScale = InputSize,
        YScale = InputSize,
        WScale = InputSize,
        HScale = InputSize,
        MinScoreThresh = minScore,
    };

    /// <summary>Stopwatch ticks spent in the model so far.</summary>
    public long ModelTicks => _session.RunTicks;

    public void Dispose() => _session.Dispose();
}
