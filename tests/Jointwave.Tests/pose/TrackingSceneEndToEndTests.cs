/*
 * Plays a generated video of a person through the tracking scene and checks the tracker messages
 * that come out at the other end. Start builds and connects a host; the receiving tests step it
 * until enough messages have arrived, switch sending off and hand the drained messages to
 * AssertResults. The resume test looks at the log and the scene's state instead. The scene uses
 * process-wide settings and pipeline state, so the constructor resets the settings and Dispose
 * takes the world down.
 */
using Jointwave.App;
using Jointwave.Devices.Video;
using Jointwave.Pipeline;
using Jointwave.Pose;
using Jointwave.Tests.Pipeline;
using Xunit;

namespace Jointwave.Tests.Pose;

/// <summary>
/// The tracking scene without a window, on the real clock: a video of a person through the graph,
/// the tracking driver and the tracker list to a UDP receiver on loopback.
/// </summary>
[Collection(PipelineCollection.Name)]
public sealed class TrackingSceneEndToEndTests : IDisposable
{
    /// <summary>
    /// The 13 addresses of one result in the order they must arrive: the head with a position only,
    /// then six trackers with position and rotation each. AssertResults indexes this by i % 13, so
    /// the order matters, including tracker 2 coming after 4.
    /// </summary>
    private static readonly string[] TrackerAddresses =
    [
        "/tracking/trackers/head/position",
        "/tracking/trackers/1/position", "/tracking/trackers/1/rotation",
        "/tracking/trackers/3/position", "/tracking/trackers/3/rotation",
        "/tracking/trackers/4/position", "/tracking/trackers/4/rotation",
        "/tracking/trackers/2/position", "/tracking/trackers/2/rotation",
        "/tracking/trackers/5/position", "/tracking/trackers/5/rotation",
        "/tracking/trackers/6/position", "/tracking/trackers/6/rotation",
    ];

    private readonly PipelineWorld _world = new();
    /// <summary>
    /// A fresh GUID gives each test instance its own directory, so files left by an earlier run
    /// cannot be picked up.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "jointwave-e2e-" + Guid.NewGuid().ToString("N"));

    public TrackingSceneEndToEndTests()
    {
        Tracking.ScratchSettings.Reset();
        Directory.CreateDirectory(_dir);
    }

    /// <summary>
    /// Runs after the test body, whose using declarations have disposed the host by then. The world
    /// goes before the directory, and an IOException, such as from a file still held open, leaves
    /// the directory behind rather than failing the test.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string PersonVideo(int width = 640, int height = 360) =>
        TestVideo.MakeFromImage(PipelineFiles.SamplePhoto, Path.Combine(_dir, "person.mp4"), width, height, 30, 30);

    /// <summary>
    /// The scene playing the video of a person, connected to <paramref name="port"/>: on the packaged
    /// pose graph with the fetched models, or on the stand-in graph, which needs no models.
    /// </summary>
    private TrackingSceneHost Start(bool poseGraph, RunningMode mode, int port, bool throughCamera = false)
    {
        TextAsset? config = null;
        string assets = Path.Combine(PipelineFiles.RepoRoot, "assets");
        if (!poseGraph)
        {
            // These calls are static, so without the Reset, state could carry over from an earlier
            // case. All three come before Create, which is handed the directory with the models
            // written here.
            FakePoseTrackingCalculator.Register();
            FakePoseTrackingCalculator.Reset();
            FakePoseTrackingCalculator.WriteStandInModels(_dir);
            config = FakePoseTrackingCalculator.ConfigAsset;
            assets = _dir;
        }
        var host = TrackingSceneHost.Create(new TrackingSceneHostOptions
        {
            VideoFile = PersonVideo(),
            RunningMode = mode,
            AssetDirectory = assets,
            CpuConfig = config,
            ThroughCamera = throughCamera,
        });
        host.Connect("127.0.0.1", port);
        return host;
    }

    /// <summary>Asserts that the datagrams are whole results in the tracker order with the hips above the feet.</summary>
    internal static void AssertResults(List<(string Address, float X, float Y, float Z)> messages, int atLeast)
    {
        Assert.True(messages.Count >= 13 * atLeast, $"only {messages.Count} datagrams");
        // Rounds down to full results: 70 datagrams give 70 / 13 * 13 = 65, and the 5 of a result
        // cut short when sending stopped are not checked.
        int whole = messages.Count / 13 * 13;
        for (int i = 0; i < whole; i++)
            Assert.Equal(TrackerAddresses[i % 13], messages[i].Address);
        for (int r = 0; r < whole; r += 13)
        {
            var result = messages.Skip(r).Take(13).ToDictionary(m => m.Address);
            // Tracker 1 is the hips, 3 and 4 are the feet, and a larger Y is higher.
            float hips = result["/tracking/trackers/1/position"].Y;
            Assert.True(hips > result["/tracking/trackers/3/position"].Y, $"hips {hips} not above the left foot {result["/tracking/trackers/3/position"].Y}");
            Assert.True(hips > result["/tracking/trackers/4/position"].Y, $"hips {hips} not above the right foot {result["/tracking/trackers/4/position"].Y}");
            Assert.All(result.Values, m => Assert.True(float.IsFinite(m.X) && float.IsFinite(m.Y) && float.IsFinite(m.Z), m.Address));
        }
    }

