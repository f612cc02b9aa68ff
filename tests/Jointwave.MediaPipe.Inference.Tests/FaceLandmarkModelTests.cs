using Jointwave.MediaPipe.Inference.Faces;
using Jointwave.MediaPipe.Inference.Reference;
using Jointwave.MediaPipe.Inference.Tflite;
using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.MediaPipe.Inference.Tests;

using NormalizedLandmark = Jointwave.MediaPipe.Inference.Vision.NormalizedLandmark;
using NormalizedRect = Jointwave.MediaPipe.Inference.Vision.NormalizedRect;

/// <summary>Both face landmark models on a public portrait, the attention model's refinements included.</summary>
public class FaceLandmarkModelTests
{
    // scikit-image's astronaut, 512 x 512: the face lies in x 150 to 300, y 30 to 200; her pupils
    // (read off the photo) are at (204, 101) on the picture's left and (246, 103) on its right.
    private const int Size = 512;
    private static readonly (float X, float Y) LeftPupil = (204, 101), RightPupil = (246, 103);

    private static ImageBuffer Astronaut() => TestFiles.LoadRgb(Path.Combine(TestFiles.TestData, "astronaut.png"));

    private static NormalizedRect FaceRegion(float rotation) => new(222f / Size, 115f / Size, 190f / Size, 190f / Size, rotation);

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0f)]
    // The crop turned both ways: the face lies tilted in the model's input, and the attention
    // stage must turn its eye and lip crops to follow.
    [InlineData(true, 0.5f)]
    [InlineData(true, -0.5f)]
    public void LandmarksLieOnTheFaceAndTheIrisesOnThePupils(bool withAttention, float rotation)
    {
        using var landmarker = FaceLandmarker.Create(FaceLandmarkModels.Load(FaceLandmarkModels.Model(withAttention), TestFiles.Assets), 2);
        var result = landmarker.Run(Astronaut(), default, FaceRegion(rotation));

        Assert.True(result.FaceFlag > 0.9f, $"face flag {result.FaceFlag}");
        Assert.Equal(withAttention ? 478 : 468, result.Landmarks.Length);
        Assert.All(result.Landmarks, l =>
        {
            Assert.InRange(l.X * Size, 150, 300);
            Assert.InRange(l.Y * Size, 30, 200);
        });
        if (!withAttention) return;
        AssertNear(LeftPupil, result.Landmarks[468]);
        AssertNear(RightPupil, result.Landmarks[473]);
        // The four points round each iris surround its centre, a few pixels away.
        for (int eye = 0; eye < 2; eye++)
        {
            var centre = result.Landmarks[468 + 5 * eye];
            for (int i = 1; i < 5; i++)
            {
                var p = result.Landmarks[468 + 5 * eye + i];
                float d = MathF.Sqrt(MathF.Pow((p.X - centre.X) * Size, 2) + MathF.Pow((p.Y - centre.Y) * Size, 2));
                Assert.InRange(d, 2f, 10f);
            }
        }

        static void AssertNear((float X, float Y) pupil, NormalizedLandmark l)
        {
            float dx = l.X * Size - pupil.X, dy = l.Y * Size - pupil.Y;
            Assert.True(MathF.Sqrt(dx * dx + dy * dy) <= 3f, $"iris centre at ({l.X * Size:F1}, {l.Y * Size:F1}), pupil at ({pupil.X}, {pupil.Y})");
        }
    }

    [Fact]
    public void RefinedContoursStayCloseToTheFirstPassPointsTheyStandFor()
    {
        // The attention stage refines the points its crops were placed around; when it is
        // placed and sampled right, the refined points differ from the first pass by about a pixel
        // of the 192-pixel input. A crop placed or turned wrongly gives the second stage a region
        // it was not trained on and scatters the points.
        var model = FaceLandmarkModels.Load(FaceLandmarkModels.LandmarkWithAttention, TestFiles.Assets);
        var input = new float[192 * 192 * 3];
        TensorSampler.Sample(Astronaut(), Affine.CropToImage(FaceRegion(0), 192, 192, Size, Size), input, 192, 192, 1f / 255f, 0f);
        var outputs = new ReferenceInterpreter(model).Run(input);
        var mesh = outputs["output_mesh_identity"];
        var crops = model.Operators.Where(o => o.CustomCode == LandmarkTransformOperators.LandmarksToTransformMatrix).ToList();
        Assert.Equal(3, crops.Count);
        string[] refined = ["output_lips", "output_left_eye", "output_right_eye"];
        for (int r = 0; r < 3; r++)
        {
            var subset = LandmarksToTransformMatrixOptions.Read(crops[r], model.FileName).SubsetIndices;
            var points = outputs[refined[r]];
            Assert.Equal(subset.Length * 2, points.Length);
            double mean = Enumerable.Range(0, subset.Length).Average(i =>
                Math.Sqrt(Math.Pow(points[2 * i] - mesh[3 * subset[i]], 2) + Math.Pow(points[2 * i + 1] - mesh[3 * subset[i] + 1], 2)));
            Assert.True(mean < 2.5, $"{refined[r]}: refined points lie {mean:F2} pixels from the first pass on average");
        }
    }

    [Fact]
    public void ABlankPictureHoldsNoFace()
    {
        using var landmarker = FaceLandmarker.Create(FaceLandmarkModels.Load(FaceLandmarkModels.LandmarkWithAttention, TestFiles.Assets), 2);
        var blank = new ImageBuffer(new byte[Size * Size * 3], Size, Size, PixelFormat.Rgb24);
        Assert.True(landmarker.Run(blank, default, FaceRegion(0)).FaceFlag < 0.5f);
    }
}
