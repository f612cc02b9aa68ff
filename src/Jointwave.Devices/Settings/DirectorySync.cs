using System.Runtime.InteropServices;

namespace Jointwave.Devices.Settings;

/// <summary>
/// Flushes a folder's own entries to the device, so that a file renamed into it stays renamed
/// after a power cut. .NET opens no directory handles, hence libc's open, fsync and close.
/// </summary>
internal static partial class DirectorySync
{
    private const int ORdOnly = 0x0000;
    private const int OCloExec = 0x80000;

    // A folder opens read-only like a file; O_DIRECTORY is left out as its value differs
    // between processor families.

    /// <summary>
    /// Flushes <paramref name="directory"/>. A folder that cannot be opened or flushed raises an
    /// <see cref="IOException"/>: the file written into it may not last.
    /// </summary>
    public static void Flush(string directory)
    {
        if (!OperatingSystem.IsLinux())
            return;
        int fd = Open(directory, ORdOnly | OCloExec);
        if (fd < 0)
            throw new IOException($"Could not open the folder {directory} to flush it (error {Marshal.GetLastPInvokeError()}).");
        try
        {
            if (FileSync(fd) != 0)
                throw new IOException($"Could not flush the folder {directory} (error {Marshal.GetLastPInvokeError()}).");
        }
        finally
        {
            Close(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FileSync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
