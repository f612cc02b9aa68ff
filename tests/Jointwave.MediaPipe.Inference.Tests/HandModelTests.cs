using Jointwave.MediaPipe.Inference.Hands;
using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.MediaPipe.Inference.Tests;

using NormalizedLandmark = Jointwave.MediaPipe.Inference.Vision.NormalizedLandmark;
using NormalizedRect = Jointwave.MediaPipe.Inference.Vision.NormalizedRect;

/// <summary>The palm detector and the hand landmark model on real photos.</summary>
public class HandModelTests
{
    public static TheoryData<string, int, int, int, int, int> HandsInPhotos => new()
    {
        // picture, complexity, and the pixel box the hand lies in (x0, y0, x1, y1).
        { "board", 0, 370, 180, 535, 370 },
        { "board", 1, 370, 180, 535, 370 },
        { "messi", 1, 330, 140, 395, 185 },
    };

    private static ImageBuffer Picture(string name) => name == "board" ? TestFiles.HandHoldingBoard() : TestFiles.Messi();

    [Theory]
    [MemberData(nameof(HandsInPhotos))]
    public void FindsTheHandAndItsTwentyOneLandmarksAndKeepsItFromItsOwnLandmarks(string picture, int complexity, int x0, int y0, int x1, int y1)
    {
        var image = Picture(picture);
        using var detector = new PalmDetector(new ModelSession(HandModels.Load(HandModels.PalmDetectionModel(complexity), TestFiles.Assets)));
        using var landmarker = HandLandmarker.Create(HandModels.Load(HandModels.LandmarkModel(complexity), TestFiles.Assets), 2);

        var palm = Assert.Single(detector.Detect(image, default, 0.5f), p => Inside(p.Box.XMin + p.Box.Width / 2, p.Box.YMin + p.Box.Height / 2));
        Assert.Equal(PalmDetector.KeypointCount, palm.Keypoints.Length);
        var region = HandRegions.FromPalm(palm, image.Width, image.Height);
        var first = landmarker.Run(image, default, region);
        AssertHand(first);

        // The region placed from the landmarks (how the next frames are tracked) still holds the
        // hand, and from the second tracked frame on the landmarks stay within a tenth of the
        // hand's size of where they were.
        var next = landmarker.Run(image, default, HandRegions.FromLandmarks(first.Landmarks, image.Width, image.Height));
        AssertHand(next);
        var third = landmarker.Run(image, default, HandRegions.FromLandmarks(next.Landmarks, image.Width, image.Height));
        AssertHand(third);
        float reach = 0.1f * Math.Max(x1 - x0, y1 - y0);
        for (int i = 0; i < HandLandmarker.LandmarkCount; i++)
        {
            Assert.InRange((third.Landmarks[i].X - next.Landmarks[i].X) * image.Width, -reach, reach);
            Assert.InRange((third.Landmarks[i].Y - next.Landmarks[i].Y) * image.Height, -reach, reach);
        }

        void AssertHand(HandLandmarkOutput o)
        {
            // Above the default tracking confidence of one half: the hand is kept.
            Assert.True(o.HandFlag > 0.5f, $"hand flag {o.HandFlag}");
            Assert.InRange(o.Handedness, 0f, 1f);
            Assert.Equal(HandLandmarker.LandmarkCount, o.Landmarks.Length);
            Assert.Equal(HandLandmarker.LandmarkCount, o.World.Length);
            Assert.All(o.Landmarks, l => Assert.True(Inside(l.X, l.Y), $"landmark at ({l.X * image.Width:F0}, {l.Y * image.Height:F0})"));
            // World landmarks are metres around the hand: a hand spans some 5 to 25 cm.
            float span = o.World.Max(w => w.Y) - o.World.Min(w => w.Y);
            Assert.InRange(span, 0.05f, 0.25f);
        }

        bool Inside(float x, float y) => x * image.Width is var px && y * image.Height is var py && px >= x0 && px <= x1 && py >= y0 && py <= y1;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ABlankPictureHasNoPalmAndNoHand(int complexity)
    {
        var blank = new ImageBuffer(Enumerable.Repeat((byte)128, 640 * 480 * 3).ToArray(), 640, 480, PixelFormat.Rgb24);
        using var detector = new PalmDetector(new ModelSession(HandModels.Load(HandModels.PalmDetectionModel(complexity), TestFiles.Assets)));
        using var landmarker = HandLandmarker.Create(HandModels.Load(HandModels.LandmarkModel(complexity), TestFiles.Assets), 2);
        Assert.Empty(detector.Detect(blank, default, 0.5f));
        Assert.True(landmarker.Run(blank, default, new NormalizedRect(0.5f, 0.5f, 0.4f, 0.5f, 0)).HandFlag < 0.5f);
    }

    [Fact]
    public void HandednessLabelsAreLeftThenRight() =>
        Assert.Equal(["Left", "Right"], HandModels.ReadHandednessLabels(TestFiles.Assets));

    [Theory]
    [InlineData(0f)]
    [InlineData(0.6f)]
    [InlineData(-1.2f)]
    [InlineData(3.0f)]
    public void RegionFromLandmarksTurnsWithTheHand(float angle)
    {
        // A flat upright hand (wrist at the bottom, fingers up) in pixels, turned clockwise by the angle about the wrist.
        (float X, float Y)[] upright =
        [
            (0, 0), (-30, -15), (-45, -35), (-55, -55), (-62, -72), (-20, -60), (-22, -85), (-23, -100), (-24, -112),
            (0, -62), (0, -90), (0, -106), (0, -120), (20, -60), (20, -82), (21, -97), (22, -108), (34, -50), (38, -68), (40, -80), (42, -90),
        ];
        const int width = 640, height = 480;
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        var landmarks = upright.Select(p => new NormalizedLandmark((320 + cos * p.X - sin * p.Y) / width, (300 + sin * p.X + cos * p.Y) / height, 0, 0, 0)).ToArray();

        var region = HandRegions.FromLandmarks(landmarks, width, height);

        Assert.Equal(Geometry.NormalizeRadians(angle), region.Rotation, 2);
        // A square in pixels that holds every landmark.
        Assert.Equal(region.Width * width, region.Height * height, 2);
        var back = new NormalizedRect(region.XCenter, region.YCenter, region.Width, region.Height, region.Rotation);
        foreach (var l in landmarks)
        {
            float dx = l.X * width - back.XCenter * width, dy = l.Y * height - back.YCenter * height;
            float u = cos * dx + sin * dy, v = -sin * dx + cos * dy;
            Assert.InRange(Math.Abs(u), 0, back.Width * width / 2);
            Assert.InRange(Math.Abs(v), 0, back.Height * height / 2);
        }
    }

    [Fact]
    public void RegionFromPalmGrowsTheBoxTowardsTheFingers()
    {
        // A palm 40 x 40 pixels pointing right (wrist on the left, middle knuckle on the right) in a 400 x 200 picture.
        var palm = new DetectedObject(0.9f, new RelativeBox(180f / 400, 80f / 200, 40f / 400, 40f / 200),
            Enumerable.Range(0, PalmDetector.KeypointCount).Select(k => k == PalmDetector.MiddleFingerKnuckle ? new RelativePoint(215f / 400, 0.5f) : new RelativePoint(185f / 400, 0.5f)).ToArray());
        var region = HandRegions.FromPalm(palm, 400, 200);
        Assert.Equal(MathF.PI / 2, region.Rotation, 4);
        Assert.Equal(40 * HandRegions.PalmScale, region.Width * 400, 2);
        Assert.Equal(40 * HandRegions.PalmScale, region.Height * 200, 2);
        // Half a box towards the fingers: 20 pixels to the right of the box centre at x 200.
        Assert.Equal(220, region.XCenter * 400, 2);
        Assert.Equal(100, region.YCenter * 200, 2);
    }
}
