using System.Globalization;
using System.Text;
using Jointwave.MediaPipe.Inference;
using Jointwave.MediaPipe.Inference.Pose;

namespace Jointwave.Bench;

/// <summary>
/// Runs a fresh pose pipeline (no smoothing, no segmentation) on one picture and prints its
/// landmarks as one JSON object on standard output.
/// </summary>
public sealed class PoseImageBench : IBenchCommand
{
    public string Name => "pose-image";

    public string Description => "pose landmarks of one picture as JSON: IMAGE [--complexity 0|1]";

    public int Run(string[] args)
    {
        string? path = null;
        int complexity = 1;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                if (args[i] == "--complexity") complexity = PoseBenchSupport.ParseInt(args, ref i, "--complexity");
                else if (path is null && !args[i].StartsWith("--", StringComparison.Ordinal)) path = args[i];
                else throw new ArgumentException($"unknown argument '{args[i]}'");
            }
            if (path is null) throw new ArgumentException("no picture given");
            PoseBenchSupport.CheckComplexity(complexity);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"{e.Message}; usage: pose-image IMAGE [--complexity 0|1]");
            return 2;
        }

        ImageBuffer image;
        try
        {
            image = PoseBenchSupport.LoadImage(path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        PoseResult result;
        try
        {
            using var pipeline = new PosePipeline(new PosePipelineOptions
            {
                ModelComplexity = complexity,
                SmoothLandmarks = false,
                EnableSegmentation = false,
            });
            result = pipeline.Process(image, 0);
        }
        catch (Exception e) when (e is ModelFormatException or FileNotFoundException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        Console.WriteLine(ToJson(image.Width, image.Height, result));
        return 0;
    }

    /// <summary>The result as {"width", "height", "landmarks": [[x, y, z, visibility]...], "world_landmarks": [[x, y, z]...]}.</summary>
    public static string ToJson(int width, int height, PoseResult result)
    {
        var json = new StringBuilder();
        json.Append(CultureInfo.InvariantCulture, $"{{\"width\": {width}, \"height\": {height}, \"landmarks\": [");
        json.AppendJoin(", ", (result.Landmarks ?? []).Select(l => $"[{N(l.X)}, {N(l.Y)}, {N(l.Z)}, {N(l.Visibility)}]"));
        json.Append("], \"world_landmarks\": [");
        json.AppendJoin(", ", (result.WorldLandmarks ?? []).Select(l => $"[{N(l.X)}, {N(l.Y)}, {N(l.Z)}]"));
        json.Append("]}");
        return json.ToString();

        static string N(float v) => float.IsFinite(v) ? v.ToString("G7", CultureInfo.InvariantCulture) : "null";
    }
}
