using System.Globalization;
using Jointwave.Devices.Settings;

namespace Jointwave.Settings;

/// <summary>
/// Every setting the application stores, each with its key, its default and the values it
/// takes, over one settings store. The named accessors elsewhere (<c>PlatformUtils</c>,
/// <c>PipelineSettings</c>, the panels) delegate here; a new setting is one line below.
/// </summary>
/// <remarks>
/// This folder sits below every other folder of the application, so each of them may use it.
/// </remarks>
public static class AppSettings
{
    private static readonly object openLock = new();
    private static SettingsStore? store;

    // Every setting that has a rule, in the order declared; filled as the settings below are made.
    private static readonly List<IRuledSetting> ruled = [];

    /// <summary>
    /// The store behind every setting: by default the user's settings file
    /// (<see cref="SettingsStore.DefaultFilePath"/>), opened at first use. Tests and tools set
    /// their own; a store set before the first use means the user's file is never opened.
    /// </summary>
    public static SettingsStore Store
    {
        get
        {
            var current = Volatile.Read(ref store);
            if (current is not null)
                return current;
            // Opened once under a lock: two stores over one file would each set a corrupt file
            // aside and one of them would report a failure that did not happen.
            lock (openLock)
            {
                if (store is null)
                {
                    var opened = new SettingsStore(SettingsStore.DefaultFilePath(), StoreLog);
                    StoredValueProblems = CheckStoredValues(opened, StoreLog);
                    store = opened;
                }
                return store;
            }
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // A store handed in is checked as the user's file is when it opens.
            StoredValueProblems = CheckStoredValues(value, StoreLog);
            Volatile.Write(ref store, value);
        }
    }

    /// <summary>What the check of the store in use found when it was opened or set (see <see cref="CheckStoredValues"/>); empty when all was well.</summary>
    public static IReadOnlyList<string> StoredValueProblems { get; private set; } = [];

    /// <summary>
    /// Checks every stored value against its setting's rule, the one the settings panel applies
    /// (a player height of 30 to 250, a model complexity of 0 or 1, a port of 1 to 65535): a
    /// value that breaks it is removed, so that the setting falls back to its default on its
    /// own, and reported through <paramref name="log"/>. Returns the reports.
    /// </summary>
    public static IReadOnlyList<string> CheckStoredValues(SettingsStore store, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        var problems = new List<string>();
        foreach (var setting in ruled)
        {
            if (!setting.HoldsBadValue(store, out string stored))
                continue;
            store.DeleteKey(setting.Key);
            string problem = $"The setting \"{setting.Key}\" in {store.FilePath} was {stored}, which is not {setting.Rule}; {setting.DefaultText} is used.";
            problems.Add(problem);
            log?.Invoke(problem);
        }
        return problems;
    }

