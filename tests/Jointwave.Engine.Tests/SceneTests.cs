/*
 * Checks scene loading and the clocks through the public engine API. The scene tests register
 * builders on a fresh TestWorld, load by name or position, and look at which objects survive.
 * Loads requested between frames with LoadScene take effect at once, while LoadSceneAsync and
 * loads requested inside a frame wait for a Step to finish. The clock tests advance a FakeClock by
 * hand, so their expected values are exact, and check the SystemClock against a stopwatch with
 * wide bounds.
 */
namespace Jointwave.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// Registration order fixes the build positions: Start is 0, PoseDetection 1 and Error Page 2.
    /// A builder runs only when its scene is loaded, so the caller's list records the order of
    /// loads, not of registrations.
    /// </summary>
    private static TestWorld WithScenes(List<string> built)
    {
        var w = new TestWorld();
        foreach (var name in new[] { "Start", "PoseDetection", "Error Page" })
            w.Engine.Scenes.Register(name, scene =>
            {
                built.Add(scene.Name);
                // The root is named after its scene so that tests can look it up with Find. Its
                // Host gives them a component to start tasks on.
                new SceneObject(w.Engine, name + " root").AddComponent<Host>();
            });
        return w;
    }

    [Fact]
    public void Build_list_gives_names_paths_and_positions()
    {
        using var w = WithScenes(new List<string>());
        var s = w.Engine.Scenes;
        Assert.Equal(3, s.SceneCountInBuild);
        Assert.Equal("Error Page", s.GetSceneName(2));
        Assert.Equal("Error Page", Path.GetFileNameWithoutExtension(s.GetScenePath(2)));
        Assert.Equal(1, s.GetBuildIndex("PoseDetection"));
        // Assert.Throws matches the exact exception type, so an unknown name and a position out of
        // range must stay two different exceptions. Position 3 is the first one past the end of
        // three scenes.
        Assert.Throws<ArgumentException>(() => s.LoadScene("Nowhere"));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.LoadScene(3));
        Assert.Throws<ArgumentException>(() => s.Register("Start", _ => { }));
    }

    [Fact]
    public void Loading_replaces_the_scene_and_spares_persistent_objects()
    {
        var built = new List<string>();
        using var w = WithScenes(built);
        var s = w.Engine.Scenes;
        s.LoadScene("Start");
        Assert.Equal("Start", s.ActiveScene.Name);
        var startRoot = w.Engine.Find("Start root")!;
        var bootstrap = w.Object("Bootstrap");
        // This has to come before the next load, which destroys what still belongs to the Start
        // scene, as startRoot shows.
        w.Engine.DontDestroyOnLoad(bootstrap);

        s.LoadScene(1);
        Assert.True(startRoot.IsDestroyed);
        Assert.False(bootstrap.IsDestroyed);
        Assert.Same(bootstrap, w.Engine.Find("Bootstrap"));
        Assert.Equal("PoseDetection", s.ActiveScene.Name);
        Assert.Equal(["Start", "PoseDetection"], built);
        // Objects made by a builder belong to the scene being loaded, although the builder never
        // names that scene.
        Assert.Same(s.ActiveScene, w.Engine.Find("PoseDetection root")!.Scene);
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_its_end_and_a_background_load_reports_done()
    {
        var built = new List<string>();
        using var w = WithScenes(built);
        var s = w.Engine.Scenes;
        s.LoadScene("Start");
        var host = w.Engine.Find("Start root")!.GetComponent<Host>()!;
        var log = new List<string>();
        IEnumerator<object?> Flow()
        {
            var load = s.LoadSceneAsync("PoseDetection");
            log.Add("asked " + load.IsDone);
            yield return load;
            // The host running this task sits in the Start scene, so the load it waits for
            // destroys it before it can resume. The exact log check below would fail if this line
            // ran.
            log.Add("never: the scene and this task are gone");
        }
        host.StartTask(Flow());
        Assert.Equal("Start", s.ActiveScene.Name);
        w.Engine.Step();
        Assert.Equal("PoseDetection", s.ActiveScene.Name);
        Assert.Equal(["asked False"], log);

        // From inside a frame, an immediate load is deferred to the end of the frame.
        var seen = "";
        w.Engine.Find("PoseDetection root")!.AddComponent<Recorder>(r => r.OnUpdate = () =>
        {
            s.LoadScene("Error Page");
            seen = s.ActiveScene.Name;
        });
        w.Engine.Step(2);
        // The name was read right after LoadScene returned, so it shows that the old scene was
        // still active for the rest of that update.
        Assert.Equal("PoseDetection", seen);
        Assert.Equal("Error Page", s.ActiveScene.Name);
    }

    [Fact]
    public void A_failing_scene_builder_is_logged_and_reported_on_the_load()
    {
        using var w = new TestWorld();
        w.Engine.Scenes.Register("Broken", _ =>
        {
            w.Object("half built");
            throw new InvalidOperationException("missing asset");
        });
        // The builder has not run yet here. It throws during the Step below, and the exception
        // ends up on the load instead of reaching the caller of Step.
        var load = w.Engine.Scenes.LoadSceneAsync("Broken");
        w.Engine.Step();
        Assert.True(load.IsDone);
        Assert.IsType<InvalidOperationException>(load.Error);
        Assert.True(w.LogSink.Contains("missing asset", LogType.Error));
        // A failed build is not rolled back: the scene stays active and keeps the objects made
        // before the throw.
        Assert.Equal("Broken", w.Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(w.Engine.Find("half built"));
    }

    [Fact]
    public void Unloading_destroys_the_scene_objects_and_additive_loads_keep_others()
    {
        var built = new List<string>();
        using var w = WithScenes(built);
        var s = w.Engine.Scenes;
        s.LoadScene("Start");
        s.LoadScene("Error Page", LoadSceneMode.Additive);
        Assert.NotNull(w.Engine.Find("Start root"));
        var errorRoot = w.Engine.Find("Error Page root")!;
        var journal = new List<string>();
        errorRoot.AddComponent<Recorder>(r => r.Journal = journal);
        s.UnloadScene("Error Page");
        Assert.True(errorRoot.IsDestroyed);
        // No Step ran after the component was added, so there is no Start or Update between
        // enabling and destruction.
        Assert.Equal(["r.Awake", "r.OnEnable", "r.OnDisable", "r.OnDestroy"], journal);
        Assert.NotNull(w.Engine.Find("Start root"));
        Assert.Null(s.GetLoadedScene("Error Page"));
    }
}

public class ClockTests
{
    [Fact]
    public void Fake_clock_moves_every_reading_together_and_frame_time_follows_it()
    {
        // Starting at second 59 makes the 1.5 s advance cross a minute: 10:00:59 becomes
        // 10:01:00.5, whose Second is 0.
        var clock = new FakeClock(new DateTime(2026, 3, 1, 10, 0, 59, DateTimeKind.Utc));
        var start = clock.LocalNow;
        clock.AdvanceMilliseconds(1500);
        Assert.Equal(1_500_000, clock.Microseconds);
        Assert.Equal(1.5, clock.RealtimeSeconds, 9);
        Assert.Equal(TimeSpan.FromMilliseconds(1500), clock.LocalNow - start);
        Assert.Equal(0, clock.LocalNow.Second); // crossed into the next wall-clock second
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.AdvanceMicroseconds(-1));

        using var w = new TestWorld();
        w.Engine.Step();
        // The first frame has time 0, so 61 frames cover only 60 intervals.
        Assert.Equal(0, w.Engine.Time.Time);
        w.Engine.Step(60);
        // Rounding costs at most half a microsecond per frame, or 30 microseconds over 60 frames,
        // which disappears at four decimals.
        Assert.Equal(1.0, w.Engine.Time.Time, 4); // 1/60 s is rounded to whole microseconds
        Assert.Equal(1 / 60f, w.Engine.Time.DeltaTime, 5);
        Assert.Equal(61, w.Engine.Time.FrameCount);
    }

    [Fact]
    public void A_strictly_greater_than_rule_is_exact_on_the_fake_clock()
    {
        var clock = new FakeClock();
        var stamp = clock.LocalNow;
        // At exactly 3000 ms the comparison is false. One more microsecond gives 3000.001 ms and
        // makes it true.
        bool Expired() => (clock.LocalNow - stamp).TotalMilliseconds > 3000;
        clock.AdvanceMilliseconds(3000);
        Assert.False(Expired());
        clock.AdvanceMicroseconds(1);
        Assert.True(Expired());
    }

    [Fact]
    public void System_clock_converts_stopwatch_ticks_to_microseconds()
    {
        var clock = new SystemClock();
        var t0 = clock.Microseconds;
        // The stopwatch starts after t0 is read, so the measured interval encloses the whole 20 ms
        // spin. The lower bound of 15 ms leaves some slack.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 20) Thread.SpinWait(100);
        var elapsed = clock.Microseconds - t0;
        // Generous bounds: only a wrong tick unit (100x or 1000x off) can fail this.
        Assert.InRange(elapsed, 15_000, 2_000_000);
        Assert.InRange(clock.RealtimeSeconds, 0.015, 1000);
    }
}
