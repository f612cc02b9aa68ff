using Jointwave.MediaPipe.Inference.Tflite;
using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.MediaPipe.Inference.Faces;

using NormalizedLandmark = Jointwave.MediaPipe.Inference.Vision.NormalizedLandmark;
using NormalizedRect = Jointwave.MediaPipe.Inference.Vision.NormalizedRect;

/// <summary>
/// Runs a face landmark model on a rotated crop of the picture and turns its outputs into the
/// face's landmarks on the whole picture and the probability that a face is in the crop. With the
/// attention model the refined lips and eye contours take the place of the first-pass points
/// they stand for and the two irises (centre first, then four points round it) follow as 468 to
/// 472 and 473 to 477.
/// </summary>
public sealed class FaceLandmarker : IDisposable
{
    public const int InputSize = 192;
    public const int MeshCount = 468;
    public const int IrisPointCount = 5;
    public const int CountWithIrises = MeshCount + 2 * IrisPointCount;

    private readonly ModelSession _session;
    private readonly string _mesh, _flag;
    private readonly (string Output, int[] MeshIndices)[] _refinements;
    private readonly string[] _irises;

    private FaceLandmarker(ModelSession session, string mesh, string flag, (string, int[])[] refinements, string[] irises)
    {
        _session = session;
        _mesh = mesh;
        _flag = flag;
        _refinements = refinements;
        _irises = irises;
    }

    public static FaceLandmarker Create(TfliteModel model, int threads)
    {
        var input = model.Tensor(model.Inputs.Single());
        if (!input.Shape.SequenceEqual([1, InputSize, InputSize, 3]))
            throw new ModelFormatException(model.FileName, $"is not a face landmark model (input [{string.Join(",", input.Shape)}])");
        var outputs = model.Outputs.Select(model.Tensor).ToList();
        var mesh = outputs.FirstOrDefault(t => t.ElementCount == MeshCount * 3)
            ?? throw new ModelFormatException(model.FileName, $"has no output of {MeshCount * 3} values; it is not a face landmark model");
        var flag = outputs.FirstOrDefault(t => t.ElementCount == 1)
            ?? throw new ModelFormatException(model.FileName, "has no face flag output; it is not a face landmark model");
        var refinements = new List<(string, int[])>();
        var irises = new List<string>();
        foreach (var t in outputs.Where(t => t != mesh && t != flag))
        {
            if (t.ElementCount == IrisPointCount * 2) { irises.Add(t.Name); continue; }
            var subset = RefinedMeshIndices(model, t.Index);
            if (subset.Length * 2 != t.ElementCount)
                throw new ModelFormatException(model.FileName, $"output '{t.Name}' holds {t.ElementCount} values for {subset.Length} refined landmarks");
            refinements.Add((t.Name, subset));
        }
        if (irises.Count is not (0 or 2) || (irises.Count == 2) != (refinements.Count > 0))
            throw new ModelFormatException(model.FileName, $"has {irises.Count} iris outputs and {refinements.Count} refined contours; a face landmark model has none or two and some");
        // The first iris output is the one of the picture's left eye, as the model names them.
        irises.Sort(StringComparer.Ordinal);
        return new FaceLandmarker(new ModelSession(model, new ModelSessionOptions { Threads = threads }), mesh.Name, flag.Name, refinements.ToArray(), irises.ToArray());
    }

    /// <summary>The number of landmarks each run gives: 468, or 478 with the attention stage.</summary>
    public int LandmarkCount => _irises.Length == 0 ? MeshCount : CountWithIrises;

    /// <summary>
    /// The first-pass landmarks that a refined output stands for: the subset around which the
    /// attention stage cropped the region it refined, in the order it gives them.
    /// </summary>
    private static int[] RefinedMeshIndices(TfliteModel model, int output)
    {
        var producers = new Dictionary<int, TfliteOperator>();
        foreach (var op in model.Operators)
            foreach (var o in op.Outputs) producers[o] = op;
        var stack = new Stack<int>([output]);
        var seen = new HashSet<int>();
        while (stack.Count > 0)
        {
            if (!seen.Add(stack.Peek()) || !producers.TryGetValue(stack.Pop(), out var op)) continue;
            if (op.CustomCode == LandmarkTransformOperators.LandmarksToTransformMatrix)
                return LandmarksToTransformMatrixOptions.Read(op, model.FileName).SubsetIndices;
            // A refined contour is points of its own crop taken through that crop's matrix: follow the matrix.
            var next = op.CustomCode == LandmarkTransformOperators.TransformLandmarks ? [op.Inputs[1]] : op.Inputs;
            foreach (var i in next.Where(i => i >= 0)) stack.Push(i);
        }
        throw new ModelFormatException(model.FileName, $"output '{model.Tensor(output).Name}' comes from no landmark crop; it is not a face landmark model");
    }

