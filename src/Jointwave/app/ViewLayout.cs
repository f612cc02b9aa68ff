using System.Numerics;
using Jointwave.Engine;
using Jointwave.Engine.Ui;

namespace Jointwave.App;

/// <summary>
/// Scales a canvas with the window so that a design of <see cref="DesignWidth"/> ×
/// <see cref="DesignHeight"/> units fits it: text stays readable on a large window and controls
/// keep their room on a small one.
/// </summary>
public sealed class CanvasAutoScale : Component
{
    public float DesignWidth = 1280;
    public float DesignHeight = 720;
    public float MinScale = 0.5f;
    public float MaxScale = 3f;

    protected override void Awake() => Apply();

    protected override void LateUpdate() => Apply();

    /// <summary>The scale for a window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public float ScaleFor(int width, int height)
    {
        if (width <= 0 || height <= 0)
            return 1f;
        return Math.Clamp(MathF.Min(width / DesignWidth, height / DesignHeight), MinScale, MaxScale);
    }

    private void Apply()
    {
        if (Object.GetComponent<Canvas>() is { } canvas)
            canvas.ScaleFactor = ScaleFor(Engine.Display.Width, Engine.Display.Height);
    }
}

/// <summary>
/// Scales its element evenly so that it fits inside its parent whole (a quarter turn swaps the
/// sides it needs), centred: the camera view keeps its picture's shape in a window of any size.
/// </summary>
public sealed class FitToParent : Component
{
    protected override void LateUpdate()
    {
        var parent = Object.Parent;
        if (parent is null)
            return;
        var area = parent.Transform.Rect.Size;
        var size = Transform.Rect.Size;
        if (size.X <= 0 || size.Y <= 0 || area.X <= 0 || area.Y <= 0)
            return;
        var turn = ((int)MathF.Round(Transform.LocalEulerAngles.Z) % 180 + 180) % 180;
        if (turn == 90)
            size = new Vector2(size.Y, size.X);
        float scale = MathF.Min(area.X / size.X, area.Y / size.Y);
        Transform.AnchorMin = Transform.AnchorMax = Transform.Pivot = new Vector2(0.5f, 0.5f);
        Transform.AnchoredPosition = Vector2.Zero;
        Transform.LocalScale = new Vector3(scale, scale, 1);
    }
}
