using System.Collections;
using System.Globalization;
using System.Net.Sockets;
using System.Numerics;
using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.Pose;

namespace Jointwave.App;

/// <summary>
/// The controls of the tracking scene's main screen: connect and disconnect (by hand or
/// automatically two seconds after start), the results-per-second display with the
/// "Model is initializing..." notice, the back key over the stack of open panels, the help panel,
/// the web links and the upside-down portrait mode. The shared state (sending flag, timed
/// messages, counter, panel stack) lives on <see cref="UI_Manager"/>, on the same object, which
/// also hands these operations on to the rest of the application.
/// </summary>
/// <remarks>Main thread only.</remarks>
#pragma warning disable IDE1006 // Field names are shared with the scene layout and the panels.
public sealed class MainScreen : Component
{
    public const string FPSMsgStr = "Model is initializing...";
    public const int FPSMsgDurationMs = 1000;
    public const int FPSMsgDurationMsBuffer = 200;
    public const string ConnectText = "Connect";
    public const string DisconnectText = "Disconnect";

    /// <summary>The name <see cref="OpenPanel"/> and <see cref="ClosePanel"/> know for the help panel.</summary>
    public const string HelpPanelName = "Help";

    private const float NoticePollSeconds = 0.25f;
    private const float SafeAreaDelaySeconds = 0.15f;
    private const float ResetOrientationDelaySeconds = 0.5f;

    /// <summary>The shared state of the main screen (layout data; by default the one on the same object).</summary>
    public UI_Manager? manager;

    /// <summary>Paused, resumed and stopped by the panels and the back key; its pause flag also ends the notice.</summary>
    public PoseTrackingSolution? _solution;

    public Label? fps_counter;
    public Image? startStopIM;
    public Label? startText;
    public Sprite? start;
    public Sprite? Stop;

    /// <summary>The initializing notice box; its first child carries the text.</summary>
    public SceneObject? FPSMsg;
    public DateTime lastFPSMsgTime { get; private set; } = DateTime.MinValue;
    public bool FPSMsgVisible { get; private set; }

    public SceneObject? HelpPanel;
    public SceneObject? PortraitUpsideDownButton;
    public SceneObject? MainCanvas;
    public Image? UpsideDownButtonImage;
    public Sprite? UpsidedownButtonActive;
    public Sprite? UpsidedownButtonInActive;

    public string WebsiteURL = "";
    public string YoutubeURL = "";
    public string YoutubeTipsURL = "";

    private IClock? clock;

    private DateTime Now => (clock ?? SystemClock.Shared).LocalNow;

    private UI_Manager Manager => manager ??= Object.GetComponent<UI_Manager>() ?? UI_Manager.ui
        ?? throw new InvalidOperationException("the main screen has no shared state (UI_Manager)");

    /// <summary>True while the connection to the VR client is open.</summary>
    public bool IsConnected => Manager.shouldSendData;

    protected override void Awake()
    {
        clock = Engine.Clock;
        AllowAutoRotation();
        ShowUpsideDownPicture(UpsidedownButtonInActive);
    }

    protected override void Start()
    {
        PortraitUpsideDownButton?.SetActive(false);
        Invoke(nameof(CheckAutoStart), 2f);
    }

    protected override void Update()
    {
        var counter = Manager.counter;
        if (fps_counter is not null)
            fps_counter.Text = counter.ToString();
        if (counter.CurrentFPS == 0)
            NoticeStep();
        if (!Engine.Input.BackPressed)
            return;
        try
        {
            BackPressed();
        }
        catch (Exception e) when (e is FormatException or SocketException or ArgumentException)
        {
            // Leaving the settings panel reconnects; a bad address or port has been shown to the
            // user as a timed message by then, and the panel is closed all the same.
            Log.Warning($"Reconnecting after the settings panel failed: {e.Message}");
        }
    }

