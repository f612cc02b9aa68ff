using Jointwave.MediaPipe.Inference.Graph;
using Jointwave.MediaPipe.Inference.Pose;
using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.MediaPipe.Inference.Tests;

/// <summary>The pose graph from its configuration file, with its models prepared, and ways to feed it.</summary>
internal static class PoseGraphSupport
{
    public const string ConfigFile = "pose_tracking_cpu.txt";

    public static readonly string[] OutputNames =
        ["pose_detection", "pose_landmarks", "pose_world_landmarks", "segmentation_mask", "roi_from_landmarks"];

    private static readonly Lazy<string> Prepared = new(() =>
    {
        PoseCalculators.Register();
        var cache = TestFiles.ProcessFolder("jointwave-pose-graph-tests");
        var manager = new LocalResourceManager(TestFiles.Assets, cache);
        Task.WaitAll(
            manager.PrepareAssetAsync(PoseModels.Detector, overwrite: false),
            manager.PrepareAssetAsync(PoseModels.LandmarkLite, overwrite: false),
            manager.PrepareAssetAsync(PoseModels.LandmarkFull, overwrite: false));
        return cache;
    });

    /// <summary>Registers the calculators and prepares the three model files (once per test run).</summary>
    public static void PrepareModels() => _ = Prepared.Value;

    /// <summary>The configuration as the application reads it, calculators registered and models prepared.</summary>
    public static CalculatorGraphConfig LoadConfig()
    {
        PrepareModels();
        var config = CalculatorGraphConfig.Parser.ParseFromTextFormat(File.ReadAllText(TestFiles.AssetPath(ConfigFile)));
        Assert.NotNull(config);
        return config!;
    }

    /// <summary>The validated (expanded) configuration, with <paramref name="edit"/> applied to it.</summary>
    public static CalculatorGraphConfig Expanded(CalculatorGraphConfig config, Action<CalculatorGraphConfig>? edit = null)
    {
        using var validated = new ValidatedGraphConfig();
        validated.Initialize(config).ThrowIfNotOk();
        var expanded = validated.Config()!;
        edit?.Invoke(expanded);
        return expanded;
    }

    /// <summary>Side packets for an upright picture whose rows run from the top.</summary>
    public static SidePacket SidePackets(int complexity = 0, bool smooth = false, bool segmentation = false) =>
        PoseCalculators.UprightSidePackets(complexity, smooth, segmentation, smoothSegmentation: false);

    public static ImageFrame ToFrame(ImageBuffer image) => PoseCalculators.ToImageFrame(image);

    public static ImageFrame Messi() => ToFrame(TestFiles.Messi());

    /// <summary>A grey picture with no one in it.</summary>
    public static ImageFrame Empty(int width = 320, int height = 240)
    {
        var pixels = new byte[width * height * 3];
        Array.Fill(pixels, (byte)128);
        return new ImageFrame(ImageFormat.Srgb, width, height, width * 3, pixels);
    }
}

/// <summary>How a test reads the graph's outputs.</summary>
public enum ReadingMode
{
    /// <summary>Listeners on the graph's worker thread.</summary>
    Listeners,
    /// <summary>Non-blocking polls through presence streams.</summary>
    PresencePolls,
    /// <summary>Blocking polls that observe timestamp bounds.</summary>
    BoundPolls,
}

/// <summary>What the five outputs gave for one frame (null where a stream had no packet).</summary>
internal sealed record PoseFrameResult(
    Detection? Detection, NormalizedLandmarkList? Landmarks, LandmarkList? WorldLandmarks, ImageFrame? Mask, NormalizedRect? Roi);

/// <summary>
/// A running pose graph read in one of the three ways. Frames are pushed one at a time and each
/// frame's results are awaited before the next one goes in, so the flow limiter drops nothing.
/// </summary>
internal sealed class PoseGraphRun : IDisposable
{
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(60);
    private readonly CalculatorGraph _graph = new();
    private readonly ReadingMode _mode;
    private readonly OutputStream<Detection> _detection;
    private readonly OutputStream<NormalizedLandmarkList> _landmarks;
    private readonly OutputStream<LandmarkList> _world;
    private readonly OutputStream<ImageFrame> _mask;
    private readonly OutputStream<NormalizedRect> _roi;
    private readonly Dictionary<long, object?[]> _heard = new();
    private readonly object _lock = new();
    private readonly List<Exception> _listenerErrors = new();

