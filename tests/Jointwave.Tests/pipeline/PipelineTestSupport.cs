using System.Collections;
using System.Collections.Concurrent;
using Jointwave.Devices.Camera;
using Jointwave.Devices.Settings;
using Jointwave.Engine;
using Jointwave.Engine.Platform;
using Jointwave.Engine.Ui;
using Jointwave.MediaPipe;
using Jointwave.Pipeline;
using Xunit;

namespace Jointwave.Tests.Pipeline;

/// <summary>The pipeline keeps process-wide state (current source, start-up object, logger, tables), so its tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PipelineCollection
{
    public const string Name = "Pipeline";
}

/// <summary>
/// A headless engine with a fake clock (1/60 s per frame), a captured log, a scratch settings
/// store and data folder, and the pipeline's process-wide state reset before and after.
/// </summary>
public sealed class PipelineWorld : IDisposable
{
    private readonly IDisposable _capture;
    private readonly string _previousDataPath;

    public PipelineWorld(int width = 1280, int height = 720, IPlatformBackend? window = null)
    {
        Directory = Path.Combine(Path.GetTempPath(), "jointwave-pipeline-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(Directory);
        _previousDataPath = Application.PersistentDataPath;
        Application.PersistentDataPath = Path.Combine(Directory, "data");
        Settings = new SettingsStore(Path.Combine(Directory, "settings.json"));
        PipelineSettings.Store = Settings;
        ResetStatics();
        Backend = new HeadlessBackend(width, height) { Renderer = null };
        Engine = new EngineHost(window ?? Backend);
        _capture = Log.Capture(LogSink);
        Catalog = new CameraCatalog(Path.Combine(Directory, "dev"), Path.Combine(Directory, "sys"));
        WebCamSource.Catalog = Catalog;
    }

    public HeadlessBackend Backend { get; }
    public EngineHost Engine { get; }
    public FakeClock Clock => Backend.Clock;
    public MemoryLogSink LogSink { get; } = new();
    public SettingsStore Settings { get; }
    public string Directory { get; }

    /// <summary>A camera list without hardware: only the synthetic cameras a test registers.</summary>
    public CameraCatalog Catalog { get; }

    public SceneObject Object(string name, SceneObject? parent = null) => new(Engine, name, parent);

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails after a generous real-time limit.</summary>
    /// <param name="beforeStep">Runs before every frame (a test lets its graph settle there, so the fake clock never outruns it).</param>
    public void StepUntil(Func<bool> condition, string what, double seconds = 30, Action? beforeStep = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            beforeStep?.Invoke();
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"Timed out after {seconds} s waiting for: {what}. Log:\n" +
                    string.Join("\n", LogSink.Entries.TakeLast(20).Select(e => $"[{e.Level}] {e.Message}")));
            Engine.Step();
            if (!condition()) Thread.Sleep(1);
        }
    }

    public SyntheticCameraOptions AddCamera(string name = "Synthetic test camera", int width = 320, int height = 240, bool front = false, int rotation = 0)
    {
        var options = new SyntheticCameraOptions
        {
            Name = name,
            Modes = [new CameraMode(width, height, 30)],
            IsFrontFacing = front,
            RotationDegrees = rotation,
        };
        Catalog.RegisterSynthetic(options);
        return options;
    }

    public static void ResetStatics()
    {
        ImageSourceProvider.ImageSource = null;
        WebCamSource.ResetPermission();
        CameraPermission.Provider = new DesktopCameraPermission(() => WebCamSource.Catalog);
        CameraPermission.NotPermitted = false;
        LastPoseLandmarks.Clear();
        AssetLoader.Reset();
        GlobalConfigManager.Reload();
        GpuEnvironment.Reset();
        TextureFrame.IsFaceOverlayOn = () => PipelineSettings.TrackingMode == 1;
        TextureFramePool.IsPortraitUpsideDown = () => false;
        PackagedResources.ResetFace();
        Logger.InternalLogger = null!;
        Logger.MinLogLevel = Logger.LogLevel.Info;
    }

    public void Dispose()
    {
        try
        {
            Engine.Shutdown();
        }
        finally
        {
            _capture.Dispose();
            ResetStatics();
            PipelineSettings.UseApplicationStore();
            WebCamSource.Catalog = new CameraCatalog();
            Application.PersistentDataPath = _previousDataPath;
            try
            {
                System.IO.Directory.Delete(Directory, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>Shared test data.</summary>
public static class PipelineFiles
{
    public static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Jointwave.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException("No Jointwave.slnx above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The sample photo of a person.</summary>
    public static string SamplePhoto
    {
        get
        {
            var dir = Environment.GetEnvironmentVariable("JOINTWAVE_TESTDATA");
            if (string.IsNullOrEmpty(dir)) dir = Path.Combine(RepoRoot, ".cache", "testdata");
            var path = Path.Combine(dir, "messi5.jpg");
            if (!File.Exists(path)) throw new FileNotFoundException($"Test data missing: {path} (run ./test.sh once to fetch it).", path);
            return path;
        }
    }

    /// <summary>A plain texture whose pixel (x, y) has red = x, green = y, blue = <paramref name="blue"/>.</summary>
    public static Texture2D Gradient(int width, int height, byte blue = 77)
    {
        var t = new Texture2D(width, height);
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
            t.SetPixel(x, y, new Color32((byte)x, (byte)y, blue));
        t.Apply();
        return t;
    }
}

/// <summary>Small calculators for the test graph.</summary>
public static class PipelineCalculators
{
    private static readonly Lazy<bool> _registered = new(() =>
    {
        CalculatorRegistry.Register<FrameProbeCalculator>();
        CalculatorRegistry.Register<HangCalculator>();
        CalculatorRegistry.Register<HoldCalculator>();
        return true;
    });

    public static void Register() => _ = _registered.Value;

    /// <summary>
    /// Reads each image frame and emits its width times 1000 plus the red value of its first
    /// byte; every third frame (the 3rd, 6th, ...) produces nothing, as a frame without a pose would.
    /// </summary>
    public sealed class FrameProbeCalculator : CalculatorBase
    {
        private int _count;

        public override Status GetContract(CalculatorContract cc)
        {
            cc.Inputs.Index(0).Set<ImageFrame>();
            cc.Outputs.Index(0).Set<int>();
            return Status.Ok;
        }

        public override Status Process(CalculatorContext cc)
        {
            var frame = cc.Inputs.Index(0).Get<ImageFrame>();
            _count++;
            if (_count % 3 == 0) return Status.Ok;
            cc.Outputs.Index(0).AddPacket(frame.Width * 1000 + frame.PixelData[0], cc.InputTimestamp);
            return Status.Ok;
        }
    }

    /// <summary>Blocks in Process until <see cref="Release"/> is set.</summary>
    public sealed class HangCalculator : CalculatorBase
    {
        public static readonly ManualResetEventSlim Release = new(false);

        public override Status Process(CalculatorContext cc)
        {
            Release.Wait();
            return Status.Ok;
        }
    }

    /// <summary>
    /// Copies each image frame's bytes as it comes in, blocks until <see cref="Release"/> is set,
    /// and then notes whether the frame's bytes are still the ones it came with, and the frame's
    /// timestamp with its first and last bytes as they are by then.
    /// </summary>
    public sealed class HoldCalculator : CalculatorBase
    {
        public static readonly ManualResetEventSlim Release = new(false);
        public static readonly ConcurrentQueue<bool> Unchanged = new();
        public static readonly ConcurrentQueue<(long Timestamp, byte First, byte Last)> Seen = new();

        public override Status GetContract(CalculatorContract cc)
        {
            cc.Inputs.Index(0).Set<ImageFrame>();
            cc.Outputs.Index(0).Set<int>();
            return Status.Ok;
        }

        public override Status Process(CalculatorContext cc)
        {
            var frame = cc.Inputs.Index(0).Get<ImageFrame>();
            var copy = frame.CopyPixels();
            Release.Wait();
            Unchanged.Enqueue(frame.PixelData.SequenceEqual(copy));
            Seen.Enqueue((cc.InputTimestamp.Value, frame.PixelData[0], frame.PixelData[^1]));
            cc.Outputs.Index(0).AddPacket(1, cc.InputTimestamp);
            return Status.Ok;
        }
    }

    public const string HoldGraph = """
        input_stream: "input_video"
        output_stream: "out"
        node { calculator: "HoldCalculator" input_stream: "input_video" output_stream: "out" }
        """;

    /// <summary>The probe's quick answer on "out", and a second branch over the same frames, the hold, on "done".</summary>
    public const string SlowBranchGraph = """
        input_stream: "input_video"
        output_stream: "out"
        output_stream: "done"
        node { calculator: "FrameProbeCalculator" input_stream: "input_video" output_stream: "out" }
        node { calculator: "HoldCalculator" input_stream: "input_video" output_stream: "done" }
        """;

    public const string HangGraph = """
        input_stream: "input_video"
        node { calculator: "HangCalculator" input_stream: "input_video" output_stream: "out" }
        """;

    public const string ProbeGraph = """
        input_stream: "input_video"
        output_stream: "out"
        node { calculator: "FrameProbeCalculator" input_stream: "input_video" output_stream: "out" }
        """;
}

/// <summary>A graph runner over the probe graph, with an optional model file to prepare.</summary>
public sealed class TestGraphRunner : GraphRunner
{
    public OutputStream<int>? output;
    public readonly List<string> assetNames = new();
    public long assetTimeoutMillisec = long.MaxValue;
    public SidePacket? lastSidePacket;
    public readonly ConcurrentQueue<(int Value, long Timestamp)> listened = new();
    /// <summary>A fault of the code to raise while configuring, or null.</summary>
    public Exception? configureFault;
    /// <summary>Follow the progress of <see cref="progressStreams"/>, so that the run loop holds frames while the graph is busy.</summary>
    public bool watchProgress;
    public string[] progressStreams = ["out"];

    protected override Status ConfigureCalculatorGraph(CalculatorGraphConfig config)
    {
        if (configureFault != null) throw configureFault;
        string? presence = null;
        if (runningMode == RunningMode.NonBlockingSync) presence = config.AddPacketPresenceCalculator("out");
        var status = base.ConfigureCalculatorGraph(config);
        if (!status.IsOk) return status;
        output = presence != null
            ? new OutputStream<int>(calculatorGraph!, "out", presence, timeoutMicrosec)
            : new OutputStream<int>(calculatorGraph!, "out", observeTimestampBounds: runningMode == RunningMode.Sync, timeoutMicrosec);
        if (runningMode.IsSynchronous()) return output.StartPolling();
        output.AddListener((_, e) => listened.Enqueue((e.value, e.Timestamp.Value)));
        return Status.Ok;
    }

    public override void StartRun(ImageSource imageSource)
    {
        var sides = new SidePacket();
        SetImageTransformationOptions(sides, imageSource);
        lastSidePacket = sides;
        if (watchProgress) WatchProgress(holdFramesWhileBusy: runningMode == RunningMode.Async, progressStreams);
        StartRun(sides);
    }

    public override void Stop()
    {
        output?.Close();
        output = null;
        base.Stop();
    }

    protected override IList<WaitForResult> RequestDependentAssets() =>
        assetNames.Select(n => WaitForAsset(n, assetTimeoutMillisec, true)).ToList();

    public void AddFrame(TextureFrame frame) => AddTextureFrameToInputStream("input_video", frame);

    public bool TryGetNext(out int value, bool allowBlock)
    {
        var got = TryGetNext(output!, out var v, allowBlock, GetCurrentTimestampMicrosec());
        value = v;
        return got;
    }

    // Open for tests.
    public void ApplyTransformation(SidePacket sides, ImageSource source, bool mirrored) => SetImageTransformationOptions(sides, source, mirrored);
    public bool PollWithTimeout(OutputStream<int> stream, bool allowBlock, long now) => TryGetNext(stream, out _, allowBlock, now);
}

/// <summary>A solution over the probe graph that records what it sees.</summary>
public sealed class TestSolution : ImageSourceSolution<TestGraphRunner>
{
    public int pushed;
    public int waits;
    public readonly List<int?> results = new();
    public int startRuns;

    /// <summary>Called after each frame pushed.</summary>
    public Action? afterPush;

    /// <summary>Keep the frames instead of pushing them (to empty the pool).</summary>
    public bool holdFrames;
    public readonly List<TextureFrame> held = new();

    protected override void OnStartRun() => startRuns++;

    protected override void AddTextureFrameToInputStream(TextureFrame textureFrame)
    {
        pushed++;
        if (holdFrames) held.Add(textureFrame);
        else graphRunner!.AddFrame(textureFrame);
        afterPush?.Invoke();
    }

    protected override IEnumerator WaitForNextValue()
    {
        waits++;
        int value;
        if (runningMode == RunningMode.NonBlockingSync)
        {
            while (!graphRunner!.TryGetNext(out value, allowBlock: false)) yield return null;
        }
        else
        {
            graphRunner!.TryGetNext(out value, allowBlock: true);
        }
        results.Add(value == 0 ? null : value);
    }
}

/// <summary>Builds the pieces of a solution scene.</summary>
public static class PipelineScenes
{
    public static string ConfigText => PipelineCalculators.ProbeGraph;

    /// <summary>A start-up object named "Bootstrap" with the three sources; the image source shows <paramref name="image"/>.</summary>
    public static Bootstrap AddBootstrap(PipelineWorld world, ImageSourceType source = ImageSourceType.Image, Texture? image = null, bool withCamera = false,
        Action<Bootstrap>? setup = null)
    {
        var o = world.Object("Bootstrap");
        o.AddComponent<StaticImageSource>(s => s.availableSources = [new SourceImage("gradient", image ?? PipelineFiles.Gradient(64, 48))]);
        o.AddComponent<VideoSource>();
        if (withCamera) o.AddComponent<WebCamSource>();
        var assets = Path.Combine(world.Directory, "assets");
        System.IO.Directory.CreateDirectory(assets);
        Bootstrap.StreamingAssetsPath = assets;
        return o.AddComponent<Bootstrap>(b =>
        {
            b.defaultImageSource = source;
            b.enableGlog = false;
            setup?.Invoke(b);
        });
    }

    /// <summary>A solution object with its runner, pool and a camera view under a canvas.</summary>
    public static TestSolution AddSolution(PipelineWorld world, RunningMode mode, Action<TestGraphRunner>? runnerSetup = null, bool enabled = true)
    {
        PipelineCalculators.Register();
        var canvas = UiFactory.Canvas(world.Engine);
        var view = UiFactory.RawImage(canvas, "Screen", null);
        var screen = view.Object.AddComponent<Jointwave.Pipeline.Screen>(s => s.rawImage = view);
        var o = world.Object("Solution");
        var runner = o.AddComponent<TestGraphRunner>(r =>
        {
            r.cpuConfig = new TextAsset("probe", ConfigText);
            r.timeoutMillisec = 100;
            runnerSetup?.Invoke(r);
        });
        var pool = o.AddComponent<TextureFramePool>();
        return o.AddComponent<TestSolution>(s =>
        {
            s.graphRunner = runner;
            s.textureFramePool = pool;
            s.screen = screen;
            s.runningMode = mode;
            s.Enabled = enabled;
        });
    }
}

/// <summary>A source that is never ready, or whose texture goes away once it is, or that lends its pictures.</summary>
public sealed class TestSource : ImageSource
{
    public bool becomesPrepared;
    public bool loseTexture;
    public RotationAngle rot;
    public bool front;
    public bool verticallyFlipped;
    public override RotationAngle rotation => rot;
    public override bool isFrontFacing => front;
    public override bool isVerticallyFlipped => verticallyFlipped;
    public int stops;
    /// <summary>The picture number the source reports; -1: every display frame is a new picture.</summary>
    public long picture = -1;
    public override long pictureNumber => picture;
    private Texture2D? _texture;

    public override string? sourceName => "test source";
    public override string[]? sourceCandidateNames => ["test source"];
    public override ResolutionStruct[]? availableResolutions => [new(32, 24, 30)];
    public override bool isPrepared => _texture != null;
    public override bool isPlaying => _texture != null;
    public override int textureWidth => 32;
    public override int textureHeight => 24;
    public override void SelectSource(int sourceId) { }

    public override IEnumerator Play()
    {
        yield return null;
        if (becomesPrepared) _texture = PipelineFiles.Gradient(32, 24);
    }

    public override IEnumerator Resume()
    {
        yield break;
    }

    public override void Pause() { }

    public override void Stop()
    {
        stops++;
        _texture = null;
    }

    /// <summary>Every byte of each picture read is the picture's <see cref="number"/>, one more each time.</summary>
    public bool numbered;
    public byte number;

    public override Texture? GetCurrentTexture()
    {
        if (loseTexture) return null;
        if (numbered && _texture != null)
        {
            number++;
            _texture.RawData.Fill(number);
            _texture.Apply();
        }
        return _texture;
    }

    /// <summary>Lend each picture (a fresh copy of the texture's bytes) instead of having it copied.</summary>
    public bool lends;
    public readonly List<byte[]> lent = new();
    public readonly List<byte[]> givenBack = new();

    public override bool TryLendCurrentPicture(int byteCount, out byte[] pixels, out Action<byte[]> giveBack)
    {
        if (!lends || _texture == null || _texture.RawData.Length != byteCount) return base.TryLendCurrentPicture(byteCount, out pixels, out giveBack);
        pixels = _texture.GetRawTextureData();
        lent.Add(pixels);
        giveBack = givenBack.Add;
        return true;
    }
}

/// <summary>A resource manager whose preparations finish when the test says so.</summary>
public sealed class GateResourceManager : ResourceManager
{
    public readonly TaskCompletionSource Gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public readonly ConcurrentQueue<string> Asked = new();

    protected override Task PrepareCoreAsync(string name, string uniqueKey, bool overwrite)
    {
        Asked.Enqueue(name);
        return Gate.Task;
    }
}

/// <summary>A host for tasks.</summary>
public sealed class TaskHost : Component
{
}

/// <summary>A permission that answers as told.</summary>
public sealed class FakePermission(bool granted) : ICameraPermission
{
    public bool Granted { get; set; } = granted;
    public int Requests { get; private set; }
    public bool HasUserAuthorizedPermission() => Granted;
    public PermissionCallbacks? LastCallbacks { get; private set; }

    public void RequestUserPermission(PermissionCallbacks? callbacks = null)
    {
        Requests++;
        LastCallbacks = callbacks;
    }
}
