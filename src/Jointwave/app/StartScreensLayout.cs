/*
 * Assembles user interface trees in code and connects their buttons to the components that act on
 * them. Both full screens start with the private Box, which makes a canvas, a background and a
 * titled box; the builder then fills that box, adds the screen's component and hooks up the clicks
 * last, because the listeners are methods of that component. The log console makes no canvas and
 * hangs under the parent it is given. Nothing is remembered between calls, so a second call builds
 * a second, separate tree.
 */
using System.Numerics;
using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.Pipeline;

namespace Jointwave.App;

/// <summary>The objects of a built error page, for the program and the tests.</summary>
public sealed record ErrorPageObjects(
    ErrorHandle Page,
    Button GivePermission,
    Button OpenSettings,
    Button LookForCamera,
    Button Quit,
    InputField FilePath,
    Button UseVideo,
    Button UsePicture);

/// <summary>
/// The screens on the way to the tracking scene: the error page, the introduction screen and the
/// log console of the launch screen. Sizes are in units of a 1280 × 720 design that scales with
/// the window.
/// </summary>
public static class StartScreensLayout
{
    private static readonly Color BackgroundColor = new(0.1f, 0.11f, 0.13f, 1f);
    /// <summary>
    /// Nearly white, so text placed on a box must be dark to be readable, as NoteColor and the red
    /// of the file status are.
    /// </summary>
    private static readonly Color BoxColor = new(0.96f, 0.96f, 0.97f, 1f);
    private static readonly Color NoteColor = new(0.25f, 0.3f, 0.4f, 1f);

    /// <summary>The error page in the scene being built.</summary>
    public static ErrorPageObjects BuildErrorPage(EngineHost engine)
    {
        var box = Box(engine, "Jointwave cannot start", 900, 560);
        var message = UiFactory.Text(box, "Body", "", 24, TextAlign.UpperLeft);
        // The text arrives at run time and may hold paths or error details; with markup on, angle
        // brackets in them could be read as tags.
        message.RichText = false;
        message.Wrap = true;
        // Offsets count from the box's top left corner, so y is negative going down. The width is
        // the box's 900 less a 32 margin on either side, 836; the text ends at 92 + 110 = 202,
        // which leaves 12 above the buttons at 214.
        MainScreenLayout.Place(message.Transform, new Vector2(0, 1), new Vector2(32, -92), new Vector2(836, 110));

        // This button and the next two share one position and size, so they cover each other
        // unless at most one is active. Moving one means moving all three.
        var give = UiFactory.Button(box, "Give Permission Button", "Give permission", 240, 56);
        MainScreenLayout.Place(give.Transform, new Vector2(0, 1), new Vector2(32, -214), new Vector2(240, 56));
        var settings = UiFactory.Button(box, "Open Settings Button", "Open settings", 240, 56);
        MainScreenLayout.Place(settings.Transform, new Vector2(0, 1), new Vector2(32, -214), new Vector2(240, 56));
        var look = UiFactory.Button(box, "Look For Camera Button", "Look for a camera", 240, 56);
        MainScreenLayout.Place(look.Transform, new Vector2(0, 1), new Vector2(32, -214), new Vector2(240, 56));

        var or = UiFactory.Text(box, "File Caption", "Or track a video or a picture: type its path.", 22, TextAlign.MiddleLeft);
        or.Color = NoteColor;
        MainScreenLayout.Place(or.Transform, new Vector2(0, 1), new Vector2(32, -296), new Vector2(836, 32));
        var path = UiFactory.InputField(box, "File Path", "", "/path/to/video.mp4 or picture.jpg", 836, 48);
        path.CharacterLimit = 0;
        // Tinted only if the field has an image; without one it keeps the factory's look and the
        // page still works.
        if (path.Object.GetComponent<Image>() is { } field)
            field.Color = new Color(0.9f, 0.92f, 0.95f, 1f);
        MainScreenLayout.Place(path.Transform, new Vector2(0, 1), new Vector2(32, -336), new Vector2(836, 48));
        var video = UiFactory.Button(box, "Use Video Button", "Play video", 200, 52);
        MainScreenLayout.Place(video.Transform, new Vector2(0, 1), new Vector2(32, -398), new Vector2(200, 52));
        var picture = UiFactory.Button(box, "Use Picture Button", "Show picture", 200, 52);
        // Starts at 32 + 200 + 16 = 248, a gap of 16 after the video button; widening that button
        // means shifting this one.
        MainScreenLayout.Place(picture.Transform, new Vector2(0, 1), new Vector2(248, -398), new Vector2(200, 52));
        var status = UiFactory.Text(box, "File Status", "", 20, TextAlign.UpperLeft);
        status.Color = new Color(0.75f, 0.15f, 0.1f, 1f);
        status.Wrap = true;
        status.RichText = false;
        // Ends at 460 + 80 = 540 of the box's 560 units, so a taller status text needs a taller
        // box.
        MainScreenLayout.Place(status.Transform, new Vector2(0, 1), new Vector2(32, -460), new Vector2(836, 80));

        var quit = UiFactory.Button(box, "Quit Button", "Quit", 160, 52);
        MainScreenLayout.Place(quit.Transform, new Vector2(1, 1), new Vector2(-32, -22), new Vector2(160, 52));

        // The component receives the three overlapping buttons as whole scene objects, while the
        // record returned below carries their Button components.
        var page = box.AddComponent<ErrorHandle>(p =>
        {
            p.errorMessage = message;
            p.GivePermission = give.Object;
            p.OpenSettings = settings.Object;
            p.LookForCamera = look.Object;
            p.filePath = path;
            p.fileStatus = status;
        });
        give.OnClick.AddListener(page.getUserPermission);
        settings.OnClick.AddListener(page.RedirectToSettings);
        look.OnClick.AddListener(page.LookForCameraAgain);
        video.OnClick.AddListener(page.UseVideo);
        picture.OnClick.AddListener(page.UsePicture);
        quit.OnClick.AddListener(page.Close);
        return new ErrorPageObjects(page, give, settings, look, quit, path, video, picture);
    }

