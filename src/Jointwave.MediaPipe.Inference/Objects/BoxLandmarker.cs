using System.Security.Cryptography;

namespace Jointwave.MediaPipe.Inference.Objects;

// Inside the namespace, so that these types come before the graph messages of the same names.
using Jointwave.MediaPipe.Inference.Vision;

/// <summary>
/// Runs one of the 3D box models (camera, chair, cup, sneakers) on a square crop around a
/// detected object: it finds the nine key points of the object's 3D box in the picture (the
/// centre, then the eight corners) and how sure it is that the crop shows such an object.
/// </summary>
/// <remarks>
/// Corner n (1 to 8) lies at the signs of the bits of n - 1 along the box's three axes, the
/// first axis in the highest bit: corner 1 is (-, -, -), corner 2 (-, -, +), corner 8 (+, +, +).
/// Two corners share an edge when their numbers differ in one bit.
/// </remarks>
public sealed class BoxLandmarker : IDisposable
{
    public const int InputSize = 224;
    public const int KeypointCount = 9;
    /// <summary>The crop is this much larger than the object's box on its longer side: the models want to see around the object.</summary>
    public const float CropScale = 1.5f;

    private readonly ModelSession _session;
    private readonly int _pointsOutput, _presenceOutput;

    public BoxLandmarker(ModelSession session)
    {
        _session = session;
        var input = session.Inputs.Single();
        if (!input.Shape.SequenceEqual([1, InputSize, InputSize, 3]))
            throw new ModelFormatException(session.FileName, $"is not a 3D box model (input [{string.Join(",", input.Shape)}])");
        _pointsOutput = session.OutputIndexOfShape([1, 2 * KeypointCount], "a 3D box model");
        _presenceOutput = session.OutputIndexOfShape([1, 1], "a 3D box model");
    }

    /// <summary>
    /// Checks that the model file at <paramref name="path"/> is one of the four published 3D box
    /// models, whatever name it was prepared under.
    /// </summary>
    /// <exception cref="ModelFormatException">It is not.</exception>
    public static void CheckPublished(string path, string name)
    {
        string digest = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)));
        string[] boxes = [ObjectModels.BoxCamera, ObjectModels.BoxChair, ObjectModels.BoxCup, ObjectModels.BoxSneakers];
        if (!boxes.Any(b => ObjectModels.Sha256[b] == digest))
            throw new ModelFormatException(name, $"is none of the published 3D box models (SHA-256 {digest})");
    }

    /// <summary>The square crop the model looks at for an object in <paramref name="box"/> of a <paramref name="width"/> x <paramref name="height"/> picture.</summary>
    public static NormalizedRect Crop(RelativeBox box, int width, int height)
    {
        float side = Math.Max(box.Width * width, box.Height * height) * CropScale;
        return new NormalizedRect(box.XMin + box.Width / 2, box.YMin + box.Height / 2, side / width, side / height, 0);
    }

    /// <summary>The nine key points of the object in <paramref name="crop"/>, normalised to the oriented picture, and the model's presence score.</summary>
    public (RelativePoint[] Points, float Presence) Run(ImageBuffer image, ImageOrientation orientation, NormalizedRect crop)
    {
        TensorSampler.SampleRegion(image, orientation, crop, _session.Input(), InputSize, InputSize, 1f / 255f, 0f);
        _session.Run();
        var raw = _session.Output(_pointsOutput);
        var points = new RelativePoint[KeypointCount];
        for (int i = 0; i < KeypointCount; i++)
        {
            var (x, y, _) = LandmarkProjection.ToPicture(raw[2 * i], raw[2 * i + 1], 0, crop, InputSize, InputSize);
            points[i] = new RelativePoint(x, y);
        }
        return (points, _session.Output(_presenceOutput)[0]);
    }

    /// <summary>Stopwatch ticks spent in the model so far.</summary>
    public long ModelTicks => _session.RunTicks;

    public void Dispose() => _session.Dispose();
}