    /// <summary>
    /// Runs the model on the region <paramref name="roi"/> (normalised to the oriented picture) of
    /// <paramref name="image"/>.
    /// </summary>
    public FaceLandmarkOutput Run(ImageBuffer image, ImageOrientation orientation, NormalizedRect roi)
    {
        var (w, h) = orientation.OutputSize(image.Width, image.Height);
        var map = Affine.OrientedToSource(orientation, image.Width, image.Height)
            .After(Affine.CropToImage(roi, InputSize, InputSize, w, h));
        TensorSampler.Sample(image, map, _session.Input(), InputSize, InputSize, 1f / 255f, 0f);
        _session.Run();
        return new FaceLandmarkOutput(Geometry.Sigmoid(_session.Output(_flag)[0]), Project(CropLandmarks(), roi));
    }

    /// <summary>The landmarks in crop pixels (x, y, z), refined contours and irises merged in.</summary>
    private float[] CropLandmarks()
    {
        var mesh = _session.Output(_mesh);
        var points = new float[LandmarkCount * 3];
        Array.Copy(mesh, points, MeshCount * 3);
        foreach (var (output, indices) in _refinements)
        {
            var refined = _session.Output(output);
            for (int i = 0; i < indices.Length; i++)
            {
                points[3 * indices[i]] = refined[2 * i];
                points[3 * indices[i] + 1] = refined[2 * i + 1];
            }
        }
        for (int eye = 0; eye < _irises.Length; eye++)
        {
            var iris = _session.Output(_irises[eye]);
            // The irises have no depth of their own: they take the mean depth of the eye's contour.
            float z = EyeDepth(mesh, eye);
            for (int i = 0; i < IrisPointCount; i++)
            {
                int at = 3 * (MeshCount + eye * IrisPointCount + i);
                points[at] = iris[2 * i];
                points[at + 1] = iris[2 * i + 1];
                points[at + 2] = z;
            }
        }
        return points;
    }

    /// <summary>The mean depth of the refined contour whose landmarks lie nearest the iris's eye.</summary>
    private float EyeDepth(float[] mesh, int eye)
    {
        var iris = _session.Output(_irises[eye]);
        float best = float.MaxValue, depth = 0;
        foreach (var (_, indices) in _refinements)
        {
            float cx = indices.Average(i => mesh[3 * i]), cy = indices.Average(i => mesh[3 * i + 1]);
            float d = (cx - iris[0]) * (cx - iris[0]) + (cy - iris[1]) * (cy - iris[1]);
            if (d < best) (best, depth) = (d, indices.Average(i => mesh[3 * i + 2]));
        }
        return depth;
    }

    private NormalizedLandmark[] Project(float[] points, NormalizedRect roi)
    {
        var landmarks = new NormalizedLandmark[LandmarkCount];
        for (int i = 0; i < landmarks.Length; i++)
        {
            var (x, y, z) = LandmarkProjection.ToPicture(points[3 * i], points[3 * i + 1], points[3 * i + 2], roi, InputSize, InputSize);
            landmarks[i] = new NormalizedLandmark(x, y, z, 0, 0);
        }
        return landmarks;
    }

    /// <summary>Stopwatch ticks spent in the model so far.</summary>
    public long ModelTicks => _session.RunTicks;

    public void Dispose() => _session.Dispose();
}

/// <summary>What one face-landmark run gives: the probability that a face is in the crop and its landmarks in picture coordinates.</summary>
public sealed record FaceLandmarkOutput(float FaceFlag, NormalizedLandmark[] Landmarks);
