using System.Runtime.InteropServices;
using Jointwave.Devices.Camera;

namespace Jointwave.Pipeline;

/// <summary>Asks the platform whether the application may use the camera.</summary>
public interface ICameraPermission
{
    bool HasUserAuthorizedPermission();

    /// <summary>Asks the user; the answer shows in later checks.</summary>
    void RequestUserPermission();
}

/// <summary>
/// The camera permission. A desktop has no permission prompt: access counts as granted when
/// there is no camera to refuse (the camera count then decides), when a camera is made in
/// software, or when this user may open at least one camera device node; a machine whose camera
/// nodes this user cannot open counts as not permitting.
/// </summary>
public static class CameraPermission
{
    /// <summary>The platform's permission name for the camera.</summary>
    public const string Camera = "android.permission.CAMERA";

    /// <summary>Where the check goes; replaceable (tests, other platforms).</summary>
    public static ICameraPermission Provider { get; set; } = new DesktopCameraPermission(() => WebCamSource.Catalog);

    /// <summary>Set when the last request was refused; the permission screen reads and clears it.</summary>
    public static bool NotPermitted { get; set; }

    public static bool HasUserAuthorizedPermission() => Provider.HasUserAuthorizedPermission();

    public static void RequestUserPermission() => Provider.RequestUserPermission();
}

/// <summary>The desktop stand-in: see <see cref="CameraPermission"/>.</summary>
public sealed class DesktopCameraPermission(Func<CameraCatalog> catalog) : ICameraPermission
{
    private const int ReadWrite = 4 | 2;

    public bool HasUserAuthorizedPermission()
    {
        var devices = catalog().ListDevices();
        return devices.Count == 0 || devices.Any(d => d.IsSynthetic || d.DevicePath is null || CanOpen(d.DevicePath));
    }

    public void RequestUserPermission()
    {
        // Nothing to ask on a desktop: access to the device nodes is set by the system.
    }

    private static bool CanOpen(string path)
    {
        try
        {
            return access(path, ReadWrite) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return File.Exists(path);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int access([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
}
