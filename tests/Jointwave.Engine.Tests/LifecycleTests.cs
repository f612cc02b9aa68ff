/*
 * Pins down when the engine calls component callbacks and how objects are found, destroyed and
 * copied. Recorder components write a tagged line per callback into a journal list, and the tests
 * compare that list while driving the engine by hand with Step. Waking happens inside the call
 * that adds, activates or copies an object, while Start, the updates and deferred destruction
 * belong to a frame, so it matters whether the journal is read before or after a Step.
 */
namespace Jointwave.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Callbacks_run_in_engine_order_across_frames()
    {
        using var w = new TestWorld();
        var journal = new List<string>();
        // The callback sets the journal before Awake runs; otherwise the Awake line could not be
        // in the list on the next check.
        var r = w.Add<Recorder>("a", x => x.Journal = journal);
        Assert.Equal(["r.Awake", "r.OnEnable"], journal);

        w.Engine.Step();
        // Start comes once, ahead of the first Update; the second Step below adds no further Start
        // line.
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate", "r.EndOfFrame"], journal);

        journal.Clear();
        w.Engine.ReportFocus(false);
        w.Engine.ReportFocus(true);
        w.Engine.Step();
        Assert.Equal(["r.Focus:False", "r.Focus:True", "r.Update", "r.LateUpdate", "r.EndOfFrame"], journal);

        journal.Clear();
        w.Engine.Shutdown();
        Assert.Equal(["r.Quit", "r.OnDisable", "r.OnDestroy"], journal);
        Assert.True(r.IsDestroyed);
    }

    [Fact]
    public void Inactive_object_wakes_when_activated_and_disabling_stops_updates()
    {
        using var w = new TestWorld();
        var journal = new List<string>();
        var parent = w.Object("parent");
        // Switched off before the child exists, so the recorder is added asleep: even a whole
        // frame writes nothing, not even Awake.
        parent.SetActive(false);
        var child = w.Object("child", parent);
        child.AddComponent<Recorder>(x => x.Journal = journal);
        w.Engine.Step();
        Assert.Empty(journal);

        parent.SetActive(true);
        Assert.Equal(["r.Awake", "r.OnEnable"], journal);
        w.Engine.Step();
        Assert.Contains("r.Start", journal);

        journal.Clear();
        child.GetComponent<Recorder>()!.Enabled = false;
        w.Engine.Step();
        // One OnDisable line and nothing else shows that the frame skipped Update, LateUpdate and
        // EndOfFrame for this component.
        Assert.Equal(["r.OnDisable"], journal);
    }

    [Fact]
    public void An_exception_in_one_callback_is_logged_and_the_frame_goes_on()
    {
        using var w = new TestWorld();
        var journal = new List<string>();
        w.Add<Recorder>("bad", x => { x.Tag = "bad"; x.Journal = journal; x.OnUpdate = () => throw new InvalidOperationException("kaputt"); });
        w.Add<Recorder>("good", x => { x.Tag = "good"; x.Journal = journal; });
        w.Engine.Step(2);
        Assert.Equal(2, journal.Count(j => j == "good.Update"));
        // The throwing component gets its LateUpdate in both frames, so an exception ends only
        // that callback and does not disable the component.
        Assert.Equal(2, journal.Count(j => j == "bad.LateUpdate"));
        Assert.True(w.LogSink.Contains("kaputt", LogType.Error));
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        using var w = new TestWorld();
        var journal = new List<string>();
        var victim = w.Object("victim");
        var child = w.Object("child", victim);
        child.AddComponent<Recorder>(x => { x.Tag = "child"; x.Journal = journal; });
        w.Add<Recorder>("killer", x =>
        {
            x.Tag = "killer";
            x.Journal = journal;
            x.OnUpdate = () =>
            {
                w.Engine.Destroy(victim);
                // Destroy has only marked the object here: within the same Update it is still
                // alive, and its child can still be found by name.
                Assert.False(victim.IsDestroyed);
                Assert.NotNull(w.Engine.Find("child"));
            };
        });
        w.Engine.Step();
        Assert.True(victim.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(w.Engine.Find("victim"));
        // The child ran this whole frame, then was disabled and destroyed.
        var tail = journal.Where(j => j.StartsWith("child.", StringComparison.Ordinal)).TakeLast(3);
        Assert.Equal(["child.EndOfFrame", "child.OnDisable", "child.OnDestroy"], tail);
    }

    [Fact]
    public void Find_by_name_path_and_component_type()
    {
        using var w = new TestWorld();
        var panel = w.Object("Panel");
        var row = w.Object("Scroll View", panel);
        var viewport = w.Object("Viewport", row);
        var toggle = w.Object("Toggle", viewport);
        toggle.AddComponent<Host>();
        var hidden = w.Object("Hidden");
        hidden.SetActive(false);
        hidden.AddComponent<Host>();

        Assert.Same(toggle, panel.Find("Scroll View/Viewport/Toggle"));
        Assert.Null(panel.Find("Scroll View/Missing/Toggle"));
        Assert.NotNull(panel.FindComponent<Host>("Scroll View/Viewport/Toggle"));
        // The object at the path exists but has no Recorder. FindComponent throws in that case,
        // while Find answers an unknown path with null.
        Assert.Throws<KeyNotFoundException>(() => panel.FindComponent<Recorder>("Scroll View/Viewport/Toggle"));
        Assert.Same(toggle, w.Engine.Find("Toggle"));
        Assert.Null(w.Engine.Find("Hidden")); // inactive objects are not found by name
        Assert.Single(w.Engine.FindComponents<Host>());
        Assert.Equal(2, w.Engine.FindComponents<Host>(includeInactive: true).Count);
        Assert.Equal("Panel/Scroll View/Viewport/Toggle", toggle.Path);
    }

    [Fact]
    public void Instantiate_copies_the_tree_keeps_placement_and_rebinds_internal_references()
    {
        using var w = new TestWorld();
        var parent = w.Object("Window");
        var template = w.Object("Row");
        template.Transform.AnchoredPosition = new System.Numerics.Vector2(5, 7);
        template.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 2);
        var label = w.Object("Label", template);
        var templateRow = template.AddComponent<RowComponent>();
        // Set after AddComponent, so the template's own Awake has already run with a null Label
        // and left Awoken false. Awoken being true on the copy therefore proves that its Awake
        // ran, and only after its Label was filled.
        templateRow.Label = label;
        // The listener is bound to the template's instance. The copy must have it turned to its
        // own component, or the Invoke below would raise the template's Hits and leave the copy's
        // at 0.
        templateRow.Clicked.AddListener(templateRow.Hit);
        templateRow.Values.Add(3);

        var copy = w.Engine.Instantiate(template, parent);
        Assert.Same(parent, copy.Parent);
        Assert.Equal(new System.Numerics.Vector2(5, 7), copy.Transform.AnchoredPosition);
        Assert.Equal(new System.Numerics.Vector3(2, 2, 2), copy.Transform.LocalScale);
        var row = copy.GetComponent<RowComponent>()!;
        Assert.NotSame(templateRow, row);
        Assert.Same(copy.Find("Label"), row.Label);
        Assert.True(row.Awoken);
        row.Values.Add(4);
        Assert.Equal([3], templateRow.Values);

        row.Clicked.Invoke();
        Assert.Equal(1, row.Hits);
        Assert.Equal(0, templateRow.Hits);
    }

    [Fact]
    public void Templates_kept_below_an_inactive_holder_sleep_and_their_copies_wake()
    {
        using var w = new TestWorld();
        var holder = w.Object("Templates");
        // Only the holder is switched off; the first template keeps its own active flag, so a copy
        // placed under an active window wakes at once. The second template is off itself, and its
        // copy keeps that state until SetActive.
        holder.SetActive(false);
        var template = w.Object("Panel", holder);
        var journal = new List<string>();
        template.AddComponent<Recorder>(r => r.Journal = journal);
        var hiddenTemplate = w.Object("Hidden", holder);
        hiddenTemplate.SetActive(false);
        hiddenTemplate.AddComponent<Recorder>(r => { r.Tag = "hidden"; r.Journal = journal; });
        Assert.Empty(journal);

        var window = w.Object("Window");
        var copy = w.Engine.Instantiate(template, window);
        Assert.True(copy.ActiveInHierarchy);
        // Lists are copied with the component, so the copy keeps its own journal.
        Assert.Equal(["r.Awake", "r.OnEnable"], copy.GetComponent<Recorder>()!.Journal);
        Assert.Empty(journal);

        var hiddenCopy = w.Engine.Instantiate(hiddenTemplate, window);
        Assert.False(hiddenCopy.ActiveSelf);
        // A reference to the copy's own list, taken while it is empty, so the lines written by the
        // later activation show up in it.
        var hiddenJournal = hiddenCopy.GetComponent<Recorder>()!.Journal;
        Assert.Empty(hiddenJournal);
        hiddenCopy.SetActive(true);
        Assert.Equal(["hidden.Awake", "hidden.OnEnable"], hiddenJournal);
    }

    public sealed class RowComponent : Component
    {
        public SceneObject? Label;
        public EngineEvent Clicked { get; } = new();
        public List<int> Values = new();
        public int Hits;
        public bool Awoken;
        public void Hit() => Hits++;
        protected override void Awake() => Awoken = Label != null;
    }
}
