using Jointwave.Devices.Settings;
using Jointwave.Settings;

namespace Jointwave.Pipeline;

/// <summary>
/// The settings the pipeline reads and writes (settings of <see cref="AppSettings"/>), on the
/// application's settings store unless another store is set here, as tests do.
/// </summary>
public static class PipelineSettings
{
    private static SettingsStore? _store;

    /// <summary>The store in use: the application's unless one was set here.</summary>
    public static SettingsStore Store
    {
        get => _store ?? AppSettings.Store;
        set => _store = value;
    }

    /// <summary>Forgets a store set here, going back to the application's.</summary>
    public static void UseApplicationStore() => _store = null;

    /// <summary>Index of the camera to open in the camera list.</summary>
    public static int ImageSourceValue
    {
        get => AppSettings.ImageSourceValue.Read(Store);
        set => AppSettings.ImageSourceValue.Write(Store, value);
    }

    /// <summary>The error text the "Error Page" scene shows.</summary>
    public static string Error
    {
        get => AppSettings.Error.Read(Store);
        set => AppSettings.Error.Write(Store, value);
    }

    /// <summary>Whether the index of the camera to open was ever stored.</summary>
    public static bool HasImageSourceValue => Store.HasKey(AppSettings.ImageSourceValue.Key);

    /// <summary>The cameras marked as facing the user or not (see <see cref="Pipeline.CameraFacing"/>).</summary>
    public static string CameraFacing
    {
        get => AppSettings.CameraFacing.Read(Store);
        set => AppSettings.CameraFacing.Write(Store, value);
    }

    /// <summary>Nonzero once the user has passed the first-run screen.</summary>
    public static int FirstTimeRun
    {
        get => AppSettings.FirstTimeRun.Read(Store);
        set => AppSettings.FirstTimeRun.Write(Store, value);
    }

    /// <summary>1 pastes the face picture into every camera frame.</summary>
    public static int TrackingMode
    {
        get => AppSettings.TrackingMode.Read(Store);
        set => AppSettings.TrackingMode.Write(Store, value);
    }
}
