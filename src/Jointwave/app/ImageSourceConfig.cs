using System.Globalization;
using System.Numerics;
using Jointwave.Devices.Camera;
using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.Pipeline;
using Jointwave.Settings;

namespace Jointwave.App;

/// <summary>
/// The camera source panel: where the pictures come from (a camera, a picture or a video), which
/// one of that kind, its resolution and mirroring; for a camera also whether it faces the user,
/// and for a picture or a video the file, chosen by its path. Every change of source restarts
/// the current solution so that it takes effect; <see cref="SwitchCamera"/> toggles between the
/// front and the back camera.
/// </summary>
/// <remarks>Main thread only. Each control is found once, at start, by its fixed path below the panel.</remarks>
#pragma warning disable IDE1006 // Field and constant names are shared with the panel layout.
public sealed class ImageSourceConfig : ModalContents
{
    private const string Rows = "Scroll View/Viewport/Contents/";

    public const string _SourceTypePath = Rows + "SourceType/Dropdown";
    public const string _SourcePath = Rows + "Source/Dropdown";
    public const string _ResolutionPath = Rows + "Resolution/Dropdown";
    public const string _IsHorizontallyFlippedPath = Rows + "IsHorizontallyFlipped/Toggle";
    public const string _IsFrontFacingPath = Rows + "IsFrontFacing/Toggle";
    public const string _FilePath = Rows + "File/InputField";
    public const string _StatusPath = "Status";

    private Solution? _solution;
    private Dropdown? _sourceTypeInput;
    private Dropdown? _sourceInput;
    private Dropdown? _resolutionInput;
    private Toggle? _isHorizontallyFlippedInput;
    private Toggle? _isFrontFacingInput;
    private InputField? _filePathInput;
    private Label? _status;

    /// <summary>Whether a change was accepted since the panel opened; closing then restarts the solution.</summary>
    public bool _isChanged { get; private set; }

    /// <summary>The front camera is the selected one ("FrontCamSelected" is 1, also when it was never stored).</summary>
    public static bool IsFrontCameraSelected
    {
        get => AppSettings.FrontCamSelected.Value == 1;
        set => AppSettings.FrontCamSelected.Value = value ? 1 : 0;
    }

    /// <summary>The panel's note to the user (why a source could not be used); empty when all went well.</summary>
    public string status => _status?.Text ?? "";

    private Solution Solution => _solution ?? throw new InvalidOperationException($"{Name}: no solution found");

    private static ImageSource Source => ImageSourceProvider.ImageSource ?? throw new InvalidOperationException("there is no current image source");

    protected override void Start()
    {
        _solution = Engine.Find(PoseTrackingConfig.SolutionObjectName)?.GetComponent<Solution>()
            ?? throw new InvalidOperationException($"no solution on a scene object named \"{PoseTrackingConfig.SolutionObjectName}\"");
        _sourceTypeInput = Object.FindComponent<Dropdown>(_SourceTypePath);
        _sourceInput = Object.FindComponent<Dropdown>(_SourcePath);
        _resolutionInput = Object.FindComponent<Dropdown>(_ResolutionPath);
        _isHorizontallyFlippedInput = Object.FindComponent<Toggle>(_IsHorizontallyFlippedPath);
        _isFrontFacingInput = Object.FindComponent<Toggle>(_IsFrontFacingPath);
        _filePathInput = Object.FindComponent<InputField>(_FilePath);
        _status = Object.FindComponent<Label>(_StatusPath);
        _status.RichText = false;
        InitializeContents();
    }

    /// <summary>Fills every control from the current source, then applies the shown source (which restarts the solution).</summary>
    public void InitializeContents()
    {
        InitializeSourceType();
        InitializeSource();
        InitializeResolution();
        InitializeIsHorizontallyFlipped();
        InitializeIsFrontFacing();
        UpdateSource(Found(_sourceInput).Value);
    }

