using System.Numerics;
using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.Settings;

namespace Jointwave.App;

/// <summary>
/// The application's own rating prompt: counts one play-time unit per minute of use and, when
/// the count has reached <see cref="RequiredPlayTime"/> at start, shows the prompt with its rate,
/// not-now and no-thanks buttons.
/// </summary>
/// <remarks>Main thread only.</remarks>
#pragma warning disable IDE1006 // Names are shared with the scene layout.
public sealed class RatingManager : Component
{
    public const string ProductName = "Jointwave";

    public static readonly string PlayTimeKey = AppSettings.PlayTime.Key;

    public SceneObject? ratingPromptUI;
    public Button? rateButton;
    public Button? notNowButton;
    public Button? noThanksButton;
    public Label? ratingText;

    /// <summary>The play-time count at which the prompt shows (layout data).</summary>
    public float RequiredPlayTime = 300;

    /// <summary>The prompt was shown by this instance.</summary>
    public bool ratingPromptShown;

    /// <summary>Start of the minute being counted.</summary>
    public DateTime startTime = DateTime.MinValue;

    private DateTime Now => Engine.Clock.LocalNow;

    public static float GetPlayTime() => AppSettings.PlayTime.Value;

    protected override void Start()
    {
        startTime = Now;
        if (ratingText is not null)
            ratingText.Text = "If you're enjoying " + ProductName +
                " (or even if you have some feedback), an honest rating would really help us out. Thanks!";
        if (!ratingPromptShown && GetPlayTime() >= RequiredPlayTime)
            ShowRatingPrompt();
    }

    protected override void Update()
    {
        if ((Now - startTime).Minutes >= 1)
        {
            AppSettings.PlayTime.Value = GetPlayTime() + 1;
            startTime = Now;
        }
    }

    public void ShowRatingPrompt()
    {
        ratingPromptShown = true;
        ratingPromptUI?.SetActive(true);
        Attach(rateButton, RateApp);
        Attach(notNowButton, NotNow);
        Attach(noThanksButton, NoThanks);
    }

    private static void Attach(Button? button, Action action)
    {
        if (button is null)
            return;
        // Shown again later, the prompt must not answer a click twice.
        button.OnClick.RemoveListener(action);
        button.OnClick.AddListener(action);
    }

    /// <summary>Opens the main screen's web page (a desktop has no store app); the prompt stays open.</summary>
    public void RateApp()
    {
        // Outside the tracking scene there is no main screen: its default page then.
        var url = UI_Manager.ui?.WebsiteURL is { Length: > 0 } site ? site : MainScreenLinks.Default.WebsiteURL;
        MainScreen.OpenLink(url);
    }

    /// <summary>Hides the prompt; the count stays, so it shows again at the next start.</summary>
    public void NotNow() => ratingPromptUI?.SetActive(false);

    /// <summary>Sets the count back to 0 and never prompts again from this instance.</summary>
    public void NoThanks()
    {
        AppSettings.PlayTime.Value = 0;
        RequiredPlayTime = float.MaxValue;
        ratingPromptUI?.SetActive(false);
    }
}
#pragma warning restore IDE1006

/// <summary>The rating prompt over a screen, hidden until shown, with the components that count towards it.</summary>
public static class RatingLayout
{
    private static readonly Color PanelColor = new(0.98f, 0.98f, 0.99f, 1f);

    /// <summary>Builds the prompt under <paramref name="canvas"/> and puts both counters on <paramref name="owner"/>.</summary>
    public static RatingManager Build(SceneObject canvas, SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(owner);
        var veil = UiFactory.Panel(canvas, "Rating Prompt", new Color(0, 0, 0, 0.55f));
        var box = UiFactory.Panel(veil, "Box", PanelColor);
        MainScreenLayout.Place(box.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 320));
        var title = UiFactory.Text(box, "Title", "Enjoying Jointwave?", 32);
        MainScreenLayout.Place(title.Transform, new Vector2(0, 1), new Vector2(32, -22), new Vector2(656, 48));
        var text = UiFactory.Text(box, "Text", "", 22, TextAlign.UpperLeft);
        text.Wrap = true;
        text.Transform.Stretch();
        text.Transform.OffsetMin = new Vector2(32, 100);
        text.Transform.OffsetMax = new Vector2(-32, -84);
        var rate = SettingsPanelLayout.AccentButton(box, "Rate Button", "Rate", new Vector2(1, 0), new Vector2(-24, 26), new Vector2(200, 52));
        var notNow = UiFactory.Button(box, "Not Now Button", "Not now", 200, 52);
        MainScreenLayout.Place(notNow.Transform, new Vector2(1, 0), new Vector2(-238, 26), new Vector2(200, 52));
        var noThanks = UiFactory.Button(box, "No Thanks Button", "No thanks", 200, 52);
        MainScreenLayout.Place(noThanks.Transform, new Vector2(0, 0), new Vector2(24, 26), new Vector2(200, 52));
        veil.SetActive(false);

        owner.AddComponent<AppRating>();
        return owner.AddComponent<RatingManager>(m =>
        {
            m.ratingPromptUI = veil;
            m.rateButton = rate;
            m.notNowButton = notNow;
            m.noThanksButton = noThanks;
            m.ratingText = text;
        });
    }
}
