using Jointwave.App;
using Jointwave.Engine;
using Jointwave.Engine.Platform;
using Jointwave.Engine.Ui;
using Jointwave.Pose;

namespace Jointwave.Tests.App;

/// <summary>
/// A headless engine (fake clock, 1/60 s per frame) holding a main screen with its message box,
/// and, when asked, a tracking driver. The main screen and the driver are scene-wide instances,
/// so tests that use this run in the settings collection, one at a time.
/// </summary>
internal sealed class MainScreenWorld : IDisposable
{
    private readonly IDisposable _logCapture;

    public MainScreenWorld(bool withDriver = false)
    {
        Backend = new HeadlessBackend();
        Engine = new EngineHost(Backend);
        _logCapture = Log.Capture(LogSink);
        var root = new SceneObject(Engine, "Main");
        MessageBox = new SceneObject(Engine, "Message", root);
        MessageLabel = new SceneObject(Engine, "Text", MessageBox).AddComponent<Label>();
        MessageBox.SetActive(false);
        Ui = root.AddComponent<UI_Manager>(m => m.message = MessageBox);
        if (withDriver)
            Driver = new SceneObject(Engine, "Driver").AddComponent<CustomScript>();
        Engine.Step();
    }

    public HeadlessBackend Backend { get; }
    public EngineHost Engine { get; }
    public FakeClock Clock => Backend.Clock;
    public MemoryLogSink LogSink { get; } = new();
    public SceneObject MessageBox { get; }
    public Label MessageLabel { get; }
    public UI_Manager Ui { get; }
    public CustomScript? Driver { get; }

    /// <summary>The shown message, or null while the box is hidden.</summary>
    public string? VisibleMessage => MessageBox.ActiveSelf ? MessageLabel.Text : null;

    /// <summary>Runs frames until <paramref name="seconds"/> of the fake clock have passed.</summary>
    public void Run(double seconds)
    {
        var end = Clock.RealtimeSeconds + seconds;
        while (Clock.RealtimeSeconds < end - 1e-9)
            Engine.Step();
    }

    public void Dispose()
    {
        Engine.Dispose();
        _logCapture.Dispose();
    }
}
