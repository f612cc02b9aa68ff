/*
 * Drives a TestGraphRunner inside a PipelineWorld to check how a graph runner chooses its
 * configuration, initialises, keeps time, polls, takes frames and stops. Except for the real-clock
 * test, a test makes a world, adds a runner through AddRunner and then either reads the object
 * that WaitForInit returns or lets Init step the engine until that wait ends. A run follows a
 * fixed order: size the frame pool, initialise, StartRun, then AddFrame. The world's clock and
 * engine move when a test advances or steps them, while graph work is waited for in real time.
 * AssetLoader, GpuEnvironment and GraphRunner.StopTimeout are static, so a value set there reaches
 * beyond the runner under test.
 */
using System.Diagnostics;
using Jointwave.Engine;
using Jointwave.MediaPipe;
using Jointwave.Pipeline;
using Xunit;

namespace Jointwave.Tests.Pipeline;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests need that because they
/// replace static loaders, GPU checks and time-outs that a test running in parallel would see.
/// </summary>
[Collection(PipelineCollection.Name)]
public class GraphRunnerTests
{
    /// <summary>
    /// The probe graph is set before setup runs, so a test can replace it or set it to null.
    /// Register runs on every call, so it has to bear repetition: the test of the instance limit
    /// calls it seven times.
    /// </summary>
    private static TestGraphRunner AddRunner(PipelineWorld world, Action<TestGraphRunner>? setup = null)
    {
        PipelineCalculators.Register();
        return world.Object("runner").AddComponent<TestGraphRunner>(r =>
        {
            r.cpuConfig = new TextAsset("probe", PipelineCalculators.ProbeGraph);
            setup?.Invoke(r);
        });
    }

    /// <summary>
    /// For initialisations that should succeed. The wait needs engine steps to finish, and an error
    /// on it fails the test with the full exception text. Tests that expect a failure call
    /// WaitForInit themselves.
    /// </summary>
    private static void Init(PipelineWorld world, TestGraphRunner runner, RunningMode mode = RunningMode.Async)
    {
        var wait = runner.WaitForInit(mode);
        world.StepUntil(() => !wait.keepWaiting, "initialisation");
        Assert.False(wait.isError, wait.error?.ToString());
    }

    /// <summary>
    /// Without a ready GPU the CPU text wins even when the GPU texts are set, and a GPU text alone
    /// gives None. With a ready GPU, the OpenGL ES text counts only if ES 3 is reported: row three
    /// has that text but no ES 3 and falls back to CPU, while row four has both and gives OpenGLES.
    /// Row five has ES 3 but no text for it, so the GPU text is taken before the CPU one.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, true, true, GraphRunner.ConfigType.CPU)]
    [InlineData(false, false, false, true, false, GraphRunner.ConfigType.None)]
    [InlineData(true, false, true, false, true, GraphRunner.ConfigType.CPU)]
    [InlineData(true, true, true, false, true, GraphRunner.ConfigType.OpenGLES)]
    [InlineData(true, true, true, true, false, GraphRunner.ConfigType.GPU)]
    [InlineData(true, false, false, false, false, GraphRunner.ConfigType.None)]
    public void The_configuration_follows_the_gpu_facts_and_the_texts_set(bool gpuReady, bool gles3, bool cpu, bool gpu, bool gles, GraphRunner.ConfigType expected)
    {
        using var world = new PipelineWorld();
        GpuEnvironment.IsGpuManagerInitialized = () => gpuReady;
        GpuEnvironment.IsOpenGlEs3 = () => gles3;
        var text = new TextAsset("t", PipelineCalculators.ProbeGraph);
        var runner = AddRunner(world, r =>
        {
            r.cpuConfig = cpu ? text : null;
            r.gpuConfig = gpu ? text : null;
            r.openGlEsConfig = gles ? text : null;
        });
        Assert.Equal(expected, runner.configType);
        // The inference mode is CPU for the CPU configuration alone, so None reads as GPU too.
        Assert.Equal(expected == GraphRunner.ConfigType.CPU ? InferenceMode.CPU : InferenceMode.GPU, runner.inferenceMode);
    }

