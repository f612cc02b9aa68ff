using Jointwave.MediaPipe.Inference.Vision;
using Jointwave.MediaPipe.Inference.Tflite;

namespace Jointwave.MediaPipe.Inference.Hands;

using NormalizedLandmark = Jointwave.MediaPipe.Inference.Vision.NormalizedLandmark;
using NormalizedRect = Jointwave.MediaPipe.Inference.Vision.NormalizedRect;

/// <summary>
/// Runs a hand landmark model (lite or full) on a rotated crop of the picture and turns its
/// outputs into the 21 landmarks of the whole picture, the hand's world landmarks, the
/// probability that a hand is in the crop and the handedness score.
/// </summary>
public sealed class HandLandmarker : IDisposable
{
    public const int InputSize = 224;
    public const int LandmarkCount = 21;

    /// <summary>
    /// The hand's bones as pairs of landmarks: 0 is the wrist, then four per finger from its base
    /// to its tip (1 to 4 the thumb, 5 to 8 the index finger, 9 to 12 the middle, 13 to 16 the
    /// ring, 17 to 20 the little finger), and the palm's edge across the knuckles.
    /// </summary>
    public static readonly IReadOnlyList<(int From, int To)> Connections =
    [
        (0, 1), (1, 2), (2, 3), (3, 4),
        (0, 5), (5, 6), (6, 7), (7, 8),
        (5, 9), (9, 10), (10, 11), (11, 12),
        (9, 13), (13, 14), (14, 15), (15, 16),
        (13, 17), (0, 17), (17, 18), (18, 19), (19, 20),
    ];

    // The model's outputs by name: the landmarks in crop pixels, the hand flag and the handedness
    // (both already probabilities) and the world landmarks in metres.
    private const string LandmarksOutput = "Identity", FlagOutput = "Identity_1", HandednessOutput = "Identity_2", WorldOutput = "Identity_3";

    private readonly ModelSession _session;

    private HandLandmarker(ModelSession session) => _session = session;

    public static HandLandmarker Create(TfliteModel model, int threads)
    {
        var input = model.Tensor(model.Inputs.Single());
        if (!input.Shape.SequenceEqual([1, InputSize, InputSize, 3]))
            throw new ModelFormatException(model.FileName, $"is not a hand landmark model (input [{string.Join(",", input.Shape)}])");
        var expected = new Dictionary<string, int[]>
        {
            [LandmarksOutput] = [1, LandmarkCount * 3], [FlagOutput] = [1, 1], [HandednessOutput] = [1, 1], [WorldOutput] = [1, LandmarkCount * 3],
        };
        foreach (var (name, shape) in expected)
            if (!model.Outputs.Select(model.Tensor).Any(t => t.Name == name && t.Shape.SequenceEqual(shape)))
                throw new ModelFormatException(model.FileName, $"has no output '{name}' of shape [{string.Join(",", shape)}]; it is not a hand landmark model");
        return new HandLandmarker(new ModelSession(model, new ModelSessionOptions { Threads = threads }));
    }

    /// <summary>
    /// Runs the model on the region <paramref name="roi"/> (normalised to the oriented picture) of
    /// <paramref name="image"/>.
    /// </summary>
    public HandLandmarkOutput Run(ImageBuffer image, ImageOrientation orientation, NormalizedRect roi)
    {
        var (w, h) = orientation.OutputSize(image.Width, image.Height);
        var map = Affine.OrientedToSource(orientation, image.Width, image.Height)
            .After(Affine.CropToImage(roi, InputSize, InputSize, w, h));
        TensorSampler.Sample(image, map, _session.Input(), InputSize, InputSize, 1f / 255f, 0f);
        _session.Run();
        var (landmarks, world) = Project(_session.Output(LandmarksOutput), _session.Output(WorldOutput), roi);
        return new HandLandmarkOutput(_session.Output(FlagOutput)[0], _session.Output(HandednessOutput)[0], landmarks, world);
    }

    /// <summary>
    /// Moves the model's landmarks (crop pixels) from the crop to the picture; depth is scaled
    /// like x, and world landmarks are turned by the region's rotation so they stay upright with
    /// the picture.
    /// </summary>
    public static (NormalizedLandmark[] Landmarks, WorldLandmark[] World) Project(float[] raw, float[] rawWorld, NormalizedRect roi)
    {
        var landmarks = new NormalizedLandmark[LandmarkCount];
        var world = new WorldLandmark[LandmarkCount];
        for (int i = 0; i < LandmarkCount; i++)
        {
            var (x, y, z) = LandmarkProjection.ToPicture(raw[3 * i], raw[3 * i + 1], raw[3 * i + 2], roi, InputSize, InputSize);
            landmarks[i] = new NormalizedLandmark(x, y, z, 0, 0);
            var (wx, wy) = LandmarkProjection.Turn(rawWorld[3 * i], rawWorld[3 * i + 1], roi);
            world[i] = new WorldLandmark(wx, wy, rawWorld[3 * i + 2], 0, 0);
        }
        return (landmarks, world);
    }

    /// <summary>Stopwatch ticks spent in the model so far.</summary>
    public long ModelTicks => _session.RunTicks;

    public void Dispose() => _session.Dispose();
}

/// <summary>
/// What one hand-landmark run gives: the probability that a hand is in the crop, the handedness
/// score (the probability of the first label of the handedness file), and the 21 landmarks in
/// picture coordinates with their 21 world landmarks.
/// </summary>
public sealed record HandLandmarkOutput(float HandFlag, float Handedness, NormalizedLandmark[] Landmarks, WorldLandmark[] World);
