using System.Numerics;
using Jointwave.Engine;
using Jointwave.MediaPipe.Inference.Objects;
using Jointwave.Pipeline;
using Jointwave.Pose;
using Rect = Jointwave.Engine.Rect;

namespace Jointwave.Samples;

/// <summary>
/// Three arrows from an origin along the axes of a rotation, each scaled, as the anchor's triad
/// is drawn; positions are relative to the middle of the view, x right, y up, z away from the
/// viewer, the view lying at z = 0 and the camera in front of it.
/// </summary>
#pragma warning disable IDE1006 // Field names are shared with the scene.
public sealed class TransformAnnotation
{
    /// <summary>Length of an arrow of scale 1, in layout units.</summary>
    public const float ArrowLength = 60f;

    public Vector3 origin;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 scale = Vector3.One;
    public bool visualizeZ = true;
    public bool isMirrored;
    public RotationAngle rotationAngle;
    public float arrowCapScale = 1f;
    public float arrowWidth = 4f;
    /// <summary>The camera the triad is seen from (see <see cref="Anchor3dAnnotation.Draw"/>).</summary>
    public Vector3 cameraPosition;

    /// <summary>Draws the triad: stores what the overlay draws at the next display frame.</summary>
    public void Draw(Quaternion rotation, Vector3 scale, bool visualizeZ)
    {
        this.rotation = rotation;
        this.scale = scale;
        this.visualizeZ = visualizeZ;
    }

    /// <summary>Arrow <paramref name="axis"/> (0 x, 1 y, 2 z) as a vector from the origin; mirroring turns the x arrow round.</summary>
    public Vector3 Axis(int axis)
    {
        var unit = axis switch { 0 => Vector3.UnitX * (isMirrored ? -1 : 1), 1 => Vector3.UnitY, _ => Vector3.UnitZ };
        float length = ArrowLength * (axis switch { 0 => scale.X, 1 => scale.Y, _ => scale.Z });
        return Vector3.Transform(unit, rotation) * length;
    }
}

/// <summary>A point drawn on the view, relative to its middle.</summary>
public sealed class PointAnnotation
{
    public Vector3 position;
    public bool isMirrored;
    public RotationAngle rotationAngle;
}

/// <summary>
/// The drawable of the sticker's anchor: a point at the anchor's place in the picture and a triad
/// of arrows placed on the view ray through that point, at a depth from the anchor's z.
/// </summary>
public sealed class Anchor3dAnnotation
{
    public readonly TransformAnnotation _transformAnnotation = new();
    public readonly PointAnnotation _pointAnnotation = new();
    private float _arrowLengthScale = 1f;
    private bool _isMirrored;
    private RotationAngle _rotationAngle;

    /// <summary>The element whose rectangle the annotation lies on (the camera view's overlay).</summary>
    public Transform? layer;

    public TransformAnnotation transformAnnotation => _transformAnnotation;
    public PointAnnotation pointAnnotation => _pointAnnotation;

    /// <summary>Whether the annotation is shown.</summary>
    public bool isActive { get; private set; }

    public bool isMirrored
    {
        get => _isMirrored;
        set
        {
            _transformAnnotation.isMirrored = value;
            _isMirrored = value;
        }
    }

    public RotationAngle rotationAngle
    {
        get => _rotationAngle;
        set
        {
            _transformAnnotation.rotationAngle = value;
            _rotationAngle = value;
        }
    }

    public void SetArrowCapScale(float value) => _transformAnnotation.arrowCapScale = value;

    public void SetArrowWidth(float value) => _transformAnnotation.arrowWidth = value;

    public void SetArrowLengthScale(float value) => _arrowLengthScale = value;

    /// <summary>
    /// Shows the anchor at its place and its triad at the depth z × <paramref name="defaultDepth"/>
    /// along the view ray from <paramref name="cameraPosition"/>, turned by <paramref name="rotation"/>;
    /// hides the annotation when there is no target.
    /// </summary>
    /// <exception cref="ArgumentException">The camera position's z is zero (after the annotation is shown).</exception>
    public void Draw(Anchor3d? target, Quaternion rotation, Vector3 cameraPosition, float defaultDepth, bool visualizeZ)
    {
        isActive = target.HasValue;
        if (target is not { } anchor) return;
        var rect = layer?.Rect ?? new Rect(0, 0, 1, 1);
        var local = AnnotationOverlay.ToLocal(rect, anchor.x, anchor.y, _rotationAngle, _isMirrored);
        var anchorPosition = local - new Vector2(rect.XMin + rect.Width / 2, rect.YMin + rect.Height / 2);
        float anchorDepth = anchor.z * defaultDepth;
        var position = GetAnchorPositionInRay(anchorPosition, anchorDepth, cameraPosition);
        _pointAnnotation.position = new Vector3(anchorPosition.X, anchorPosition.Y, 0);
        _transformAnnotation.origin = position;
        _transformAnnotation.cameraPosition = cameraPosition;
        _transformAnnotation.Draw(rotation, new Vector3(_arrowLengthScale), visualizeZ);
    }

