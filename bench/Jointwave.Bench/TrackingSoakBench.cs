/*
 * Drives the tracking scene for a long time under a steady load and prints the figures in which
 * growth or bad output would show. Run parses the options, points settings, data and log at its
 * own places, and hands a video to Soak, which owns the timed loop. Soak opens the peer before the
 * host so that there is a port to send to, then steps the scene frame by frame and calls Report at
 * set times. CheckingPeer counts on its own thread, and the loop reads its counters through
 * Interlocked. The exit code is 0 for good data, 1 for a failed run or bad data, 2 for a bad
 * option.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Jointwave.App;
using Jointwave.Devices.Osc;
using Jointwave.Devices.Settings;
using Jointwave.Devices.Video;
using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.Pipeline;
using Jointwave.Tracking;

namespace Jointwave.Bench;

/// <summary>
/// Soak of the whole application road: the tracking scene with its main screen, headless, the
/// real pose graph on a looping moving video, OSC sent to a loopback peer, for a given time
/// (30 minutes by default) at a 60 Hz display pace, with the settings panel opened and closed
/// (closing restarts the solution, as in the application) a given number of times spread evenly
/// through it. Prints, at each report, the process's resident memory, the managed heap after a
/// full collection, its threads and open file handles; at the end, whether every datagram the
/// peer received was a well-formed ",fff" message of finite numbers.
/// </summary>
public sealed class TrackingSoakBench : IBenchCommand
{
    public string Name => "tracking-soak";

    public string Description => "whole-road soak with settings-panel cycles: [--minutes M] [--cycles N] [--reports R] [--video FILE] [--mode async|nonblocking|sync] [--window]";

    public int Run(string[] args)
    {
        double minutes = 30;
        int cycles = 200, reports = 30;
        string? video = null;
        var mode = RunningMode.Async;
        bool windowed = false;
        try
        {
            // Options with a value move i onto that value through the ref parameter, so the loop's
            // own i++ then lands on the next option.
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--minutes":
                        minutes = double.Parse(Next(args, ref i), CultureInfo.InvariantCulture);
                        break;
                    case "--cycles":
                        cycles = PoseBenchSupport.ParseInt(args, ref i, "--cycles");
                        break;
                    case "--reports":
                        // At least 1, because Soak divides the duration by this number.
                        reports = Math.Max(1, PoseBenchSupport.ParseInt(args, ref i, "--reports"));
                        break;
                    case "--window":
                        windowed = true;
                        break;
                    case "--video":
                        video = Next(args, ref i);
                        break;
                    case "--mode":
                        mode = Next(args, ref i) switch
                        {
                            "async" => RunningMode.Async,
                            "nonblocking" => RunningMode.NonBlockingSync,
                            "sync" => RunningMode.Sync,
                            var other => throw new ArgumentException($"unknown mode '{other}'"),
                        };
                        break;
                    default:
                        throw new ArgumentException($"unknown option: {args[i]}");
                }
            }
            // Written as a negation so that NaN, which double.Parse accepts, is refused together
            // with 0 and negative values.
            if (!(minutes > 0))
                throw new ArgumentException("--minutes must be above 0");
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            Console.Error.WriteLine($"tracking-soak: {e.Message}");
            return 2;
        }

        // The GUID gives each run its own folder, so two soaks side by side do not share settings
        // or delete each other's files.
        var scratch = Path.Combine(Path.GetTempPath(), "jointwave-tracking-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        try
        {
            // Set before Soak creates the host, since Soak stores the peer's address in the
            // settings and that must end up in the scratch folder.
            PlatformUtils.Store = new SettingsStore(Path.Combine(scratch, "settings.json"));
            Application.PersistentDataPath = Path.Combine(scratch, "data");
            // Errors go to standard error, which keeps the table on standard output readable by
            // itself.
            Log.Sink = new ErrorsOnly();
            if (video is null)
            {
                var photo = PoseBenchSupport.SamplePhoto();
                if (photo is null)
                {
                    Console.Error.WriteLine("tracking-soak: the sample photo messi5.jpg is missing (run ./test.sh once, or set JOINTWAVE_TESTDATA), and no --video was given.");
                    return 1;
                }
                video = TestVideo.MakeFromImage(photo, Path.Combine(scratch, "person.avi"), 1280, 720, 120, 30);
            }
            return Soak(video, mode, windowed, TimeSpan.FromMinutes(minutes), cycles, reports);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException)
        {
            Console.Error.WriteLine("tracking-soak: " + e.Message);
            return 1;
        }
        finally
        {
            // Runs after a failure too. A folder that cannot be deleted must not replace the
            // soak's own result, so the IOException is dropped.
            try
            {
                Directory.Delete(scratch, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// The index moves only when a value exists, so the error names the option itself: a trailing
    /// --video gives "--video needs a value".
    /// </summary>
    private static string Next(string[] args, ref int i) =>
        i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");

    private static int Soak(string video, RunningMode mode, bool windowed, TimeSpan duration, int cycles, int reports)
    {
        // Declared before the host and therefore disposed after it, so the peer still listens
        // while the host shuts down.
        using var peer = new CheckingPeer();
        using var host = TrackingSceneHost.Create(new TrackingSceneHostOptions { VideoFile = video, RunningMode = mode, WithMainScreen = true, Windowed = windowed });
        var main = host.Main!;
        host.Engine.Step();
        // Stored too: closing the settings panel reconnects from the stored address.
        Settings.AppSettings.DeviceIP.Value = "127.0.0.1";
        Settings.AppSettings.DevicePort.Value = peer.Port.ToString(CultureInfo.InvariantCulture);
        host.Connect("127.0.0.1", peer.Port);
        // A running graph alone is not enough; the first datagram shows that results reach the
        // peer. The exception becomes exit code 1 in Run.
        if (!host.StepUntil(() => host.Scene.Graph.isRunning && peer.Datagrams > 0, TimeSpan.FromSeconds(120)))
            throw new InvalidOperationException("the pose graph did not start sending");

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"tracking-soak: {Path.GetFileName(video)}, {mode}, {(windowed ? "window" : "headless")}, {duration.TotalMinutes:0.##} min at 60 Hz, {cycles} settings-panel open/close cycles, {Environment.ProcessorCount} cores"));
        Console.WriteLine("minute  rss_mb  heap_mb  gc_committed_mb  threads  handles  results  datagrams  cycles");

        var frameTime = TimeSpan.FromSeconds(1.0 / 60);
        // Started only after the first datagram, so start-up time does not use up the soak. The
        // peer's counters do include what arrived before this point.
        var watch = Stopwatch.StartNew();
        var nextFrame = TimeSpan.Zero;
        int cyclesDone = 0, reported = 0;
        SceneObject? openPanel = null;
        long closeAtFrame = 0, frame = 0;
        // A baseline row near minute 0, printed in addition to the requested number of reports.
        Report(watch.Elapsed, peer, cyclesDone);
        while (watch.Elapsed < duration)
        {
            // The schedule is absolute: a late frame shortens or skips the following waits until
            // the loop has caught up, so delays do not add up. The time Report spends collecting
            // garbage is made up in the same way.
            nextFrame += frameTime;
            var wait = nextFrame - watch.Elapsed;
            if (wait > TimeSpan.Zero)
                Thread.Sleep(wait);
            host.Step();
            frame++;
            if (host.Scene.Solution.runFailure is { } failure)
                throw new InvalidOperationException("the run ended: " + failure);

            // Panel cycles spread evenly: open, a few frames shown, close by its button.
            if (openPanel is null && cyclesDone < cycles && watch.Elapsed >= duration * ((cyclesDone + 0.5) / cycles))
            {
                main.SettingsButton.Press();
                // Read straight after the press, so this relies on the button filling the modal
                // before Press returns.
                openPanel = main.Modal._contents;
                // Counted in frames, about half a second at 60 Hz. A cycle thus takes at least 31
                // frames, and a dense plan falls short: 200 cycles in 1 minute (3600 frames) end
                // at about 116.
                closeAtFrame = frame + 30;
            }
            else if (openPanel is not null && frame >= closeAtFrame)
            {
                openPanel.FindComponent<Button>("Close Button").Press();
                openPanel = null;
                // Counted on closing, so a panel still open when the time runs out is not in the
                // total.
                cyclesDone++;
            }

            // At most one report per pass; a missed one follows on the next pass. The last
            // threshold equals the duration, so it is normally met in the final pass, after the
            // loop condition has already let that pass in.
            if (watch.Elapsed >= duration * ((reported + 1.0) / reports))
            {
                reported++;
                Report(watch.Elapsed, peer, cyclesDone);
            }
        }
        // Let the last datagrams arrive before the verdict.
        Thread.Sleep(200);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"datagrams received: {peer.Datagrams}, malformed: {peer.Malformed}, with a value that is not finite: {peer.NotFinite}"));
        // Only the form and the numbers of the datagrams decide the result. Memory, threads and
        // handles are printed for the reader to judge, and datagrams lost on the way are not
        // noticed.
        return peer.Malformed == 0 && peer.NotFinite == 0 ? 0 : 1;
    }

    private static void Report(TimeSpan elapsed, CheckingPeer peer, int cycles)
    {
        // The second collection frees objects that were kept alive until their finalizers had run,
        // so the heap column shows what is still referenced.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var process = Process.GetCurrentProcess();
        // One entry per open descriptor where /proc exists, as on Linux; elsewhere the column
        // shows -1.
        int handles = Directory.Exists("/proc/self/fd") ? Directory.GetFiles("/proc/self/fd").Length : -1;
        // Sizes are divided by 1048576 (1024 x 1024), and the field widths match the header that
        // Soak prints, so change both together.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{elapsed.TotalMinutes,6:0.00}  {process.WorkingSet64 / 1048576.0,6:0}  {GC.GetTotalMemory(false) / 1048576.0,7:0.0}  {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0,15:0}  {process.Threads.Count,7}  {handles,7}  {peer.Results,7}  {peer.Datagrams,9}  {cycles,6}"));
    }

    /// <summary>The application's errors on standard error (the logged screen set-up lines aside); nothing else.</summary>
    private sealed class ErrorsOnly : ILogSink
    {
        public void Write(LogType level, string message)
        {
            if (level.IsError() && !message.StartsWith("-------->", StringComparison.Ordinal))
                Console.Error.WriteLine(message);
        }
    }

    /// <summary>A loopback OSC peer that reads every datagram and checks its form and numbers.</summary>
    private sealed class CheckingPeer : IDisposable
    {
        private const string HeadPosition = "/tracking/trackers/head/position";
        private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        private readonly Thread _thread;
        /// <summary>
        /// Written by the receiving thread and read by the soak loop, hence Interlocked on both
        /// sides.
        /// </summary>
        private long _datagrams, _malformed, _notFinite, _results;

        /// <summary>
        /// Binding to port 0 lets the system pick a free port. It must come before the thread
        /// starts receiving and before Port is read.
        /// </summary>
        public CheckingPeer()
        {
            _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _socket.ReceiveBufferSize = 4 << 20;
            _thread = new Thread(Receive) { IsBackground = true, Name = "soak peer" };
            _thread.Start();
        }

        public int Port => ((IPEndPoint)_socket.LocalEndPoint!).Port;
        public long Datagrams => Interlocked.Read(ref _datagrams);
        public long Malformed => Interlocked.Read(ref _malformed);
        public long NotFinite => Interlocked.Read(ref _notFinite);

        /// <summary>Pose results received: each starts with the head's position.</summary>
        public long Results => Interlocked.Read(ref _results);

        /// <summary>
        /// Loops until the socket is closed. A malformed datagram counts as a datagram but skips
        /// the two later checks, and one with several non-finite values counts once.
        /// </summary>
        private void Receive()
        {
            var buffer = new byte[OscClient.BufferSize];
            try
            {
                while (true)
                {
                    int length = _socket.Receive(buffer);
                    Interlocked.Increment(ref _datagrams);
                    (string Address, float X, float Y, float Z) message;
                    try
                    {
                        message = OscMessage.Read(buffer.AsSpan(0, length));
                    }
                    catch (FormatException)
                    {
                        Interlocked.Increment(ref _malformed);
                        continue;
                    }
                    if (message.Address == HeadPosition)
                        Interlocked.Increment(ref _results);
                    if (!float.IsFinite(message.X) || !float.IsFinite(message.Y) || !float.IsFinite(message.Z))
                        Interlocked.Increment(ref _notFinite);
                }
            }
            catch (SocketException)
            {
                // Closed at the end of the soak.
            }
            catch (ObjectDisposedException)
            {
            }
        }

        public void Dispose()
        {
            // Closing the socket is what ends the blocking Receive. Joining first would only wait
            // out the two seconds.
            _socket.Dispose();
            _thread.Join(TimeSpan.FromSeconds(2));
        }
    }
}
