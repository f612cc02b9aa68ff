/*
 * Builds the object tree of the pose settings panel in code and lends its building blocks to other
 * screens, such as the accent button of the rating prompt. Build creates the root, puts a
 * PoseTrackingConfig on it, then fills two scrolling columns and a bottom strip of buttons. The
 * option controls are not handed to that component: its Start finds them by path, so the object
 * names given here and the path constants there form one contract. Only the parts of the device
 * list are passed as direct references. Controls are created empty or off, and the component fills
 * in the current values and attaches the handlers.
 */
using System.Numerics;
using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.Settings;

namespace Jointwave.App;

/// <summary>A link button inside a settings panel: opens the panel's link named <see cref="which"/>.</summary>
public sealed class PanelLinkButton : Component
{
    /// <summary>
    /// Compared with "website" as an exact string in OpenURL; any other text, even a misspelt one,
    /// opens the video link.
    /// </summary>
    public string which = "website";

    /// <summary>
    /// Searches upwards for the panel at each click instead of keeping a reference; with no
    /// PoseTrackingConfig above the button, the click does nothing.
    /// </summary>
    public void Click() => Object.GetComponentInParent<PoseTrackingConfig>()?.OpenURL(which);
}

/// <summary>
/// The pose settings panel template: the application's own options in the left column (the
/// "App Settings" container with its scroll view) and the pose graph's options in the right
/// column, each row a label and its control under the row name the panel looks up, with the link
/// buttons and the close button below.
/// </summary>
public static class SettingsPanelLayout
{
    /// <summary>
    /// Height of one option row. Controls inside are 6 lower (38), which matches the insets of 3
    /// above and below them.
    /// </summary>
    public const float RowHeight = 44;
    public const float PanelWidth = 1120;
    public const float PanelHeight = 620;

    private static readonly Color PanelColor = new(0.96f, 0.96f, 0.97f, 1f);
    private static readonly Color HeaderColor = new(0.25f, 0.3f, 0.4f, 1f);

    /// <summary>
    /// Picks the control that Row creates. A new member needs its own arm in Row's switch, because
    /// the default arm there builds a dropdown.
    /// </summary>
    internal enum Kind { Toggle, InputField, Dropdown }