    /// <summary>The introduction screen in the scene being built; returns its continue button.</summary>
    public static Button BuildFirstRun(EngineHost engine)
    {
        var box = Box(engine, "Welcome to Jointwave", 820, 420);
        var body = UiFactory.Text(box, "Body",
            "Jointwave turns your webcam into full-body trackers for VRChat. Stand back so that the camera sees your whole body, " +
            "then connect to the computer that runs VRChat from the main screen.", 22, TextAlign.UpperLeft);
        body.RichText = false;
        body.Wrap = true;
        body.Transform.Stretch();
        // Insets from the box's edges: 100 at the bottom clears the start button, whose top is at
        // 28 + 56 = 84, and 90 at the top clears the title, which ends at 24 + 48 = 72.
        body.Transform.OffsetMin = new Vector2(32, 100);
        body.Transform.OffsetMax = new Vector2(-32, -90);
        var screen = box.AddComponent<FirstLoadScreen>();
        var go = UiFactory.Button(box, "Start Button", "Start", 220, 56);
        MainScreenLayout.Place(go.Transform, new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(220, 56));
        go.OnClick.AddListener(screen.toNextFlow);
        return go;
    }

    /// <summary>A log console template under <paramref name="parent"/>: a scroll view of log lines (keep the parent inactive).</summary>
    public static SceneObject BuildConsole(SceneObject parent, string name, float width, float height)
    {
        var scroll = UiFactory.ScrollView(parent, name, width, height, "Content");
        // Relies on the factory putting an Image on the scroll view, and a layout group on its
        // content below; if either were missing, building would fail here with a null reference.
        scroll.Object.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0.55f);
        var content = scroll.Content!.Object;
        content.GetComponent<VerticalLayoutGroup>()!.Spacing = 2;
        // The template hangs beside the content, not in it, so the content's layout group does not
        // count it as a row.
        var line = UiFactory.Object(scroll.Object, "Log Line", width - 16, 20);
        // Gives the layout group the row height; with the spacing of 2, successive lines sit 22
        // units apart.
        line.AddComponent<LayoutElement>(e => e.PreferredHeight = 20);
        var text = UiFactory.Text(line, "Message", "", 16, TextAlign.MiddleLeft);
        text.Transform.Stretch();
        text.RichText = false;
        line.AddComponent<LogLine>(l => l._messageArea = text);
        // Switched off once it is filled in, so the empty template line does not show in the
        // console.
        line.SetActive(false);
        scroll.Object.AddComponent<GUIConsole>(c => c._logLineTemplate = line);
        return scroll.Object;
    }

    /// <summary>
    /// Makes the shared frame of a full screen and returns the box, not the canvas, so that callers
    /// place widgets relative to the box's edges. Each call adds its own canvas to the engine's
    /// scene.
    /// </summary>
    private static SceneObject Box(EngineHost engine, string titleText, float width, float height)
    {
        var canvas = UiFactory.Canvas(engine, "Canvas");
        canvas.AddComponent<CanvasAutoScale>();
        // Created before the box because both are children of the canvas and the box has to end up
        // in front.
        UiFactory.Panel(canvas, "Background", BackgroundColor);
        var box = UiFactory.Panel(canvas, "Box", BoxColor);
        MainScreenLayout.Place(box.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
        var title = UiFactory.Text(box, "Title", titleText, 34);
        // Takes the strip from 24 to 72 below the top edge; content placed by the callers should
        // start lower, as the error text does at 92.
        MainScreenLayout.Place(title.Transform, new Vector2(0, 1), new Vector2(32, -24), new Vector2(width - 64, 48));
        return box;
    }
}
