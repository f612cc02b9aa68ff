using System.Globalization;

namespace Jointwave.Engine;

/// <summary>The kinds of log line, numbered as the platform numbers them.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

public static class LogTypeExtensions
{
    /// <summary>A failed assertion and an exception are errors as far as anyone reading the log is concerned.</summary>
    public static bool IsError(this LogType type) => type is LogType.Error or LogType.Assert or LogType.Exception;
}

/// <summary>Where log lines end up. Implementations must accept calls from any thread.</summary>
public interface ILogSink
{
    void Write(LogType level, string message);
}

/// <summary>Plain-text lines on standard error (or the given writer), one per entry.</summary>
public sealed class ConsoleLogSink(TextWriter? output = null) : ILogSink
{
    private readonly object _lock = new();

    public void Write(LogType level, string message)
    {
        var tag = level switch { LogType.Log => "info", LogType.Warning => "warning", _ => "error" };
        lock (_lock)
            (output ?? Console.Error).WriteLine(string.Create(CultureInfo.InvariantCulture, $"[{tag}] {message}"));
    }
}

/// <summary>Keeps every entry in memory; handy for tests and the in-app console.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogType Level, string Message)> _entries = new();

    public IReadOnlyList<(LogType Level, string Message)> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public void Write(LogType level, string message)
    {
        lock (_entries) _entries.Add((level, message));
    }

    public bool Contains(string fragment, LogType? level = null) =>
        Entries.Any(e => (level is null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal));
}

/// <summary>
/// The platform log. One process-wide sink, replaceable; a sink pushed for the current
/// asynchronous flow (see <see cref="Capture"/>) takes precedence so that parallel tests do not
/// see each other's lines.
/// </summary>
public static class Log
{
    private static volatile ILogSink _sink = new ConsoleLogSink();
    private static readonly AsyncLocal<ILogSink?> _flowSink = new();

    public static ILogSink Sink
    {
        get => _sink;
        set => _sink = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Routes this flow's log lines (and those of threads it starts) to <paramref name="sink"/> until disposed.</summary>
    public static IDisposable Capture(ILogSink sink)
    {
        var previous = _flowSink.Value;
        _flowSink.Value = sink;
        return new Restore(() => _flowSink.Value = previous);
    }

    public static void Info(string message) => Write(LogType.Log, message);
    public static void Warning(string message) => Write(LogType.Warning, message);
    public static void Error(string message) => Write(LogType.Error, message);

    public static void Exception(Exception exception, string? context = null)
    {
        var text = context is null ? exception.ToString() : context + ": " + exception;
        Write(LogType.Error, text);
    }

    public static void Write(LogType level, string message)
    {
        try
        {
            (_flowSink.Value ?? _sink).Write(level, message);
        }
        catch
        {
            // A broken sink must never take the frame loop down with it.
        }
    }

    private sealed class Restore(Action action) : IDisposable
    {
        private Action? _action = action;
        public void Dispose() => Interlocked.Exchange(ref _action, null)?.Invoke();
    }
}
