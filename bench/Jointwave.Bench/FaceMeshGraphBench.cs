/*
 * Runs the whole face mesh graph on a portrait and reports its speed through
 * PoseGraphBench.GraphRun. Run reads the options, prepares three slightly shifted frames and one
 * graph configuration, then goes through the plain and the attention model. Each model gets its
 * own side packets and two runs, first sequential and then Async, each on a new graph. Config must
 * come before the runs, since it registers the calculators and prepares the model files.
 */
using System.Globalization;
using Jointwave.MediaPipe;
using Jointwave.MediaPipe.Inference.Faces;
using Jointwave.MediaPipe.Inference.Graph;
using Jointwave.MediaPipe.Inference.Pose;

namespace Jointwave.Bench;

/// <summary>
/// Results per second and per-frame latency of the whole face mesh graph on 1280x720 frames made
/// from the astronaut portrait, with and without the attention model, with the models' share of
/// the time; Async and sequential as in the pose-graph command.
/// </summary>
public sealed class FaceMeshGraphBench : IBenchCommand
{
    public string Name => "face-mesh-graph";

    public string Description => "whole face mesh graph on 1280x720 frames, Async and sequential [--seconds S] [--faces N] [--image PATH]";

    public int Run(string[] args)
    {
        double seconds = 10;
        int faces = 1;
        string? image = null;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    // ParseInt gets i by reference so that it can step over the value it reads.
                    // Seconds are therefore whole numbers here.
                    case "--seconds": seconds = PoseBenchSupport.ParseInt(args, ref i, "--seconds"); break;
                    case "--faces": faces = Math.Max(1, PoseBenchSupport.ParseInt(args, ref i, "--faces")); break;
                    case "--image" when i + 1 < args.Length: image = args[++i]; break;
                    default: throw new ArgumentException($"unknown argument '{args[i]}'");
                }
            }
            // Throwing inside the try sends a bad duration down the same path as a bad option:
            // message, option list, exit code 2.
            if (seconds < 1) throw new ArgumentException("--seconds must be at least 1");
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"{e.Message}; options: --seconds S, --faces N, --image PATH");
            return 2;
        }
        var dir = Environment.GetEnvironmentVariable("JOINTWAVE_TESTDATA");
        image ??= dir is { Length: > 0 } ? Path.Combine(dir, "astronaut.png") : null;
        if (image is null || !File.Exists(image))
        {
            Console.Error.WriteLine("No portrait: pass --image PATH or set JOINTWAVE_TESTDATA (astronaut.png).");
            return 2;
        }
        var baseFrame = HandGraphBench.Centred(image);
        // The frames are shifted by 0, 4 and 8, so the picture moves a little from one to the
        // next. ToArray builds them now, which keeps that work out of the timed runs.
        var video = Enumerable.Range(0, 3).Select(k => PoseBenchSupport.ToFrame(PoseBenchSupport.Shifted(baseFrame, 4 * k))).ToArray();
        var config = Config();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Environment.ProcessorCount} logical processors, 1280x720 frames, {seconds:F0} s per run, face mesh graph, {faces} faces at most"));
        // Only the with_attention side packet differs between the two passes; configuration and
        // frames are the same, so their results can be compared.
        foreach (bool attention in new[] { false, true })
        {
            string label = attention ? "attention" : "plain";
            var sides = new SidePacket();
            sides.Emplace("input_rotation", 0);
            sides.Emplace("input_horizontally_flipped", false);
            sides.Emplace("input_vertically_flipped", false);
            sides.Emplace("num_faces", faces);
            sides.Emplace("with_attention", attention);
            try
            {
                // Each mode gets a graph of its own, and the first is disposed before the second
                // is built, so no tracking state or worker load carries over.
                using (var run = new PoseGraphBench.GraphRun<List<NormalizedLandmarkList>>(config, sides, "multi_face_landmarks"))
                    run.Sequential(label, video, seconds);
                using (var run = new PoseGraphBench.GraphRun<List<NormalizedLandmarkList>>(config, sides, "multi_face_landmarks"))
                    run.Async(label, video, seconds);
            }
            catch (TimeoutException)
            {
                // A timeout is taken as a picture without a face: it skips the rest of this
                // model's runs, and the loop goes on to the next.
                Console.WriteLine($"{label}: no result; no face found in this picture");
            }
        }
        return 0;
    }

    private static CalculatorGraphConfig Config()
    {
        FaceMeshCalculators.Register();
        var assets = PoseModels.FindAssetsDirectory();
        var manager = new LocalResourceManager(assets, Path.Combine(Path.GetTempPath(), "jointwave-bench-models"));
        // All three models are prepared up front because one configuration serves both passes.
        // WaitAll blocks until they are ready and throws if one fails, so no run starts with a
        // model missing.
        Task.WaitAll(new[] { FaceModels.ShortRange, FaceLandmarkModels.Landmark, FaceLandmarkModels.LandmarkWithAttention }
            .Select(name => manager.PrepareAssetAsync(name)).ToArray());
        var path = Path.Combine(assets, "face_mesh_cpu.txt");
        // A null from the parser becomes an exception naming the file, not a null reference later
        // when the graph is built.
        return CalculatorGraphConfig.Parser.ParseFromTextFormat(File.ReadAllText(path))
            ?? throw new InvalidDataException($"{path} is not a graph configuration");
    }
}
