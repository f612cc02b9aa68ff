using Jointwave.MediaPipe.Inference.Pose;
using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.MediaPipe.Inference.Tests;

using NormalizedLandmark = Jointwave.MediaPipe.Inference.Vision.NormalizedLandmark;
using NormalizedRect = Jointwave.MediaPipe.Inference.Vision.NormalizedRect;

/// <summary>
/// The one-euro filter and the landmark smoothing built on it, checked against numbers worked out
/// by hand from the filter's definition: sampling rate from the timestamps, speed from raw value to
/// raw value, cut-off = min_cutoff + beta |smoothed speed|, alpha = 1 / (1 + tau / period).
/// </summary>
public class SmoothingTests
{
    public static TheoryData<OneEuroSettings, double, long[], double[], double[]> WorkedSeries => new()
    {
        // 10 Hz, cut-off 1 Hz: alpha = 1 / (1 + 0.159155 / 0.1) = 0.385870 on every step.
        { new(1f, 0f, 1f), 1.0, [0, 100_000, 200_000], [0, 10, 10], [0, 3.858695, 6.228438] },
        // The speed 100 /s is itself smoothed from 0: 38.587, so the cut-off is 39.587 Hz.
        { new(1f, 1f, 1f), 1.0, [0, 100_000, 200_000], [0, 10, 10], [0, 9.613500, 9.976601] },
        // The region's filter on a 50 px object, 30 Hz, then a frame missing (15 Hz).
        { new(0.01f, 1f, 1f), 1 / 50.0, [0, 33_333, 66_666, 133_333], [100, 104, 104, 110], [100, 100.327373, 100.580630, 102.908318] },
        // The output landmarks' filter on the same series.
        { new(0.1f, 40f, 1f), 1 / 50.0, [0, 33_333, 66_666, 133_333], [100, 104, 104, 110], [100, 103.111648, 103.772205, 109.555267] },
    };

    [Theory]
    [MemberData(nameof(WorkedSeries))]
    public void OneEuroFilterGivesTheWorkedNumbers(OneEuroSettings settings, double valueScale, long[] times, double[] values, double[] expected)
    {
        var filter = new OneEuroFilter(settings);
        for (int i = 0; i < times.Length; i++)
            Assert.Equal(expected[i], filter.Filter(values[i], times[i], valueScale), 4);
    }

    [Fact]
    public void OneEuroFilterHoldsStillValuesFollowsFastMovesAndIgnoresTimeGoingBack()
    {
        var slow = new OneEuroFilter(new OneEuroSettings(1f, 0f, 1f));
        var fast = new OneEuroFilter(new OneEuroSettings(1f, 100f, 1f));
        foreach (var f in new[] { slow, fast })
        {
            Assert.Equal(5, f.Filter(5, 0));
            Assert.Equal(5, f.Filter(5, 33_000), 9);
        }
        double lagging = slow.Filter(10, 66_000);
        Assert.InRange(lagging, 5.01, 6.5);
        Assert.True(fast.Filter(10, 66_000) > lagging, "a speed-scaled filter lags less");
        // A repeated or earlier time passes the value through and leaves the history alone.
        Assert.Equal(42, slow.Filter(42, 66_000));
        Assert.Equal(lagging + (10 - lagging) * 0.171738, slow.Filter(10, 99_000), 4);
        slow.Reset();
        Assert.Equal(-3, slow.Filter(-3, 10));
    }

    [Fact]
    public void ValueScaleActsAsAScaledBeta()
    {
        // The speed only enters through beta |speed|, and its smoothing is linear.
        var scaled = new OneEuroFilter(new OneEuroSettings(0.1f, 40f, 1f));
        var plain = new OneEuroFilter(new OneEuroSettings(0.1f, 10f, 1f));
        for (int i = 0; i < 20; i++)
        {
            double value = 300 + 40 * Math.Sin(i * 0.7) + (i % 3);
            long t = i * 33_333L;
            Assert.Equal(plain.Filter(value, t), scaled.Filter(value, t, 0.25), 6);
        }
    }

    private static NormalizedLandmark[] Body(float cx, float cy, float size, float visibility) =>
    [
        new(cx - size / 2, cy - size / 2, 0.1f * size, visibility, 1),
        new(cx + size / 2, cy - size / 4, -0.2f * size, visibility, 1),
        new(cx, cy + size / 2, 0, visibility, 1),
    ];

