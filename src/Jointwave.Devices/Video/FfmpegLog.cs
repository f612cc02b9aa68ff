using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Jointwave.Devices.Video;

/// <summary>
/// Takes over FFmpeg's own messages (a damaged file makes its decoders complain many times a
/// second), which it would otherwise print straight to the process's standard error: they go to
/// a handler instead, warnings and errors only and no more than FFmpeg's own level lets through,
/// at most <see cref="MessagesPerSecond"/> a second, with a count of those left out.
/// </summary>
/// <remarks>
/// FFmpeg is linked into OpenCV's native runtime, which exports its logging entry points; where
/// it does not (another runtime), <see cref="Route"/> returns false and nothing changes. The
/// handler runs on FFmpeg's decoding threads and must be quick and thread-safe.
/// </remarks>
public static unsafe partial class FfmpegLog
{
    /// <summary>How many messages a second reach the handler; the rest are counted.</summary>
    public const int MessagesPerSecond = 3;

    // FFmpeg's levels: AV_LOG_ERROR is 16, AV_LOG_WARNING 24; higher numbers say less.
    private const int WarningLevel = 24;
    private const int LineSize = 1024;

    private const string Library = "OpenCvSharpExtern";

    private static RateLimiter? limiter;
    private static Action<bool, string>? handler;
    private static int printPrefix = 1;

    /// <summary>
    /// Sends FFmpeg's warnings and errors to <paramref name="onMessage"/> (true for an error, and
    /// the message without its line end), rate-limited. Returns whether FFmpeg could be reached.
    /// </summary>
    public static bool Route(Action<bool, string> onMessage) => Route(onMessage, TimeProvider.System);

    /// <summary>As <see cref="Route(Action{bool, string})"/>, on the given clock (tests).</summary>
    public static bool Route(Action<bool, string> onMessage, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(onMessage);
        ArgumentNullException.ThrowIfNull(clock);
        Volatile.Write(ref limiter, new RateLimiter(MessagesPerSecond, clock));
        Volatile.Write(ref handler, onMessage);
        try
        {
            SetCallback(&OnLog);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Hands one message to the handler as FFmpeg would print it (used by the callback, and by tests).</summary>
    internal static void Deliver(int level, string line)
    {
        if (level > WarningLevel || Volatile.Read(ref handler) is not { } onMessage || Volatile.Read(ref limiter) is not { } gate)
            return;
        string text = line.TrimEnd('\n', '\r');
        if (text.Length == 0)
            return;
        if (!gate.TryTake(out long skipped))
            return;
        if (skipped > 0)
            text += $" ({skipped} more FFmpeg messages were left out)";
        onMessage(level <= 16, "FFmpeg: " + text);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(IntPtr context, int level, IntPtr format, IntPtr arguments)
    {
        try
        {
            // FFmpeg's own threshold too: OpenCV sets it to errors only, as its default printing had it.
            if (level > WarningLevel || level > GetLevel())
                return;
            byte* line = stackalloc byte[LineSize];
            int prefix = Volatile.Read(ref printPrefix);
            int length = FormatLine(context, level, format, arguments, line, LineSize, &prefix);
            Volatile.Write(ref printPrefix, prefix);
            if (length <= 0)
                return;
            Deliver(level, Encoding.UTF8.GetString(line, Math.Min(length, LineSize - 1)));
        }
        catch (Exception)
        {
            // Nothing may escape into FFmpeg's decoding thread; a message is lost at worst.
        }
    }

    [LibraryImport(Library, EntryPoint = "av_log_set_callback")]
    private static partial void SetCallback(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, IntPtr, void> callback);

    [LibraryImport(Library, EntryPoint = "av_log_get_level")]
    private static partial int GetLevel();

    [LibraryImport(Library, EntryPoint = "av_log_format_line2")]
    private static partial int FormatLine(IntPtr context, int level, IntPtr format, IntPtr arguments, byte* line, int lineSize, int* printPrefix);

    /// <summary>A token bucket: a few messages a second, the rest counted until one gets through.</summary>
    internal sealed class RateLimiter(int perSecond, TimeProvider clock)
    {
        private readonly object gate = new();
        private long windowStart = clock.GetTimestamp();
        private int takenInWindow;
        private long skipped;

        /// <summary>True when a message may go now, with how many were left out since the last one that went.</summary>
        public bool TryTake(out long skippedBefore)
        {
            lock (gate)
            {
                long now = clock.GetTimestamp();
                if (clock.GetElapsedTime(windowStart, now) >= TimeSpan.FromSeconds(1))
                {
                    windowStart = now;
                    takenInWindow = 0;
                }
                if (takenInWindow >= perSecond)
                {
                    skipped++;
                    skippedBefore = 0;
                    return false;
                }
                takenInWindow++;
                skippedBefore = skipped;
                skipped = 0;
                return true;
            }
        }
    }
}
