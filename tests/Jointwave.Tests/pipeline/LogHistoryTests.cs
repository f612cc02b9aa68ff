/*
 * Checks the log history, the text and colour of a log line, and the on-screen console that shows
 * them. MemoizedLogger keeps a bounded queue of entries and raises OnLogOutput for new ones. When
 * a GUIConsole starts, it replays that queue and then adds later entries as the engine steps. The
 * console test installs its logger as the static Logger.InternalLogger, so calls on Logger reach
 * the history and the console together.
 */
using System.Globalization;
using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.MediaPipe;
using Jointwave.Pipeline;
using Xunit;
using LogLevel = Jointwave.MediaPipe.Logger.LogLevel;

namespace Jointwave.Tests.Pipeline;

[Collection(PipelineCollection.Name)]
public class LogHistoryTests
{
    [Fact]
    public void The_history_keeps_the_newest_entries_and_announces_each()
    {
        using var world = new PipelineWorld();
        var logger = new MemoizedLogger(100);
        var announced = new List<object?>();
        logger.OnLogOutput += e => announced.Add(e.message);
        // 101 entries go into room for 100, so entry 0 drops out and Peek, which shows the oldest,
        // gives 1. The event still fires 101 times.
        for (var i = 0; i < 101; i++) logger.Log(LogLevel.Info, "t", i);
        Assert.Equal(100, logger.histories.Count);
        Assert.Equal(1, logger.histories.Peek().message);
        Assert.Equal(101, announced.Count);

        // Shrinking trims at once and from the old end: of 1 to 100, the entries 91 to 100 stay.
        logger.historySize = 10;
        Assert.Equal(10, logger.histories.Count);
        Assert.Equal(91, logger.histories.Peek().message);
        // Even with a size of 0 the entry just recorded is kept, so the history holds one entry
        // and not none.
        logger.historySize = 0;
        logger.RecordInfoLog("t", "last");
        Assert.Equal("last", Assert.Single(logger.histories).message);
    }

    [Fact]
    public void Every_form_goes_on_to_the_platform_log_and_the_history_except_formats_and_records()
    {
        using var world = new PipelineWorld();
        var logger = new MemoizedLogger(100);
        logger.Log(LogLevel.Error, "GraphRunner", "level form");
        logger.LogWarning("Cam", "warning form");
        logger.Log(LogType.Assert, "assert form");
        // The exception is never thrown, so it has no stack trace and its text in the history is
        // just the type and message.
        logger.LogException(new InvalidOperationException("boom"));
        // LogFormat reaches the platform log but not the history. RecordErrorLog below does the
        // reverse.
        logger.LogFormat(LogType.Log, "format {0}", 42);
        logger.RecordErrorLog("T", "recorded only");

        Assert.True(world.LogSink.Contains("GraphRunner: level form", LogType.Error));
        Assert.True(world.LogSink.Contains("Cam: warning form", LogType.Warning));
        Assert.True(world.LogSink.Contains("assert form", LogType.Assert));
        Assert.True(world.LogSink.Contains("boom", LogType.Error));
        Assert.True(world.LogSink.Contains("format 42", LogType.Log));
        Assert.False(world.LogSink.Contains("recorded only"));

        // The whole list is compared in order, so an entry for the format call would fail the
        // test. Forms called without a tag keep null.
        var kept = logger.histories.Select(e => (e.logLevel, e.tag, e.message?.ToString())).ToList();
        Assert.Equal(
        [
            (LogLevel.Error, "GraphRunner", "level form"),
            (LogLevel.Warn, "Cam", "warning form"),
            (LogLevel.Info, null, "assert form"),
            (LogLevel.Error, null, "System.InvalidOperationException: boom"),
            (LogLevel.Error, "T", "recorded only"),
        ], kept);
        Assert.True(logger.IsLogTypeAllowed(LogType.Log));
    }

    /// <summary>
    /// Assert counts as Info, not as an error, and a value outside the enum falls back to Info as
    /// well.
    /// </summary>
    [Theory]
    [InlineData(LogType.Error, LogLevel.Error)]
    [InlineData(LogType.Assert, LogLevel.Info)]
    [InlineData(LogType.Warning, LogLevel.Warn)]
    [InlineData(LogType.Log, LogLevel.Info)]
    [InlineData(LogType.Exception, LogLevel.Error)]
    [InlineData((LogType)9, LogLevel.Info)]
    public void Log_types_map_to_levels(LogType type, LogLevel level) =>
        Assert.Equal(level, MemoizedLogger.LogStruct.GetLogLevelFromLogType(type));

