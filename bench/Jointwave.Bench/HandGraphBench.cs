/*
 * Runs a complete hand graph on frames made from a photo and reports its speed, either for the
 * landmarks or, with --effect, for the finished video frames. Run picks the configuration file and
 * side packets to match, then calls Measure for each model complexity, which does a sequential and
 * an Async run through PoseGraphBench.GraphRun. Config has to run first, as it registers the
 * calculators and prepares the models. Centred, which turns a photo into a 1280x720 picture, also
 * serves the face mesh command.
 */
using System.Globalization;
using Jointwave.MediaPipe;
using Jointwave.MediaPipe.Inference.Graph;
using Jointwave.MediaPipe.Inference.Hands;
using Jointwave.MediaPipe.Inference.Pose;
using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.Bench;

/// <summary>
/// Results per second and per-frame latency of the whole hand tracking graph (or, with
/// --effect, the video effect graph that also draws the hands into every frame) on 1280x720
/// frames made from a photo of a hand, with the models' share of the time; Async and sequential
/// as in the pose-graph command.
/// </summary>
public sealed class HandGraphBench : IBenchCommand
{
    public string Name => "hand-graph";

    public string Description => "whole hand tracking graph on 1280x720 frames, Async and sequential [--complexity 0|1] [--seconds S] [--hands N] [--effect] [--image PATH]";

