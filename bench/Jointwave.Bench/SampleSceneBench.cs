/*
 * Plays a video through a complete sample scene without a window and measures what each frame
 * costs in every requested running mode. Run checks the arguments, points the application's data
 * at a scratch folder, silences ordinary logging and calls Measure once per mode. Measure builds a
 * new engine and scene, steps it at the display's pace until the graph runs and has warmed up,
 * then takes readings before and after a timed loop and divides the differences by the frames
 * pushed. A scene that fails or does not start ends the whole command with exit code 1.
 */
using System.Diagnostics;
using System.Globalization;
using Jointwave.Devices.Video;
using Jointwave.Engine;
using Jointwave.Engine.Platform;
using Jointwave.MediaPipe;
using Jointwave.Pipeline;
using Jointwave.Samples;

namespace Jointwave.Bench;

/// <summary>
/// A sample scene as the application runs it: a video played by the video source, the sample's
/// solution and run loop (frame pool, waits of the synchronous modes, drawing), headless at a
/// display's pace. Reports frames per second, process CPU, managed allocations and collections
/// per frame; in the synchronous modes every frame pushed is waited for, so a frame is a result.
/// </summary>
public sealed class SampleSceneBench : IBenchCommand
{
    // The scenes by the names the other sample commands use.
    private static readonly Dictionary<string, Func<EngineHost, SampleSceneOptions, (Solution Solution, SampleGraph Graph)>> Scenes = new()
    {
        ["selfie_segmentation"] = (e, o) => Of(SampleScenes.BuildSelfieSegmentation(e, o)),
        ["face_detection"] = (e, o) => Of(SampleScenes.BuildFaceDetection(e, o)),
        ["face_mesh"] = (e, o) => Of(SampleScenes.BuildFaceMesh(e, o)),
        ["iris_tracking"] = (e, o) => Of(SampleScenes.BuildIrisTracking(e, o)),
        ["holistic_tracking"] = (e, o) => Of(SampleScenes.BuildHolisticTracking(e, o)),
        ["hand_tracking"] = (e, o) => Of(SampleScenes.BuildHandTracking(e, o)),
        ["video_effect"] = (e, o) => Of(SampleScenes.BuildVideoEffect(e, o)),
        ["object_detection"] = (e, o) => Of(SampleScenes.BuildObjectDetection(e, o)),
        ["box_tracking"] = (e, o) => Of(SampleScenes.BuildBoxTracking(e, o)),
        ["objectron"] = (e, o) => Of(SampleScenes.BuildObjectron(e, o)),
        ["instant_motion_tracking"] = (e, o) => Of(SampleScenes.BuildInstantMotionTracking(e, o)),
    };

    /// <summary>
    /// Drops the scene's concrete type parameters, so that builders returning different solution
    /// and graph types fit in one dictionary. The constraints make the conversion to the base types
    /// implicit.
    /// </summary>
    private static (Solution, SampleGraph) Of<TSolution, TGraph>(SampleSceneObjects<TSolution, TGraph> scene)
        where TSolution : SampleSolution<TGraph> where TGraph : SampleGraph => (scene.Solution, scene.Graph);

    public string Name => "sample-scene";

    public string Description =>
        $"a sample scene on a video through the run loop, per running mode: frames/s, process CPU, allocations and collections per frame --video FILE [--sample NAME] [--mode async|nonblocking|sync|all] [--seconds S] [--display-hz N] (samples: {string.Join(", ", Scenes.Keys)})";