    private void InitializeSourceType()
    {
        var dropdown = Found(_sourceTypeInput);
        dropdown.ClearOptions();
        dropdown.OnValueChanged.RemoveAllListeners();
        var names = Enum.GetNames<ImageSourceType>().Where(n => n != nameof(ImageSourceType.Unknown)).ToList();
        dropdown.AddOptions(names);
        int current = names.IndexOf(ImageSourceProvider.CurrentSourceType.ToString());
        if (current >= 0)
            dropdown.SetValueWithoutNotify(current);
        dropdown.OnValueChanged.AddListener(SelectSourceType);
    }

    /// <summary>
    /// Makes the start-up object's source of the picked kind current and fills the panel anew. A
    /// kind this run cannot supply puts the dropdown back on the current kind and says why.
    /// </summary>
    private void SelectSourceType(int index)
    {
        var bootstrap = Solution.Bootstrap ?? throw new InvalidOperationException($"{Name}: the solution has not found its start-up object");
        ImageSource source;
        try
        {
            source = bootstrap.GetImageSource((ImageSourceType)index);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            int current = Found(_sourceTypeInput).Options.ToList().IndexOf(ImageSourceProvider.CurrentSourceType.ToString());
            if (current >= 0)
                Found(_sourceTypeInput).SetValueWithoutNotify(current);
            ShowStatus(e.Message);
            Log.Warning($"The source kind {(ImageSourceType)index} cannot be used: {e.Message}");
            return;
        }
        ImageSourceProvider.ImageSource = source;
        MarkChanged();
        InitializeContents();
    }

    private void InitializeSource()
    {
        var dropdown = Found(_sourceInput);
        dropdown.ClearOptions();
        dropdown.OnValueChanged.RemoveAllListeners();
        var source = Source;
        var names = source.sourceCandidateNames;
        if (names is null || names.Length == 0)
        {
            dropdown.Interactable = false;
            return;
        }
        dropdown.Interactable = true;
        dropdown.AddOptions(names);
        Log.Info("Total cameras devices found : " + names.Length.ToString(CultureInfo.InvariantCulture));
        int index;
        if (source is WebCamSource camera)
            index = PipelineSettings.HasImageSourceValue ? PipelineSettings.ImageSourceValue : FirstIndex(camera.devices, d => d.IsFrontFacing);
        else
            // The stored index belongs to the camera list; a picture or a video starts from its own selection.
            index = Array.IndexOf(names, source.sourceName);
        Log.Info("Setting initial value : " + index.ToString(CultureInfo.InvariantCulture));
        if (index >= 0)
            dropdown.SetValueWithoutNotify(index);
        dropdown.OnValueChanged.AddListener(UpdateSource);
    }

    private void InitializeResolution()
    {
        var dropdown = Found(_resolutionInput);
        dropdown.ClearOptions();
        dropdown.OnValueChanged.RemoveAllListeners();
        var source = Source;
        var resolutions = source.availableResolutions;
        if (resolutions is null)
        {
            dropdown.Interactable = false;
            return;
        }
        dropdown.Interactable = resolutions.Length > 0;
        var texts = resolutions.Select(r => r.ToString()).ToList();
        dropdown.AddOptions(texts);
        int current = texts.IndexOf(source.resolution.ToString());
        if (current >= 0)
            dropdown.SetValueWithoutNotify(current);
        dropdown.OnValueChanged.AddListener(i =>
        {
            Source.SelectResolution(i);
            MarkChanged();
        });
    }

    private void InitializeIsHorizontallyFlipped()
    {
        var toggle = Found(_isHorizontallyFlippedInput);
        toggle.OnValueChanged.RemoveAllListeners();
        toggle.SetIsOnWithoutNotify(Source.isHorizontallyFlipped);
        toggle.OnValueChanged.AddListener(on =>
        {
            Source.isHorizontallyFlipped = on;
            MarkChanged();
        });
    }

