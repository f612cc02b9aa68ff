namespace Jointwave.MediaPipe.Inference.Hands;

/// <summary>
/// Draws hands into a packed RGBA picture on the CPU: each bone as a thick line, each landmark
/// as a dot. Positions are in pixels of the picture; parts beyond its edge are cut off.
/// </summary>
public static class HandPainter
{
    public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255);

    public static readonly Rgba BoneColour = new(255, 255, 255);
    public static readonly Rgba LeftHandColour = new(48, 200, 64);
    public static readonly Rgba RightHandColour = new(230, 48, 48);

    /// <summary>
    /// Draws one hand: its bones (<see cref="HandLandmarker.Connections"/>) in
    /// <see cref="BoneColour"/>, then its landmarks in <paramref name="dotColour"/>. The line and
    /// dot sizes follow the picture's size so they read the same at any resolution.
    /// </summary>
    public static void DrawHand(Span<byte> rgba, int width, int height, ReadOnlySpan<(float X, float Y)> points, Rgba dotColour)
    {
        if (rgba.Length < (long)width * height * 4) throw new ArgumentException("The picture buffer is too small.", nameof(rgba));
        float line = Math.Max(1f, Math.Min(width, height) / 240f);
        foreach (var (from, to) in HandLandmarker.Connections)
            if (from < points.Length && to < points.Length)
                Segment(rgba, width, height, points[from], points[to], line, BoneColour);
        foreach (var p in points)
            Segment(rgba, width, height, p, p, line * 2, dotColour);
    }

    /// <summary>Every pixel whose centre lies within <paramref name="radius"/> of the segment from a to b.</summary>
    private static void Segment(Span<byte> rgba, int width, int height, (float X, float Y) a, (float X, float Y) b, float radius, Rgba colour)
    {
        if (!float.IsFinite(a.X) || !float.IsFinite(a.Y) || !float.IsFinite(b.X) || !float.IsFinite(b.Y)) return;
        int x0 = Math.Max(0, (int)MathF.Floor(Math.Min(a.X, b.X) - radius)), x1 = Math.Min(width - 1, (int)MathF.Ceiling(Math.Max(a.X, b.X) + radius));
        int y0 = Math.Max(0, (int)MathF.Floor(Math.Min(a.Y, b.Y) - radius)), y1 = Math.Min(height - 1, (int)MathF.Ceiling(Math.Max(a.Y, b.Y) + radius));
        float dx = b.X - a.X, dy = b.Y - a.Y, lengthSquared = dx * dx + dy * dy, r2 = radius * radius;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f - a.X, py = y + 0.5f - a.Y;
                float t = lengthSquared > 0 ? Math.Clamp((px * dx + py * dy) / lengthSquared, 0, 1) : 0;
                float ex = px - t * dx, ey = py - t * dy;
                if (ex * ex + ey * ey > r2) continue;
                int i = (y * width + x) * 4;
                rgba[i] = colour.R;
                rgba[i + 1] = colour.G;
                rgba[i + 2] = colour.B;
                rgba[i + 3] = colour.A;
            }
    }
}
