using System.Runtime.InteropServices;

namespace Jointwave.Engine.Platform;

/// <summary>
/// Checks, before any window is opened, that a display can be reached: the window library ends
/// the whole process when it cannot open one, so callers check first and stop with a message.
/// </summary>
public static class DisplayCheck
{
    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>True when a window can be opened; otherwise <paramref name="message"/> says why.</summary>
    public static bool IsAvailable(out string message)
    {
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
        {
            message = "No display found: neither DISPLAY nor WAYLAND_DISPLAY is set. Start Jointwave from a desktop session, or under a virtual X server (xvfb-run).";
            return false;
        }
        if (!string.IsNullOrEmpty(x11))
        {
            try
            {
                var d = XOpenDisplay(x11);
                if (d == IntPtr.Zero)
                {
                    message = $"Cannot open the X display \"{x11}\". Check that the X server is running and that this user may connect to it.";
                    return false;
                }
                XCloseDisplay(d);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                if (string.IsNullOrEmpty(wayland))
                {
                    message = "DISPLAY is set but the X11 client library (libX11.so.6) is missing.";
                    return false;
                }
            }
        }
        message = "";
        return true;
    }
}
