using System.Collections;
using System.Numerics;
using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.Pipeline;
using Jointwave.Pose;

namespace Jointwave.App;

/// <summary>
/// The application's scenes: the launch scene with the start-up object and its image sources,
/// the tracking scene with the main screen, and plain first-run and error screens for the camera's
/// start-up flow. The camera source moves on from the launch scene by itself; a still image or a
/// video goes straight to the tracking scene.
/// </summary>
public static class JointwaveApp
{
    public const string LaunchSceneName = "Launch";

    /// <summary>Registers the scenes and loads the launch scene; the returned run tells how it went once the engine stops.</summary>
    public static AppRun Start(EngineHost engine, PipelineOptions options, PoseDetectionSceneOptions? sceneOptions = null, MainScreenLinks? links = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        var run = new AppRun();
        engine.Scenes.Register(LaunchSceneName, _ => BuildLaunch(engine, options));
        PoseDetectionScene.Register(engine, sceneOptions, links);
        engine.Scenes.Register(WebCamSource.FirstRunScene, _ => BuildFirstRun(engine));
        engine.Scenes.Register(WebCamSource.ErrorScene, _ =>
        {
            run.Failed = true;
            BuildError(engine);
        });
        // Whatever stops the tracking scene's run on its own ends on the error page.
        engine.Scenes.SceneLoaded += scene =>
        {
            if (scene.Name == PoseDetectionScene.Name && engine.FindComponent<PoseTrackingSolution>() is { } solution)
                new SceneObject(engine, "Start Failure Report").AddComponent<StartFailureReport>(r => r.solution = solution);
        };
        engine.Scenes.LoadScene(LaunchSceneName);
        return run;
    }

    /// <summary>Stores <paramref name="reason"/> as the error text and moves to the error page.</summary>
    public static void ShowError(EngineHost engine, string reason)
    {
        ArgumentNullException.ThrowIfNull(engine);
        PipelineSettings.Error = reason;
        engine.Scenes.LoadScene(WebCamSource.ErrorScene);
    }

    private static void BuildLaunch(EngineHost engine, PipelineOptions options)
    {
        var o = new SceneObject(engine, Solution.BootstrapObjectName);
        if (options.DefaultImageSource == ImageSourceType.WebCamera)
            o.AddComponent<WebCamSource>();
        o.AddComponent<StaticImageSource>();
        o.AddComponent<VideoSource>();
        // The start-up runs as soon as the component is enabled, so it takes the choices before.
        // A picture or video that cannot be read ends on the error page, which names it.
        string? failure = null;
        o.AddComponent<Bootstrap>(b =>
        {
            try
            {
                b.Configure(options);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                failure = e.Message;
                b.Enabled = false;
            }
        });
        if (failure is not null)
        {
            Log.Error($"Jointwave cannot start: {failure}");
            PipelineSettings.Error = failure;
            new SceneObject(engine, "Launcher").AddComponent<SceneLauncher>(l => l.sceneName = WebCamSource.ErrorScene);
            return;
        }

        var canvas = UiFactory.Canvas(engine, "Launch Canvas");
        canvas.AddComponent<CanvasAutoScale>();
        UiFactory.Panel(canvas, "Background", Color.Black);
        var text = UiFactory.Text(canvas, "Text", "Starting Jointwave...", 32, TextAlign.MiddleCenter);
        text.Color = Color.White;
        text.Transform.SizeDelta = new Vector2(800, 60);

        // The camera source leads on through its permission check; other sources go straight on.
        if (options.DefaultImageSource != ImageSourceType.WebCamera)
            new SceneObject(engine, "Launcher").AddComponent<SceneLauncher>(l => l.sceneName = PoseDetectionScene.Name);
    }

    private static void BuildFirstRun(EngineHost engine)
    {
        var box = Screen(engine, "Welcome to Jointwave",
            "Jointwave turns your webcam into full-body trackers for VRChat. Stand back so that the camera sees your whole body, " +
            "then connect to the computer that runs VRChat from the main screen.");
        var go = UiFactory.Button(box, "Start Button", "Start", 220, 56);
        MainScreenLayout.Place(go.Transform, new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(220, 56));
        go.OnClick.AddListener(() =>
        {
            PipelineSettings.FirstTimeRun = 1;
            engine.Scenes.LoadScene(PoseDetectionScene.Name);
        });
    }

    private static void BuildError(EngineHost engine)
    {
        var reason = PipelineSettings.Error;
        var box = Screen(engine, "Jointwave cannot start",
            (reason.Length > 0 ? reason : "The camera could not be opened.") +
            "\n\nConnect a camera and start again, or start with --image FILE or --video FILE to track a picture or a video.");
        var quit = UiFactory.Button(box, "Quit Button", "Quit", 220, 56);
        MainScreenLayout.Place(quit.Transform, new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(220, 56));
        quit.OnClick.AddListener(engine.Quit);
    }

    private static SceneObject Screen(EngineHost engine, string titleText, string bodyText)
    {
        var canvas = UiFactory.Canvas(engine, "Canvas");
        canvas.AddComponent<CanvasAutoScale>();
        UiFactory.Panel(canvas, "Background", new Color(0.1f, 0.11f, 0.13f, 1f));
        var box = UiFactory.Panel(canvas, "Box", new Color(0.96f, 0.96f, 0.97f, 1f));
        MainScreenLayout.Place(box.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 420));
        var title = UiFactory.Text(box, "Title", titleText, 34);
        MainScreenLayout.Place(title.Transform, new Vector2(0, 1), new Vector2(32, -24), new Vector2(700, 48));
        var body = UiFactory.Text(box, "Body", bodyText, 22, TextAlign.UpperLeft);
        body.RichText = false;
        body.Wrap = true;
        body.Transform.Stretch();
        body.Transform.OffsetMin = new Vector2(32, 100);
        body.Transform.OffsetMax = new Vector2(-32, -90);
        return box;
    }
}

/// <summary>How a run of the application went, read when the engine has stopped.</summary>
public sealed class AppRun
{
    /// <summary>The error page was shown: the application could not do its work.</summary>
    public bool Failed { get; internal set; }

    /// <summary>The process exit code: 1 after a failure, else 0.</summary>
    public int ExitCode => Failed ? 1 : 0;
}

/// <summary>Loads a scene at the end of its first frame.</summary>
public sealed class SceneLauncher : Component
{
    public string sceneName = "";

    protected override IEnumerator StartTask()
    {
        yield return null;
        Engine.Scenes.LoadScene(sceneName);
    }
}
