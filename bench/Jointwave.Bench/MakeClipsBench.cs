using System.Diagnostics;
using Jointwave.Devices.Video;

namespace Jointwave.Bench;

/// <summary>Writes the lossless moving test clips of the sample photo (pans, zooms, cuts, leaving and coming back, upper body).</summary>
public sealed class MakeClipsBench : IBenchCommand
{
    public string Name => "make-clips";

    public string Description => "writes the moving 1280x720 30 fps test clips into DIR, lossless (FFV1 .mkv), as Motion-JPEG (.avi, like a webcam's pictures) and, where the ffmpeg program is installed, as H.264 (.mp4, like a recorded video): DIR [--image PHOTO]";

    public int Run(string[] args)
    {
        string? dir = null, image = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--image" && i + 1 < args.Length) image = args[++i];
            else if (dir is null && !args[i].StartsWith("--", StringComparison.Ordinal)) dir = args[i];
            else
            {
                Console.Error.WriteLine($"unknown argument '{args[i]}'; usage: make-clips DIR [--image PHOTO]");
                return 2;
            }
        }
        image ??= PoseBenchSupport.SamplePhoto();
        if (dir is null || image is null)
        {
            Console.Error.WriteLine(dir is null ? "usage: make-clips DIR [--image PHOTO]" : "No sample photo: pass --image PHOTO or set JOINTWAVE_TESTDATA.");
            return 2;
        }
        try
        {
            bool h264 = true;
            foreach (var (name, shots) in TestClips.Footballer)
            {
                foreach (var extension in new[] { ".mkv", ".avi" })
                    Console.WriteLine(TestClips.Write(image, Path.Combine(dir, name + extension), shots));
                if (h264)
                    h264 = EncodeH264(Path.Combine(dir, name + ".mkv"), Path.Combine(dir, name + ".mp4"));
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Encodes the lossless clip as H.264 with the ffmpeg program (this OpenCV runtime decodes
    /// H.264 but has no encoder for it), at a camera-like quality with a key picture every two
    /// seconds. False, with the reason, when there is no ffmpeg program (Debian: apt-get install ffmpeg).
    /// </summary>
    private static bool EncodeH264(string lossless, string output)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-v", "error", "-y", "-i", lossless, "-c:v", "libx264", "-preset", "medium", "-crf", "23", "-g", "60", "-pix_fmt", "yuv420p", output })
            start.ArgumentList.Add(arg);
        try
        {
            using var ffmpeg = Process.Start(start)!;
            string errors = ffmpeg.StandardError.ReadToEnd();
            ffmpeg.WaitForExit();
            if (ffmpeg.ExitCode != 0)
                throw new IOException($"ffmpeg could not write '{output}': {errors.Trim()}");
            Console.WriteLine(output);
            return true;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("No ffmpeg program: the H.264 (.mp4) clips are left out (Debian: apt-get install ffmpeg).");
            return false;
        }
    }
}