    /// <summary>Builds the panel under <paramref name="parent"/> (keep the parent inactive for a template).</summary>
    public static SceneObject Build(SceneObject parent, string name)
    {
        var panel = Panel(parent, name, "Settings", PanelWidth, PanelHeight);
        // Added before the rows because ScanRows writes to its fields and the close button needs
        // its Exit. Its Start looks the controls up by path, so it must not run until all the rows
        // exist.
        var config = panel.AddComponent<PoseTrackingConfig>();

        // First segment of the path to the application's options. With the names that Column adds,
        // it gives "App Settings/Scroll View/Viewport/Body/", the prefix used by
        // PoseTrackingConfig; renaming any part breaks its lookups.
        var app = UiFactory.Stretched(panel, PoseTrackingConfig.AppSettingsContainer);
        app.Transform.AnchorMax = new Vector2(0.5f, 1);
        app.Transform.OffsetMin = new Vector2(20, 84);
        app.Transform.OffsetMax = new Vector2(-10, -72);
        var body = Column(app, "Body");
        Header(body, "Connection");
        ScanRows(body, config);
        // The second argument is the lookup key and must stay in step with the path constants; the
        // third is only the visible caption and can be reworded freely.
        Row(body, "Device IP", "VR client address (IPv4)", Kind.InputField, content: InputContentType.Standard, placeholder: "e.g. 192.168.1.20");
        // The default port is only the hint of an empty field; the stored port is written into the
        // field when the panel starts.
        Row(body, "Device Port", "VR client OSC port", Kind.InputField, content: InputContentType.IntegerNumber, placeholder: AppSettings.DevicePort.Default);
        Row(body, "connect on app launch", "Connect on app launch", Kind.Toggle);
        Header(body, "Tracking");
        // Starts without options; PoseTrackingConfig fills the list from the names of the enum, so
        // the choices are not repeated here.
        Row(body, "Model Complexity", "Model complexity", Kind.Dropdown);
        Row(body, "PlayerHeight", "Player height (cm)", Kind.InputField, content: InputContentType.IntegerNumber);
        Row(body, "Tracking mode", "Tracking mode (face overlay)", Kind.Toggle);
        Row(body, "BoostMove", "Boost movement", Kind.Toggle);
        Header(body, "Trackers");
        // Number decides only the order on screen. The panel binds each switch by its PanelRow
        // name while walking the same table, so a tracker added to the table gets both its row and
        // its binding.
        foreach (var tracker in Trackers.All.OrderBy(t => t.Number))
            Row(body, tracker.PanelRow, tracker.Label, Kind.Toggle);

        // The graph's options hang directly below the panel, as the panel looks them up.
        var contents = Column(panel, "Contents");
        // Two levels up from the content, past the viewport, is the scroll view itself. Column
        // stretched it over the whole panel, so it must be moved into the right half; the Column
        // overload with offsets would not do, as it leaves the anchors alone.
        var scroll = contents.Parent!.Parent!;
        scroll.Transform.AnchorMin = new Vector2(0.5f, 0);
        scroll.Transform.AnchorMax = Vector2.One;
        // On the 1120 by 620 panel this leaves a list 560 - 10 - 20 = 530 wide and 620 - 84 - 72 =
        // 464 high, clear of the title above and the buttons below.
        scroll.Transform.OffsetMin = new Vector2(10, 84);
        scroll.Transform.OffsetMax = new Vector2(-20, -72);
        Header(contents, "Pose model");
        Row(contents, "Smooth Landmarks", "Smooth landmarks", Kind.Toggle);
        Row(contents, "Enable Segmentation", "Enable segmentation", Kind.Toggle);
        Row(contents, "Smooth Segmentation", "Smooth segmentation", Kind.Toggle);
        Row(contents, "Min Detection Confidence", "Min detection confidence", Kind.InputField, content: InputContentType.DecimalNumber);
        Row(contents, "Min Tracking Confidence", "Min tracking confidence", Kind.InputField, content: InputContentType.DecimalNumber);
        Row(contents, "Running Mode", "Running mode", Kind.Dropdown);
        Row(contents, "Timeout Millisec", "Timeout (ms)", Kind.InputField, content: InputContentType.IntegerNumber);
        var note = UiFactory.Text(contents, "Note", "Confidences run from 0 to 1. Model changes take effect when the panel closes; the tracking restarts then.", 18, TextAlign.UpperLeft);
        note.Wrap = true;
        note.Color = HeaderColor;
        // The wrapped note needs more than one line, so it asks for 64 instead of the height of a
        // row.
        note.Object.AddComponent<LayoutElement>(e => e.PreferredHeight = 64);

        var hint = UiFactory.Text(panel, "Hint", "Changes are saved at once. Scroll the left list for the tracker switches.", 18, TextAlign.MiddleCenter);
        hint.Wrap = true;
        hint.Color = HeaderColor;
        MainScreenLayout.Place(hint.Transform, new Vector2(0.5f, 0), new Vector2(44, 18), new Vector2(380, 52));

        var website = UiFactory.Button(panel, "Website Button", "Website", 180, 52);
        MainScreenLayout.Place(website.Transform, new Vector2(0, 0), new Vector2(20, 18), new Vector2(180, 52));
        var websiteLink = website.Object.AddComponent<PanelLinkButton>(l => l.which = "website");
        website.OnClick.AddListener(websiteLink.Click);
        var video = UiFactory.Button(panel, "Video Button", "Video guide", 180, 52);
        // Starts 194 to the right of the website button, which is that button's width of 180 plus
        // a gap of 14.
        MainScreenLayout.Place(video.Transform, new Vector2(0, 0), new Vector2(214, 18), new Vector2(180, 52));
        var videoLink = video.Object.AddComponent<PanelLinkButton>(l => l.which = "youtube");
        video.OnClick.AddListener(videoLink.Click);

        var close = AccentButton(panel, "Close Button", "Close", new Vector2(1, 0), new Vector2(-20, 18), new Vector2(240, 52));
        // Closing has to go through Exit: the scan is ended, the solution restarted and the
        // connection reopened there, so merely hiding the panel would leave graph changes without
        // effect.
        close.OnClick.AddListener(config.Exit);
        return panel;
    }

