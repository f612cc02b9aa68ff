using System.Collections.Concurrent;
using Jointwave.App;
using Jointwave.MediaPipe;
using Jointwave.Pipeline;
using Jointwave.Tests.Pipeline;
using Jointwave.Tests.Tracking;

namespace Jointwave.Tests.Pose;

/// <summary>
/// A stand-in for the pose graph: for every frame it emits the five pose outputs (a person with
/// the landmarks of <see cref="Poses.Example"/>) while <see cref="PosePresent"/> is true, and
/// nothing (only the passing timestamp) otherwise. It records the side packets of each run.
/// </summary>
public sealed class FakePoseTrackingCalculator : CalculatorBase
{
    public static readonly string[] SidePacketNames =
    [
        "input_rotation", "input_horizontally_flipped", "input_vertically_flipped",
        "output_rotation", "output_horizontally_flipped", "output_vertically_flipped",
        "model_complexity", "smooth_landmarks", "enable_segmentation", "smooth_segmentation",
        "inference_threads",
    ];

    private static readonly Lazy<bool> Registered = new(() =>
    {
        CalculatorRegistry.Register<FakePoseTrackingCalculator>();
        return true;
    });

    private static volatile bool posePresent = true;

    /// <summary>Whether the frames show a person.</summary>
    public static bool PosePresent
    {
        get => posePresent;
        set => posePresent = value;
    }

    /// <summary>The side packets of every run opened, newest last.</summary>
    public static ConcurrentQueue<Dictionary<string, object>> Runs { get; } = new();

    public static void Register() => _ = Registered.Value;

    public static void Reset()
    {
        PosePresent = true;
        Runs.Clear();
    }

    /// <summary>The stand-in graph as a configuration asset.</summary>
    public static TextAsset ConfigAsset => new("fake_pose_tracking", Config);

    /// <summary>Empty stand-ins for the three model files, which the graph only has prepared.</summary>
    public static void WriteStandInModels(string directory)
    {
        foreach (var model in new[] { "pose_detection.bytes", "pose_landmark_lite.bytes", "pose_landmark_full.bytes" })
            File.WriteAllText(Path.Combine(directory, model), "stand-in model");
    }

    /// <summary>The last run's side packet <paramref name="name"/>.</summary>
    public static object LastRun(string name) => Runs.Last()[name];

    private static string Tag(string name) => name.ToUpperInvariant();

    public const string Config = """
        input_stream: "input_video"
        output_stream: "pose_detection"
        output_stream: "pose_landmarks"
        output_stream: "pose_world_landmarks"
        output_stream: "segmentation_mask"
        output_stream: "roi_from_landmarks"
        node {
          calculator: "FakePoseTrackingCalculator"
          input_stream: "IMAGE:input_video"
          input_side_packet: "INPUT_ROTATION:input_rotation"
          input_side_packet: "INPUT_HORIZONTALLY_FLIPPED:input_horizontally_flipped"
          input_side_packet: "INPUT_VERTICALLY_FLIPPED:input_vertically_flipped"
          input_side_packet: "OUTPUT_ROTATION:output_rotation"
          input_side_packet: "OUTPUT_HORIZONTALLY_FLIPPED:output_horizontally_flipped"
          input_side_packet: "OUTPUT_VERTICALLY_FLIPPED:output_vertically_flipped"
          input_side_packet: "MODEL_COMPLEXITY:model_complexity"
          input_side_packet: "SMOOTH_LANDMARKS:smooth_landmarks"
          input_side_packet: "ENABLE_SEGMENTATION:enable_segmentation"
          input_side_packet: "SMOOTH_SEGMENTATION:smooth_segmentation"
          input_side_packet: "INFERENCE_THREADS:inference_threads"
          output_stream: "DETECTION:pose_detection"
          output_stream: "LANDMARKS:pose_landmarks"
          output_stream: "WORLD_LANDMARKS:pose_world_landmarks"
          output_stream: "SEGMENTATION_MASK:segmentation_mask"
          output_stream: "ROI:roi_from_landmarks"
        }
        """;

