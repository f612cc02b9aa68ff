/*
 * Checks the menu that lists the scenes of a build, on a pipeline world made fresh for each test.
 * Scenes are registered first, because their order gives the indices the menu works from;
 * AddWindow then builds a window in the active scene and OpenMenu fills the menu inside it.
 * Presses load scenes or close the window, and the tests step the engine before they look at the
 * active scene. The last test runs the path from launch through the tracking scene and out again
 * with a camera playing.
 */
using Jointwave.App;
using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.Pipeline;
using Jointwave.Tests.Pipeline;
using Xunit;

namespace Jointwave.Tests.App;

[Collection(PipelineCollection.Name)]
public sealed class SolutionMenuTests : IDisposable
{
    private readonly PipelineWorld _world = new();

    public void Dispose() => _world.Dispose();

    private EngineHost Engine => _world.Engine;

    /// <summary>A window with the menu's template in the active scene; returns the window.</summary>
    private PanelWindow AddWindow(Solution? solution = null) =>
        PanelWindow.Build(Engine, solution, t => SolutionMenuLayout.Build(t, "Solution Menu"));

    private static SolutionMenu OpenMenu(PanelWindow window) => window.Open<SolutionMenu>();

    /// <summary>A build of <paramref name="count"/> empty scenes named "Scene 0" ...; the first is loaded.</summary>
    private void RegisterScenes(int count)
    {
        // Registration order decides the index, so "Scene 0" is the one loaded below and the one
        // the menu leaves out.
        for (int i = 0; i < count; i++)
            Engine.Scenes.Register($"Scene {i}", _ => { });
        Engine.Scenes.LoadScene(0);
    }

    /// <summary>
    /// Reads the grid row by row, left cell before right, so the list has two entries per row.
    /// Destroyed rows are skipped, as they may still be among the children. A cell counts as
    /// visible when its image is not fully transparent, not by its active state.
    /// </summary>
    private static List<(string Text, bool Visible)> Cells(SolutionMenu menu) =>
        menu.solutionGrid!.Children.Where(r => !r.IsDestroyed).SelectMany(row => new[] { 0, 1 }.Select(i =>
        {
            var button = SolutionMenu.GetButtonInRow(row, i)!;
            return (button.Object.FindComponent<Label>("Label").Text, button.Object.GetComponent<Image>()!.Color.A > 0);
        })).ToList();

    [Theory]
    [InlineData(1, new string[0])]
    [InlineData(2, new[] { "Scene 1", "" })]
    [InlineData(3, new[] { "Scene 1", "Scene 2" })]
    [InlineData(4, new[] { "Scene 1", "Scene 2", "Scene 3", "" })]
    public void The_menu_lists_every_scene_but_the_first_two_per_row_and_hides_the_empty_cell(int scenes, string[] labels)
    {
        RegisterScenes(scenes);
        var menu = OpenMenu(AddWindow());

        var cells = Cells(menu);
        // With 4 scenes three remain after the first, which needs two rows and leaves the fourth
        // cell with empty text. With 1 scene there are no rows at all.
        Assert.Equal(labels, cells.Select(c => c.Text));
        Assert.Equal(labels.Select(l => l.Length > 0), cells.Select(c => c.Visible));
    }

    [Theory]
    [InlineData(0, 0, "Scene 1")]
    [InlineData(0, 1, "Scene 2")]
    [InlineData(1, 0, "Scene 3")]
    public void Each_button_loads_its_own_scene(int row, int column, string scene)
    {
        RegisterScenes(4);
        var menu = OpenMenu(AddWindow());

        // The scene index is row * 2 + column + 1, so row 1, column 0 gives scene 3. A button that
        // captured a shared loop variable would load the wrong one.
        SolutionMenu.GetButtonInRow(menu.solutionGrid!.Children[row], column)!.Press();
        Engine.Step();

        Assert.Equal(scene, Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void The_hidden_button_takes_no_clicks_by_code_or_pointer()
    {
        RegisterScenes(2);
        var menu = OpenMenu(AddWindow());
        // Two scenes give one row: "Scene 1" on the left and the hidden cell on the right.
        var hidden = SolutionMenu.GetButtonInRow(menu.solutionGrid!.Children[0], 1)!;
        Engine.Step();

        hidden.Press();
        var corners = hidden.Transform.ScreenCorners();
        // The midpoint of two opposite corners is the centre of the button, so the click lands
        // where a visible button would take it.
        _world.Backend.Click((corners[0] + corners[2]) / 2);
        Engine.Step(2);

        Assert.Equal("Scene 0", Engine.Scenes.ActiveScene.Name);
        Assert.False(menu.IsDestroyed);
        // The press and the click are stopped separately: the button is not interactable, its
        // image is no raycast target, and no listener is attached.
        Assert.False(hidden.Interactable);
        Assert.False(hidden.Object.GetComponent<Image>()!.RaycastTarget);
        Assert.Equal(0, hidden.OnClick.ListenerCount);
    }

    [Fact]
    public void Exit_closes_the_window_and_resumes_without_a_restart()
    {
        RegisterScenes(3);
        var solution = new SceneObject(Engine, "Solution").AddComponent<RecordingSolution>();
        var window = AddWindow(solution);
        var menu = OpenMenu(window);

        menu.Object.FindComponent<Button>("Close Button").Press();
        Engine.Step();

        // The list is compared whole, so a further recorded call, such as a restart, would fail
        // here. Opening the menu gives the pause and closing it the resume.
        Assert.Equal(["Pause", "Resume"], solution.calls);
        // The window's modal is only hidden, while the menu opened in it is destroyed.
        Assert.False(window.Modal.Object.ActiveSelf);
        Assert.True(menu.IsDestroyed);
    }

    [Fact]
    public void Leaving_the_tracking_scene_through_the_menu_stops_its_solution_and_releases_the_camera()
    {
        _world.AddCamera();
        // Marks the introduction as done, so that the launch goes on to the tracking scene.
        PipelineSettings.FirstTimeRun = 1;
        Engine.Scenes.Register("Launch", _ => PipelineScenes.AddBootstrap(_world, ImageSourceType.WebCamera, withCamera: true));
        // Filled by the scene callback below, which runs only when the launch loads the tracking
        // scene; hence the null checks while waiting.
        TestSolution? solution = null;
        PanelWindow? window = null;
        Engine.Scenes.Register(WebCamSource.TrackingScene, _ =>
        {
            solution = PipelineScenes.AddSolution(_world, RunningMode.Async);
            window = AddWindow(solution);
        });
        Engine.Scenes.Register("Other", _ => { });
        Engine.Scenes.LoadScene(0);
        var camera = (WebCamSource)Bootstrap.instance!.GetImageSource(ImageSourceType.WebCamera);
        // Both conditions are awaited, so that leaving the scene has a running solution and a
        // playing camera to stop.
        _world.StepUntil(() => solution is { canChangeCamera: true } && camera.isPlaying, "the camera playing in the tracking scene");

        var menu = OpenMenu(window!);
        // "Launch" has index 0 and is left out, so "Other" sits in the second cell of the first
        // row.
        Assert.Equal(["PoseDetection", "Other"], Cells(menu).Select(c => c.Text));
        SolutionMenu.GetButtonInRow(menu.solutionGrid!.Children[0], 1)!.Press();
        Engine.Step();

        Assert.Equal("Other", Engine.Scenes.ActiveScene.Name);
        Assert.False(camera.isPrepared);
        Assert.False(solution!.graphRunner!.isRunning);
    }
}