    public int Run(string[] args)
    {
        double seconds = 10;
        // Both complexities are measured unless --complexity narrows the list to one.
        int[] complexities = [0, 1];
        bool effect = false;
        int hands = 2;
        string? image = null;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--complexity": complexities = [PoseBenchSupport.CheckComplexity(PoseBenchSupport.ParseInt(args, ref i, "--complexity"))]; break;
                    case "--seconds": seconds = PoseBenchSupport.ParseInt(args, ref i, "--seconds"); break;
                    case "--effect": effect = true; break;
                    // Zero or a negative number is raised to 1, so the graph is never asked for no
                    // hands at all.
                    case "--hands": hands = Math.Max(1, PoseBenchSupport.ParseInt(args, ref i, "--hands")); break;
                    case "--image" when i + 1 < args.Length: image = args[++i]; break;
                    default: throw new ArgumentException($"unknown argument '{args[i]}'");
                }
            }
            if (seconds < 1) throw new ArgumentException("--seconds must be at least 1");
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"{e.Message}; options: --complexity 0|1, --seconds S, --hands N, --effect, --image PATH");
            return 2;
        }
        image ??= HandPhoto();
        if (image is null)
        {
            Console.Error.WriteLine("No photo of a hand: pass --image PATH or set JOINTWAVE_TESTDATA (right04.jpg).");
            return 2;
        }
        var baseFrame = Centred(image);
        // Shifts of 0, 4 and 8 give the tracker a small movement from frame to frame. The frames
        // are built here, ahead of the timed runs.
        var video = Enumerable.Range(0, 3).Select(k => PoseBenchSupport.ToFrame(PoseBenchSupport.Shifted(baseFrame, 4 * k))).ToArray();
        var config = Config(effect ? "hand_tracking_video_cpu.txt" : "hand_tracking_cpu.txt");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Environment.ProcessorCount} logical processors, 1280x720 frames, {seconds:F0} s per run, {(effect ? "video effect graph (full models)" : "hand tracking graph")}, {hands} hands at most"));
        // The effect graph is run once, as "full", whatever --complexity says, because it is not
        // given a model_complexity side packet.
        foreach (var complexity in effect ? [1] : complexities)
        {
            string label = complexity == 0 ? "lite" : "full";
            var sides = new SidePacket();
            sides.Emplace("input_rotation", 0);
            sides.Emplace("input_horizontally_flipped", false);
            sides.Emplace("input_vertically_flipped", false);
            sides.Emplace("num_hands", hands);
            // The two graphs take different inputs: the effect graph an output rotation, the
            // tracking graph its model complexity.
            if (effect) sides.Emplace("output_rotation", 0);
            else sides.Emplace("model_complexity", complexity);
            try
            {
                // The type argument must fit the packets of the named stream: image frames from
                // output_video, landmark lists from hand_landmarks.
                if (effect) Measure<ImageFrame>(config, sides, "output_video", label, video, seconds);
                else Measure<List<NormalizedLandmarkList>>(config, sides, "hand_landmarks", label, video, seconds);
            }
            catch (TimeoutException)
            {
                // A timeout is read as models that find no hand. It ends only this complexity, and
                // the loop goes on with the next.
                Console.WriteLine($"{label}: no result; the {label} models find no hand in this picture");
            }
        }
        return 0;
    }

    private static void Measure<T>(CalculatorGraphConfig config, SidePacket sides, string stream, string label, ImageFrame[] video, double seconds)
    {
        // Each mode runs on a fresh graph, disposed before the next is built, so the Async run
        // does not inherit hands already tracked.
        using (var run = new PoseGraphBench.GraphRun<T>(config, sides, stream))
            run.Sequential(label, video, seconds);
        using (var run = new PoseGraphBench.GraphRun<T>(config, sides, stream))
            run.Async(label, video, seconds);
    }

    /// <summary>
    /// The 16:9 band of the photo's middle rows (where the hand of the board photo is), scaled to
    /// 1280x720: the picture keeps its shape and the hand its size in the detector's view.
    /// </summary>
    internal static ImageBuffer Centred(string path)
    {
        var photo = PoseBenchSupport.LoadImage(path);
        // A 640x480 photo gives 640 x 9 / 16 = 360 rows starting at row 60. In a photo wider than
        // 16:9 the height is the smaller value, so all rows are kept and top is 0.
        int bandHeight = Math.Min(photo.Height, photo.Width * 9 / 16), top = (photo.Height - bandHeight) / 2;
        // Cutting whole rows by stride keeps any padding, so the band can reuse the photo's
        // stride. With a stride of 2560 the example above takes bytes 153,600 up to 1,075,200.
        var band = new ImageBuffer(photo.Data[(top * photo.Stride)..((top + bandHeight) * photo.Stride)], photo.Width, bandHeight, photo.Format, photo.Stride);
        var data = new byte[1280 * 720 * 4];
        // The rectangle is centred, of full size and not rotated, so the map covers the whole band
        // and only scales it.
        var map = Affine.CropToImage(new Jointwave.MediaPipe.Inference.Vision.NormalizedRect(0.5f, 0.5f, 1, 1, 0), 1280, 720, band.Width, band.Height);
        var rgb = new float[1280 * 720 * 3];
        TensorSampler.Sample(band, map, rgb, 1280, 720, 1, 0);
        // Three floats become four bytes per pixel: pixel 2 reads rgb 6 to 8 and writes data 8 to
        // 11. The casts drop the fraction, so 127.9 becomes 127, and they rely on samples within 0
        // to 255.
        for (int i = 0; i < 1280 * 720; i++)
        {
            data[4 * i] = (byte)rgb[3 * i];
            data[4 * i + 1] = (byte)rgb[3 * i + 1];
            data[4 * i + 2] = (byte)rgb[3 * i + 2];
            // The samples have no alpha, so it is set to opaque; left at zero the picture would be
            // fully transparent.
            data[4 * i + 3] = 255;
        }
        return new ImageBuffer(data, 1280, 720, PixelFormat.Rgba32);
    }

    private static string? HandPhoto()
    {
        var dir = Environment.GetEnvironmentVariable("JOINTWAVE_TESTDATA");
        // An unset or empty variable and a missing file both end as null, which Run answers with a
        // hint and exit code 2.
        var path = dir is { Length: > 0 } ? Path.Combine(dir, "right04.jpg") : null;
        return path is not null && File.Exists(path) ? path : null;
    }

    /// <summary>A hand graph configuration from the assets, with the calculators registered and the hand models prepared.</summary>
    private static CalculatorGraphConfig Config(string file)
    {
        HandTrackingCalculators.Register();
        var assets = PoseModels.FindAssetsDirectory();
        // The folder name is fixed and the same as in the face mesh command, so both use one place
        // for prepared models.
        var manager = new LocalResourceManager(assets, Path.Combine(Path.GetTempPath(), "jointwave-bench-models"));
        // Each model listed in HandModels is prepared, whichever complexity was asked for. Waiting
        // here keeps that work out of the measured runs.
        Task.WaitAll(HandModels.Sha256.Keys.Select(name => manager.PrepareAssetAsync(name)).ToArray());
        var path = Path.Combine(assets, file);
        return CalculatorGraphConfig.Parser.ParseFromTextFormat(File.ReadAllText(path))
            ?? throw new InvalidDataException($"{path} is not a graph configuration");
    }
}
