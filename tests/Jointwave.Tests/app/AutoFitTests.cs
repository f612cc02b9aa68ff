/*
 * Exercises AutoFit on a 400 × 300 raw image inside an 800 × 400 area, checking how it turns the
 * view for the display orientation and scales it to the area. The constructor builds that scene,
 * and a test then sets the orientation and source, adds the component with AddFit and either steps
 * the engine or calls a method of the component directly. Results are read from the view's Z
 * angle, its rect and the diagnostic lines in the log. The last test uses a real pipeline run
 * instead of the recording solution.
 */
using System.Numerics;
using Jointwave.App;
using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.Pipeline;
using Jointwave.Tests.Pipeline;
using Xunit;

namespace Jointwave.Tests.App;

/// <summary>
/// xUnit makes a new instance for each case, so a case gets its own world. Classes of one
/// collection do not run in parallel, which matters because ImageSourceProvider.ImageSource is
/// static and would otherwise be shared with a test running at the same time.
/// </summary>
[Collection(PipelineCollection.Name)]
public sealed class AutoFitTests : IDisposable
{
    private readonly PipelineWorld _world = new();
    private readonly SceneObject _area;
    private readonly SceneObject _view;
    private readonly TestSource _source;
    private readonly RecordingSolution _solution;

    public AutoFitTests()
    {
        var canvas = UiFactory.Canvas(_world.Engine);
        _area = UiFactory.Object(canvas, "View Area", 800, 400);
        var raw = UiFactory.RawImage(_area, "Screen", null, 400, 300);
        _view = raw.Object;
        _view.AddComponent<Jointwave.Pipeline.Screen>(s => s.rawImage = raw);
        _source = _world.Object("Source").AddComponent<TestSource>();
        _solution = _world.Object("Solution").AddComponent<RecordingSolution>();
    }

    public void Dispose() => _world.Dispose();

    private Display Display => _world.Engine.Display;

    /// <summary>
    /// Set the display orientation before calling this: the component takes startOrientation while
    /// it is being added, and the expected turns depend on it.
    /// </summary>
    private AutoFit AddFit(FitMode mode = FitMode.Shrink) => _view.AddComponent<AutoFit>(f =>
    {
        f._fitMode = mode;
        f._solution = _solution;
    });

    private float ViewAngle => _view.Transform.LocalEulerAngles.Z;

    /// <summary>
    /// A row gives front-facing, start orientation, current orientation and the expected angle. For
    /// a front camera the same current orientation gives opposite turns by start: Portrait is 90
    /// after a portrait start but 270 after a landscape start.
    /// </summary>
    [Theory]
    // Front camera, started in portrait (rows 0, 1, 2 and 5 are the same).
    [InlineData(true, ScreenOrientation.Portrait, ScreenOrientation.Portrait, 90)]
    [InlineData(true, ScreenOrientation.Portrait, ScreenOrientation.PortraitUpsideDown, 270)]
    [InlineData(true, ScreenOrientation.Portrait, ScreenOrientation.LandscapeLeft, 180)]
    [InlineData(true, ScreenOrientation.Portrait, ScreenOrientation.LandscapeRight, 0)]
    [InlineData(true, ScreenOrientation.PortraitUpsideDown, ScreenOrientation.LandscapeRight, 0)]
    // Front camera, started in landscape.
    [InlineData(true, ScreenOrientation.LandscapeLeft, ScreenOrientation.Portrait, 270)]
    [InlineData(true, ScreenOrientation.LandscapeLeft, ScreenOrientation.PortraitUpsideDown, 90)]
    [InlineData(true, ScreenOrientation.LandscapeLeft, ScreenOrientation.LandscapeLeft, 0)]
    [InlineData(true, ScreenOrientation.LandscapeRight, ScreenOrientation.LandscapeRight, 180)]
    // Any other source: the same turns whatever the start.
    [InlineData(false, ScreenOrientation.Portrait, ScreenOrientation.Portrait, 270)]
    [InlineData(false, ScreenOrientation.LandscapeLeft, ScreenOrientation.Portrait, 270)]
    [InlineData(false, ScreenOrientation.Portrait, ScreenOrientation.PortraitUpsideDown, 90)]
    [InlineData(false, ScreenOrientation.LandscapeRight, ScreenOrientation.LandscapeLeft, 0)]
    [InlineData(false, ScreenOrientation.Portrait, ScreenOrientation.LandscapeRight, 180)]
    public void The_view_turns_by_the_table_of_its_start_and_current_orientation(bool front, ScreenOrientation start, ScreenOrientation now, int degrees)
    {
        _source.front = front;
        ImageSourceProvider.ImageSource = _source;
        Display.Orientation = start;
        var fit = AddFit();
        Assert.Equal(start, fit.startOrientation);

        Display.Orientation = now;
        _world.Engine.Step();

        Assert.Equal(degrees, ViewAngle, 0.01f);
        Assert.Equal(now, fit.PrevOrientationToRotate);
        // The line holds the turn in quarters, so 270 degrees is logged as 3. The previous value
        // is 0 in these rows because the component was just added and has turned nothing yet.
        Assert.Equal($"{(int)start} - {(int)now} > {degrees / 90} prev : 0", DiagnosticLine());
    }

