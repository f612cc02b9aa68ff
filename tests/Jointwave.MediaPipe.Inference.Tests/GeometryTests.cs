/*
 * Checks the geometry and sampling maths behind the detectors on small made-up inputs, without
 * loading models or pictures. Some tests compare two routes to the same result, such as a point
 * map against its inverse and its pixel-space affine; others compare against numbers worked out by
 * hand. The tests share no state. Coordinates are mostly fractions of the picture, so many checks
 * multiply by a width or height first, because lengths and angles only make sense in pixels.
 */
using Jointwave.MediaPipe.Inference.Pose;
using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.MediaPipe.Inference.Tests;

using NormalizedRect = Jointwave.MediaPipe.Inference.Vision.NormalizedRect;

public class GeometryTests
{
    /// <summary>
    /// Yields 4 x 2 x 2 = 16 cases, each rotation with each pair of flips.
    /// </summary>
    public static TheoryData<int, bool, bool> Orientations()
    {
        var data = new TheoryData<int, bool, bool>();
        foreach (var r in new[] { 0, 90, 180, 270 })
            foreach (var h in new[] { false, true })
                foreach (var v in new[] { false, true })
                    data.Add(r, h, v);
        return data;
    }

    [Theory]
    [MemberData(nameof(Orientations))]
    public void OrientationInverseAndPixelMapAgreeWithThePointMap(int rotation, bool h, bool v)
    {
        var o = new ImageOrientation(rotation, h, v);
        var inverse = o.Inverse();
        // The sides differ on purpose: in a square picture, mixing up width and height at a
        // quarter turn would go unnoticed.
        const int w = 40, ht = 30;
        var (ow, oh) = o.OutputSize(w, ht);
        // This map works in pixels, so the oriented point is scaled by the output size and the
        // result compared with source pixels: (0.1, 0.2) must come back as (4, 6).
        var toSource = Affine.OrientedToSource(o, w, ht);
        foreach (var p in new[] { new RelativePoint(0.1f, 0.2f), new RelativePoint(0.9f, 0.35f), new RelativePoint(0.5f, 0.5f) })
        {
            var q = o.Apply(p);
            Assert.Equal(p.X, o.Invert(q).X, 5);
            Assert.Equal(p.Y, o.Invert(q).Y, 5);
            Assert.Equal(p.X, inverse.Apply(q).X, 5);
            Assert.Equal(p.Y, inverse.Apply(q).Y, 5);
            var (sx, sy) = toSource.Map(q.X * ow, q.Y * oh);
            Assert.Equal(p.X * w, sx, 3);
            Assert.Equal(p.Y * ht, sy, 3);
        }
        // A rectangle's up direction follows the picture: its top-centre point maps to the new top centre.
        var rect = new NormalizedRect(0.4f, 0.6f, 0.2f, 0.3f, 0.5f);
        var moved = o.Apply(rect, w, ht);
        // Steps half the height from the centre along the rectangle's up direction. The step is
        // taken in pixels and then divided by each side: here the height is 9 pixels, so at 0.5
        // radians the point moves 4.5 * sin 0.5 = 2.16 pixels right and 3.95 up, to about (0.454,
        // 0.468).
        RelativePoint TopCentre(NormalizedRect r, int iw, int ih) => new(
            r.XCenter + MathF.Sin(r.Rotation) * r.Height * ih / 2 / iw,
            r.YCenter - MathF.Cos(r.Rotation) * r.Height * ih / 2 / ih);
        var expected = o.Apply(TopCentre(rect, w, ht));
        var actual = TopCentre(moved, ow, oh);
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        // Sides keep their lengths in pixels.
        Assert.Equal(rect.Width * w, moved.Width * ow, 3);
        Assert.Equal(rect.Height * ht, moved.Height * oh, 3);
    }

