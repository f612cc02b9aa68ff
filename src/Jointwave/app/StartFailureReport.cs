using Jointwave.Engine;
using Jointwave.Pipeline;
using Jointwave.Settings;

namespace Jointwave.App;

/// <summary>
/// Watches the pose solution of the tracking scene: when its run ends by itself (a picture or
/// video that cannot be played, a model file that cannot be loaded, a graph that does not start),
/// the reason is stored as the error text and the error page is shown, instead of a screen that
/// waits for results for ever. At its first frame it also shows what the check of the settings
/// file found (a stored value that broke its setting's rule and fell back to the default).
/// </summary>
public sealed class StartFailureReport : Component
{
    public Solution? solution;

    /// <summary>Set once a failure has been reported; the application then ends with a non-zero code.</summary>
    public bool reported { get; private set; }

    /// <summary>How long the settings file's problems stay on the main screen, in milliseconds.</summary>
    public const float SettingsNoticeMs = 8000;

    private bool settingsNoticed;

    protected override void Update()
    {
        if (!settingsNoticed)
        {
            settingsNoticed = true;
            if (AppSettings.StoredValueProblems is { Count: > 0 } problems)
                UI_Manager.ui?.ShowErrorMessage(string.Join("\n", problems), forceShow: true, SettingsNoticeMs);
        }
        if (reported || solution?.runFailure is not { } reason)
            return;
        reported = true;
        Log.Error($"Jointwave cannot go on: {reason}");
        JointwaveApp.ShowError(Engine, reason);
    }
}
