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
        // The start-up's log below the text, for a start that takes long or goes wrong.
        var consoleArea = UiFactory.Object(canvas, "Console Area", 1000, 260);
        MainScreenLayout.Place(consoleArea.Transform, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1000, 260));
        var templates = UiFactory.Stretched(canvas, "Templates");
        templates.SetActive(false);
        var console = StartScreensLayout.BuildConsole(templates, "Console", 1000, 260);
        o.AddComponent<StartSceneController>(c =>
        {
            c._screen = consoleArea;
            c._consoleTemplate = console;
        });

        // The camera source leads on through its permission check; other sources go straight on.
        if (options.DefaultImageSource != ImageSourceType.WebCamera)
            new SceneObject(engine, "Launcher").AddComponent<SceneLauncher>(l => l.sceneName = PoseDetectionScene.Name);
    }

    private static void BuildFirstRun(EngineHost engine) => StartScreensLayout.BuildFirstRun(engine);

    private static void BuildError(EngineHost engine) => StartScreensLayout.BuildErrorPage(engine);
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
