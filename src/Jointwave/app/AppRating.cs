using System.Collections;
using System.Globalization;
using Jointwave.Engine;
using Jointwave.Settings;

namespace Jointwave.App;

/// <summary>
/// Counts the minutes the application is in use and, once 120 are counted, asks the store's
/// in-app review service for a review at growing day intervals: the first time at once, then
/// after 1, 1, 2 and 3 days, and every 3 days from then on.
/// </summary>
/// <remarks>Main thread only; the review operations complete on later frames.</remarks>
#pragma warning disable IDE1006 // Names are shared with the scene layout.
public sealed class AppRating : Component
{
    public const string DayFormat = "yyyy-MM-dd";

    /// <summary>The application's identifier in the store.</summary>
    public const string AppIdentifier = "com.jointwave.tracker";

    public static readonly string ReviewTimeKey = AppSettings.ReviewTime.Key;
    public static readonly string ReviewDayKey = AppSettings.ReviewDay.Key;
    public static readonly string ReviewAttemptKey = AppSettings.ReviewAttempt.Key;

    /// <summary>Minutes of use before reviews are requested (layout data).</summary>
    public float RequiredPlayTime = 120;

    /// <summary>Start of the minute being counted.</summary>
    public DateTime lastCheckedTime = DateTime.MinValue;

    /// <summary>Makes the review client on first use; the desktop's stand-in unless replaced.</summary>
    public static Func<EngineHost, IReviewClient> ReviewClientFactory { get; set; } = engine => new DesktopReviewClient(engine);

    private IReviewClient? _reviewManager;
    private ReviewInfo? _playReviewInfo;
    private TaskHandle? _reviewTask;

    /// <summary>The review client, once made.</summary>
    public IReviewClient? reviewManager => _reviewManager;

    /// <summary>The running review task, if any.</summary>
    public TaskHandle? reviewTask => _reviewTask;

    private DateTime Now => Engine.Clock.LocalNow;

    public static float GetPlayTime() => AppSettings.ReviewTime.Value;

    public static void UpdatePlayTime(float minutes) => AppSettings.ReviewTime.Value = minutes;

    public static int ReviewAttempt
    {
        get => AppSettings.ReviewAttempt.Value;
        set => AppSettings.ReviewAttempt.Value = value;
    }

    /// <summary>The day of the last review request; the minimum date when none was stored or the stored text is not a day.</summary>
    public static DateTime GetDay()
    {
        var text = AppSettings.ReviewDay.Value;
        if (string.IsNullOrEmpty(text))
            return DateTime.MinValue;
        if (DateTime.TryParseExact(text, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
            return day;
        // Written only by SetDay; anything else counts as no request made, so a review is asked for again.
        Log.Warning($"The stored review day \"{text}\" is not a {DayFormat} date; it counts as never.");
        return DateTime.MinValue;
    }

    public static void SetDay(DateTime day) => AppSettings.ReviewDay.Value = day.ToString(DayFormat, CultureInfo.InvariantCulture);

    /// <summary>Days to wait after a request, by the number of requests made.</summary>
    public static int DayInterval(int attempt) => attempt switch
    {
        3 => 2,
        4 => 3,
        _ => 1,
    };

    protected override void Start()
    {
        if (GetPlayTime() < RequiredPlayTime)
            return;
        int attempt = ReviewAttempt;
        var today = Now.Date;
        var last = GetDay();
        double span = (today - last).TotalDays;
        int interval = DayInterval(attempt);
        string Rest(int a) => string.Create(CultureInfo.InvariantCulture,
            $", span: {span}, days: {span}, GetPlayTime(): {GetPlayTime()}, daySpan: {interval}, attempt: {a}");
        Log.Info("ReviewAttemptA now: " + today.ToString(CultureInfo.InvariantCulture) + ",  lastReview:   " + last.ToString(CultureInfo.InvariantCulture) + Rest(attempt));
        if (span < interval)
            return;
        if (attempt <= 3)
            ReviewAttempt = attempt + 1;
        Log.Info("ReviewAttemptB: " + ReviewAttempt.ToString(CultureInfo.InvariantCulture) + Rest(attempt));
        SetDay(today);
        _reviewTask = StartTask(InitReview());
    }

    protected override void Update()
    {
        if (GetPlayTime() >= RequiredPlayTime)
            return;
        var now = Now;
        if (lastCheckedTime == DateTime.MinValue)
            lastCheckedTime = now;
        // The minutes field: a gap of hours in the background adds only what is left over the whole hours.
        int minutes = (now - lastCheckedTime).Minutes;
        if (minutes >= 1)
        {
            lastCheckedTime = now;
            UpdatePlayTime(GetPlayTime() + minutes);
        }
    }

    /// <summary>The review task: asks for a review flow, then launches it; it ends at the first error.</summary>
    public IEnumerator InitReview()
    {
        Log.Info("Init Review");
        _reviewManager ??= ReviewClientFactory(Engine);
        Log.Info("Init Review - _reviewManager: " + _reviewManager);
        var request = _reviewManager.RequestReviewFlow();
        yield return request;
        Log.Info("Init Review - requestFlowOperation: " + request);
        LogOperation("requestFlowOperation", request);
        if (request.Error != ReviewErrorCode.NoError)
            yield break;
        _playReviewInfo = request.GetResult();
        if (_playReviewInfo is null)
        {
            StopTask(_reviewTask);
            yield break;
        }
        var launch = _reviewManager.LaunchReviewFlow(_playReviewInfo);
        yield return launch;
        _playReviewInfo = null;
        Log.Info("Init Review - launchFlowOperation: " + launch);
        LogOperation("launchFlowOperation", launch);
    }

    private static void LogOperation(string name, ReviewOperation operation)
    {
        Log.Info($"Init Review - {name}.Error: {operation.Error}");
        Log.Info($"Init Review - {name}.IsDone: {(operation.IsDone ? "True" : "False")}");
        Log.Info($"Init Review - {name}.IsSuccessful: {(operation.IsSuccessful ? "True" : "False")}");
    }

    /// <summary>Opens the application's page of the store on the web.</summary>
    public void DirectlyOpen() => MainScreen.OpenLink(StorePage);

    /// <summary>The application's page of the store on the web.</summary>
    public static string StorePage => "https://play.google.com/store/apps/details?id=" + AppIdentifier;
}
#pragma warning restore IDE1006