    [Fact]
    public void LandmarkSmoothingIsTheSameForABodyNearAndFar()
    {
        // One picture twice the size of the other, the body filling the same share of it and
        // moving the same share of it: the smoothed positions are the same share too.
        var near = new LandmarkSmoother(LandmarkSmoother.PoseLandmarks, scaleByObjectSize: true);
        var far = new LandmarkSmoother(LandmarkSmoother.PoseLandmarks, scaleByObjectSize: true);
        var offCentre = new LandmarkSmoother(LandmarkSmoother.PoseLandmarks, scaleByObjectSize: true);
        for (int i = 0; i < 15; i++)
        {
            float x = 0.5f + 0.02f * i + 0.004f * (i % 2);
            long t = i * 33_333L;
            var big = Body(x, 0.5f, 0.4f, 0.9f);
            var small = Body(x, 0.5f, 0.4f, 0.9f);
            near.Apply(big, t, 1280, 720);
            far.Apply(small, t, 640, 360);
            for (int k = 0; k < big.Length; k++)
            {
                Assert.Equal(big[k].X, small[k].X, 5);
                Assert.Equal(big[k].Y, small[k].Y, 5);
                Assert.Equal(big[k].Z, small[k].Z, 5);
            }
            // A body half the size moving the same distance moves twice as fast for its size,
            // so it is smoothed less: it lags its raw position less.
            var half = Body(x, 0.5f, 0.2f, 0.9f);
            offCentre.Apply(half, t, 1280, 720);
            if (i > 3) Assert.True(Math.Abs(half[2].X - x) < Math.Abs(big[2].X - x), $"frame {i}");
        }
    }

    [Fact]
    public void VisibilityIsLowPassedAndWorldLandmarksAreFilteredInMetres()
    {
        var smoother = new LandmarkSmoother(LandmarkSmoother.PoseLandmarks, scaleByObjectSize: true);
        float[] expected = [1f, 0.9f, 0.81f];
        for (int i = 0; i < 3; i++)
        {
            var body = Body(0.5f, 0.5f, 0.4f, i == 0 ? 1f : 0f);
            smoother.Apply(body, i * 33_333L, 640, 480);
            Assert.All(body, l => Assert.Equal(expected[i], l.Visibility, 5));
        }

        var world = new LandmarkSmoother(LandmarkSmoother.WorldLandmarks, scaleByObjectSize: false);
        var reference = new OneEuroFilter(LandmarkSmoother.WorldLandmarks);
        for (int i = 0; i < 5; i++)
        {
            WorldLandmark[] points = [new(0.3f * i, 0, 0, 1, 1)];
            world.Apply(points, i * 33_333L);
            Assert.Equal(reference.Filter((float)(0.3f * i), i * 33_333L), points[0].X, 5);
        }
        Assert.Throws<InvalidOperationException>(() =>
            smoother.Apply(new WorldLandmark[1], 200_000));
    }

    [Fact]
    public void ABodyWithoutSizeIsPassedOnUnsmoothed()
    {
        var smoother = new LandmarkSmoother(LandmarkSmoother.PoseLandmarks, scaleByObjectSize: true);
        NormalizedLandmark[] first = [new(0.2f, 0.2f, 0, 1, 1), new(0.2f, 0.2f, 0, 1, 1)];
        NormalizedLandmark[] second = [new(0.6f, 0.7f, 0, 0, 1), new(0.6f, 0.7f, 0, 0, 1)];
        smoother.Apply(first, 0, 640, 480);
        smoother.Apply(second, 33_333, 640, 480);
        Assert.Equal(0.6f, second[0].X);
        Assert.Equal(0f, second[0].Visibility);
    }

    [Fact]
    public void TrackedRegionIsSteadyOnNoiseAndFollowsAPan()
    {
        // Auxiliary landmarks of a body 300 px tall panning right by 4 px a frame, with +-3 px of
        // model noise. The region must shake far less than the raw points and stay near the body.
        var placer = new TrackedRegionPlacer();
        var landmarks = new NormalizedLandmark[PoseLandmarker.ModelLandmarkCount];
        const int w = 1280, h = 720;
        float rawShake = 0, regionShake = 0, lastRaw = 0, lastRegion = 0;
        var random = new Random(17);
        NormalizedRect region = default;
        for (int i = 0; i < 60; i++)
        {
            float noise = (float)(random.NextDouble() * 6 - 3);
            float cx = (300 + 4 * i + noise) / w;
            landmarks[PoseLandmarker.AlignmentCentre] = new(cx, 400f / h, 0, 1, 1);
            landmarks[PoseLandmarker.AlignmentScale] = new(cx, 250f / h, 0, 1, 1);
            region = placer.Next(landmarks, i * 33_333L, w, h);
            float rawStep = (cx - lastRaw) * w, regionStep = (region.XCenter - lastRegion) * w;
            if (i > 10)
            {
                rawShake += Math.Abs(rawStep - 4);
                regionShake += Math.Abs(regionStep - 4);
            }
            lastRaw = cx;
            lastRegion = region.XCenter;
        }
        Assert.True(regionShake < rawShake / 3, $"region shake {regionShake} px against {rawShake} px raw");
        Assert.InRange(region.XCenter * w, 300 + 4 * 59 - 30, 300 + 4 * 59 + 5);
        Assert.Equal(2 * 150 * 1.25f / h, region.Height, 2);
    }
}
