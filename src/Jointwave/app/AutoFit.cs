using System.Globalization;
using System.Numerics;
using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.Pipeline;

namespace Jointwave.App;

/// <summary>How the camera view is scaled into its parent.</summary>
public enum FitMode
{
    /// <summary>Covers the parent: the width fits, or the height when the width would leave a gap.</summary>
    Expand = 0,

    /// <summary>Fits inside the parent: the width fits, or the height when the width would overflow.</summary>
    Shrink = 1,

    FitWidth = 2,
    FitHeight = 3,
}

/// <summary>
/// The screen fit of the camera view. Each frame it checks the screen orientation and, when it
/// changed, turns the view by the quarter turns that the tables give for the orientation at
/// start and the current one (one table for a front-facing source, one for any other), with
/// corrections after a camera switch made in landscape; after the frame's updates it scales the
/// view so that its turned box fits the parent by <see cref="_fitMode"/>. After each turn every
/// safe-area component re-applies its offsets.
/// </summary>
/// <remarks>Main thread only. Implements the run loop's screen-fit hook: writing 0 (unknown) to
/// <see cref="PrevOrientationToRotate"/> forces a new turn on the next frame.</remarks>
#pragma warning disable IDE1006 // Field names are shared with the layout, the run loop and the camera source panel.
public sealed class AutoFit : Component, IScreenFit
{
    private static readonly int[] FrontRowPortraitStart = [1, 1, 3, 2, 0, 1];
    private static readonly int[] FrontRowLandscapeStart = [3, 3, 1, 0, 2, 3];
    private static readonly int[] BackRow = [3, 3, 1, 0, 2, 2];

    /// <summary>How the view is scaled into its parent (layout data).</summary>
    public FitMode _fitMode = FitMode.Shrink;

    /// <summary>The camera view on this object, taken at creation.</summary>
    public Screen? s;

    /// <summary>The screen orientation at creation; selects the table row.</summary>
    public ScreenOrientation startOrientation;

    /// <summary>Quarter turns for a front-facing source, [start orientation][current orientation].</summary>
    public readonly List<List<int>> FrontOrientationSteps = BuildSteps(start => start is 3 or 4 ? FrontRowLandscapeStart : FrontRowPortraitStart);

    /// <summary>Quarter turns for any other source; every row is the same.</summary>
    public readonly List<List<int>> BackOrientationSteps = BuildSteps(_ => BackRow);

    /// <summary>Receives a one-line diagnostic at each turn (layout data; may be empty).</summary>
    public Label? diagnosticText;

    /// <summary>The solution whose camera-switch fields correct the turn (layout data; without one there is no correction).</summary>
    public Solution? _solution;

    private string? _lastLine;

    /// <summary>The orientation the view was last turned for; 0 (unknown) at creation.</summary>
    public ScreenOrientation PrevOrientationToRotate { get; set; }

    private Screen View => s ?? throw new InvalidOperationException($"{Name}: the screen fit has no camera view on its object");

    private static bool IsPortraitUpsideDownMode => UI_Manager.ui?.IsPortraitUpsideDown ?? false;

    private static List<List<int>> BuildSteps(Func<int, int[]> row) =>
        Enumerable.Range(0, 6).Select(start => row(start).ToList()).ToList();

    protected override void Awake()
    {
        startOrientation = Engine.Display.Orientation;
        s ??= Object.GetComponent<Screen>();
        PrevOrientationToRotate = ScreenOrientation.Unknown;
    }

    protected override void Update()
    {
        if (IsPortraitUpsideDownMode)
        {
            // The main screen turns its canvas by hand in this mode, so the view is turned on every frame.
            PrevOrientationToRotate = ScreenOrientation.PortraitUpsideDown;
            OnRotationChange();
            return;
        }
        var orientation = Engine.Display.Orientation;
        if (orientation != PrevOrientationToRotate)
        {
            OnRotationChange();
            PrevOrientationToRotate = orientation;
        }
    }

    protected override void LateUpdate() => Fit();

    /// <summary>The quarter turns for now: upside-down portrait while the main screen's mode is on, else the screen orientation.</summary>
    public int GetSteps() =>
        GetSteps(IsPortraitUpsideDownMode ? ScreenOrientation.PortraitUpsideDown : Engine.Display.Orientation);

    /// <summary>The quarter turns for <paramref name="orientation"/>; 0 when there is no current image source.</summary>
    public int GetSteps(ScreenOrientation orientation)
    {
        var source = ImageSourceProvider.ImageSource;
        if (source is null)
            return 0;
        var table = source.isFrontFacing ? FrontOrientationSteps : BackOrientationSteps;
        return table[(int)startOrientation][(int)orientation];
    }