    [Theory]
    [InlineData(true, RunningMode.Async)]
    [InlineData(true, RunningMode.NonBlockingSync)]
    [InlineData(true, RunningMode.Sync)]
    [InlineData(false, RunningMode.Async)]
    [InlineData(false, RunningMode.NonBlockingSync)]
    [InlineData(false, RunningMode.Sync)]
    public void A_video_of_a_person_reaches_the_receiver_as_whole_tracker_results(bool poseGraph, RunningMode mode)
    {
        using var receiver = new UdpCollector();
        using var host = Start(poseGraph, mode, receiver.Port);
        // Waits for 65 datagrams, that is five results. The message is built after StepUntil
        // returns, so it reports the final count.
        Assert.True(host.StepUntil(() => receiver.Count >= 13 * 5, TimeSpan.FromSeconds(120)),
            $"five results within 120 s; got {receiver.Count} datagrams; log: " + string.Join("\n", _world.LogSink.Entries.Select(e => e.Message)));
        host.Scene.Ui.shouldSendData = false;
        // What was on its way when sending stopped still arrives.
        Thread.Sleep(100);
        AssertResults(receiver.Drain(), 5);
        Assert.Equal(ImageSourceType.Video, ImageSourceProvider.CurrentSourceType);
        Assert.Equal(PoseTrackingGraph.ModelComplexity.Lite, host.Scene.Graph.modelComplexity);
        var counter = host.Scene.Ui.counter;
        Assert.True(counter.Counter + counter.LastCounter > 0 || counter.WasReset);
    }

    [Fact]
    public void A_camera_showing_a_person_reaches_the_receiver_as_whole_tracker_results()
    {
        using var receiver = new UdpCollector();
        using var host = Start(poseGraph: true, RunningMode.Async, receiver.Port, throughCamera: true);
        // No StepUntil has run yet, so Start alone must have selected the camera source.
        Assert.Equal(ImageSourceType.WebCamera, ImageSourceProvider.CurrentSourceType);
        Assert.True(host.StepUntil(() => receiver.Count >= 13 * 5, TimeSpan.FromSeconds(120)),
            $"five results within 120 s; got {receiver.Count} datagrams; log: " + string.Join("\n", _world.LogSink.Entries.Select(e => e.Message)));
        host.Scene.Ui.shouldSendData = false;
        Thread.Sleep(100);
        AssertResults(receiver.Drain(), 5);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_same_run_reaches_oscdump(bool poseGraph)
    {
        using var oscdump = Oscdump.TryStart();
        if (oscdump is null)
        {
            // xunit 2 has no dynamic skip; say clearly why nothing was checked.
            Console.WriteLine("oscdump is not on PATH (Debian package liblo-tools); the real-peer check is skipped.");
            return;
        }
        // A datagram sent to a UDP port that nobody has opened is lost, so the peer must be
        // listening before the host connects.
        oscdump.WaitUntilListening();
        using var host = Start(poseGraph, RunningMode.Async, oscdump.Port);
        Assert.True(host.StepUntil(() => oscdump.PendingLines >= 13 * 5, TimeSpan.FromSeconds(120)), "five results printed within 120 s");
        host.Scene.Ui.shouldSendData = false;
        // The messages pass through another process and its printed output before they can be
        // drained, so this wait is longer than the one for the in-process receiver.
        Thread.Sleep(300);
        AssertResults(oscdump.Drain(), 5);
    }

    [Fact]
    public void Resuming_while_a_restarted_run_prepares_its_video_logs_no_error()
    {
        // Nothing needs to listen on this port; the test reads the log and the scene's state, not
        // the messages.
        using var host = Start(poseGraph: false, RunningMode.Async, Tracking.LoopbackPeer.UnusedPort());
        Assert.True(host.StepUntil(() => host.Scene.Graph.isRunning, TimeSpan.FromSeconds(60)), "the graph started");

        // A panel closed by the back key resumes the solution right after its close started a new
        // run, whose video player has no picture yet.
        host.Scene.Solution.Play();
        // There is no Step between the two calls, so Resume meets the new run before the engine
        // has advanced it.
        host.Scene.Solution.Resume();
        Assert.True(host.StepUntil(() => host.Scene.Graph.isRunning && ImageSourceProvider.ImageSource is { isPrepared: true, isPlaying: true }, TimeSpan.FromSeconds(60)), "the new run plays");
        // Ten more steps give a late error the chance to reach the log before it is searched.
        host.Engine.Step(10);

        Assert.False(_world.LogSink.Contains("not prepared", Engine.LogType.Error), string.Join("\n", _world.LogSink.Entries.Select(e => e.Message)));
        Assert.Null(host.Scene.Solution.runFailure);
    }
}
