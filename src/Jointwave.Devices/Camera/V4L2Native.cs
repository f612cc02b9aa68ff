using System.Runtime.InteropServices;
using System.Text;

namespace Jointwave.Devices.Camera;

/// <summary>
/// The few Video4Linux2 requests the camera list needs, issued through libc's open, ioctl and
/// close. Layouts and request numbers follow linux/videodev2.h (the same on 64-bit x86 and Arm).
/// </summary>
internal static unsafe partial class V4L2Native
{
    public const uint CapVideoCapture = 0x00000001;
    public const uint CapVideoCaptureMplane = 0x00001000;
    public const uint CapMetaCapture = 0x00800000;
    public const uint CapDeviceCaps = 0x80000000;

    public const uint BufTypeVideoCapture = 1;
    public const uint BufTypeVideoCaptureMplane = 9;

    public const uint FmtFlagCompressed = 0x0001;

    public const uint SizeTypeDiscrete = 1;
    public const uint SizeTypeContinuous = 2;
    public const uint SizeTypeStepwise = 3;

    private const int ORdWr = 0x0002;
    private const int ONonBlock = 0x0800;
    private const int OCloExec = 0x80000;

    public const int EIntr = 4;
    public const int ENoEnt = 2;
    public const int ENxIo = 6;
    public const int EAcces = 13;
    public const int EBusy = 16;
    public const int ENoDev = 19;
    public const int EPerm = 1;

    // _IOC(direction, 'V', number, size): direction << 30 | size << 16 | 'V' << 8 | number.
    private static nuint Request(uint direction, uint number, int size) =>
        (nuint)(direction << 30 | (uint)size << 16 | 'V' << 8 | number);

    private const uint Read = 2;
    private const uint ReadWrite = 3;

    public static readonly nuint QueryCap = Request(Read, 0, sizeof(Capability));
    public static readonly nuint EnumFmt = Request(ReadWrite, 2, sizeof(FormatDescription));
    public static readonly nuint EnumFrameSizes = Request(ReadWrite, 74, sizeof(FrameSizeEnum));
    public static readonly nuint EnumFrameIntervals = Request(ReadWrite, 75, sizeof(FrameIntervalEnum));

    [StructLayout(LayoutKind.Sequential)]
    public struct Capability
    {
        public fixed byte Driver[16];
        public fixed byte Card[32];
        public fixed byte BusInfo[32];
        public uint Version;
        public uint Capabilities;
        public uint DeviceCaps;
        public fixed uint Reserved[3];
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct FormatDescription
    {
        public uint Index;
        public uint Type;
        public uint Flags;
        public fixed byte Description[32];
        public uint PixelFormat;
        public uint MbusCode;
        public fixed uint Reserved[3];
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct FrameSizeEnum
    {
        public uint Index;
        public uint PixelFormat;
        public uint Type;
        // Discrete: width, height. Stepwise: min/max/step width, min/max/step height.
        public fixed uint Size[6];
        public fixed uint Reserved[2];
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct FrameIntervalEnum
    {
        public uint Index;
        public uint PixelFormat;
        public uint Width;
        public uint Height;
        public uint Type;
        // Discrete: numerator, denominator. Stepwise: min, max and step as fractions.
        public fixed uint Interval[6];
        public fixed uint Reserved[2];
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenNative(string path, int flags);

    [LibraryImport("libc", EntryPoint = "ioctl", SetLastError = true)]
    private static partial int IoctlNative(int fd, nuint request, void* argument);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int CloseNative(int fd);

    /// <summary>
    /// Opens a device node for queries without blocking (a node that is not a device, a FIFO
    /// say, cannot stall the caller). Returns the descriptor, or -1 with <paramref name="errno"/>.
    /// </summary>
    public static int Open(string path, out int errno)
    {
        int fd = OpenNative(path, ORdWr | ONonBlock | OCloExec);
        errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd;
    }

    public static void Close(int fd) => CloseNative(fd);

    /// <summary>One ioctl, repeated when a signal interrupts it. True on success.</summary>
    public static bool Ioctl<T>(int fd, nuint request, ref T argument) where T : unmanaged
    {
        fixed (T* pointer = &argument)
        {
            while (true)
            {
                if (IoctlNative(fd, request, pointer) == 0)
                    return true;
                if (Marshal.GetLastPInvokeError() != EIntr)
                    return false;
            }
        }
    }

    /// <summary>A NUL-terminated string from a fixed byte field.</summary>
    public static string Text(byte* field, int length)
    {
        var bytes = new ReadOnlySpan<byte>(field, length);
        int end = bytes.IndexOf((byte)0);
        return Encoding.UTF8.GetString(end < 0 ? bytes : bytes[..end]).Trim();
    }

    /// <summary>The four characters of a pixel format code, "YUYV" say.</summary>
    public static string FourCC(uint code) => string.Create(4, code, static (chars, c) =>
    {
        for (int i = 0; i < 4; i++)
        {
            char ch = (char)((c >> (8 * i)) & 0xFF);
            chars[i] = ch is >= ' ' and <= '~' ? ch : '?';
        }
    }).TrimEnd();

    /// <summary>The system's text for an error number.</summary>
    public static string ErrorText(int errno) => Marshal.GetPInvokeErrorMessage(errno);
}
