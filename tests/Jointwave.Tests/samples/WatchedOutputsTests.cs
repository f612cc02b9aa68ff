using Jointwave.MediaPipe;
using Jointwave.MediaPipe.Inference.Graph;
using Jointwave.Pose;
using Jointwave.Tests.Pipeline;
using Xunit;

namespace Jointwave.Tests.Samples;

/// <summary>
/// The runners give the graph their pictures without a copy and take each buffer back once the
/// streams they watch have passed its frame. That is sound only if every step of the expanded
/// graph that the picture reaches ends in a watched stream: a step that feeds none of them could
/// still be reading a frame the watched streams have passed.
/// </summary>
public sealed class WatchedOutputsTests
{
    public static TheoryData<string> Configurations() =>
        new(Directory.GetFiles(Path.Combine(PipelineFiles.RepoRoot, "assets"), "*_cpu.txt").Select(Path.GetFileName).Order(StringComparer.Ordinal)!);

    // The sample runners watch their outputs, the configuration's output streams; the pose runner its region of interest.
    private static IReadOnlyList<string> Watched(string file, CalculatorGraphConfig config) =>
        file == "pose_tracking_cpu.txt" ? [PoseTrackingGraph._RoiFromLandmarksStreamName] : config.OutputStream.ToList();

    private static string StreamName(string entry) => entry[(entry.LastIndexOf(':') + 1)..];

    [Theory]
    [MemberData(nameof(Configurations))]
    public void Every_step_the_picture_reaches_ends_in_a_watched_stream(string file)
    {
        SampleCalculators.Register();
        FaceMeshCalculators.Register();
        HandTrackingCalculators.Register();
        HolisticCalculators.Register();
        IrisCalculators.Register();
        ObjectCalculators.Register();
        PoseCalculators.Register();
        var config = TextFormat.Parse<CalculatorGraphConfig>(File.ReadAllText(Path.Combine(PipelineFiles.RepoRoot, "assets", file)));
        var unawaited = Unawaited(config, Watched(file, config));
        Assert.True(unawaited.Count == 0, $"{file}: steps the picture reaches that no watched stream waits for: {string.Join("; ", unawaited)}");
    }

    [Fact]
    public void A_branch_that_ends_in_no_watched_stream_is_found()
    {
        PipelineCalculators.Register();
        var config = TextFormat.Parse<CalculatorGraphConfig>("""
            input_stream: "input_video"
            output_stream: "out"
            node { calculator: "FrameProbeCalculator" input_stream: "input_video" output_stream: "out" }
            node { calculator: "HangCalculator" input_stream: "input_video" output_stream: "unread" }
            """);
        Assert.Equal(["HangCalculator (unread)"], Unawaited(config, ["out"]));
    }

    /// <summary>The steps of the expanded <paramref name="config"/> that its input reaches and whose work none of <paramref name="watched"/> waits for.</summary>
    private static List<string> Unawaited(CalculatorGraphConfig config, IReadOnlyList<string> watched)
    {
        using var validated = new ValidatedGraphConfig();
        Assert.True(validated.Initialize(config).IsOk);
        var nodes = validated.Config()!.Node.ToList();

        // Backwards from the watched streams, the steps whose work they wait for; forwards from the picture, the steps it reaches.
        var covered = Spread(nodes, watched, n => n.OutputStream, n => n.InputStream);
        var reaching = Spread(nodes, config.InputStream, n => n.InputStream, n => n.OutputStream);
        return Enumerable.Range(0, nodes.Count).Where(i => reaching[i] && !covered[i])
            .Select(i => $"{nodes[i].Calculator} ({string.Join(", ", nodes[i].OutputStream)})").ToList();
    }

    /// <summary>
    /// The steps reached from the streams <paramref name="start"/>: a step is reached when one of
    /// its <paramref name="entering"/> streams is, and then its <paramref name="leaving"/> ones are.
    /// </summary>
    private static bool[] Spread(List<CalculatorGraphConfig.Types.Node> nodes, IEnumerable<string> start,
        Func<CalculatorGraphConfig.Types.Node, IEnumerable<string>> entering, Func<CalculatorGraphConfig.Types.Node, IEnumerable<string>> leaving)
    {
        var streams = new HashSet<string>(start.Select(StreamName));
        var reached = new bool[nodes.Count];
        for (bool grew = true; grew;)
        {
            grew = false;
            for (int i = 0; i < nodes.Count; i++)
            {
                if (reached[i] || !entering(nodes[i]).Any(s => streams.Contains(StreamName(s)))) continue;
                reached[i] = grew = true;
                streams.UnionWith(leaving(nodes[i]).Select(StreamName));
            }
        }
        return reached;
    }
}
