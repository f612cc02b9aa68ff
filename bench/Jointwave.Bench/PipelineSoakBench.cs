/*
 * Drives a complete scene headlessly until a set number of frames has gone through a small graph,
 * and compares resource counts taken after warm-up with those at the end. Run builds the scene,
 * then steps the engine by hand; the image source solution hands each frame to SoakSolution, which
 * passes it to SoakRunner's graph and counts it, and that count ends the loop. Results return
 * through a listener or by polling, depending on the running mode. Because the setup replaces
 * process-wide settings, log and path statics, it uses a temporary folder and puts the settings
 * store back afterwards. With a video, another class does the work instead.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Jointwave.Devices.Camera;
using Jointwave.Devices.Settings;
using Jointwave.Engine;
using Jointwave.Engine.Platform;
using Jointwave.Engine.Ui;
using Jointwave.MediaPipe;
using Jointwave.Pipeline;

namespace Jointwave.Bench;

/// <summary>
/// Soak of the run loop. With --video FILE (the soak of the whole road): N frames (10,000 by
/// default) of the video through the tracking scene, the real pose graph and the OSC sends
/// (<see cref="PoseRoadSoak"/>). Without it: N frames from an image source through the frame pool
/// into a small probe graph, headless, in one running mode. Reports the time per frame and,
/// at warm-up and at the end, the pool's frame count, the live texture frames, the managed heap
/// after a full collection and the process working set, so that growth shows.
/// </summary>
public sealed class PipelineSoakBench : IBenchCommand
{
    public string Name => "pipeline-soak";

    public string Description => "soak: --video FILE runs the real pose graph and OSC sends on the video; else a probe graph through the frame pool [--frames N] [--mode async|nonblocking|sync] [--source image|camera] [--size WxH]";

    public int Run(string[] args)
    {
        var frames = 10_000;
        var mode = RunningMode.Sync;
        var camera = false;
        string? video = null;
        int width = 640, height = 480;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length:
                    frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--mode" when i + 1 < args.Length:
                    // An unknown mode throws out of Run, unlike an unknown option, which prints
                    // the usage and returns 2.
                    mode = args[++i] switch
                    {
                        "async" => RunningMode.Async,
                        "nonblocking" => RunningMode.NonBlockingSync,
                        "sync" => RunningMode.Sync,
                        var other => throw new ArgumentException($"unknown mode '{other}'"),
                    };
                    break;
                case "--video" when i + 1 < args.Length:
                    video = args[++i];
                    break;
                case "--source" when i + 1 < args.Length:
                    // Any value other than "camera" selects the still image.
                    camera = args[++i] == "camera";
                    break;
                case "--size" when i + 1 < args.Length:
                    // "1280x720" splits into width 1280 and height 720; the x must be lower case.
                    var wh = args[++i].Split('x');
                    width = int.Parse(wh[0], CultureInfo.InvariantCulture);
                    height = int.Parse(wh[1], CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine($"unknown argument '{args[i]}'; options: --video FILE, --frames N, --mode async|nonblocking|sync, --source image|camera, --size WxH");
                    return 2;
            }
        }

        // Leaves before the temporary folder and the statics are set up, so --source and --size
        // have no effect together with --video.
        if (video is not null)
            return PoseRoadSoak.Run(video, frames, mode);

        // A fresh name for each run keeps parallel soaks from sharing settings or device folders.
        var folder = Path.Combine(Path.GetTempPath(), "jointwave-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Application.PersistentDataPath = folder;
        // The store is a static, so it must point into the temporary folder before the scene is
        // built; otherwise the soak would work with the application's own settings. The finally
        // block switches it back.
        PipelineSettings.Store = new SettingsStore(Path.Combine(folder, "settings.json"));
        Logger.InternalLogger = new QuietLogger();
        using var logCapture = Log.Capture(new QuietSink());
        CalculatorRegistry.Register<SoakProbeCalculator>();
        try
        {
            var backend = new HeadlessBackend(1280, 720) { Renderer = null };
            using var engine = new EngineHost(backend);
            var startup = new SceneObject(engine, "Bootstrap");
            var picture = new Texture2D(width, height);
            // A pattern that varies across the picture: red repeats every 256 pixels and green
            // counts those blocks, so pixel 300 gets red 44 and green 1.
            for (var p = 0; p < picture.Pixels.Length; p++) picture.Pixels[p] = new Color32((byte)p, (byte)(p >> 8), 99);
            startup.AddComponent<StaticImageSource>(s => s.availableSources = [new SourceImage("soak", picture)]);
            if (camera)
            {
                // The catalog is given device folders inside the temporary folder, so the
                // synthetic camera registered next is the one it offers, not the machine's own.
                var catalog = new CameraCatalog(Path.Combine(folder, "dev"), Path.Combine(folder, "sys"));
                catalog.RegisterSynthetic(new SyntheticCameraOptions { Name = "soak camera", Modes = [new CameraMode(width, height, 1000)] });
                // Catalog and permission are statics and are set before the component that depends
                // on them is added.
                WebCamSource.Catalog = catalog;
                WebCamSource.IsPermitted = true;
                startup.AddComponent<WebCamSource>();
            }
            Bootstrap.StreamingAssetsPath = folder;
            startup.AddComponent<Bootstrap>(b =>
            {
                b.defaultImageSource = camera ? ImageSourceType.WebCamera : ImageSourceType.Image;
                b.enableGlog = false;
            });

            var canvas = UiFactory.Canvas(engine);
            var view = UiFactory.RawImage(canvas, "Screen", null);
            var screen = view.Object.AddComponent<Jointwave.Pipeline.Screen>(s => s.rawImage = view);
            var o = new SceneObject(engine, "Solution");
            var runner = o.AddComponent<SoakRunner>(r =>
            {
                r.cpuConfig = new TextAsset("soak", SoakRunner.Config);
                r.timeoutMillisec = 200;
            });
            var pool = o.AddComponent<TextureFramePool>();
            // Runner, pool and screen are created first because the solution receives references
            // to them here.
            var solution = o.AddComponent<SoakSolution>(s =>
            {
                s.graphRunner = runner;
                s.textureFramePool = pool;
                s.screen = screen;
                s.runningMode = mode;
            });

            // A tenth of the run, at most 1000 frames: 10,000 frames give 1000 and 500 give 50. It
            // never exceeds the frame count, so in a run of at least one frame the first snapshot
            // is taken before the loop ends.
            var warmUp = Math.Min(1000, frames / 10);
            Snapshot? first = null;
            var watch = new Stopwatch();
            var steps = 0L;
            // Bounds the whole loop by wall clock, so a graph that stops taking frames ends in an
            // exception and not in an endless run.
            var deadline = DateTime.UtcNow.AddMinutes(10);
            while (solution.pushed < frames)
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException($"only {solution.pushed} frames in 10 minutes");
                // Nothing else advances the scene; one step is one display frame, and it need not
                // push a picture, which is why steps and pushed frames are reported separately.
                engine.Step();
                steps++;
                if (first == null && solution.pushed >= warmUp)
                {
                    // The snapshot forces full collections, so the watch starts only after it to
                    // keep that cost out of the time per frame.
                    first = Snapshot.Take(pool, solution.pushed);
                    watch.Start();
                }
                // The run loop is a task inside the scene, so its failure would not surface here
                // by itself; without this check the loop would step on until the deadline.
                if (solution.runTask is { IsRunning: false } ended)
                    throw new InvalidOperationException("the run loop ended: " + ended.Error);
            }
            watch.Stop();
            var last = Snapshot.Take(pool, solution.pushed);
            // Frames pushed between the two snapshots, the same span the watch covers: 10,000 in
            // all with a warm-up of 1000 leaves about 9000.
            var measured = last.Frames - first!.Frames;
            Console.WriteLine($"mode {mode}, source {(camera ? "synthetic camera" : "still image")} {width}x{height}, {solution.pushed} frames in {steps} display frames, {solution.results} results");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"time per frame after warm-up: {watch.Elapsed.TotalMilliseconds * 1000 / measured:0.0} us ({measured} frames)"));
            Console.WriteLine($"at warm-up ({first.Frames} frames): {first}");
            Console.WriteLine($"at the end ({last.Frames} frames): {last}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"growth: pool {last.PoolFrames - first.PoolFrames}, live frames {last.LiveFrames - first.LiveFrames}, heap {(last.HeapBytes - first.HeapBytes) / 1024.0:0} KiB, working set {(last.WorkingSet - first.WorkingSet) / 1048576.0:0.0} MiB"));
            // Comes after the last snapshot, so the counts describe the running scene and not one
            // already torn down.
            engine.Shutdown();
            // Only the frame counts decide the exit code: at most 10 frames in the pool and no
            // more live texture frames than at warm-up. Heap and working set vary with the runtime
            // and are just printed.
            return last.PoolFrames <= 10 && last.LiveFrames <= first.LiveFrames ? 0 : 1;
        }
        finally
        {
            PipelineSettings.UseApplicationStore();
            // A file still held open raises an IOException here; swallowing it keeps a leftover
            // folder from hiding the soak's own result or exception.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private sealed record Snapshot(long Frames, int PoolFrames, int LiveFrames, long HeapBytes, long WorkingSet)
    {
        public static Snapshot Take(TextureFramePool pool, long frames)
        {
            // The first collection finds objects with finalizers, the wait lets those run, and the
            // second frees what they released. Without this, garbage not yet collected would look
            // like growth.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            return new Snapshot(frames, pool.frameCount, TextureFrame.LiveFrameCount, GC.GetTotalMemory(true), Environment.WorkingSet);
        }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"pool {PoolFrames} frames, {LiveFrames} live texture frames, heap {HeapBytes / 1048576.0:0.0} MiB, working set {WorkingSet / 1048576.0:0.0} MiB");
    }

    private sealed class QuietSink : ILogSink
    {
        public void Write(LogType level, string message)
        {
            // Lets errors through to standard error and drops the rest, as well as error lines
            // that begin with the arrow prefix.
            if (level.IsError() && !message.StartsWith("-------->", StringComparison.Ordinal)) Console.Error.WriteLine(message);
        }
    }

    /// <summary>
    /// Discards the messages sent through the Logger class, which has its own outlet beside the
    /// captured Log.
    /// </summary>
    private sealed class QuietLogger : IExtendedLogger
    {
        public void Log(Logger.LogLevel logLevel, string? tag, object? message, object? context)
        {
        }
    }

    /// <summary>Emits each frame's width and the first byte of its pixels.</summary>
    public sealed class SoakProbeCalculator : CalculatorBase
    {
        /// <summary>
        /// Must agree with Process and with the runner's OutputStream&lt;int&gt;: an image frame
        /// in, an int out.
        /// </summary>
        public override Status GetContract(CalculatorContract cc)
        {
            cc.Inputs.Index(0).Set<ImageFrame>();
            cc.Outputs.Index(0).Set<int>();
            return Status.Ok;
        }

        public override Status Process(CalculatorContext cc)
        {
            var frame = cc.Inputs.Index(0).Get<ImageFrame>();
            // A byte stays below 1000, so both parts can be read back: width 640 and first byte 7
            // give 640007. Reading a pixel also makes the probe touch the frame's memory. The
            // result keeps the input's timestamp, which ties it to its frame.
            cc.Outputs.Index(0).AddPacket(frame.Width * 1000 + frame.PixelData[0], cc.InputTimestamp);
            return Status.Ok;
        }
    }

    public sealed class SoakRunner : GraphRunner
    {
        /// <summary>
        /// The calculator name must match the class registered in Run, and the stream names must
        /// match those used in Push and ConfigureCalculatorGraph.
        /// </summary>
        public const string Config = """
            input_stream: "input_video"
            output_stream: "out"
            node { calculator: "SoakProbeCalculator" input_stream: "input_video" output_stream: "out" }
            """;

        public OutputStream<int>? output;
        /// <summary>
        /// Incremented from the listener, which may run on a graph thread, hence the Interlocked
        /// call.
        /// </summary>
        public long listened;

        protected override Status ConfigureCalculatorGraph(CalculatorGraphConfig config)
        {
            // Extends the configuration, so it has to come before the base call that builds the
            // graph from it. The returned stream name lets a poll that must not block learn
            // whether a frame has a result.
            string? presence = runningMode == RunningMode.NonBlockingSync ? config.AddPacketPresenceCalculator("out") : null;
            var status = base.ConfigureCalculatorGraph(config);
            if (!status.IsOk) return status;
            output = presence != null
                ? new OutputStream<int>(calculatorGraph!, "out", presence, timeoutMicrosec)
                : new OutputStream<int>(calculatorGraph!, "out", runningMode == RunningMode.Sync, timeoutMicrosec);
            // Synchronous modes fetch results through Next, so they start a poller and return;
            // otherwise the listener below does the counting.
            if (runningMode.IsSynchronous()) return output.StartPolling();
            output.AddListener((_, _) => Interlocked.Increment(ref listened));
            return Status.Ok;
        }

        /// <summary>
        /// The transformation options depend on the image source, so the side packets are built
        /// anew for each run.
        /// </summary>
        public override void StartRun(ImageSource imageSource)
        {
            var sides = new SidePacket();
            SetImageTransformationOptions(sides, imageSource);
            StartRun(sides);
        }

        public override void Stop()
        {
            // The stream reads from the graph, so it is closed before the base class stops that
            // graph. It is null when configuration failed or never took place.
            output?.Close();
            base.Stop();
        }

        protected override IList<WaitForResult> RequestDependentAssets() => [];

        public void Push(TextureFrame frame) => AddTextureFrameToInputStream("input_video", frame);

        /// <summary>
        /// Discards the value; the return tells whether one was obtained. With allowBlock false it
        /// comes back at once, so the caller can try again on a later display frame.
        /// </summary>
        public bool Next(bool allowBlock) => TryGetNext(output!, out _, allowBlock, GetCurrentTimestampMicrosec());
    }

    public sealed class SoakSolution : ImageSourceSolution<SoakRunner>
    {
        /// <summary>
        /// Run's loop condition and warm-up check read this, so it must grow by exactly one for
        /// each frame handed to the graph.
        /// </summary>
        public long pushed;
        public long waited;

        /// <summary>
        /// Async results arrive at the runner's listener, while the other modes are counted as
        /// their waits end, so the source of the number follows the mode.
        /// </summary>
        public long results => runningMode == RunningMode.Async ? graphRunner!.listened : waited;

        protected override void OnStartRun()
        {
        }

        protected override void AddTextureFrameToInputStream(TextureFrame textureFrame)
        {
            graphRunner!.Push(textureFrame);
            pushed++;
        }

        protected override IEnumerator WaitForNextValue()
        {
            // Yields one display frame per failed try so the engine keeps stepping while the graph
            // works; Run's deadline bounds the wait. The other branch blocks inside Next and needs
            // no yield.
            if (runningMode == RunningMode.NonBlockingSync)
                while (!graphRunner!.Next(false)) yield return null;
            else
                graphRunner!.Next(true);
            waited++;
        }
    }
}
