namespace Jointwave.Pose;

/// <summary>
/// What the pose tracking reports to the screen that shows it: whether results go to the VR
/// client, timed messages, and one count per pose result. The main screen implements it; the
/// pose tracking knows nothing else of the screens.
/// </summary>
/// <remarks>
/// <see cref="shouldSendData"/> and <see cref="CountResult"/> are called on the graph's worker
/// thread in the asynchronous running mode; <see cref="ShowErrorMessage"/> on the main thread only.
/// </remarks>
#pragma warning disable IDE1006 // The sending flag keeps the main screen's name.
public interface ITrackingScreen
{
    /// <summary>True while the user is connected: pose results are handed to the tracker list.</summary>
    bool shouldSendData { get; }

    /// <summary>Shows a timed message (<paramref name="messageDuration"/> ms; 0 or less: the screen's default).</summary>
    void ShowErrorMessage(string text, bool forceShow = false, float messageDuration = -1);

    /// <summary>Counts one pose result on the screen's results-per-second counter.</summary>
    void CountResult();
}
#pragma warning restore IDE1006

/// <summary>The screen the pose tracking of the running scene reports to; null while there is none.</summary>
public static class TrackingScreen
{
    private static volatile ITrackingScreen? current;

    public static ITrackingScreen? Current => current;

    /// <summary>Makes <paramref name="screen"/> the one reported to, in place of any earlier one.</summary>
    public static void Register(ITrackingScreen screen) => current = screen ?? throw new ArgumentNullException(nameof(screen));

    /// <summary>Stops reporting to <paramref name="screen"/>, unless a later screen has taken its place.</summary>
    public static void Unregister(ITrackingScreen screen) => Interlocked.CompareExchange(ref current, null, screen);
}
