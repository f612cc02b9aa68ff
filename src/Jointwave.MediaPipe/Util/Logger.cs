using System.Globalization;
using System.Text;

namespace Jointwave.MediaPipe;

/// <summary>A logger that the facade can route to (the application installs its own, e.g. one that keeps a history).</summary>
/// <remarks>
/// Only the four-argument form must be written; the shorter forms pass a null tag or context on to it. The facade calls
/// <c>Log(level, tag, message)</c> for messages with a tag and <c>Log(level, message)</c> for those without.
/// </remarks>
public interface IExtendedLogger
{
    void Log(Logger.LogLevel logLevel, string? tag, object? message, object? context);

    void Log(Logger.LogLevel logLevel, string? tag, object? message) => Log(logLevel, tag, message, null);

    void Log(Logger.LogLevel logLevel, object? message, object? context) => Log(logLevel, null, message, context);

    void Log(Logger.LogLevel logLevel, object? message) => Log(logLevel, null, message, null);
}

/// <summary>
/// The runtime's logging facade: every message of this library goes through it, at or above <see cref="MinLogLevel"/>,
/// to the installed <see cref="InternalLogger"/> (by default one that writes to standard error).
/// </summary>
public static class Logger
{
    /// <summary>Severities, most severe first.</summary>
    public enum LogLevel
    {
        Fatal = 0,
        Error = 1,
        Warn = 2,
        Info = 3,
        Verbose = 4,
        Debug = 5,
    }

    private static volatile IExtendedLogger _logger = new StandardErrorLogger();

    /// <summary>The least severe level that is passed on (default <see cref="LogLevel.Info"/>).</summary>
    public static LogLevel MinLogLevel { get; set; } = LogLevel.Info;

    /// <summary>Where messages go; setting null restores the standard-error logger.</summary>
    public static IExtendedLogger InternalLogger
    {
        get => _logger;
        set => _logger = value ?? new StandardErrorLogger();
    }

    public static void Log(LogLevel level, string? tag, object? message)
    {
        if (level > MinLogLevel)
            return;
        try
        {
            if (string.IsNullOrEmpty(tag))
                _logger.Log(level, message);
            else
                _logger.Log(level, tag, message);
        }
        catch (Exception)
        {
            // A failing logger must not take the caller down with it.
        }
    }

    public static void Error(string? tag, object? message) => Log(LogLevel.Error, tag, message);
    public static void Warning(string? tag, object? message) => Log(LogLevel.Warn, tag, message);
    public static void Info(string? tag, object? message) => Log(LogLevel.Info, tag, message);
    public static void Verbose(string? tag, object? message) => Log(LogLevel.Verbose, tag, message);
    public static void Debug(string? tag, object? message) => Log(LogLevel.Debug, tag, message);

    private sealed class StandardErrorLogger : IExtendedLogger
    {
        public void Log(LogLevel logLevel, string? tag, object? message, object? context) =>
            Console.Error.WriteLine(string.IsNullOrEmpty(tag) ? $"[{logLevel}] {message}" : $"[{logLevel}] {tag}: {message}");
    }
}

/// <summary>
/// The framework's own log, configured with the glog flags (logtostderr, stderrthreshold, minloglevel, v, log_dir).
/// </summary>
/// <remarks>
/// A message of severity s (0 info, 1 warning, 2 error, 3 fatal) is kept when s ≥ <see cref="Minloglevel"/>; it goes
/// to standard error when <see cref="Logtostderr"/> is set or s ≥ <see cref="Stderrthreshold"/>, and, after
/// <see cref="Initialize"/> without <see cref="Logtostderr"/>, to "&lt;name&gt;.log" in <see cref="LogDir"/> (the
/// temporary directory when unset). Verbose messages (<see cref="Vlog"/>) are kept up to level <see cref="V"/>.
/// Every kept message is also passed to <see cref="Logger"/>.
/// </remarks>
public static class Glog
{
    private static readonly object _lock = new();
    private static StreamWriter? _file;

    /// <summary>Log to standard error instead of a file (default true, so nothing writes files unless asked to).</summary>
    public static bool Logtostderr { get; set; } = true;
    public static int Stderrthreshold { get; set; } = 2;
    public static int Minloglevel { get; set; }
    public static int V { get; set; }

    /// <summary>The log file directory, or null for the default.</summary>
    public static string? LogDir { get; set; }

    public static bool IsInitialized
    {
        get
        {
            lock (_lock)
                return _file is not null || _initialized;
        }
    }

    private static bool _initialized;

    /// <summary>Starts logging under <paramref name="name"/>; a second call does nothing. Fails only with an IO error.</summary>
    public static void Initialize(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal))
            throw new ArgumentException("The log name must be a plain file name.", nameof(name));
        lock (_lock)
        {
            if (_initialized)
                return;
            _initialized = true;
            if (Logtostderr)
                return;
            var dir = string.IsNullOrEmpty(LogDir) ? Path.GetTempPath() : LogDir;
            Directory.CreateDirectory(dir);
            _file = new StreamWriter(new FileStream(Path.Combine(dir, $"{name}.log"), FileMode.Append, FileAccess.Write, FileShare.Read),
                new UTF8Encoding(false)) { AutoFlush = true };
        }
    }

    public static void Shutdown()
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = null;
            _initialized = false;
        }
    }

    public static void Info(string message) => Write(0, message);
    public static void Warning(string message) => Write(1, message);
    public static void Error(string message) => Write(2, message);

    /// <summary>A verbose message, kept when <paramref name="level"/> ≤ <see cref="V"/>.</summary>
    public static void Vlog(int level, string message)
    {
        if (level <= V)
            Write(0, message);
    }

    private static void Write(int severity, string message)
    {
        if (severity < Minloglevel)
            return;
        var letter = "IWEF"[Math.Clamp(severity, 0, 3)];
        var line = $"{letter}{DateTime.UtcNow.ToString("MMdd HH:mm:ss.ffffff", CultureInfo.InvariantCulture)} {message}";
        lock (_lock)
        {
            if (Logtostderr || severity >= Stderrthreshold)
                Console.Error.WriteLine(line);
            _file?.WriteLine(line);
        }
        Logger.Log(severity switch { 0 => Logger.LogLevel.Info, 1 => Logger.LogLevel.Warn, _ => Logger.LogLevel.Error }, "mediapipe", message);
    }
}
