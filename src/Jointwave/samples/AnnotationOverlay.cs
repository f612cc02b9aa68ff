using System.Numerics;
using Jointwave.App;
using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.MediaPipe;
using Jointwave.MediaPipe.Inference.Vision;
using Jointwave.Pipeline;
using Jointwave.Pose;
using Rect = Jointwave.Engine.Rect;
using NormalizedRect = Jointwave.MediaPipe.NormalizedRect;

namespace Jointwave.Samples;

/// <summary>
/// Draws a sample's results over the camera view it lies on: masks as a tint, detections as boxes
/// with their keypoints, rotated rectangles, and landmark lists as points joined by their
/// connections. It reads what the annotation controllers hold when it draws, so the graph's
/// thread never touches it; each controller's mirroring and rotation place its values.
/// </summary>
public sealed class AnnotationOverlay : Graphic
{
    public MaskAnnotationController? mask;
    public readonly List<DetectionListAnnotationController> detections = [];
    public readonly List<NormalizedRectListAnnotationController> rectangles = [];
    public readonly List<LandmarkListAnnotationController> landmarks = [];
    public readonly List<MultiLandmarkListAnnotationController> multiLandmarks = [];
    public readonly List<CuboidAnnotationController> cuboids = [];
    public readonly List<Anchor3dAnnotationController> anchors = [];
    public readonly List<MultiHandLandmarkListAnnotationController> hands = [];

    public Color MaskColor = new(0.2f, 0.6f, 1f, 0.5f);
    public Color BoxColor = new(1f, 0.3f, 0.3f, 0.9f);
    public Color KeypointColor = new(0.2f, 1f, 0.4f, 1f);
    public Color RectColor = new(0.3f, 1f, 0.4f, 0.8f);
    public Color LineColor = new(1f, 1f, 1f, 0.9f);
    public Color PointColor = new(1f, 0.55f, 0.1f, 1f);
    public Color CuboidColor = new(0.2f, 0.8f, 1f, 1f);
    /// <summary>The anchor triad's x, y and z arrows.</summary>
    public Color[] AxisColors = [new(1f, 0.25f, 0.25f, 1f), new(0.3f, 1f, 0.3f, 1f), new(0.3f, 0.5f, 1f, 1f)];

    /// <summary>Line width and point size in layout units of this element.</summary>
    public float LineWidth = 3f;
    public float PointSize = 8f;
    /// <summary>Font size of a detection's label, in screen pixels.</summary>
    public float LabelSize = 20f;

    private Texture2D? _maskTexture;
    private int _maskDrawCount = -1;

    public AnnotationOverlay() => RaycastTarget = false;

    /// <summary>The mask texture being shown, or null.</summary>
    public Texture2D? maskTexture => _maskTexture;

    protected override void LateUpdate()
    {
        if (mask is null || mask.drawCount == _maskDrawCount)
            return;
        _maskDrawCount = mask.drawCount;
        _maskTexture = mask.target is { Format: ImageFormat.Vec32f1, Width: > 0, Height: > 0 } frame
            ? PoseAnnotationView.MaskTexture(frame, MaskColor, _maskTexture)
            : null;
    }

    public override void Draw(in DrawContext ctx)
    {
        var rect = ctx.Rect;
        float unit = ctx.Scale > 0 ? 1f / ctx.Scale : 1f;
        if (_maskTexture is { } texture && mask is not null)
            DrawMask(ctx, rect, texture, mask);
        foreach (var c in rectangles)
            if (c.target is { } list)
                foreach (var r in list)
                    DrawFrame(ctx, RectCorners(rect, r, c), 2 * unit, RectColor);
        foreach (var c in detections)
            if (c.target is { } list)
                foreach (var d in list)
                    DrawDetection(ctx, rect, d, c, unit);
        foreach (var c in landmarks)
            if (c.target is { } list)
                DrawLandmarks(ctx, rect, list, c.connections, c, unit, pointSize: c.pointSize);
        foreach (var c in multiLandmarks)
            if (c.target is { } lists)
                foreach (var list in lists)
                    DrawLandmarks(ctx, rect, list, c.connections, c, unit, pointSize: c.pointSize);
        // Each hand's joints in the colour of its handedness: keypoint colour for a left hand.
        foreach (var c in hands)
            if (c.target is { } lists)
                for (int h = 0; h < lists.Count; h++)
                    DrawLandmarks(ctx, rect, lists[h], c.connections, c, unit, c.IsLeft(h) ? KeypointColor : PointColor);
        foreach (var c in cuboids)
            if (c.target is { } frame)
                foreach (var box in frame.Annotations)
                    DrawCuboid(ctx, rect, box, c, unit);
        foreach (var c in anchors)
            DrawAnchor(ctx, rect, c.annotation, unit);
    }