    [Fact]
    public void A_line_shows_the_utc_time_the_tag_with_a_colon_and_the_message_coloured_by_level()
    {
        // An afternoon hour shows the 12-hour form, 13 as 01 with no am or pm, and 42 ms shows the
        // padding to three digits.
        var when = new DateTime(2026, 12, 25, 13, 5, 7, 42, DateTimeKind.Utc);
        Assert.Equal("Dec 25 01:05:07.042", LogLine.FormatTime(when));
        Assert.Equal("GraphRunner:", LogLine.FormatTag("GraphRunner"));
        // Without a tag the colon is dropped too.
        Assert.Equal("", LogLine.FormatTag(null));
        Assert.Equal(new Color(1, 0.921569f, 0.015686f, 1), LogLine.GetColor(LogLevel.Warn), new ColorComparer());
        Assert.Equal(Color.Red, LogLine.GetColor(LogLevel.Fatal));
        Assert.Equal(Color.Green, LogLine.GetColor(LogLevel.Info));
        Assert.Equal(Color.Gray, LogLine.GetColor(LogLevel.Debug));
        // A level outside the enum gets white and does not throw.
        Assert.Equal(Color.White, LogLine.GetColor((LogLevel)42));
    }

    /// <summary>
    /// Allows a difference below 0.00001 in red, green and blue, as the expected yellow is written
    /// with six decimals. Alpha must match exactly.
    /// </summary>
    private sealed class ColorComparer : IEqualityComparer<Color>
    {
        public bool Equals(Color a, Color b) => Math.Abs(a.R - b.R) < 1e-5 && Math.Abs(a.G - b.G) < 1e-5 && Math.Abs(a.B - b.B) < 1e-5 && a.A == b.A;
        /// <summary>
        /// Colours that count as equal may differ in their bits, so one constant hash keeps equal
        /// values from getting different hashes.
        /// </summary>
        public int GetHashCode(Color c) => 0;
    }

    [Fact]
    public void The_console_replays_the_last_entries_then_follows_and_keeps_at_most_200_lines()
    {
        using var world = new PipelineWorld();
        var logger = new MemoizedLogger(100);
        Logger.InternalLogger = logger;
        // Logged before the console exists. The history keeps 100 of the 150, so the replay starts
        // at "early 50".
        for (var i = 0; i < 150; i++) Logger.Info("T", "early " + i.ToString(CultureInfo.InvariantCulture));

        var canvas = UiFactory.Canvas(world.Engine);
        var scroll = UiFactory.ScrollView(canvas, "Console", 600, 400);
        var template = new SceneObject("LogLine", canvas);
        var time = UiFactory.Text(template, "Time", "");
        var tag = UiFactory.Text(template, "Tag", "");
        var message = UiFactory.Text(template, "Message", "");
        template.AddComponent<LogLine>(l =>
        {
            l._utcTimeArea = time;
            l._tagArea = tag;
            l._messageArea = message;
        });
        template.SetActive(false);
        var console = scroll.Object.AddComponent<GUIConsole>(c => c._logLineTemplate = template);
        world.Engine.Step();

        var content = scroll.Object.Find("Viewport/Content")!;
        Assert.Equal(100, console.lines);
        Assert.Equal("early 50", content.Children[0].GetComponent<LogLine>()!._messageArea!.Text);

        var worker = new Thread(() => Logger.Warning("Worker", "from another thread"));
        worker.Start();
        // Join makes sure the entry has been logged before the step, and the line is looked for
        // once the engine has stepped.
        worker.Join();
        world.Engine.Step();
        var last = content.Children[^1].GetComponent<LogLine>()!;
        Assert.Equal("from another thread", last._messageArea!.Text);
        Assert.Equal("Worker:", last._tagArea!.Text);
        Assert.Equal(LogLine.GetColor(LogLevel.Warn), last._messageArea.Color);

        // 100 replayed lines, one from the worker and these 150 make 251, so the oldest 51 must
        // go. A null message shows as "Null", while a null tag leaves its area empty.
        for (var i = 0; i < 150; i++) Logger.Info(null, null);
        world.Engine.Step();
        Assert.Equal(200, console.lines);
        Assert.Equal(200, content.Children.Count);
        Assert.Equal("Null", content.Children[^1].GetComponent<LogLine>()!._messageArea!.Text);
        Assert.Equal("", content.Children[^1].GetComponent<LogLine>()!._tagArea!.Text);

        world.Engine.Destroy(scroll.Object);
        world.Engine.Step();
        // Logging after the console is destroyed must neither fail nor disturb the history, which
        // stays at its limit of 100.
        Logger.Info("T", "after the console");
        Assert.Equal(100, logger.histories.Count);
    }
}