    /// <summary>Turns the view for the current state and has the safe-area components re-apply.</summary>
    public void OnRotationChange()
    {
        int steps = GetSteps();
        var screenOrientation = Engine.Display.Orientation;
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{(int)startOrientation} - {(int)screenOrientation} > {steps} prev : {(int)PrevOrientationToRotate}");
        if (diagnosticText is not null)
            diagnosticText.Text = line;
        // The upside-down mode turns on every frame; what it repeats unchanged is neither logged nor re-applied.
        bool repeated = IsPortraitUpsideDownMode && line == _lastLine;
        _lastLine = line;
        if (!repeated)
            Log.Error("-------->" + line);

        int angle = steps * 90 % 360;
        var source = ImageSourceProvider.ImageSource;
        bool switchedInLandscape = _solution is { CameraSwitched: true } && source is { isFrontFacing: true } && IsLandscape(_solution.OrtBeforeChange);
        if (switchedInLandscape && IsPortrait(screenOrientation))
            angle = (angle + 180) % 360;
        View.Rotate((RotationAngle)angle);
        if (switchedInLandscape && IsLandscape(screenOrientation))
            View.Rotate(source!.rotation.Reverse());

        // Cleared on every frame of the upside-down mode, the records would undo the mirrored offsets the main screen sets for it.
        if (!repeated)
            foreach (var pin in Engine.FindComponents<PinToSafeArea>())
                pin.lastSafeArea = Rect.Zero;
    }

    /// <summary>Turns the view by the table's quarter turns for <paramref name="orientation"/>, without the camera-switch corrections.</summary>
    public void RotateForOrt(ScreenOrientation orientation)
    {
        View.Rotate((RotationAngle)(GetSteps(orientation) * 90 % 360));
        foreach (var pin in Engine.FindComponents<PinToSafeArea>())
            pin.lastSafeArea = Rect.Zero;
    }

    /// <summary>
    /// Scales the view so that its turned box fits the parent by <see cref="_fitMode"/>. A view or
    /// parent without area, or a scale that is not a finite positive number, leaves the view as it is.
    /// </summary>
    public void Fit()
    {
        var view = Transform;
        var rect = view.Rect;
        if (!(rect.Width > 0) || !(rect.Height > 0) || Object.Parent is not { } parent)
            return;
        var (w, h) = GetBoundingBoxSize(view);
        var area = parent.Transform.Rect;
        float W = area.Width, H = area.Height;
        if (!(W > 0) || !(H > 0))
            return;
        float k = ScaleFor(_fitMode, w, h, W, H);
        // A fitted view gives 1 up to rounding; leaving it alone then keeps it from creeping.
        if (!float.IsFinite(k) || !(k > 0) || MathF.Abs(k - 1) < 1e-5f)
            return;
        view.OffsetMin *= k;
        view.OffsetMax *= k;
    }

    /// <summary>The scale that fits a box of <paramref name="w"/> × <paramref name="h"/> into <paramref name="W"/> × <paramref name="H"/> by <paramref name="mode"/>.</summary>
    public static float ScaleFor(FitMode mode, float w, float h, float W, float H)
    {
        float kw = W / w;
        return mode switch
        {
            FitMode.FitWidth => kw,
            FitMode.Expand => h * kw >= H ? kw : H / h,
            FitMode.Shrink => h * kw <= H ? kw : H / h,
            FitMode.FitHeight => H / h,
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "not a fit mode"),
        };
    }

    /// <summary>Width and height of the axis-aligned box around the rectangle turned as it is in the world.</summary>
    public static (float Width, float Height) GetBoundingBoxSize(Transform rectangle)
    {
        ArgumentNullException.ThrowIfNull(rectangle);
        var r = rectangle.Rect;
        var c = r.Center;
        var rotation = rectangle.Rotation;
        var a = Vector3.Transform(new Vector3(r.XMin - c.X, r.YMin - c.Y, 0), rotation);
        var b = Vector3.Transform(new Vector3(r.XMax - c.X, r.YMin - c.Y, 0), rotation);
        return (2 * MathF.Max(MathF.Abs(a.X), MathF.Abs(b.X)), 2 * MathF.Max(MathF.Abs(a.Y), MathF.Abs(b.Y)));
    }

    private static bool IsPortrait(ScreenOrientation o) => o is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;

    private static bool IsLandscape(ScreenOrientation o) => o is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
}
#pragma warning restore IDE1006
