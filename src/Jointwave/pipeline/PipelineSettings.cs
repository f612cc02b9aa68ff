using Jointwave.Devices.Settings;
using Jointwave.Tracking;

namespace Jointwave.Pipeline;

/// <summary>
/// The settings the pipeline reads and writes, on the application's settings store
/// (<see cref="PlatformUtils.Store"/> unless another store is set, as tests do).
/// </summary>
public static class PipelineSettings
{
    private static SettingsStore? _store;

    /// <summary>The store in use: the application's unless one was set here.</summary>
    public static SettingsStore Store
    {
        get => _store ?? PlatformUtils.Store;
        set => _store = value;
    }

    /// <summary>Forgets a store set here, going back to the application's.</summary>
    public static void UseApplicationStore() => _store = null;

    /// <summary>Index of the camera to open in the camera list ("image_source_value", default 0).</summary>
    public static int ImageSourceValue
    {
        get => Store.GetInt("image_source_value", 0);
        set => Store.SetInt("image_source_value", value);
    }

    /// <summary>The error text the "Error Page" scene shows ("error").</summary>
    public static string Error
    {
        get => Store.GetString("error", "");
        set => Store.SetString("error", value);
    }

    /// <summary>Nonzero once the user has passed the first-run screen ("FirstTimeRun").</summary>
    public static int FirstTimeRun
    {
        get => Store.GetInt("FirstTimeRun", 0);
        set => Store.SetInt("FirstTimeRun", value);
    }

    /// <summary>1 pastes the face picture into every camera frame ("TrackingMode").</summary>
    public static int TrackingMode
    {
        get => Store.GetInt("TrackingMode", 0);
        set => Store.SetInt("TrackingMode", value);
    }
}
