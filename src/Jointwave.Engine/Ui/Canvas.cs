using System.Numerics;

namespace Jointwave.Engine.Ui;

/// <summary>
/// Root of a user-interface tree: sits on a root object, which it stretches over the whole screen.
/// Layout units are screen pixels divided by <see cref="ScaleFactor"/>. Turning the root object
/// (or any object below it) turns drawing and hit-testing alike.
/// </summary>
public sealed class Canvas : Component
{
    private float _scaleFactor = 1f;

    /// <summary>Screen pixels per layout unit; follows the window's width when <see cref="ReferenceWidth"/> is set.</summary>
    public float ScaleFactor
    {
        get
        {
            if (ReferenceWidth > 0 && Object.Engine.Backend.WindowSize.Width > 0)
                return Object.Engine.Backend.WindowSize.Width / ReferenceWidth;
            return _scaleFactor > 0 ? _scaleFactor : 1f;
        }
        set => _scaleFactor = value;
    }

    /// <summary>When above 0, the canvas is this many layout units wide whatever the window's width.</summary>
    public float ReferenceWidth { get; set; }

    /// <summary>Canvases draw in increasing order and are hit-tested in decreasing order.</summary>
    public int SortOrder { get; set; }

    protected internal override void Awake()
    {
        if (Object.Parent != null) Log.Warning($"{Object.Name}: a canvas only takes effect on a root object");
        Transform.Stretch();
    }

    /// <summary>The screen as the root object's parent rectangle, in layout units.</summary>
    public Rect RootRect
    {
        get
        {
            var (w, h) = Object.Engine.Backend.WindowSize;
            var k = ScaleFactor;
            return new Rect(0, 0, w / k, h / k);
        }
    }

    internal Matrix3x2 RootToScreen => Matrix3x2.CreateScale(ScaleFactor);
}

/// <summary>Clips the drawing and the hit-testing of the object's children to its rectangle.</summary>
public sealed class Mask : Component
{
}

/// <summary>Overrides how a layout group sizes this object, or keeps it out of the layout.</summary>
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout { get; set; }
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
}