    /// <summary>A camera's facing, which desktop cameras do not report: the user says it here, per camera.</summary>
    private void InitializeIsFrontFacing()
    {
        var toggle = Found(_isFrontFacingInput);
        toggle.OnValueChanged.RemoveAllListeners();
        var index = Found(_sourceInput).Value;
        bool isCamera = Source is WebCamSource camera && index < camera.devices.Count;
        toggle.Interactable = isCamera;
        toggle.SetIsOnWithoutNotify(isCamera && ((WebCamSource)Source).devices[index].IsFrontFacing);
        if (!isCamera)
            return;
        toggle.OnValueChanged.AddListener(on =>
        {
            if (Source is not WebCamSource webCam)
                return;
            webCam.SetFrontFacing(Found(_sourceInput).Value, on);
            MarkChanged();
            // The view, the mirroring and the face overlay follow the facing: apply it now.
            UpdateSource(Found(_sourceInput).Value);
        });
    }

    /// <summary>
    /// Applies the source dropdown's selection (the argument is not used): selects it, stores it,
    /// refills the resolutions and restarts the solution. A selection that fails leaves the
    /// camera switch usable and says why.
    /// </summary>
    public void UpdateSource(int index)
    {
        var solution = Solution;
        var source = Source;
        bool couldChange = solution.canChangeCamera;
        solution.canChangeCamera = false;
        if (Engine.FindComponent<AutoFit>() is { } fit)
            fit.PrevOrientationToRotate = ScreenOrientation.Unknown;
        var selected = Found(_sourceInput).Value;
        try
        {
            if (source.sourceCandidateNames is not { Length: > 0 })
                throw new InvalidOperationException(source is WebCamSource
                    ? "No camera was found."
                    : $"No {(source is VideoSource ? "video" : "picture")} to show yet: type the path of a file and press Use file.");
            source.SelectSource(selected);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            solution.canChangeCamera = couldChange;
            ShowStatus(e.Message);
            Log.Warning($"The source cannot be selected: {e.Message}");
            return;
        }
        AppSettings.ImageSource.Value = source.sourceName ?? "";
        // The stored index is the camera's: the camera source opens it at every start.
        if (source is WebCamSource)
            PipelineSettings.ImageSourceValue = selected;
        MarkChanged();
        InitializeResolution();
        if (Found(_resolutionInput).Options.Count > 0)
            source.SelectResolution(Found(_resolutionInput).Value);
        InitializeIsFrontFacing();
        ShowStatus("");
        solution.Play();
    }

    /// <summary>Switches between the front and the back camera; ignored while a change is still being applied.</summary>
    public void SwitchCamera()
    {
        Log.Info("Switch camera called");
        var solution = Solution;
        // A change is being applied until its run has the source running; a run that ended by
        // itself (its camera would not start) applies nothing any more, so switching goes on.
        if (!solution.canChangeCamera && solution.runFailure is null)
            return;
        // A picture or a video has no front or back.
        if (Source is not WebCamSource camera)
            return;
        solution.CameraSwitched = true;
        solution.OrtBeforeChange = Engine.Display.Orientation;
        var devices = camera.devices;
        int index;
        if (IsFrontCameraSelected)
        {
            index = FirstIndex(devices, d => !d.IsFrontFacing);
            IsFrontCameraSelected = false;
        }
        else
        {
            index = FirstIndex(devices, d => d.IsFrontFacing);
            IsFrontCameraSelected = true;
        }
        int options = Found(_sourceInput).Options.Count;
        if (options > 0)
            index %= options;
        Log.Info("Setting new value : " + index.ToString(CultureInfo.InvariantCulture));
        Found(_sourceInput).SetValueWithoutNotify(index);
        UpdateSource(index);
    }

    /// <summary>The Use file button: adds the picture or video at the typed path to its source, selects it and plays it.</summary>
    public void UseFile()
    {
        var path = Found(_filePathInput).Text.Trim();
        var source = Source;
        if (source is WebCamSource)
        {
            ShowStatus("Pick Image or Video as the source kind to use a file.");
            return;
        }
        if (path.Length == 0)
        {
            ShowStatus("Type the path of a file first.");
            return;
        }
        int added;
        try
        {
            if (source is VideoSource video)
                added = Append(video.availableSources, VideoClip.FromFile(path), c => c.path, list => video.availableSources = list);
            else if (source is StaticImageSource image)
                added = Append(image.availableSources, SourceImage.FromFile(path), i => i.name, list => image.availableSources = list);
            else
                return;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            ShowStatus(e.Message);
            return;
        }
        InitializeSource();
        Found(_sourceInput).SetValueWithoutNotify(added);
        UpdateSource(added);
    }

