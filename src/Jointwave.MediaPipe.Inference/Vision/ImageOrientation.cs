namespace Jointwave.MediaPipe.Inference.Vision;

/// <summary>
/// A turn by a multiple of 90 degrees followed by optional mirroring, as applied to the picture
/// entering the pipeline (so the person stands upright) and to the results leaving it.
/// </summary>
/// <remarks>
/// <see cref="Rotation"/> turns the picture counterclockwise on screen; then
/// <see cref="FlipHorizontally"/> mirrors left and right and <see cref="FlipVertically"/> top and
/// bottom. A turn of 90 or 270 degrees swaps width and height.
/// </remarks>
public readonly record struct ImageOrientation(int Rotation = 0, bool FlipHorizontally = false, bool FlipVertically = false)
{
    public static ImageOrientation Identity => default;

    public bool IsIdentity => NormalisedRotation == 0 && !FlipHorizontally && !FlipVertically;

    /// <summary>The rotation as 0, 90, 180 or 270; other values are refused.</summary>
    public int NormalisedRotation
    {
        get
        {
            int r = ((Rotation % 360) + 360) % 360;
            return r is 0 or 90 or 180 or 270 ? r
                : throw new ArgumentOutOfRangeException(nameof(Rotation), $"Rotation must be a multiple of 90 degrees (got {Rotation})");
        }
    }

    public bool SwapsAxes => NormalisedRotation is 90 or 270;

    public (int Width, int Height) OutputSize(int width, int height) => SwapsAxes ? (height, width) : (width, height);

    /// <summary>The orientation that undoes this one.</summary>
    public ImageOrientation Inverse()
    {
        // The inverse mirrors first and turns back second. Mirroring before a quarter turn is the
        // same as mirroring the other axis after it, so the flips swap for 90 and 270 degrees.
        int back = (360 - NormalisedRotation) % 360;
        bool h = FlipHorizontally, v = FlipVertically;
        if (SwapsAxes) (h, v) = (v, h);
        return new ImageOrientation(back, h, v);
    }

    /// <summary>Where a normalised point of the original picture lands in the transformed one.</summary>
    public RelativePoint Apply(RelativePoint p)
    {
        var (u, v) = NormalisedRotation switch
        {
            90 => (p.Y, 1 - p.X),
            180 => (1 - p.X, 1 - p.Y),
            270 => (1 - p.Y, p.X),
            _ => (p.X, p.Y),
        };
        if (FlipHorizontally) u = 1 - u;
        if (FlipVertically) v = 1 - v;
        return new RelativePoint(u, v);
    }

    /// <summary>Where a normalised point of the transformed picture comes from in the original.</summary>
    public RelativePoint Invert(RelativePoint p)
    {
        float u = FlipHorizontally ? 1 - p.X : p.X;
        float v = FlipVertically ? 1 - p.Y : p.Y;
        return NormalisedRotation switch
        {
            90 => new RelativePoint(1 - v, u),
            180 => new RelativePoint(1 - u, 1 - v),
            270 => new RelativePoint(v, 1 - u),
            _ => new RelativePoint(u, v),
        };
    }

    /// <summary>
    /// A rotated rectangle of a <paramref name="width"/> x <paramref name="height"/> picture, seen
    /// in the transformed picture. The rectangle turns with the picture: its sides keep their
    /// lengths in pixels and its "up" direction (from the centre to the middle of the top edge)
    /// is carried over, so a mirrored body still points the same way.
    /// </summary>
    public NormalizedRect Apply(NormalizedRect r, int width, int height)
    {
        var centre = Apply(new RelativePoint(r.XCenter, r.YCenter));
        float ux = MathF.Sin(r.Rotation), uy = -MathF.Cos(r.Rotation);
        var (tx, ty) = TransformDirection(ux, uy);
        float rotation = Geometry.NormalizeRadians(MathF.Atan2(tx, -ty));
        var (ow, oh) = OutputSize(width, height);
        return new NormalizedRect(centre.X, centre.Y, r.Width * width / ow, r.Height * height / oh, rotation);
    }

    /// <summary>Turns a direction given in pixels (y down) the way the picture turns.</summary>
    public (float X, float Y) TransformDirection(float x, float y)
    {
        var (u, v) = NormalisedRotation switch
        {
            90 => (y, -x),
            180 => (-x, -y),
            270 => (-y, x),
            _ => (x, y),
        };
        if (FlipHorizontally) u = -u;
        if (FlipVertically) v = -v;
        return (u, v);
    }

    public DetectedObject Apply(DetectedObject d)
    {
        var a = Apply(new RelativePoint(d.Box.XMin, d.Box.YMin));
        var b = Apply(new RelativePoint(d.Box.XMin + d.Box.Width, d.Box.YMin + d.Box.Height));
        var box = new RelativeBox(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(a.X - b.X), Math.Abs(a.Y - b.Y));
        return d with { Box = box, Keypoints = d.Keypoints.Select(Apply).ToArray() };
    }
}