    private void NoticeStep()
    {
        if (Manager.poseTrackingSolution is { IsPaused: true })
            return;
        var now = Now;
        if ((now - lastFPSMsgTime).TotalMilliseconds > FPSMsgDurationMs + FPSMsgDurationMsBuffer)
        {
            lastFPSMsgTime = now;
            StartTask(ShowNotice(FPSMsgStr));
        }
        else if (FPSMsgVisible)
        {
            lastFPSMsgTime = now;
        }
    }

    private IEnumerator ShowNotice(string text)
    {
        FPSMsgVisible = true;
        if (FPSMsg is not null)
        {
            FPSMsg.SetActive(true);
            if (FPSMsg.Children.Count > 0 && FPSMsg.Children[0].GetComponent<Label>() is { } label)
                label.Text = text;
        }
        while (true)
        {
            yield return new WaitForSeconds(NoticePollSeconds);
            if ((Now - lastFPSMsgTime).TotalMilliseconds < FPSMsgDurationMs && _solution is not { IsPaused: true })
                continue;
            FPSMsg?.SetActive(false);
            FPSMsgVisible = false;
            yield break;
        }
    }

    /// <summary>The connect button: connects when disconnected, else disconnects.</summary>
    public void ToggleStartStop()
    {
        if (IsConnected)
            stopInference();
        else
            starInference();
    }

    /// <summary>
    /// Opens the connection from the saved address. A bad address or port leaves the screen
    /// disconnected; the tracking driver has shown why.
    /// </summary>
    public void starInference()
    {
        var driver = CustomScript.custom;
        if (driver is null)
        {
            Log.Warning("Cannot connect: the tracking driver is not running.");
            return;
        }
        try
        {
            driver.OnStart();
        }
        catch (Exception e)
        {
            Log.Info($"Not connected: {e.Message}");
            return;
        }
        Manager.shouldSendData = true;
        ShowConnectState(true);
    }

    /// <summary>Stops sending and drops the OSC client.</summary>
    public void stopInference()
    {
        Manager.shouldSendData = false;
        ShowConnectState(false);
        CustomScript.custom?.OnStop();
    }

    private void ShowConnectState(bool connected)
    {
        if (startText is not null)
            startText.Text = connected ? DisconnectText : ConnectText;
        if (startStopIM is not null)
            startStopIM.Sprite = connected ? Stop : start;
    }

    /// <summary>Connects by itself when "AutoStart" is 1 and the user is not connected yet.</summary>
    public void CheckAutoStart()
    {
        if (PoseTrackingConfig.AutoStart == 1 && !IsConnected)
            starInference();
    }

    /// <summary>
    /// The back key: with no open panel, stops the solution and quits; otherwise closes the top
    /// panel (resuming the solution when it was the only one). A panel window closes through its
    /// panel's own exit, as the panel's close button would, so the settings panel restarts the
    /// solution and reconnects; errors of the reconnect reach the caller.
    /// </summary>
    public void BackPressed()
    {
        var stack = Manager.ScreenOpen;
        if (stack.Count == 0)
        {
            _solution?.Stop();
            Engine.Quit();
            return;
        }
        if (stack.Count == 1)
            _solution?.Resume();
        var top = stack.Pop();
        if (top.GetComponent<Modal>() is { } modal)
        {
            if (modal._contents is { IsDestroyed: false, IsDestroyPending: false } contents && contents.GetComponent<ModalContents>() is { } panel)
                panel.Exit();
            else
                modal.Close();
            return;
        }
        top.SetActive(false);
    }

    /// <summary>Pauses the solution and, for "Help", shows the help panel.</summary>
    public void OpenPanel(string name)
    {
        _solution?.Pause();
        if (name == HelpPanelName && HelpPanel is not null)
        {
            HelpPanel.SetActive(true);
            Manager.ScreenOpen.Push(HelpPanel);
        }
    }

