using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Jointwave.App;
using Jointwave.Devices.Osc;
using Jointwave.Devices.Settings;
using Jointwave.Devices.Video;
using Jointwave.Engine;
using Jointwave.Engine.Platform;
using Jointwave.MediaPipe;
using Jointwave.MediaPipe.Inference.Graph;
using Jointwave.Pipeline;
using Jointwave.Tracking;

namespace Jointwave.Bench;

/// <summary>
/// The whole road of the tracking scene without a window: a video of a person (made from the
/// sample photo, or the file given with --video, or shown by a synthetic camera with
/// --synthetic-camera) through the pose graph and the tracker list to OSC
/// datagrams on loopback. Reports, per running mode: results per second, detector runs, the
/// latency from a frame entering the graph to the last datagram of its result arriving (matched by
/// the result's timestamp), the process CPU per result, and the time beyond the models against the
/// models' own time in the same run.
/// </summary>
public sealed class PoseTrackingBench : IBenchCommand
{
    private const string HeadPosition = "/tracking/trackers/head/position";

    public string Name => "pose-tracking";

    public string Description =>
        "results/s and frame-in to last-datagram latency of the tracking scene on a video, per running mode [--mode async|nonblocking|sync|all] [--seconds S] [--width W --height H] [--complexity 0|1] [--segmentation on|off] [--display-hz N (0: as fast as possible)] [--video FILE | --synthetic-camera FILE (the video through a synthetic camera and the camera source, a webcam's road)] [--main-screen (the main screen's widgets over the scene)] [--window (a real window at its own 60 Hz, which needs a display)]";

