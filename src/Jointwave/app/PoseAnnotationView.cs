using System.Numerics;
using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.MediaPipe;
using Jointwave.Pose;
using Rect = Jointwave.Engine.Rect;

namespace Jointwave.App;

/// <summary>
/// Draws the pose results over the camera view it lies on: the landmarks and their connections,
/// the region of interest the landmarks came from and the detection box. It reads what the
/// solution's annotation controllers hold at drawing time, so it never touches the graph's thread.
/// </summary>
public sealed class PoseAnnotationView : Graphic
{
    /// <summary>The pairs of landmark numbers joined by a line in the 33-point body model.</summary>
    public static readonly (int From, int To)[] Connections =
    [
        (0, 1), (1, 2), (2, 3), (3, 7), (0, 4), (4, 5), (5, 6), (6, 8), (9, 10),
        (11, 12), (11, 13), (13, 15), (15, 17), (15, 19), (15, 21), (17, 19),
        (12, 14), (14, 16), (16, 18), (16, 20), (16, 22), (18, 20),
        (11, 23), (12, 24), (23, 24), (23, 25), (24, 26), (25, 27), (26, 28),
        (27, 29), (28, 30), (29, 31), (30, 32), (27, 31), (28, 32),
    ];

    public PoseLandmarkListAnnotationController? landmarks;
    public NormalizedRectAnnotationController? roi;
    public DetectionAnnotationController? detection;

    /// <summary>The segmentation mask, shown as a tint over the person while segmentation is on.</summary>
    public MaskAnnotationController? mask;

    public Color MaskColor = new(0.2f, 0.6f, 1f, 0.45f);

    private Texture2D? _maskTexture;
    private int _maskDrawCount = -1;

    public Color LineColor = new(1f, 1f, 1f, 0.9f);
    public Color LeftColor = new(1f, 0.55f, 0.1f, 1f);
    public Color RightColor = new(0.1f, 0.75f, 1f, 1f);
    public Color RoiColor = new(0.3f, 1f, 0.4f, 0.8f);
    public Color DetectionColor = new(1f, 0.3f, 0.3f, 0.8f);

    /// <summary>Line width and point size in layout units of this element.</summary>
    public float LineWidth = 3f;
    public float PointSize = 8f;

    public PoseAnnotationView() => RaycastTarget = false;

    protected override void LateUpdate()
    {
        if (mask is null || mask.drawCount == _maskDrawCount)
            return;
        _maskDrawCount = mask.drawCount;
        if (mask.target is not { Format: ImageFormat.Vec32f1 } frame || frame.Width <= 0 || frame.Height <= 0)
        {
            _maskTexture = null;
            return;
        }
        _maskTexture = MaskTexture(frame, MaskColor, _maskTexture);
    }

    /// <summary>
    /// A texture tinted by <paramref name="color"/> whose opacity follows the mask's probabilities
    /// (picture rows top first, texture rows bottom first).
    /// </summary>
    public static Texture2D MaskTexture(ImageFrame frame, Color color, Texture2D? reuse = null)
    {
        if (frame.Format != ImageFormat.Vec32f1)
            throw new ArgumentException($"A {frame.Format} frame is not a mask.", nameof(frame));
        int w = frame.Width, h = frame.Height;
        var texture = reuse is { } t && t.Width == w && t.Height == h ? t : new Texture2D(w, h);
        // Read in place and written straight into the texture: a mask at the camera's resolution
        // is megabytes, too much to copy twice on every frame it is drawn.
        var pixels = texture.Pixels;
        var data = frame.PixelData;
        var tint = (Color32)color;
        for (int row = 0; row < h; row++)
        {
            var probabilities = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(data.Slice(row * frame.WidthStep, w * sizeof(float)));
            var target = pixels.Slice((h - 1 - row) * w, w);
            for (int x = 0; x < w; x++)
            {
                float p = probabilities[x];
                float alpha = float.IsFinite(p) ? Math.Clamp(p, 0f, 1f) * color.A : 0f;
                target[x] = tint with { A = (byte)(alpha * 255 + 0.5f) };
            }
        }
        texture.Apply();
        return texture;
    }

    public override void Draw(in DrawContext ctx)
    {
        // Regions and limbs near the picture's edge reach beyond it: they are cut at the camera
        // view, never drawn over the bars around it.
        Span<Vector2> bounds = stackalloc Vector2[4];
        ctx.Corners(ctx.Rect, bounds);
        var min = Vector2.Min(Vector2.Min(bounds[0], bounds[1]), Vector2.Min(bounds[2], bounds[3]));
        var max = Vector2.Max(Vector2.Max(bounds[0], bounds[1]), Vector2.Max(bounds[2], bounds[3]));
        ctx.Renderer.PushClip(Rect.FromMinMax(min, max));
        try
        {
            DrawOverlays(ctx);
        }
        finally
        {
            ctx.Renderer.PopClip();
        }
    }

