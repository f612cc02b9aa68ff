using System.Runtime.InteropServices;

namespace Jointwave.Devices.Files;

/// <summary>
/// Checks a file the user names as a picture or video before anything opens it: it must exist
/// and be a regular file. A pipe would block the reader until someone writes into it, and a
/// device such as /dev/zero never ends; both are refused with a message that names the path.
/// </summary>
public static partial class InputFile
{
    /// <summary>
    /// The full path of <paramref name="path"/> when it is an existing regular file (a symbolic
    /// link to one counts); otherwise an error naming it as <paramref name="kind"/> ("Image file",
    /// "Video file").
    /// </summary>
    /// <exception cref="FileNotFoundException">Nothing at the path, or a folder.</exception>
    /// <exception cref="InvalidDataException">A pipe, device or socket.</exception>
    public static string CheckedFullPath(string path, string kind)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full))
            throw new FileNotFoundException($"{kind} not found: '{path}' is a directory.", path);
        if (!File.Exists(full))
            throw new FileNotFoundException($"{kind} not found: '{path}'.", path);
        if (!IsRegular(full))
            throw new InvalidDataException($"{kind} '{path}' is not a regular file (it is a pipe, a device or a socket), so it cannot be read as one.");
        return full;
    }

    /// <summary>True when <paramref name="fullPath"/> (followed through links) is a regular file; true where this cannot be asked.</summary>
    public static bool IsRegular(string fullPath)
    {
        int offset = StatModeOffset();
        if (offset < 0)
            return true;
        Span<byte> buffer = stackalloc byte[StatBufferSize];
        if (Stat(fullPath, ref MemoryMarshal.GetReference(buffer)) != 0)
            return true; // Gone or unreadable: the open that follows reports it in its own words.
        uint mode = BitConverter.ToUInt32(buffer.Slice(offset, 4));
        return (mode & FileTypeMask) == RegularFileType;
    }

    private const uint FileTypeMask = 0xF000; // S_IFMT
    private const uint RegularFileType = 0x8000; // S_IFREG
    private const int StatBufferSize = 256; // larger than struct stat on every 64-bit Linux

    // Where st_mode lies in the kernel's struct stat: after dev, ino and nlink on x86-64, after
    // dev and ino on the generic layout (Arm64, RISC-V).
    private static int StatModeOffset()
    {
        if (!OperatingSystem.IsLinux())
            return -1;
        return RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 or Architecture.RiscV64 or Architecture.LoongArch64 => 16,
            _ => -1,
        };
    }

    [LibraryImport("libc", EntryPoint = "stat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, ref byte buffer);
}
