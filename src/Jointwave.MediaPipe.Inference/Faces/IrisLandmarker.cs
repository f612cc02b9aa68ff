using Jointwave.MediaPipe.Inference.TfJs;
using Jointwave.MediaPipe.Inference.Tflite;
using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.MediaPipe.Inference.Faces;

using NormalizedLandmark = Jointwave.MediaPipe.Inference.Vision.NormalizedLandmark;
using NormalizedRect = Jointwave.MediaPipe.Inference.Vision.NormalizedRect;

/// <summary>
/// Runs the iris landmark model on a crop of each eye that the face landmarks place, and merges
/// what it finds into the face: each eye's 71 contour and brow points take the place of the face
/// landmarks they stand for, and the two irises (centre, then four points round it; the picture's
/// left eye first) follow the 468 face landmarks, 478 in all.
/// </summary>
/// <remarks>
/// The model was trained on one eye only: the picture's left eye is cropped as it is and the
/// picture's right eye mirrored, which is what makes its contour points fall on the face
/// landmarks of the table below in order (measured on the astronaut photo: 1.3 pixels apart on
/// average, against 17 with the mirroring the other way round). Its input takes values in [0, 1];
/// values in [-1, 1] put the irises within a few tenths of a pixel of the same places on that
/// photo, so the photo does not decide and the face landmark model's range is taken.
/// </remarks>
public sealed class IrisLandmarker : IDisposable
{
    public const int InputSize = 64;
    public const int ContourCount = 71;
    // The face landmarks with irises are laid out as the attention model gives them.
    public const int IrisPointCount = FaceLandmarker.IrisPointCount;
    public const int OutputCount = (ContourCount + IrisPointCount) * 3;
    public const int CountWithIrises = FaceLandmarker.CountWithIrises;

    /// <summary>The crop is a square this many times the distance between the eye's corners, turned to level them.</summary>
    public const float EyeScale = 2.3f;

    /// <summary>The first points of each eye's contour go round the eyelids; their mean depth is the eye's depth.</summary>
    private const int EyelidPointCount = 16;

    /// <summary>
    /// The face landmarks each of the model's 71 contour points stands for, for the picture's left
    /// and right eye: eyelids first (from the outer corner along the lower lid, then the upper),
    /// then the rings round them and the brow. The face landmark model's attention stage refines
    /// the same points in the same order; the table is its eye subsets.
    /// </summary>
    private static readonly int[][] ContourLandmarks =
    [
        [33, 7, 163, 144, 145, 153, 154, 155, 133, 246, 161, 160, 159, 158, 157, 173, 130, 25, 110, 24, 23, 22, 26, 112, 243, 247, 30, 29, 27, 28,
            56, 190, 226, 31, 228, 229, 230, 231, 232, 233, 244, 113, 225, 224, 223, 222, 221, 189, 35, 124, 46, 53, 52, 65, 143, 111, 117, 118,
            119, 120, 121, 128, 245, 156, 70, 63, 105, 66, 107, 55, 193],
        [263, 249, 390, 373, 374, 380, 381, 382, 362, 466, 388, 387, 386, 385, 384, 398, 359, 255, 339, 254, 253, 252, 256, 341, 463, 467, 260,
            259, 257, 258, 286, 414, 446, 261, 448, 449, 450, 451, 452, 453, 464, 342, 445, 444, 443, 442, 441, 413, 265, 353, 276, 283, 282, 295,
            372, 340, 346, 347, 348, 349, 350, 357, 465, 383, 300, 293, 334, 296, 336, 285, 417],
    ];

    /// <summary>Each eye's corners, the one on the picture's left first: outer and inner corner of the left eye, inner and outer of the right.</summary>
    private static readonly (int Left, int Right)[] Corners = [(33, 133), (362, 263)];

    private readonly ModelSession[] _sessions;

    private IrisLandmarker(ModelSession[] sessions) => _sessions = sessions;

    /// <summary>The landmarker of the published graph model.</summary>
    public static IrisLandmarker Create(TfJsGraphModel model) => Create(TfJsToTflite.Lower(model));

    /// <summary>
    /// One session per eye, one thread each, and the eyes run side by side: the model is so small
    /// that the threads of one session spend more time handing work over than they save (a run
    /// takes about 2 ms on one thread and longer on two or four).
    /// </summary>
    internal static IrisLandmarker Create(TfliteModel model)
    {
        var input = model.Tensor(model.Inputs.Single());
        if (!input.Shape.SequenceEqual([1, InputSize, InputSize, 3]) || model.Outputs.Length != 1 || model.Tensor(model.Outputs[0]).ElementCount != OutputCount)
            throw new ModelFormatException(model.FileName, $"is not an iris landmark model (input [{string.Join(",", input.Shape)}], {OutputCount} output values needed)");
        var first = new ModelSession(model, new ModelSessionOptions { Threads = 1 });
        try
        {
            return new IrisLandmarker([first, new ModelSession(model, new ModelSessionOptions { Threads = 1 })]);
        }
        catch
        {
            first.Dispose();
            throw;
        }
    }

