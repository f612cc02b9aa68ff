/*
 * Drives the face detection settings panel as a user would and checks what reaches the solution.
 * The test class holds one world and one scene, and xUnit makes a new instance for each test case,
 * so no setting carries over. Open waits for the graph to run, presses the settings button and
 * steps once, after which the panel's controls can be found by path. Tests then change a control
 * and read the solution's value together with the panel's _isChanged flag, which decides whether
 * closing the panel resumes the run or restarts it.
 */
using System.Globalization;
using Jointwave.Engine.Ui;
using Jointwave.Pipeline;
using Jointwave.Samples;
using Jointwave.Tests.Pipeline;
using Xunit;

namespace Jointwave.Tests.Samples;

/// <summary>The face detection panel, the richest of the sample panels, over its scene.</summary>
[Collection(PipelineCollection.Name)]
public sealed class SamplePanelTests : IDisposable
{
    private readonly SampleWorld _world = new();
    private readonly SampleSceneObjects<FaceDetectionSolution, FaceDetectionGraph> _scene;

    /// <summary>
    /// The timeout of 1234 serves as a marker: the tests expect it in the panel's field and expect
    /// it to survive text that is refused.
    /// </summary>
    public SamplePanelTests() =>
        _scene = SampleScenes.BuildFaceDetection(_world.Pipeline.Engine, new SampleSceneOptions { RunningMode = RunningMode.Sync, TimeoutMillisec = 1234 });

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Requires that no panel is open yet. The step after the press comes before the modal's
    /// contents are read.
    /// </summary>
    private FaceDetectionConfig Open()
    {
        _world.Pipeline.StepUntil(() => _scene.Graph.isRunning, "the face graph to start", seconds: 60);
        _scene.SettingsButton.Press();
        _world.Pipeline.Engine.Step();
        return _scene.Modal._contents!.GetComponent<FaceDetectionConfig>()!;
    }

    private static T Control<T>(FaceDetectionConfig panel, string path) where T : class => panel.Object.FindComponent<T>(path);

    [Fact]
    public void Every_control_shows_the_current_value_without_marking_a_change()
    {
        // These values are set before the panel opens, because it fills its controls from the
        // solution at that moment.
        _scene.Solution.modelType = FaceDetectionGraph.ModelType.FullRangeSparse;
        _scene.Solution.minDetectionConfidence = 0.25f;
        var panel = Open();
        var model = Control<Dropdown>(panel, FaceDetectionConfig._ModelSelectionPath);
        Assert.Equal(["ShortRange", "FullRangeSparse"], model.Options);
        Assert.Equal(1, model.Value);
        Assert.Equal("0.25", Control<InputField>(panel, FaceDetectionConfig._MinDetectionConfidencePath).Text);
        var mode = Control<Dropdown>(panel, FaceDetectionConfig._RunningModePath);
        Assert.Equal(["Async", "NonBlockingSync", "Sync"], mode.Options);
        Assert.Equal(2, mode.Value);
        Assert.Equal("1234", Control<InputField>(panel, FaceDetectionConfig._TimeoutMillisecPath).Text);
        Assert.False(panel._isChanged);
    }

    /// <summary>
    /// Columns are the typed text, the value stored afterwards and whether the panel counts a
    /// change. A value out of range is moved to the nearest limit and still counts, so "1.7" gives
    /// 1 and true. Refused text leaves the 0.3 that the test sets first.
    /// </summary>
    public static TheoryData<string, float, bool> Confidences() => new()
    {
        { "0.5", 0.5f, true },
        { "1.7", 1f, true },
        { "-0.2", 0f, true },
        { "1e-1", 0.1f, true },
        // Not numbers of the invariant culture: nothing changes, whatever the desktop's language.
        { "0,5", 0.3f, false },
        { "abc", 0.3f, false },
        { "", 0.3f, false },
        { " 0.5", 0.3f, false },
        { "NaN", 0.3f, false },
    };

