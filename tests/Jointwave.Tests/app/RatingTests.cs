/*
 * Drives the store-review request and the rating prompt on a headless engine whose clock the tests
 * move by hand. The constructor resets the settings, clears a leftover main screen and swaps two
 * static hooks, the review client factory and the URL launcher, for ones that record; Dispose puts
 * the earlier hooks back. A test first writes settings and outcomes, then calls StartRating or
 * StartPrompt, which add the component and run one frame. After that it steps further and reads
 * the settings, the client's counters and the log.
 */
using Jointwave.App;
using Jointwave.Engine;
using Jointwave.Engine.Platform;
using Jointwave.Engine.Ui;
using Jointwave.Settings;
using Jointwave.Tests.Pipeline;
using Jointwave.Tests.Tracking;
using Xunit;

namespace Jointwave.Tests.App;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because the settings, the
/// two hooks and UI_Manager.ui are static.
/// </summary>
[Collection(PipelineCollection.Name)]
public sealed class RatingTests : IDisposable
{
    private static readonly DateTime Today = new(2026, 3, 9, 10, 0, 0, DateTimeKind.Utc);

    private readonly HeadlessBackend _backend = new(clock: new FakeClock(Today, TimeSpan.Zero));
    private readonly EngineHost _engine;
    private readonly MemoryLogSink _log = new();
    private readonly IDisposable _capture;
    /// <summary>
    /// Field initializers run before the constructor body, so this and the next field hold the
    /// hooks as they were before this test replaced them.
    /// </summary>
    private readonly Func<EngineHost, IReviewClient> _previousFactory = AppRating.ReviewClientFactory;
    private readonly Func<System.Diagnostics.ProcessStartInfo, bool> _previousLauncher = UrlOpener.Launcher;
    private readonly List<string> _links = new();
    /// <summary>
    /// Stays null until the factory is called, so null also means that no request was attempted.
    /// </summary>
    private DesktopReviewClient? _client;

    public RatingTests()
    {
        ScratchSettings.Reset();
        _engine = new EngineHost(_backend);
        ForgetEarlierMainScreens();
        _capture = Log.Capture(_log);
        // The two outcome properties are read when the factory runs, not when it is installed, so
        // a test has to set them before StartRating.
        AppRating.ReviewClientFactory = engine => _client = new DesktopReviewClient(engine) { RequestError = RequestError, NoReviewInfo = NoReviewInfo };
        // Keeps the first argument and reports success without starting a process.
        UrlOpener.Launcher = info =>
        {
            _links.Add(info.ArgumentList[0]);
            return true;
        };
    }

    public void Dispose()
    {
        AppRating.ReviewClientFactory = _previousFactory;
        UrlOpener.Launcher = _previousLauncher;
        // The engine goes before the capture, so anything it logs while shutting down still
        // reaches the sink.
        _engine.Dispose();
        _capture.Dispose();
    }

    /// <summary>
    /// These scenes have no main screen. Disposing an engine does not destroy its scene, so a main screen an earlier test
    /// of this process made would still be the scene-wide one; one made and destroyed here takes its place and leaves none.
    /// </summary>
    private void ForgetEarlierMainScreens()
    {
        var screen = new SceneObject(_engine, "Earlier main screen");
        screen.AddComponent<UI_Manager>();
        _engine.DestroyImmediate(screen);
        Assert.Null(UI_Manager.ui);
    }

    private ReviewErrorCode RequestError { get; set; }
    private bool NoReviewInfo { get; set; }
    private FakeClock Clock => _backend.Clock;

    /// <summary>
    /// The one frame lets the component start and read the settings, which must be in place by
    /// then. A request needs more frames to finish, so callers step on.
    /// </summary>
    private AppRating StartRating()
    {
        var rating = new SceneObject(_engine, "Rating").AddComponent<AppRating>();
        _engine.Step();
        return rating;
    }