    /// <summary>A panel template's root: an object of that size with the panels' light background and the title at its top left.</summary>
    internal static SceneObject Panel(SceneObject parent, string name, string title, float width, float height)
    {
        var panel = UiFactory.Object(parent, name, width, height);
        panel.AddComponent<Image>(i => i.Color = PanelColor);
        var label = UiFactory.Text(panel, "Title", title, 32);
        // Leaves 28 free on both sides, so a panel 1120 wide gets a title 1064 wide.
        MainScreenLayout.Place(label.Transform, new Vector2(0, 1), new Vector2(28, -14), new Vector2(width - 56, 48));
        return panel;
    }

    /// <summary>A panel's highlighted button (close, save, rate), anchored at <paramref name="anchor"/> of its parent.</summary>
    internal static Button AccentButton(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var button = UiFactory.Button(parent, name, text, size.X, size.Y);
        // Offsets count from the anchor, so a button at the right edge needs a negative X, such as
        // -20 for the close button.
        MainScreenLayout.Place(button.Transform, anchor, position, size);
        // Relies on the factory putting an Image on the button's own object and naming its caption
        // child "Label".
        button.Object.GetComponent<Image>()!.Color = UiFactory.AccentColor;
        button.Object.FindComponent<Label>("Label").Color = Color.White;
        return button;
    }