    public override Status GetContract(CalculatorContract cc)
    {
        cc.Inputs["IMAGE"].Set<ImageFrame>();
        foreach (var name in SidePacketNames)
            if (name.Contains("flipped", StringComparison.Ordinal) || name.StartsWith("smooth", StringComparison.Ordinal) || name == "enable_segmentation")
                cc.InputSidePackets[Tag(name)].Set<bool>();
            else
                cc.InputSidePackets[Tag(name)].Set<int>();
        cc.Outputs["DETECTION"].Set<Detection>();
        cc.Outputs["LANDMARKS"].Set<NormalizedLandmarkList>();
        cc.Outputs["WORLD_LANDMARKS"].Set<LandmarkList>();
        cc.Outputs["SEGMENTATION_MASK"].Set<ImageFrame>();
        cc.Outputs["ROI"].Set<NormalizedRect>();
        // Like the real graph, a frame without a person moves the outputs' bounds past it.
        cc.SetTimestampOffset(0);
        return Status.Ok;
    }

    public override Status Open(CalculatorContext cc)
    {
        var run = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var name in SidePacketNames)
            run[name] = cc.InputSidePackets[Tag(name)].ValueObject!;
        Runs.Enqueue(run);
        return Status.Ok;
    }

    public override Status Process(CalculatorContext cc)
    {
        if (!PosePresent)
            return Status.Ok;
        var t = cc.InputTimestamp;
        var world = new LandmarkList();
        var normalized = new NormalizedLandmarkList();
        foreach (var p in Poses.Example())
        {
            world.Landmark.Add(new Landmark { X = p.X, Y = p.Y, Z = p.Z });
            normalized.Landmark.Add(new NormalizedLandmark { X = 0.5f + p.X / 2, Y = 0.5f + p.Y / 2, Z = p.Z });
        }
        cc.Outputs["DETECTION"].AddPacket(new Detection(), t);
        cc.Outputs["LANDMARKS"].AddPacket(normalized, t);
        cc.Outputs["WORLD_LANDMARKS"].AddPacket(world, t);
        cc.Outputs["SEGMENTATION_MASK"].AddPacket(new ImageFrame(ImageFormat.Vec32f1, 4, 4), t);
        cc.Outputs["ROI"].AddPacket(new NormalizedRect { XCenter = 0.5f, YCenter = 0.5f, Width = 0.5f, Height = 0.8f }, t);
        return Status.Ok;
    }
}

/// <summary>
/// A tracking scene on the stand-in graph: a start-up object showing a still image, stand-in model
/// files among the assets, the scene built in code, and a loopback peer to connect the driver to.
/// </summary>
internal sealed class PoseSceneWorld : IDisposable
{
    public PoseSceneWorld(RunningMode mode, TextAsset? config = null, Action<PoseSceneWorld>? beforeBuild = null, int? cameraRotation = null)
    {
        ScratchSettings.Reset();
        FakePoseTrackingCalculator.Register();
        FakePoseTrackingCalculator.Reset();
        Pipeline = new PipelineWorld();
        if (cameraRotation is { } rotation)
        {
            Pipeline.AddCamera(rotation: rotation);
            Bootstrap = PipelineScenes.AddBootstrap(Pipeline, ImageSourceType.WebCamera, withCamera: true);
        }
        else
        {
            Bootstrap = PipelineScenes.AddBootstrap(Pipeline);
        }
        if (config is null)
            FakePoseTrackingCalculator.WriteStandInModels(Bootstrap.StreamingAssetsPath);
        beforeBuild?.Invoke(this);
        Scene = PoseDetectionScene.Build(Pipeline.Engine, new PoseDetectionSceneOptions
        {
            RunningMode = mode,
            CpuConfig = config ?? FakePoseTrackingCalculator.ConfigAsset,
            TimeoutMillisec = 1000,
        });
    }

    public PipelineWorld Pipeline { get; }
    public Bootstrap Bootstrap { get; }
    public PoseDetectionSceneObjects Scene { get; }
    public UdpCollector Peer { get; } = new();

    /// <summary>Connects the driver to the loopback peer, as the main screen's connect does.</summary>
    public void Connect()
    {
        Scene.Driver.deviceIP = "127.0.0.1";
        Scene.Driver.devicePort = Peer.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Scene.Driver.OnStart();
        Scene.Ui.shouldSendData = true;
    }

    /// <summary>Steps until the graph runs.</summary>
    public void StepUntilRunning() => Pipeline.StepUntil(() => Scene.Graph.isRunning, "the pose graph to start");

    /// <summary>Which stand-in model files the runs have prepared into the cache.</summary>
    public string[] PreparedModels() =>
        Directory.Exists(GlobalConfigManager.CacheDirPath)
            ? Directory.GetFiles(GlobalConfigManager.CacheDirPath, "*.bytes").Select(p => Path.GetFileName(p)).Order(StringComparer.Ordinal).ToArray()
            : [];

