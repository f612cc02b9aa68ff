using Jointwave.Devices.Settings;
using Jointwave.Tracking;
using Xunit;

namespace Jointwave.Tests.Tracking;

[Collection(SettingsCollection.Name)]
public sealed class PlatformUtilsTests
{
    public PlatformUtilsTests() => ScratchSettings.Reset();

    [Fact]
    public void A_fresh_installation_has_the_default_settings()
    {
        Assert.Equal(
            [1, 1, 1, 1, 1, 1, 0, 0, 1, 170, 0, 0, 0, 0],
            new[]
            {
                PlatformUtils.TrackerHipEnabled, PlatformUtils.TrackerLeftFootEnabled, PlatformUtils.TrackerRightFootEnabled,
                PlatformUtils.TrackerChestEnabled, PlatformUtils.TrackerLeftKneeEnabled, PlatformUtils.TrackerRightKneeEnabled,
                PlatformUtils.TrackerLeftElbowEnabled, PlatformUtils.TrackerRightElbowEnabled, PlatformUtils.BoostMove,
                PlatformUtils.PlayerHeight, PlatformUtils.ModelComplexity, PlatformUtils.TrackingMode,
                PlatformUtils.ScanningMode, PlatformUtils.isAndroidFirstRun,
            });
        Assert.False(PlatformUtils.IsIos);
        Assert.False(File.Exists(PlatformUtils.Store.FilePath));
    }

    [Fact]
    public void Each_setting_is_stored_at_once_under_its_own_key()
    {
        PlatformUtils.TrackerHipEnabled = 2;
        PlatformUtils.TrackerLeftElbowEnabled = 1;
        PlatformUtils.BoostMove = 0;
        PlatformUtils.PlayerHeight = 185;
        PlatformUtils.ModelComplexity = 1;
        PlatformUtils.TrackingMode = 1;
        PlatformUtils.ScanningMode = 3;
        PlatformUtils.isAndroidFirstRun = 1;
        Assert.Equal(185, PlatformUtils.PlayerHeight);

        // Another reader of the same file (the next start of the application) sees them.
        var file = new SettingsStore(PlatformUtils.Store.FilePath);
        Assert.Equal(2, file.GetInt("TrackerHipEnabled", -1));
        Assert.Equal(1, file.GetInt("TrackerLeftElbowEnabled", -1));
        Assert.Equal(0, file.GetInt("BoostMove", -1));
        Assert.Equal(185, file.GetInt("PlayerHeight", -1));
        Assert.Equal(1, file.GetInt("model_complexity", -1));
        Assert.Equal(1, file.GetInt("TrackingMode", -1));
        Assert.Equal(3, file.GetInt("ScanningMode", -1));
        Assert.Equal(1, file.GetInt("FirstTimeRun", -1));
        Assert.Equal(-1, file.GetInt("TrackerRightKneeEnabled", -1));
    }
}