    public PoseGraphRun(ReadingMode mode, SidePacket sides, Action<CalculatorGraphConfig>? edit = null)
    {
        _mode = mode;
        var config = PoseGraphSupport.LoadConfig();
        var presence = new string[5];
        if (mode == ReadingMode.PresencePolls)
            for (int i = 0; i < 5; i++) presence[i] = config.AddPacketPresenceCalculator(PoseGraphSupport.OutputNames[i]);
        _graph.Initialize(PoseGraphSupport.Expanded(config, edit)).ThrowIfNotOk();
        OutputStream<T> Make<T>(int i) => mode == ReadingMode.PresencePolls
            ? new OutputStream<T>(_graph, PoseGraphSupport.OutputNames[i], presence[i])
            : new OutputStream<T>(_graph, PoseGraphSupport.OutputNames[i], observeTimestampBounds: true);
        _detection = Make<Detection>(0);
        _landmarks = Make<NormalizedLandmarkList>(1);
        _world = Make<LandmarkList>(2);
        _mask = Make<ImageFrame>(3);
        _roi = Make<NormalizedRect>(4);
        if (mode == ReadingMode.Listeners)
        {
            Listen(_detection, 0);
            Listen(_landmarks, 1);
            Listen(_world, 2);
            Listen(_mask, 3);
            Listen(_roi, 4);
        }
        else
        {
            foreach (var status in new[] { _detection.StartPolling(), _landmarks.StartPolling(), _world.StartPolling(), _mask.StartPolling(), _roi.StartPolling() })
                status.ThrowIfNotOk();
        }
        _graph.StartRun(sides).ThrowIfNotOk();
    }

    private void Listen<T>(OutputStream<T> stream, int slot) => stream.AddListener((_, e) =>
    {
        lock (_lock)
        {
            if (!_heard.TryGetValue(e.Timestamp.Value, out var values)) _heard[e.Timestamp.Value] = values = new object?[5];
            if (values[slot] is not null) _listenerErrors.Add(new InvalidOperationException($"Two packets at {e.Timestamp} on {stream.streamName}"));
            values[slot] = e.value;
        }
    });

    /// <summary>
    /// Pushes one frame and returns what the five outputs gave for it. Listeners say nothing for a
    /// frame without a pose, so in that mode the frame must show one.
    /// </summary>
    public PoseFrameResult Push(ImageFrame frame, long timestamp)
    {
        _graph.AddPacketToInputStream("input_video", Packet.Of(frame, timestamp)).ThrowIfNotOk();
        return _mode switch
        {
            ReadingMode.Listeners => Heard(timestamp),
            ReadingMode.PresencePolls => PollPresence(),
            _ => PollBounds(),
        };
    }

    private PoseFrameResult Heard(long timestamp)
    {
        var deadline = DateTime.UtcNow + Generous;
        while (DateTime.UtcNow < deadline)
        {
            lock (_lock)
            {
                if (_listenerErrors.Count > 0) throw _listenerErrors[0];
                if (_heard.TryGetValue(timestamp, out var v) && v[2] is not null && v[1] is not null && v[4] is not null)
                    return Result(v);
            }
            Assert.True(_graph.HasError() == false, "the graph failed");
            Thread.Sleep(2);
        }
        lock (_lock)
            return _heard.TryGetValue(timestamp, out var v) ? Result(v) : new PoseFrameResult(null, null, null, null, null);
    }

    private static PoseFrameResult Result(object?[] v) =>
        new(v[0] as Detection, v[1] as NormalizedLandmarkList, v[2] as LandmarkList, v[3] as ImageFrame, v[4] as NormalizedRect);

    private PoseFrameResult PollPresence()
    {
        // A poll consumes the stream's next presence report and is true only when it says "present";
        // the frame shows a person, so the landmark streams are polled until their value comes.
        var deadline = DateTime.UtcNow + Generous;
        T? Until<T>(OutputStream<T> stream) where T : class
        {
            while (DateTime.UtcNow < deadline)
            {
                if (stream.TryGetNext(out var value, allowBlock: false)) return value;
                Assert.False(_graph.HasError(), "the graph failed");
                Thread.Sleep(1);
            }
            return null;
        }
        var world = Until(_world);
        var landmarks = Until(_landmarks);
        var roi = Until(_roi);
        _detection.TryGetNext(out var detection, allowBlock: false);
        _mask.TryGetNext(out var mask, allowBlock: false);
        return new PoseFrameResult(detection, landmarks, world, mask, roi);
    }

    private PoseFrameResult PollBounds()
    {
        T? Poll<T>(OutputStream<T> stream) where T : class
        {
            var task = Task.Run(() => stream.TryGetNext(out var value, allowBlock: true) ? value : null);
            Assert.True(task.Wait(Generous), $"a blocking poll of {stream.streamName} did not return");
            return task.Result;
        }
        return new PoseFrameResult(Poll(_detection), Poll(_landmarks), Poll(_world), Poll(_mask), Poll(_roi));
    }

    public void Dispose()
    {
        foreach (var s in new IDisposable[] { _detection, _landmarks, _world, _mask, _roi }) s.Dispose();
        _graph.CloseAllPacketSources();
        _graph.WaitUntilDone();
        _graph.Dispose();
    }

    public Status Finish()
    {
        _graph.CloseAllPacketSources();
        return _graph.WaitUntilDone();
    }
}
