using Jointwave.Devices.Settings;

namespace Jointwave.Tracking;

/// <summary>
/// The application's own integer settings, each under a fixed key with a default. Every read
/// goes to the settings store at the moment of use and every write is stored at once, so a
/// change in the settings panel applies from the next pose result on.
/// </summary>
public static class PlatformUtils
{
    private static readonly object openLock = new();
    private static SettingsStore? store;

    /// <summary>
    /// The store behind the properties: by default the user's settings file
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
                store ??= new SettingsStore(SettingsStore.DefaultFilePath(), StoreLog);
                return store;
            }
        }
        set => Volatile.Write(ref store, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Where the default store reports an unreadable file; the console until the application sets its logger.</summary>
    public static Action<string> StoreLog { get; set; } = message => Console.Error.WriteLine(message);

    public static int TrackerHipEnabled { get => Get("TrackerHipEnabled", 1); set => Set("TrackerHipEnabled", value); }

    public static int TrackerLeftFootEnabled { get => Get("TrackerLeftFootEnabled", 1); set => Set("TrackerLeftFootEnabled", value); }

    public static int TrackerRightFootEnabled { get => Get("TrackerRightFootEnabled", 1); set => Set("TrackerRightFootEnabled", value); }

    public static int TrackerChestEnabled { get => Get("TrackerChestEnabled", 1); set => Set("TrackerChestEnabled", value); }

    public static int TrackerLeftKneeEnabled { get => Get("TrackerLeftKneeEnabled", 1); set => Set("TrackerLeftKneeEnabled", value); }

    public static int TrackerRightKneeEnabled { get => Get("TrackerRightKneeEnabled", 1); set => Set("TrackerRightKneeEnabled", value); }

    public static int TrackerLeftElbowEnabled { get => Get("TrackerLeftElbowEnabled", 0); set => Set("TrackerLeftElbowEnabled", value); }

    public static int TrackerRightElbowEnabled { get => Get("TrackerRightElbowEnabled", 0); set => Set("TrackerRightElbowEnabled", value); }

    /// <summary>Nonzero: the stronger movement gains of the tracker solver.</summary>
    public static int BoostMove { get => Get("BoostMove", 1); set => Set("BoostMove", value); }

    /// <summary>The user's height in centimetres; it scales the solved positions.</summary>
    public static int PlayerHeight { get => Get("PlayerHeight", 170); set => Set("PlayerHeight", value); }

    /// <summary>Model complexity of the pose graph: 0 lite, 1 full.</summary>
    public static int ModelComplexity { get => Get("model_complexity", 0); set => Set("model_complexity", value); }

    /// <summary>1: the face overlay is pasted into every camera frame; anything else: no overlay.</summary>
    public static int TrackingMode { get => Get("TrackingMode", 0); set => Set("TrackingMode", value); }

    /// <summary>Kept for the stored key; nothing in the application acts on it.</summary>
    public static int ScanningMode { get => Get("ScanningMode", 0); set => Set("ScanningMode", value); }

    /// <summary>Nonzero once the user has passed the first-run screen.</summary>
    public static int isAndroidFirstRun { get => Get("FirstTimeRun", 0); set => Set("FirstTimeRun", value); }

    /// <summary>Always false: the application never takes the iOS ways.</summary>
    public static bool IsIos => false;

    private static int Get(string key, int defaultValue) => Store.GetInt(key, defaultValue);

    private static void Set(string key, int value) => Store.SetInt(key, value);
}