    /// <summary>The port number of <paramref name="text"/> when it is one (1 to 65535, in the usual integer reading).</summary>
    public static bool TryParsePort(string? text, out int port)
    {
        port = 0;
        if (!uint.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out uint value) || value is < 1 or > 65535)
            return false;
        port = (int)value;
        return true;
    }

    /// <summary>Where the default store reports an unreadable file; the console until the application sets its logger.</summary>
    public static Action<string> StoreLog { get; set; } = message => Console.Error.WriteLine(message);

    // The tracker switches are made by the tracker table (Trackers), one per tracker.

    /// <summary>Nonzero: the stronger movement gains of the tracker solver.</summary>
    public static readonly Setting<int> BoostMove = Int("BoostMove", 1);

    /// <summary>The user's height in centimetres; the panel stores a typed height outside 30 to 250 as the default.</summary>
    public static readonly Setting<int> PlayerHeight = Int("PlayerHeight", 170, accepts: cm => cm is >= 30 and <= 250, rule: "a height of 30 to 250 (cm)");

    /// <summary>Model complexity of the pose graph: 0 lite, 1 full.</summary>
    public static readonly Setting<int> ModelComplexity = Int("model_complexity", 0, accepts: c => c is 0 or 1, rule: "0 (Lite) or 1 (Full)");

    /// <summary>1: the face overlay is pasted into every camera frame; anything else: no overlay.</summary>
    public static readonly Setting<int> TrackingMode = Int("TrackingMode", 0);

    /// <summary>Kept for the stored key; nothing in the application acts on it.</summary>
    public static readonly Setting<int> ScanningMode = Int("ScanningMode", 0);

    /// <summary>Nonzero once the user has passed the first-run screen.</summary>
    public static readonly Setting<int> FirstTimeRun = Int("FirstTimeRun", 0);

    /// <summary>Index of the camera to open in the camera list.</summary>
    public static readonly Setting<int> ImageSourceValue = Int("image_source_value", 0);

    /// <summary>The error text the "Error Page" scene shows; its default stands when nothing was stored.</summary>
    public static readonly Setting<string> Error = Text("error", "Something went wrong :(");

    /// <summary>1: the user refused the camera and chose not to be asked again; read as true only when exactly 1. Never reset.</summary>
    public static readonly Setting<int> CantAskAgain = Int("CantAskAgain", 0);

    /// <summary>1: the front camera is the selected one, 0: the back camera (the camera source panel's switch).</summary>
    public static readonly Setting<int> FrontCamSelected = Int("FrontCamSelected", 1);

    /// <summary>Name of the source last selected in the camera source panel; nothing reads it.</summary>
    public static readonly Setting<string> ImageSource = Text("image_source", "");

    /// <summary>
    /// The cameras the user marked as facing them or not, by name: a JSON object of name to
    /// true or false. Desktop cameras do not report their facing.
    /// </summary>
    public static readonly Setting<string> CameraFacing = Text("camera_facing", "{}");

    /// <summary>Minutes of use counted towards the store review request.</summary>
    public static readonly Setting<float> ReviewTime = Float("ReviewTime", 0f);

    /// <summary>Day of the last review request, "yyyy-MM-dd"; empty: never.</summary>
    public static readonly Setting<string> ReviewDay = Text("ReviewDay", "");

    /// <summary>Number of review requests made, counted up to 4.</summary>
    public static readonly Setting<int> ReviewAttempt = Int("ReviewAttempt", 0);

    /// <summary>Minutes of play counted towards the rating prompt; the no-thanks button sets it to 0.</summary>
    public static readonly Setting<float> PlayTime = Float("PlayTime", 0f);

    /// <summary>The VR client's IPv4 address as typed.</summary>
    public static readonly Setting<string> DeviceIP = Text("deviceIP", "");

    /// <summary>
    /// The VR client's OSC port as typed. The panel stores what is typed and connecting reports
    /// a bad one; a bad one found in the file at start falls back to the default.
    /// </summary>
    public static readonly Setting<string> DevicePort = Text("devicePort", "9000", accepts: text => TryParsePort(text, out _), rule: "a port from 1 to 65535");

    /// <summary>1: connect to the VR client by itself about two seconds after start; absent or 0: do not.</summary>
    public static readonly Setting<int> AutoStart = Int("AutoStart", 0);

    internal static Setting<int> Int(string key, int defaultValue, Func<int, bool>? accepts = null, string? rule = null) =>
        Ruled(new Setting<int>(key, defaultValue, accepts, rule, static (s, k, d) => s.GetInt(k, d), static (s, k, v) => s.SetInt(k, v)));

    private static Setting<T> Ruled<T>(Setting<T> setting) where T : notnull
    {
        if (setting.HasRule)
            ruled.Add(setting);
        return setting;
    }

    private static Setting<float> Float(string key, float defaultValue) =>
        new(key, defaultValue, null, null, static (s, k, d) => s.GetFloat(k, d), static (s, k, v) => s.SetFloat(k, v));

    private static Setting<string> Text(string key, string defaultValue, Func<string, bool>? accepts = null, string? rule = null) =>
        Ruled(new Setting<string>(key, defaultValue, accepts, rule, static (s, k, d) => s.GetString(k, d), static (s, k, v) => s.SetString(k, v)));
}