    /// <summary>
    /// The LAN scan's rows: the scan toggle, the status message (rich text: its colour fades) and
    /// the device list box, hidden until a scan finds several clients, with its row template.
    /// </summary>
    private static void ScanRows(SceneObject body, PoseTrackingConfig config)
    {
        var scan = UiFactory.Object(body, "NewScan", 500, RowHeight);
        scan.AddComponent<LayoutElement>(e => e.PreferredHeight = RowHeight);
        // The group places the toggle and caption side by side, so neither gets anchors as in Row.
        // The padding of 3 above and below leaves 44 - 6 = 38, the height given to both.
        scan.AddComponent<HorizontalLayoutGroup>(g => g.Padding = new Padding(6, 0, 3, 3));
        UiFactory.Toggle(scan, "Toggle", PoseTrackingConfig.ScanLabel, false, 200, RowHeight - 6);
        var caption = UiFactory.Text(scan, "Caption", "Find the VR client on this network", 18);
        caption.RichText = false;
        caption.Color = HeaderColor;
        caption.Transform.SizeDelta = new Vector2(320, RowHeight - 6);

        var message = UiFactory.Object(body, "Message", 500, 56);
        message.AddComponent<LayoutElement>(e => e.PreferredHeight = 56);
        message.AddComponent<HorizontalLayoutGroup>(g => g.Padding = new Padding(6, 0, 0, 0));
        // Unlike the caption above, rich text is not switched off here, since the message's fading
        // colour depends on it.
        var text = UiFactory.Text(message, "Text", "", 18, TextAlign.MiddleLeft);
        text.Wrap = true;
        text.Transform.SizeDelta = new Vector2(500, 56);

        var box = UiFactory.Object(body, "Device List", 500, PoseTrackingConfig.ListHeight(2));
        box.AddComponent<Image>(i => i.Color = new Color(0.86f, 0.88f, 0.92f, 1f));
        var header = UiFactory.Object(box, "Header", 500, 36);
        header.Transform.AnchorMin = new Vector2(0, 1);
        header.Transform.AnchorMax = Vector2.One;
        header.Transform.Pivot = new Vector2(0.5f, 1);
        // Hangs from the top edge of the box: from 8 to 44 below it, so 36 high, and 8 in from
        // each side.
        header.Transform.OffsetMin = new Vector2(8, -44);
        header.Transform.OffsetMax = new Vector2(-8, -8);
        // The fractions 0.44 and 0.8 are repeated in the row template below; change both places
        // together or the headings no longer stand over their columns.
        var nameHeader = Column(header, "Name", "Name", 0, 0.44f, HeaderColor);
        Column(header, "IP", "IP address", 0.44f, 0.8f, HeaderColor);
        Column(header, "Port", "Port", 0.8f, 1, HeaderColor);

        var list = UiFactory.ScrollView(box, "Scroll View", 500, 200, "Rows");
        list.Object.Transform.Stretch();
        list.Object.Transform.OffsetMin = new Vector2(8, 8);
        // The list begins 52 below the top: the header ends at 44 and 8 are left as a gap. The
        // side insets equal the header's, which keeps the columns aligned.
        list.Object.Transform.OffsetMax = new Vector2(-8, -52);
        // Without padding the rows take the list's full width, so their fractions fall at the same
        // places as the header's.
        list.Content!.Object.GetComponent<VerticalLayoutGroup>()!.Padding = Padding.All(0);

        // The template hangs below the box, not in the list's content, so it does not take up a
        // place among the rows.
        var row = UiFactory.Object(box, "Row", 500, PoseTrackingConfig.ListRowHeight - 8);
        row.AddComponent<LayoutElement>(e => e.PreferredHeight = PoseTrackingConfig.ListRowHeight - 8);
        var background = row.AddComponent<Image>(i => i.Color = RowDataManager.EvenRowColor);
        var rowData = row.AddComponent<RowDataManager>(r =>
        {
            // A long name is cut at its column instead of running over the address.
            var nameColumn = UiFactory.Object(row, "Name Column", 200, 60);
            nameColumn.AddComponent<Mask>();
            nameColumn.Transform.AnchorMin = Vector2.Zero;
            nameColumn.Transform.AnchorMax = new Vector2(0.44f, 1);
            nameColumn.Transform.OffsetMin = nameColumn.Transform.OffsetMax = Vector2.Zero;
            // Spans 0 to 1 because its parent is already the narrow name column: 220 of a row 500
            // wide. Hiding this label leaves the column empty and does not move the address or
            // port.
            r._txtName = Column(nameColumn, "Name", "", 0, 1, Color.White);
            r._txtIP = Column(row, "IP", "", 0.44f, 0.8f, Color.White);
            r._txtPort = Column(row, "Port", "", 0.8f, 1, Color.White);
            r._imgBackground = background;
        });
        var button = row.AddComponent<Button>();
        // Until initData has given the row its client and the two target fields, setData returns
        // without doing anything.
        button.OnClick.AddListener(rowData.setData);
        row.SetActive(false);
        box.SetActive(false);

        // The list's parts reach the panel as references, while the option controls are found by
        // path.
        config._DeviceListObject = box.Transform;
        config.rowTemplate = rowData;
        config.scrollviewContent = list.Content;
        config.deviceNameHeader = nameHeader.Object;
        config.canDisplayDeviceNameOnList = true;
    }

    /// <summary>One plain-text column of a list row or header, between the given fractions of its width.</summary>
    private static Label Column(SceneObject parent, string name, string text, float from, float to, Color color)
    {
        var label = UiFactory.Text(parent, name, text, 20);
        // Markup in the text must show as typed, because device names arrive from the network.
        label.RichText = false;
        label.Color = color;
        label.Transform.AnchorMin = new Vector2(from, 0);
        label.Transform.AnchorMax = new Vector2(to, 1);
        // The left inset of 10 keeps neighbouring texts apart: on a row 500 wide, the address
        // column runs from 220 to 400 and its text starts at 230.
        label.Transform.OffsetMin = new Vector2(10, 0);
        label.Transform.OffsetMax = Vector2.Zero;
        return label;
    }

    /// <summary>A scroll view filling <paramref name="parent"/>, returning its content object.</summary>
    internal static SceneObject Column(SceneObject parent, string contentName)
    {
        // The name "Scroll View" is a fixed segment of the panel's lookup paths. The size of 500
        // by 400 is only a starting value, replaced by the stretch that follows.
        var scroll = UiFactory.ScrollView(parent, "Scroll View", 500, 400, contentName);
        scroll.Object.Transform.Stretch();
        scroll.Object.GetComponent<Image>()!.Color = new Color(1, 1, 1, 1);
        return scroll.Content!.Object;
    }

