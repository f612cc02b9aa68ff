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
