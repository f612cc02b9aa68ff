/*
 * Checks how a modal window copies a panel template into itself, shows it, replaces it and
 * destroys it, and what it asks of the solution on the way. A RecordingSolution notes each call in
 * order, so the tests can tell a resume from a restart. The constructor builds a hidden window and
 * an inactive template for each test, and the tests drive the modal directly, through buttons or
 * through the panel's own exit. Destroyed panels are checked after an engine step.
 */
using System.Collections;
using System.Numerics;
using Jointwave.App;
using Jointwave.Engine;
using Jointwave.Pipeline;
using Jointwave.Tests.Tracking;
using Xunit;

namespace Jointwave.Tests.App;

/// <summary>A solution that only records what the window asks of it.</summary>
public sealed class RecordingSolution : Solution
{
    /// <summary>
    /// Call names in the order they arrived; the tests compare the whole list, so an extra or
    /// repeated call fails them too.
    /// </summary>
    public readonly List<string> calls = new();

    /// <summary>
    /// Ends at once, so the solution does no work of its own while a test runs.
    /// </summary>
    protected override IEnumerator StartTask()
    {
        yield break;
    }

    /// <summary>
    /// Like the other overrides, notes the call and then runs the base, which is needed because the
    /// tests also read isPaused.
    /// </summary>
    public override void Play()
    {
        calls.Add("Play");
        base.Play();
    }

    public override void Pause()
    {
        calls.Add("Pause");
        base.Pause();
    }

    public override void Resume()
    {
        calls.Add("Resume");
        base.Resume();
    }

    public override void Stop()
    {
        calls.Add("Stop");
        base.Stop();
    }
}

/// <summary>
/// xUnit creates a new instance for each test case, so the world, window and call list start fresh
/// every time. The collection keeps these tests from running in parallel with others in the same
/// collection.
/// </summary>
[Collection(SettingsCollection.Name)]
public sealed class ModalTests : IDisposable
{
    private readonly MainScreenWorld _world = new();
    private readonly SceneObject _window;
    private readonly Modal _modal;
    private readonly SceneObject _template;
    private readonly RecordingSolution _solution;