    /// <summary>Resumes the solution and, for "Help", hides the help panel (its stack entry stays).</summary>
    public void ClosePanel(string name)
    {
        _solution?.Resume();
        if (name == HelpPanelName)
            HelpPanel?.SetActive(false);
    }

    /// <summary>The quit button.</summary>
    public void close()
    {
        _solution?.Stop();
        Engine.Quit();
    }

    /// <summary>"youtube" opens the video link, "website" the web page, anything else the tips video.</summary>
    public void OpenURL(string which) => OpenLink(which switch
    {
        "youtube" => YoutubeURL,
        "website" => WebsiteURL,
        _ => YoutubeTipsURL,
    });

    /// <summary>Opens <paramref name="url"/> in the desktop's browser; a failure is logged.</summary>
    public static bool OpenLink(string url)
    {
        if (UrlOpener.Open(url))
            return true;
        Log.Warning($"Could not open the link \"{url}\".");
        return false;
    }

    /// <summary>Turns the upside-down portrait mode on or off.</summary>
    public void PortraitUpsideDown()
    {
        if (!Manager.IsPortraitUpsideDown)
        {
            // Turned on again within the unlock delay of the last turn-off: that unlock would undo this turn-on.
            CancelInvoke(nameof(ResetOrientation));
            Log.Info("b = " + SafeAreaText());
            LockPortrait();
            Log.Info("a = " + SafeAreaText());
            StartTask(ApplyUpsideDownSafeArea());
            if (MainCanvas is not null)
                MainCanvas.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
            ShowUpsideDownPicture(UpsidedownButtonActive);
            Manager.IsPortraitUpsideDown = true;
        }
        else
        {
            Manager.IsPortraitUpsideDown = false;
            ShowUpsideDownPicture(UpsidedownButtonInActive);
            LockPortrait();
            if (MainCanvas is not null)
                MainCanvas.Transform.LocalEulerAngles = Vector3.Zero;
            Invoke(nameof(ResetOrientation), ResetOrientationDelaySeconds);
        }
    }

    /// <summary>Ends the portrait lock after the upside-down mode: free rotation and the current safe area again.</summary>
    public void ResetOrientation()
    {
        if (MainCanvas is not null)
            MainCanvas.Transform.LocalEulerAngles = Vector3.Zero;
        ShowUpsideDownPicture(UpsidedownButtonInActive);
        AllowAutoRotation();
        foreach (var pin in Engine.FindComponents<PinToSafeArea>())
            pin.lastSafeArea = Rect.Zero;
        Manager.IsPortraitUpsideDown = false;
    }

    private IEnumerator ApplyUpsideDownSafeArea()
    {
        yield return new WaitForSeconds(SafeAreaDelaySeconds);
        foreach (var pin in Engine.FindComponents<PinToSafeArea>())
            pin.SetSafeAreaForPortraitUpsideDown();
    }

    private string SafeAreaText()
    {
        var sa = Engine.Display.SafeArea;
        return string.Join(" - ", new[] { sa.XMin, sa.XMax, sa.YMin, sa.YMax }.Select(v => v.ToString(CultureInfo.InvariantCulture)));
    }

    private void LockPortrait()
    {
        SetAutoRotation(false);
        Engine.Display.Orientation = ScreenOrientation.Portrait;
    }

    private void AllowAutoRotation()
    {
        SetAutoRotation(true);
        Engine.Display.Orientation = ScreenOrientation.AutoRotation;
    }

    private void SetAutoRotation(bool allowed)
    {
        var display = Engine.Display;
        display.AutorotateToPortrait = allowed;
        display.AutorotateToPortraitUpsideDown = allowed;
        display.AutorotateToLandscapeLeft = allowed;
        display.AutorotateToLandscapeRight = allowed;
    }

    private void ShowUpsideDownPicture(Sprite? picture)
    {
        if (UpsideDownButtonImage is not null)
            UpsideDownButtonImage.Sprite = picture;
    }
}
#pragma warning restore IDE1006
