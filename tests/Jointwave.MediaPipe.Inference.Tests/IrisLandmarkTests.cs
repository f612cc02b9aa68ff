using Jointwave.MediaPipe.Inference.Faces;
using Jointwave.MediaPipe.Inference.Graph;
using Jointwave.MediaPipe.Inference.Vision;
using Xunit.Abstractions;

namespace Jointwave.MediaPipe.Inference.Tests;

using NormalizedLandmark = Jointwave.MediaPipe.Inference.Vision.NormalizedLandmark;
using NormalizedRect = Jointwave.MediaPipe.Inference.Vision.NormalizedRect;

/// <summary>The iris landmark model (a TensorFlow.js graph model) on the eyes of scikit-image's astronaut, alone and in the iris tracking graph.</summary>
public sealed class IrisLandmarkTests(ITestOutputHelper output)
{
    private const int Size = 512;

    // Her pupils, read off the photo by hand: (204, 101) on the picture's left, (246, 103) on its right.
    private static readonly RelativePoint[] Pupils = [new(204f / Size, 101f / Size), new(246f / Size, 103f / Size)];

    private static ImageBuffer Astronaut() => TestFiles.LoadRgb(Path.Combine(TestFiles.TestData, "astronaut.png"));

    private static readonly Lazy<IrisLandmarker> Iris = new(() => IrisLandmarker.Create(IrisModels.Load(TestFiles.Assets)));

    private static float Distance(NormalizedLandmark a, RelativePoint b, int width, int height) =>
        MathF.Sqrt(MathF.Pow((a.X - b.X) * width, 2) + MathF.Pow((a.Y - b.Y) * height, 2));

    private static float Distance(NormalizedLandmark a, NormalizedLandmark b) => Distance(a, new RelativePoint(b.X, b.Y), Size, Size);

    /// <summary>
    /// The photo as it is, and seen through turns and mirrorings (the face landmarks and the iris
    /// crops then work on the oriented picture, whose eyes swap sides when it is mirrored).
    /// </summary>
    public static TheoryData<int, bool> Orientations => new() { { 0, false }, { 90, false }, { 0, true }, { 270, true } };

    [Theory]
    [MemberData(nameof(Orientations))]
    public void TheIrisesLandOnThePupilsAndTheEyeContoursOnTheEyes(int rotation, bool mirrored)
    {
        var photo = Astronaut();
        var orientation = new ImageOrientation(rotation, mirrored);
        var pupils = Pupils.Select(orientation.Apply).ToArray();
        using var plain = FaceLandmarker.Create(FaceLandmarkModels.Load(FaceLandmarkModels.Landmark, TestFiles.Assets), 2);
        var region = orientation.Apply(new NormalizedRect(222f / Size, 115f / Size, 190f / Size, 190f / Size, 0), Size, Size);
        var face = plain.Run(photo, orientation, region).Landmarks;

        var result = Iris.Value.Run(photo, orientation, face);

        Assert.Equal(IrisLandmarker.CountWithIrises, result.Length);
        for (int eye = 0; eye < 2; eye++)
        {
            // Turned, the eyes need not lie left and right: each iris is checked against the pupil it is at.
            var centre = result[468 + 5 * eye];
            float d = pupils.Min(p => Distance(centre, p, Size, Size));
            Assert.True(d <= 2f, $"eye {eye}: iris centre ({centre.X * Size:F1}, {centre.Y * Size:F1}) lies {d:F1} px from a pupil");
            // The four points round the iris, a few pixels out.
            var ring = result.Skip(469 + 5 * eye).Take(4).ToArray();
            Assert.All(ring, p => Assert.InRange(Distance(p, centre), 2f, 10f));
        }
        Assert.True(Distance(result[468], result[473]) > 30, "both irises sit on the same eye");
        // The refined eye contours stay on the eyes: near the face model's own points for them.
        double moved = Enumerable.Range(0, 468).Where(i => result[i] != face[i]).Average(i => Distance(result[i], face[i]));
        Assert.True(moved < 3, $"refined eye points lie {moved:F2} px from the face model's on average");
    }

