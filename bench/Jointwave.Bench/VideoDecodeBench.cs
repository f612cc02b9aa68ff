using System.Diagnostics;
using System.Globalization;
using Jointwave.Devices.Images;
using Jointwave.Devices.Video;

namespace Jointwave.Bench;

/// <summary>
/// The application's video path alone: the pictures of a file decoded in order through the
/// video reader into RGBA frames, as the video source's thread does, as fast as it goes. Reports
/// wall time and process CPU per picture (the decoder's own threads included) and where that CPU
/// went by thread. With --paced, the application's video player decodes on its own thread at the
/// file's pace instead, as on the tracking road, and the report gives that thread's CPU and page
/// faults per picture: a picture decoded after an idle wait costs more than one decoded right
/// after the last, and memory given back to the system between pictures is faulted in again.
/// </summary>
public sealed class VideoDecodeBench : IBenchCommand
{
    public string Name => "video-decode";

    public string Description => "wall time and process CPU per picture of decoding a video file into RGBA frames through the application's video reader: FILE [--pictures N] [--bottom-row-first] (rows in a texture's order, as the application's video source asks for them) [--paced] (the video player's thread at the file's pace)";

    public int Run(string[] args)
    {
        string? file = null;
        int pictures = 300;
        bool bottomRowFirst = false;
        bool paced = false;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                if (args[i] == "--pictures") pictures = PoseBenchSupport.ParseInt(args, ref i, "--pictures");
                else if (args[i] == "--bottom-row-first") bottomRowFirst = true;
                else if (args[i] == "--paced") paced = true;
                else if (file is null && !args[i].StartsWith("--", StringComparison.Ordinal)) file = args[i];
                else throw new ArgumentException($"unknown argument '{args[i]}'");
            }
            if (file is null) throw new ArgumentException("no video file given");
            if (pictures < 1) throw new ArgumentException("--pictures must be at least 1");
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"{e.Message}; usage: video-decode FILE [--pictures N] [--bottom-row-first] [--paced]");
            return 2;
        }
        try
        {
            if (paced)
                return MeasurePaced(file, pictures, bottomRowFirst);
            using var reader = new VideoFileReader(file) { BottomRowFirst = bottomRowFirst };
            var frame = new RgbaFrame();
            // The first pictures pay for opening the decoder and the runtime's first compilations.
            for (int i = 0; i < 10; i++) reader.ReadNext(frame);
            var process = Process.GetCurrentProcess();
            var cpuBefore = process.TotalProcessorTime;
            var threadsBefore = ThreadCpu.Take();
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < pictures; i++) reader.ReadNext(frame);
            double wall = watch.Elapsed.TotalMilliseconds;
            process.Refresh();
            double cpu = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"video-decode: {Path.GetFileName(file)} {reader.Info.Width}x{reader.Info.Height} at {reader.Info.FrameRate:0.##} fps, {pictures} pictures{(bottomRowFirst ? " bottom row first" : "")}: wall {wall / pictures:F2} ms per picture, process CPU {cpu / pictures:F2} ms per picture"));
            Console.WriteLine(ThreadCpu.Take().Since(threadsBefore, pictures).Replace("per result", "per picture"));
            return 0;
        }
        catch (Exception e) when (e is FileNotFoundException or InvalidDataException)
        {
            Console.Error.WriteLine("video-decode: " + e.Message);
            return 1;
        }
    }

    private static int MeasurePaced(string file, int pictures, bool bottomRowFirst)
    {
        using var player = new VideoPlayer(file) { BottomRowFirst = bottomRowFirst };
        double rate = player.Info.FrameRate > 0 ? player.Info.FrameRate : VideoPlayer.FallbackFrameRate;
        player.Play().Wait();
        // The first second pays for opening the decoder and the runtime's first compilations.
        Thread.Sleep(1000);
        var before = ThreadCpu.Take();
        var statisticsBefore = player.Statistics;
        Thread.Sleep(TimeSpan.FromSeconds(pictures / rate));
        var statisticsAfter = player.Statistics;
        // The player's thread is named after the file; the kernel keeps the first 15 bytes.
        string threadName = $"Frames: {player.Name}";
        var thread = ThreadCpu.Take().Since(before, name => name.StartsWith("Frames: ", StringComparison.Ordinal) && threadName.StartsWith(name, StringComparison.Ordinal));
        long decoded = statisticsAfter.FramesProduced - statisticsBefore.FramesProduced;
        player.Stop();
        if (decoded == 0 || thread is not { } measured)
        {
            Console.Error.WriteLine("video-decode: the player's thread could not be measured (not on Linux, or no picture decoded)");
            return 1;
        }
        // The statistics give the mean over every picture so far; this run's own mean from the two.
        double wall = (statisticsAfter.AverageProduceTime.TotalMilliseconds * statisticsAfter.FramesProduced
                       - statisticsBefore.AverageProduceTime.TotalMilliseconds * statisticsBefore.FramesProduced) / decoded;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"video-decode: {Path.GetFileName(file)} {player.Info.Width}x{player.Info.Height} at {rate:0.##} fps, paced, {decoded} pictures{(bottomRowFirst ? " bottom row first" : "")}: player thread CPU {measured.CpuMs / decoded:F2} ms per picture, {measured.Faults / (double)decoded:F1} page faults per picture; read, decode and convert {wall:F2} ms per picture (wall)"));
        return 0;
    }
}