    private static int Append<T>(T[]? list, T item, Func<T, string> key, Action<T[]> store)
    {
        var items = (list ?? []).ToList();
        int at = items.FindIndex(i => key(i) == key(item));
        if (at >= 0)
        {
            items[at] = item;
        }
        else
        {
            items.Add(item);
            at = items.Count - 1;
        }
        store(items.ToArray());
        return at;
    }

    /// <summary>Closes the window, restarting the solution when anything changed.</summary>
    public override void Exit() => LeaveWindow().CloseAndResume(_isChanged);

    /// <summary>The position of the first device that <paramref name="match"/> accepts; the number of devices when none does.</summary>
    public static int FirstIndex(IReadOnlyList<CameraDeviceInfo> devices, Func<CameraDeviceInfo, bool> match)
    {
        for (int i = 0; i < devices.Count; i++)
            if (match(devices[i]))
                return i;
        return devices.Count;
    }

    private void MarkChanged() => _isChanged = true;

    private void ShowStatus(string text)
    {
        if (_status is not null)
            _status.Text = text;
    }
}
#pragma warning restore IDE1006

/// <summary>The camera source panel's template: one row per control, the file row, the status line and the buttons.</summary>
public static class ImageSourceConfigLayout
{
    public const float PanelWidth = 900;
    public const float PanelHeight = 580;

    private static readonly Color StatusColor = new(0.75f, 0.15f, 0.1f, 1f);

    /// <summary>Builds the panel under <paramref name="parent"/> (keep the parent inactive for a template).</summary>
    public static SceneObject Build(SceneObject parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var panel = SettingsPanelLayout.Panel(parent, name, "Camera source", PanelWidth, PanelHeight);
        var config = panel.AddComponent<ImageSourceConfig>();

        var contents = SettingsPanelLayout.Column(panel, "Contents", new Vector2(20, 150), new Vector2(-20, -76));
        SettingsPanelLayout.Row(contents, "SourceType", "Source kind", SettingsPanelLayout.Kind.Dropdown);
        SettingsPanelLayout.Row(contents, "Source", "Source", SettingsPanelLayout.Kind.Dropdown);
        SettingsPanelLayout.Row(contents, "Resolution", "Resolution", SettingsPanelLayout.Kind.Dropdown);
        SettingsPanelLayout.Row(contents, "IsHorizontallyFlipped", "Mirror left to right", SettingsPanelLayout.Kind.Toggle);
        SettingsPanelLayout.Row(contents, "IsFrontFacing", "This camera faces me", SettingsPanelLayout.Kind.Toggle);
        SettingsPanelLayout.Row(contents, "File", "Picture or video file", SettingsPanelLayout.Kind.InputField, placeholder: "/path/to/file");
        contents.FindComponent<InputField>("File/InputField").CharacterLimit = 0;

        var status = UiFactory.Text(panel, ImageSourceConfig._StatusPath, "", 20, TextAlign.UpperLeft);
        status.Color = StatusColor;
        status.Wrap = true;
        status.RichText = false;
        MainScreenLayout.Place(status.Transform, Vector2.Zero, new Vector2(24, 82), new Vector2(852, 56));

        var useFile = UiFactory.Button(panel, "Use File Button", "Use file", 180, 52);
        MainScreenLayout.Place(useFile.Transform, Vector2.Zero, new Vector2(20, 18), new Vector2(180, 52));
        useFile.OnClick.AddListener(config.UseFile);
        var switchCamera = UiFactory.Button(panel, "Switch Camera Button", "Switch camera", 220, 52);
        MainScreenLayout.Place(switchCamera.Transform, Vector2.Zero, new Vector2(214, 18), new Vector2(220, 52));
        switchCamera.OnClick.AddListener(config.SwitchCamera);
        var close = SettingsPanelLayout.AccentButton(panel, "Close Button", "Close", new Vector2(1, 0), new Vector2(-20, 18), new Vector2(240, 52));
        close.OnClick.AddListener(config.Exit);
        return panel;
    }
}
