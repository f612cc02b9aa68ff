using System.Globalization;
using System.Numerics;
using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.Pipeline;

namespace Jointwave.App;

/// <summary>
/// The logging-flags panel: edits the five native logging flags that
/// <see cref="GlobalConfigManager"/> keeps in its file and saves them; they take effect at the
/// next start. The controls are filled at start and read only when saving, so closing the
/// panel any other way discards the edits.
/// </summary>
/// <remarks>Main thread only. Keeps the base <see cref="ModalContents.Exit"/>: close without resuming.</remarks>
#pragma warning disable IDE1006 // Field and constant names are shared with the panel layout.
public sealed class GlobalConfig : ModalContents
{
    private const string Rows = "Scroll View/Viewport/Contents/";

    public const string _GlogLogtostederrPath = Rows + "GlogLogtostderr/Toggle";
    public const string _GlogStderrthresholdPath = Rows + "GlogStderrthreshold/Dropdown";
    public const string _GlogMinloglevelPath = Rows + "GlogMinloglevel/Dropdown";
    public const string _GlogVPath = Rows + "GlogV/Dropdown";
    public const string _GlogLogDirPath = Rows + "GlogLogDir/InputField";

    /// <summary>The entries of the two severity dropdowns, in flag-value order.</summary>
    public static IReadOnlyList<string> Severities { get; } = ["0: INFO", "1: WARNING", "2: ERROR", "3: FATAL"];

    /// <summary>Verbosity levels offered (more when the file holds a higher one).</summary>
    public const int OfferedVerbosity = 5;

    private Toggle? _glogLogtostderrInput;
    private Dropdown? _glogStderrthresholdInput;
    private Dropdown? _glogMinloglevelInput;
    private Dropdown? _glogVInput;
    private InputField? _glogLogDirInput;

    protected override void Start()
    {
        _glogLogtostderrInput = Object.FindComponent<Toggle>(_GlogLogtostederrPath);
        _glogLogtostderrInput.IsOn = GlobalConfigManager.GlogLogtostderr;

        _glogStderrthresholdInput = Levels(_GlogStderrthresholdPath, Severities, GlobalConfigManager.GlogStderrthreshold);
        _glogMinloglevelInput = Levels(_GlogMinloglevelPath, Severities, GlobalConfigManager.GlogMinloglevel);
        var verbosity = GlobalConfigManager.GlogV;
        _glogVInput = Levels(_GlogVPath,
            Enumerable.Range(0, Math.Max(OfferedVerbosity, verbosity) + 1).Select(v => v.ToString(CultureInfo.InvariantCulture)).ToList(), verbosity);

        _glogLogDirInput = Object.FindComponent<InputField>(_GlogLogDirPath);
        _glogLogDirInput.Text = GlobalConfigManager.GlogLogDir;
    }

    /// <summary>
    /// A dropdown whose entry index is the flag value. A value beyond the named entries gets
    /// entries of its own, so that saving untouched controls keeps it.
    /// </summary>
    private Dropdown Levels(string path, IReadOnlyList<string> names, int value)
    {
        var dropdown = Object.FindComponent<Dropdown>(path);
        dropdown.ClearOptions();
        dropdown.AddOptions(names);
        for (int extra = names.Count; extra <= value; extra++)
            dropdown.AddOption(extra.ToString(CultureInfo.InvariantCulture));
        dropdown.Value = value;
        return dropdown;
    }

    /// <summary>The save button: the controls into the flags, the flags into the file, then <see cref="ModalContents.Exit"/>.</summary>
    public void SaveAndExit()
    {
        GlobalConfigManager.GlogLogtostderr = Found(_glogLogtostderrInput).IsOn;
        GlobalConfigManager.GlogStderrthreshold = Found(_glogStderrthresholdInput).Value;
        GlobalConfigManager.GlogMinloglevel = Found(_glogMinloglevelInput).Value;
        GlobalConfigManager.GlogLogDir = Found(_glogLogDirInput).Text;
        GlobalConfigManager.GlogV = Found(_glogVInput).Value;
        GlobalConfigManager.Commit();
        Exit();
    }
}
#pragma warning restore IDE1006

/// <summary>The logging-flags panel's template: one row per flag, a note, a save and a close button.</summary>
public static class GlobalConfigLayout
{
    public const float PanelWidth = 820;
    public const float PanelHeight = 520;

    private static readonly Color NoteColor = new(0.25f, 0.3f, 0.4f, 1f);

    /// <summary>Builds the panel under <paramref name="parent"/> (keep the parent inactive for a template).</summary>
    public static SceneObject Build(SceneObject parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var panel = SettingsPanelLayout.Panel(parent, name, "Logging flags", PanelWidth, PanelHeight);
        var config = panel.AddComponent<GlobalConfig>();

        var contents = SettingsPanelLayout.Column(panel, "Contents", new Vector2(20, 90), new Vector2(-20, -76));
        SettingsPanelLayout.Row(contents, "GlogLogtostderr", "Log to standard error", SettingsPanelLayout.Kind.Toggle);
        SettingsPanelLayout.Row(contents, "GlogStderrthreshold", "Standard error threshold", SettingsPanelLayout.Kind.Dropdown);
        SettingsPanelLayout.Row(contents, "GlogMinloglevel", "Minimum log level", SettingsPanelLayout.Kind.Dropdown);
        SettingsPanelLayout.Row(contents, "GlogV", "Verbosity", SettingsPanelLayout.Kind.Dropdown);
        SettingsPanelLayout.Row(contents, "GlogLogDir", "Log directory", SettingsPanelLayout.Kind.InputField, placeholder: "none: no log files");
        // A path may be longer than the short fields of the settings panel.
        contents.FindComponent<InputField>("GlogLogDir/InputField").CharacterLimit = 0;
        var note = UiFactory.Text(contents, "Note",
            "Saved flags take effect when Jointwave starts again. A relative log directory lies in the application's data folder.",
            18, TextAlign.UpperLeft);
        note.Wrap = true;
        note.Color = NoteColor;
        note.Object.AddComponent<LayoutElement>(e => e.PreferredHeight = 56);

        var close = UiFactory.Button(panel, "Close Button", "Close", 200, 52);
        MainScreenLayout.Place(close.Transform, new Vector2(1, 0), new Vector2(-236, 18), new Vector2(200, 52));
        close.OnClick.AddListener(config.Exit);
        var save = SettingsPanelLayout.AccentButton(panel, "Save Button", "Save", new Vector2(1, 0), new Vector2(-20, 18), new Vector2(200, 52));
        save.OnClick.AddListener(config.SaveAndExit);
        return panel;
    }
}