    public void Dispose()
    {
        try
        {
            Scene.Solution.Stop();
            Pipeline.Dispose();
        }
        finally
        {
            Peer.Dispose();
        }
    }
}

/// <summary>
/// A UDP receiver on a free loopback port that collects every datagram on its own thread, so a
/// test can read what the graph's thread sends without sending anything itself.
/// </summary>
internal sealed class UdpCollector : IDisposable
{
    private readonly System.Net.Sockets.UdpClient _socket = new(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
    private readonly ConcurrentQueue<(string Address, float X, float Y, float Z)> _messages = new();
    private readonly Thread _thread;

    public UdpCollector()
    {
        _thread = new Thread(Receive) { IsBackground = true, Name = "UDP collector" };
        _thread.Start();
    }

    public int Port => ((System.Net.IPEndPoint)_socket.Client.LocalEndPoint!).Port;

    public int Count => _messages.Count;

    /// <summary>Takes every message received so far.</summary>
    public List<(string Address, float X, float Y, float Z)> Drain()
    {
        var list = new List<(string, float, float, float)>();
        while (_messages.TryDequeue(out var m))
            list.Add(m);
        return list;
    }

    private void Receive()
    {
        var from = new System.Net.IPEndPoint(System.Net.IPAddress.Any, 0);
        try
        {
            while (true)
            {
                var datagram = _socket.Receive(ref from);
                try
                {
                    _messages.Enqueue(Jointwave.Devices.Osc.OscMessage.Read(datagram));
                }
                catch (FormatException)
                {
                    // Kept as it came so that a test sees the malformed datagram.
                    _messages.Enqueue(("malformed: " + Convert.ToHexString(datagram), float.NaN, float.NaN, float.NaN));
                }
            }
        }
        catch (System.Net.Sockets.SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        _socket.Dispose();
        _thread.Join(5000);
    }
}

/// <summary>
/// liblo's oscdump listening on a free loopback port, with its printed messages parsed. It prints
/// nothing when it is ready, so <see cref="WaitUntilListening"/> knocks until it answers.
/// </summary>
internal sealed class Oscdump : IDisposable
{
    private readonly System.Diagnostics.Process _process;
    private readonly BlockingCollection<string> _lines = new();

    private Oscdump(string path)
    {
        Port = LoopbackPeer.UnusedPort();
        var start = new System.Diagnostics.ProcessStartInfo(path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-L");
        start.ArgumentList.Add(Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _process = System.Diagnostics.Process.Start(start)!;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                _lines.Add(e.Data);
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Port { get; }

    /// <summary>Starts oscdump, or null when it is not installed (Debian package liblo-tools).</summary>
    public static Oscdump? TryStart()
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "oscdump"))
            .FirstOrDefault(File.Exists);
        return path is null ? null : new Oscdump(path);
    }

    public void WaitUntilListening()
    {
        using var knocker = new Jointwave.Devices.Osc.OscClient("127.0.0.1", Port);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            if (_process.HasExited)
                throw new InvalidOperationException("oscdump exited before listening");
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("oscdump did not answer within 20 s");
            try
            {
                knocker.Send("/test/ready", 0f, 0f, 0f);
            }
            catch (System.Net.Sockets.SocketException e) when (Jointwave.Devices.Osc.OscClient.IsConnectionRefused(e))
            {
            }
            if (_lines.TryTake(out var line, 200) && line.Contains("/test/ready", StringComparison.Ordinal))
                break;
        }
        while (_lines.TryTake(out _, 100))
        {
        }
    }

    /// <summary>The messages printed so far ("&lt;time tag&gt; &lt;address&gt; fff x y z"), knocks left out.</summary>
    public List<(string Address, float X, float Y, float Z)> Drain()
    {
        var messages = new List<(string, float, float, float)>();
        while (_lines.TryTake(out var line))
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 6 || f[1] == "/test/ready")
                continue;
            if (f[2] != "fff")
                throw new FormatException("oscdump printed a message that is not three floats: " + line);
            static float P(string s) => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture);
            messages.Add((f[1], P(f[3]), P(f[4]), P(f[5])));
        }
        return messages;
    }

    public int PendingLines => _lines.Count;

    public void Dispose()
    {
        try
        {
            _process.Kill();
            _process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}