    private void DrawOverlays(in DrawContext ctx)
    {
        var rect = ctx.Rect;
        if (_maskTexture is { } maskTexture)
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            ctx.Corners(rect, corners);
            bool mirrored = mask!.isMirrored;
            Span<Vector2> uvs = stackalloc Vector2[4];
            uvs[0] = new Vector2(mirrored ? 1 : 0, 0);
            uvs[1] = new Vector2(mirrored ? 1 : 0, 1);
            uvs[2] = new Vector2(mirrored ? 0 : 1, 1);
            uvs[3] = new Vector2(mirrored ? 0 : 1, 0);
            ctx.Renderer.TexturedQuad(maskTexture, corners, uvs, Color.White);
        }
        // The element is scaled with the camera view; keep lines as thick on screen as asked.
        float unit = ctx.Scale > 0 ? 1f / ctx.Scale : 1f;
        if (detection?.target is { } d && d.LocationData?.RelativeBoundingBox is { } box)
        {
            bool mirrored = detection.isMirrored;
            var a = ToLocal(rect, box.Xmin, box.Ymin, mirrored);
            var b = ToLocal(rect, box.Xmin + box.Width, box.Ymin + box.Height, mirrored);
            DrawFrame(ctx, [a, new Vector2(a.X, b.Y), b, new Vector2(b.X, a.Y)], 2 * unit, DetectionColor);
        }
        if (roi?.target is { } r)
            DrawFrame(ctx, RoiCorners(rect, r, roi.isMirrored), 2 * unit, RoiColor);
        if (landmarks?.target is { } list && list.Landmark.Count > 0)
        {
            bool mirrored = landmarks.isMirrored;
            var points = list.Landmark.Select(l => ToLocal(rect, l.X, l.Y, mirrored)).ToArray();
            foreach (var (from, to) in Connections)
                if (from < points.Length && to < points.Length)
                    DrawLine(ctx, points[from], points[to], LineWidth * unit, LineColor);
            for (int i = 0; i < points.Length; i++)
            {
                var color = i == 0 ? LineColor : (i % 2 == 1 ? LeftColor : RightColor);
                float half = PointSize * unit / 2;
                ctx.Fill(new Rect(points[i].X - half, points[i].Y - half, 2 * half, 2 * half), color);
            }
        }
    }

    /// <summary>A point in normalized picture coordinates (x right, y down from the top) in the element's rectangle.</summary>
    public static Vector2 ToLocal(Rect rect, float x, float y, bool mirrored)
    {
        if (mirrored)
            x = 1 - x;
        return new Vector2(rect.XMin + x * rect.Width, rect.YMax - y * rect.Height);
    }

    private static Vector2[] RoiCorners(Rect rect, NormalizedRect r, bool mirrored)
    {
        // Turn the rectangle in picture pixels so that a non-square picture keeps right angles.
        float w = rect.Width, h = rect.Height;
        var center = new Vector2(r.XCenter * w, r.YCenter * h);
        var half = new Vector2(r.Width * w / 2, r.Height * h / 2);
        float cos = MathF.Cos(r.Rotation), sin = MathF.Sin(r.Rotation);
        var corners = new Vector2[4];
        var signs = new[] { new Vector2(-1, -1), new Vector2(-1, 1), new Vector2(1, 1), new Vector2(1, -1) };
        for (int i = 0; i < 4; i++)
        {
            var o = half * signs[i];
            var p = center + new Vector2(o.X * cos - o.Y * sin, o.X * sin + o.Y * cos);
            corners[i] = ToLocal(rect, p.X / w, p.Y / h, mirrored);
        }
        return corners;
    }

    internal static void DrawFrame(in DrawContext ctx, Vector2[] corners, float width, Color color)
    {
        for (int i = 0; i < corners.Length; i++)
            DrawLine(ctx, corners[i], corners[(i + 1) % corners.Length], width, color);
    }

    internal static void DrawLine(in DrawContext ctx, Vector2 a, Vector2 b, float width, Color color)
    {
        var along = b - a;
        float length = along.Length();
        if (length < 1e-4f || !float.IsFinite(length))
            return;
        var side = new Vector2(-along.Y, along.X) / length * (width / 2);
        Span<Vector2> quad = stackalloc Vector2[4];
        quad[0] = ctx.ToScreen(a - side);
        quad[1] = ctx.ToScreen(a + side);
        quad[2] = ctx.ToScreen(b + side);
        quad[3] = ctx.ToScreen(b - side);
        ctx.Renderer.FillQuad(quad, color);
    }
}
