/*
 * Checks the static settings in PlatformUtils: their defaults, the key each one is stored under,
 * and that a write reaches the settings file at once. The state is shared by the whole process, so
 * the constructor resets it before every test. The Keys table drives a theory that takes each
 * property by reflection, and a last test compares the table with the real properties so that none
 * is left out.
 */
using Jointwave.Devices.Settings;
using Jointwave.Tracking;
using Xunit;

namespace Jointwave.Tests.Tracking;

/// <summary>
/// xunit runs the classes of one collection one after another, which keeps other tests in it from
/// changing these static settings midway.
/// </summary>
[Collection(SettingsCollection.Name)]
public sealed class PlatformUtilsTests
{
    /// <summary>
    /// xunit creates a new instance for each test case, so this also runs before every row of a
    /// theory.
    /// </summary>
    public PlatformUtilsTests() => ScratchSettings.Reset();

    [Fact]
    public void A_fresh_installation_has_the_default_settings()
    {
        // Values pair with properties by position: the two zeros after the six ones are the
        // elbows, and 170 is the player height.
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
        // Reading defaults must not write them: after all the getters above there is still no
        // file.
        Assert.False(File.Exists(PlatformUtils.Store.FilePath));
    }

    [Fact]
    public void Each_setting_is_stored_at_once_under_its_own_key()
    {
        // Every value assigned here differs from its default, so a lost write cannot pass
        // unnoticed.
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
        // The fallback of -1 is none of the values written, so a missing key shows up as -1.
        Assert.Equal(2, file.GetInt("TrackerHipEnabled", -1));
        Assert.Equal(1, file.GetInt("TrackerLeftElbowEnabled", -1));
        Assert.Equal(0, file.GetInt("BoostMove", -1));
        Assert.Equal(185, file.GetInt("PlayerHeight", -1));
        Assert.Equal(1, file.GetInt("model_complexity", -1));
        Assert.Equal(1, file.GetInt("TrackingMode", -1));
        Assert.Equal(3, file.GetInt("ScanningMode", -1));
        Assert.Equal(1, file.GetInt("FirstTimeRun", -1));
        // This setting was not assigned, so its key must be absent; saving the others must not
        // write out its default of 1.
        Assert.Equal(-1, file.GetInt("TrackerRightKneeEnabled", -1));
    }

    // Every integer property and the key it is stored under: the keys are what the settings file holds.
    private static readonly (string Property, string Key)[] Keys =
    [
        (nameof(PlatformUtils.TrackerHipEnabled), "TrackerHipEnabled"),
        (nameof(PlatformUtils.TrackerLeftFootEnabled), "TrackerLeftFootEnabled"),
        (nameof(PlatformUtils.TrackerRightFootEnabled), "TrackerRightFootEnabled"),
        (nameof(PlatformUtils.TrackerChestEnabled), "TrackerChestEnabled"),
        (nameof(PlatformUtils.TrackerLeftKneeEnabled), "TrackerLeftKneeEnabled"),
        (nameof(PlatformUtils.TrackerRightKneeEnabled), "TrackerRightKneeEnabled"),
        (nameof(PlatformUtils.TrackerLeftElbowEnabled), "TrackerLeftElbowEnabled"),
        (nameof(PlatformUtils.TrackerRightElbowEnabled), "TrackerRightElbowEnabled"),
        (nameof(PlatformUtils.BoostMove), "BoostMove"),
        (nameof(PlatformUtils.PlayerHeight), "PlayerHeight"),
        (nameof(PlatformUtils.ModelComplexity), "model_complexity"),
        (nameof(PlatformUtils.TrackingMode), "TrackingMode"),
        (nameof(PlatformUtils.ScanningMode), "ScanningMode"),
        (nameof(PlatformUtils.isAndroidFirstRun), "FirstTimeRun"),
    ];

    public static TheoryData<string, string> KeyTable()
    {
        var data = new TheoryData<string, string>();
        foreach (var (property, key) in Keys)
            data.Add(property, key);
        return data;
    }

    [Theory]
    [MemberData(nameof(KeyTable))]
    public void Each_property_reads_and_writes_its_own_key_only(string property, string key)
    {
        // The name comes from nameof, so the lookup finds a property as long as it stays public.
        var accessor = typeof(PlatformUtils).GetProperty(property)!;

        // 42 goes in through the store and out through the property, then 7 goes the other way.
        // Two different numbers keep a setter that does nothing from passing on the value left by
        // the first half.
        PlatformUtils.Store.SetInt(key, 42);
        Assert.Equal(42, (int)accessor.GetValue(null)!);
        accessor.SetValue(null, 7);
        Assert.Equal(7, PlatformUtils.Store.GetInt(key, -1));
        // Relies on the reset before each row: any other key present now was created by this
        // getter or setter.
        Assert.All(Keys.Where(k => k.Key != key), k => Assert.False(PlatformUtils.Store.HasKey(k.Key), $"{property} touched {k.Key}"));
    }

    [Fact]
    public void The_key_table_covers_every_integer_setting()
    {
        // A new public static int property without a row in Keys makes the two sorted lists differ
        // and fails here.
        var properties = typeof(PlatformUtils).GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Where(p => p.PropertyType == typeof(int))
            .Select(p => p.Name)
            .Order(StringComparer.Ordinal);
        Assert.Equal(Keys.Select(k => k.Property).Order(StringComparer.Ordinal), properties);
    }
}