    /// <summary>A scroll view inside <paramref name="panel"/>, kept <paramref name="offsetMin"/> and <paramref name="offsetMax"/> from its corners, returning its content object.</summary>
    internal static SceneObject Column(SceneObject panel, string contentName, Vector2 offsetMin, Vector2 offsetMax)
    {
        var content = Column(panel, contentName);
        var scroll = content.Parent!.Parent!.Transform;
        // Changes only the insets and keeps the stretched anchors. Offsets point inwards with a
        // positive minimum and a negative maximum: (20, 84) and (-20, -72) in a 1120 by 620 panel
        // leave 1080 by 464.
        scroll.OffsetMin = offsetMin;
        scroll.OffsetMax = offsetMax;
        return content;
    }

    /// <summary>
    /// Adds a section title to a column. The object is named after its text plus " Header", so
    /// "Tracking" becomes "Tracking Header" and stays distinct from the names of option rows.
    /// </summary>
    internal static void Header(SceneObject content, string text)
    {
        var label = UiFactory.Text(content, text + " Header", text, 24);
        label.Color = HeaderColor;
        label.Object.AddComponent<LayoutElement>(e => e.PreferredHeight = 36);
    }

    /// <summary>
    /// Adds one option line whose control can be found as the row name plus "/Toggle",
    /// "/InputField" or "/Dropdown". The content type and placeholder count only for input fields
    /// and are ignored for the other kinds.
    /// </summary>
    internal static void Row(SceneObject list, string rowName, string caption, Kind kind,
        InputContentType content = InputContentType.Standard, string placeholder = "")
    {
        var row = UiFactory.Object(list, rowName, 500, RowHeight);
        row.AddComponent<LayoutElement>(e => e.PreferredHeight = RowHeight);
        var label = UiFactory.Text(row, "Label", caption, 20);
        label.RichText = false;
        label.Transform.AnchorMin = Vector2.Zero;
        // The label ends at 0.58 and the control starts at 0.6. In a row 500 wide, that is a label
        // from 6 to 290 and a control from 300 to 494.
        label.Transform.AnchorMax = new Vector2(0.58f, 1);
        label.Transform.OffsetMin = new Vector2(6, 0);
        label.Transform.OffsetMax = Vector2.Zero;

        SceneObject control = kind switch
        {
            Kind.Toggle => UiFactory.Toggle(row, "Toggle", "", false, 200, RowHeight - 6).Object,
            Kind.InputField => InputField(row, content, placeholder),
            _ => UiFactory.Dropdown(row, "Dropdown", [], 200, RowHeight - 6).Object,
        };
        // The anchors replace the width of 200 passed to the factory, so the control follows the
        // width of the row.
        control.Transform.AnchorMin = new Vector2(0.6f, 0);
        control.Transform.AnchorMax = Vector2.One;
        control.Transform.OffsetMin = new Vector2(0, 3);
        control.Transform.OffsetMax = new Vector2(-6, -3);
    }

    /// <summary>
    /// Returns the field's object, not the component, so that Row can place all kinds of control in
    /// the same way.
    /// </summary>
    private static SceneObject InputField(SceneObject row, InputContentType content, string placeholder)
    {
        var field = UiFactory.InputField(row, "InputField", "", placeholder, 200, RowHeight - 6);
        // The panel's handlers still parse the text themselves: a half-typed confidence or timeout
        // that is not a number is ignored there.
        field.ContentType = content;
        // One limit for all of the panel's text fields, whatever their content type.
        field.CharacterLimit = 64;
        if (field.Object.GetComponent<Image>() is { } box)
            box.Color = new Color(0.9f, 0.92f, 0.95f, 1f);
        // Shows typed markup characters literally instead of interpreting them.
        if (field.TextComponent is { } text)
            text.RichText = false;
        return field.Object;
    }
}
