/*
 * Builds the tracking scene's main screen in code around the camera view the scene already has.
 * Build works from the back of the canvas to the front: background, camera view with the pose
 * overlay, top bar, notice, help panel, and one modal window that several panel templates share.
 * It then adds the MainScreen component with references to these widgets, and connects the buttons
 * last, because their listeners call that component or open that window. Small helpers place
 * elements, make solid-colour sprites and tie a button to a template. The finished widgets are
 * handed back in one record.
 */
using System.Numerics;
using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.Pipeline;

namespace Jointwave.App;

/// <summary>The web links of the main screen and its panels.</summary>
public sealed record MainScreenLinks(string WebsiteURL, string YoutubeURL, string YoutubeTipsURL)
{
    /// <summary>
    /// Taken when Build gets no links. The three strings go in by position as website, video and
    /// tips; they share a type, so a swapped pair still compiles and only shows as the wrong page
    /// behind a help button.
    /// </summary>
    public static MainScreenLinks Default { get; } = new(
        "https://docs.vrchat.com/docs/osc-trackers",
        "https://www.youtube.com/results?search_query=vrchat+osc+trackers",
        "https://www.youtube.com/results?search_query=vrchat+full+body+tracking+calibration");
}

/// <summary>The widgets of a built main screen, for the program and the tests.</summary>
public sealed record MainScreenObjects(
    MainScreen Screen,
    SceneObject Canvas,
    Button ConnectButton,
    Button SettingsButton,
    Button HelpButton,
    Button QuitButton,
    SceneObject HelpPanel,
    SceneObject SettingsWindow,
    Modal Modal,
    SceneObject SettingsTemplate,
    SceneObject Notice,
    PoseAnnotationView Overlay,
    Button MenuButton,
    SceneObject MenuTemplate,
    Button LoggingButton,
    SceneObject LoggingTemplate,
    Button CameraButton,
    SceneObject CameraTemplate);

/// <summary>
/// Lays out the tracking scene's main screen on the scene's canvas: a top bar with connect,
/// settings, help and quit and the results-per-second count; the camera view fitted below it
/// with the pose drawn over it; the message and notice boxes; the help panel; and the window with
/// the pose settings panel. Sizes are in units of a 1280 × 720 design that scales with the window.
/// </summary>
public static class MainScreenLayout
{
    /// <summary>
    /// Also sets the top edge of the camera view and the height at which the notice hangs, so bar,
    /// view and notice move together. In the 720-unit design the view area keeps 720 - 64 = 656
    /// units of height.
    /// </summary>
    public const float TopBarHeight = 64;
    public const string CanvasName = "Main Canvas";
    public const string SettingsWindowName = "Settings Window";
    public const string SettingsTemplateName = "Pose Settings";
    public const string SolutionMenuTemplateName = "Solution Menu";
    public const string LoggingTemplateName = "Logging Flags";
    public const string CameraTemplateName = "Camera Source";

    private static readonly Color BarColor = new(0.1f, 0.11f, 0.13f, 0.92f);
    private static readonly Color PanelColor = new(0.96f, 0.96f, 0.97f, 1f);
    /// <summary>
    /// These two are turned into sprites rather than used as tints, because MainScreen shows the
    /// connection state by swapping the button's sprite.
    /// </summary>
    private static readonly Color ConnectColor = new(0.2f, 0.7f, 0.35f, 1f);
    private static readonly Color DisconnectColor = new(0.85f, 0.3f, 0.25f, 1f);

