using Jointwave.Devices.Settings;
using Jointwave.Settings;

namespace Jointwave.Tracking;

/// <summary>
/// The application's own integer settings by their long-standing names; each is a setting of
/// <see cref="AppSettings"/>. Every read goes to the settings store at the moment of use and
/// every write is stored at once, so a change in the settings panel applies from the next pose
/// result on.
/// </summary>
public static class PlatformUtils
{
    /// <summary>The store behind the properties: <see cref="AppSettings.Store"/>.</summary>
    public static SettingsStore Store
    {
        get => AppSettings.Store;
        set => AppSettings.Store = value;
    }

    /// <summary>Where the default store reports an unreadable file: <see cref="AppSettings.StoreLog"/>.</summary>
    public static Action<string> StoreLog
    {
        get => AppSettings.StoreLog;
        set => AppSettings.StoreLog = value;
    }

    public static int TrackerHipEnabled { get => Switch(TrackerId.Hip).Value; set => Switch(TrackerId.Hip).Value = value; }

    public static int TrackerLeftFootEnabled { get => Switch(TrackerId.LeftFoot).Value; set => Switch(TrackerId.LeftFoot).Value = value; }

    public static int TrackerRightFootEnabled { get => Switch(TrackerId.RightFoot).Value; set => Switch(TrackerId.RightFoot).Value = value; }

    public static int TrackerChestEnabled { get => Switch(TrackerId.Chest).Value; set => Switch(TrackerId.Chest).Value = value; }

    public static int TrackerLeftKneeEnabled { get => Switch(TrackerId.LeftKnee).Value; set => Switch(TrackerId.LeftKnee).Value = value; }

    public static int TrackerRightKneeEnabled { get => Switch(TrackerId.RightKnee).Value; set => Switch(TrackerId.RightKnee).Value = value; }

    public static int TrackerLeftElbowEnabled { get => Switch(TrackerId.LeftElbow).Value; set => Switch(TrackerId.LeftElbow).Value = value; }

    public static int TrackerRightElbowEnabled { get => Switch(TrackerId.RightElbow).Value; set => Switch(TrackerId.RightElbow).Value = value; }

    /// <summary>Nonzero: the stronger movement gains of the tracker solver.</summary>
    public static int BoostMove { get => AppSettings.BoostMove.Value; set => AppSettings.BoostMove.Value = value; }

    /// <summary>The user's height in centimetres; it scales the solved positions.</summary>
    public static int PlayerHeight { get => AppSettings.PlayerHeight.Value; set => AppSettings.PlayerHeight.Value = value; }

    /// <summary>Model complexity of the pose graph: 0 lite, 1 full.</summary>
    public static int ModelComplexity { get => AppSettings.ModelComplexity.Value; set => AppSettings.ModelComplexity.Value = value; }

    /// <summary>1: the face overlay is pasted into every camera frame; anything else: no overlay.</summary>
    public static int TrackingMode { get => AppSettings.TrackingMode.Value; set => AppSettings.TrackingMode.Value = value; }

    /// <summary>Kept for the stored key; nothing in the application acts on it.</summary>
    public static int ScanningMode { get => AppSettings.ScanningMode.Value; set => AppSettings.ScanningMode.Value = value; }

    /// <summary>Nonzero once the user has passed the first-run screen.</summary>
    public static int isAndroidFirstRun { get => AppSettings.FirstTimeRun.Value; set => AppSettings.FirstTimeRun.Value = value; }

    /// <summary>Always false: the application never takes the iOS ways.</summary>
    public static bool IsIos => false;

    private static Setting<int> Switch(TrackerId id) => Trackers.Get(id).Enabled;
}
