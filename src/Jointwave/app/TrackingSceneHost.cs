using Jointwave.Devices.Camera;
using Jointwave.Devices.Video;
using Jointwave.Engine;
using Jointwave.Engine.Platform;
using Jointwave.Pipeline;

namespace Jointwave.App;

/// <summary>What a windowless run of the tracking scene plays and how.</summary>
public sealed record TrackingSceneHostOptions
{
    /// <summary>The video file to play in a loop (the image source of the run).</summary>
    public required string VideoFile { get; init; }

    public RunningMode RunningMode { get; init; } = RunningMode.Async;

    /// <summary>The folder of graph configurations and model files; the program's assets when not set.</summary>
    public string? AssetDirectory { get; init; }

    /// <summary>The graph configuration; the packaged pose tracking configuration when not set.</summary>
    public TextAsset? CpuConfig { get; init; }

    public long TimeoutMillisec { get; init; } = 1000;

    /// <summary>The scene's clock; the system clock when not set, so that timestamps count real time.</summary>
    public IClock? Clock { get; init; }

    /// <summary>Lay the main screen (buttons, settings panel) over the scene, as the application does.</summary>
    public bool WithMainScreen { get; init; }

    /// <summary>Draw into a real window (a display is needed), so that textures live on the graphics side too.</summary>
    public bool Windowed { get; init; }

    /// <summary>
    /// Show the video through a synthetic camera and the camera source, the road a webcam's
    /// pictures take (its start-up flow moves on to the tracking scene by itself), instead of the
    /// video source. The camera list becomes that camera alone, and the settings store in use is
    /// told to pick it and that the first run is over.
    /// </summary>
    public bool ThroughCamera { get; init; }
}

/// <summary>
/// The tracking scene without a window: a headless engine on the real clock, a start-up object
/// playing a video (or a synthetic camera showing it), and the scene as <see cref="PoseDetectionScene"/>
/// builds it. Every display frame is one <see cref="Step"/>; the caller decides the pace. Used to measure the whole road
/// from a picture to the OSC datagrams, and to check it.
/// </summary>
public sealed class TrackingSceneHost : IDisposable
{
    private TrackingSceneHost(EngineHost engine, Bootstrap bootstrap, PoseDetectionSceneObjects scene, MainScreenObjects? main)
    {
        Engine = engine;
        Bootstrap = bootstrap;
        Scene = scene;
        Main = main;
    }

    public EngineHost Engine { get; }
    public Bootstrap Bootstrap { get; }
    public PoseDetectionSceneObjects Scene { get; }

    /// <summary>The main screen, when the options asked for it.</summary>
    public MainScreenObjects? Main { get; }

    /// <summary>
    /// Builds the start-up object and the scene; the solution plays once start-up has finished (a
    /// few steps). Through the camera, the start-up comes first and this steps until the camera
    /// source has moved on to the tracking scene.
    /// </summary>
    public static TrackingSceneHost Create(TrackingSceneHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var clip = VideoClip.FromFile(options.VideoFile);
        if (options.AssetDirectory is { } assets)
            Bootstrap.StreamingAssetsPath = Path.GetFullPath(assets);
        IPlatformBackend backend = options.Windowed
            ? new RaylibBackend(new WindowOptions(1280, 720, "Jointwave"))
            : new HeadlessBackend(clip.width, clip.height) { Renderer = null };
        var engine = new EngineHost(backend, options.Clock ?? SystemClock.Shared);
        try
        {
            var sceneOptions = new PoseDetectionSceneOptions
            {
                RunningMode = options.RunningMode,
                CpuConfig = options.CpuConfig,
                TimeoutMillisec = options.TimeoutMillisec,
            };
            (PoseDetectionSceneObjects, MainScreenObjects?) BuildScene()
            {
                if (!options.WithMainScreen) return (PoseDetectionScene.Build(engine, sceneOptions), null);
                var (scene, main) = PoseDetectionScene.BuildWithMainScreen(engine, sceneOptions);
                return (scene, main);
            }
            if (options.ThroughCamera) return OnCamera(engine, clip, BuildScene);

            var startup = new SceneObject(engine, Solution.BootstrapObjectName);
            startup.AddComponent<VideoSource>(v => v.availableSources = [clip]);
            var bootstrap = startup.AddComponent<Bootstrap>(b =>
            {
                b.defaultImageSource = ImageSourceType.Video;
                b.enableGlog = false;
            });
            var (built, mainScreen) = BuildScene();
            return new TrackingSceneHost(engine, bootstrap, built, mainScreen);
        }
        catch
        {
            engine.Dispose();
            throw;
        }
    }