    /// <summary>
    /// The anchor's point on the view, and its triad: each arrow from the triad's origin on the view
    /// ray, projected onto the view from the camera position; positions are relative to the middle of the view.
    /// </summary>
    private void DrawAnchor(in DrawContext ctx, Rect rect, Anchor3dAnnotation anchor, float unit)
    {
        if (!anchor.isActive) return;
        var centre = new Vector2(rect.XMin + rect.Width / 2, rect.YMin + rect.Height / 2);
        var triad = anchor.transformAnnotation;
        var camera = triad.cameraPosition;
        Vector2? Seen(Vector3 p)
        {
            if (p.Z - camera.Z <= 1e-3f * MathF.Abs(camera.Z)) return null;
            float t = -camera.Z / (p.Z - camera.Z);
            return centre + new Vector2(camera.X + t * (p.X - camera.X), camera.Y + t * (p.Y - camera.Y));
        }
        if (Seen(triad.origin) is { } origin)
            for (int axis = 0; axis < 3; axis++)
            {
                if (axis == 2 && !triad.visualizeZ) continue;
                if (Seen(triad.origin + triad.Axis(axis)) is { } tip)
                    DrawLine(ctx, origin, tip, anchor.transformAnnotation.arrowWidth * unit, AxisColors[axis]);
            }
        var point = anchor.pointAnnotation.position;
        DrawPoint(ctx, centre + new Vector2(point.X, point.Y), 2 * PointSize * unit, PointColor);
    }

    /// <summary>Corners of a box (key points 1 to 8) joined when their numbers less one differ in one bit: the twelve edges.</summary>
    private static readonly (int From, int To)[] CuboidEdges =
        [.. from a in Enumerable.Range(1, 8) from b in Enumerable.Range(a + 1, 8 - a)
            where int.IsPow2((a - 1) ^ (b - 1)) select (a, b)];

    /// <summary>A 3D box's edges, its corners projected into the picture with the controller's focal length and principal point.</summary>
    private void DrawCuboid(in DrawContext ctx, Rect rect, ObjectAnnotation box, CuboidAnnotationController placement, float unit)
    {
        var points = new Vector2[box.Keypoints.Count];
        for (int i = 0; i < points.Length; i++)
        {
            var p = box.Keypoints[i].Point3D;
            var seen = Jointwave.MediaPipe.Inference.Objects.BoxLifter.Project(new Vector3(p.X, p.Y, p.Z), placement.focalLength, placement.principalPoint);
            points[i] = ToLocal(rect, seen.X, seen.Y, placement);
        }
        foreach (var (from, to) in CuboidEdges)
            if (to < points.Length)
                DrawLine(ctx, points[from], points[to], LineWidth * unit, CuboidColor);
    }

    /// <summary>
    /// A point in normalised picture coordinates (x right, y down from the top) in the element's
    /// rectangle, turned by the controller's rotation and mirrored when it says so.
    /// </summary>
    public static Vector2 ToLocal(Rect rect, float x, float y, IAnnotationController placement) =>
        ToLocal(rect, x, y, placement.rotationAngle, placement.isMirrored);

    /// <summary>A point in normalised picture coordinates in the element's rectangle, turned by <paramref name="rotation"/> and mirrored when asked.</summary>
    public static Vector2 ToLocal(Rect rect, float x, float y, RotationAngle rotation, bool mirrored)
    {
        var p = new ImageOrientation((int)rotation).Apply(new RelativePoint(x, y));
        return PoseAnnotationView.ToLocal(rect, p.X, p.Y, mirrored);
    }

    /// <summary>The exact inverse of <see cref="ToLocal(Rect, float, float, RotationAngle, bool)"/>: the normalised picture point shown at <paramref name="local"/>.</summary>
    public static RelativePoint FromLocal(Rect rect, Vector2 local, RotationAngle rotation, bool mirrored)
    {
        float x = (local.X - rect.XMin) / rect.Width, y = (rect.YMax - local.Y) / rect.Height;
        if (mirrored) x = 1 - x;
        return new ImageOrientation((int)rotation).Invert(new RelativePoint(x, y));
    }