    public int Run(string[] args)
    {
        string? video = null;
        string sample = "selfie_segmentation";
        double seconds = 10;
        int displayHz = 60;
        // Without --mode the two synchronous modes run; Async needs "async" or "all".
        List<RunningMode> modes = [RunningMode.NonBlockingSync, RunningMode.Sync];
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--video" when i + 1 < args.Length: video = args[++i]; break;
                    case "--sample" when i + 1 < args.Length: sample = args[++i]; break;
                    case "--seconds": seconds = PoseBenchSupport.ParseInt(args, ref i, "--seconds"); break;
                    // A rate of 0 or below is not refused: it is announced as "unpaced" and handed
                    // to the pacer as it is.
                    case "--display-hz": displayHz = PoseBenchSupport.ParseInt(args, ref i, "--display-hz"); break;
                    case "--mode" when i + 1 < args.Length:
                        modes = args[++i] switch
                        {
                            "async" => [RunningMode.Async],
                            "nonblocking" => [RunningMode.NonBlockingSync],
                            "sync" => [RunningMode.Sync],
                            "all" => [RunningMode.Async, RunningMode.NonBlockingSync, RunningMode.Sync],
                            var other => throw new ArgumentException($"--mode takes async, nonblocking, sync or all, not '{other}'"),
                        };
                        break;
                    default: throw new ArgumentException($"unknown option: {args[i]}");
                }
            }
            if (video is null) throw new ArgumentException("--video FILE is needed");
            if (!Scenes.ContainsKey(sample)) throw new ArgumentException($"no sample '{sample}' (the samples: {string.Join(", ", Scenes.Keys)})");
            if (seconds < 1) throw new ArgumentException("--seconds must be at least 1");
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (!File.Exists(video))
        {
            Console.Error.WriteLine($"No video file '{video}'.");
            return 1;
        }

        // The random name gives each invocation a folder of its own, so that simultaneous benches
        // do not share data; it is removed in the finally block.
        var scratch = Path.Combine(Path.GetTempPath(), "jointwave-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        try
        {
            // Both settings are static and must be in place before Measure creates an engine, as
            // they apply to every mode that follows.
            Application.PersistentDataPath = Path.Combine(scratch, "data");
            Log.Sink = new QuietSink();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"sample-scene: {sample} on {Path.GetFileName(video)}, display {(displayHz > 0 ? displayHz + " Hz" : "unpaced")}, {seconds:0.#} s per mode, {Environment.ProcessorCount} cores"));
            foreach (var mode in modes)
            {
                if (sample == "video_effect" && mode == RunningMode.Async)
                {
                    Console.WriteLine("  Async            (the video effect runs only in the synchronous modes)");
                    continue;
                }
                Console.WriteLine(Measure(Path.GetFullPath(video), sample, mode, TimeSpan.FromSeconds(seconds), displayHz));
            }
            return 0;
        }
        catch (InvalidOperationException e)
        {
            // Measure throws this when the graph does not start in time or the run fails; the
            // modes still to come are skipped.
            Console.Error.WriteLine("sample-scene: " + e.Message);
            return 1;
        }
        finally
        {
            try
            {
                // Deleting is best effort: an IOException, such as for a file still in use, must
                // not replace the command's result.
                Directory.Delete(scratch, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Measures one mode from scratch. Nothing of the scene is carried over from the previous mode,
    /// so each pays for its own start-up and warm-up before the timed part.
    /// </summary>
    private static string Measure(string videoFile, string sample, RunningMode mode, TimeSpan duration, int displayHz)
    {
        var clip = VideoClip.FromFile(videoFile);
        using var engine = new EngineHost(new HeadlessBackend(clip.width, clip.height) { Renderer = null }, SystemClock.Shared);
        // The video source and the bootstrap share one object, under the name that Solution
        // defines for it, and are set up before the scene is built.
        var startup = new SceneObject(engine, Solution.BootstrapObjectName);
        startup.AddComponent<VideoSource>(v => v.availableSources = [clip]);
        startup.AddComponent<Bootstrap>(b =>
        {
            b.defaultImageSource = ImageSourceType.Video;
            b.enableGlog = false;
        });
        var (solution, graph) = Scenes[sample](engine, new SampleSceneOptions { RunningMode = mode, TimeoutMillisec = 1000 });

        // Counts the frames pushed: each one takes a new run-clock timestamp.
        long frames = 0;
        var last = Timestamp.Unset;
        // One display frame. A failed run is raised first, since otherwise the loops below would
        // go on stepping a dead graph. A step whose timestamp has not changed adds nothing: a 30
        // frames/s video on a 60 Hz display counts on about every second step.
        void Step()
        {
            engine.Step();
            if (solution.runFailure is { } failure) throw new InvalidOperationException($"the {sample} run ended in {mode} mode: {failure}");
            if (graph.LatestTimestamp == last) return;
            last = graph.LatestTimestamp;
            frames++;
        }

        var display = new FramePacer(displayHz);
        var start = Stopwatch.StartNew();
        // The graph starts only as the engine is stepped, so waiting means stepping; after 60
        // seconds without a running graph the mode is given up.
        while (!graph.isRunning)
        {
            if (start.Elapsed > TimeSpan.FromSeconds(60)) throw new InvalidOperationException($"the {sample} graph did not start in {mode} mode");
            display.Wait();
            Step();
        }
        // Warm-up: model loading, caches, the runtime compiling the busiest methods again.
        var warmUp = Stopwatch.StartNew();
        // Both conditions must be met. At 30 frames/s ten frames pass in a third of a second and
        // the 3 seconds decide; at 2 frames/s the ten frames decide, after about 5 seconds.
        while (frames < 10 || warmUp.Elapsed < TimeSpan.FromSeconds(3))
        {
            display.Wait();
            Step();
        }

        var process = Process.GetCurrentProcess();
        // The baselines are read after warm-up and before the watch starts, so loading and
        // compiling stay out of the differences.
        var cpuBefore = process.TotalProcessorTime;
        var threadsBefore = ThreadCpu.Take();
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        int[] collectionsBefore = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        long framesBefore = frames, steps = 0;
        var watch = Stopwatch.StartNew();
        // The last step may run past the requested duration, so the rates below divide by the time
        // that really elapsed.
        while (watch.Elapsed < duration)
        {
            display.Wait();
            Step();
            steps++;
        }
        double elapsed = watch.Elapsed.TotalSeconds;
        // Process caches what it has read; without Refresh the second CPU time could be the old
        // one.
        process.Refresh();
        var cpu = process.TotalProcessorTime - cpuBefore;
        var threadsAfter = ThreadCpu.Take();
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        // The runtime counts a collection of an older generation for the younger ones too, so the
        // gen0 figure includes gen1 and gen2 collections and the three must not be added up.
        int[] collections = [GC.CollectionCount(0) - collectionsBefore[0], GC.CollectionCount(1) - collectionsBefore[1], GC.CollectionCount(2) - collectionsBefore[2]];
        // At least 1, so that the divisions per frame hold even if no frame was pushed.
        long measured = Math.Max(1, frames - framesBefore);
        // Stopped only after the last reading, which keeps the cost of shutting down out of the
        // figures.
        solution.Stop();

        // CPU time covers all threads, so the cores figure can exceed 1. With 3000 ms of CPU in 10
        // s over 300 frames the report says 10.00 ms per frame and 0.30 cores.
        return string.Create(CultureInfo.InvariantCulture,
            $"  {mode,-16} {measured / elapsed:F1} frames/s ({measured} in {elapsed:F1} s, {steps / elapsed:F1} display frames/s)\n") +
            string.Create(CultureInfo.InvariantCulture,
            $"    per frame: process CPU {cpu.TotalMilliseconds / measured:F2} ms ({cpu.TotalSeconds / elapsed:F2} cores)\n") +
            threadsAfter.Since(threadsBefore, (int)measured) + "\n" +
            string.Create(CultureInfo.InvariantCulture,
            $"    managed allocations {allocated / 1024.0 / measured:F1} KB per frame; collections gen0 {collections[0]}, gen1 {collections[1]}, gen2 {collections[2]}");
    }

    /// <summary>
    /// Lets only errors through, to standard error, so that log lines do not mix with the report on
    /// standard output.
    /// </summary>
    private sealed class QuietSink : ILogSink
    {
        public void Write(LogType level, string message)
        {
            // Messages that begin with this arrow are dropped even when logged as errors.
            if (level.IsError() && !message.StartsWith("-------->", StringComparison.Ordinal))
                Console.Error.WriteLine("[error] " + message);
        }
    }
}
