namespace Jointwave.MediaPipe.Inference.Faces;

// Inside the namespace, so that these types come before the graph messages of the same names.
using Jointwave.MediaPipe.Inference.Vision;

/// <summary>
/// Runs one of the two face detectors on the letterboxed picture: the short-range model (faces
/// within about two metres, 128 x 128 input) or the full-range one (up to about five metres,
/// 192 x 192 input). Decoding is left to the graph's detection calculators, whose options
/// <see cref="DecodingOptions"/> gives.
/// </summary>
public sealed class FaceDetector : IDisposable
{
    /// <summary>The six keypoints of a face: right eye, left eye, nose tip, mouth centre, right ear tragion, left ear tragion.</summary>
    public const int KeypointCount = 6;
    public const int ValuesPerAnchor = 4 + 2 * KeypointCount;

    private readonly ModelSession _session;
    private readonly RelativePoint[] _anchors;
    private readonly int _boxesOutput, _scoresOutput;

    public FaceDetector(ModelSession session, int modelType)
    {
        _session = session;
        InputSize = InputSizeOf(modelType);
        _anchors = Anchors(modelType);
        var input = session.Inputs.Single();
        if (!input.Shape.SequenceEqual([1, InputSize, InputSize, 3]))
            throw new ModelFormatException(session.FileName, $"is not the face detector of model type {modelType} (input [{string.Join(",", input.Shape)}])");
        _boxesOutput = session.OutputIndexOfShape([1, _anchors.Length, ValuesPerAnchor], "a face detector");
        _scoresOutput = session.OutputIndexOfShape([1, _anchors.Length, 1], "a face detector");
    }

    public int InputSize { get; }

    /// <summary>The anchors the model's predictions are relative to.</summary>
    public IReadOnlyList<RelativePoint> AnchorPoints => _anchors;

    /// <summary>The side of the square input of a model type: 128 short range, 192 full range.</summary>
    public static int InputSizeOf(int modelType) => modelType switch
    {
        0 => 128,
        1 => 192,
        _ => throw new ArgumentOutOfRangeException(nameof(modelType), modelType, $"Invalid face detection model type: {modelType}"),
    };

    /// <summary>
    /// The anchors of a model type: the short-range model has feature maps of strides 8 and three
    /// times 16 (896 anchors), the full-range model one map of stride 4 with one anchor per cell (2304).
    /// </summary>
    public static RelativePoint[] Anchors(int modelType) => modelType == 0
        ? SsdAnchors.Generate(InputSizeOf(0), [8, 16, 16, 16])
        : SsdAnchors.Generate(InputSizeOf(modelType), [4], anchorsPerLayer: 1);

    /// <summary>How a model type's outputs are laid out and scored, with the given score threshold.</summary>
    public static TensorsToDetectionsCalculatorOptions DecodingOptions(int modelType, float minScore) =>
        DetectionDecoder.SsdOptions(Anchors(modelType).Length, KeypointCount, InputSizeOf(modelType), minScore);

    /// <summary>
    /// Runs the model on the letterboxed picture and returns copies of its raw outputs: per anchor
    /// the box and keypoint offsets (input pixels) and the score logit.
    /// </summary>
    public (float[] Boxes, float[] Scores) RunModel(ImageBuffer image, ImageOrientation orientation) =>
        DetectionDecoder.RunLetterboxed(_session, image, orientation, InputSize, _boxesOutput, _scoresOutput);

    /// <summary>Stopwatch ticks spent in the model so far.</summary>
    public long ModelTicks => _session.RunTicks;

    public void Dispose() => _session.Dispose();
}
