using Jointwave.Engine;
using Jointwave.MediaPipe;
using Jointwave.Pipeline;

namespace Jointwave.Pose;

/// <summary>
/// Holds the value one output stream last delivered for drawing over the camera view, turned and
/// mirrored as the source's pictures come. <see cref="DrawLater"/> may be called from the graph's
/// worker thread: it only stores the value, which the main thread takes up at its next frame;
/// <see cref="DrawNow"/> is for the main thread. A value handed to either comes with the caller's
/// claim on it (a pooled <see cref="ImageFrame"/>, as an output stream listener or poll gives it):
/// the controller lets go of it once a later value replaces it or the drawing is cleared, so a
/// mask's buffer can take a later mask while the one on screen stays untouched.
/// </summary>
public abstract class AnnotationController<T> : Component, IAnnotationController where T : class
{
    private readonly object _pendingLock = new();
    private T? _pending;
    private bool _hasPending;
    private long _latestTimestamp = long.MinValue;

    public bool isMirrored { get; set; }
    public RotationAngle rotationAngle { get; set; }

    /// <summary>The value on screen now (null: nothing drawn).</summary>
    public T? target { get; private set; }

    /// <summary>How many values have been drawn; lets a view tell that a new one came.</summary>
    public int drawCount { get; private set; }

    /// <summary>Keeps <paramref name="value"/> for drawing at the next display frame. Any thread.</summary>
    public void DrawLater(T? value) => DrawLater(value, long.MinValue);

    /// <summary>
    /// Keeps <paramref name="value"/>, the output of the frame at <paramref name="timestampMicrosec"/>,
    /// for drawing at the next display frame. Any thread.
    /// </summary>
    public void DrawLater(T? value, long timestampMicrosec)
    {
        T? replaced;
        lock (_pendingLock)
        {
            replaced = _pending;
            _pending = value;
            _hasPending = true;
            _latestTimestamp = Math.Max(_latestTimestamp, timestampMicrosec);
        }
        Release(replaced);
    }

    /// <summary>
    /// The graph has finished the frame at <paramref name="timestampMicrosec"/>: a drawing from an
    /// earlier frame no longer belongs to the picture and is cleared at the next display frame.
    /// A value of that frame itself, or of a later one, stays. Any thread.
    /// </summary>
    public void ClearIfOlderThan(long timestampMicrosec)
    {
        T? dropped;
        lock (_pendingLock)
        {
            if (_latestTimestamp >= timestampMicrosec)
                return;
            _latestTimestamp = timestampMicrosec;
            if (target is null && (!_hasPending || _pending is null))
                return;
            dropped = _pending;
            _pending = null;
            _hasPending = true;
        }
        Release(dropped);
    }

    /// <summary>Draws <paramref name="value"/> at once (null clears the drawing). Main thread.</summary>
    public void DrawNow(T? value)
    {
        var replaced = target;
        target = value;
        drawCount++;
        OnDraw(value);
        Release(replaced);
    }

    /// <summary>Lets go of the claim on a value no longer drawn nor waiting to be (a pooled frame's buffer is then reused).</summary>
    private static void Release(T? value) => (value as ImageFrame)?.Release();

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

public sealed class PoseLandmarkListAnnotationController : AnnotationController<NormalizedLandmarkList>;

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
