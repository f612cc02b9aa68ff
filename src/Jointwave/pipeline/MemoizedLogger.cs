/*
 * Passes log calls on to a platform logger and, through MemoizedLogger, also keeps them as entries
 * that a console can replay. PlatformLogger funnels its Log overloads into one method that applies
 * the filter, builds the line and hands it to its ILogHandler. MemoizedLogger wraps an
 * IPlatformLogger: a Log call goes to the wrapped logger first, then RecordLog trims the queue,
 * adds the entry and raises OnLogOutput under one lock. The filter sits in the wrapped logger, so
 * a message dropped there is still recorded and announced.
 */
using System.Globalization;
using Jointwave.Engine;
using Jointwave.MediaPipe;
using LogLevel = Jointwave.MediaPipe.Logger.LogLevel;

namespace Jointwave.Pipeline;

/// <summary>Where a platform logger's formatted messages and exceptions end up.</summary>
public interface ILogHandler
{
    void LogFormat(LogType logType, object? context, string format, params object?[] args);
    void LogException(Exception exception, object? context);
}

/// <summary>The platform's logger interface.</summary>
public interface IPlatformLogger : ILogHandler
{
    ILogHandler logHandler { get; set; }
    bool logEnabled { get; set; }
    LogType filterLogType { get; set; }
    bool IsLogTypeAllowed(LogType logType);
    void Log(LogType logType, object? message);
    void Log(LogType logType, object? message, object? context);
    /// <summary>
    /// A string in second place binds to this overload rather than to the one with message and
    /// context, so a text message passed with a context object would be taken as the tag.
    /// </summary>
    void Log(LogType logType, string? tag, object? message);
    void Log(LogType logType, string? tag, object? message, object? context);
    void Log(object? message);
    void Log(string? tag, object? message);
    void Log(string? tag, object? message, object? context);
    void LogWarning(string? tag, object? message);
    void LogWarning(string? tag, object? message, object? context);
    void LogError(string? tag, object? message);
    void LogError(string? tag, object? message, object? context);
    void LogException(Exception exception);
    void LogFormat(LogType logType, string format, params object?[] args);
}

/// <summary>The platform's default logger: lines on the engine's log.</summary>
public sealed class PlatformLogger : IPlatformLogger
{
    private sealed class EngineLogHandler : ILogHandler
    {
        /// <summary>
        /// The format always goes through string.Format, even with no arguments, so literal braces
        /// in it must be doubled. The context is not used by this handler.
        /// </summary>
        public void LogFormat(LogType logType, object? context, string format, params object?[] args) =>
            Jointwave.Engine.Log.Write(logType, string.Format(CultureInfo.InvariantCulture, format, args));

        public void LogException(Exception exception, object? context) => Jointwave.Engine.Log.Exception(exception);
    }

    /// <summary>
    /// One shared instance, and the fallback target of MemoizedLogger; a filter or handler changed
    /// on it applies to everyone who logs through it.
    /// </summary>
    public static PlatformLogger Default { get; } = new();

    public ILogHandler logHandler { get; set; } = new EngineLogHandler();
    public bool logEnabled { get; set; } = true;
    public LogType filterLogType { get; set; } = LogType.Log;

    /// <summary>
    /// Exceptions pass whenever logging is on, whatever the filter says, and a filter of Exception
    /// lets nothing else through. Other types pass when their number is at or below the filter's,
    /// so the rule rests on the numeric order of LogType.
    /// </summary>
    public bool IsLogTypeAllowed(LogType logType) =>
        logEnabled && (logType == LogType.Exception || (filterLogType != LogType.Exception && (int)logType <= (int)filterLogType));

    public void Log(LogType logType, object? message) => Log(logType, null, message, null);
    public void Log(LogType logType, object? message, object? context) => Log(logType, null, message, context);
    public void Log(LogType logType, string? tag, object? message) => Log(logType, tag, message, null);

