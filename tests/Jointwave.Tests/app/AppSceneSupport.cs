using Jointwave.App;
using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.Pipeline;
using Jointwave.Tests.Pose;

namespace Jointwave.Tests.App;

/// <summary>
/// The tracking scene on the stand-in pose graph with the full main screen laid out over it,
/// headless. <see cref="Links"/> records the links the screen asks to open instead of starting a
/// browser.
/// </summary>
internal sealed class AppSceneWorld : IDisposable
{
    private readonly Func<System.Diagnostics.ProcessStartInfo, bool> _previousLauncher;

    public AppSceneWorld(RunningMode mode = RunningMode.Async, Action<PoseSceneWorld>? beforeBuild = null)
    {
        _previousLauncher = UrlOpener.Launcher;
        UrlOpener.Launcher = info =>
        {
            Links.Add(info.ArgumentList[0]);
            return LinksOpen;
        };
        World = new PoseSceneWorld(mode, beforeBuild: beforeBuild);
        Main = MainScreenLayout.Build(World.Pipeline.Engine, World.Scene,
            new MainScreenLinks("https://example.org/site", "https://example.org/video", "https://example.org/tips"));
        // The first frame starts the screen (it empties the panel stack then).
        Engine.Step();
    }

    public PoseSceneWorld World { get; }
    public MainScreenObjects Main { get; }
    public EngineHost Engine => World.Pipeline.Engine;
    public UI_Manager Ui => World.Scene.Ui;
    public MainScreen Screen => Main.Screen;
    public List<string> Links { get; } = new();
    public bool LinksOpen { get; set; } = true;

    /// <summary>The connect button's text.</summary>
    public string ConnectLabel => Main.ConnectButton.Object.FindComponent<Label>("Label").Text;

    /// <summary>The message box's text while it shows, else null.</summary>
    public string? VisibleMessage
    {
        get
        {
            var box = Main.Canvas.Find("Message")!;
            return box.ActiveSelf ? box.Children[0].GetComponent<Label>()!.Text : null;
        }
    }

    public void Step(int frames = 1) => Engine.Step(frames);

    /// <summary>Runs frames until <paramref name="seconds"/> of the fake clock have passed.</summary>
    public void Run(double seconds)
    {
        var clock = World.Pipeline.Clock;
        var end = clock.RealtimeSeconds + seconds;
        while (clock.RealtimeSeconds < end - 1e-9)
            Engine.Step();
    }

    /// <summary>Opens the settings panel with its button and lets it read its values.</summary>
    public PoseTrackingConfig OpenSettings()
    {
        Main.SettingsButton.Press();
        Step();
        return Main.Modal._contents!.GetComponent<PoseTrackingConfig>()!;
    }

    public T Control<T>(PoseTrackingConfig panel, string path) where T : class => panel.Object.FindComponent<T>(path);

    public void Dispose()
    {
        try
        {
            World.Dispose();
        }
        finally
        {
            UrlOpener.Launcher = _previousLauncher;
        }
    }
}