    /// <summary>The crop of eye <paramref name="eye"/> (0 the picture's left) placed by the face landmarks of a <paramref name="width"/> x <paramref name="height"/> picture.</summary>
    public static NormalizedRect EyeRegion(IReadOnlyList<NormalizedLandmark> face, int eye, int width, int height)
    {
        var (l, r) = Corners[eye];
        var a = face[l];
        var b = face[r];
        float dx = (b.X - a.X) * width, dy = (b.Y - a.Y) * height;
        float size = MathF.Sqrt(dx * dx + dy * dy) * EyeScale;
        float rotation = FaceRegions.LevelRotation(a.X, a.Y, b.X, b.Y, width, height);
        return new NormalizedRect((a.X + b.X) / 2, (a.Y + b.Y) / 2, size / width, size / height, rotation);
    }

    /// <summary>
    /// The 478 landmarks of a face whose 468 landmarks <paramref name="face"/> are normalised to
    /// <paramref name="image"/> seen through <paramref name="orientation"/>: the eye contours
    /// refined and both irises appended.
    /// </summary>
    public NormalizedLandmark[] Run(ImageBuffer image, ImageOrientation orientation, IReadOnlyList<NormalizedLandmark> face)
    {
        if (face.Count < FaceLandmarker.MeshCount)
            throw new ArgumentException($"{FaceLandmarker.MeshCount} face landmarks are needed, not {face.Count}", nameof(face));
        var (w, h) = orientation.OutputSize(image.Width, image.Height);
        var result = new NormalizedLandmark[CountWithIrises];
        for (int i = 0; i < FaceLandmarker.MeshCount; i++) result[i] = face[i];
        var runTicks = new long[2];
        void Eye(int eye)
        {
            var region = EyeRegion(face, eye, w, h);
            var map = Affine.OrientedToSource(orientation, image.Width, image.Height).After(Affine.CropToImage(region, InputSize, InputSize, w, h));
            if (eye == 1) map = map.After(new Affine(-1, 0, InputSize, 0, 1, 0));
            var session = _sessions[eye];
            TensorSampler.Sample(image, map, session.Input(), InputSize, InputSize, 1f / 255f, 0f);
            long before = session.RunTicks;
            session.Run();
            runTicks[eye] = session.RunTicks - before;
            Merge(session.Output(0), region, eye == 1, ContourLandmarks[eye], face, result, FaceLandmarker.MeshCount + eye * IrisPointCount);
        }
        // Both eyes are done before this returns, also when one of them fails: the other must not
        // go on reading the picture after the frame has moved on.
        Parallel.Invoke(() => Eye(0), () => Eye(1));
        ModelTicks += Math.Max(runTicks[0], runTicks[1]);
        return result;
    }

    /// <summary>Moves one eye's outputs (crop pixels) onto the picture and into <paramref name="result"/>; the eyes write apart.</summary>
    private static void Merge(float[] output, NormalizedRect region, bool mirrored, int[] contour, IReadOnlyList<NormalizedLandmark> face,
        NormalizedLandmark[] result, int irisAt)
    {
        (float X, float Y, float Z) Point(int i)
        {
            float x = output[3 * i];
            return LandmarkProjection.ToPicture(mirrored ? InputSize - x : x, output[3 * i + 1], output[3 * i + 2], region, InputSize, InputSize);
        }
        for (int i = 0; i < ContourCount; i++)
        {
            var (x, y, _) = Point(i);
            result[contour[i]] = face[contour[i]] with { X = x, Y = y };
        }
        // The model's depths are its own, about the eye: the irises sit at the face's depth of the
        // eyelids plus their depth relative to the eyelids the model found.
        float faceDepth = 0, modelDepth = 0;
        for (int i = 0; i < EyelidPointCount; i++)
        {
            faceDepth += face[contour[i]].Z;
            modelDepth += Point(i).Z;
        }
        faceDepth /= EyelidPointCount;
        modelDepth /= EyelidPointCount;
        for (int i = 0; i < IrisPointCount; i++)
        {
            // In a mirrored crop the points beside the centre (1 and 3) swap sides; they are put
            // back so both eyes list the iris's points in the same order on the picture.
            int source = mirrored && i is 1 or 3 ? 4 - i : i;
            var (x, y, z) = Point(ContourCount + source);
            result[irisAt + i] = new NormalizedLandmark(x, y, faceDepth + z - modelDepth, 0, 0);
        }
    }

    /// <summary>Stopwatch ticks spent waiting for the model so far: of the two eyes' runs side by side, the longer.</summary>
    public long ModelTicks { get; private set; }

    public void Dispose()
    {
        foreach (var s in _sessions) s.Dispose();
    }
}