    /// <summary>
    /// The other Log overloads end here, which keeps the filter and the line layout in one place.
    /// </summary>
    public void Log(LogType logType, string? tag, object? message, object? context)
    {
        if (!IsLogTypeAllowed(logType)) return;
        var text = message?.ToString() ?? "Null";
        // The text travels as an argument of "{0}", not as the format, so braces in a message are
        // printed as they are: tag "Pose" with message "a{b}" gives "Pose: a{b}".
        logHandler.LogFormat(logType, context, "{0}", string.IsNullOrEmpty(tag) ? text : tag + ": " + text);
    }

    public void Log(object? message) => Log(LogType.Log, null, message, null);
    public void Log(string? tag, object? message) => Log(LogType.Log, tag, message, null);
    public void Log(string? tag, object? message, object? context) => Log(LogType.Log, tag, message, context);
    public void LogWarning(string? tag, object? message) => Log(LogType.Warning, tag, message, null);
    public void LogWarning(string? tag, object? message, object? context) => Log(LogType.Warning, tag, message, context);
    public void LogError(string? tag, object? message) => Log(LogType.Error, tag, message, null);
    public void LogError(string? tag, object? message, object? context) => Log(LogType.Error, tag, message, context);
    public void LogException(Exception exception) => LogException(exception, null);

    public void LogException(Exception exception, object? context)
    {
        // Tests only logEnabled, which matches IsLogTypeAllowed for exceptions: the type filter
        // does not hold them back.
        if (logEnabled) logHandler.LogException(exception, context);
    }

    /// <summary>
    /// The cast to object rules out the overload whose second parameter is the format string, so
    /// the call reaches the one with a context.
    /// </summary>
    public void LogFormat(LogType logType, string format, params object?[] args) => LogFormat(logType, (object?)null, format, args);

    public void LogFormat(LogType logType, object? context, string format, params object?[] args)
    {
        if (IsLogTypeAllowed(logType)) logHandler.LogFormat(logType, context, format, args);
    }
}

/// <summary>
/// The logger behind the framework's logging facade: every message goes on to the platform log
/// and is also kept, with its level, tag and UTC time, in a bounded history; each new entry is
/// announced through <see cref="OnLogOutput"/>. Calls may come from any thread.
/// </summary>
public sealed class MemoizedLogger : IExtendedLogger, IPlatformLogger
{
    public readonly struct LogStruct
    {
        public readonly LogLevel logLevel;
        public readonly string? tag;
        /// <summary>
        /// Holds the object itself, not its text: the entry keeps it reachable while queued, and a
        /// mutable object shows its later state when read.
        /// </summary>
        public readonly object? message;
        public readonly DateTime utcTime;

        public LogStruct(LogLevel logLevel, string? tag, object? message, DateTime? utcTime = null)
        {
            this.logLevel = logLevel;
            this.tag = tag;
            this.message = message;
            // Without a given time the entry is stamped when it is built, which in the logging
            // methods is after forwarding and before the history lock is taken.
            this.utcTime = utcTime ?? DateTime.UtcNow;
        }

        public LogStruct(LogType logType, string? tag, object? message) : this(GetLogLevelFromLogType(logType), tag, message)
        {
        }

        /// <summary>
        /// Narrows the type to a level and loses detail: Assert is kept as Info, Exception as
        /// Error, and an unlisted value falls back to Info.
        /// </summary>
        public static LogLevel GetLogLevelFromLogType(LogType logType) => logType switch
        {
            LogType.Error => LogLevel.Error,
            LogType.Assert => LogLevel.Info,
            LogType.Warning => LogLevel.Warn,
            LogType.Log => LogLevel.Info,
            LogType.Exception => LogLevel.Error,
            _ => LogLevel.Info,
        };
    }

