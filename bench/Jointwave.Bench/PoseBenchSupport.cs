using System.Globalization;
using Jointwave.Devices.Images;
using Jointwave.MediaPipe;
using Jointwave.MediaPipe.Inference.Graph;
using Jointwave.MediaPipe.Inference.Pose;
using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.Bench;

/// <summary>Helpers shared by the pose and inference benchmark commands.</summary>
internal static class PoseBenchSupport
{
    /// <summary>Decodes a picture file (any format OpenCV reads), optionally stretched to a size.</summary>
    public static ImageBuffer LoadImage(string path, int width = 0, int height = 0)
    {
        var frame = ImageLoader.Load(path, width, height);
        return new ImageBuffer(frame.Data, frame.Width, frame.Height, PixelFormat.Rgba32, frame.Stride);
    }

    /// <summary>The sample photo: $JOINTWAVE_TESTDATA/messi5.jpg or the repository's .cache/testdata.</summary>
    public static string? SamplePhoto()
    {
        var dir = Environment.GetEnvironmentVariable("JOINTWAVE_TESTDATA");
        if (string.IsNullOrEmpty(dir))
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null && dir is null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Jointwave.slnx")))
                    dir = Path.Combine(d.FullName, ".cache", "testdata");
        var path = dir is null ? null : Path.Combine(dir, "messi5.jpg");
        return path is not null && File.Exists(path) ? path : null;
    }

    public static int ParseInt(string[] args, ref int i, string name)
    {
        if (i + 1 >= args.Length) throw new ArgumentException($"{name} needs a value");
        var text = args[++i];
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v
            : throw new ArgumentException($"{name} takes a whole number, not '{text}'");
    }

    public static int CheckComplexity(int complexity) => complexity is 0 or 1 ? complexity
        : throw new ArgumentException($"--complexity takes 0 (lite) or 1 (full), not {complexity}");

    /// <summary>Mean, median and 95th percentile of a list of milliseconds.</summary>
    public static string Summary(List<double> ms)
    {
        var sorted = ms.Order().ToList();
        double P(double q) => sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
        return string.Create(CultureInfo.InvariantCulture,
            $"mean {ms.Average():F2} ms, median {P(0.5):F2} ms, p95 {P(0.95):F2} ms, min {sorted[0]:F2} ms");
    }

    /// <summary>The picture moved right by <paramref name="pixels"/> (black on the left), a small movement as from a camera.</summary>
    /// <summary>
    /// Three slightly shifted 1280x720 frames of the picture (the sample photo when none is given),
    /// so tracking sees small movements as from a camera; null, with the reason on standard error,
    /// when there is no picture.
    /// </summary>
    public static ImageBuffer[]? SampleFrames(string? image)
    {
        image ??= SamplePhoto();
        if (image is null)
        {
            Console.Error.WriteLine("No sample photo: pass --image PATH or set JOINTWAVE_TESTDATA.");
            return null;
        }
        var baseFrame = LoadImage(image, 1280, 720);
        return Enumerable.Range(0, 3).Select(k => Shifted(baseFrame, 4 * k)).ToArray();
    }

    /// <summary>
    /// The frames of the video given with --video (decoded once, in order, through the
    /// application's video reader, at most <paramref name="maxFrames"/>), or else the sample frames
    /// of <see cref="SampleFrames"/>; null, with the reason on standard error, when there are none.
    /// </summary>
    public static ImageBuffer[]? Frames(string? image, string? video, int maxFrames = 300)
    {
        if (video is null)
            return SampleFrames(image);
        try
        {
            using var reader = new Jointwave.Devices.Video.VideoFileReader(video);
            var frames = new List<ImageBuffer>();
            var picture = new RgbaFrame();
            while (frames.Count < maxFrames && reader.TryReadNext(picture))
                frames.Add(new ImageBuffer((byte[])picture.Data.Clone(), picture.Width, picture.Height, PixelFormat.Rgba32, picture.Stride));
            if (frames.Count == 0)
            {
                Console.Error.WriteLine($"'{video}' holds no picture that can be decoded.");
                return null;
            }
            return frames.ToArray();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            return null;
        }
    }

    /// <summary>Process CPU time so far (all threads).</summary>
    public static TimeSpan ProcessCpu()
    {
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        return process.TotalProcessorTime;
    }

    public static ImageBuffer Shifted(ImageBuffer frame, int pixels)
    {
        var data = new byte[frame.Data.Length];
        int bpp = frame.BytesPerPixel;
        for (int y = 0; y < frame.Height; y++)
            Array.Copy(frame.Data, y * frame.Stride, data, y * frame.Stride + pixels * bpp, (frame.Width - pixels) * bpp);
        return new ImageBuffer(data, frame.Width, frame.Height, frame.Format, frame.Stride);
    }

    /// <summary>The file of the CPU pose graph configuration among the assets.</summary>
    public const string PoseGraphConfigFile = "pose_tracking_cpu.txt";

    /// <summary>
    /// The CPU pose graph configuration from the assets (<paramref name="assetsDirectory"/>, or
    /// the repository's), with the pose calculators registered and the three model files prepared
    /// through a resource manager (into a temporary cache). A missing file raises its own error.
    /// </summary>
    public static CalculatorGraphConfig PoseGraphConfig(string? assetsDirectory = null)
    {
        PoseCalculators.Register();
        var assets = PoseModels.FindAssetsDirectory(assetsDirectory);
        var manager = new LocalResourceManager(assets, Path.Combine(Path.GetTempPath(), "jointwave-bench-models"));
        try
        {
            Task.WaitAll(
                manager.PrepareAssetAsync(PoseModels.Detector),
                manager.PrepareAssetAsync(PoseModels.LandmarkLite),
                manager.PrepareAssetAsync(PoseModels.LandmarkFull));
        }
        catch (AggregateException e)
        {
            // The first file that could not be prepared, as itself (a missing file is an IOException).
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.Flatten().InnerExceptions[0]).Throw();
        }
        var path = Path.Combine(assets, PoseGraphConfigFile);
        return CalculatorGraphConfig.Parser.ParseFromTextFormat(File.ReadAllText(path))
            ?? throw new InvalidDataException($"{path} is not a graph configuration");
    }

    /// <summary>The pose graph's side packets for upright pictures whose rows run from the top.</summary>
    public static SidePacket PoseSidePackets(int complexity, bool smooth, bool segmentation) =>
        PoseCalculators.UprightSidePackets(complexity, smooth, segmentation, smoothSegmentation: true);

    /// <summary>A picture as the graph's input frame.</summary>
    public static ImageFrame ToFrame(ImageBuffer image) => PoseCalculators.ToImageFrame(image);
}
