using Jointwave.Devices.Video;

namespace Jointwave.Bench;

/// <summary>Writes the lossless moving test clips of the sample photo (pans, zooms, cuts, leaving and coming back, upper body).</summary>
public sealed class MakeClipsBench : IBenchCommand
{
    public string Name => "make-clips";

    public string Description => "writes the moving 1280x720 30 fps test clips into DIR, lossless (FFV1 .mkv) and as Motion-JPEG (.avi, cheap to decode like a webcam's): DIR [--image PHOTO]";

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
            foreach (var (name, shots) in TestClips.Footballer)
                foreach (var extension in new[] { ".mkv", ".avi" })
                    Console.WriteLine(TestClips.Write(image, Path.Combine(dir, name + extension), shots));
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }
}
