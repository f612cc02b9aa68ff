using System.Collections;
using System.Globalization;
using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.MediaPipe;
using LogLevel = Jointwave.MediaPipe.Logger.LogLevel;

namespace Jointwave.Pipeline;

/// <summary>
/// A scroll view that shows the framework's log history and then each new entry as it comes,
/// coloured by level, keeping the newest 200 lines. It follows new lines while it is scrolled to
/// the bottom and stays where the user scrolled it otherwise.
/// </summary>
public sealed class GUIConsole : Component
{
    public SceneObject? _logLineTemplate;
    private int _maxLines = 200;
    private Transform? _contentRoot;
    private MemoizedLogger? _logger;
    private readonly Queue<MemoizedLogger.LogStruct> _scheduledLogs = new();
    private int _lines;
    private ScrollRect? _scrollRect;

    public int maxLines { get => _maxLines; set => _maxLines = Math.Max(1, value); }

    /// <summary>Lines shown now.</summary>
    public int lines => _lines;

    protected override void Start()
    {
        _contentRoot = Object.Find("Viewport/Content")?.Transform
            ?? throw new InvalidOperationException($"{Name}: the console has no \"Viewport/Content\" object");
        _scrollRect = Object.GetComponent<ScrollRect>();
        if (Logger.InternalLogger is MemoizedLogger memoized)
        {
            _logger = memoized;
            lock (memoized.HistoryLock)
            {
                foreach (var log in memoized.histories) AppendLog(log);
                memoized.OnLogOutput += ScheduleLog;
            }
        }
        StartTask(ScrollToBottom());
    }

    protected override void LateUpdate()
    {
        lock (_scheduledLogs)
            while (_scheduledLogs.TryDequeue(out var log)) AppendLog(log);
        if (_scrollRect is { } scroll && scroll.VerticalNormalizedPosition < 0.000001f) StartTask(ScrollToBottom());
    }

    protected override void OnDestroy()
    {
        if (_logger != null) _logger.OnLogOutput -= ScheduleLog;
    }

    /// <summary>Queues an entry for the next display frame (any thread).</summary>
    public void ScheduleLog(MemoizedLogger.LogStruct logStruct)
    {
        lock (_scheduledLogs) _scheduledLogs.Enqueue(logStruct);
    }

    private IEnumerator ScrollToBottom()
    {
        yield return WaitForEndOfFrame.Instance;
        Engine.Ui.UpdateLayout();
        if (_scrollRect != null) _scrollRect.VerticalNormalizedPosition = 0;
    }

    private void AppendLog(MemoizedLogger.LogStruct logStruct)
    {
        if (_logLineTemplate == null || _contentRoot == null) return;
        var line = Engine.Instantiate(_logLineTemplate, _contentRoot.Object);
        line.SetActive(true);
        line.GetComponent<LogLine>()?.SetLog(logStruct);
        _lines++;
        if (_lines > _maxLines)
        {
            var oldest = _contentRoot.Object.Children.FirstOrDefault(c => !c.IsDestroyPending && c != line);
            if (oldest != null) Engine.DestroyImmediate(oldest);
            _lines--;
        }
    }
}

/// <summary>One line of the console: time, tag and message of one log entry.</summary>
public sealed class LogLine : Component
{
    public Label? _utcTimeArea;
    public Label? _tagArea;
    public Label? _messageArea;

    public void SetLog(MemoizedLogger.LogStruct logStruct)
    {
        if (_utcTimeArea != null) _utcTimeArea.Text = FormatTime(logStruct.utcTime);
        if (_tagArea != null) _tagArea.Text = FormatTag(logStruct.tag);
        if (_messageArea != null)
        {
            _messageArea.RichText = false;
            _messageArea.Text = logStruct.message == null ? "Null" : logStruct.message.ToString() ?? "";
            _messageArea.Color = GetColor(logStruct.logLevel);
        }
    }

    /// <summary>"MMM dd hh:mm:ss.fff" of the UTC time, as it is (not turned into local time).</summary>
    public static string FormatTime(DateTime utcTime) => utcTime.ToString("MMM dd hh:mm:ss.fff", CultureInfo.CurrentCulture);

    public static string FormatTag(string? tag) => string.IsNullOrEmpty(tag) ? "" : tag + ":";

    public static Color GetColor(LogLevel logLevel) => logLevel switch
    {
        LogLevel.Fatal or LogLevel.Error => Color.Red,
        LogLevel.Warn => Color.Yellow,
        LogLevel.Info => Color.Green,
        LogLevel.Verbose => Color.White,
        LogLevel.Debug => Color.Gray,
        _ => Color.White,
    };
}
