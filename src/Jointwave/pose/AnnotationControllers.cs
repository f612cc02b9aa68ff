using System.Numerics;
using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.MediaPipe;
using Jointwave.Pipeline;

namespace Jointwave.Pose;

/// <summary>
/// Holds the value one output stream last delivered for drawing over the camera view, turned and
/// mirrored as the source's pictures come. <see cref="DrawLater"/> may be called from the graph's
/// worker thread: it only stores the value, which the main thread takes up at its next frame;
/// <see cref="DrawNow"/> is for the main thread.
/// </summary>
public abstract class AnnotationController<T> : Component, IAnnotationController where T : class
{
    private readonly object _pendingLock = new();
    private T? _pending;
    private bool _hasPending;

    public bool isMirrored { get; set; }
    public RotationAngle rotationAngle { get; set; }

    /// <summary>The value on screen now (null: nothing drawn).</summary>
    public T? target { get; private set; }

    /// <summary>How many values have been drawn; lets a view tell that a new one came.</summary>
    public int drawCount { get; private set; }

    /// <summary>Keeps <paramref name="value"/> for drawing at the next display frame. Any thread.</summary>
    public void DrawLater(T? value)
    {
        lock (_pendingLock)
        {
            _pending = value;
            _hasPending = true;
        }
    }

    /// <summary>Draws <paramref name="value"/> at once (null clears the drawing). Main thread.</summary>
    public void DrawNow(T? value)
    {
        target = value;
        drawCount++;
        OnDraw(value);
    }

    protected override void LateUpdate()
    {
        T? value;
        lock (_pendingLock)
        {
            if (!_hasPending)
                return;
            value = _pending;
            _pending = null;
            _hasPending = false;
        }
        DrawNow(value);
    }

    /// <summary>Subclasses that draw something visible do it here.</summary>
    protected virtual void OnDraw(T? value)
    {
    }
}

public sealed class DetectionAnnotationController : AnnotationController<Detection>;

/// <summary>
/// Draws the pose over the camera view: a dot per landmark and a bar per bone of the body, on the
/// object's own rectangle (stretched over the view, so it turns and scales with it). Landmarks the
/// graph sees as hidden are left out.
/// </summary>
public sealed class PoseLandmarkListAnnotationController : AnnotationController<NormalizedLandmarkList>
{
    private const float HiddenBelow = 0.5f;

    // The body's bones by landmark number: shoulders, arms, torso, legs and feet.
    private static readonly (int A, int B)[] Bones =
    [
        (11, 12), (11, 13), (13, 15), (12, 14), (14, 16), (11, 23), (12, 24), (23, 24),
        (23, 25), (25, 27), (27, 29), (29, 31), (27, 31), (24, 26), (26, 28), (28, 30), (30, 32), (28, 32),
    ];

    private Image[] _dots = [];
    private Image[] _bones = [];

    public Color landmarkColor { get; set; } = new(1f, 0.3f, 0.2f, 1f);
    public Color boneColor { get; set; } = new(1f, 1f, 1f, 0.85f);
    public float landmarkSize { get; set; } = 10f;
    public float boneWidth { get; set; } = 3f;

    /// <summary>The number of landmark dots shown now.</summary>
    public int visibleLandmarks => _dots.Count(d => d.Object.ActiveSelf);

    /// <summary>The number of bones shown now.</summary>
    public int visibleBones => _bones.Count(b => b.Object.ActiveSelf);

    protected override void OnDraw(NormalizedLandmarkList? value)
    {
        int count = value?.Landmark.Count ?? 0;
        EnsureDots(count);
        var size = Transform.Rect.Size;
        var points = new Vector2[count];
        var shown = new bool[count];
        for (int i = 0; i < _dots.Length; i++)
        {
            if (i >= count)
            {
                _dots[i].Object.SetActive(false);
                continue;
            }
            var landmark = value!.Landmark[i];
            // Picture y runs down; the view's y runs up.
            var anchor = new Vector2(isMirrored ? 1 - landmark.X : landmark.X, 1 - landmark.Y);
            points[i] = anchor * size;
            shown[i] = !(landmark.HasVisibility && landmark.Visibility < HiddenBelow);
            var dot = _dots[i].Transform;
            dot.AnchorMin = dot.AnchorMax = anchor;
            dot.AnchoredPosition = Vector2.Zero;
            _dots[i].Object.SetActive(shown[i]);
        }
        for (int k = 0; k < _bones.Length; k++)
        {
            var (a, b) = Bones[k];
            bool visible = a < count && b < count && shown[a] && shown[b];
            _bones[k].Object.SetActive(visible);
            if (!visible)
                continue;
            var from = points[a];
            var delta = points[b] - from;
            var bone = _bones[k].Transform;
            bone.AnchorMin = bone.AnchorMax = Vector2.Zero;
            bone.AnchoredPosition = from + delta / 2;
            bone.SizeDelta = new Vector2(delta.Length(), boneWidth);
            bone.LocalEulerAngles = new Vector3(0, 0, MathF.Atan2(delta.Y, delta.X) * 180f / MathF.PI);
        }
    }

    private void EnsureDots(int count)
    {
        if (_dots.Length >= count)
            return;
        if (_bones.Length == 0)
            _bones = Bones.Select((_, k) => Mark("Bone " + k, boneColor, new Vector2(1, boneWidth))).ToArray();
        _dots = [.. _dots, .. Enumerable.Range(_dots.Length, count - _dots.Length).Select(i => Mark("Landmark " + i, landmarkColor, new Vector2(landmarkSize, landmarkSize)))];
    }

    private Image Mark(string name, Color color, Vector2 size)
    {
        var mark = new SceneObject(Engine, name, Object).AddComponent<Image>();
        mark.Color = color;
        mark.RaycastTarget = false;
        mark.Transform.SizeDelta = size;
        mark.Object.SetActive(false);
        return mark;
    }
}

public sealed class PoseWorldLandmarkListAnnotationController : AnnotationController<LandmarkList>;

public sealed class NormalizedRectAnnotationController : AnnotationController<NormalizedRect>;

/// <summary>The segmentation mask drawing; it needs the size of the pictures the mask covers.</summary>
public sealed class MaskAnnotationController : AnnotationController<ImageFrame>
{
    public int screenWidth { get; private set; }
    public int screenHeight { get; private set; }

    public void InitScreen(int width, int height)
    {
        screenWidth = width;
        screenHeight = height;
    }
}
