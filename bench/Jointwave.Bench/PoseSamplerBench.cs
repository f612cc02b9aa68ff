using System.Diagnostics;
using System.Globalization;
using Jointwave.MediaPipe.Inference.Pose;
using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.Bench;

/// <summary>
/// Time of the two crops the pose models are fed from a 1280x720 frame: the landmark model's
/// rotated 256x256 crop (edge repeated) and the detector's 224x224 letterbox (black bars), in RGBA
/// and RGB. "warm" samples the same frame again and again; "idle" waits 2 ms before each
/// call, so the helper threads have gone to sleep as after a model run; "cold" also first sweeps a
/// buffer larger than the caches, so the frame comes from memory.
/// </summary>
public sealed class PoseSamplerBench : IBenchCommand
{
    public string Name => "pose-sampler";

    public string Description => "the models' input crops from a 1280x720 frame, warm and cold cache [--runs N] [--image PATH] [--threads N]";

    public int Run(string[] args)
    {
        int runs = 400;
        string? image = null;
        int threads = TensorSampler.DefaultThreads;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--runs": runs = PoseBenchSupport.ParseInt(args, ref i, "--runs"); break;
                    case "--image" when i + 1 < args.Length: image = args[++i]; break;
                    case "--threads": threads = PoseBenchSupport.ParseInt(args, ref i, "--threads"); break;
                    default: throw new ArgumentException($"unknown argument '{args[i]}'");
                }
            }
            if (runs < 1) throw new ArgumentException("--runs must be at least 1");
            if (threads < 1) throw new ArgumentException("--threads must be at least 1");
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"{e.Message}; options: --runs N, --image PATH, --threads N");
            return 2;
        }
        image ??= PoseBenchSupport.SamplePhoto();
        var rgba = image is null ? Noise(1280, 720) : PoseBenchSupport.LoadImage(image, 1280, 720);
        var rgb = ToRgb(rgba);
        const int w = 1280, h = 720;
        // The region tracking gives for the sample photo: larger than the frame is tall, so a good
        // part of the crop repeats the bottom edge, and turned a little.
        var region = new NormalizedRect(0.496f, 0.69f, 0.845f, 1.503f, -0.35f);
        var crop = Affine.CropToImage(region, PoseLandmarker.InputSize, PoseLandmarker.InputSize, w, h);
        var letterbox = Affine.CropToImage(DetectionDecoder.Letterbox(w, h), PoseDetector.InputSize, PoseDetector.InputSize, w, h);
        // The same crop shrunk to 40 x 40 source pixels: the picture stays in the first-level cache,
        // so this is the sampler's own arithmetic without waiting for memory.
        var small = Affine.CropToImage(region with { Width = 40f / w, Height = 40f / h }, PoseLandmarker.InputSize, PoseLandmarker.InputSize, w, h);
        var cropTensor = new float[PoseLandmarker.InputSize * PoseLandmarker.InputSize * 3];
        var letterboxTensor = new float[PoseDetector.InputSize * PoseDetector.InputSize * 3];
        Console.WriteLine($"{Environment.ProcessorCount} logical processors, {runs} runs each, crops on {threads} thread{(threads == 1 ? "" : "s")}");
        foreach (var (name, picture) in new[] { ("rgba", rgba), ("rgb", rgb) })
        {
            Measure($"{name} crop 256 in L1    ", runs, "warm",
                () => TensorSampler.Sample(picture, small, cropTensor, PoseLandmarker.InputSize, PoseLandmarker.InputSize, 1f / 255f, 0f, BorderMode.Replicate, threads));
            foreach (var mode in new[] { "warm", "idle", "cold" })
            {
                Measure($"{name} crop 256      {mode}", runs, mode,
                    () => TensorSampler.Sample(picture, crop, cropTensor, PoseLandmarker.InputSize, PoseLandmarker.InputSize, 1f / 255f, 0f, BorderMode.Replicate, threads));
                Measure($"{name} letterbox 224 {mode}", runs, mode,
                    () => TensorSampler.Sample(picture, letterbox, letterboxTensor, PoseDetector.InputSize, PoseDetector.InputSize, 2f / 255f, -1f, BorderMode.Zero, threads));
            }
        }
        return 0;
    }

    private static readonly byte[] Sweep = new byte[48 << 20];

    private static void Measure(string label, int runs, string mode, Action sample)
    {
        for (int i = 0; i < 20; i++) sample();
        var times = new List<double>(runs);
        for (int i = 0; i < runs; i++)
        {
            // Writing every cache line of a buffer larger than the caches pushes the frame out.
            if (mode == "cold")
                for (int j = 0; j < Sweep.Length; j += 64) Sweep[j]++;
            // A model run leaves the sampler's helper threads idle for milliseconds.
            if (mode != "warm") Thread.Sleep(2);
            long start = Stopwatch.GetTimestamp();
            sample();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{label}: {PoseBenchSupport.Summary(times)}"));
    }

    private static ImageBuffer Noise(int width, int height)
    {
        var data = new byte[width * height * 4];
        new Random(1).NextBytes(data);
        return new ImageBuffer(data, width, height, PixelFormat.Rgba32);
    }

    private static ImageBuffer ToRgb(ImageBuffer rgba)
    {
        var data = new byte[rgba.Width * rgba.Height * 3];
        for (int y = 0; y < rgba.Height; y++)
            for (int x = 0; x < rgba.Width; x++)
                for (int c = 0; c < 3; c++)
                    data[(y * rgba.Width + x) * 3 + c] = rgba.Data[y * rgba.Stride + x * 4 + c];
        return new ImageBuffer(data, rgba.Width, rgba.Height, PixelFormat.Rgb24);
    }
}