    private readonly IPlatformLogger _logger;
    private readonly object _historyLock = new();
    private int _historySize;
    /// <summary>
    /// Null until the first access through the histories property, which creates it under the lock.
    /// </summary>
    private Queue<LogStruct>? _histories;
    private event Action<LogStruct>? _onLogOutput;

    public MemoizedLogger(int historySize = 0, IPlatformLogger? forwardTo = null)
    {
        _historySize = historySize;
        _logger = forwardTo ?? PlatformLogger.Default;
    }

    /// <summary>Guards the history and the announcements; a console holds it while it replays the history and subscribes.</summary>
    public object HistoryLock => _historyLock;

    public int historySize
    {
        get => _historySize;
        set
        {
            lock (_historyLock)
            {
                // Drops the oldest entries first: with five entries, a new size of 2 removes
                // three. A negative size counts as zero here, since the count can't fall below
                // that. The property takes the same lock again, which is allowed on the same
                // thread.
                _historySize = value;
                while (histories.Count > Math.Max(0, value)) histories.Dequeue();
            }
        }
    }

    /// <summary>The history, oldest first.</summary>
    public Queue<LogStruct> histories
    {
        // Returns the live queue, not a copy. The lock covers only the lookup, so a caller must
        // hold HistoryLock while it enumerates, or a log call from another thread can change the
        // queue under it.
        get
        {
            lock (_historyLock) return _histories ??= new Queue<LogStruct>(Math.Max(0, _historySize));
        }
    }

    /// <summary>
    /// Subscribing takes the history lock, so it falls wholly before or after the recording of an
    /// entry. A console that replays and subscribes under HistoryLock therefore sees each entry
    /// once.
    /// </summary>
    public event Action<LogStruct> OnLogOutput
    {
        add { lock (_historyLock) _onLogOutput += value; }
        remove { lock (_historyLock) _onLogOutput -= value; }
    }

    public ILogHandler logHandler { get => _logger.logHandler; set => _logger.logHandler = value; }
    /// <summary>
    /// Read from and written to the wrapped logger, so switching it off silences the platform log
    /// while the history goes on filling.
    /// </summary>
    public bool logEnabled { get => _logger.logEnabled; set => _logger.logEnabled = value; }
    public LogType filterLogType { get => _logger.filterLogType; set => _logger.filterLogType = value; }
    /// <summary>
    /// Always true because recording ignores the filter; the wrapped logger applies its own test
    /// when a message reaches it.
    /// </summary>
    public bool IsLogTypeAllowed(LogType logType) => true;

    // The framework's level-based forms.

    public void Log(LogLevel logLevel, string? tag, object? message, object? context)
    {
        // Forwarded outside the history lock and before recording, so if the wrapped logger
        // throws, no entry is kept. Fatal is forwarded as Error, but the entry keeps the exact
        // level.
        _logger.Log(LogTypeOf(logLevel), tag, message, context);
        RecordLog(new LogStruct(logLevel, tag, message));
    }

    public void Log(LogLevel logLevel, string? tag, object? message) => Log(logLevel, tag, message, null);
    public void Log(LogLevel logLevel, object? message, object? context) => Log(logLevel, null, message, context);
    public void Log(LogLevel logLevel, object? message) => Log(logLevel, null, message, null);

    // The platform logger's forms.

    public void Log(object? message)
    {
        _logger.Log(message);
        RecordLog(new LogStruct(LogLevel.Info, null, message));
    }

    public void Log(string? tag, object? message)
    {
        _logger.Log(tag, message);
        RecordLog(new LogStruct(LogLevel.Info, tag, message));
    }

    public void Log(string? tag, object? message, object? context)
    {
        _logger.Log(tag, message, context);
        RecordLog(new LogStruct(LogLevel.Info, tag, message));
    }

    public void Log(LogType logType, object? message)
    {
        _logger.Log(logType, message);
        // The type is turned into a level by the LogStruct constructor, so an Assert forwarded as
        // such appears in the history as Info.
        RecordLog(new LogStruct(logType, null, message));
    }

