using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Jointwave.MediaPipe;
using Jointwave.MediaPipe.Inference.Graph;

namespace Jointwave.Bench;

/// <summary>
/// Results per second and per-frame latency of the whole pose graph (built from the CPU graph
/// configuration) on 1280x720 frames made from the sample photo, with the models' share of the
/// time. Async: frames are pushed as fast as the graph takes them, and its flow limiter drops
/// those that come while a frame is being tracked. Sequential: each frame's result is awaited
/// before the next frame goes in, so latency minus model time is the graph's own work.
/// </summary>
public sealed class PoseGraphBench : IBenchCommand
{
    private const int WarmUpFrames = 10;

    public string Name => "pose-graph";

    public string Description => "whole pose graph on 1280x720 frames (or a video's), Async and sequential [--complexity 0|1] [--seconds S] [--segmentation] [--image PATH] [--video FILE]";

    public int Run(string[] args)
    {
        double seconds = 10;
        int[] complexities = [0, 1];
        bool segmentation = false;
        string? image = null, videoFile = null;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--complexity": complexities = [PoseBenchSupport.CheckComplexity(PoseBenchSupport.ParseInt(args, ref i, "--complexity"))]; break;
                    case "--seconds": seconds = PoseBenchSupport.ParseInt(args, ref i, "--seconds"); break;
                    case "--segmentation": segmentation = true; break;
                    case "--image" when i + 1 < args.Length: image = args[++i]; break;
                    case "--video" when i + 1 < args.Length: videoFile = args[++i]; break;
                    default: throw new ArgumentException($"unknown argument '{args[i]}'");
                }
            }
            if (seconds < 1) throw new ArgumentException("--seconds must be at least 1");
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"{e.Message}; options: --complexity 0|1, --seconds S, --segmentation, --image PATH, --video FILE");
            return 2;
        }
        var frames = PoseBenchSupport.Frames(image, videoFile);
        if (frames is null)
            return 2;
        var video = frames.Select(PoseBenchSupport.ToFrame).ToArray();
        var config = PoseBenchSupport.PoseGraphConfig();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Environment.ProcessorCount} logical processors, {(videoFile is null ? "3 shifted copies of a photo" : $"{frames.Length} pictures of {Path.GetFileName(videoFile)} (decoded beforehand, not timed)")}, {frames[0].Width}x{frames[0].Height}, {seconds:F0} s per run, smoothing on, segmentation {(segmentation ? "on" : "off")}"));
        foreach (var complexity in complexities)
        {
            string label = complexity == 0 ? "lite" : "full";
            var sides = PoseBenchSupport.PoseSidePackets(complexity, smooth: true, segmentation);
            using (var run = new GraphRun<LandmarkList>(config, sides, "pose_world_landmarks"))
                run.Sequential(label, video, seconds);
            using (var run = new GraphRun<LandmarkList>(config, sides, "pose_world_landmarks"))
                run.Async(label, video, seconds);
        }
        return 0;
    }

    /// <summary>
    /// One started graph with a listener on the output stream that marks a frame's result (one
    /// that has a packet for every frame the benchmark's pictures give a result for).
    /// </summary>
    internal sealed class GraphRun<T> : IDisposable
    {
        private readonly CalculatorGraph _graph = new();
        private readonly OutputStream<T> _world;
        private readonly ConcurrentDictionary<long, long> _pushed = new();
        private readonly List<double> _latencies = new();
        // The result stream's bound as well as its packets: a frame without a person settles with no packet.
        private readonly OutputStreamPoller _settled;
        private long _timestamp;
        private int _results;
        private bool _measuring;
        private readonly Func<int, long, IReadOnlyList<(string Stream, Packet Packet)>>? _frameInputs;
        private int _frames;

        /// <param name="frameInputs">Packets of further input streams that go with frame n at its timestamp, for a graph that takes more than the picture.</param>
        public GraphRun(CalculatorGraphConfig config, SidePacket sides, string resultStream, Func<int, long, IReadOnlyList<(string Stream, Packet Packet)>>? frameInputs = null)
        {
            _frameInputs = frameInputs;
            using var validated = new ValidatedGraphConfig();
            validated.Initialize(config).ThrowIfNotOk();
            _graph.Initialize(validated.Config()!).ThrowIfNotOk();
            _world = new OutputStream<T>(_graph, resultStream, observeTimestampBounds: true);
            _world.AddListener((_, e) =>
            {
                long now = Stopwatch.GetTimestamp();
                // Done with the result: a pooled mask's buffer goes on to a later frame, as when a reader draws it.
                (e.value as ImageFrame)?.Release();
                if (_pushed.TryRemove(e.Timestamp.Value, out var at))
                    lock (_latencies)
                        if (_measuring)
                        {
                            _latencies.Add(Stopwatch.GetElapsedTime(at, now).TotalMilliseconds);
                            _results++;
                        }
            });
            var settled = _graph.AddOutputStreamPoller(resultStream, observeTimestampBounds: true);
            if (!settled.IsOk) throw new StatusException(settled.Status);
            _settled = settled.Value;
            _graph.StartRun(sides).ThrowIfNotOk();
        }

        private void Push(ImageFrame frame)
        {
            _timestamp += 1 + Random.Shared.Next(2); // rising, like a camera's clock
            long ts = Math.Max(_timestamp, (long)(Stopwatch.GetElapsedTime(0).TotalMicroseconds));
            _timestamp = ts;
            _lastPushed = ts;
            _pushed[ts] = Stopwatch.GetTimestamp();
            _graph.AddPacketToInputStream("input_video", Packet.Of(frame, ts)).ThrowIfNotOk();
            foreach (var (stream, packet) in _frameInputs?.Invoke(_frames, ts) ?? [])
                _graph.AddPacketToInputStream(stream, packet).ThrowIfNotOk();
            _frames++;
        }

        private long _lastPushed;

        /// <summary>Waits until the graph has finished the last frame pushed, with or without a result.</summary>
        private void WaitForLastFrame()
        {
            var deadline = Stopwatch.StartNew();
            while (true)
            {
                var left = TimeSpan.FromMinutes(1) - deadline.Elapsed;
                if (left <= TimeSpan.Zero || !_settled.Next(out var packet, left))
                    throw new TimeoutException("The graph did not finish a frame within a minute");
                packet.Release();
                if (packet.Timestamp.Value >= _lastPushed) return;
            }
        }

        private void WarmUp(ImageFrame[] video)
        {
            for (int i = 0; i < WarmUpFrames; i++)
            {
                Push(video[i % video.Length]);
                WaitForLastFrame();
            }
            _pushed.Clear();
        }

        private (int Results, double Seconds, List<double> Latencies, TimeSpan Models, IReadOnlyDictionary<string, TimeSpan> Nodes) Measure(Action<Stopwatch> body)
        {
            PoseGraphTimings.Reset();
            var cpu = PoseBenchSupport.ProcessCpu();
            long allocated = GC.GetTotalAllocatedBytes(precise: true);
            lock (_latencies) _measuring = true;
            var clock = Stopwatch.StartNew();
            body(clock);
            lock (_latencies)
            {
                _measuring = false;
                _cpu = PoseBenchSupport.ProcessCpu() - cpu;
                _allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
                _detectorRuns = PoseGraphTimings.DetectorRuns;
                return (_results, clock.Elapsed.TotalSeconds, _latencies.ToList(), PoseGraphTimings.ModelTime, PoseGraphTimings.NodeTimes);
            }
        }

        private TimeSpan _cpu;
        // Managed memory taken by every thread of the process while measuring (the push loop's own packets included).
        private long _allocated;
        private long _detectorRuns;

        public void Sequential(string label, ImageFrame[] video, double seconds)
        {
            WarmUp(video);
            int pushed = 0;
            var (results, elapsed, latencies, models, nodes) = Measure(clock =>
            {
                for (int i = 0; clock.Elapsed.TotalSeconds < seconds; i++, pushed++)
                {
                    Push(video[i % video.Length]);
                    WaitForLastFrame();
                }
            });
            Report(label, "sequential", results, elapsed, latencies, models, nodes, pushed, _cpu, _allocated, _detectorRuns);
        }

        public void Async(string label, ImageFrame[] video, double seconds)
        {
            WarmUp(video);
            int pushed = 0;
            var (results, elapsed, latencies, models, nodes) = Measure(clock =>
            {
                // A new frame every 0.2 ms: the graph always has a fresh one when it is ready for it.
                long next = Stopwatch.GetTimestamp();
                long step = Stopwatch.Frequency / 5000;
                for (int i = 0; clock.Elapsed.TotalSeconds < seconds; i++)
                {
                    Push(video[i % video.Length]);
                    pushed++;
                    // Not waited on here, but taken: results left in the queue would be held for the whole run.
                    while (_settled.TryNext(out var settled))
                        settled.Release();
                    next += step;
                    while (Stopwatch.GetTimestamp() < next) Thread.SpinWait(20);
                }
                // Let the frame in flight finish.
                Thread.Sleep(200);
            });
            Report(label, "async", results, elapsed, latencies, models, nodes, pushed, _cpu, _allocated, _detectorRuns);
        }

        private static void Report(string label, string mode, int results, double seconds, List<double> latencies, TimeSpan models,
            IReadOnlyDictionary<string, TimeSpan> nodes, int pushed, TimeSpan cpu, long allocated, long detectorRuns)
        {
            if (results == 0)
            {
                Console.WriteLine($"{label} {mode}: no results");
                return;
            }
            double perResult = seconds * 1000 / results;
            double modelMs = models.TotalMilliseconds / results;
            double latency = latencies.Average();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{label,4} {mode,-10}: {results / seconds:F1} results/s, latency {PoseBenchSupport.Summary(latencies)}, {pushed} frames pushed, {results} results, {detectorRuns} detector runs, process CPU {cpu.TotalMilliseconds / results:F2} ms/result, managed allocations {allocated / 1024.0 / results:F1} KB/result"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{label,4} {mode,-10}  models {modelMs:F2} ms/result; beyond the models: {latency - modelMs:F2} ms of the mean latency ({100 * (latency - modelMs) / modelMs:F1}% of model time), {perResult - modelMs:F2} ms of the time per result ({100 * (perResult - modelMs) / modelMs:F1}%)"));
            // The calculators' own work: every node's Process time, less the model runs inside them.
            double nodeMs = nodes.Values.Sum(t => t.TotalMilliseconds) / results;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{label,4} {mode,-10}  calculator work beyond the models {nodeMs - modelMs:F2} ms/result ({100 * (nodeMs - modelMs) / modelMs:F1}% of model time): ")
                + string.Join(", ", nodes.Where(n => n.Value > TimeSpan.Zero).OrderByDescending(n => n.Value)
                    .Select(n => string.Create(CultureInfo.InvariantCulture, $"{n.Key.Replace("Calculator", "", StringComparison.Ordinal)} {n.Value.TotalMilliseconds / results:F3}"))));
        }

        public void Dispose()
        {
            _world.Close();
            _settled.Close();
            _graph.CloseAllPacketSources();
            _graph.WaitUntilDone();
            _graph.Dispose();
        }
    }
}
