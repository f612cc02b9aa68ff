using System.Collections;
using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.Pipeline;
using Jointwave.Pose;

namespace Jointwave.App;

/// <summary>
/// The main screen of the tracking scene, reachable as <see cref="ui"/>. This part carries the
/// state and services the rest of the application shares: the sending flag, the timed message
/// display, the results-per-second counter, the upside-down portrait flag and the stack of open
/// panels.
/// </summary>
/// <remarks>
/// Everything here runs on the main thread except two readers on the graph's worker thread:
/// <see cref="shouldSendData"/> (a volatile flag) and <see cref="counter"/> (whole-value fields).
/// </remarks>
#pragma warning disable IDE1006 // The scene-wide names are shared with the rest of the application.
public partial class UI_Manager : Component, ITrackingScreen
{
    /// <summary>Default display time of a timed message, in milliseconds.</summary>
    public const int messageDurationMs = 1000;

    /// <summary>Margin after a message's time before a new message may start, in milliseconds.</summary>
    public const int messageDurationMsBuffer = 200;

    private const float MessagePollSeconds = 0.25f;

    private static volatile UI_Manager? current;
    private volatile bool sending;
    private IClock? clock;

    /// <summary>The scene's main screen; set when it is created.</summary>
    public static UI_Manager? ui => current;

    /// <summary>The pose solution; while it is paused timed messages are suppressed unless forced.</summary>
    public PoseTrackingSolution? poseTrackingSolution { get; set; }

    /// <summary>The results-per-second counter that the pose solution advances.</summary>
    public FpsCounter counter { get; private set; } = new();

    /// <summary>True while the user is connected: pose results are handed to the tracker list.</summary>
    public bool shouldSendData
    {
        get => sending;
        set => sending = value;
    }

    /// <summary>The timed message box; its first child carries the text.</summary>
    public SceneObject? message { get; set; }

    /// <summary>Start or last extension of the current timed message.</summary>
    public DateTime lastMessageTime { get; private set; } = DateTime.MinValue;

    /// <summary>Whether the message box is shown.</summary>
    public bool errorVisible { get; private set; }

    /// <summary>Upside-down portrait mode; written only by the main screen.</summary>
    public bool IsPortraitUpsideDown { get; set; }

    /// <summary>Open panels, newest on top.</summary>
    public Stack<SceneObject> ScreenOpen { get; private set; } = new();

    /// <summary>
    /// Takes the newest entry of <paramref name="panel"/> off <see cref="ScreenOpen"/>, leaving the
    /// others in their order: a panel that closes by its own button leaves no entry for the back key.
    /// </summary>
    public void PanelClosed(SceneObject panel)
    {
        if (!ScreenOpen.Contains(panel))
            return;
        var above = new Stack<SceneObject>();
        while (ScreenOpen.Peek() != panel)
            above.Push(ScreenOpen.Pop());
        ScreenOpen.Pop();
        while (above.Count > 0)
            ScreenOpen.Push(above.Pop());
    }

    private DateTime Now => (clock ?? SystemClock.Shared).LocalNow;

    protected override void Awake()
    {
        clock = Engine.Clock;
        // The counter reads the engine's clock, so a scene run on a test clock counts on it too.
        counter = new FpsCounter(clock);
        current = this;
        TrackingScreen.Register(this);
        IsPortraitUpsideDown = false;
        // The frame pool turns the face picture anew when the upside-down mode changes.
        TextureFramePool.IsPortraitUpsideDown = () => ui?.IsPortraitUpsideDown ?? false;
    }

    protected override void Start() => ScreenOpen = new Stack<SceneObject>();

    protected override void OnDestroy()
    {
        // A later scene's main screen may already have taken the place.
        if (current == this)
            current = null;
        TrackingScreen.Unregister(this);
    }

    /// <summary>Counts one pose result on <see cref="counter"/>.</summary>
    public void CountResult() => counter.Update();

    /// <summary>
    /// Shows <paramref name="text"/> in the message box for <paramref name="messageDuration"/> ms
    /// (0 or less: 1000). A message that comes while another is up extends that one and is not
    /// shown; one within the 200 ms margin after a message is dropped. Main thread only.
    /// </summary>
    public void ShowErrorMessage(string text, bool forceShow = false, float messageDuration = -1)
    {
        if (poseTrackingSolution is { IsPaused: true } && !forceShow)
            return;
        float duration = messageDuration > 0 ? messageDuration : messageDurationMs;
        var now = Now;
        if ((now - lastMessageTime).TotalMilliseconds > duration + messageDurationMsBuffer)
        {
            lastMessageTime = now;
            StartTask(ShowMessage(text ?? "", duration));
        }
        else if (errorVisible)
        {
            lastMessageTime = now;
        }
    }

    private IEnumerator ShowMessage(string text, float duration)
    {
        errorVisible = true;
        if (message is not null)
        {
            message.SetActive(true);
            if (message.Children.Count > 0 && message.Children[0].GetComponent<Label>() is { } label)
            {
                // Error texts come from the system and the network; never read them as markup.
                label.RichText = false;
                label.Text = text;
            }
        }
        while (true)
        {
            yield return new WaitForSeconds(MessagePollSeconds);
            if ((Now - lastMessageTime).TotalMilliseconds < duration)
                continue;
            message?.SetActive(false);
            errorVisible = false;
            yield break;
        }
    }
}
#pragma warning restore IDE1006