    public int Run(string[] args)
    {
        var modes = new List<RunningMode> { RunningMode.Async, RunningMode.NonBlockingSync, RunningMode.Sync };
        double seconds = 10;
        int width = 1280, height = 720, complexity = 0;
        bool segmentation = false;
        int displayHz = 0;
        string? videoFile = null;
        bool mainScreen = false, windowed = false, throughCamera = false;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--mode" when i + 1 < args.Length:
                        modes = args[++i] switch
                        {
                            "async" => [RunningMode.Async],
                            "nonblocking" => [RunningMode.NonBlockingSync],
                            "sync" => [RunningMode.Sync],
                            "all" => modes,
                            var other => throw new ArgumentException($"--mode takes async, nonblocking, sync or all, not '{other}'"),
                        };
                        break;
                    case "--seconds":
                        seconds = PoseBenchSupport.ParseInt(args, ref i, "--seconds");
                        break;
                    case "--width":
                        width = PoseBenchSupport.ParseInt(args, ref i, "--width");
                        break;
                    case "--height":
                        height = PoseBenchSupport.ParseInt(args, ref i, "--height");
                        break;
                    case "--segmentation" when i + 1 < args.Length:
                        segmentation = args[++i] switch
                        {
                            "on" => true,
                            "off" => false,
                            var other => throw new ArgumentException($"--segmentation takes on or off, not '{other}'"),
                        };
                        break;
                    case "--video" or "--synthetic-camera" when i + 1 < args.Length:
                        if (videoFile is not null) throw new ArgumentException("--video and --synthetic-camera name one video between them");
                        throughCamera = args[i] == "--synthetic-camera";
                        videoFile = args[++i];
                        break;
                    case "--main-screen":
                        mainScreen = true;
                        break;
                    case "--window":
                        windowed = true;
                        break;
                    case "--display-hz":
                        displayHz = PoseBenchSupport.ParseInt(args, ref i, "--display-hz");
                        break;
                    case "--complexity":
                        complexity = PoseBenchSupport.CheckComplexity(PoseBenchSupport.ParseInt(args, ref i, "--complexity"));
                        break;
                    default:
                        throw new ArgumentException($"unknown option: {args[i]}");
                }
            }
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        var photo = PoseBenchSupport.SamplePhoto();
        if (videoFile is not null && !File.Exists(videoFile))
        {
            Console.Error.WriteLine($"No video file '{videoFile}'.");
            return 1;
        }
        if (photo is null && videoFile is null)
        {
            Console.Error.WriteLine("The sample photo messi5.jpg is missing (run ./test.sh once, or set JOINTWAVE_TESTDATA).");
            return 1;
        }

        // Scratch settings and data: the user's own are never touched.
        var scratch = Path.Combine(Path.GetTempPath(), "jointwave-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        try
        {
            PlatformUtils.Store = new SettingsStore(Path.Combine(scratch, "settings.json"));
            PlatformUtils.ModelComplexity = complexity;
            Application.PersistentDataPath = Path.Combine(scratch, "data");
            Log.Sink = new QuietSink();
            var video = videoFile is not null ? Path.GetFullPath(videoFile) : TestVideo.MakeFromImage(photo!, Path.Combine(scratch, "person.mp4"), width, height, 60, 30);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"pose-tracking: {Path.GetFileName(video)}{(throughCamera ? " through a synthetic camera" : "")}, {(complexity == 0 ? "lite" : "full")} landmark model, segmentation {(segmentation ? "on" : "off")}, display {(displayHz > 0 ? displayHz + " Hz" : "unpaced")}{(windowed ? " in a window" : "")}{(mainScreen ? " with the main screen" : "")}, {seconds:0.#} s per mode, {Environment.ProcessorCount} cores"));
            foreach (var mode in modes)
            {
                var result = Measure(new TrackingSceneHostOptions { VideoFile = video, RunningMode = mode, WithMainScreen = mainScreen, Windowed = windowed, ThroughCamera = throughCamera },
                    TimeSpan.FromSeconds(seconds), segmentation, displayHz);
                Console.WriteLine(result);
            }
            return 0;
        }
        catch (Exception e) when (e is FileNotFoundException or InvalidOperationException or StatusException)
        {
            Console.Error.WriteLine("pose-tracking: " + e.Message);
            return 1;
        }
        finally
        {
            try
            {
                Directory.Delete(scratch, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static string Measure(TrackingSceneHostOptions options, TimeSpan duration, bool segmentation, int displayHz)
    {
        var mode = options.RunningMode;
        using var receiver = new TimedReceiver();
        using var host = TrackingSceneHost.Create(options);
        host.Scene.Solution.enableSegmentation = segmentation;
        host.Connect("127.0.0.1", receiver.Port);
        if (!host.StepUntil(() => host.Scene.Graph.isRunning, TimeSpan.FromSeconds(60)))
            throw new InvalidOperationException($"the pose graph did not start in {mode} mode");
        var graph = host.Scene.Graph;
        var clock = host.Engine.Clock;
        // Run-clock microseconds to the engine clock's, which the receiver's stamps share.
        long offset = clock.Microseconds - graph.GetCurrentTimestampMicrosec();

        // In the asynchronous mode results come on the graph's thread and frames may be dropped
        // before the graph, so each result is timed by its own timestamp. This listener runs after
        // the solution's, whose hand-over has sent the result's datagrams by then.
        var asyncLatencies = new ConcurrentQueue<double>();
        var measuring = false;
        if (mode == RunningMode.Async)
            graph.OnPoseWorldLandmarksOutput += (_, e) =>
            {
                if (Volatile.Read(ref measuring))
                    asyncLatencies.Enqueue((graph.GetCurrentTimestampMicrosec() - e.Timestamp.Value) / 1000.0);
            };
        // In the synchronous modes results are handed over on the main thread, each with the
        // world landmarks of one frame; the stream object keeps that frame's timestamp. Results
        // that carry landmarks are sent in the order they are handed over, so the k-th complete
        // result received belongs to the k-th timestamp noted here, counted from the first result
        // of the run (the receiver is not cleared in these modes, so the two lists stay in step).
        var pushed = new List<long>();
        var handedOver = new List<long>();
        long lastPushed = long.MinValue, lastHanded = -1;
        void NotePush()
        {
            long stamp = graph.LatestTimestamp.Value;
            if (stamp != lastPushed && stamp >= 0)
            {
                pushed.Add(stamp + offset);
                lastPushed = stamp;
            }
            long handed = graph.OutputStreams.WorldLandmarks?.referenceTimestampMicrosec ?? -1;
            if (handed != lastHanded && handed > 0)
            {
                handedOver.Add(handed + offset);
                lastHanded = handed;
            }
        }

        // Warm-up: the first results pay for model loading and caches, and the first seconds for
        // the runtime compiling the busiest methods again, optimised.
        var warmUp = Stopwatch.StartNew();
        host.StepUntil(() =>
        {
            NotePush();
            return receiver.Results >= 10 && warmUp.Elapsed >= TimeSpan.FromSeconds(3);
        }, TimeSpan.FromSeconds(60));
        Thread.Sleep(50);
        bool synchronous = mode != RunningMode.Async;
        if (!synchronous) receiver.Clear();
        int firstMeasured = synchronous ? handedOver.Count : 0;
        Volatile.Write(ref measuring, true);
        int firstMeasuredPush = pushed.Count;

        var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        var threadsBefore = ThreadCpu.Take();
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        int[] collectionsBefore = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        var modelBefore = PoseGraphTimings.ModelTime;
        long detectorBefore = PoseGraphTimings.DetectorRuns;
        var watch = Stopwatch.StartNew();
        long frames = 0;
        // A display refreshing at a fixed rate, paced as the application's window is: asleep
        // until the next refresh (a spinning wait would add to the process CPU measured below).
        // A real window holds its own pace (60 Hz).
        var display = new FramePacer(options.Windowed ? 0 : displayHz);
        while (watch.Elapsed < duration && host.Scene.Solution.runTask is { IsRunning: true })
        {
            display.Wait();
            host.Step();
            frames++;
            NotePush();
        }
        double elapsed = watch.Elapsed.TotalSeconds;
        Thread.Sleep(50);
        NotePush();
        Volatile.Write(ref measuring, false);
        process.Refresh();
        var cpu = process.TotalProcessorTime - cpuBefore;
        var threadsAfter = ThreadCpu.Take();
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        int[] collections = [GC.CollectionCount(0) - collectionsBefore[0], GC.CollectionCount(1) - collectionsBefore[1], GC.CollectionCount(2) - collectionsBefore[2]];
        var model = PoseGraphTimings.ModelTime - modelBefore;
        long detectorRuns = PoseGraphTimings.DetectorRuns - detectorBefore;
        var allArrivals = receiver.TakeResultArrivals();
        var arrivals = allArrivals.Skip(firstMeasured).ToList();

        var latencies = new List<double>();
        if (mode == RunningMode.Async)
        {
            latencies.AddRange(asyncLatencies);
        }
        else
        {
            for (int k = firstMeasured; k < Math.Min(allArrivals.Count, handedOver.Count); k++)
                latencies.Add((allArrivals[k] - handedOver[k]) / 1000.0);
        }

        int results = Math.Max(1, arrivals.Count);
        double cpuPerResult = cpu.TotalMilliseconds / results, modelPerResult = model.TotalMilliseconds / results;
        double pathBeyond = latencies.Count > 0 ? latencies.Average() - modelPerResult : double.NaN;
        return string.Create(CultureInfo.InvariantCulture,
            $"  {mode,-16} {arrivals.Count / elapsed:F1} results/s ({arrivals.Count} in {elapsed:F1} s; {frames / elapsed:F1} display frames/s, {pushed.Count - firstMeasuredPush} frames pushed, {detectorRuns} detector runs, {receiver.Malformed} malformed)\n") +
            $"    latency {(latencies.Count > 0 ? PoseBenchSupport.Summary(latencies) : "no results")}\n" +
            string.Create(CultureInfo.InvariantCulture,
            $"    per result: process CPU {cpuPerResult:F2} ms ({cpu.TotalSeconds / elapsed:F2} cores), models {modelPerResult:F2} ms; beyond the models: CPU {cpuPerResult - modelPerResult:F2} ms = {100 * (cpuPerResult - modelPerResult) / modelPerResult:F0} % of model time, on the path (mean latency - model time) {pathBeyond:F2} ms = {100 * pathBeyond / modelPerResult:F0} %\n") +
            threadsAfter.Since(threadsBefore, results) + "\n" +
            string.Create(CultureInfo.InvariantCulture,
            $"    managed allocations {allocated / 1024.0 / results:F1} KB per result; collections gen0 {collections[0]}, gen1 {collections[1]}, gen2 {collections[2]}");
    }

    /// <summary>Receives the datagrams on loopback and stamps the last datagram of each result.</summary>
    internal sealed class TimedReceiver : IDisposable
    {
        private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        private readonly Thread _thread;
        private readonly object _lock = new();
        private List<long> _arrivals = new();
        private long _lastArrival = -1;
        private int _messagesInResult;
        private int _results;

        public TimedReceiver()
        {
            _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _socket.ReceiveBufferSize = 4 << 20;
            _thread = new Thread(Receive) { IsBackground = true, Name = "bench receiver" };
            _thread.Start();
        }

        public int Port => ((IPEndPoint)_socket.LocalEndPoint!).Port;
        public int Results => Volatile.Read(ref _results);
        public int Malformed { get; private set; }

        public void Clear()
        {
            lock (_lock)
            {
                _arrivals = new List<long>();
                _messagesInResult = 0;
                _lastArrival = -1;
            }
        }

        /// <summary>The arrival times (engine-clock µs) of the last datagram of each complete result.</summary>
        public List<long> TakeResultArrivals()
        {
            lock (_lock)
            {
                var list = _arrivals;
                if (_messagesInResult > 0 && _lastArrival >= 0)
                    list.Add(_lastArrival);
                _arrivals = new List<long>();
                _messagesInResult = 0;
                return list;
            }
        }

        private void Receive()
        {
            var buffer = new byte[OscClient.BufferSize];
            try
            {
                while (true)
                {
                    int length = _socket.Receive(buffer);
                    long now = SystemClock.Shared.Microseconds;
                    string address;
                    try
                    {
                        address = OscMessage.Read(buffer.AsSpan(0, length)).Address;
                    }
                    catch (FormatException)
                    {
                        Malformed++;
                        continue;
                    }
                    lock (_lock)
                    {
                        // The head comes first in every result: it closes the one before.
                        if (address == HeadPosition && _messagesInResult > 0)
                        {
                            _arrivals.Add(_lastArrival);
                            _messagesInResult = 0;
                            Interlocked.Increment(ref _results);
                        }
                        _messagesInResult++;
                        _lastArrival = now;
                    }
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }

        public void Dispose()
        {
            _socket.Dispose();
            _thread.Join(5000);
        }
    }

    private sealed class QuietSink : ILogSink
    {
        public void Write(LogType level, string message)
        {
            if (level.IsError())
                Console.Error.WriteLine("[error] " + message);
        }
    }
}