    /// <remarks>
    /// A mask comes out of its graph already turned back the way the source's pictures come (the
    /// output transformation side packets), so it is only mirrored here, as the pose mask is.
    /// </remarks>
    private static void DrawMask(in DrawContext ctx, Rect rect, Texture2D texture, MaskAnnotationController placement)
    {
        // Texture coordinates of the picture's four corners (texture rows run from the bottom).
        Span<Vector2> corners = stackalloc Vector2[4];
        Span<Vector2> uvs = stackalloc Vector2[4];
        ReadOnlySpan<Vector2> picture = [new(0, 1), new(0, 0), new(1, 0), new(1, 1)];
        for (int i = 0; i < 4; i++)
        {
            var local = PoseAnnotationView.ToLocal(rect, picture[i].X, picture[i].Y, placement.isMirrored);
            corners[i] = ctx.ToScreen(local);
            uvs[i] = new Vector2(picture[i].X, 1 - picture[i].Y);
        }
        ctx.Renderer.TexturedQuad(texture, corners, uvs, Color.White);
    }

    private void DrawDetection(in DrawContext ctx, Rect rect, Detection d, IAnnotationController placement, float unit)
    {
        if (d.LocationData?.RelativeBoundingBox is { } box)
        {
            Vector2[] corners =
            [
                ToLocal(rect, box.Xmin, box.Ymin, placement),
                ToLocal(rect, box.Xmin, box.Ymin + box.Height, placement),
                ToLocal(rect, box.Xmin + box.Width, box.Ymin + box.Height, placement),
                ToLocal(rect, box.Xmin + box.Width, box.Ymin, placement),
            ];
            DrawFrame(ctx, corners, 2 * unit, BoxColor);
            if (d.Label.Count > 0)
            {
                string caption = d.Score.Count > 0
                    ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{d.Label[0]} {d.Score[0]:0.00}")
                    : d.Label[0];
                ctx.Renderer.DrawText(caption, ctx.ToScreen(corners[0] + new Vector2(4, 2) * unit), LabelSize, ctx.RotationDegrees, BoxColor);
            }
        }
        foreach (var k in d.LocationData?.RelativeKeypoints ?? [])
            DrawPoint(ctx, ToLocal(rect, k.X, k.Y, placement), PointSize * unit, KeypointColor);
    }

    private void DrawLandmarks(in DrawContext ctx, Rect rect, NormalizedLandmarkList list, IReadOnlyList<(int From, int To)> connections,
        IAnnotationController placement, float unit, Color? pointColor = null, float pointSize = 0)
    {
        var points = new Vector2[list.Landmark.Count];
        for (int i = 0; i < points.Length; i++) points[i] = ToLocal(rect, list.Landmark[i].X, list.Landmark[i].Y, placement);
        foreach (var (from, to) in connections)
            if (from < points.Length && to < points.Length)
                DrawLine(ctx, points[from], points[to], LineWidth * unit, LineColor);
        foreach (var p in points)
            DrawPoint(ctx, p, (pointSize > 0 ? pointSize : PointSize) * unit, pointColor ?? PointColor);
    }

    private static Vector2[] RectCorners(Rect rect, NormalizedRect r, IAnnotationController placement)
    {
        // Turned in picture pixels, so that a rectangle of a picture that is not square keeps its right angles.
        float w = Math.Max(rect.Width, 1e-3f), h = Math.Max(rect.Height, 1e-3f);
        float cos = MathF.Cos(r.Rotation), sin = MathF.Sin(r.Rotation);
        var corners = new Vector2[4];
        ReadOnlySpan<Vector2> signs = [new(-1, -1), new(-1, 1), new(1, 1), new(1, -1)];
        for (int i = 0; i < 4; i++)
        {
            float ox = signs[i].X * r.Width * w / 2, oy = signs[i].Y * r.Height * h / 2;
            float px = r.XCenter * w + ox * cos - oy * sin, py = r.YCenter * h + ox * sin + oy * cos;
            corners[i] = ToLocal(rect, px / w, py / h, placement);
        }
        return corners;
    }

    private static void DrawPoint(in DrawContext ctx, Vector2 p, float size, Color color) =>
        ctx.Fill(new Rect(p.X - size / 2, p.Y - size / 2, size, size), color);

    private static void DrawFrame(in DrawContext ctx, Vector2[] corners, float width, Color color) =>
        PoseAnnotationView.DrawFrame(ctx, corners, width, color);

    private static void DrawLine(in DrawContext ctx, Vector2 a, Vector2 b, float width, Color color) =>
        PoseAnnotationView.DrawLine(ctx, a, b, width, color);
}