    [Fact]
    public void TheIrisesAgreeWithThoseOfTheFaceModelsAttentionStage()
    {
        // Two models trained apart find the same irises and eye contours to within a pixel or two.
        var photo = Astronaut();
        var region = new NormalizedRect(222f / Size, 115f / Size, 190f / Size, 190f / Size, 0);
        using var plain = FaceLandmarker.Create(FaceLandmarkModels.Load(FaceLandmarkModels.Landmark, TestFiles.Assets), 2);
        using var attention = FaceLandmarker.Create(FaceLandmarkModels.Load(FaceLandmarkModels.LandmarkWithAttention, TestFiles.Assets), 2);
        var withIris = Iris.Value.Run(photo, default, plain.Run(photo, default, region).Landmarks);
        var reference = attention.Run(photo, default, region).Landmarks;

        var centres = new[] { 468, 473 }.Select(i => Distance(withIris[i], reference[i])).ToArray();
        var rings = Enumerable.Range(0, 10).Where(i => i % 5 != 0).Select(i => Distance(withIris[468 + i], reference[468 + i])).ToArray();
        output.WriteLine($"iris centres {centres[0]:F2} and {centres[1]:F2} px apart; ring points {rings.Average():F2} px on average");
        Assert.All(centres, d => Assert.True(d < 2f, $"iris centres {d:F2} px apart"));
        Assert.True(rings.Max() < 3f, $"ring points up to {rings.Max():F2} px apart");
    }

    [Fact]
    public void AModelThatIsNotTheIrisModelIsRefused()
    {
        var e = Assert.Throws<ModelFormatException>(() => IrisLandmarker.Create(FaceLandmarkModels.Load(FaceLandmarkModels.Landmark, TestFiles.Assets)));
        Assert.Contains("is not an iris landmark model", e.Message);
    }

    private static readonly Lazy<bool> Prepared = new(() =>
    {
        IrisCalculators.Register();
        TestFiles.PrepareModels("jointwave-iris-tests", [FaceModels.ShortRange, FaceLandmarkModels.Landmark, .. IrisModels.Files]);
        return true;
    });

    /// <summary>Frames of one picture through the iris tracking graph; the landmarks of each frame, or null.</summary>
    private static List<NormalizedLandmarkList?> RunGraph(ImageBuffer picture, int frames)
    {
        _ = Prepared.Value;
        var config = CalculatorGraphConfig.Parser.ParseFromTextFormat(File.ReadAllText(TestFiles.AssetPath("iris_tracking_cpu.txt")))!;
        using var graph = new CalculatorGraph();
        graph.Initialize(config).ThrowIfNotOk();
        using var landmarks = new OutputStream<NormalizedLandmarkList>(graph, "face_landmarks_with_iris", observeTimestampBounds: true, timeoutMicrosec: 60_000_000);
        landmarks.StartPolling().ThrowIfNotOk();
        var sides = new SidePacket();
        sides.Emplace("input_rotation", 0);
        sides.Emplace("input_horizontally_flipped", false);
        sides.Emplace("input_vertically_flipped", false);
        graph.StartRun(sides).ThrowIfNotOk();
        var results = new List<NormalizedLandmarkList?>();
        for (int i = 0; i < frames; i++)
        {
            graph.AddPacketToInputStream("input_video", Packet.Of(PoseGraphSupport.ToFrame(picture), 1000 * (i + 1))).ThrowIfNotOk();
            landmarks.TryGetNext(out var l, allowBlock: true);
            results.Add(l);
        }
        graph.CloseAllPacketSources().ThrowIfNotOk();
        graph.WaitUntilDone().ThrowIfNotOk();
        return results;
    }

    [Fact]
    public void TheGraphFindsTheFaceAndTracksItsIrisesFrameAfterFrame()
    {
        foreach (var frame in RunGraph(Astronaut(), 3))
        {
            Assert.NotNull(frame);
            var face = frame.Landmark.Select(l => new NormalizedLandmark(l.X, l.Y, l.Z, 0, 0)).ToArray();
            Assert.Equal(IrisLandmarker.CountWithIrises, face.Length);
            Assert.True(Distance(face[468], Pupils[0], Size, Size) <= 2f);
            Assert.True(Distance(face[473], Pupils[1], Size, Size) <= 2f);
        }
    }

    [Fact]
    public void ABlankPictureGivesNoIrises()
    {
        var blank = new ImageBuffer(new byte[Size * Size * 3], Size, Size, PixelFormat.Rgb24);
        Assert.All(RunGraph(blank, 2), Assert.Null);
    }
}
