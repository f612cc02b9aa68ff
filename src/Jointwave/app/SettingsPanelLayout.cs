using System.Numerics;
using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.Settings;

namespace Jointwave.App;

/// <summary>A link button inside a settings panel: opens the panel's link named <see cref="which"/>.</summary>
public sealed class PanelLinkButton : Component
{
    public string which = "website";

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
    public const float RowHeight = 44;
    public const float PanelWidth = 1120;
    public const float PanelHeight = 620;

    private static readonly Color PanelColor = new(0.96f, 0.96f, 0.97f, 1f);
    private static readonly Color HeaderColor = new(0.25f, 0.3f, 0.4f, 1f);

    internal enum Kind { Toggle, InputField, Dropdown }

    /// <summary>Builds the panel under <paramref name="parent"/> (keep the parent inactive for a template).</summary>
    public static SceneObject Build(SceneObject parent, string name)
    {
        var panel = UiFactory.Object(parent, name, PanelWidth, PanelHeight);
        panel.AddComponent<Image>(i => i.Color = PanelColor);
        panel.AddComponent<PoseTrackingConfig>();

        var title = UiFactory.Text(panel, "Title", "Settings", 32);
        MainScreenLayout.Place(title.Transform, new Vector2(0, 1), new Vector2(28, -14), new Vector2(400, 48));

        var app = UiFactory.Stretched(panel, PoseTrackingConfig.AppSettingsContainer);
        app.Transform.AnchorMax = new Vector2(0.5f, 1);
        app.Transform.OffsetMin = new Vector2(20, 84);
        app.Transform.OffsetMax = new Vector2(-10, -72);
        var body = Column(app, "Body");
        Header(body, "Connection");
        Row(body, "Device IP", "VR client address (IPv4)", Kind.InputField, content: InputContentType.Standard, placeholder: "e.g. 192.168.1.20");
        Row(body, "Device Port", "VR client OSC port", Kind.InputField, content: InputContentType.IntegerNumber, placeholder: AppSettings.DevicePort.Default);
        Row(body, "connect on app launch", "Connect on app launch", Kind.Toggle);
        Header(body, "Tracking");
        Row(body, "Model Complexity", "Model complexity", Kind.Dropdown);
        Row(body, "PlayerHeight", "Player height (cm)", Kind.InputField, content: InputContentType.IntegerNumber);
        Row(body, "Tracking mode", "Tracking mode (face overlay)", Kind.Toggle);
        Row(body, "BoostMove", "Boost movement", Kind.Toggle);
        Header(body, "Trackers");
        foreach (var tracker in Trackers.All.OrderBy(t => t.Number))
            Row(body, tracker.PanelRow, tracker.Label, Kind.Toggle);

        // The graph's options hang directly below the panel, as the panel looks them up.
        var contents = Column(panel, "Contents");
        var scroll = contents.Parent!.Parent!;
        scroll.Transform.AnchorMin = new Vector2(0.5f, 0);
        scroll.Transform.AnchorMax = Vector2.One;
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
        note.Object.AddComponent<LayoutElement>(e => e.PreferredHeight = 64);

        var hint = UiFactory.Text(panel, "Hint", "Changes are saved at once. Scroll the left list for the tracker switches.", 18, TextAlign.MiddleCenter);
        hint.Wrap = true;
        hint.Color = HeaderColor;
        MainScreenLayout.Place(hint.Transform, new Vector2(0.5f, 0), new Vector2(44, 18), new Vector2(380, 52));

        var config = panel.GetComponent<PoseTrackingConfig>()!;
        var website = UiFactory.Button(panel, "Website Button", "Website", 180, 52);
        MainScreenLayout.Place(website.Transform, new Vector2(0, 0), new Vector2(20, 18), new Vector2(180, 52));
        var websiteLink = website.Object.AddComponent<PanelLinkButton>(l => l.which = "website");
        website.OnClick.AddListener(websiteLink.Click);
        var video = UiFactory.Button(panel, "Video Button", "Video guide", 180, 52);
        MainScreenLayout.Place(video.Transform, new Vector2(0, 0), new Vector2(214, 18), new Vector2(180, 52));
        var videoLink = video.Object.AddComponent<PanelLinkButton>(l => l.which = "youtube");
        video.OnClick.AddListener(videoLink.Click);

        var close = UiFactory.Button(panel, "Close Button", "Close", 240, 52);
        MainScreenLayout.Place(close.Transform, new Vector2(1, 0), new Vector2(-20, 18), new Vector2(240, 52));
        close.Object.GetComponent<Image>()!.Color = UiFactory.AccentColor;
        close.Object.FindComponent<Label>("Label").Color = Color.White;
        close.OnClick.AddListener(config.Exit);
        return panel;
    }

    /// <summary>A scroll view filling <paramref name="parent"/>, returning its content object.</summary>
    internal static SceneObject Column(SceneObject parent, string contentName)
    {
        var scroll = UiFactory.ScrollView(parent, "Scroll View", 500, 400, contentName);
        scroll.Object.Transform.Stretch();
        scroll.Object.GetComponent<Image>()!.Color = new Color(1, 1, 1, 1);
        return scroll.Content!.Object;
    }

    internal static void Header(SceneObject content, string text)
    {
        var label = UiFactory.Text(content, text + " Header", text, 24);
        label.Color = HeaderColor;
        label.Object.AddComponent<LayoutElement>(e => e.PreferredHeight = 36);
    }

    internal static void Row(SceneObject list, string rowName, string caption, Kind kind,
        InputContentType content = InputContentType.Standard, string placeholder = "")
    {
        var row = UiFactory.Object(list, rowName, 500, RowHeight);
        row.AddComponent<LayoutElement>(e => e.PreferredHeight = RowHeight);
        var label = UiFactory.Text(row, "Label", caption, 20);
        label.RichText = false;
        label.Transform.AnchorMin = Vector2.Zero;
        label.Transform.AnchorMax = new Vector2(0.58f, 1);
        label.Transform.OffsetMin = new Vector2(6, 0);
        label.Transform.OffsetMax = Vector2.Zero;

        SceneObject control = kind switch
        {
            Kind.Toggle => UiFactory.Toggle(row, "Toggle", "", false, 200, RowHeight - 6).Object,
            Kind.InputField => InputField(row, content, placeholder),
            _ => UiFactory.Dropdown(row, "Dropdown", [], 200, RowHeight - 6).Object,
        };
        control.Transform.AnchorMin = new Vector2(0.6f, 0);
        control.Transform.AnchorMax = Vector2.One;
        control.Transform.OffsetMin = new Vector2(0, 3);
        control.Transform.OffsetMax = new Vector2(-6, -3);
    }

    private static SceneObject InputField(SceneObject row, InputContentType content, string placeholder)
    {
        var field = UiFactory.InputField(row, "InputField", "", placeholder, 200, RowHeight - 6);
        field.ContentType = content;
        field.CharacterLimit = 64;
        if (field.Object.GetComponent<Image>() is { } box)
            box.Color = new Color(0.9f, 0.92f, 0.95f, 1f);
        if (field.TextComponent is { } text)
            text.RichText = false;
        return field.Object;
    }
}
