/*
 * Tests PosePipeline without a graph: what it finds in a sample photo, when it detects or tracks,
 * and how options for thresholds, orientation, segmentation and smoothing change the result. A
 * pipeline keeps its tracked region and smoothing state between Process calls, so tests build a
 * new one for each setting they compare and feed it rising timestamps. Expected values come from a
 * second pipeline, from geometry or from wide plausible ranges, not from stored results. The mask
 * smoother is also tested alone, on three pixels.
 */
using Jointwave.MediaPipe.Inference.Pose;
using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.MediaPipe.Inference.Tests;

using NormalizedLandmark = Jointwave.MediaPipe.Inference.Vision.NormalizedLandmark;
using NormalizedRect = Jointwave.MediaPipe.Inference.Vision.NormalizedRect;

public class PosePipelineTests
{
    /// <summary>
    /// Static because xunit creates a new instance of the class for each test; the photo is loaded
    /// once and the tests only read it.
    /// </summary>
    private static readonly ImageBuffer Messi = TestFiles.Messi();

    // Landmark numbers of the pose model.
    private const int LeftShoulder = 11, RightShoulder = 12, LeftHip = 23, RightHip = 24;
    private const int LeftKnee = 25, RightKnee = 26, LeftAnkle = 27, RightAnkle = 28;
    // Shoulders, elbows, wrists, hips, knees, ankles.
    private static readonly int[] BodyJoints = [11, 12, 13, 14, 15, 16, 23, 24, 25, 26, 27, 28];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void FindsThePersonInTheSamplePhotoWithOrderedLandmarks(int complexity)
    {
        using var pipeline = new PosePipeline(TestFiles.Options(complexity));
        var result = pipeline.Process(Messi, 1);

        Assert.NotNull(result.Detection);
        Assert.InRange(result.Detection.Score, 0.5f, 1f);
        var landmarks = Assert.IsType<NormalizedLandmark[]>(result.Landmarks);
        Assert.Equal(33, landmarks.Length);
        // Coordinates are fractions of the picture, so this demands that the whole body lies
        // inside the photo.
        Assert.All(landmarks, l =>
        {
            Assert.InRange(l.X, 0f, 1f);
            Assert.InRange(l.Y, 0f, 1f);
        });
        // Midpoint height of a left and right pair. Y grows downwards, so the higher body part has
        // the smaller value.
        float Y(int a, int b) => (landmarks[a].Y + landmarks[b].Y) / 2;
        Assert.True(Y(LeftShoulder, RightShoulder) < Y(LeftHip, RightHip), "shoulders above hips");
        Assert.True(Y(LeftHip, RightHip) < Y(LeftKnee, RightKnee), "hips above knees");
        Assert.True(Y(LeftKnee, RightKnee) < Y(LeftAnkle, RightAnkle), "knees above ankles");
        Assert.True(landmarks[0].Y < Y(LeftShoulder, RightShoulder), "nose above shoulders");

        // World landmarks: metres around the middle of the hips, head up (negative y).
        var world = Assert.IsType<WorldLandmark[]>(result.WorldLandmarks);
        Assert.Equal(33, world.Length);
        // The middle of the hips is the origin of world coordinates, so both averages must be
        // within 10 cm of zero.
        var hips = ((world[LeftHip].X + world[RightHip].X) / 2, (world[LeftHip].Y + world[RightHip].Y) / 2);
        Assert.InRange(hips.Item1, -0.1f, 0.1f);
        Assert.InRange(hips.Item2, -0.1f, 0.1f);
        Assert.InRange(world[0].Y, -1.0f, -0.3f);
        // The distance of each point from the hips, in metres; a wrongly scaled result would break
        // the limit of 1.5.
        Assert.All(world, w => Assert.InRange(MathF.Sqrt(w.X * w.X + w.Y * w.Y + w.Z * w.Z), 0f, 1.5f));

        var roi = Assert.IsType<NormalizedRect>(result.RoiFromLandmarks);
        Assert.InRange(roi.XCenter, 0.3f, 0.7f);
        Assert.Null(result.SegmentationMask);
    }

