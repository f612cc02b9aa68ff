using System.Numerics;
using Jointwave.Engine.Ui;

namespace Jointwave.Engine.Platform;

/// <summary>
/// Runs the frame loop without a window: a fake clock that moves by <see cref="FrameSeconds"/>
/// before every frame but the first, scripted input, and drawing into a command recorder.
/// </summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    private readonly Queue<InputSnapshot> _script = new();
    private Vector2 _pointer;
    private bool _held;
    private bool _first = true;

    public HeadlessBackend(int width = 1280, int height = 720, FakeClock? clock = null)
    {
        WindowSize = (width, height);
        Clock = clock ?? new FakeClock();
    }

    public FakeClock Clock { get; }
    public IClock? DefaultClock => Clock;

    /// <summary>Time the fake clock moves before each frame; 0 leaves the clock to the caller.</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60;

    public (int Width, int Height) WindowSize { get; set; }
    public bool CloseRequested { get; set; }
    public string ClipboardText { get; set; } = "";

    /// <summary>Receives the draw commands of every frame; null draws nothing.</summary>
    public IUiRenderer? Renderer { get; set; } = new RecordingRenderer();

    public ITextMeasurer TextMeasurer { get; set; } = new FixedWidthTextMeasurer();

    public void Attach(EngineHost engine) { }

    public void BeginFrame()
    {
        if (!_first && FrameSeconds > 0) Clock.AdvanceSeconds(FrameSeconds);
        _first = false;
    }

    public InputSnapshot PollInput()
    {
        var s = _script.Count > 0 ? _script.Dequeue() : new InputSnapshot();
        if (s.PointerPressed) _held = true;
        if (s.PointerReleased) _held = false;
        if (s.PointerPosition == default) s.PointerPosition = _pointer;
        else _pointer = s.PointerPosition;
        s.PointerHeld = _held && !s.PointerReleased || s.PointerPressed;
        return s;
    }

    public void Render(EngineHost engine)
    {
        if (Renderer is { } r)
        {
            (r as RecordingRenderer)?.Clear();
            engine.Ui.Render(r);
        }
    }

    public void Dispose() { }

    // Scripted input: each call adds one frame of input, played in order by the following frames.

    public HeadlessBackend QueueFrame(Action<InputSnapshot> setup)
    {
        var s = new InputSnapshot();
        setup(s);
        _script.Enqueue(s);
        return this;
    }

    /// <summary>Pointer down at the point (screen pixels, y up) in one frame and up in the next.</summary>
    public HeadlessBackend Click(Vector2 at) =>
        QueueFrame(s => { s.PointerPosition = at; s.PointerPressed = true; })
            .QueueFrame(s => { s.PointerPosition = at; s.PointerReleased = true; });

    public HeadlessBackend PointerDown(Vector2 at) => QueueFrame(s => { s.PointerPosition = at; s.PointerPressed = true; });
    public HeadlessBackend PointerMove(Vector2 to) => QueueFrame(s => s.PointerPosition = to);
    public HeadlessBackend PointerUp(Vector2 at) => QueueFrame(s => { s.PointerPosition = at; s.PointerReleased = true; });
    public HeadlessBackend Wheel(Vector2 at, float delta) => QueueFrame(s => { s.PointerPosition = at; s.WheelDelta = delta; });
    public HeadlessBackend Type(string text) => QueueFrame(s => s.Text = text);
    public HeadlessBackend Press(Key key, params Key[] held) => QueueFrame(s =>
    {
        s.KeysPressed.Add(key);
        foreach (var h in held) s.KeysHeld.Add(h);
    });

    public int QueuedFrames => _script.Count;
}
