using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.MediaPipe.Inference.Tests;

using NormalizedRect = Jointwave.MediaPipe.Inference.Vision.NormalizedRect;

/// <summary>Masks put back onto the picture, checked against a plain bilinear lookup of every pixel.</summary>
public sealed class SegmentationMaskTests
{
    /// <summary>The crop's value at crop position (x, y) (pixel centres at .5), bilinear, 0 beyond the crop.</summary>
    private static float Reference(float[] crop, int size, float x, float y)
    {
        float cx = x - 0.5f, cy = y - 0.5f;
        int ix = (int)MathF.Floor(cx), iy = (int)MathF.Floor(cy);
        float fx = cx - ix, fy = cy - iy;
        float Tap(int tx, int ty) => tx >= 0 && ty >= 0 && tx < size && ty < size ? crop[ty * size + tx] : 0;
        return Tap(ix, iy) * (1 - fx) * (1 - fy) + Tap(ix + 1, iy) * fx * (1 - fy) + Tap(ix, iy + 1) * (1 - fx) * fy + Tap(ix + 1, iy + 1) * fx * fy;
    }

    public static TheoryData<float, float, float, float, float, int, bool> Regions() => new()
    {
        // The whole picture, as the selfie model sees it, plain, mirrored and flipped: the rows stay rows.
        { 0.5f, 0.5f, 1f, 1f, 0f, 0, false },
        { 0.5f, 0.5f, 1f, 1f, 0f, 180, false },
        { 0.5f, 0.5f, 1f, 1f, 0f, 0, true },
        // A crop smaller than the picture, partly beyond its edge.
        { 0.8f, 0.3f, 0.6f, 0.9f, 0f, 0, false },
        // A crop narrower than its own pixels in the picture: eight columns read many more taps.
        { 0.5f, 0.5f, 0.2f, 1f, 0f, 0, false },
        // Turned crops and turned outputs: every pixel walks the crop on a slant.
        { 0.5f, 0.5f, 0.7f, 0.7f, 0.4f, 0, false },
        { 0.5f, 0.5f, 1f, 1f, 0f, 90, false },
        { 0.4f, 0.6f, 0.5f, 0.8f, -1.1f, 270, true },
    };

    [Theory]
    [MemberData(nameof(Regions))]
    public void Every_pixel_takes_the_crops_value_at_its_place(float x, float y, float w, float h, float rotation, int outputRotation, bool flip) =>
        CheckEveryPixel(16, 37, 23, new NormalizedRect(x, y, w, h, rotation), new ImageOrientation(outputRotation, flip, false));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_whole_picture_a_little_narrower_than_the_crop_takes_every_value_at_its_place(bool flip) =>
        // Eight columns of the picture read seven or eight of the crop's taps, just beyond what a
        // row's eight-tap windows hold.
        CheckEveryPixel(40, 37, 23, new NormalizedRect(0.5f, 0.5f, 1f, 1f, 0f), new ImageOrientation(0, flip, false));

    public static TheoryData<int, int, int, float, int, bool> SmallAndOddSizes() => new()
    {
        // Pictures narrower than a group of eight columns: every pixel takes the plain path.
        { 3, 1, 1, 1f, 0, false },
        { 5, 2, 3, 1f, 0, true },
        { 5, 3, 2, 1.4f, 90, false },
        // Crops whose rows are not a whole number of eight-column blends, and pictures whose rows
        // end in a part of a group.
        { 17, 9, 4, 1f, 0, false },
        { 13, 30, 7, 1f, 180, false },
        { 3, 19, 6, 1.6f, 0, true },
    };

    [Theory]
    [MemberData(nameof(SmallAndOddSizes))]
    public void Tiny_pictures_and_crops_of_odd_sizes_take_every_value_at_its_place(int size, int width, int height, float regionWidth,
        int outputRotation, bool flip) =>
        CheckEveryPixel(size, width, height, new NormalizedRect(0.5f, 0.5f, regionWidth, 1f, 0f), new ImageOrientation(outputRotation, flip, false));

    private static void CheckEveryPixel(int size, int width, int height, NormalizedRect region, ImageOrientation output)
    {
        var crop = new float[size * size];
        for (int i = 0; i < crop.Length; i++) crop[i] = 0.5f + 0.5f * MathF.Sin(i * 0.37f);

        var mask = SegmentationMasks.Compose(crop, size, region, width, height, output);
        var frame = SegmentationMasks.ComposeFrame(crop, size, region, width, height, output);

        var (ow, oh) = output.OutputSize(width, height);
        Assert.Equal((ow, oh), (mask.Width, mask.Height));
        Assert.Equal(mask.Data, frame.CopyFloats());
        // Into a reused buffer that still holds another picture: every value is written again.
        var pool = new ImageFramePool();
        pool.Rent(ImageFormat.Vec32f1, ow, oh, 0, (bytes, _) => bytes.Fill(0xFF)).Release();
        var pooled = SegmentationMasks.ComposeFrame(crop, size, region, width, height, output, pool);
        Assert.Equal(1, pool.BuffersMade);
        Assert.Equal(mask.Data, pooled.CopyFloats());
        var toCrop = Affine.CropToImage(region, size, size, width, height).Inverse().After(Affine.OrientedToSource(output, width, height));
        float worst = 0;
        for (int py = 0; py < oh; py++)
            for (int px = 0; px < ow; px++)
            {
                var (cx, cy) = toCrop.Map(px + 0.5f, py + 0.5f);
                worst = Math.Max(worst, MathF.Abs(mask[px, py] - Reference(crop, size, cx, cy)));
            }
        Assert.True(worst < 1e-4f, $"largest difference {worst}");
    }
}
