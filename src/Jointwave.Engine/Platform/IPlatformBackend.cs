namespace Jointwave.Engine.Platform;

/// <summary>
/// What the frame loop needs of the platform: a window (or none), input, drawing and a clipboard.
/// Everything is called on the engine's main thread.
/// </summary>
public interface IPlatformBackend : IDisposable
{
    /// <summary>The clock the engine uses unless it is given one; null for the system clock.</summary>
    IClock? DefaultClock { get; }

    (int Width, int Height) WindowSize { get; }

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    string ClipboardText { get; set; }

    void Attach(EngineHost engine);

    /// <summary>Start of a frame, before time is read.</summary>
    void BeginFrame();

    /// <summary>Input of the frame that starts.</summary>
    InputSnapshot PollInput();

    /// <summary>Draws the frame.</summary>
    void Render(EngineHost engine);

    /// <summary>Measures text for layout; also used without a window.</summary>
    Ui.ITextMeasurer TextMeasurer { get; }
}
