using System.Globalization;
using System.Text;
using Jointwave.Devices.Images;
using Jointwave.Devices.Video;
using Jointwave.MediaPipe;

namespace Jointwave.Bench;

/// <summary>
/// Runs one pose graph, built from the CPU graph configuration, over every picture of a video in
/// order and prints one JSON line per picture with its landmarks. Picture i gets the timestamp
/// floor(i * 1,000,000 / fps) microseconds, and its result is awaited before the next is fed,
/// so the output depends on nothing but the file and the options.
/// </summary>
public sealed class PoseVideoBench : IBenchCommand
{
    private const string Usage = "pose-video VIDEO [--complexity 0|1] [--smoothing on|off]";
    private static readonly TimeSpan ResultTimeout = TimeSpan.FromMinutes(2);

    public string Name => "pose-video";

    public string Description => "pose landmarks of every picture of a video as JSON lines: " + Usage["pose-video ".Length..];

    public int Run(string[] args)
    {
        string? path = null;
        int complexity = 1;
        bool smoothing = true;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                if (args[i] == "--complexity") complexity = PoseBenchSupport.ParseInt(args, ref i, "--complexity");
                else if (args[i] == "--smoothing") smoothing = ParseOnOff(args, ref i);
                else if (path is null && !args[i].StartsWith("--", StringComparison.Ordinal)) path = args[i];
                else throw new ArgumentException($"unknown argument '{args[i]}'");
            }
            if (path is null) throw new ArgumentException("no video given");
            PoseBenchSupport.CheckComplexity(complexity);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"{e.Message}; usage: {Usage}");
            return 2;
        }

        try
        {
            using var reader = new VideoFileReader(path);
            double fps = reader.Info.FrameRate > 0 ? reader.Info.FrameRate : VideoPlayer.FallbackFrameRate;
            using var output = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false)) { AutoFlush = false };
            int frames = Track(reader, fps, complexity, smoothing, output.WriteLine);
            output.Flush();
            if (frames == 0)
            {
                Console.Error.WriteLine($"'{path}' holds no picture that can be decoded.");
                return 1;
            }
            return 0;
        }
        catch (Exception e) when (e is StatusException or InvalidOperationException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    private static bool ParseOnOff(string[] args, ref int i)
    {
        if (i + 1 >= args.Length) throw new ArgumentException("--smoothing needs on or off");
        return args[++i] switch
        {
            "on" => true,
            "off" => false,
            string other => throw new ArgumentException($"--smoothing takes on or off, not '{other}'"),
        };
    }

    /// <summary>Feeds every picture to one graph, hands each picture's JSON line to <paramref name="line"/>; returns the picture count.</summary>
    public static int Track(VideoFileReader reader, double fps, int complexity, bool smoothing, Action<string> line)
    {
        var config = PoseBenchSupport.PoseGraphConfig();
        using var validated = new ValidatedGraphConfig();
        validated.Initialize(config).ThrowIfNotOk();
        using var graph = new CalculatorGraph();
        graph.Initialize(validated.Config()!).ThrowIfNotOk();
        long timeout = (long)ResultTimeout.TotalMicroseconds;
        using var landmarksStream = new OutputStream<NormalizedLandmarkList>(graph, "pose_landmarks", observeTimestampBounds: true, timeout);
        using var worldStream = new OutputStream<LandmarkList>(graph, "pose_world_landmarks", observeTimestampBounds: true, timeout);
        landmarksStream.StartPolling().ThrowIfNotOk();
        worldStream.StartPolling().ThrowIfNotOk();
        graph.StartRun(PoseBenchSupport.PoseSidePackets(complexity, smoothing, segmentation: false)).ThrowIfNotOk();

        var picture = new RgbaFrame();
        int i = 0;
        for (; reader.TryReadNext(picture); i++)
        {
            long t = (long)Math.Floor(i * 1_000_000.0 / fps);
            var frame = new ImageFrame(ImageFormat.Srgba, picture.Width, picture.Height, picture.Stride, picture.Data);
            graph.AddPacketToInputStream("input_video", Packet.Of(frame, t)).ThrowIfNotOk();
            // Blocking polls return with this picture's value, or empty once the graph has passed it.
            landmarksStream.TryGetNext(out var landmarks);
            worldStream.TryGetNext(out var world);
            line(ToJson(i, t, picture.Width, picture.Height, landmarks, world));
        }
        graph.CloseAllPacketSources();
        graph.WaitUntilDone().ThrowIfNotOk();
        return i;
    }

    /// <summary>{"frame", "timestamp_us", "width", "height", "landmarks": [[x, y, z, visibility]...], "world_landmarks": [[x, y, z]...]}.</summary>
    public static string ToJson(int frame, long timestamp, int width, int height, NormalizedLandmarkList? landmarks, LandmarkList? world)
    {
        var json = new StringBuilder();
        json.Append(CultureInfo.InvariantCulture, $"{{\"frame\": {frame}, \"timestamp_us\": {timestamp}, ");
        // The rest is what pose-image prints for one picture.
        json.Append(PoseImageBench.ToJson(width, height, landmarks, world).AsSpan(1));
        return json.ToString();
    }
}
