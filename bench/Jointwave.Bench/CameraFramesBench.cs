/*
 * Turns one still picture into a short test clip and measures the video player on it from both
 * sides. Run makes the clip in a temporary folder, passes its path first to MeasureDecoding and
 * then to MeasureConsumer, and deletes the folder whatever happens. The first pass lets the player
 * run unpaced and compares its statistics over a time window; the second leaves pacing at its
 * default and times TakeLatestFrame on the calling thread. Each pass opens and disposes its own
 * player, so they share nothing but the clip.
 */
using System.Diagnostics;
using System.Globalization;
using Jointwave.Devices.Images;
using Jointwave.Devices.Video;

namespace Jointwave.Bench;

/// <summary>
/// Per-picture cost of the video player at 1280x720: decoding and converting on the player's
/// thread, and the consumer's latest-frame take (alone, and with a copy of the picture as a
/// texture upload would do), with the memory allocated per picture in the steady state.
/// </summary>
public sealed class CameraFramesBench : IBenchCommand
{
    public string Name => "camera-frames";

    public string Description => "video player latest-frame path at 1280x720 [--seconds S] [--image PATH]";

    public int Run(string[] args)
    {
        double seconds = 5;
        string? image = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a value after the option, so a trailing "--seconds" falls
                // through to the default case and ends with exit code 2.
                case "--seconds" when i + 1 < args.Length:
                    seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--image" when i + 1 < args.Length:
                    image = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"unknown argument '{args[i]}'; options: --seconds S, --image PATH");
                    return 2;
            }
        }
        image ??= DefaultImage();
        if (image is null)
        {
            Console.Error.WriteLine("No picture to make the test video from: pass --image PATH or set JOINTWAVE_TESTDATA.");
            return 2;
        }

        // The GUID gives each run its own folder, so runs side by side do not meet and the
        // recursive delete below removes only this run's clip.
        string folder = Path.Combine(Path.GetTempPath(), "jointwave-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            string clip = TestVideo.MakeFromImage(image, Path.Combine(folder, "bench.avi"), 1280, 720, 90, 30);
            Console.WriteLine($"clip: {clip} ({new FileInfo(clip).Length / 1024} KiB, 90 pictures of 1280x720 at 30 fps)");
            MeasureDecoding(clip, seconds);
            MeasureConsumer(clip, seconds);
            return 0;
        }
        finally
        {
            // Swallowing IOException keeps a clean-up failure from replacing the result or an
            // exception already on its way. It also covers a folder that was never created, as
            // DirectoryNotFoundException derives from it.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static void MeasureDecoding(string clip, double seconds)
    {
        // Without real-time pacing the frame count shows what the player can do, where a paced run
        // would only show the clip's 30 pictures per second.
        using var player = new VideoPlayer(clip) { RealTime = false };
        player.Play().Wait();
        Thread.Sleep(500); // warm up: codec set-up, first buffers
        // The counters are read after the warm-up and subtracted later, so frames and bytes from
        // the codec set-up stay out of the per-picture figures.
        FrameSourceStatistics before = player.Statistics;
        // The counter covers the whole process because the pictures are produced on the player's
        // thread, which a count for the current thread would miss.
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        FrameSourceStatistics after = player.Statistics;
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        double elapsed = clock.Elapsed.TotalSeconds;
        player.Stop();

        long frames = after.FramesProduced - before.FramesProduced;
        double meanMs = after.AverageProduceTime.TotalMilliseconds;
        // With 1500 frames in 5 s this prints 300.0 pictures/s. The check on frames avoids an
        // integer division by zero when nothing was produced.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"decode+convert (player thread, unpaced): {frames / elapsed:F1} pictures/s, {meanMs:F2} ms/picture, " +
            $"{(frames > 0 ? allocated / frames : 0)} B allocated/picture (all threads)"));
    }

    private static void MeasureConsumer(string clip, double seconds)
    {
        using var player = new VideoPlayer(clip);
        player.Play().Wait();
        var copy = new RgbaFrame(1280, 720);

        // Take alone, as fast as possible for a second: the cost a display loop pays per call,
        // mostly with nothing new, and with a new picture about 30 times.
        for (int i = 0; i < 10_000; i++)
            player.TakeLatestFrame(out _);
        // Here the count is for the current thread only, so the decoder's allocations do not blur
        // the cost of taking a frame. It starts after 10,000 untimed calls.
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        long takes = 0;
        int updates = 0;
        while (Stopwatch.GetElapsedTime(start).TotalSeconds < 1)
        {
            // The clock is read once per 10,000 takes, which spreads its own cost so thin that it
            // hardly shows in the nanoseconds per call.
            for (int i = 0; i < 10_000; i++)
            {
                player.TakeLatestFrame(out bool updated);
                if (updated)
                    updates++;
            }
            takes += 10_000;
        }
        // With 500,000 takes in one second this gives 2000 ns per call, loop overhead included.
        double takeNs = Stopwatch.GetElapsedTime(start).TotalNanoseconds / takes;
        long takeAllocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"take latest frame: {takeNs:F1} ns/call, {takeAllocated} B allocated in {takes} calls ({updates} were new)"));

        // A 60 Hz display loop that copies each new picture out, as a texture upload would.
        int loops = (int)(seconds * 60);
        long copyTicks = 0;
        int copies = 0;
        // Frame numbers are kept from the first and last copied picture; -1 marks that none has
        // been copied yet.
        long firstNumber = -1, lastNumber = 0;
        allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < loops; i++)
        {
            // The time starts before the take but is added only when a new picture was copied, so
            // passes with nothing new do not lower the mean.
            long t0 = Stopwatch.GetTimestamp();
            RgbaFrame? frame = player.TakeLatestFrame(out bool updated);
            if (frame is not null && updated)
            {
                frame.CopyTo(copy);
                copyTicks += Stopwatch.GetTimestamp() - t0;
                copies++;
                if (firstNumber < 0)
                    firstNumber = frame.FrameNumber;
                lastNumber = frame.FrameNumber;
            }
            // Sleeping 16 ms comes close to the 16.7 ms period of a 60 Hz display; the work of the
            // pass and the timer's coarseness come on top.
            Thread.Sleep(16);
        }
        long loopAllocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        // GetElapsedTime from 0 serves to convert raw Stopwatch ticks, whose length depends on the
        // machine, into a TimeSpan. The mean is formed first, guarded against zero copies.
        double copyMs = copies == 0 ? 0 : Stopwatch.GetElapsedTime(0, copyTicks / copies).TotalMilliseconds;
        long produced = lastNumber - firstNumber + 1;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"60 Hz display loop, real-time 30 fps clip: {copies} new pictures of {produced} produced in {loops} display frames, " +
            $"take+copy {copyMs:F3} ms/picture, {loopAllocated} B allocated on the display thread"));
    }

    private static string? DefaultImage()
    {
        string? dir = Environment.GetEnvironmentVariable("JOINTWAVE_TESTDATA");
        if (string.IsNullOrEmpty(dir))
        {
            // Without the variable the search climbs from the program's folder to the nearest
            // parent holding the solution file, so it works from any build output folder below it.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Jointwave.slnx")))
                {
                    dir = Path.Combine(d.FullName, ".cache", "testdata");
                    break;
                }
        }
        string? path = dir is null ? null : Path.Combine(dir, "messi5.jpg");
        // A missing file gives null, just as a missing folder does, so Run needs a single check
        // for both.
        return path is not null && File.Exists(path) ? path : null;
    }
}
