using System.Numerics;

namespace Jointwave.Engine;

/// <summary>
/// Placement of a scene object: a local 3D transform (position, rotation, scale) and the rectangle
/// layout used by user-interface objects (anchors, pivot, anchored position, size delta).
///
/// Rectangle layout: the parent's rectangle is in the parent's local space (origin at its pivot,
/// y up). The anchors are fractions of that rectangle; the object's size is the anchored span plus
/// <see cref="SizeDelta"/>; its pivot sits at the pivot-weighted point between the anchors plus
/// <see cref="AnchoredPosition"/>. A root object takes the rectangle its canvas gives it (the
/// screen) or, without a canvas, a zero rectangle at the origin.
/// UI objects are placed by the rectangle layout; <see cref="LocalPosition"/> is not added to it.
/// Their local rotation (about z) and scale (x, y) apply about the pivot.
/// </summary>
public sealed class Transform
{
    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }

    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Local rotation as Euler angles in degrees (applied z, then x, then y), each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(LocalRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    /// <summary>World rotation: the product of the rotations from the root down to this object.</summary>
    public Quaternion Rotation
    {
        get
        {
            var q = LocalRotation;
            for (var p = Object.Parent; p != null; p = p.Parent)
                q = p.Transform.LocalRotation * q;
            return q;
        }
    }

    // Rectangle layout.
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offset = value - OffsetMin;
            SizeDelta -= offset;
            AnchoredPosition += offset * (Vector2.One - Pivot);
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offset = value - OffsetMax;
            SizeDelta += offset;
            AnchoredPosition += offset * Pivot;
        }
    }

    /// <summary>Anchors, offsets and pivot that make the object fill its parent exactly.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>The object's rectangle in its own local space (origin at the pivot).</summary>
    public Rect Rect
    {
        get
        {
            var size = ComputeSize(ParentRect().Size);
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Makes the rectangle this size with the current anchors.</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - (AnchorMax - AnchorMin) * ParentRect().Size;

    public void SetSize(float width, float height) => SetSize(new Vector2(width, height));

    internal Vector2 ComputeSize(Vector2 parentSize) => (AnchorMax - AnchorMin) * parentSize + SizeDelta;

    /// <summary>Position of the pivot in the parent's local space, given the parent's rectangle.</summary>
    internal Vector2 PivotInParent(Rect parent)
    {
        var aMin = parent.Min + AnchorMin * parent.Size;
        var aMax = parent.Min + AnchorMax * parent.Size;
        return Vector2.Lerp(aMin, aMax, Pivot) + AnchoredPosition;
    }

    /// <summary>Where the pivot sits in the parent's local space, given the parent's rectangle.</summary>
    public Vector2 PivotIn(Rect parentRect) => PivotInParent(parentRect);

    internal Rect ParentRect()
    {
        var parent = Object.Parent;
        if (parent != null) return parent.Transform.Rect;
        return Object.Canvas is { } canvas ? canvas.RootRect : Rect.Zero;
    }

    /// <summary>Local space to parent space: scale, then rotate about z, then move to the pivot.</summary>
    internal Matrix3x2 LocalToParent(Rect parentRect)
    {
        var angle = EulerMath.ZAngleRadians(LocalRotation);
        return Matrix3x2.CreateScale(LocalScale.X, LocalScale.Y)
               * Matrix3x2.CreateRotation(angle)
               * Matrix3x2.CreateTranslation(PivotInParent(parentRect));
    }

    /// <summary>Local space to screen pixels (origin lower-left, y up).</summary>
    public Matrix3x2 LocalToScreen()
    {
        var own = LocalToParent(ParentRect());
        var parent = Object.Parent;
        if (parent != null) return own * parent.Transform.LocalToScreen();
        return Object.Canvas is { } canvas ? own * canvas.RootToScreen : own;
    }

    /// <summary>The four corners of the rectangle in screen pixels: lower-left, upper-left, upper-right, lower-right.</summary>
    public Vector2[] ScreenCorners()
    {
        var m = LocalToScreen();
        var r = Rect;
        return
        [
            Vector2.Transform(new Vector2(r.XMin, r.YMin), m),
            Vector2.Transform(new Vector2(r.XMin, r.YMax), m),
            Vector2.Transform(new Vector2(r.XMax, r.YMax), m),
            Vector2.Transform(new Vector2(r.XMax, r.YMin), m),
        ];
    }

    /// <summary>Screen point (pixels, origin lower-left) to this object's local space; false when the transform cannot be inverted.</summary>
    public bool ScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToScreen(), out var inverse))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screenPoint, inverse);
        return true;
    }

    /// <summary>True when the screen point falls inside this object's rectangle, whatever its turn and scale.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenToLocal(screenPoint, out var local) && Rect.Contains(local);
}

/// <summary>Euler angle conventions of the engine: degrees, applied about z, then x, then y; read back in [0, 360).</summary>
public static class EulerMath
{
    private const float Deg = MathF.PI / 180f;

    public static Quaternion FromEuler(Vector3 degrees)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * Deg);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * Deg);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * Deg);
        return qy * qx * qz;
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix entries of R = Ry * Rx * Rz.
        var sinX = 2 * (q.W * q.X - q.Y * q.Z);
        sinX = Math.Clamp(sinX, -1f, 1f);
        float x = MathF.Asin(sinX), y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(2 * (q.X * q.Z + q.W * q.Y), 1 - 2 * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2 * (q.X * q.Y + q.W * q.Z), 1 - 2 * (q.X * q.X + q.Z * q.Z));
        }
        else
        {
            y = MathF.Atan2(-2 * (q.X * q.Z - q.W * q.Y), 1 - 2 * (q.Y * q.Y + q.Z * q.Z));
            z = 0;
        }
        return new Vector3(Wrap(x / Deg), Wrap(y / Deg), Wrap(z / Deg));
    }

    /// <summary>The turn about z that the rotation gives the x axis, in radians.</summary>
    public static float ZAngleRadians(Quaternion q)
    {
        if (q.IsIdentity) return 0;
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X);
    }

    private static float Wrap(float deg)
    {
        var r = deg % 360f;
        if (r < 0) r += 360f;
        return r >= 359.9995f ? 0 : r;
    }
}
