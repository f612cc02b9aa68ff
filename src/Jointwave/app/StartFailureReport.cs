using Jointwave.Engine;
using Jointwave.Pipeline;

namespace Jointwave.App;

/// <summary>
/// Watches the pose solution of the tracking scene: when its run ends by itself (a picture or
/// video that cannot be played, a model file that cannot be loaded, a graph that does not start),
/// the reason is stored as the error text and the error page is shown, instead of a screen that
/// waits for results for ever.
/// </summary>
public sealed class StartFailureReport : Component
{
    public Solution? solution;

    /// <summary>Set once a failure has been reported; the application then ends with a non-zero code.</summary>
    public bool reported { get; private set; }

    protected override void Update()
    {
        if (reported || solution?.runFailure is not { } reason)
            return;
        reported = true;
        Log.Error($"Jointwave cannot go on: {reason}");
        JointwaveApp.ShowError(Engine, reason);
    }
}
