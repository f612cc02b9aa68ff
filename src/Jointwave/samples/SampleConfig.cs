using System.Globalization;
using Jointwave.App;
using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.Pipeline;

namespace Jointwave.Samples;

/// <summary>
/// The shape every sample settings panel shares: it finds the scene's solution, shows each option
/// in its control before it listens to the control, applies every accepted change at once and
/// notes it, and on closing restarts the solution when something changed (otherwise resumes it).
/// Every panel has the running mode dropdown and the timeout field; samples add their own controls
/// before them.
/// </summary>
/// <remarks>
/// Numbers are read in the invariant culture, as the whole text: "0.5" is a half whatever the
/// desktop's language, and text such as "0,5" or "1e" is not a number and changes nothing.
/// </remarks>
#pragma warning disable IDE1006 // Field and constant names are shared with the panel layout.
public abstract class SampleConfig<TSolution, TGraph> : ModalContents
    where TSolution : SampleSolution<TGraph>
    where TGraph : SampleGraph
{
    /// <summary>The scene object that carries the sample's solution.</summary>
    public const string SolutionObjectName = "Solution";

    public const string RowsPath = "Scroll View/Viewport/Contents/";
    public const string _RunningModePath = RowsPath + "Running Mode/Dropdown";
    public const string _TimeoutMillisecPath = RowsPath + "Timeout Millisec/InputField";

    protected TSolution? _solution;
    protected Dropdown? _runningModeInput;
    protected InputField? _timeoutMillisecInput;

    /// <summary>Whether an accepted change was made since the panel opened; closing then restarts the solution.</summary>
    public bool _isChanged { get; private set; }

    /// <summary>The running modes the dropdown offers, in order (the video effect leaves out Async).</summary>
    protected virtual IReadOnlyList<RunningMode> RunningModes { get; } = Enum.GetValues<RunningMode>();

    protected TSolution Solution => _solution ?? throw new InvalidOperationException($"{GetType().Name} found no {typeof(TSolution).Name}");

    protected TGraph Graph => Solution.graphRunner ?? throw new InvalidOperationException($"{typeof(TSolution).Name} has no graph");

    protected override void Start()
    {
        _solution = Engine.Find(SolutionObjectName)?.GetComponent<TSolution>()
            ?? throw new InvalidOperationException($"no {typeof(TSolution).Name} on a scene object named \"{SolutionObjectName}\"");
        InitializeContents();
    }

    /// <summary>Every control in the panel's order; samples with options of their own put theirs first.</summary>
    protected virtual void InitializeContents()
    {
        _runningModeInput = InitializeDropdown(_RunningModePath, RunningModes, Solution.runningMode, SwitchRunningMode);
        _timeoutMillisecInput = InitializeField(_TimeoutMillisecPath, Solution.timeoutMillisec.ToString(CultureInfo.InvariantCulture), SetTimeoutMillisec);
    }

    /// <summary>
    /// A dropdown of <paramref name="values"/> by name, showing <paramref name="current"/>, with
    /// <paramref name="handler"/> getting the picked value. A current value the list does not hold
    /// is replaced by the first one, which the dropdown shows: the dropdown never shows an option
    /// that is not the value, and the next run takes the value shown.
    /// </summary>
    protected Dropdown InitializeDropdown<TEnum>(string path, IReadOnlyList<TEnum> values, TEnum current, Action<TEnum> handler)
        where TEnum : struct, Enum
    {
        var dropdown = Control<Dropdown>(path);
        dropdown.ClearOptions();
        dropdown.AddOptions(values.Select(v => v.ToString()).ToList());
        int index = values.ToList().IndexOf(current);
        if (index < 0 && values.Count > 0)
        {
            index = 0;
            handler(values[0]);
        }
        dropdown.SetValueWithoutNotify(Math.Max(index, 0));
        dropdown.OnValueChanged.AddListener(i =>
        {
            if (i >= 0 && i < values.Count)
                handler(values[i]);
        });
        return dropdown;
    }

    /// <summary>
    /// A text field showing <paramref name="text"/>, with <paramref name="handler"/> getting every
    /// change of the text, or only the text as it stands when the editing ends.
    /// </summary>
    protected InputField InitializeField(string path, string text, Action<string> handler, bool onEndEdit = false)
    {
        var field = Control<InputField>(path);
        field.SetTextWithoutNotify(text);
        (onEndEdit ? field.OnEndEdit : field.OnValueChanged).AddListener(handler);
        return field;
    }

    /// <summary>A toggle showing <paramref name="current"/>, with <paramref name="handler"/> getting every new state.</summary>
    protected Toggle InitializeToggle(string path, bool current, Action<bool> handler)
    {
        var toggle = Control<Toggle>(path);
        toggle.SetIsOnWithoutNotify(current);
        toggle.OnValueChanged.AddListener(handler);
        return toggle;
    }

    private T Control<T>(string path) where T : class => Object.FindComponent<T>(path);

    /// <summary>A number of the invariant culture (digits, one point, an optional sign and exponent), as the whole text.</summary>
    public static bool TryParseFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>A whole number of the invariant culture (digits and an optional sign), as the whole text.</summary>
    public static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>A float shown the way <see cref="TryParseFloat"/> reads it back.</summary>
    public static string FormatFloat(float value) => value.ToString(CultureInfo.InvariantCulture);

    protected void MarkChanged() => _isChanged = true;

    /// <summary>Hands the number in <paramref name="text"/> to <paramref name="store"/> and notes the change; text that is not a number changes nothing.</summary>
    protected void StoreFloat(string text, Action<float> store)
    {
        if (!TryParseFloat(text, out float value))
            return;
        store(value);
        MarkChanged();
    }

    /// <summary>The running mode of the next run.</summary>
    public void SwitchRunningMode(RunningMode mode)
    {
        Solution.runningMode = mode;
        MarkChanged();
    }

    /// <summary>The output time-out of the next run; negatives store 0, text that is not a whole number changes nothing.</summary>
    public void SetTimeoutMillisec(string text)
    {
        if (!TryParseInt(text, out int value))
            return;
        Solution.timeoutMillisec = value;
        MarkChanged();
    }

    /// <summary>Closes the panel: restarts the solution when something changed, else resumes it.</summary>
    public override void Exit() => GetModal().CloseAndResume(_isChanged);
}
#pragma warning restore IDE1006
