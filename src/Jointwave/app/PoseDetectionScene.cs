using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.Pipeline;
using Jointwave.Pose;

namespace Jointwave.App;

/// <summary>What the tracking scene is built with.</summary>
public sealed record PoseDetectionSceneOptions
{
    /// <summary>The running mode of every run of the pose solution.</summary>
    public RunningMode RunningMode { get; init; } = RunningMode.Async;

    /// <summary>The graph configuration of the CPU path; by default the packaged pose tracking configuration.</summary>
    public TextAsset? CpuConfig { get; init; }

    /// <summary>How long a non-blocking poll waits before it counts the graph as silent, in milliseconds.</summary>
    public long TimeoutMillisec { get; init; } = 1000;

    /// <summary>
    /// Whether the graph computes the segmentation mask. Off in this scene: the trackers never use
    /// the mask, and computing it costs about a third of the results per second. The settings
    /// panel can turn it on for a run.
    /// </summary>
    public bool EnableSegmentation { get; init; }
}

/// <summary>The objects of one built tracking scene, for the screens and the tests that drive it.</summary>
public sealed record PoseDetectionSceneObjects(
    UI_Manager Ui,
    CustomScript Driver,
    PoseTrackingSolution Solution,
    PoseTrackingGraph Graph,
    TextureFramePool FramePool,
    Jointwave.Pipeline.Screen Screen);

/// <summary>
/// The tracking scene "PoseDetection", built in code: the main screen's shared state with its
/// message box, the tracking driver, and the pose solution with its graph, frame pool, camera
/// view and annotation drawings. The start-up object with the image sources comes from the launch
/// scene and outlives it.
/// </summary>
public static class PoseDetectionScene
{
    public const string Name = WebCamSource.TrackingScene;

    /// <summary>The packaged CPU configuration of the pose graph, among the streaming assets.</summary>
    public const string CpuConfigFile = "pose_tracking_cpu.txt";

    /// <summary>Registers the scene, with its main screen, with <paramref name="engine"/>; returns its build index.</summary>
    public static int Register(EngineHost engine, PoseDetectionSceneOptions? options = null, MainScreenLinks? links = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Scenes.Register(Name, _ => BuildWithMainScreen(engine, options, links));
    }

    /// <summary>The scene's objects with the main screen laid out over them.</summary>
    public static (PoseDetectionSceneObjects Scene, MainScreenObjects Main) BuildWithMainScreen(EngineHost engine,
        PoseDetectionSceneOptions? options = null, MainScreenLinks? links = null)
    {
        var scene = Build(engine, options);
        return (scene, MainScreenLayout.Build(engine, scene, links));
    }

    /// <summary>The packaged CPU configuration, read from the streaming assets.</summary>
    /// <exception cref="FileNotFoundException">The configuration is not among the assets.</exception>
    public static TextAsset LoadCpuConfig()
    {
        var path = Path.Combine(Bootstrap.StreamingAssetsPath, CpuConfigFile);
        if (!File.Exists(path))
            throw new FileNotFoundException($"The pose graph configuration {CpuConfigFile} is not in {Bootstrap.StreamingAssetsPath}.", path);
        return TextAsset.FromFile(path);
    }

    /// <summary>Builds the scene's objects in the scene being built (or the active one).</summary>
    public static PoseDetectionSceneObjects Build(EngineHost engine, PoseDetectionSceneOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        options ??= new PoseDetectionSceneOptions();

        var canvas = UiFactory.Canvas(engine, "Main Canvas");
        var view = UiFactory.RawImage(canvas, "Screen", null);
        var screen = view.Object.AddComponent<Jointwave.Pipeline.Screen>(s => s.rawImage = view);
        var worldArea = UiFactory.Object(canvas, "WorldAnnotationArea");
        var message = UiFactory.Panel(canvas, "Message", new Color(0f, 0f, 0f, 0.7f));
        UiFactory.Text(message, "Text", "", 28, TextAlign.MiddleCenter).RichText = false;
        message.SetActive(false);

        var solutionObject = new SceneObject(engine, "Solution");
        var annotations = new SceneObject(engine, "Annotations", solutionObject);
        var detection = new SceneObject(engine, "PoseDetectionAnnotation", annotations).AddComponent<DetectionAnnotationController>();
        var landmarks = new SceneObject(engine, "PoseLandmarksAnnotation", annotations).AddComponent<PoseLandmarkListAnnotationController>();
        var world = new SceneObject(engine, "PoseWorldLandmarksAnnotation", worldArea).AddComponent<PoseWorldLandmarkListAnnotationController>();
        var mask = new SceneObject(engine, "SegmentationMaskAnnotation", annotations).AddComponent<MaskAnnotationController>();
        var roi = new SceneObject(engine, "RoiFromLandmarksAnnotation", annotations).AddComponent<NormalizedRectAnnotationController>();

        var config = options.CpuConfig ?? LoadCpuConfig();
        var graph = solutionObject.AddComponent<PoseTrackingGraph>(g =>
        {
            g.cpuConfig = config;
            g.timeoutMillisec = options.TimeoutMillisec;
            g.enableSegmentation = options.EnableSegmentation;
        });
        var pool = solutionObject.AddComponent<TextureFramePool>();
        var solution = solutionObject.AddComponent<PoseTrackingSolution>(s =>
        {
            s.graphRunner = graph;
            s.textureFramePool = pool;
            s.screen = screen;
            s.RunModeForAndroid = options.RunningMode;
            s._worldAnnotationArea = worldArea.Transform;
            s._poseDetectionAnnotationController = detection;
            s._poseLandmarksAnnotationController = landmarks;
            s._poseWorldLandmarksAnnotationController = world;
            s._segmentationMaskAnnotationController = mask;
            s._roiFromLandmarksAnnotationController = roi;
        });

        var ui = new SceneObject(engine, "UI_Manager").AddComponent<UI_Manager>(m =>
        {
            m.message = message;
            m.poseTrackingSolution = solution;
        });
        var driver = new SceneObject(engine, "CustomScript").AddComponent<CustomScript>();
        return new PoseDetectionSceneObjects(ui, driver, solution, graph, pool, screen);
    }
}