    [Fact]
    public void Without_a_usable_configuration_the_initialisation_fails_before_any_file_is_requested()
    {
        using var world = new PipelineWorld();
        // Asked lists the files requested from this manager. It must stay empty although the
        // runner names a model file, which shows that the configuration is checked first.
        var gate = new GateResourceManager();
        AssetLoader.Provide(gate);
        var runner = AddRunner(world, r =>
        {
            r.cpuConfig = null;
            r.gpuConfig = new TextAsset("gpu only", PipelineCalculators.ProbeGraph);
            r.assetNames.Add("model.bytes");
        });
        // The world is not stepped here: the error must already be on the wait when WaitForInit
        // returns.
        var wait = runner.WaitForInit(RunningMode.Async);
        Assert.True(wait.isError);
        var status = Assert.IsType<StatusException>(wait.error).Status;
        Assert.Equal(StatusCode.FailedPrecondition, status.Code);
        Assert.Contains("Failed to get the text config. Check if the config is set to GraphRunner", status.Message);
        Assert.Empty(gate.Asked);

        // A text that does not parse fails the same way.
        runner.cpuConfig = new TextAsset("bad", "node {");
        // The same runner is initialised again, so a failed attempt must not block the next one.
        Assert.Contains("Failed to get the text config", runner.WaitForInit(RunningMode.Async).error!.Message);
    }

    [Fact]
    public void A_fault_while_configuring_reaches_the_wait_as_itself_and_not_as_status_text()
    {
        using var world = new PipelineWorld();
        var fault = new NullReferenceException("the option edit found no node");
        var runner = AddRunner(world, r => r.configureFault = fault);
        var wait = runner.WaitForInit(RunningMode.Async);
        Assert.True(wait.isError);
        // Compared by reference: the wait must hand over the very exception thrown, neither
        // wrapped nor turned into a StatusException.
        Assert.Same(fault, wait.error);

        // A usable configuration with a parse problem says what the parser found, without a stack.
        runner.configureFault = null;
        runner.cpuConfig = new TextAsset("bad", "node {");
        var message = Assert.IsType<StatusException>(runner.WaitForInit(RunningMode.Async).error).Status.Message;
        // The text ends in an opening bracket to prove that the parser's finding is appended. The
        // two checks after it rule out an exception type name and a stack line inside that
        // addition.
        Assert.StartsWith("Failed to get the text config. Check if the config is set to GraphRunner (", message);
        Assert.DoesNotContain("System.", message);
        Assert.DoesNotContain("   at ", message);
    }

    /// <summary>
    /// 16,777,217 is 2^24 + 1, the first whole number a float cannot hold. In milliseconds it must
    /// read back exactly, but its product, 16,777,217,000, is expected as the nearest float,
    /// 16,777,217,024, as floats of that size lie 1,024 apart.
    /// </summary>
    [Theory]
    [InlineData(-5, 0, 0)]
    [InlineData(1500, 1500, 1_500_000)]
    [InlineData(16_777_217, 16_777_217, 16_777_217_024)]
    public void Time_outs_are_clamped_at_zero(long ms, long readBack, long micros)
    {
        using var world = new PipelineWorld();
        var runner = AddRunner(world);
        runner.timeoutMillisec = ms;
        Assert.Equal(readBack, runner.timeoutMillisec);
        Assert.Equal(micros, runner.timeoutMicrosec);
        // Set in microseconds, the same number does pass through a float and comes back one lower.
        // A negative value becomes 0, as it does in milliseconds.
        runner.timeoutMicrosec = 16_777_217;
        Assert.Equal(16_777_216, runner.timeoutMicrosec);
        runner.timeoutMicrosec = -1;
        Assert.Equal(0, runner.timeoutMicrosec);
    }

