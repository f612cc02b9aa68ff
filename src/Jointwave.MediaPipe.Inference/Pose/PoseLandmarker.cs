using Jointwave.MediaPipe.Inference.Tflite;
namespace Jointwave.MediaPipe.Inference.Pose;

// Inside the namespace, so that these types come before the graph messages of the same names.
using Jointwave.MediaPipe.Inference.Vision;

/// <summary>
/// Runs a pose landmark model (lite or full) on a rotated crop of the picture and turns its
/// outputs into landmarks of the whole picture.
/// </summary>
public sealed class PoseLandmarker : IDisposable
{
    public const int InputSize = 256;
    /// <summary>Landmarks the model gives: the 33 pose landmarks and 6 that only serve the region of interest.</summary>
    public const int ModelLandmarkCount = 39;
    /// <summary>Landmarks used to place the next frame's region: the middle of the hips and a point giving the body's size and direction.</summary>
    public const int AlignmentCentre = 33, AlignmentScale = 34;

    /// <summary>Side of the landmark heatmap and of the window it is read in around each landmark.</summary>
    public const int HeatmapSize = 64, HeatmapKernel = 7;
    /// <summary>A landmark is moved to its heatmap's peak only where the heatmap is at least this sure.</summary>
    public const float HeatmapMinConfidence = 0.5f;

    private readonly ModelSession _session;
    private readonly int _landmarks, _flag, _world, _mask = -1, _heatmap = -1;
    private readonly float[] _raw = new float[ModelLandmarkCount * 5];
    // A model given one thread is fed at a camera's pace: its crop runs on the calling thread
    // alone, as every helper woken costs CPU (about half a millisecond per frame for one helper);
    // the crop (under a millisecond) stays well inside the time from picture to result.
    private readonly int _samplerThreads;

    private PoseLandmarker(ModelSession session, bool withMask, bool refine, int threads)
    {
        _session = session;
        _samplerThreads = threads == 1 ? 1 : TensorSampler.DefaultThreads;
        _landmarks = session.OutputIndexOfShape([1, ModelLandmarkCount * 5], "a pose landmark model");
        _flag = session.OutputIndexOfShape([1, 1], "a pose landmark model");
        _world = session.OutputIndexOfShape([1, ModelLandmarkCount * 3], "a pose landmark model");
        if (withMask) _mask = session.OutputIndexOfShape([1, InputSize, InputSize, 1], "a pose landmark model");
        if (refine) _heatmap = session.OutputIndexOfShape([1, HeatmapSize, HeatmapSize, ModelLandmarkCount], "a pose landmark model");
    }

    /// <summary>
    /// Loads a landmark model, computing only what is needed: landmarks, pose flag and world
    /// landmarks, the segmentation output only when <paramref name="withMask"/> and the heatmap
    /// only when <paramref name="refineWithHeatmap"/>.
    /// </summary>
    public static PoseLandmarker Create(TfliteModel model, bool withMask, int threads, bool refineWithHeatmap = true)
    {
        var input = model.Tensor(model.Inputs.Single());
        if (!input.Shape.SequenceEqual([1, InputSize, InputSize, 3]))
            throw new ModelFormatException(model.FileName, $"is not a pose landmark model (input [{string.Join(",", input.Shape)}])");
        string Named(int[] shape) =>
            model.Outputs.Select(model.Tensor).FirstOrDefault(t => t.Shape.SequenceEqual(shape))?.Name
            ?? throw new ModelFormatException(model.FileName, $"has no output of shape [{string.Join(",", shape)}]; it is not a pose landmark model");
        var outputs = new List<string> { Named([1, ModelLandmarkCount * 5]), Named([1, 1]), Named([1, ModelLandmarkCount * 3]) };
        if (withMask) outputs.Add(Named([1, InputSize, InputSize, 1]));
        if (refineWithHeatmap) outputs.Add(Named([1, HeatmapSize, HeatmapSize, ModelLandmarkCount]));
        var session = new ModelSession(model, new ModelSessionOptions { Threads = threads, Outputs = outputs });
        return new PoseLandmarker(session, withMask, refineWithHeatmap, threads);
    }


    public bool ComputesMask => _mask >= 0;

