namespace Jointwave.MediaPipe.Inference.Vision;

/// <summary>Small geometric helpers of the pose pipeline.</summary>
public static class Geometry
{
    /// <summary>The same angle in [-pi, pi).</summary>
    public static float NormalizeRadians(float angle) =>
        angle - 2 * MathF.PI * MathF.Floor((angle + MathF.PI) / (2 * MathF.PI));

    public static float Sigmoid(float x) => 1f / (1f + MathF.Exp(-x));

    /// <summary>
    /// The region around a body given by two alignment points (normalised): the first is its
    /// centre, the distance to the second is half its side, and it is turned so that the second
    /// point lies straight above the first. The square is then enlarged by
    /// <paramref name="scale"/> so that the whole body fits.
    /// </summary>
    public static NormalizedRect RegionFromAlignmentPoints(RelativePoint centre, RelativePoint scalePoint,
        int imageWidth, int imageHeight, float scale = 1.25f)
    {
        float x0 = centre.X * imageWidth, y0 = centre.Y * imageHeight;
        float x1 = scalePoint.X * imageWidth, y1 = scalePoint.Y * imageHeight;
        float side = 2 * MathF.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0));
        // Angle that brings the centre-to-scale-point vector to straight up (90 degrees).
        float rotation = NormalizeRadians(MathF.PI / 2 - MathF.Atan2(-(y1 - y0), x1 - x0));
        side *= scale;
        return new NormalizedRect(centre.X, centre.Y, side / imageWidth, side / imageHeight, rotation);
    }

    /// <summary>
    /// The bounding box of <paramref name="points"/> (normalised to a <paramref name="width"/> x
    /// <paramref name="height"/> picture) in the frame turned by <paramref name="rotation"/>, measured
    /// in pixels, as a region with that rotation.
    /// </summary>
    public static NormalizedRect TurnedBounds(IEnumerable<NormalizedLandmark> points, float rotation, int width, int height)
    {
        float cos = MathF.Cos(rotation), sin = MathF.Sin(rotation);
        float minU = float.MaxValue, maxU = float.MinValue, minV = float.MaxValue, maxV = float.MinValue;
        foreach (var p in points)
        {
            float px = p.X * width, py = p.Y * height;
            float u = cos * px + sin * py, v = -sin * px + cos * py;
            minU = Math.Min(minU, u); maxU = Math.Max(maxU, u);
            minV = Math.Min(minV, v); maxV = Math.Max(maxV, v);
        }
        float cu = (minU + maxU) / 2, cv = (minV + maxV) / 2;
        float cx = cos * cu - sin * cv, cy = sin * cu + cos * cv;
        return new NormalizedRect(cx / width, cy / height, (maxU - minU) / width, (maxV - minV) / height, rotation);
    }

    /// <summary>Intersection over union of two axis-aligned boxes.</summary>
    public static float IntersectionOverUnion(RelativeBox a, RelativeBox b)
    {
        float x0 = Math.Max(a.XMin, b.XMin), y0 = Math.Max(a.YMin, b.YMin);
        float x1 = Math.Min(a.XMin + a.Width, b.XMin + b.Width), y1 = Math.Min(a.YMin + a.Height, b.YMin + b.Height);
        if (x1 <= x0 || y1 <= y0) return 0;
        float inter = (x1 - x0) * (y1 - y0);
        float union = a.Width * a.Height + b.Width * b.Height - inter;
        return union > 0 ? inter / union : 0;
    }
}

/// <summary>
/// A 2D affine map (x', y') = (A x + B y + C, D x + E y + F), used to go from the pixels of a
/// model's input tensor to the pixels of the source picture.
/// </summary>
public readonly record struct Affine(float A, float B, float C, float D, float E, float F)
{
    public (float X, float Y) Map(float x, float y) => (A * x + B * y + C, D * x + E * y + F);

    /// <summary>Applies <paramref name="first"/>, then this.</summary>
    public Affine After(Affine first) => new(
        A * first.A + B * first.D, A * first.B + B * first.E, A * first.C + B * first.F + C,
        D * first.A + E * first.D, D * first.B + E * first.E, D * first.C + E * first.F + F);

    public Affine Inverse()
    {
        float det = A * E - B * D;
        if (det == 0 || !float.IsFinite(det)) throw new InvalidOperationException("The map cannot be inverted");
        float ia = E / det, ib = -B / det, id = -D / det, ie = A / det;
        return new Affine(ia, ib, -(ia * C + ib * F), id, ie, -(id * C + ie * F));
    }

    /// <summary>
    /// Pixels of a <paramref name="tensorWidth"/> x <paramref name="tensorHeight"/> crop of the
    /// rotated rectangle to pixels of the <paramref name="imageWidth"/> x <paramref name="imageHeight"/>
    /// picture the rectangle is normalised to (coordinates at pixel corners).
    /// </summary>
    public static Affine CropToImage(NormalizedRect r, int tensorWidth, int tensorHeight, int imageWidth, int imageHeight)
    {
        float w = r.Width * imageWidth, h = r.Height * imageHeight;
        float cos = MathF.Cos(r.Rotation), sin = MathF.Sin(r.Rotation);
        float sx = w / tensorWidth, sy = h / tensorHeight;
        float cx = r.XCenter * imageWidth, cy = r.YCenter * imageHeight;
        // Tensor pixel (x, y) -> offset from the crop centre (x sx - w/2, y sy - h/2), turned clockwise by the rotation.
        return new Affine(
            cos * sx, -sin * sy, cx - cos * w / 2 + sin * h / 2,
            sin * sx, cos * sy, cy - sin * w / 2 - cos * h / 2);
    }

    /// <summary>Pixels of the oriented picture to pixels of the original picture.</summary>
    public static Affine OrientedToSource(ImageOrientation o, int sourceWidth, int sourceHeight)
    {
        var (ow, oh) = o.OutputSize(sourceWidth, sourceHeight);
        // Map normalised coordinates of three corners and solve.
        var p0 = o.Invert(new RelativePoint(0, 0));
        var p1 = o.Invert(new RelativePoint(1, 0));
        var p2 = o.Invert(new RelativePoint(0, 1));
        float a = (p1.X - p0.X) * sourceWidth / ow, d = (p1.Y - p0.Y) * sourceHeight / ow;
        float b = (p2.X - p0.X) * sourceWidth / oh, e = (p2.Y - p0.Y) * sourceHeight / oh;
        return new Affine(a, b, p0.X * sourceWidth, d, e, p0.Y * sourceHeight);
    }
}