    [Theory]
    [InlineData(PixelFormat.Rgba32)]
    [InlineData(PixelFormat.Rgb24)]
    public void SamplerReproducesPixelsAndBlacksOutsideThePicture(PixelFormat format)
    {
        // 70 x 9 picture whose red channel encodes x and green encodes y; rows padded to a wider stride.
        int w = 70, h = 9, bpp = (int)format, stride = w * bpp + 5;
        // The format's numeric value serves as bytes per pixel, giving a stride of 285 for Rgba32
        // and 215 for Rgb24. A sampler that assumed tight rows would drift further with each row.
        var data = new byte[stride * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The largest values, 69 * 3 = 207 and 8 * 20 = 160, fit a byte, so no two columns
                // share a red value.
                data[y * stride + x * bpp] = (byte)(x * 3);
                data[y * stride + x * bpp + 1] = (byte)(y * 20);
                data[y * stride + x * bpp + 2] = 7;
            }
        var image = new ImageBuffer(data, w, h, format, stride);
        // Identity map shifted two pixels right: the tensor's last two columns fall outside.
        var tensor = new float[w * h * 3];
        // The affine takes tensor pixels to picture pixels, here x + 2 and y. Scale 1 and offset 0
        // leave the raw byte values.
        TensorSampler.Sample(image, new Affine(1, 0, 2, 0, 1, 0), tensor, w, h, 1, 0);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 3;
                if (x + 2 < w)
                {
                    Assert.Equal((x + 2) * 3, tensor[o], 3);
                    Assert.Equal(y * 20, tensor[o + 1], 3);
                    Assert.Equal(7, tensor[o + 2], 3);
                }
                else
                {
                    // Blue is 7 throughout the picture, so a zero can only come from outside it.
                    Assert.Equal(0, tensor[o + 2], 3);
                }
            }
        // Half a pixel between columns: the mean of the two, scaled and offset.
        TensorSampler.Sample(image, new Affine(1, 0, 0.5f, 0, 1, 0), tensor, w, h, 2f / 255f, -1f);
        // Element 3 is the red of the second pixel, read at x = 1.5: the mean of 3 and 6 is 4.5,
        // which scales to about -0.9647.
        Assert.Equal((1.5f * 3) * 2 / 255f - 1, tensor[3], 4);
        // Replicated border: beyond the right edge the last column repeats.
        TensorSampler.Sample(image, new Affine(1, 0, 2, 0, 1, 0), tensor, w, h, 1, 0, BorderMode.Replicate);
        for (int y = 0; y < h; y++)
        {
            // The last tensor column asks for picture column 71 and gets column 69, red 207.
            Assert.Equal((w - 1) * 3, tensor[(y * w + w - 1) * 3], 3);
            Assert.Equal(y * 20, tensor[(y * w + w - 1) * 3 + 1], 3);
        }
    }

    [Fact]
    public void AnchorsCoverThePyramidInOrder()
    {
        var anchors = SsdAnchors.Generate(224, PoseDetector.AnchorStrides);
        // The total is 28 * 28 * 2 + 14 * 14 * 2 + 7 * 7 * 6 = 1568 + 392 + 294, which is why
        // index 1568 starts the 14-cell grid.
        Assert.Equal(2254, anchors.Length);
        Assert.Equal(new RelativePoint(0.5f / 28, 0.5f / 28), anchors[0]);
        Assert.Equal(anchors[0], anchors[1]);
        Assert.Equal(new RelativePoint(1.5f / 28, 0.5f / 28), anchors[2]);
        Assert.Equal(new RelativePoint(0.5f / 14, 0.5f / 14), anchors[1568]);
        Assert.Equal(new RelativePoint(6.5f / 7, 6.5f / 7), anchors[^1]);
    }

    [Fact]
    public void WeightedSuppressionMergesOverlapsAndKeepsSeparatePeople()
    {
        static DetectedObject D(float score, float x, float kx) =>
            new(score, new RelativeBox(x, 0.1f, 0.2f, 0.4f), Enumerable.Repeat(new RelativePoint(kx, 0.5f), 4).ToArray());
        var merged = DetectionDecoder.WeightedNonMaxSuppression([D(0.6f, 0.12f, 0.3f), D(0.9f, 0.10f, 0.2f), D(0.8f, 0.7f, 0.8f)], 0.3f);
        Assert.Equal(2, merged.Count);
        // The best score comes first although it was passed second, and the merged object keeps it
        // unaveraged.
        Assert.Equal(0.9f, merged[0].Score);
        // Score-weighted mean of the two overlapping boxes: (0.9 * 0.10 + 0.6 * 0.12) / 1.5.
        Assert.Equal(0.108f, merged[0].Box.XMin, 5);
        // Keypoints use the same weights as the box: (0.9 * 0.2 + 0.6 * 0.3) / 1.5.
        Assert.Equal(0.24f, merged[0].Keypoints[0].X, 5);
        Assert.Equal(0.8f, merged[1].Score);
        Assert.Equal(0.7f, merged[1].Box.XMin, 5);
        Assert.Empty(DetectionDecoder.WeightedNonMaxSuppression([], 0.3f));
    }

    [Fact]
    public void RegionFromAlignmentPointsTurnsTheBodyUpright()
    {
        // Scale point straight above the centre: no rotation; side = 2 * distance * 1.25.
        var upright = Geometry.RegionFromAlignmentPoints(new(0.5f, 0.5f), new(0.5f, 0.3f), 100, 200);
        // The points lie 0.2 * 200 = 40 pixels apart, so the side is 100 pixels: relative width 1,
        // relative height 0.5.
        Assert.Equal(0, upright.Rotation, 5);
        Assert.Equal(2 * 40 * 1.25f / 100, upright.Width, 4);
        Assert.Equal(2 * 40 * 1.25f / 200, upright.Height, 4);
        // Scale point to the right: the body lies on its side; the region turns clockwise by 90
        // degrees so that its top faces the scale point.
        var lying = Geometry.RegionFromAlignmentPoints(new(0.5f, 0.5f), new(0.7f, 0.5f), 100, 100);
        Assert.Equal(MathF.PI / 2, lying.Rotation, 4);
        // (128, 0) is the top centre of a 256-pixel crop. The side is 50 pixels, so it must land
        // 25 pixels right of the centre, at (75, 50).
        var (topX, topY) = Affine.CropToImage(lying, 256, 256, 100, 100).Map(128, 0);
        Assert.Equal(50 + 2 * 20 * 1.25f / 2, topX, 3);
        Assert.Equal(50, topY, 3);
    }
}
