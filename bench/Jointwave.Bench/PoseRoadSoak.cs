using System.Diagnostics;
using System.Globalization;
using Jointwave.App;
using Jointwave.Devices.Settings;
using Jointwave.Engine;
using Jointwave.Engine.Platform;
using Jointwave.Pipeline;
using Jointwave.Tracking;

namespace Jointwave.Bench;

/// <summary>
/// The soak of the whole road: the tracking scene without a window on a looping video, the real
/// pose graph and the OSC sends to a loopback peer, for a number of frames pushed into the graph.
/// Every 1,000 frames it prints the managed heap after a full collection, the working set, the
/// process's threads and what the peer received, so that growth shows.
/// </summary>
internal static class PoseRoadSoak
{
    public static int Run(string video, int frames, RunningMode mode)
    {
        var scratch = Path.Combine(Path.GetTempPath(), "jointwave-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        try
        {
            PlatformUtils.Store = new SettingsStore(Path.Combine(scratch, "settings.json"));
            Application.PersistentDataPath = Path.Combine(scratch, "data");
            using var logs = Log.Capture(new ErrorsOnly());
            using var receiver = new PoseTrackingBench.TimedReceiver();
            using var host = TrackingSceneHost.Create(new TrackingSceneHostOptions { VideoFile = Path.GetFullPath(video), RunningMode = mode });
            host.Connect("127.0.0.1", receiver.Port);
            if (!host.StepUntil(() => host.Scene.Graph.isRunning, TimeSpan.FromSeconds(60)))
                throw new InvalidOperationException($"the pose graph did not start in {mode} mode");
            var graph = host.Scene.Graph;
            Console.WriteLine($"pose-road soak: {Path.GetFileName(video)}, {mode}, {frames} frames into the real pose graph, OSC to a loopback peer");
            Console.WriteLine("  frames  seconds  results  heap MB  working set MB  threads  malformed");
            var watch = Stopwatch.StartNew();
            long pushed = 0, last = graph.LatestTimestamp.Value;
            void Row()
            {
                long heap = GC.GetTotalMemory(forceFullCollection: true);
                using var process = Process.GetCurrentProcess();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {pushed,6}  {watch.Elapsed.TotalSeconds,7:F1}  {receiver.Results,7}  {heap / 1048576.0,7:F1}  {process.WorkingSet64 / 1048576.0,14:F1}  {process.Threads.Count,7}  {receiver.Malformed,9}"));
            }
            Row();
            var deadline = DateTime.UtcNow.AddHours(2);
            while (pushed < frames)
            {
                if (DateTime.UtcNow > deadline || host.Scene.Solution.runTask is not { IsRunning: true })
                    throw new InvalidOperationException($"the run stopped after {pushed} frames");
                host.Step();
                long stamp = graph.LatestTimestamp.Value;
                if (stamp == last) continue;
                last = stamp;
                pushed++;
                if (pushed % 1000 == 0) Row();
            }
            return receiver.Malformed == 0 ? 0 : 1;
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

    private sealed class ErrorsOnly : ILogSink
    {
        public void Write(LogType level, string message)
        {
            if (level.IsError())
                Console.Error.WriteLine("[error] " + message);
        }
    }
}