    /// <summary>
    /// Takes the newest marked entry and cuts off the marker. Last throws when no such entry
    /// exists, so a missing log line fails the test too.
    /// </summary>
    private string DiagnosticLine() =>
        _world.LogSink.Entries.Last(e => e.Message.StartsWith("-------->", StringComparison.Ordinal)).Message["-------->".Length..];

    [Fact]
    public void Without_a_source_the_view_stays_unturned_and_an_unchanged_orientation_is_not_turned_again()
    {
        Display.Orientation = ScreenOrientation.Portrait;
        var fit = AddFit();
        _world.Engine.Step();
        Assert.Equal(0, ViewAngle, 0.01f);

        // Turned by someone else: nothing happens until the orientation changes or the record is cleared.
        _view.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        _world.Engine.Step(3);
        Assert.Equal(45, ViewAngle, 0.01f);
        // Unknown differs from the display's Portrait, so the next frame sees a change and turns
        // the view again; with no source assigned that puts the 45 degrees back to 0.
        fit.PrevOrientationToRotate = ScreenOrientation.Unknown;
        _world.Engine.Step();
        Assert.Equal(0, ViewAngle, 0.01f);
    }

    /// <summary>
    /// All rows start in portrait with a front camera. The table gives 90 for Portrait, and 90 +
    /// 180 = 270; for PortraitUpsideDown it gives 270, and 270 + 180 = 450, which is 90. In
    /// landscape the table's 180 or 0 is replaced by 360 - 90 = 270.
    /// </summary>
    [Theory]
    // After a switch made in landscape, a front camera's portrait turn gets half a turn more ...
    [InlineData(ScreenOrientation.Portrait, 270)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, 90)]
    // ... and in landscape the view takes the reverse of the source's own rotation (90) instead of the table.
    [InlineData(ScreenOrientation.LandscapeLeft, 270)]
    [InlineData(ScreenOrientation.LandscapeRight, 270)]
    public void A_camera_switch_made_in_landscape_corrects_the_front_camera_turn(ScreenOrientation now, int degrees)
    {
        _source.front = true;
        _source.rot = RotationAngle.Rotation90;
        ImageSourceProvider.ImageSource = _source;
        Display.Orientation = ScreenOrientation.Portrait;
        var fit = AddFit();
        // The switch is recorded before the frame that notices the orientation, so that frame's
        // turn already includes the correction.
        _solution.CameraSwitched = true;
        _solution.OrtBeforeChange = ScreenOrientation.LandscapeRight;

        Display.Orientation = now;
        _world.Engine.Step();
        Assert.Equal(degrees, ViewAngle, 0.01f);

        // Switched in portrait: no correction; nor for a camera that is not front-facing.
        _solution.OrtBeforeChange = ScreenOrientation.Portrait;
        // The direct call supplies the baseline that OnRotationChange has to reproduce.
        // CameraSwitched and the front flag stay true, so the portrait OrtBeforeChange is what
        // rules the correction out.
        fit.RotateForOrt(now);
        var plain = ViewAngle;
        fit.OnRotationChange();
        Assert.Equal(plain, ViewAngle, 0.01f);
    }

    /// <summary>
    /// Expand takes the larger ratio and Shrink the smaller one. The width ratio is the larger in
    /// both groups, so Expand matches FitWidth and Shrink matches FitHeight. The expected sizes are
    /// the view's own, before its turn: at 90 degrees and 8/3, 400 × 300 becomes 1066.667 × 800.
    /// </summary>
    [Theory]
    // A 400 × 300 view in an 800 × 400 area: the width ratio is 2, the height ratio 4/3.
    [InlineData(FitMode.Expand, 0, 800, 600)]
    [InlineData(FitMode.Shrink, 0, 533.333f, 400)]
    [InlineData(FitMode.FitWidth, 0, 800, 600)]
    [InlineData(FitMode.FitHeight, 0, 533.333f, 400)]
    // Turned a quarter, the view's box is 300 × 400: width ratio 8/3, height ratio 1.
    [InlineData(FitMode.Expand, 90, 1066.667f, 800)]
    [InlineData(FitMode.Shrink, 90, 400, 300)]
    [InlineData(FitMode.FitWidth, 90, 1066.667f, 800)]
    [InlineData(FitMode.FitHeight, 90, 400, 300)]
    public void The_fit_scales_the_turned_box_by_its_mode(FitMode mode, int turn, float width, float height)
    {
        var fit = AddFit(mode);
        // The angle is set after the component is added, and Fit is called without an engine step,
        // so no orientation turn replaces it.
        _view.Transform.LocalEulerAngles = new Vector3(0, 0, turn);

        fit.Fit();

        var size = _view.Transform.Rect.Size;
        Assert.Equal(width, size.X, 0.01f);
        Assert.Equal(height, size.Y, 0.01f);
        // Fitted: the next frames leave it as it is.
        fit.Fit();
        // The sizes are compared exactly, so a repeated fit may not even add rounding drift.
        fit.Fit();
        Assert.Equal(size, _view.Transform.Rect.Size);
    }

    /// <summary>
    /// Checking the scale alone would not be enough: an area of 0 × 400 has ratios 0 and 4/3, and
    /// Expand would pick the finite 4/3. In the last row 1e30 / 1e-30 is 1e60, beyond the range of
    /// a float.
    /// </summary>
    [Theory]
    [InlineData(0, 300, 800, 400)]
    [InlineData(400, 0, 800, 400)]
    [InlineData(400, 300, 0, 400)]
    [InlineData(400, 300, 800, 0)]
    // A scale that overflows a float.
    [InlineData(1e-30f, 1e-30f, 1e30f, 1e30f)]
    public void A_view_or_area_without_size_or_a_non_finite_scale_leaves_the_view_alone(float w, float h, float areaW, float areaH)
    {
        _area.Transform.SizeDelta = new Vector2(areaW, areaH);
        _view.Transform.SizeDelta = new Vector2(w, h);
        // Both offsets are kept, so a moved view is noticed as well as a resized one.
        var before = (_view.Transform.OffsetMin, _view.Transform.OffsetMax);
        var fit = AddFit(FitMode.Expand);

        fit.Fit();

        Assert.Equal(before, (_view.Transform.OffsetMin, _view.Transform.OffsetMax));
    }

    [Fact]
    public void The_upside_down_mode_turns_every_frame_but_logs_and_resets_the_safe_areas_only_when_the_line_changes()
    {
        _source.front = false;
        ImageSourceProvider.ImageSource = _source;
        Display.Orientation = ScreenOrientation.Portrait;
        var ui = _world.Object("UI").AddComponent<UI_Manager>();
        var pin = UiFactory.Stretched(_area, "Safe").AddComponent<PinToSafeArea>();
        var fit = AddFit();
        // This frame handles plain portrait first, which keeps its log line out of the count taken
        // below.
        _world.Engine.Step();
        // The display itself stays in Portrait during the loop; this flag alone makes the view
        // turn as for PortraitUpsideDown.
        ui.IsPortraitUpsideDown = true;

        int LogLines() => _world.LogSink.Entries.Count(e => e.Message.StartsWith("-------->", StringComparison.Ordinal));
        int before = LogLines();
        for (int i = 0; i < 5; i++)
        {
            // Clearing the angle makes the repeated turn visible, since a turn made once would
            // otherwise still read 90 on later frames.
            _view.Transform.LocalEulerAngles = Vector3.Zero;
            _world.Engine.Step();
            // Back camera, upside-down portrait: a quarter turn, applied again on every frame.
            Assert.Equal(90, ViewAngle, 0.01f);
            // The safe areas re-apply after the first turn of the mode only (the pin runs before the fit in a frame).
            Assert.Equal(i == 0 ? Rect.Zero : Display.SafeArea, pin.lastSafeArea);
        }
        Assert.Equal(ScreenOrientation.PortraitUpsideDown, fit.PrevOrientationToRotate);
        Assert.Equal(1, LogLines() - before);

        ui.IsPortraitUpsideDown = false;
        Display.Orientation = ScreenOrientation.LandscapeLeft;
        _world.Engine.Step();
        Assert.Equal(2, LogLines() - before);
        // The pin already ran in this frame, so the value reset by the fit's new turn is still
        // zero here.
        Assert.Equal(Rect.Zero, pin.lastSafeArea);
    }

    [Fact]
    public void A_new_run_of_the_solution_has_the_view_turned_again()
    {
        PipelineScenes.AddBootstrap(_world);
        var solution = PipelineScenes.AddSolution(_world, RunningMode.Async);
        Display.Orientation = ScreenOrientation.Portrait;
        var fit = solution.screen!.Object.AddComponent<AutoFit>(f => f._solution = solution);
        _world.StepUntil(() => solution.canChangeCamera, "the run set up the view");
        // One more frame lets the component act on the view the run has just set up.
        _world.Engine.Step();

        // The still image is not front-facing: portrait shows it turned by 270 degrees, fitted inside its canvas.
        Assert.Equal(270, solution.screen.Transform.LocalEulerAngles.Z, 0.01f);
        Assert.Equal(ScreenOrientation.Portrait, fit.PrevOrientationToRotate);
        // At 270 degrees width and height trade places, so the turned box is measured against the
        // canvas, not the view's own rect.
        var (w, h) = AutoFit.GetBoundingBoxSize(solution.screen.Transform);
        var area = solution.screen.Object.Parent!.Transform.Rect;
        // The two checks belong together: the box lies inside the canvas on both axes and touches
        // it on at least one, so it is as large as it can be without overflowing.
        Assert.True(w <= area.Width + 0.01f && h <= area.Height + 0.01f, $"{w} x {h} in {area}");
        Assert.True(MathF.Abs(w - area.Width) < 0.01f || MathF.Abs(h - area.Height) < 0.01f, $"{w} x {h} in {area}");
    }
}