    /// <summary>
    /// The point on the ray from the camera <paramref name="c"/> through the anchor's point
    /// <paramref name="a"/> on the view (z = 0) that lies <paramref name="d"/> from the camera along z.
    /// </summary>
    public static Vector3 GetAnchorPositionInRay(Vector2 a, float d, Vector3 c)
    {
        if (MathF.Abs(c.Z) < 8 * float.Epsilon)
            throw new ArgumentException("Z value of the camera position must not be zero");
        float n = MathF.Abs(c.Z);
        float x = c.X + (a.X - c.X) * d / n, y = c.Y + (a.Y - c.Y) * d / n;
        float z = c.Z > 0 ? c.Z - d : c.Z + d;
        return new Vector3(x, y, z);
    }
}

/// <summary>A device's attitude sensor.</summary>
public interface IGyroscope
{
    /// <summary>The device's attitude, as the platform reports it (right-handed).</summary>
    Quaternion attitude { get; }
}

/// <summary>
/// Hands the anchor annotation the latest tracked anchor with the device's rotation since the
/// sticker was placed, the camera position and the depth scale. A desktop has no gyroscope, so
/// there the triad is drawn unrotated and <see cref="ResetAnchor"/> does nothing.
/// </summary>
public sealed class Anchor3dAnnotationController : AnnotationController<List<Anchor3d>>
{
    public readonly Anchor3dAnnotation annotation = new();

    /// <summary>The scene camera's position, in view units of a tenth: the view is seen from ten times as far.</summary>
    public Vector3 _mainCameraPosition = new(0, 0, -10);
    public float _defaultDepth = 100;
    public bool _visualizeZ = true;

    /// <summary>The device's gyroscope; none on a desktop.</summary>
    public IGyroscope? _gyroscope;

    private List<Anchor3d>? _currentTarget;
    private Quaternion _defaultRotation = Quaternion.Identity;
    private Vector3 _cameraPosition;

    public Quaternion defaultRotation => _defaultRotation;
    public Vector3 cameraPosition => _cameraPosition;

    protected override void Start()
    {
        base.Start();
        _cameraPosition = 10 * _mainCameraPosition;
    }

    /// <summary>The anchors handed in last; only the first is drawn.</summary>
    public List<Anchor3d>? currentTarget => _currentTarget;

    /// <summary>Takes the gyroscope's current heading as the rest orientation; without a gyroscope it does nothing.</summary>
    public void ResetAnchor()
    {
        if (_gyroscope is null) return;
        var b = EulerMath.FromEuler(new Vector3(90, 0, -90));
        var g = GyroToLeftHanded(_gyroscope.attitude);
        float heading = EulerMath.ToEuler(Quaternion.Inverse(b * g)).Y;
        _defaultRotation = EulerMath.FromEuler(new Vector3(90, heading, -90));
    }

    /// <summary>The gyroscope's attitude in the scene's left-handed frame.</summary>
    private static Quaternion GyroToLeftHanded(Quaternion q) => new(q.X, q.Y, -q.Z, -q.W);

    protected override void OnDraw(List<Anchor3d>? value)
    {
        _currentTarget = value;
        annotation.isMirrored = isMirrored;
        annotation.rotationAngle = rotationAngle;
        SyncNow();
    }

    /// <summary>Draws the first anchor of the last target, turned against the device's rotation since the rest orientation.</summary>
    public void SyncNow()
    {
        var g = _gyroscope is { } gyro ? GyroToLeftHanded(gyro.attitude) : Quaternion.Identity;
        Anchor3d? target = _currentTarget is [var first, ..] ? first : null;
        var rotation = Quaternion.Inverse(_defaultRotation * g);
        annotation.Draw(target, rotation, _cameraPosition, _defaultDepth, _visualizeZ);
    }
}
#pragma warning restore IDE1006
