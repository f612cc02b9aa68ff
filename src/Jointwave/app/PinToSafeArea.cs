using System.Numerics;
using Jointwave.Engine;

namespace Jointwave.App;

/// <summary>
/// Keeps a stretched panel inside the screen's safe area (away from notches and rounded corners),
/// re-applying whenever the safe area changes or <see cref="lastSafeArea"/> was cleared. The
/// mirrored variant serves the main screen's upside-down portrait mode, whose canvas is turned by
/// half a turn.
/// </summary>
#pragma warning disable IDE1006 // Field names are shared with the main screen and the screen fit.
public sealed class PinToSafeArea : Component
{
    /// <summary>The safe area last applied; set it to <see cref="Rect.Zero"/> to force a new application.</summary>
    public Rect lastSafeArea = Rect.Zero;

    /// <summary>
    /// The rectangle whose width converts pixels to layout units: the canvas of the element's root
    /// (the element itself when it has none). The canvas keeps its width while the offsets change
    /// the element's own, so repeated applications stay exact.
    /// </summary>
    public Transform? parentRect;

    protected override void Start() => parentRect = Object.Canvas?.Transform ?? Transform;

    protected override void Update()
    {
        if (lastSafeArea != Engine.Display.SafeArea)
            ApplySafeArea();
    }

    public void ApplySafeArea()
    {
        var (sa, sw, sh, k) = Measure();
        Transform.OffsetMin = new Vector2(sa.XMin * k, sa.YMin * k);
        Transform.OffsetMax = new Vector2((sa.XMax - sw) * k, -(sh - sa.YMax) * k);
        lastSafeArea = sa;
    }

    /// <summary>The same insets, mirrored for a canvas turned by 180°.</summary>
    public void SetSafeAreaForPortraitUpsideDown()
    {
        var (sa, sw, sh, k) = Measure();
        Transform.OffsetMin = new Vector2(-(sa.XMax - sw) * k, (sh - sa.YMax) * k);
        Transform.OffsetMax = new Vector2(-sa.XMin * k, -sa.YMin * k);
        lastSafeArea = sa;
    }

    private (Rect SafeArea, float Width, float Height, float K) Measure()
    {
        var display = Engine.Display;
        var sa = display.SafeArea;
        float sw = display.Width, sh = display.Height;
        parentRect ??= Object.Canvas?.Transform ?? Transform;
        float k = sw > 0 ? parentRect.Rect.Width / sw : 0;
        return (sa, sw, sh, k);
    }
}
#pragma warning restore IDE1006
