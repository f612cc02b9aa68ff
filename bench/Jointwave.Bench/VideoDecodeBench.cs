using System.Diagnostics;
using System.Globalization;
using Jointwave.Devices.Images;
using Jointwave.Devices.Video;

namespace Jointwave.Bench;

/// <summary>
/// The application's video path alone: the pictures of a file decoded in order through the
/// video reader into RGBA frames, as the video source's thread does, as fast as it goes. Reports
/// wall time and process CPU per picture (the decoder's own threads included) and where that CPU
/// went by thread.
/// </summary>
public sealed class VideoDecodeBench : IBenchCommand
{
    public string Name => "video-decode";

    public string Description => "wall time and process CPU per picture of decoding a video file into RGBA frames through the application's video reader: FILE [--pictures N] [--bottom-row-first] (rows in a texture's order, as the application's video source asks for them)";

    public int Run(string[] args)
    {
        string? file = null;
        int pictures = 300;
        bool bottomRowFirst = false;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                if (args[i] == "--pictures") pictures = PoseBenchSupport.ParseInt(args, ref i, "--pictures");
                else if (args[i] == "--bottom-row-first") bottomRowFirst = true;
                else if (file is null && !args[i].StartsWith("--", StringComparison.Ordinal)) file = args[i];
                else throw new ArgumentException($"unknown argument '{args[i]}'");
            }
            if (file is null) throw new ArgumentException("no video file given");
            if (pictures < 1) throw new ArgumentException("--pictures must be at least 1");
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"{e.Message}; usage: video-decode FILE [--pictures N] [--bottom-row-first]");
            return 2;
        }
        try
        {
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
}