    /// <summary>Builds the main screen over <paramref name="scene"/>'s objects.</summary>
    public static MainScreenObjects Build(EngineHost engine, PoseDetectionSceneObjects scene, MainScreenLinks? links = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(scene);
        links ??= MainScreenLinks.Default;

        // The canvas the camera view already sits on is reused, so whatever the scene has put
        // there, such as its message box, stays on the same canvas. A new one is made only when
        // the view has none.
        var canvas = scene.Screen.Object.Canvas?.Object ?? UiFactory.Canvas(engine, CanvasName);
        canvas.AddComponent<CanvasAutoScale>();
        var background = UiFactory.Panel(canvas, "Background", Color.Black);
        // The canvas may already hold the scene's objects, and later siblings draw over earlier
        // ones, so the black panel has to move to the front of the list or it would cover them.
        background.SetSiblingIndex(0);

        // The camera view keeps its picture's shape below the top bar; the pose is drawn on it.
        var viewArea = UiFactory.Stretched(canvas, "View Area");
        // On a stretched element OffsetMax shifts the top right corner, so the negative y pulls
        // only the top edge down by the bar's height.
        viewArea.Transform.OffsetMax = new Vector2(0, -TopBarHeight);
        viewArea.SetSiblingIndex(1);
        var view = scene.Screen.Object;
        view.SetParent(viewArea);
        var solution = scene.Solution;
        var diagnostic = UiFactory.Text(viewArea, "Fit Diagnostic", "", 14, TextAlign.LowerLeft);
        diagnostic.RichText = false;
        diagnostic.Color = new Color(0.7f, 0.72f, 0.76f, 0.6f);
        Place(diagnostic.Transform, Vector2.Zero, new Vector2(8, 4), new Vector2(300, 20));
        view.AddComponent<AutoFit>(f =>
        {
            f._fitMode = FitMode.Shrink;
            f.s = scene.Screen;
            f._solution = solution;
            f.diagnosticText = diagnostic;
        });
        // A stretched child of the view, so the overlay follows the rectangle that AutoFit gives
        // the picture and the drawn pose stays aligned with it.
        var overlay = UiFactory.Stretched(view, "Pose Overlay").AddComponent<PoseAnnotationView>(v =>
        {
            v.landmarks = solution._poseLandmarksAnnotationController;
            v.roi = solution._roiFromLandmarksAnnotationController;
            v.detection = solution._poseDetectionAnnotationController;
            v.mask = solution._segmentationMaskAnnotationController;
        });

        var start = SolidSprite(ConnectColor);
        var stop = SolidSprite(DisconnectColor);

        // The bar keeps clear of notches and rounded corners; the camera view may run under them.
        var safeArea = UiFactory.Stretched(canvas, "Safe Area");
        safeArea.AddComponent<PinToSafeArea>();
        var bar = UiFactory.Panel(safeArea, "Top Bar", BarColor);
        // Anchored to both top corners with its pivot on the top edge: a width delta of 0 means
        // exactly the parent's width, and the height grows downwards from the edge.
        bar.Transform.AnchorMin = new Vector2(0, 1);
        bar.Transform.AnchorMax = new Vector2(1, 1);
        bar.Transform.Pivot = new Vector2(0.5f, 1);
        bar.Transform.SizeDelta = new Vector2(0, TopBarHeight);
        bar.Transform.AnchoredPosition = Vector2.Zero;

        var left = UiFactory.Stretched(bar, "Left");
        // In the 1280-unit design the row ends at 12 + 868 of widths + 6 gaps of 10 = 940, not
        // counting the upside-down button, which MainScreen.Start hides. The right group begins at
        // 1280 - 12 - 270 = 998, so about 58 units are left for anything new.
        left.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Padding = new Padding(12, 12, 8, 8);
            g.Spacing = 10;
        });
        var title = UiFactory.Text(left, "Title", "Jointwave", 30);
        title.Color = Color.White;
        title.Transform.SizeDelta = new Vector2(150, 48);
        var connect = BarButton(left, "Connect Button", MainScreen.ConnectText, 170);
        var connectImage = connect.Object.GetComponent<Image>()!;
        // Sprite and caption must both start in the disconnected state, since MainScreen changes
        // them only when it connects or disconnects and does not set them at start.
        connectImage.Sprite = start;
        var connectLabel = connect.Object.FindComponent<Label>("Label");
        connectLabel.Color = Color.White;
        var settings = BarButton(left, "Settings Button", "Settings", 120);
        var camera = BarButton(left, "Camera Button", "Camera", 110);
        var menu = BarButton(left, Solution.MenuButtonName, "Solutions", 124);
        var logging = BarButton(left, "Logging Button", "Logging", 110);
        var help = BarButton(left, "Help Button", "Help", 84);
        var upsideDown = BarButton(left, "Upside Down Button", "Upside down", 170);
        var upsideDownImage = upsideDown.Object.GetComponent<Image>()!;

        // The contents are measured leftwards from this group's right edge: quit takes 0 to 84,
        // the count 92 to 144 and the caption 148 to 266, which just fits the width of 270.
        // Widening one means moving those to its left.
        var right = UiFactory.Object(bar, "Right", 270, TopBarHeight);
        right.Transform.AnchorMin = right.Transform.AnchorMax = new Vector2(1, 0.5f);
        right.Transform.Pivot = new Vector2(1, 0.5f);
        right.Transform.AnchoredPosition = new Vector2(-12, 0);
        var fpsCaption = UiFactory.Text(right, "Results Caption", "Results/s:", 22, TextAlign.MiddleRight);
        fpsCaption.Color = new Color(0.8f, 0.82f, 0.86f, 1f);
        Place(fpsCaption.Transform, new Vector2(1, 0.5f), new Vector2(-148, 0), new Vector2(118, 40));
        var fps = UiFactory.Text(right, "Results Per Second", "0", 26, TextAlign.MiddleLeft);
        fps.Color = Color.White;
        fps.RichText = false;
        Place(fps.Transform, new Vector2(1, 0.5f), new Vector2(-92, 0), new Vector2(52, 40));
        var quit = BarButton(right, "Quit Button", "Quit", 84);
        Place(quit.Transform, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(84, 48));

        var notice = UiFactory.Panel(canvas, "Initializing Notice", new Color(0.05f, 0.05f, 0.08f, 0.8f));
        Place(notice.Transform, new Vector2(0.5f, 1), new Vector2(0, -TopBarHeight - 24), new Vector2(460, 58));
        // Has to stay the notice's first child, because MainScreen writes the notice text to the
        // label of child 0.
        var noticeText = UiFactory.Text(notice, "Text", MainScreen.FPSMsgStr, 26, TextAlign.MiddleCenter);
        noticeText.Transform.Stretch();
        noticeText.Color = Color.White;
        notice.SetActive(false);

        StyleMessageBox(canvas);

        var helpPanel = BuildHelpPanel(canvas, out var helpClose, out var linkButtons);

        // One window serves the settings, camera, solution menu and logging panels; each button
        // brings its own template to it.
        var window = UiFactory.Panel(canvas, SettingsWindowName, new Color(0, 0, 0, 0.55f));
        var modal = window.AddComponent<Modal>(m => m._solution = solution);
        window.SetActive(false);
        var templates = UiFactory.Stretched(canvas, "Panel Templates");
        // Switched off before the templates are built beneath it, so they never appear on the
        // screen themselves and serve only as content for the window.
        templates.SetActive(false);
        var template = SettingsPanelLayout.Build(templates, SettingsTemplateName);
        var menuTemplate = SolutionMenuLayout.Build(templates, SolutionMenuTemplateName);
        var cameraTemplate = ImageSourceConfigLayout.Build(templates, CameraTemplateName);
        var loggingTemplate = GlobalConfigLayout.Build(templates, LoggingTemplateName);

        // Added to the object that carries UI_Manager, where MainScreen looks for its shared state
        // if the field is empty. The fields are filled in the callback because Awake already needs
        // the upside-down button's image and its inactive sprite.
        var main = scene.Ui.Object.AddComponent<MainScreen>(m =>
        {
            m.manager = scene.Ui;
            m._solution = solution;
            m.fps_counter = fps;
            m.startStopIM = connectImage;
            m.startText = connectLabel;
            m.start = start;
            m.Stop = stop;
            m.FPSMsg = notice;
            m.HelpPanel = helpPanel;
            m.PortraitUpsideDownButton = upsideDown.Object;
            m.MainCanvas = canvas;
            m.UpsideDownButtonImage = upsideDownImage;
            m.UpsidedownButtonActive = SolidSprite(UiFactory.AccentColor);
            m.UpsidedownButtonInActive = SolidSprite(UiFactory.ControlColor);
            m.WebsiteURL = links.WebsiteURL;
            m.YoutubeURL = links.YoutubeURL;
            m.YoutubeTipsURL = links.YoutubeTipsURL;
        });
        RatingLayout.Build(canvas, scene.Ui.Object);

        // The bar's sprites stand in for pictures, so keep the plain colours untinted.
        connectImage.Color = Color.White;

        connect.OnClick.AddListener(main.ToggleStartStop);
        settings.Object.AddComponent<ModalButton>(b =>
        {
            b._modalPanel = window;
            b._contents = template;
        });
        settings.OnClick.AddListener(settings.Object.GetComponent<ModalButton>()!.OpenAndPause);
        OpensInWindow(camera, window, cameraTemplate, pause: true);
        OpensInWindow(menu, window, menuTemplate, pause: true);
        // The logging flags take effect at the next start, and the panel closes without resuming: the solution runs on.
        OpensInWindow(logging, window, loggingTemplate, pause: false);
        // OpenPanel pauses the solution for whatever name it gets but shows the help panel only
        // for this one, so both listeners must pass the shared constant.
        help.OnClick.AddListener(() => main.OpenPanel(MainScreen.HelpPanelName));
        helpClose.OnClick.AddListener(() => main.ClosePanel(MainScreen.HelpPanelName));
        // The indexes follow the order in which BuildHelpPanel fills the array. "tips" has no case
        // of its own in OpenURL and reaches the tips video through the default.
        linkButtons[0].OnClick.AddListener(() => main.OpenURL("website"));
        linkButtons[1].OnClick.AddListener(() => main.OpenURL("youtube"));
        linkButtons[2].OnClick.AddListener(() => main.OpenURL("tips"));
        upsideDown.OnClick.AddListener(main.PortraitUpsideDown);
        quit.OnClick.AddListener(main.close);

        // Neighbouring arguments often share a type, so the compiler does not notice two buttons
        // or two scene objects in the wrong order; keep to the order of the record's parameters.
        return new MainScreenObjects(main, canvas, connect, settings, help, quit, helpPanel, window, modal, template, notice, overlay,
            menu, menuTemplate, logging, loggingTemplate, camera, cameraTemplate);
    }

    /// <summary>Gives the button a <see cref="ModalButton"/> that opens <paramref name="template"/> in the window, holding the solution paused or not.</summary>
    internal static void OpensInWindow(Button button, SceneObject window, SceneObject template, bool pause)
    {
        var opener = button.Object.AddComponent<ModalButton>(b =>
        {
            b._modalPanel = window;
            b._contents = template;
        });
        // The choice is made once, when the button is wired, and not at each click.
        button.OnClick.AddListener(pause ? opener.OpenAndPause : opener.Open);
    }

    internal static Button BarButton(SceneObject parent, string name, string text, float width)
    {
        // The height of 48 is the bar's 64 less the padding of 8 above and below, so it has to
        // change along with either of them.
        var button = UiFactory.Button(parent, name, text, width, 48);
        button.Object.FindComponent<Label>("Label").FontSize = 22;
        return button;
    }

    /// <summary>Anchors an element at <paramref name="anchor"/> (also its pivot) with an offset and a size.</summary>
    internal static void Place(Transform t, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // With both anchors and the pivot on one point, the size is fixed and the offset runs from
        // that point of the parent to the same point of the element. Anchor (0, 1) with offset
        // (32, -24) puts the top left corner 32 units in and 24 down. This replaces any earlier
        // stretching.
        t.AnchorMin = t.AnchorMax = t.Pivot = anchor;
        t.AnchoredPosition = position;
        t.SizeDelta = size;
    }

    internal static Sprite SolidSprite(Color color)
    {
        var texture = new Texture2D(2, 2);
        // One entry for each pixel of the 2 × 2 texture, so the length must follow the texture's
        // size. Every call makes a new texture, so callers keep the sprite and reuse it.
        var pixels = new Color32[4];
        Array.Fill(pixels, (Color32)color);
        texture.SetPixels32(pixels);
        texture.Apply();
        return new Sprite(texture);
    }

    // The scene's message box: a box near the bottom in place of a whole-screen veil, white text that wraps.
    private static void StyleMessageBox(SceneObject canvas)
    {
        // A canvas without a message box, such as one newly made by Build, is left as it is.
        if (canvas.Find("Message") is not { } message)
            return;
        Place(message.Transform, new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(820, 120));
        if (message.GetComponent<Image>() is { } box)
            box.Color = new Color(0.08f, 0.08f, 0.1f, 0.88f);
        if (message.Children.Count > 0 && message.Children[0].GetComponent<Label>() is { } text)
        {
            text.Transform.Stretch();
            // Leaves a margin of 16 at the sides and 8 above and below, so the text wraps within
            // 788 × 104 of the 820 × 120 box.
            text.Transform.OffsetMin = new Vector2(16, 8);
            text.Transform.OffsetMax = new Vector2(-16, -8);
            text.Color = Color.White;
            text.FontSize = 26;
            text.Wrap = true;
            text.Alignment = TextAlign.MiddleCenter;
        }
        // Last only among the children present now; the help panel and the modal window are added
        // afterwards and so come after it.
        message.SetAsLastSibling();
    }

    private static SceneObject BuildHelpPanel(SceneObject canvas, out Button close, out Button[] links)
    {
        // The veil is the parent of the box and is what gets returned, so switching this one
        // object shows or hides the whole help panel.
        var veil = UiFactory.Panel(canvas, "Help Panel", new Color(0, 0, 0, 0.55f));
        var panel = UiFactory.Panel(veil, "Box", PanelColor);
        Place(panel.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 520));
        var title = UiFactory.Text(panel, "Title", "Help", 34);
        Place(title.Transform, new Vector2(0, 1), new Vector2(32, -24), new Vector2(400, 48));
        title.Transform.Pivot = new Vector2(0, 1);
        var body = UiFactory.Text(panel, "Body",
            "1. Stand back so that the camera sees your whole body.\n\n" +
            "2. Open Settings and enter the address and OSC port of the computer that runs VRChat (port 9000 by default).\n\n" +
            "3. In VRChat, turn on OSC in the action menu, then press Connect here.\n\n" +
            "4. Set your height and the trackers to send in Settings; calibrate the trackers in VRChat.\n\n" +
            "Escape closes a panel; on the main screen it quits.",
            22, TextAlign.UpperLeft);
        body.Wrap = true;
        body.RichText = false;
        body.Transform.Stretch();
        // Keeps the text between the title, which ends 72 below the top, and the link row, which
        // reaches 88 + 52 = 140 above the bottom. Of the box's 520 units, 520 - 150 - 90 = 280
        // remain for the body.
        body.Transform.OffsetMin = new Vector2(32, 150);
        body.Transform.OffsetMax = new Vector2(-32, -90);

        // Three buttons of 244 and two gaps of 12 make 756, the box's width of 820 less 32 on each
        // side.
        var row = UiFactory.Object(panel, "Links", 756, 52);
        Place(row.Transform, new Vector2(0.5f, 0), new Vector2(0, 88), new Vector2(756, 52));
        row.AddComponent<HorizontalLayoutGroup>(g => g.Spacing = 12);
        links =
        [
            UiFactory.Button(row, "Website Button", "Website", 244, 52),
            UiFactory.Button(row, "Video Button", "Video guide", 244, 52),
            UiFactory.Button(row, "Tips Button", "Tips", 244, 52),
        ];
        close = UiFactory.Button(panel, "Close Button", "Close", 180, 52);
        Place(close.Transform, new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(180, 52));
        veil.SetActive(false);
        return veil;
    }
}
