namespace Jointwave.MediaPipe.Inference.Objects;

// Inside the namespace, so that these types come before the graph messages of the same names.
using Jointwave.MediaPipe.Inference.Vision;

/// <summary>
/// Runs the Open Images SSD detector: the whole picture stretched to the model's 300 x 300 input,
/// 1917 anchors of six sizes and shapes on six feature maps, a score per anchor for each of the
/// 24 classes (class 0 is the background). Decoding is left to the graph's detection
/// calculators, whose options <see cref="DecodingOptions"/> gives.
/// </summary>
public sealed class ObjectDetector : IDisposable
{
    public const int InputSize = 300;
    public const int ClassCount = 24;
    /// <summary>The background class, never reported.</summary>
    public const int Background = 0;
    /// <summary>Overlap above which the weaker of two detections is dropped.</summary>
    public const float SuppressionThreshold = 0.4f;

    /// <summary>The anchors the model was trained with: six layers of strides 16 to 512, scales 0.2 to 0.95, five aspect ratios.</summary>
    public static readonly SsdAnchorLayout AnchorLayout = new(InputSize, InputSize, [16, 32, 64, 128, 256, 512])
    {
        MinScale = 0.2f,
        MaxScale = 0.95f,
        AspectRatios = [1f, 2f, 0.5f, 3f, 0.3333f],
        InterpolatedScaleAspectRatio = 1f,
        ReduceBoxesInLowestLayer = true,
        FixedAnchorSize = false,
    };

    private static readonly Lazy<AnchorBox[]> SharedAnchors = new(() => SsdAnchors.Generate(AnchorLayout));

    private readonly ModelSession _session;
    private readonly int _boxesOutput, _scoresOutput;

    public ObjectDetector(ModelSession session)
    {
        _session = session;
        var input = session.Inputs.Single();
        if (!input.Shape.SequenceEqual([1, InputSize, InputSize, 3]))
            throw new ModelFormatException(session.FileName, $"is not the object detector (input [{string.Join(",", input.Shape)}])");
        _boxesOutput = session.OutputIndexOfShape([1, AnchorSizes.Count, 4], "the object detector");
        _scoresOutput = session.OutputIndexOfShape([1, AnchorSizes.Count, ClassCount], "the object detector");
        AnchorPoints = AnchorSizes.Select(a => new RelativePoint(a.XCenter, a.YCenter)).ToArray();
    }

    /// <summary>The anchors with their sizes.</summary>
    public static IReadOnlyList<AnchorBox> AnchorSizes => SharedAnchors.Value;

    /// <summary>The anchors' centres.</summary>
    public IReadOnlyList<RelativePoint> AnchorPoints { get; }

    /// <summary>
    /// How the outputs are laid out and scored: centre y, centre x, height, width per anchor, the
    /// centre in tenths and the size as the logarithm in fifths of the anchor's size; sigmoid scores.
    /// </summary>
    public static TensorsToDetectionsCalculatorOptions DecodingOptions(float minScore)
    {
        var options = new TensorsToDetectionsCalculatorOptions
        {
            NumClasses = ClassCount,
            NumBoxes = AnchorSizes.Count,
            NumCoords = 4,
            SigmoidScore = true,
            ApplyExponentialOnBoxSize = true,
            XScale = 10,
            YScale = 10,
            WScale = 5,
            HScale = 5,
            MinScoreThresh = minScore,
        };
        options.IgnoreClasses.Add(Background);
        return options;
    }

    /// <summary>
    /// Runs the model on the picture, stretched to the input, and returns copies of its raw
    /// outputs: per anchor the four box values and the 24 class logits.
    /// </summary>
    public (float[] Boxes, float[] Scores) RunModel(ImageBuffer image, ImageOrientation orientation)
    {
        TensorSampler.SampleRegion(image, orientation, new NormalizedRect(0.5f, 0.5f, 1f, 1f, 0f), _session.Input(), InputSize, InputSize, 2f / 255f, -1f);
        _session.Run();
        return ((float[])_session.Output(_boxesOutput).Clone(), (float[])_session.Output(_scoresOutput).Clone());
    }

    /// <summary>Objects in the picture scoring at least <paramref name="minScore"/>, best first, normalised to the oriented picture.</summary>
    public List<DetectedObject> Detect(ImageBuffer image, ImageOrientation orientation, float minScore)
    {
        var (boxes, scores) = RunModel(image, orientation);
        var raw = DetectionDecoder.Decode(boxes, scores, AnchorPoints, DecodingOptions(minScore), AnchorSizes);
        return DetectionDecoder.NonMaxSuppression(raw, SuppressionThreshold);
    }

    /// <summary>Stopwatch ticks spent in the model so far.</summary>
    public long ModelTicks => _session.RunTicks;

    public void Dispose() => _session.Dispose();
}