    [Fact]
    public void The_run_clock_counts_microseconds_from_the_initialisation_and_stops_with_the_graph()
    {
        using var world = new PipelineWorld();
        var runner = AddRunner(world);
        // -1 stands for a clock that is not running, both before the first initialisation and
        // after a stop.
        Assert.Equal(-1, runner.GetCurrentTimestampMicrosec());
        // Stop must be harmless on a runner that was never initialised, and when called twice.
        runner.Stop();
        runner.Stop();
        Assert.Null(runner.graph);

        // With frames of zero length the engine steps inside Init add no time, so the readings
        // below can be compared exactly.
        world.Backend.FrameSeconds = 0;
        world.Engine.Step();
        Init(world, runner);
        Assert.Equal(0, runner.GetCurrentTimestampMicrosec());
        world.Clock.AdvanceMicroseconds(1_234_567);
        Assert.Equal(1_234_567, runner.GetCurrentTimestampMicrosec());
        Assert.Equal(new Timestamp(1_234_567), runner.GetCurrentTimestamp());

        runner.Stop();
        Assert.Equal(-1, runner.GetCurrentTimestampMicrosec());
        // The Timestamp form reports a stopped clock as Unset and does not wrap the -1.
        Assert.Equal(Timestamp.Unset, runner.GetCurrentTimestamp());
        Assert.Null(runner.graph);
        // A new initialisation makes a new graph and a new clock.
        Init(world, runner);
        Assert.NotNull(runner.graph);
        Assert.Equal(0, runner.GetCurrentTimestampMicrosec());
    }

    [Fact]
    public void The_real_clock_counts_microseconds_whatever_the_tick_length()
    {
        // Uses the system clock instead of the world's, because the conversion from real ticks to
        // microseconds is what is tested.
        var clock = new RunClock(SystemClock.Shared);
        var watch = Stopwatch.StartNew();
        clock.Start();
        // 50 ms is 50,000 microseconds. With 1 ns ticks that is 50,000,000 ticks, and dividing by
        // 10 as if they were 100 ns would give 5,000,000. The lower bound leaves 5 ms for an early
        // wake-up. The upper bound comes from a stopwatch started before the clock and read after
        // it, so a slow machine does not fail the test.
        Thread.Sleep(50);
        var micros = clock.ElapsedMicroseconds;
        var real = watch.Elapsed.TotalMicroseconds;
        // A tick mistaken for 100 ns would read 100 times too much on Linux (1 ns ticks).
        Assert.InRange(micros, 45_000, real + 5_000);
    }

    [Fact]
    public void A_poll_is_true_when_a_value_came_when_it_blocks_or_after_the_time_out()
    {
        using var world = new PipelineWorld();
        var runner = AddRunner(world);
        runner.timeoutMicrosec = 100_000;
        using var stream = new OutputStream<int>(new CalculatorGraph(), "out");
        // The graph behind this stream is never started, so no value can arrive. A poll that may
        // block still reports true at once.
        Assert.True(runner.PollWithTimeout(stream, allowBlock: true, now: 0));
        // Sets the stream's reference time to 1,000,000, from which the time-out of 100,000 is
        // counted.
        Assert.True(stream.ResetTimestampIfTimeout(1_000_000, 0));
        // Exactly 100,000 microseconds have passed, which is not yet a time-out. One more makes
        // the next poll true.
        Assert.False(runner.PollWithTimeout(stream, allowBlock: false, now: 1_100_000));
        Assert.True(runner.PollWithTimeout(stream, allowBlock: false, now: 1_100_001));
        // The time-out moved the reference to the time of that poll, so at 1,150,000 only 49,999
        // have passed and the last poll is false again.
        Assert.Equal(1_100_001, stream.referenceTimestampMicrosec);
        Assert.False(runner.PollWithTimeout(stream, allowBlock: false, now: 1_150_000));
    }

