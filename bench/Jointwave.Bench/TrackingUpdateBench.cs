/*
 * Measures what one pose result costs in the tracker list, split into solving, sending, and both
 * together. Run starts a UDP peer with a draining thread, then passes each of the three steps to
 * Measure, which returns sorted times for Report to take percentiles from. The two sending phases
 * share one cumulative receive counter, so the count must settle after each before it is read. The
 * exit code is 0 only when every expected datagram arrived well formed and finite, and 2 for a bad
 * option.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Jointwave.Devices.Settings;
using Jointwave.Tracking;

namespace Jointwave.Bench;

/// <summary>
/// Times one tracker-list update per pose result: the solve alone, and solve plus the OSC sends
/// through a held client to a loopback peer that drains them. The peer reads every datagram and
/// counts, per phase, what arrived, what was not a well-formed message and what carried a number
/// that is not finite.
/// </summary>
public sealed class TrackingUpdateBench : IBenchCommand
{
    public string Name => "tracker-update";

    public string Description => "median µs per pose result of OscTrackerList solve and solve+send on loopback [--iterations N]";

    public int Run(string[] args)
    {
        int iterations = 20_000;
        for (int i = 0; i < args.Length; i++)
        {
            // The index moves onto the value before it is parsed, so "--iterations abc" reports
            // abc as the bad option, while a trailing --iterations reports itself. Zero and
            // negative counts are refused as well.
            if (args[i] == "--iterations" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0)
                iterations = n;
            else
            {
                Console.Error.WriteLine($"unknown or bad option: {args[i]}");
                return 2;
            }
        }

        // A scratch settings file with the defaults: the user's own is never opened.
        string scratch = Path.Combine(Path.GetTempPath(), "jointwave-bench-" + Guid.NewGuid().ToString("N"));
        // Set before the first OscTrackerList is made, so that settings read from then on come
        // from the scratch store.
        PlatformUtils.Store = new SettingsStore(Path.Combine(scratch, "settings.json"));
        try
        {
            using var peer = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            peer.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            // Room for the bursts, so that a count below the sends means the sends, not a full buffer.
            peer.ReceiveBufferSize = 8 << 20;
            int port = ((IPEndPoint)peer.LocalEndPoint!).Port;
            // Captured by the draining thread's lambda and so shared with this method; the thread
            // changes them through Interlocked.
            long received = 0, malformed = 0, notFinite = 0;
            var drain = new Thread(() =>
            {
                var buffer = new byte[4096];
                try
                {
                    while (true)
                    {
                        int length = peer.Receive(buffer);
                        try
                        {
                            var (_, x, y, z) = Jointwave.Devices.Osc.OscMessage.Read(buffer.AsSpan(0, length));
                            if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(z)) Interlocked.Increment(ref notFinite);
                        }
                        catch (FormatException)
                        {
                            Interlocked.Increment(ref malformed);
                        }
                        // Counted last, and for malformed datagrams too: once the total has
                        // settled, the checks on those datagrams are already in the other two
                        // counters.
                        Interlocked.Increment(ref received);
                    }
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                }
            }) { IsBackground = true };
            drain.Start();

            var poses = Poses(64);
            // This list is not started and has no peer address; its updates are left out of the
            // expected datagram counts.
            var solveOnly = new OscTrackerList();
            solveOnly.Update(poses[0], 1, 1, true);
            var solveTimes = Measure(iterations, i => solveOnly.UpdateFromMediapipe(poses[i % poses.Length]));

            // Must mirror the warm-up in Measure, which runs a further tenth: 20,000 iterations
            // make 22,000 updates and, at 13 datagrams each, 286,000 expected per sending phase.
            // Below 10 iterations the integer division gives no warm-up.
            long updates = iterations + iterations / 10;
            long Settled()
            {
                // Loopback delivers at once; wait until the count stops moving.
                long last = -1, now = Interlocked.Read(ref received);
                while (now != last)
                {
                    Thread.Sleep(100);
                    last = now;
                    now = Interlocked.Read(ref received);
                }
                return now;
            }

            var list = new OscTrackerList();
            list.Start("127.0.0.1", port);
            var sendTimes = Measure(iterations, i => list.Update(poses[i % poses.Length], 1, 1, true));
            // Has to settle before the send-only phase starts, or late datagrams of this phase
            // would be counted in the next.
            long afterSolveSend = Settled();

            // The floor: the same 13 sends of ready messages, without any solving.
            var client = list.Client!;
            // Follows the solving phase on the same list, so its messages already hold the values
            // of the last update.
            var sendOnlyTimes = Measure(iterations, _ => list.SendOsc(client));
            long afterSendOnly = Settled() - afterSolveSend;

            Report("solve", solveTimes);
            Report("send only (13 datagrams)", sendOnlyTimes);
            Report("solve+send (13 datagrams)", sendTimes);
            Console.WriteLine($"peer received: solve+send {afterSolveSend} of {updates * 13}, send only {afterSendOnly} of {updates * 13}; " +
                $"{Interlocked.Read(ref malformed)} malformed, {Interlocked.Read(ref notFinite)} with a number that is not finite");
            return afterSolveSend == updates * 13 && afterSendOnly == updates * 13 && malformed == 0 && notFinite == 0 ? 0 : 1;
        }
        finally
        {
            // Deleting a folder that does not exist throws DirectoryNotFoundException, which is an
            // IOException, so that case passes quietly as well.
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
    /// Runs a tenth of the steps untimed first, so that compilation and cold caches weigh less on
    /// the samples. Timed steps start again at index 0. The result is in ascending order, as Report
    /// requires, and no longer in order of time.
    /// </summary>
    private static double[] Measure(int iterations, Action<int> step)
    {
        for (int i = 0; i < iterations / 10; i++)
            step(i);
        var micros = new double[iterations];
        for (int i = 0; i < iterations; i++)
        {
            long start = Stopwatch.GetTimestamp();
            step(i);
            micros[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        Array.Sort(micros);
        return micros;
    }

    private static void Report(string what, double[] sorted)
    {
        // Takes the sample at the truncated index q x length: with 20,000 samples the median is
        // index 10,000 and p90 index 18,000. The clamp keeps the index inside the array.
        double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what,-28} median {At(0.5),8:F2} µs   p90 {At(0.9),8:F2} µs   p99 {At(0.99),8:F2} µs   ({sorted.Length} results)"));
    }

    // A person swaying a little from result to result, so the filters keep working.
    private static Vec3[][] Poses(int count)
    {
        (int Id, float X, float Y, float Z)[] basePose =
        [
            (11, 0.18f, -0.45f, -0.05f), (12, -0.17f, -0.46f, 0.02f), (13, 0.25f, -0.2f, -0.03f), (14, -0.26f, -0.22f, 0.05f),
            (15, 0.27f, 0.02f, -0.1f), (16, -0.28f, 0.0f, 0.08f), (23, 0.09f, 0.01f, -0.02f), (24, -0.1f, -0.01f, 0.02f),
            (25, 0.1f, 0.42f, -0.05f), (26, -0.09f, 0.43f, 0.06f), (27, 0.11f, 0.82f, 0.0f), (28, -0.1f, 0.8f, 0.1f),
            (29, 0.12f, 0.86f, 0.04f), (30, -0.1f, 0.85f, 0.14f), (31, 0.13f, 0.88f, -0.08f), (32, -0.09f, 0.9f, 0.02f),
        ];
        var poses = new Vec3[count][];
        for (int k = 0; k < count; k++)
        {
            // One full sine wave over the set, so stepping from the last pose back to the first
            // makes no jump. With 64 poses, x shifts by 0.03 at k = 16 and by -0.03 at k = 48; z
            // moves half as far and y stays.
            float sway = 0.03f * MathF.Sin(k * 2f * MathF.PI / count);
            // A new array for each pose. Landmarks not listed in basePose keep the array's default
            // value.
            var landmarks = new Vec3[OscTrackerList.LandmarkCount];
            foreach (var (id, x, y, z) in basePose)
                landmarks[id] = new Vec3(x + sway, y, z + sway * 0.5f);
            poses[k] = landmarks;
        }
        return poses;
    }
}