    public void Log(LogType logType, object? message, object? context)
    {
        _logger.Log(logType, message, context);
        RecordLog(new LogStruct(logType, null, message));
    }

    public void Log(LogType logType, string? tag, object? message)
    {
        _logger.Log(logType, tag, message);
        RecordLog(new LogStruct(logType, tag, message));
    }

    public void Log(LogType logType, string? tag, object? message, object? context)
    {
        _logger.Log(logType, tag, message, context);
        RecordLog(new LogStruct(logType, tag, message));
    }

    public void LogWarning(string? tag, object? message)
    {
        _logger.LogWarning(tag, message);
        RecordLog(new LogStruct(LogLevel.Warn, tag, message));
    }

    public void LogWarning(string? tag, object? message, object? context)
    {
        _logger.LogWarning(tag, message, context);
        RecordLog(new LogStruct(LogLevel.Warn, tag, message));
    }

    public void LogError(string? tag, object? message)
    {
        _logger.LogError(tag, message);
        RecordLog(new LogStruct(LogLevel.Error, tag, message));
    }

    public void LogError(string? tag, object? message, object? context)
    {
        _logger.LogError(tag, message, context);
        RecordLog(new LogStruct(LogLevel.Error, tag, message));
    }

    public void LogException(Exception exception)
    {
        _logger.LogException(exception);
        // The exception object becomes the message of an Error entry without a tag, so a
        // subscriber can still read its type and stack trace.
        RecordLog(new LogStruct(LogLevel.Error, null, exception));
    }

    public void LogException(Exception exception, object? context)
    {
        _logger.LogException(exception, context);
        RecordLog(new LogStruct(LogLevel.Error, null, exception));
    }

    /// <summary>Reaches the platform log only; never the history.</summary>
    public void LogFormat(LogType logType, string format, params object?[] args) => _logger.LogFormat(logType, format, args);

    /// <summary>Reaches the platform log only; never the history.</summary>
    public void LogFormat(LogType logType, object? context, string format, params object?[] args) =>
        _logger.LogFormat(logType, context, format, args);

    // Recorded without being forwarded.

    public void RecordInfoLog(string? tag, object? message) => RecordLog(new LogStruct(LogLevel.Info, tag, message));
    public void RecordWarnLog(string? tag, object? message) => RecordLog(new LogStruct(LogLevel.Warn, tag, message));
    public void RecordErrorLog(string? tag, object? message) => RecordLog(new LogStruct(LogLevel.Error, tag, message));
    public void RecordLog(LogType logType, string? tag, object? message) => RecordLog(new LogStruct(logType, tag, message));

    /// <summary>
    /// The single way into the history. Trimming, adding and announcing share one lock, so
    /// subscribers get entries in queue order. They run on the logging thread with the lock held: a
    /// handler should be brief, must not wait for another thread that logs, and re-enters this
    /// method if it logs here itself.
    /// </summary>
    private void RecordLog(LogStruct log)
    {
        lock (_historyLock)
        {
            var queue = histories;
            while (queue.Count > 0 && queue.Count >= _historySize) queue.Dequeue();
            // Room is made beforehand: with size 3 and three entries, one is dropped and the count
            // returns to 3. The Count test ends the loop on an empty queue when the size is zero
            // or less; the new entry is still added, so the latest one remains.
            queue.Enqueue(log);
            _onLogOutput?.Invoke(log);
        }
    }

    /// <summary>
    /// Not the inverse of GetLogLevelFromLogType: Fatal and Error merge into Error, and levels
    /// other than these and Warn become Log.
    /// </summary>
    private static LogType LogTypeOf(LogLevel level) => level switch
    {
        LogLevel.Fatal or LogLevel.Error => LogType.Error,
        LogLevel.Warn => LogType.Warning,
        _ => LogType.Log,
    };
}
