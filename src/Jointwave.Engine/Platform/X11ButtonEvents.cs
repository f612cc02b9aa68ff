/*
 * Opens a second connection to the X server, asks for raw button events from the master devices on
 * the root window, and tallies those of the left button. TryOpen must succeed before anything can
 * be counted. From then on events queue on the connection until TakeLeft drains them, hands back
 * both tallies and starts again from zero. Dispose closes the connection, after which TakeLeft
 * must not be called. The structs mirror Xlib's C layouts and are read through raw pointers.
 */
using System.Runtime.InteropServices;

namespace Jointwave.Engine.Platform;

/// <summary>
/// Counts left-button presses and releases on the X display through the X Input extension's raw
/// events, on a connection of its own. Raylib only compares the button's state from one frame to
/// the next, so a click whose press and release both fall between two frames (fast clicks, some
/// touchpads) leaves no trace there; these counts still hold it. Main thread only.
/// </summary>
internal sealed unsafe class X11ButtonEvents : IDisposable
{
    private const int GenericEvent = 35, XiAllMasterDevices = 1, XiRawButtonPress = 15, XiRawButtonRelease = 16, LeftButton = 1;

    private readonly IntPtr _display;
    /// <summary>
    /// Major opcode the server gave the input extension; it can differ between servers, so it is
    /// queried and later matched against each event.
    /// </summary>
    private readonly int _opcode;
    private int _presses, _releases;

    private X11ButtonEvents(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>The counter for the display of $DISPLAY; null without X11 or its input extension.</summary>
    public static X11ButtonEvents? TryOpen()
    {
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero) return null;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
            {
                XCloseDisplay(display);
                return null;
            }
            // One bit per event type: type n is bit n & 7 of byte n >> 3. Press (15) sets bit 7 of
            // byte 1 and release (16) sets bit 0 of byte 2, so four bytes cover types 0 to 31.
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            bits[XiRawButtonRelease >> 3] |= (byte)(1 << (XiRawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            // Xlib buffers requests, so the flush sends the selection now and counting starts
            // here, not at the first TakeLeft.
            XFlush(display);
            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Left-button presses and releases since the last call.</summary>
    public (int Presses, int Releases) TakeLeft()
    {
        var ev = stackalloc byte[256];
        // XNextEvent blocks on an empty queue, so XPending is asked first to keep the caller's
        // frame from stalling.
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            // The order matters: type and extension are checked before the payload is fetched.
            // When XGetEventData returns 0 there is nothing to free, so skipping the try block is
            // right.
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode || XGetEventData(_display, cookie) == 0) continue;
            try
            {
                var raw = (XIRawEvent*)cookie->Data;
                if (raw->Detail == LeftButton)
                {
                    if (cookie->EvType == XiRawButtonPress) _presses++;
                    else if (cookie->EvType == XiRawButtonRelease) _releases++;
                }
            }
            finally
            {
                // Fetched data belongs to Xlib and must be released for other buttons too, hence
                // the finally.
                XFreeEventData(_display, cookie);
            }
        }
        // A button pressed before one call and let go before the next gives (1, 0), then (0, 1);
        // two quick clicks in between give (2, 2).
        var counts = (_presses, _releases);
        _presses = _releases = 0;
        return counts;
    }

    public void Dispose() => XCloseDisplay(_display);

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>
    /// Field order and widths must match the C struct: nuint stands for unsigned long, and Data is
    /// filled in only by XGetEventData.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport("libX11.so.6")] private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport("libX11.so.6")] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libXi.so.6")] private static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
