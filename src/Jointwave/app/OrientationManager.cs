using System.Numerics;
using Jointwave.Engine;

namespace Jointwave.App;

/// <summary>Moves one element by screen orientation: lower in portrait, a little lower in landscape.</summary>
public sealed class OrientationManager : Component
{
    /// <summary>The element to move (layout data).</summary>
    public Transform? targetRect;

    protected override void Update()
    {
        if (targetRect is not null)
            targetRect.AnchoredPosition = PositionFor(Engine.Display.Orientation);
    }

    /// <summary>The anchored position of the element in <paramref name="orientation"/>.</summary>
    public static Vector2 PositionFor(ScreenOrientation orientation) => orientation switch
    {
        ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown => new Vector2(0, -220),
        ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight => new Vector2(0, -50),
        _ => Vector2.Zero,
    };
}