    /// <summary>
    /// Runs the model on the region <paramref name="roi"/> (normalised to the oriented picture of
    /// <paramref name="width"/> x <paramref name="height"/>) of <paramref name="image"/>.
    /// </summary>
    public LandmarkOutput Run(ImageBuffer image, ImageOrientation orientation, NormalizedRect roi)
    {
        // Regions of a body near the edge reach beyond the picture; the model sees the edge
        // repeated there rather than black, as it does in MediaPipe's own pipeline.
        TensorSampler.SampleRegion(image, orientation, roi, _session.Input(), InputSize, InputSize, 1f / 255f, 0f, BorderMode.Replicate, _samplerThreads);
        _session.Run();
        float flag = _session.Output(_flag)[0];
        var raw = _session.Output(_landmarks);
        if (_heatmap >= 0)
        {
            Array.Copy(raw, _raw, _raw.Length);
            RefineWithHeatmap(_raw, _session.Output(_heatmap));
            raw = _raw;
        }
        var (landmarks, world) = Project(raw, _session.Output(_world), roi);
        // The mask's logits are copied as they are: turning them into probabilities is left to
        // whoever composes the mask, which may run on another thread.
        float[]? mask = _mask >= 0 ? (float[])_session.Output(_mask).Clone() : null;
        return new LandmarkOutput(flag, landmarks, world, mask);
    }

    /// <summary>
    /// Moves each landmark (x and y in crop pixels, in place) to the confidence-weighted centre of
    /// the heatmap in a small window around it, where the heatmap is sure enough; the regressed
    /// position is coarser than the heatmap near joints.
    /// </summary>
    public static void RefineWithHeatmap(float[] raw, float[] heatmap)
    {
        const int n = ModelLandmarkCount, size = HeatmapSize, reach = HeatmapKernel / 2;
        const float cellsPerPixel = (float)HeatmapSize / InputSize;
        for (int i = 0; i < n; i++)
        {
            float x = raw[5 * i] * cellsPerPixel, y = raw[5 * i + 1] * cellsPerPixel;
            if (!(x >= 0 && x < size && y >= 0 && y < size)) continue;
            int col = (int)x, row = (int)y;
            float sum = 0, sumX = 0, sumY = 0, best = 0;
            for (int r = Math.Max(0, row - reach); r <= Math.Min(size - 1, row + reach); r++)
                for (int c = Math.Max(0, col - reach); c <= Math.Min(size - 1, col + reach); c++)
                {
                    float confidence = Geometry.Sigmoid(heatmap[(r * size + c) * n + i]);
                    sum += confidence;
                    sumX += c * confidence;
                    sumY += r * confidence;
                    best = Math.Max(best, confidence);
                }
            if (best < HeatmapMinConfidence || !(sum > 0)) continue;
            raw[5 * i] = sumX / sum / cellsPerPixel;
            raw[5 * i + 1] = sumY / sum / cellsPerPixel;
        }
    }

    /// <summary>
    /// Decodes the model's landmarks (crop pixels, logits) and moves them from the crop to the
    /// picture; world landmarks are turned by the region's rotation so they stay upright with
    /// the picture.
    /// </summary>
    public static (NormalizedLandmark[] Landmarks, WorldLandmark[] World) Project(float[] raw, float[] rawWorld, NormalizedRect roi)
    {
        var landmarks = new NormalizedLandmark[ModelLandmarkCount];
        var world = new WorldLandmark[ModelLandmarkCount];
        for (int i = 0; i < ModelLandmarkCount; i++)
        {
            var (x, y, z) = LandmarkProjection.ToPicture(raw[5 * i], raw[5 * i + 1], raw[5 * i + 2], roi, InputSize, InputSize);
            float visibility = Geometry.Sigmoid(raw[5 * i + 3]), presence = Geometry.Sigmoid(raw[5 * i + 4]);
            landmarks[i] = new NormalizedLandmark(x, y, z, visibility, presence);
            var (wx, wy) = LandmarkProjection.Turn(rawWorld[3 * i], rawWorld[3 * i + 1], roi);
            world[i] = new WorldLandmark(wx, wy, rawWorld[3 * i + 2], visibility, presence);
        }
        return (landmarks, world);
    }

    /// <summary>Stopwatch ticks spent in the model so far.</summary>
    public long ModelTicks => _session.RunTicks;

    public void Dispose() => _session.Dispose();
}

/// <summary>
/// What one landmark-model run gives: the pose flag (probability that a body is in the crop),
/// all 39 landmarks in picture coordinates, the 39 world landmarks, and when segmentation is on
/// the person logit of each pixel of the 256 x 256 crop (a probability after a sigmoid).
/// </summary>
public sealed record LandmarkOutput(float PoseFlag, NormalizedLandmark[] Landmarks, WorldLandmark[] World, float[]? CropMaskLogits);