    public static TheoryData<string> EmptyPictures => ["grey", "noise", "black"];

    /// <summary>
    /// Three frames go through one pipeline, so an empty frame must also leave nothing behind that
    /// makes a later one report a pose.
    /// </summary>
    [Theory]
    [MemberData(nameof(EmptyPictures))]
    public void PictureWithoutAPersonGivesNothingAndNoError(string kind)
    {
        var bytes = new byte[320 * 240 * 4];
        // The fixed seed makes the noise the same on each run.
        var random = new Random(11);
        // Fills all four channels, alpha included; "black" takes the default branch and is zero
        // throughout.
        for (int i = 0; i < bytes.Length; i++)
            bytes[i] = kind switch { "grey" => 128, "noise" => (byte)random.Next(256), _ => 0 };
        using var pipeline = new PosePipeline(TestFiles.Options() with { EnableSegmentation = true });
        for (int frame = 1; frame <= 3; frame++)
        {
            var result = pipeline.Process(new ImageBuffer(bytes, 320, 240, PixelFormat.Rgba32), frame * 33_000);
            Assert.Null(result.Detection);
            Assert.Null(result.Landmarks);
            Assert.Null(result.WorldLandmarks);
            Assert.Null(result.SegmentationMask);
            Assert.Null(result.RoiFromLandmarks);
        }
    }

    /// <summary>
    /// Measures the photo's score first, then sets the limit just above it: a score of 0.930 gives
    /// a limit of 0.931. This keeps the test independent of the exact score.
    /// </summary>
    [Fact]
    public void ScoreThresholdAboveTheDetectionScoreFindsNothing()
    {
        float score;
        using (var pipeline = new PosePipeline(TestFiles.Options()))
            score = pipeline.Process(Messi, 1).Detection!.Score;
        // Keeps the raised limit below 1, so that Math.Min does not cut it down to a value the
        // score might reach.
        Assert.True(score < 0.999f);

        using var strict = new PosePipeline(TestFiles.Options() with { MinDetectionConfidence = Math.Min(1f, score + 0.001f) });
        var result = strict.Process(Messi, 1);
        Assert.Null(result.Detection);
        Assert.Null(result.Landmarks);
    }

    /// <summary>
    /// Shows the switch between detecting and tracking through the Detection property, which is
    /// null when the region came from the previous frame's landmarks.
    /// </summary>
    [Fact]
    public void LaterFramesTrackWithoutTheDetectorAndDetectAgainAfterTheLoss()
    {
        using var pipeline = new PosePipeline(TestFiles.Options());
        var first = pipeline.Process(Messi, 1_000);
        var second = pipeline.Process(Messi, 34_000);
        Assert.NotNull(first.Detection);
        Assert.Null(second.Detection);
        var a = first.Landmarks!;
        var b = second.Landmarks!;
        // The tracked region differs a little from the detected one, and so do the landmarks.
        foreach (int i in BodyJoints)
        {
            Assert.InRange(b[i].X - a[i].X, -0.05f, 0.05f);
            Assert.InRange(b[i].Y - a[i].Y, -0.05f, 0.05f);
        }

        // A frame without the person drops the pose; the next one with the person detects again.
        var grey = new ImageBuffer(Enumerable.Repeat((byte)128, Messi.Data.Length).ToArray(), Messi.Width, Messi.Height, PixelFormat.Rgb24);
        // The grey picture has the photo's size, so only the content changes. This frame still
        // starts from the tracked region, and finding no pose there is what clears it.
        var lost = pipeline.Process(grey, 67_000);
        Assert.Null(lost.Landmarks);
        var again = pipeline.Process(Messi, 100_000);
        // A detection here proves that the detector ran again and that the old region was not
        // kept.
        Assert.NotNull(again.Detection);
        Assert.NotNull(again.Landmarks);
    }

