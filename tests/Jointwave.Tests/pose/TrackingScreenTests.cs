/*
 * Checks that unregistering a tracking screen which has already been replaced does not clear the
 * current one, as when one screen's teardown follows the next one's setup.
 */
using Jointwave.Pose;
using Jointwave.Tests.Tracking;
using Xunit;

namespace Jointwave.Tests.Pose;

[Collection(SettingsCollection.Name)]
public sealed class TrackingScreenTests
{
    private sealed class Screen : ITrackingScreen
    {
        public bool shouldSendData => false;

        public void ShowErrorMessage(string text, bool forceShow = false, float messageDuration = -1)
        {
        }

        public void CountResult()
        {
        }
    }

    [Fact]
    public void An_earlier_screen_going_away_leaves_the_later_one_reported_to()
    {
        var earlier = new Screen();
        var later = new Screen();
        TrackingScreen.Register(earlier);
        TrackingScreen.Register(later);
        TrackingScreen.Unregister(earlier);
        Assert.Same(later, TrackingScreen.Current);
        // Removing the current screen leaves null, which also keeps this static registration from
        // reaching later tests.
        TrackingScreen.Unregister(later);
        Assert.Null(TrackingScreen.Current);
    }
}