    /// <summary>
    /// Gives a day in its stored form: 1 gives "2026-03-08". The invariant culture keeps the text
    /// the same under other regional settings.
    /// </summary>
    private static string DaysAgo(int days) => Today.AddDays(-days).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    [Theory]
    // Never asked: at once, the attempt goes from 0 to 1.
    [InlineData(0, null, true, 1)]
    // One day apart for the first three requests ...
    [InlineData(1, 0, false, 1)]
    [InlineData(1, 1, true, 2)]
    [InlineData(2, 1, true, 3)]
    // ... two after the third, three after the fourth and from then on.
    [InlineData(3, 1, false, 3)]
    [InlineData(3, 2, true, 4)]
    [InlineData(4, 2, false, 4)]
    [InlineData(4, 3, true, 4)]
    public void Reviews_are_requested_at_growing_day_intervals(int attempt, int? lastDaysAgo, bool requested, int attemptAfter)
    {
        // 120 minutes opens the play-time condition, so only the attempt count and the last day
        // decide. With attempt 3 and 2 days ago the stored day is 2026-03-07, the request goes out
        // and the attempt becomes 4; from 4 it no longer rises.
        AppSettings.ReviewTime.Value = 120;
        AppSettings.ReviewAttempt.Value = attempt;
        if (lastDaysAgo is { } days)
            AppSettings.ReviewDay.Value = DaysAgo(days);

        StartRating();
        _engine.Step(3);

        // Without a request the factory may never have run, so a null client counts as zero.
        Assert.Equal(requested ? 1 : 0, _client?.Requests ?? 0);
        Assert.Equal(requested ? 1 : 0, _client?.Launches ?? 0);
        Assert.Equal(attemptAfter, AppSettings.ReviewAttempt.Value);
        Assert.Equal(requested ? "2026-03-09" : lastDaysAgo is { } d ? DaysAgo(d) : "", AppSettings.ReviewDay.Value);
        Assert.Contains(_log.Entries, e => e.Message.StartsWith("ReviewAttemptA now: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("2024/03/09")]
    [InlineData("yesterday")]
    public void A_review_day_that_is_not_a_date_counts_as_never_instead_of_failing(string stored)
    {
        AppSettings.ReviewTime.Value = 120;
        AppSettings.ReviewDay.Value = stored;

        // Text that does not parse gives the earliest date, which lies far enough back for a
        // request; today's date then replaces the bad text.
        Assert.Equal(DateTime.MinValue, AppRating.GetDay());
        StartRating();
        _engine.Step(2);

        Assert.Equal(1, _client!.Requests);
        Assert.Equal("2026-03-09", AppSettings.ReviewDay.Value);
    }

    [Fact]
    public void Before_120_minutes_nothing_is_requested_and_minutes_are_counted_by_their_field()
    {
        AppSettings.ReviewTime.Value = 100;
        var rating = StartRating();
        Assert.Null(_client);

        // Only the minutes field is added: 5 min 10 s gives 100 + 5 = 105, and the 10 seconds are
        // dropped.
        Clock.Advance(TimeSpan.FromMinutes(5) + TimeSpan.FromSeconds(10));
        _engine.Step();
        Assert.Equal(105, AppSettings.ReviewTime.Value);
        // Two hours and thirty seconds in the background: the minutes field is 0.
        Clock.Advance(TimeSpan.FromHours(2) + TimeSpan.FromSeconds(30));
        // Total minutes would have added 120 and passed the limit; the field adds 0, so the count
        // stays at 105 and no review starts.
        _engine.Step();
        Assert.Equal(105, AppSettings.ReviewTime.Value);
        Assert.Null(rating.reviewTask);
    }

    [Theory]
    [InlineData(ReviewErrorCode.PlayStoreNotFound, false)]
    [InlineData(ReviewErrorCode.NoError, true)]
    public void A_failed_or_empty_review_request_ends_the_review_without_a_launch(ReviewErrorCode error, bool noInfo)
    {
        AppSettings.ReviewTime.Value = 120;
        // Both outcomes go in before StartRating, because the client takes them over when it is
        // made.
        RequestError = error;
        NoReviewInfo = noInfo;

        var rating = StartRating();
        _engine.Step(3);

        Assert.Equal(1, _client!.Requests);
        Assert.Equal(0, _client.Launches);
        Assert.False(rating.reviewTask!.IsRunning);
        Assert.Contains(_log.Entries, e => e.Message == "Init Review - requestFlowOperation.Error: " + error);
        // With NoError and no review info the request itself counts as successful, yet nothing is
        // launched: success and a usable result are separate conditions.
        Assert.Contains(_log.Entries, e => e.Message == "Init Review - requestFlowOperation.IsSuccessful: " + (error == ReviewErrorCode.NoError ? "True" : "False"));
    }

    [Fact]
    public void The_review_request_completes_on_a_later_frame()
    {
        // Made directly instead of through the hook, so no prepared error applies.
        var client = new DesktopReviewClient(_engine);
        _engine.Step();
        var request = client.RequestReviewFlow();
        Assert.False(request.IsDone);
        Assert.Null(request.GetResult());
        _engine.Step();
        Assert.True(request.IsSuccessful);
        Assert.NotNull(request.GetResult());
    }

    /// <summary>
    /// Builds the prompt on its own canvas and runs its first frame. PlayTime must be set before,
    /// since the decision to show falls at start.
    /// </summary>
    private (RatingManager Manager, SceneObject Prompt) StartPrompt()
    {
        var canvas = UiFactory.Canvas(_engine, "Canvas");
        var owner = new SceneObject(_engine, "Owner");
        var manager = RatingLayout.Build(canvas, owner);
        _engine.Step();
        return (manager, manager.ratingPromptUI!);
    }

    [Fact]
    public void The_prompt_shows_at_start_once_the_play_time_is_reached_and_rate_opens_the_web_page_outside_the_tracking_scene()
    {
        AppSettings.PlayTime.Value = 300;
        var (manager, prompt) = StartPrompt();

        Assert.True(prompt.ActiveSelf);
        Assert.StartsWith("If you're enjoying Jointwave (or even", manager.ratingText!.Text);
        Assert.Null(UI_Manager.ui);
        manager.rateButton!.Press();
        // With no main screen there is nothing to hand the request to, so the button goes to the
        // launcher hook. The prompt stays open afterwards.
        Assert.Equal([MainScreenLinks.Default.WebsiteURL], _links);
        Assert.True(prompt.ActiveSelf);

        manager.notNowButton!.Press();
        Assert.False(prompt.ActiveSelf);
        // "Not now" only hides the prompt and keeps the count, unlike "No thanks", which sets it
        // to 0.
        Assert.Equal(300, AppSettings.PlayTime.Value);
    }

    [Fact]
    public void No_thanks_sets_the_count_back_and_a_later_instance_counts_again_from_zero()
    {
        AppSettings.PlayTime.Value = 299;
        var (first, prompt) = StartPrompt();
        Assert.False(prompt.ActiveSelf);
        // 61 seconds add one minute, 299 + 1 = 300. The prompt still stays hidden, because
        // reaching the limit while running does not open it.
        Clock.Advance(TimeSpan.FromSeconds(61));
        _engine.Step();
        Assert.Equal(300, AppSettings.PlayTime.Value);
        Assert.False(prompt.ActiveSelf);

        first.ShowRatingPrompt();
        first.noThanksButton!.Press();
        Assert.Equal(0, AppSettings.PlayTime.Value);
        Assert.False(prompt.ActiveSelf);
        // The limit is raised on this instance, so it cannot be reached again here; a later
        // instance starts from the stored 0.
        Assert.Equal(float.MaxValue, first.RequiredPlayTime);

        var (second, secondPrompt) = StartPrompt();
        Assert.False(secondPrompt.ActiveSelf);
        Assert.False(second.ratingPromptShown);
    }
}