    /// <summary>
    /// An equal timestamp is refused just like a lower one. Reset forgets the last timestamp, so 5
    /// is accepted after 10.
    /// </summary>
    [Fact]
    public void TimestampsMustRise()
    {
        using var pipeline = new PosePipeline(TestFiles.Options());
        pipeline.Process(Messi, 10);
        Assert.Throws<ArgumentOutOfRangeException>(() => pipeline.Process(Messi, 10));
        pipeline.Reset();
        Assert.NotNull(pipeline.Process(Messi, 5).Landmarks);
    }

    /// <summary>
    /// Tries the values on either side of the valid 0 and 1. The constructor itself throws, so
    /// there is no pipeline to dispose.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void InvalidModelComplexityIsRefused(int complexity)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new PosePipeline(TestFiles.Options() with { ModelComplexity = complexity }));
        Assert.Contains($"Invalid model complexity: {complexity}", e.Message);
    }

    [Theory]
    [InlineData(90)]
    [InlineData(180)]
    [InlineData(270)]
    public void InputOrientationUprightsATurnedPictureAndOutputOrientationTurnsTheResultsBack(int clockwise)
    {
        // The upright photo gives the reference landmarks for both halves of the test.
        using var reference = new PosePipeline(TestFiles.Options());
        var upright = reference.Process(Messi, 1).Landmarks!;

        var turned = TestFiles.RotatedClockwise(Messi, clockwise);
        // Turning counterclockwise by the same amount stands the person up again.
        var input = new ImageOrientation(clockwise);
        using var pipeline = new PosePipeline(TestFiles.Options() with { InputOrientation = input });
        // With only an input orientation set, results refer to the upright picture and can be
        // compared directly.
        var result = pipeline.Process(turned, 1).Landmarks!;
        for (int i = 0; i < 33; i++)
        {
            Assert.InRange(result[i].X - upright[i].X, -0.02f, 0.02f);
            Assert.InRange(result[i].Y - upright[i].Y, -0.02f, 0.02f);
        }

        // With the inverse as output orientation the landmarks land on the turned picture.
        using var back = new PosePipeline(TestFiles.Options() with { InputOrientation = input, OutputOrientation = input.Inverse() });
        var onTurned = back.Process(turned, 1).Landmarks!;
        for (int i = 0; i < 33; i++)
        {
            // Carries the upright point back onto the turned picture. For a clockwise quarter turn
            // (x, y) becomes (1 - y, x), so (0.2, 0.3) lands on (0.7, 0.2).
            var expected = input.Invert(new RelativePoint(upright[i].X, upright[i].Y));
            Assert.InRange(onTurned[i].X - expected.X, -0.02f, 0.02f);
            Assert.InRange(onTurned[i].Y - expected.Y, -0.02f, 0.02f);
        }
    }

    [Fact]
    public void SegmentationMaskCoversThePersonAndIsSmoothedOverFrames()
    {
        using var pipeline = new PosePipeline(TestFiles.Options() with { EnableSegmentation = true, SmoothSegmentation = true });
        var result = pipeline.Process(Messi, 1);
        var mask = Floats(result.SegmentationMask);
        // The mask has to be scaled back to the full picture, whatever size the model works at.
        Assert.Equal((Messi.Width, Messi.Height), (mask.Width, mask.Height));
        Assert.All(mask.Data, v => Assert.InRange(v, 0f, 1f));
        // On the hips the mask is sure; in the top-left corner (grass and stands) it is not.
        var hip = result.Landmarks![LeftHip];
        // Fractions are multiplied by the mask's own size to get the pixel.
        Assert.True(mask[(int)(hip.X * mask.Width), (int)(hip.Y * mask.Height)] > 0.8f);
        Assert.True(mask[5, 5] < 0.2f);
        // A second frame takes the path that has an earlier mask to smooth with; the arithmetic is
        // checked in the smoother's own test.
        var next = pipeline.Process(Messi, 2);
        Assert.NotNull(next.SegmentationMask);

        // Under an output orientation the mask turns with the landmarks.
        var turn = new ImageOrientation(90, FlipHorizontally: true);
        using var turned = new PosePipeline(TestFiles.Options() with { EnableSegmentation = true, OutputOrientation = turn });
        var other = turned.Process(Messi, 1);
        var turnedMask = Floats(other.SegmentationMask);
        // A quarter turn swaps width and height.
        Assert.Equal((Messi.Height, Messi.Width), (turnedMask.Width, turnedMask.Height));
        var turnedHip = other.Landmarks![LeftHip];
        Assert.True(turnedMask[(int)(turnedHip.X * turnedMask.Width), (int)(turnedHip.Y * turnedMask.Height)] > 0.8f);
        // Moves the hip of the first run by the same orientation. Together with the mask check at
        // the turned hip, this shows that mask and landmarks were turned alike.
        var expectedHip = turn.Apply(new RelativePoint(hip.X, hip.Y));
        Assert.Equal(expectedHip.X, turnedHip.X, 3);
        Assert.Equal(expectedHip.Y, turnedHip.Y, 3);
    }

    /// <summary>
    /// Wraps the mask for access by x and y, after checking that it exists and holds one float per
    /// pixel.
    /// </summary>
    private static FloatImage Floats(ImageFrame? mask)
    {
        Assert.NotNull(mask);
        Assert.Equal(ImageFormat.Vec32f1, mask.Format);
        return new FloatImage(mask.Width, mask.Height, mask.CopyFloats());
    }

    [Fact]
    public void SegmentationSmoothingLeansOnThePastOnlyWhereUnsure()
    {
        var smoother = new SegmentationSmoother(0.7f);
        // The first mask has no past; it becomes the previous value for the next call.
        smoother.Apply(new FloatImage(3, 1, [0f, 1f, 1f]));
        var next = new FloatImage(3, 1, [0f, 0.5f, 1f]);
        // Apply writes the smoothed values into the image it is given, so the checks read next
        // itself. The middle pixel goes from 0.5 towards the earlier 1: 0.5 + 0.7 * 0.5 = 0.85.
        smoother.Apply(next);
        Assert.Equal(0f, next.Data[0]);
        // Fully unsure: 70 % of the way back to the previous value.
        Assert.Equal(0.5f + 0.7f * 0.5f, next.Data[1], 2);
        Assert.Equal(1f, next.Data[2]);
    }

    [Fact]
    public void SmoothingCalmsTheJitterOfAStillPose()
    {
        // Sums the jitter of the body joints over one run. Each call has its own pipeline, so the
        // raw and the smoothed run start alike.
        float Jitter(bool smooth)
        {
            using var pipeline = new PosePipeline(TestFiles.Options() with { SmoothLandmarks = smooth });
            // Jitter is what is left after the steady drift of the region settling on the body:
            // the change of each step from the step before.
            NormalizedLandmark[]? previous = null, beforePrevious = null;
            float total = 0;
            for (int frame = 1; frame <= 12; frame++)
            {
                var current = pipeline.Process(Messi, frame * 33_333).Landmarks!;
                // The second difference needs two earlier frames, so the sum starts at frame 3.
                // Steady drift cancels out: 0.50, 0.51, 0.52 gives 0, while 0.50, 0.51, 0.50 gives
                // 0.02.
                if (previous is not null && beforePrevious is not null)
                    foreach (int i in BodyJoints)
                        total += MathF.Abs(current[i].X - 2 * previous[i].X + beforePrevious[i].X)
                            + MathF.Abs(current[i].Y - 2 * previous[i].Y + beforePrevious[i].Y);
                // Must come before previous is overwritten, or both variables would hold the same
                // frame.
                beforePrevious = previous;
                previous = current;
            }
            return total;
        }
        float raw = Jitter(false), smoothed = Jitter(true);
        // Without any raw jitter the comparison below could not hold, so this case gets its own
        // message.
        Assert.True(raw > 0, "the tracked region moves a little from frame to frame");
        Assert.True(smoothed < raw / 2, $"smoothed jitter {smoothed} against {raw} without smoothing");
    }
}
