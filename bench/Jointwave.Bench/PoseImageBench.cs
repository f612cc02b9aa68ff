/*
 * Turns one picture into one line of JSON, so that the output can be piped to another program:
 * error messages go to standard error and only the result to standard output. Run reads the
 * arguments, loads the picture, hands it to RunGraph and passes the two landmark lists to ToJson.
 * The exit code is 2 for bad arguments, 1 when one of the expected loading or graph exceptions is
 * caught and 0 otherwise, including when no person was found.
 */
using System.Globalization;
using System.Text;
using Jointwave.MediaPipe;
using Jointwave.MediaPipe.Inference.Pose;
using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.Bench;

/// <summary>
/// Runs a fresh pose graph, built from the CPU graph configuration (no smoothing, no
/// segmentation), on one picture and prints its landmarks as one JSON object on standard output.
/// </summary>
public sealed class PoseImageBench : IBenchCommand
{
    /// <summary>
    /// Limits each of the two blocking polls in RunGraph, not the whole run; there it becomes
    /// 120,000,000 microseconds.
    /// </summary>
    private static readonly TimeSpan ResultTimeout = TimeSpan.FromMinutes(2);

    public string Name => "pose-image";

    public string Description => "pose landmarks of one picture as JSON, from the pose graph: IMAGE [--complexity 0|1] [--assets DIR]";

    public int Run(string[] args)
    {
        string? path = null, assets = null;
        int complexity = 1;
        try
        {
            // Only the first argument without a leading "--" becomes the path. A second one falls
            // through to the last branch, so "a.jpg b.jpg" is refused with "unknown argument
            // 'b.jpg'".
            for (int i = 0; i < args.Length; i++)
            {
                if (args[i] == "--complexity") complexity = PoseBenchSupport.ParseInt(args, ref i, "--complexity");
                else if (args[i] == "--assets") assets = i + 1 < args.Length ? args[++i] : throw new ArgumentException("--assets needs a folder");
                else if (path is null && !args[i].StartsWith("--", StringComparison.Ordinal)) path = args[i];
                else throw new ArgumentException($"unknown argument '{args[i]}'");
            }
            if (path is null) throw new ArgumentException("no picture given");
            PoseBenchSupport.CheckComplexity(complexity);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"{e.Message}; usage: pose-image IMAGE [--complexity 0|1] [--assets DIR]");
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

        NormalizedLandmarkList? landmarks;
        LandmarkList? world;
        try
        {
            (landmarks, world) = RunGraph(image, complexity, assets);
        }
        catch (Exception e) when (e is StatusException or InvalidOperationException or IOException or InvalidDataException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        Console.WriteLine(ToJson(image.Width, image.Height, landmarks, world));
        return 0;
    }

    /// <summary>One frame through a new graph; null lists when the picture shows no one.</summary>
    private static (NormalizedLandmarkList?, LandmarkList?) RunGraph(ImageBuffer image, int complexity, string? assets)
    {
        var config = PoseBenchSupport.PoseGraphConfig(assets);
        using var validated = new ValidatedGraphConfig();
        validated.Initialize(config).ThrowIfNotOk();
        using var graph = new CalculatorGraph();
        graph.Initialize(validated.Config()!).ThrowIfNotOk();
        long timeout = (long)ResultTimeout.TotalMicroseconds;
        // Both streams are attached and polling before StartRun, because a graph takes new output
        // observers only until it starts. Observing timestamp bounds lets a poll end without a
        // value when the graph passes the frame and sends no landmarks; otherwise a picture
        // without a person would hold the poll. The streams are declared after the graph, so they
        // are disposed before it.
        using var landmarksStream = new OutputStream<NormalizedLandmarkList>(graph, "pose_landmarks", observeTimestampBounds: true, timeout);
        using var worldStream = new OutputStream<LandmarkList>(graph, "pose_world_landmarks", observeTimestampBounds: true, timeout);
        landmarksStream.StartPolling().ThrowIfNotOk();
        worldStream.StartPolling().ThrowIfNotOk();
        graph.StartRun(PoseBenchSupport.PoseSidePackets(complexity, smooth: false, segmentation: false)).ThrowIfNotOk();
        graph.AddPacketToInputStream("input_video", Packet.Of(PoseBenchSupport.ToFrame(image), 0)).ThrowIfNotOk();
        // A blocking poll returns with the value, or empty once the graph has passed the frame.
        landmarksStream.TryGetNext(out var landmarks);
        // The return values of both polls are ignored: a poll without a value leaves its list
        // null, and ToJson writes that as an empty array.
        worldStream.TryGetNext(out var world);
        // WaitUntilDone returns only when no more input can come, so the sources must be closed
        // first. Its status also carries errors from the run itself, which Run turns into exit
        // code 1.
        graph.CloseAllPacketSources();
        graph.WaitUntilDone().ThrowIfNotOk();
        return (landmarks, world);
    }

    /// <summary>The result as {"width", "height", "landmarks": [[x, y, z, visibility]...], "world_landmarks": [[x, y, z]...]}.</summary>
    public static string ToJson(int width, int height, NormalizedLandmarkList? landmarks, LandmarkList? world)
    {
        var json = new StringBuilder();
        json.Append(CultureInfo.InvariantCulture, $"{{\"width\": {width}, \"height\": {height}, \"landmarks\": [");
        json.AppendJoin(", ", (landmarks?.Landmark ?? []).Select(l => $"[{N(l.X)}, {N(l.Y)}, {N(l.Z)}, {N(l.Visibility)}]"));
        json.Append("], \"world_landmarks\": [");
        json.AppendJoin(", ", (world?.Landmark ?? []).Select(l => $"[{N(l.X)}, {N(l.Y)}, {N(l.Z)}]"));
        json.Append("]}");
        return json.ToString();

        // JSON has no NaN or infinity, so such values become null. Seven significant digits turn
        // 0.12345679 into 0.1234568, and the invariant culture keeps the decimal point from
        // becoming a comma, which would split one number into two.
        static string N(float v) => float.IsFinite(v) ? v.ToString("G7", CultureInfo.InvariantCulture) : "null";
    }
}