    /// <summary>
    /// The runner's rotation is the one that completes the source's to a full turn, so 90 gives
    /// 270. An upright source still needs a vertical flip, and the other rows fold that flip into
    /// the rest. At 0 with a mirror, a vertical and a horizontal flip together equal a turn by 180,
    /// so input_rotation is 180 with no flips. At 180, the turn and the vertical flip together
    /// equal one horizontal flip, and a mirror cancels it.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0, 0, false, true)]
    [InlineData(0, true, 0, 180, false, false)]
    [InlineData(90, false, 270, 270, true, false)]
    [InlineData(90, true, 270, 270, false, false)]
    [InlineData(180, false, 180, 0, true, false)]
    [InlineData(180, true, 180, 0, false, false)]
    [InlineData(270, false, 90, 90, true, false)]
    [InlineData(270, true, 90, 90, false, false)]
    public void The_input_transformation_undoes_the_source_rotation_and_mirroring(int sourceRotation, bool mirrored, int rotation, int inputRotation, bool h, bool v)
    {
        using var world = new PipelineWorld();
        var runner = AddRunner(world);
        var source = world.Object("source").AddComponent<TestSource>(s => s.rot = (RotationAngle)sourceRotation);
        // The mirror comes from the source's flip or from the graph expecting a mirrored picture.
        source.isHorizontallyFlipped = mirrored && sourceRotation % 180 == 0;
        var sides = new SidePacket();
        // The mirrored rows use the source's flip at 0 and 180 and this argument at 90 and 270, so
        // both ways are covered and never both in one row.
        runner.ApplyTransformation(sides, source, mirrored && sourceRotation % 180 != 0);

        Assert.Equal((RotationAngle)rotation, runner.rotation);
        Assert.Equal(inputRotation, sides["input_rotation"]!.Get<int>());
        Assert.Equal(h, sides["input_horizontally_flipped"]!.Get<bool>());
        Assert.Equal(v, sides["input_vertically_flipped"]!.Get<bool>());
    }

    [Fact]
    public void A_cpu_frame_is_back_in_its_pool_before_the_push_returns_and_the_graph_gets_its_pixels()
    {
        using var world = new PipelineWorld();
        var runner = AddRunner(world);
        var pool = world.Object("pool").AddComponent<TextureFramePool>();
        var source = world.Object("source").AddComponent<TestSource>();
        world.Engine.Step();
        pool.ResizeTexture(32, 24, TextureFormat.RGBA32, false);
        Init(world, runner);
        runner.StartRun(source);
        Assert.True(runner.isRunning);
        Assert.True(pool.TryGetTextureFrame(out var frame));
        frame!.SetPixels32(PipelineFiles.Gradient(32, 24, blue: 9).Pixels);
        // The count covers idle frames, so taking the one frame leaves 0.
        Assert.Equal(0, pool.availableFrameCount);

        world.Clock.AdvanceMilliseconds(1);
        runner.AddFrame(frame);
        // Checked straight after AddFrame, with no step or wait between. The pool may hand this
        // frame out again from here on, so the graph cannot depend on its pixels staying as they
        // are.
        Assert.Equal(1, pool.availableFrameCount);
        // The result arrives on the graph's own time, so it is polled for in real time. The
        // deadline turns a lost result into a failed assertion instead of an endless loop. The
        // expected value is 32 x 1000 + 0.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (runner.listened.IsEmpty && DateTime.UtcNow < deadline) Thread.Sleep(2);
        // Width 32, and the first byte is the red of the bottom-left pixel (0).
        Assert.Equal(32_000, Assert.Single(runner.listened).Value);
    }

    [Fact]
    public void Model_files_are_prepared_and_a_missing_or_late_one_fails_the_initialisation_with_its_reason_logged()
    {
        using var world = new PipelineWorld();
        var assets = Path.Combine(world.Directory, "assets");
        Directory.CreateDirectory(assets);
        File.WriteAllText(Path.Combine(assets, "model.bytes"), "weights");
        AssetLoader.Provide(new LocalResourceManager(assets, Path.Combine(world.Directory, "cache")));

        var ok = AddRunner(world, r => r.assetNames.Add("model.bytes"));
        Init(world, ok);
        // After initialisation the name must resolve to a readable file with the same content as
        // the asset.
        Assert.True(ResourceManager.TryResolve("model.bytes", out var cached));
        Assert.Equal("weights", File.ReadAllText(cached));

        // One file exists and one does not: a single missing file fails the whole initialisation.
        // The wait carries a general message, and the file's name has to be looked up in the log.
        var missing = AddRunner(world, r => r.assetNames.AddRange(["model.bytes", "absent.bytes"]));
        var wait = missing.WaitForInit(RunningMode.Async);
        world.StepUntil(() => !wait.keepWaiting, "initialisation");
        Assert.Equal("Failed to prepare dependent assets", wait.error!.Message);
        Assert.True(world.LogSink.Contains("absent.bytes", LogType.Error));

        // Replaces the loader with one that does not deliver the file within the 200 ms set below,
        // so the time-out ends the wait. The error text equals that for a missing file, and the
        // log tells the two apart.
        AssetLoader.Provide(new GateResourceManager());
        var late = AddRunner(world, r =>
        {
            r.assetNames.Add("model.bytes");
            r.assetTimeoutMillisec = 200;
        });
        var lateWait = late.WaitForInit(RunningMode.Async);
        world.StepUntil(() => !lateWait.keepWaiting, "time-out");
        Assert.Equal("Failed to prepare dependent assets", lateWait.error!.Message);
        Assert.True(world.LogSink.Contains("ms has passed", LogType.Error));
    }

