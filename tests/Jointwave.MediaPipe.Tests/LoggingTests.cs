/*
 * Exercises the two logging front ends: Logger, which filters by level and forwards to a pluggable
 * logger, and Glog, which applies its own flags, writes a file and forwards to Logger. Both keep
 * their settings in static members, so each test saves them first, swaps in a recording logger and
 * restores everything in a finally block. A failed assertion therefore leaves no changed setting
 * behind for later tests.
 */
using Xunit;

namespace Jointwave.MediaPipe.Tests;

[Collection("Logging")]
public class LoggingTests
{
    private sealed class ListLogger : IExtendedLogger
    {
        public readonly List<(Logger.LogLevel Level, string? Tag, object? Message)> Entries = new();
        public void Log(Logger.LogLevel logLevel, string? tag, object? message, object? context)
        {
            // The list is not thread-safe, and a process-wide logger may be called from several
            // threads.
            lock (Entries)
                Entries.Add((logLevel, tag, message));
        }
    }

    /// <summary>
    /// Stands for a sink that fails on every call, to show what the caller of Logger then sees.
    /// </summary>
    private sealed class ThrowingLogger : IExtendedLogger
    {
        public void Log(Logger.LogLevel logLevel, string? tag, object? message, object? context) => throw new IOException("disk full");
    }

    [Fact]
    public void FacadeRoutesToThePluggedLoggerAboveTheMinimumLevel()
    {
        var previous = (Logger.InternalLogger, Logger.MinLogLevel);
        var logger = new ListLogger();
        try
        {
            Logger.InternalLogger = logger;
            Logger.MinLogLevel = Logger.LogLevel.Warn;
            Logger.Error("Graph", "bad");
            Logger.Warning("Graph", "odd");
            Logger.Info("Graph", "fine");
            // Info and Debug lie below the Warn minimum, so neither may reach the list; the null
            // tag of the next call must arrive as null.
            Logger.Debug(null, "noise");
            Logger.Warning(null, "untagged");
            Assert.Equal([(Logger.LogLevel.Error, "Graph", (object?)"bad"), (Logger.LogLevel.Warn, "Graph", "odd"), (Logger.LogLevel.Warn, null, "untagged")],
                logger.Entries);

            Logger.InternalLogger = new ThrowingLogger();
            // The check is that this call returns: an exception from the plugged logger must not
            // reach the code that logs.
            Logger.Error("Graph", "still no crash");
        }
        finally
        {
            (Logger.InternalLogger, Logger.MinLogLevel) = previous;
        }
    }

    [Fact]
    public void GlogFlagsFilterAndReachTheFacade()
    {
        var previous = (Logger.InternalLogger, Logger.MinLogLevel, Glog.Minloglevel, Glog.V, Glog.Stderrthreshold, Glog.Logtostderr, Glog.LogDir);
        var logger = new ListLogger();
        // A fresh name per run keeps the line count below free of entries from earlier runs.
        var dir = Path.Combine(Path.GetTempPath(), $"jw-glog-{Guid.NewGuid():N}");
        try
        {
            Glog.Logtostderr = false;
            Glog.LogDir = dir;
            Glog.Initialize("jointwave-test");
            Logger.InternalLogger = logger;
            // The facade is opened fully, so that only the Glog flags decide what is dropped.
            Logger.MinLogLevel = Logger.LogLevel.Debug;
            Glog.Stderrthreshold = 3;
            Glog.Minloglevel = 1;
            Glog.V = 2;
            Glog.Info("dropped: below minloglevel");
            Glog.Warning("kept warning");
            Glog.Minloglevel = 0;
            // With V at 2, verbose level 2 passes and level 3 does not.
            Glog.Vlog(2, "kept verbose");
            Glog.Vlog(3, "dropped verbose");
            Assert.Equal(["kept warning", "kept verbose"], logger.Entries.Select(e => (string)e.Message!));
            // Shut down before reading, so that the file is complete and no longer in use.
            Glog.Shutdown();
            var file = File.ReadAllLines(Path.Combine(dir, "jointwave-test.log"));
            Assert.Equal(2, file.Length);
            Assert.StartsWith("W", file[0]);
            Assert.EndsWith(" kept warning", file[0]);
            // The name becomes part of the log file's path, so one that climbs out of the
            // directory is refused.
            Assert.Throws<ArgumentException>(() => Glog.Initialize("../escape"));
        }
        finally
        {
            // Runs a second time when the test passes, so Shutdown must bear repeating; it comes
            // before the delete because an open file can block that.
            Glog.Shutdown();
            (Logger.InternalLogger, Logger.MinLogLevel, Glog.Minloglevel, Glog.V, Glog.Stderrthreshold, Glog.Logtostderr, Glog.LogDir) = previous;
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>The logging tests swap the process-wide logger, so they run while no other test does.</summary>
[CollectionDefinition("Logging", DisableParallelization = true)]
public sealed class LoggingCollection;
