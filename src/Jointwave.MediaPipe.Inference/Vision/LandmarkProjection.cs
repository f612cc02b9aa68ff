namespace Jointwave.MediaPipe.Inference.Vision;

/// <summary>
/// Moves what a landmark model found in its rotated crop back onto the picture the crop was taken
/// from. Every landmark model (pose, hand, face) regresses its points in crop pixels.
/// </summary>
public static class LandmarkProjection
{
    /// <summary>
    /// A point at crop pixel (<paramref name="x"/>, <paramref name="y"/>) of a
    /// <paramref name="cropWidth"/> x <paramref name="cropHeight"/> crop of <paramref name="region"/>,
    /// normalised to the picture the region is normalised to; the depth <paramref name="z"/> (crop
    /// pixels) is scaled like x.
    /// </summary>
    public static (float X, float Y, float Z) ToPicture(float x, float y, float z, NormalizedRect region, int cropWidth, int cropHeight)
    {
        float cos = MathF.Cos(region.Rotation), sin = MathF.Sin(region.Rotation);
        float u = x / cropWidth - 0.5f, v = y / cropHeight - 0.5f;
        return ((cos * u - sin * v) * region.Width + region.XCenter,
                (sin * u + cos * v) * region.Height + region.YCenter,
                z / cropWidth * region.Width);
    }

    /// <summary>A vector of the crop's axes (such as a world landmark) turned by the region's rotation, so it stays upright with the picture.</summary>
    public static (float X, float Y) Turn(float x, float y, NormalizedRect region)
    {
        float cos = MathF.Cos(region.Rotation), sin = MathF.Sin(region.Rotation);
        return (cos * x - sin * y, sin * x + cos * y);
    }
}
