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

/// <summary>A panel window on a canvas of its own, with one panel template kept hidden beside it, as the main screen lays them out.</summary>
internal sealed record PanelWindow(Modal Modal, SceneObject Template)
{
    /// <summary>Builds the window for <paramref name="solution"/> and the template that <paramref name="template"/> makes under the given holder.</summary>
    public static PanelWindow Build(EngineHost engine, Jointwave.Pipeline.Solution? solution, Func<SceneObject, SceneObject> template)
    {
        var canvas = UiFactory.Canvas(engine, "Panel Canvas");
        var window = UiFactory.Panel(canvas, "Window", new Color(0, 0, 0, 0.5f));
        var modal = window.AddComponent<Modal>(m => m._solution = solution);
        window.SetActive(false);
        var templates = UiFactory.Stretched(canvas, "Templates");
        templates.SetActive(false);
        return new PanelWindow(modal, template(templates));
    }

    /// <summary>Opens the template with a pause and runs the frame in which the panel starts.</summary>
    public T Open<T>() where T : Component
    {
        Modal.OpenAndPause(Template);
        Modal.Engine.Step();
        return Modal._contents!.GetComponent<T>()!;
    }
}
