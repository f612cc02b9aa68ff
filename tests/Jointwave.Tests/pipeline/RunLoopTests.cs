/*
 * Runs the solution's frame loop against real calculator graphs on a headless engine and checks
 * which frames are pushed, held back, recycled and given back. A test builds a PipelineWorld, adds
 * the bootstrap and then a TestSolution, and steps the engine until counters on the solution,
 * runner or source reach a value. To use its own TestSource, a test waits for start-up to finish,
 * puts the source into ImageSourceProvider and calls Play, which begins a fresh run. Tests that
 * block a calculator share its static gate, so they reset it first and open it again in a finally
 * block.
 */
using Jointwave.Engine;
using Jointwave.MediaPipe;
using Jointwave.Pipeline;
using Xunit;

namespace Jointwave.Tests.Pipeline;

[Collection(PipelineCollection.Name)]
public class RunLoopTests
{
    /// <summary>
    /// Polls in real time without stepping the engine, so the fake clock stands still and the loop
    /// pushes nothing meanwhile. It suits results that arrive from the graph's own work; a
    /// condition that needs more display frames would time out here and belongs in StepUntil.
    /// </summary>
    private static void WaitUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Timed out waiting for: " + what);
            Thread.Sleep(2);
        }
    }

    [Theory]
    [InlineData(RunningMode.Async)]
    [InlineData(RunningMode.NonBlockingSync)]
    [InlineData(RunningMode.Sync)]
    public void Frames_flow_through_a_real_graph_in_every_running_mode_including_frames_without_a_result(RunningMode mode)
    {
        using var world = new PipelineWorld();
        PipelineScenes.AddBootstrap(world);
        var solution = PipelineScenes.AddSolution(world, mode);

        // In the synchronous modes the graph finishes each frame before the fake clock moves on, so a
        // result never misses its time-out however slow the machine is.
        world.StepUntil(() => solution.pushed >= 12, "twelve frames pushed",
            beforeStep: mode.IsSynchronous() ? () => solution.graphRunner!.graph?.WaitUntilIdle() : null);

        // These hold in all three modes: the run started once, set up its screen and kept its pool
        // within ten frames.
        Assert.True(solution.canChangeCamera);
        Assert.Equal(1, solution.startRuns);
        Assert.True(world.LogSink.Contains("Setting screen", LogType.Log));
        Assert.True(solution.textureFramePool!.frameCount <= 10);
        // The 64 x 48 still image is fitted into its default mode, 512 x 512, keeping its shape.
        Assert.Equal((512, 384), (solution.textureFramePool.textureWidth, solution.textureFramePool.textureHeight));
        var runner = solution.graphRunner!;
        // Timestamps are real microseconds of the run clock: one display frame is 16,667 us on the fake clock.
        Assert.True(runner.LatestTimestamp.Value >= 11 * 16_667, runner.LatestTimestamp.ToString());

        if (mode == RunningMode.Async)
        {
            // Async never enters WaitForNextValue; results come through the listener instead.
            Assert.Equal(0, solution.waits);
            var pushed = solution.pushed;
            // The probe skips each third frame, so the integer division gives the exact number of
            // results due: 12 pushed frames give 12 - 4 = 8.
            WaitUntil(() => runner.listened.Count >= pushed - pushed / 3, "listener results");
            // The probe emits width * 1000 + first red byte. A byte is at most 255, so taking off
            // the remainder of 1000 leaves the width alone: 512 * 1000 for the fitted picture.
            Assert.All(runner.listened, r => Assert.Equal(512_000, r.Value - r.Value % 1000));
            // The first frame of each three gives a result, the third gives none.
            var stamps = runner.listened.Select(r => r.Timestamp).ToList();
            // Comparing the stamps with their sorted copy shows that the listener got the results
            // in time order.
            Assert.Equal(stamps.OrderBy(t => t), stamps);
        }
        else
        {
            // One wait per pushed frame; the loop pushes the next frame only after the wait.
            Assert.InRange(solution.waits, solution.pushed - 1, solution.pushed);
            // Nine results cover three full rounds of the probe's pattern. Twelve pushes with at
            // most one wait outstanding make sure that nine are there.
            var results = solution.results.Take(9).ToList();
            for (var i = 0; i < results.Count; i++)
            {
                // Index i belongs to frame i + 1, so i = 2, 5 and 8 are the frames without a
                // result. TestSolution stores null when the value it got is 0.
                if ((i + 1) % 3 == 0) Assert.Null(results[i]);
                else Assert.Equal(512_000, results[i]!.Value - results[i]!.Value % 1000);
            }
        }
    }

    [Fact]
    public void A_paused_solution_still_starts_its_graph_and_pushes_nothing_until_resumed()
    {
        using var world = new PipelineWorld();
        var gate = new GateResourceManager();
        PipelineScenes.AddBootstrap(world);
        // The asset name makes the runner wait for a model file before its graph can start, which
        // gives the test a moment to pause in.
        var solution = PipelineScenes.AddSolution(world, RunningMode.Async, r => r.assetNames.Add("model.bytes"));
        // Start-up provides its own loader; the gate replaces it once start-up is done.
        world.StepUntil(() => solution.Bootstrap?.isFinished == true, "start-up");
        AssetLoader.Provide(gate);
        // Starts a new run that asks the gate for the file, as the gate was put in after the first
        // run began.
        solution.Play();
        world.StepUntil(() => gate.Asked.Count == 1, "the model file requested");

        // The pause comes while the file is still pending, so the run is already paused when the
        // gate opens and the graph starts.
        solution.Pause();
        gate.Gate.SetResult();
        world.StepUntil(() => solution.startRuns == 1, "the graph started");
        // Gives the loop five chances to push, so that the zero below is not just a matter of
        // looking too early.
        world.Engine.Step(5);
        Assert.True(solution.graphRunner!.isRunning);
        Assert.Equal(0, solution.pushed);

        solution.Resume();
        world.StepUntil(() => solution.pushed >= 3, "frames after resuming");
    }

    [Fact]
    public void Playing_again_stops_the_old_loop_source_and_graph_first()
    {
        using var world = new PipelineWorld();
        PipelineScenes.AddBootstrap(world);
        var solution = PipelineScenes.AddSolution(world, RunningMode.Sync);
        world.StepUntil(() => solution.pushed >= 2, "first run");
        // Both are kept before Play replaces them, so the old run can still be examined
        // afterwards.
        var firstTask = solution.runTask!;
        var firstGraph = solution.graphRunner!.graph!;

        solution.Play();
        Assert.True(firstTask.IsStopped);
        Assert.NotSame(firstGraph, solution.graphRunner.graph);
        // The old graph must have ended, not merely been dropped. Either status will do, since it
        // depends on whether the stop cut work short.
        Assert.True(firstGraph.WaitUntilDone() is { } s && (s.IsOk || s.Code == StatusCode.Cancelled));
        // TestSolution's counters run on across plays, so the second run shows as startRuns 2, not
        // 1.
        world.StepUntil(() => solution.startRuns == 2 && solution.pushed >= 4, "second run");
        Assert.False(solution.IsPaused);

        // The solution's time-out is the runner's.
        solution.timeoutMillisec = -5;
        // A negative time-out is held at zero rather than passed on.
        Assert.Equal(0, solution.graphRunner.timeoutMillisec);
        solution.timeoutMillisec = 250;
        // The runner also offers the time-out in microseconds: 250 ms * 1000.
        Assert.Equal(250_000, solution.graphRunner.timeoutMicrosec);
    }

    [Fact]
    public void An_empty_pool_pushes_nothing_until_a_frame_comes_back()
    {
        using var world = new PipelineWorld();
        PipelineScenes.AddBootstrap(world);
        var solution = PipelineScenes.AddSolution(world, RunningMode.Async);
        // Set before the first engine step, so the pool has not handed out a frame yet. With
        // holdFrames on, the solution keeps each frame it gets, and the two-frame pool runs dry
        // after two pushes.
        solution.textureFramePool!.poolSize = 2;
        solution.holdFrames = true;
        world.StepUntil(() => solution.pushed == 2, "two frames taken");
        world.Engine.Step(5);
        Assert.Equal(2, solution.pushed);

        solution.held[0].Release();
        world.StepUntil(() => solution.pushed == 3, "the released frame taken again");
        // The third push must reuse the very object released, which shows the pool did not make a
        // third frame.
        Assert.Same(solution.held[0], solution.held[2]);
    }

    [Fact]
    public void A_source_that_is_not_ready_ends_the_run_with_a_log_line_and_no_screen_setup()
    {
        using var world = new PipelineWorld();
        var startup = PipelineScenes.AddBootstrap(world);
        // With becomesPrepared left false, Play ends without a texture and isPrepared stays false.
        var source = startup.Object.AddComponent<TestSource>();
        var solution = PipelineScenes.AddSolution(world, RunningMode.Async);
        world.StepUntil(() => startup.isFinished, "start-up");
        ImageSourceProvider.ImageSource = source;
        solution.Play();
        world.StepUntil(() => !solution.runTask!.IsRunning, "the run to end");

        Assert.False(world.LogSink.Contains("Setting screen"));
        Assert.True(world.LogSink.Contains("is not ready", LogType.Error));
        // A width of zero shows that the run ended before the pool was given a size.
        Assert.Equal(0, solution.textureFramePool!.textureWidth);
        Assert.Equal(0, solution.startRuns);
    }

    [Theory]
    [InlineData(RunningMode.Async)]
    [InlineData(RunningMode.Sync)]
    public void Each_picture_goes_into_the_graph_once_however_many_display_frames_show_it(RunningMode mode)
    {
        using var world = new PipelineWorld();
        var startup = PipelineScenes.AddBootstrap(world);
        // A fixed picture number replaces the default of -1, which would make each display frame
        // count as a new picture.
        var source = startup.Object.AddComponent<TestSource>(s => { s.becomesPrepared = true; s.picture = 0; });
        var solution = PipelineScenes.AddSolution(world, mode);
        world.StepUntil(() => startup.isFinished, "start-up");
        ImageSourceProvider.ImageSource = source;
        solution.Play();
        world.StepUntil(() => solution.pushed == 1, "the first picture");
        world.Engine.Step(6);
        Assert.Equal(1, solution.pushed);

        // Picture 0 has already been pushed, so picture n brings the total to n + 1. The three
        // extra frames after each change would reveal a second push of the same picture.
        for (int picture = 1; picture <= 3; picture++)
        {
            source.picture = picture;
            world.StepUntil(() => solution.pushed == picture + 1, $"picture {picture}");
            world.Engine.Step(3);
            Assert.Equal(picture + 1, solution.pushed);
        }
    }

    [Fact]
    public void While_the_graph_works_on_a_frame_the_loop_copies_and_pushes_no_other()
    {
        using var world = new PipelineWorld();
        // The gate is static and may have been left open by another test, in which case the
        // calculator would not block.
        PipelineCalculators.HangCalculator.Release.Reset();
        try
        {
            PipelineScenes.AddBootstrap(world);
            var solution = PipelineScenes.AddSolution(world, RunningMode.Async, r =>
            {
                r.cpuConfig = new TextAsset("hang", PipelineCalculators.HangGraph);
                // In Async mode this makes the runner hold frames while the graph is busy. Without
                // it the loop would go on pushing to the blocked graph.
                r.watchProgress = true;
            });
            world.StepUntil(() => solution.pushed == 1, "the first frame");
            world.Engine.Step(10);
            Assert.Equal(1, solution.pushed);
            Assert.True(solution.graphRunner!.IsBusy);

            PipelineCalculators.HangCalculator.Release.Set();
            world.StepUntil(() => solution.pushed >= 3, "frames once the graph is free");
        }
        finally
        {
            // Runs even when an assertion fails, and before the world is disposed, so the engine
            // does not shut down with a calculator still blocked.
            PipelineCalculators.HangCalculator.Release.Set();
        }
    }

    [Fact]
    public void Frames_that_the_graph_has_finished_give_their_buffers_to_the_next_ones()
    {
        using var world = new PipelineWorld();
        PipelineScenes.AddBootstrap(world);
        var solution = PipelineScenes.AddSolution(world, RunningMode.Async, r => r.watchProgress = true);
        var runner = solution.graphRunner!;
        // The first frames fill the pool and the graph's queues; letting them pass keeps their
        // allocations out of the measurement.
        world.StepUntil(() => solution.pushed >= 10, "ten frames");
        int frameBytes = 4 * solution.textureFramePool!.textureWidth * solution.textureFramePool.textureHeight;

        // Counts this thread's allocations alone. That is the thread that steps the engine, so
        // allocations on other threads do not blur the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int pushedBefore = solution.pushed;
        world.StepUntil(() => solution.pushed >= pushedBefore + 30, "thirty frames more");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Thirty frames of 512 x 384 would be 23 MB; the recycled buffers leave a few frames' worth at most.
        Assert.True(allocated < 4L * frameBytes, $"{allocated} bytes allocated for 30 frames of {frameBytes} bytes");
        // And what the graph saw is each frame's own picture.
        WaitUntil(() => runner.listened.Count >= 20, "results");
        Assert.All(runner.listened, r => Assert.Equal(512_000, r.Value - r.Value % 1000));
    }

    [Fact]
    public void A_lent_picture_goes_back_to_its_source_once_the_graph_has_finished_its_frame_and_every_one_at_the_stop()
    {
        using var world = new PipelineWorld();
        PipelineCalculators.HangCalculator.Release.Reset();
        try
        {
            var startup = PipelineScenes.AddBootstrap(world);
            // The picture number stays at -1, so the loop has a new picture on each display frame
            // and just the busy graph holds it back.
            var source = startup.Object.AddComponent<TestSource>(s => { s.becomesPrepared = true; s.lends = true; });
            var solution = PipelineScenes.AddSolution(world, RunningMode.Async, r =>
            {
                r.cpuConfig = new TextAsset("hang", PipelineCalculators.HangGraph);
                r.watchProgress = true;
            });
            world.StepUntil(() => startup.isFinished, "start-up");
            ImageSourceProvider.ImageSource = source;
            solution.Play();
            world.StepUntil(() => solution.pushed == 1, "the first frame");
            world.Engine.Step(10);
            // The graph still reads the first picture: the source has not got it back.
            Assert.Single(source.lent);
            Assert.Empty(source.givenBack);
            // A graph stalled for longer than the time-out gets the next frame all the same; the
            // first picture stays out while the graph still holds it.
            world.Clock.AdvanceMilliseconds(1500);
            world.StepUntil(() => solution.pushed == 2, "a frame for the stalled graph");
            Assert.Equal(2, source.lent.Count);
            Assert.Empty(source.givenBack);

            PipelineCalculators.HangCalculator.Release.Set();
            world.StepUntil(() => solution.pushed >= 4, "frames once the graph is free");
            // The first picture lent is the first returned, now that the calculator has let go of
            // it.
            Assert.Same(source.lent[0], source.givenBack[0]);
            Assert.True(source.givenBack.Count < source.lent.Count, "the last frame pushed is still in the graph");

            solution.Stop();
            // Each lent picture back once, whatever the graph still held at the stop.
            Assert.Equal(source.lent.Count, source.givenBack.Count);
            // The pictures all have equal bytes, so they are told apart by reference. Together
            // with the equal counts this rules out a picture returned twice or not at all.
            Assert.All(source.lent, p => Assert.Single(source.givenBack, q => ReferenceEquals(p, q)));
            var pool = solution.textureFramePool!;
            // Stopping must also bring back the pool's own frames, not just the lent arrays.
            Assert.Equal(pool.frameCount, pool.availableFrameCount);
        }
        finally
        {
            PipelineCalculators.HangCalculator.Release.Set();
        }
    }

    [Theory]
    [InlineData(RunningMode.Async, false)]
    [InlineData(RunningMode.Async, true)]
    [InlineData(RunningMode.NonBlockingSync, false)]
    [InlineData(RunningMode.NonBlockingSync, true)]
    [InlineData(RunningMode.Sync, false)]
    [InlineData(RunningMode.Sync, true)]
    public void A_frames_picture_stays_as_pushed_until_every_watched_branch_has_finished_it(RunningMode mode, bool lends)
    {
        using var world = new PipelineWorld();
        var gate = PipelineCalculators.HoldCalculator.Release;
        var seen = PipelineCalculators.HoldCalculator.Seen;
        var unchanged = PipelineCalculators.HoldCalculator.Unchanged;
        // The gate and both queues are static and shared by the six cases, so leftovers from one
        // case would be checked against the next one's pictures.
        gate.Reset();
        seen.Clear();
        unchanged.Clear();
        try
        {
            var startup = PipelineScenes.AddBootstrap(world);
            // With numbered on, each read of the source fills the whole texture with the next
            // number, so a buffer's bytes tell which picture it holds.
            var source = startup.Object.AddComponent<TestSource>(s => { s.becomesPrepared = true; s.numbered = true; s.lends = lends; });
            // "out" answers at once (and is what the synchronous waits get); "done" is the branch that holds its frames.
            var solution = PipelineScenes.AddSolution(world, mode, r =>
            {
                r.cpuConfig = new TextAsset("slow branch", PipelineCalculators.SlowBranchGraph);
                r.watchProgress = true;
                // Both branches are watched. With "out" alone, a frame would count as finished
                // while the hold calculator was still reading it.
                r.progressStreams = ["out", "done"];
            });
            var runner = solution.graphRunner!;
            var pictureAt = new Dictionary<long, byte>();
            // Called right after the push, when the runner's latest timestamp and the source's
            // number both still belong to that frame.
            solution.afterPush = () => pictureAt[runner.LatestTimestamp.Value] = source.number;
            world.StepUntil(() => startup.isFinished, "start-up");
            ImageSourceProvider.ImageSource = source;
            solution.Play();

            // The slow branch still holds the first frame while later pictures are written: the
            // synchronous waits have their answers from "out", and Async gives a graph stalled for
            // longer than the time-out a frame all the same. More frames than the pool's ten, so
            // that a buffer taken back too early is written with a later picture.
            world.StepUntil(() => solution.pushed >= 24, "frames while the slow branch holds the first",
                beforeStep: mode == RunningMode.Async ? () => world.Clock.AdvanceMilliseconds(1100) : null);
            // The hold calculator notes a frame after its wait, so an empty queue proves that it
            // is still on the first one.
            Assert.Empty(seen);
            // The pictures lent so far stay out (a few frames more would go in as copies, their
            // pictures back at once, rather than hold a buffer each in a graph that finishes none).
            Assert.All(source.lent.Take(5), p => Assert.DoesNotContain(source.givenBack, q => ReferenceEquals(p, q)));

            gate.Set();
            int pushed = solution.pushed;
            // Waiting for ten more seen than were pushed at the opening covers all frames pushed
            // during the hold and some after it: with 24 pushed, 44 pushes and 34 seen.
            world.StepUntil(() => solution.pushed >= pushed + 20 && seen.Count >= pushed + 10, "frames once the slow branch reads on");
            solution.Stop();

            // What the slow branch read, however late, is each frame's own picture, unchanged while it read it.
            Assert.All(unchanged, Assert.True);
            // Each frame is filled with a single number, so checking both ends also catches a
            // buffer that was partly overwritten.
            Assert.All(seen, s =>
            {
                Assert.Equal(pictureAt[s.Timestamp], s.First);
                Assert.Equal(pictureAt[s.Timestamp], s.Last);
            });
            // Each lent picture came back once, and the first only after the slow branch had read it.
            Assert.Equal(source.lent.Count, source.givenBack.Count);
            Assert.All(source.lent, p => Assert.Single(source.givenBack, q => ReferenceEquals(p, q)));
        }
        finally
        {
            gate.Set();
        }
    }

    [Fact]
    public void A_graph_that_cannot_be_initialised_ends_the_run_and_says_why()
    {
        using var world = new PipelineWorld();
        PipelineScenes.AddBootstrap(world);
        // The node is never closed, so the text cannot be parsed as a graph config.
        var solution = PipelineScenes.AddSolution(world, RunningMode.Async, r => r.cpuConfig = new TextAsset("broken", "node { calculator: "));
        world.StepUntil(() => solution.runTask is { IsRunning: false }, "the run to end");

        // Unlike a source that is not ready, a bad graph is noticed after the screen has been set
        // up.
        Assert.True(world.LogSink.Contains("Setting screen"));
        Assert.True(world.LogSink.Contains("Failed to get the text config. Check if the config is set to GraphRunner", LogType.Error));
        Assert.Equal(0, solution.startRuns);
        Assert.Equal(0, solution.pushed);
    }

    [Fact]
    public void A_frame_goes_back_to_the_pool_when_reading_the_source_fails()
    {
        using var world = new PipelineWorld();
        var startup = PipelineScenes.AddBootstrap(world);
        var source = startup.Object.AddComponent<TestSource>(s => s.becomesPrepared = true);
        var solution = PipelineScenes.AddSolution(world, RunningMode.Async);
        world.StepUntil(() => startup.isFinished, "start-up");
        ImageSourceProvider.ImageSource = source;
        solution.Play();
        world.StepUntil(() => solution.pushed >= 2, "frames");

        // GetCurrentTexture now gives null while isPrepared stays true, so the failure comes in
        // the middle of the loop, after a frame was taken from the pool.
        source.loseTexture = true;
        world.StepUntil(() => solution.runTask is { IsRunning: false }, "the run to end");
        Assert.NotNull(solution.runTask!.Error);
        var pool = solution.textureFramePool!;
        // Equal counts mean that the frame taken for the failed read was returned as well as the
        // earlier ones.
        Assert.Equal(pool.frameCount, pool.availableFrameCount);
    }

    [Fact]
    public void Without_a_bootstrap_object_the_solution_starts_its_own_and_hides_the_menu_button()
    {
        using var world = new PipelineWorld();
        var menu = world.Object("MenuButton");
        // Kept disabled until the scene is complete; otherwise it could start before the bootstrap
        // below exists.
        var solution = PipelineScenes.AddSolution(world, RunningMode.Async, enabled: false);
        solution.Object.AddComponent<StaticImageSource>(s => s.availableSources = [new SourceImage("g", PipelineFiles.Gradient(16, 16))]);
        Bootstrap.StreamingAssetsPath = world.Directory;
        solution.Object.AddComponent<Bootstrap>(b =>
        {
            // The bootstrap is disabled too, so it does not start by itself. A frame can be pushed
            // later just because the solution gets it going.
            b.Enabled = false;
            b.defaultImageSource = ImageSourceType.Image;
            b.enableGlog = false;
        });
        solution.Enabled = true;

        world.StepUntil(() => solution.pushed >= 1, "a frame");
        Assert.False(menu.ActiveSelf);
        // The solution must use the component on its own object, as the scene has no object named
        // "Bootstrap".
        Assert.Same(solution.Object.GetComponent<Bootstrap>(), solution.Bootstrap);
    }
}