    [Theory]
    [MemberData(nameof(Confidences))]
    public void A_confidence_is_read_in_the_invariant_culture_and_kept_within_0_and_1(string text, float stored, bool changed)
    {
        // German number format: comma for decimals, point between thousands. (The application runs
        // in invariant globalization mode, so it is built rather than looked up.)
        var german = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        german.NumberFormat.NumberDecimalSeparator = ",";
        german.NumberFormat.NumberGroupSeparator = ".";
        var previous = CultureInfo.CurrentCulture;
        // Read in this culture, "0.5" would lose its point as a group separator, become 5 and be
        // stored as 1, so the first row would fail.
        CultureInfo.CurrentCulture = german;
        try
        {
            _scene.Solution.minDetectionConfidence = 0.3f;
            var panel = Open();
            Control<InputField>(panel, FaceDetectionConfig._MinDetectionConfidencePath).Text = text;
            Assert.Equal(stored, _scene.Solution.minDetectionConfidence);
            Assert.Equal(changed, panel._isChanged);
        }
        finally
        {
            // Restores the thread's culture even when an assertion fails, so that later tests on
            // this thread do not run with the German format.
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// Text with a fraction is refused and not rounded: "12.5" leaves the scene's 1234 in place.
    /// "-5" is a valid number, so it is stored as 0 and counts as a change.
    /// </summary>
    [Theory]
    [InlineData("250", 250, true)]
    [InlineData("-5", 0, true)]
    [InlineData("12.5", 1234, false)]
    [InlineData("ten", 1234, false)]
    [InlineData("", 1234, false)]
    public void The_timeout_takes_whole_milliseconds_and_stores_negatives_as_0(string text, long stored, bool changed)
    {
        var panel = Open();
        Control<InputField>(panel, FaceDetectionConfig._TimeoutMillisecPath).Text = text;
        Assert.Equal(stored, _scene.Solution.timeoutMillisec);
        Assert.Equal(changed, panel._isChanged);
    }

    [Fact]
    public void A_running_mode_that_is_no_option_is_replaced_by_the_one_shown()
    {
        var panel = Open();
        // The panel is closed first so that opening it again makes it read the mode set below.
        panel.Exit();
        _scene.Solution.runningMode = (RunningMode)7;
        _scene.SettingsButton.Press();
        _world.Pipeline.Engine.Step();
        panel = _scene.Modal._contents!.GetComponent<FaceDetectionConfig>()!;
        // No option matches 7, so the dropdown shows index 0, which is Async. That choice is
        // written back to the solution and marks a change although nobody touched a control.
        Assert.Equal(0, Control<Dropdown>(panel, FaceDetectionConfig._RunningModePath).Value);
        Assert.Equal(RunningMode.Async, _scene.Solution.runningMode);
        Assert.True(panel._isChanged);
    }

    [Fact]
    public void Closing_untouched_resumes_the_run_and_a_change_restarts_it_with_the_new_model()
    {
        var panel = Open();
        // The task's identity tells the two outcomes apart: a resumed run keeps this object, a
        // restarted one has another.
        var firstRun = _scene.Solution.runTask;
        panel.Exit();
        _world.Pipeline.Engine.Step();
        Assert.Same(firstRun, _scene.Solution.runTask);
        Assert.False(_scene.Solution.isPaused);

        _scene.SettingsButton.Press();
        _world.Pipeline.Engine.Step();
        panel = _scene.Modal._contents!.GetComponent<FaceDetectionConfig>()!;
        Control<Dropdown>(panel, FaceDetectionConfig._ModelSelectionPath).Value = 1;
        Assert.True(panel._isChanged);
        panel.Exit();
        // No step lies between Exit and this check, so Exit itself must have started the new run.
        Assert.NotSame(firstRun, _scene.Solution.runTask);
        Assert.Equal(FaceDetectionGraph.ModelType.FullRangeSparse, _scene.Graph.modelType);
        var faces = _scene.Solution._faceDetectionsAnnotationController!;
        // The target may still hold the first model's face, so the wait also asks for a draw after
        // this count.
        int before = faces.drawCount;
        _world.Pipeline.StepUntil(() => faces.drawCount > before && faces.target is { Count: 1 }, "the full-range detector's face", seconds: 60);
    }
}
