using System.Collections;
using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.Pipeline;

namespace Jointwave.App;

/// <summary>
/// The introduction screen (scene "AndroidFirstScene"), shown until the user has passed it once:
/// with the first run done it moves to the tracking scene at once, otherwise its continue button
/// stores the first-run flag and loads the tracking scene.
/// </summary>
public sealed class FirstLoadScreen : Component
{
    protected override void Awake()
    {
        // At the end of this frame: the screen may be created while its own scene is being built.
        if (PipelineSettings.FirstTimeRun != 0)
            Engine.Scenes.LoadSceneAsync(WebCamSource.TrackingScene);
    }

    /// <summary>The continue button.</summary>
    public void toNextFlow() => StartTask(LoadTrackingScene());

    private IEnumerator LoadTrackingScene()
    {
        PipelineSettings.FirstTimeRun = 1;
        var load = Engine.Scenes.LoadSceneAsync(WebCamSource.TrackingScene);
        while (!load.IsDone)
            yield return null;
    }
}

/// <summary>
/// A launch scene's start controller: puts a log console on the screen and waits for the start-up
/// object on its own object to finish.
/// </summary>
#pragma warning disable IDE1006 // Field names are shared with the scene layout.
public sealed class StartSceneController : Component
{
    /// <summary>The element the console is placed on (layout data).</summary>
    public SceneObject? _screen;

    /// <summary>The log console's template (layout data).</summary>
    public SceneObject? _consoleTemplate;

    /// <summary>The console made from the template.</summary>
    public SceneObject? console { get; private set; }

    /// <summary>The camera source on this object; nothing reads it.</summary>
    public WebCamSource? source => Object.GetComponent<WebCamSource>();

    protected override IEnumerator StartTask()
    {
        if (_consoleTemplate is not null && _screen is not null)
        {
            console = Engine.Instantiate(_consoleTemplate, _screen);
            console.SetActive(true);
        }
        var bootstrap = Object.GetComponent<Bootstrap>();
        while (bootstrap is { isFinished: false })
            yield return null;
    }

    /// <summary>The start button: asks for a task named "StartPose", which no component has, so nothing starts.</summary>
    public void OnStartClick() => StartTask("StartPose");
}
#pragma warning restore IDE1006
