using System.Globalization;
using Jointwave.Devices.Images;
using Jointwave.MediaPipe.Inference.Pose;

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
}