    public ModalTests()
    {
        var engine = _world.Engine;
        _solution = new SceneObject(engine, "Solution").AddComponent<RecordingSolution>();
        _window = new SceneObject(engine, "Window");
        _modal = _window.AddComponent<Modal>(m => m._solution = _solution);
        // The window starts hidden, so a test that finds it active knows that opening has shown
        // it.
        _window.SetActive(false);
        var holder = new SceneObject(engine, "Templates");
        // The inactive holder keeps the template out of view, while a copy placed in the window is
        // active in the hierarchy.
        holder.SetActive(false);
        _template = new SceneObject(engine, "Panel", holder);
        // The odd scale and position are there to be told apart in a copy: opening resets the
        // scale to one but keeps the position (10, 20).
        _template.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        _template.Transform.AnchoredPosition = new Vector2(10, 20);
        new SceneObject(engine, "Row", _template);
        _template.AddComponent<ModalContents>();
        _world.Engine.Step();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Leaves out children that are already marked as destroyed, so the count covers only panels
    /// still in use.
    /// </summary>
    private List<SceneObject> LivePanels() => _window.Children.Where(c => !c.IsDestroyed).ToList();

    [Fact]
    public void Open_copies_the_template_into_the_window_shows_it_and_pushes_it_without_pausing()
    {
        _modal.Open(_template);

        var panel = Assert.Single(LivePanels());
        Assert.Same(panel, _modal._contents);
        Assert.Equal("Panel", panel.Name);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        Assert.Equal(new Vector2(10, 20), panel.Transform.AnchoredPosition);
        Assert.NotNull(panel.Find("Row"));
        Assert.True(panel.ActiveInHierarchy);
        Assert.True(_window.ActiveSelf);
        Assert.Same(_window, _world.Ui.ScreenOpen.Peek());
        Assert.Empty(_solution.calls);
        Assert.Same(_modal, panel.GetComponent<ModalContents>()!.GetModal());
    }

    /// <summary>
    /// Each open pushes the window again, so two opens give two entries. Close destroys the panel
    /// and hides the window but pops nothing, which is why the count is still 2 at the end.
    /// </summary>
    [Fact]
    public void A_second_open_replaces_the_first_panel_and_close_destroys_it_leaving_the_stack()
    {
        _modal.Open(_template);
        var first = _modal._contents!;
        _modal.Open(_template);
        var second = _modal._contents!;
        Assert.NotSame(first, second);
        Assert.Equal(2, _world.Ui.ScreenOpen.Count);
        // The replaced panel is only checked after a step, when its destruction has taken effect.
        _world.Engine.Step();
        Assert.True(first.IsDestroyed);
        Assert.Same(second, Assert.Single(LivePanels()));

        _modal.Close();
        _modal.Close(); // the same frame: destroys the same panel again, harmlessly
        _world.Engine.Step();

        Assert.False(_window.ActiveSelf);
        Assert.True(second.IsDestroyed);
        Assert.Empty(LivePanels());
        Assert.Equal(2, _world.Ui.ScreenOpen.Count);
    }

    [Fact]
    public void Close_on_a_window_that_never_opened_only_hides_it()
    {
        _window.SetActive(true);
        _modal.Close();
        Assert.False(_window.ActiveSelf);
        Assert.Null(_modal._contents);
        Assert.Empty(_world.Ui.ScreenOpen);
    }

    /// <summary>
    /// Both routes leave the solution unpaused, so the recorded names are what tells them apart:
    /// Resume carries on, while Play starts again when forceRestart is true.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "Pause", "Resume" })]
    [InlineData(true, new[] { "Pause", "Play" })]
    public void Open_and_pause_then_close_resumes_or_restarts_the_solution(bool forceRestart, string[] expected)
    {
        _modal.OpenAndPause(_template);
        Assert.True(_solution.isPaused);

        _modal.CloseAndResume(forceRestart);

        Assert.Equal(expected, _solution.calls);
        Assert.False(_solution.isPaused);
        Assert.False(_window.ActiveSelf);
    }

    /// <summary>
    /// The recorder is detached from the modal but still held by the test, so its empty list proves
    /// that neither call reached it, even with a forced restart.
    /// </summary>
    [Fact]
    public void A_window_without_a_solution_skips_pause_and_resume()
    {
        _modal._solution = null;
        _modal.OpenAndPause(_template);
        _modal.CloseAndResume(true);
        Assert.False(_window.ActiveSelf);
        Assert.Empty(_solution.calls);
    }

    [Fact]
    public void Panel_buttons_open_their_template_and_do_nothing_without_one()
    {
        var engine = _world.Engine;
        var withTemplate = new SceneObject(engine, "Settings Button").AddComponent<ModalButton>(b =>
        {
            b._modalPanel = _window;
            b._contents = _template;
        });
        var without = new SceneObject(engine, "Empty Button").AddComponent<ModalButton>(b => b._modalPanel = _window);
        Assert.Same(_modal, withTemplate.modal);

        // Without a template, OpenAndPause must not pause either; otherwise the solution would
        // stand still with no panel to close.
        without.Open();
        without.OpenAndPause();
        Assert.Empty(LivePanels());
        Assert.Empty(_solution.calls);

        withTemplate.OpenAndPause();
        Assert.Single(LivePanels());
        Assert.Equal(["Pause"], _solution.calls);
        // A plain open replaces the panel from the line above and adds no second Pause. The step
        // removes the old copy before the count.
        withTemplate.Open();
        _world.Engine.Step();
        Assert.Single(LivePanels());
        Assert.Equal(["Pause"], _solution.calls);
    }

    /// <summary>
    /// The plain exit hides the window and leaves the solution paused. A panel that wants it
    /// running again has to ask for that itself, as the settings panel does.
    /// </summary>
    [Fact]
    public void The_base_exit_closes_without_resuming()
    {
        _modal.OpenAndPause(_template);
        _modal._contents!.GetComponent<ModalContents>()!.Exit();
        _world.Engine.Step();
        Assert.False(_window.ActiveSelf);
        Assert.Empty(LivePanels());
        Assert.Equal(["Pause"], _solution.calls);
    }

    /// <summary>
    /// The panel finds its modal through the window it sits in, so one placed elsewhere gets an
    /// exception instead of null.
    /// </summary>
    [Fact]
    public void A_panel_outside_a_window_says_so()
    {
        var stray = new SceneObject(_world.Engine, "Stray").AddComponent<ModalContents>();
        Assert.Throws<InvalidOperationException>(() => stray.GetModal());
    }
}