    /// <summary>The launch flow of the camera source, over a synthetic camera that shows <paramref name="clip"/> in its own size and rate.</summary>
    private static TrackingSceneHost OnCamera(EngineHost engine, VideoClip clip, Func<(PoseDetectionSceneObjects, MainScreenObjects?)> buildScene)
    {
        // No hardware: the list holds the synthetic camera alone.
        var none = Path.Combine(Path.GetTempPath(), "jointwave-no-cameras-" + Guid.NewGuid().ToString("N"));
        var catalog = new CameraCatalog(none, none);
        catalog.RegisterSynthetic(new SyntheticCameraOptions
        {
            Name = "Synthetic camera showing " + clip.name,
            VideoPath = clip.path,
            Modes = [new CameraMode(clip.width, clip.height, clip.frameRate > 0 ? clip.frameRate : VideoPlayer.FallbackFrameRate)],
        });
        WebCamSource.Catalog = catalog;
        PipelineSettings.ImageSourceValue = 0;
        PipelineSettings.FirstTimeRun = 1;

        (PoseDetectionSceneObjects Scene, MainScreenObjects? Main)? built = null;
        engine.Scenes.Register(PoseDetectionScene.Name, _ => built = buildScene());
        Bootstrap? bootstrap = null;
        engine.Scenes.Register("Launch", _ =>
        {
            var startup = new SceneObject(engine, Solution.BootstrapObjectName);
            startup.AddComponent<WebCamSource>();
            bootstrap = startup.AddComponent<Bootstrap>(b =>
            {
                b.defaultImageSource = ImageSourceType.WebCamera;
                b.enableGlog = false;
            });
        });
        engine.Scenes.LoadScene("Launch");
        // The camera source gives its first picture a number of display frames, not a time: step
        // at about a display's pace until the picture is there.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (built is null || ImageSourceProvider.ImageSource is not WebCamSource { textureWidth: > WebCamTexture.PlaceholderSize })
        {
            if (DateTime.UtcNow > deadline)
                throw new InvalidOperationException($"The camera source did not show its first picture in the tracking scene within 60 s (error: \"{PipelineSettings.Error}\").");
            engine.Step();
            Thread.Sleep(5);
        }
        return new TrackingSceneHost(engine, bootstrap!, built.Value.Scene, built.Value.Main);
    }

    /// <summary>Opens the OSC connection towards <paramref name="ip"/> and <paramref name="port"/> and turns sending on, as the connect button does.</summary>
    public void Connect(string ip, int port)
    {
        Scene.Driver.deviceIP = ip;
        Scene.Driver.devicePort = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Scene.Driver.OnStart();
        Scene.Ui.shouldSendData = true;
    }

    /// <summary>Runs one display frame.</summary>
    public void Step() => Engine.Step();

    /// <summary>
    /// Runs display frames until <paramref name="condition"/> holds (true) or <paramref name="timeout"/>
    /// of real time has passed, or the solution's run has ended (false).
    /// </summary>
    public bool StepUntil(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline || Scene.Solution.runTask is { IsRunning: false })
                return condition();
            Engine.Step();
        }
        return true;
    }

    public void Dispose()
    {
        try
        {
            Scene.Solution.Stop();
        }
        finally
        {
            Engine.Dispose();
        }
    }
}
