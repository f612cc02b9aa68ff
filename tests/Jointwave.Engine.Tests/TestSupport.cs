/*
 * Shared fixtures for the engine tests: a disposable world that ties a headless engine to a log
 * sink, and two components to put in it. Tests create objects through the world, advance it with
 * Engine.Step, and read results from the Recorder's journal, the Host's counters or the captured
 * log.
 */
using System.Collections;
using Jointwave.Engine.Platform;

namespace Jointwave.Engine.Tests;

/// <summary>A headless engine with a fake clock (1/60 s per frame) and a captured log.</summary>
public sealed class TestWorld : IDisposable
{
    private readonly IDisposable _capture;

    public TestWorld(int width = 1280, int height = 720)
    {
        Backend = new HeadlessBackend(width, height);
        Engine = new EngineHost(Backend);
        // The sink already exists here, because property initializers run before the constructor
        // body.
        _capture = Log.Capture(LogSink);
    }

    public HeadlessBackend Backend { get; }
    public EngineHost Engine { get; }
    public FakeClock Clock => Backend.Clock;
    public MemoryLogSink LogSink { get; } = new();

    public SceneObject Object(string name, SceneObject? parent = null) => new(Engine, name, parent);

    /// <summary>
    /// The callback is handed to AddComponent so that it runs before Awake; a Recorder's replaced
    /// journal therefore receives the Awake entry too.
    /// </summary>
    public T Add<T>(string name, Action<T>? configure = null) where T : Component, new() =>
        Object(name).AddComponent(configure);

    public void Dispose()
    {
        // The engine goes first so that messages logged during its shutdown still reach the sink.
        Engine.Dispose();
        _capture.Dispose();
    }
}

/// <summary>Writes every lifecycle call into a shared journal.</summary>
public class Recorder : Component
{
    public List<string> Journal { get; set; } = new();
    public string Tag { get; set; } = "r";
    public Func<IEnumerator>? StartRoutine { get; set; }
    public Action? OnUpdate { get; set; }

    private void Note(string what) => Journal.Add(Tag + "." + what);

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    /// <summary>
    /// Null, when no routine is set, means that no task follows Start.
    /// </summary>
    protected override IEnumerator? StartTask() => StartRoutine?.Invoke();

    protected override void Update()
    {
        Note("Update");
        // Runs after the note, so entries made by the hook follow "Update" in the journal.
        OnUpdate?.Invoke();
    }

    protected override void LateUpdate() => Note("LateUpdate");
    protected override void EndOfFrame() => Note("EndOfFrame");
    protected override void OnApplicationFocus(bool hasFocus) => Note("Focus:" + hasFocus);
    protected override void OnApplicationQuit() => Note("Quit");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

/// <summary>A component that only hosts tasks and scheduled calls.</summary>
public class Host : Component
{
    public int Calls;
    public List<double> CallTimes { get; } = new();

    /// <summary>
    /// Meant to be scheduled by name, as is Boom, which throws to exercise error logging.
    /// </summary>
    public void Tick()
    {
        Calls++;
        CallTimes.Add(Engine.Time.Time);
    }

    public void Boom() => throw new InvalidOperationException("boom");
}