    [Fact]
    public void A_model_file_asked_for_before_start_up_has_a_loader_says_so()
    {
        // No loader is provided here. The test depends on a new world starting without one, even
        // after other tests have called AssetLoader.Provide.
        using var world = new PipelineWorld();
        var runner = AddRunner(world, r => r.assetNames.Add("model.bytes"));
        var wait = runner.WaitForInit(RunningMode.Async);
        world.StepUntil(() => !wait.keepWaiting, "initialisation");
        Assert.True(wait.isError);
        Assert.True(world.LogSink.Contains("ResourceManager is not provided"));
    }

    [Fact]
    public void Stopping_a_graph_whose_calculator_never_returns_does_not_hang()
    {
        using var world = new PipelineWorld();
        // StopTimeout is static, so it is saved here and put back in the finally block. At 300 ms
        // the test does not sit through the usual limit.
        var previous = GraphRunner.StopTimeout;
        GraphRunner.StopTimeout = TimeSpan.FromMilliseconds(300);
        // Closes the gate that the calculator waits on. It has to be closed before the frame goes
        // in, or the calculator could return and the graph would finish normally.
        PipelineCalculators.HangCalculator.Release.Reset();
        try
        {
            var runner = AddRunner(world, r => r.cpuConfig = new TextAsset("hang", PipelineCalculators.HangGraph));
            var source = world.Object("source").AddComponent<TestSource>();
            var pool = world.Object("pool").AddComponent<TextureFramePool>();
            world.Engine.Step();
            pool.ResizeTexture(8, 8, TextureFormat.RGBA32, false);
            Init(world, runner);
            runner.StartRun(source);
            Assert.True(pool.TryGetTextureFrame(out var frame));
            world.Clock.AdvanceMilliseconds(1);
            runner.AddFrame(frame!);

            var watch = Stopwatch.StartNew();
            runner.Stop();
            // The bound is far above 300 ms to allow for a slow machine. It separates a stop that
            // gives up from one that hangs.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), watch.Elapsed.ToString());
            // The runner must count as stopped although the calculator is still blocked at this
            // point.
            Assert.False(runner.isRunning);
            Assert.True(world.LogSink.Contains("did not finish", LogType.Warning));
        }
        finally
        {
            // Frees the blocked calculator even when an assertion failed. The finally block runs
            // before the world is disposed, so no calculator is left waiting on the gate by then.
            PipelineCalculators.HangCalculator.Release.Set();
            GraphRunner.StopTimeout = previous;
        }
    }

    [Fact]
    public void At_most_five_runners_live_at_once()
    {
        using var world = new PipelineWorld();
        // One runner more than the table holds. The error is looked for after an engine step.
        var runners = Enumerable.Range(0, 6).Select(_ => AddRunner(world)).ToList();
        world.Engine.Step();
        Assert.True(world.LogSink.Contains("instance table is full", LogType.Error));
        // A destroyed runner's place is free again.
        world.Engine.Destroy(runners[0].Object);
        // The step lets the destruction take effect before the next runner asks for a place.
        world.Engine.Step();
        AddRunner(world);
        // The earlier error stays in the log, so the test compares counts around the step instead
        // of looking for the text.
        var errors = world.LogSink.Entries.Count(e => e.Message.Contains("instance table is full"));
        world.Engine.Step();
        Assert.Equal(errors, world.LogSink.Entries.Count(e => e.Message.Contains("instance table is full")));
    }
}
