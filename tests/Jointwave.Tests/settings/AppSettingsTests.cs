using System.Reflection;
using Jointwave.Settings;
using Jointwave.Tests.Tracking;
using Xunit;

namespace Jointwave.Tests.Settings;

[Collection(SettingsCollection.Name)]
public sealed class AppSettingsTests
{
    public AppSettingsTests() => ScratchSettings.Reset();

    // The keys and defaults the settings files of earlier installations hold.
    private static readonly (string Field, string Key, object Default)[] Table =
    [
        (nameof(AppSettings.BoostMove), "BoostMove", 1),
        (nameof(AppSettings.PlayerHeight), "PlayerHeight", 170),
        (nameof(AppSettings.ModelComplexity), "model_complexity", 0),
        (nameof(AppSettings.TrackingMode), "TrackingMode", 0),
        (nameof(AppSettings.ScanningMode), "ScanningMode", 0),
        (nameof(AppSettings.FirstTimeRun), "FirstTimeRun", 0),
        (nameof(AppSettings.ImageSourceValue), "image_source_value", 0),
        (nameof(AppSettings.Error), "error", "Something went wrong :("),
        (nameof(AppSettings.CantAskAgain), "CantAskAgain", 0),
        (nameof(AppSettings.FrontCamSelected), "FrontCamSelected", 1),
        (nameof(AppSettings.ImageSource), "image_source", ""),
        (nameof(AppSettings.CameraFacing), "camera_facing", "{}"),
        (nameof(AppSettings.ReviewTime), "ReviewTime", 0f),
        (nameof(AppSettings.ReviewDay), "ReviewDay", ""),
        (nameof(AppSettings.ReviewAttempt), "ReviewAttempt", 0),
        (nameof(AppSettings.PlayTime), "PlayTime", 0f),
        (nameof(AppSettings.DeviceIP), "deviceIP", ""),
        (nameof(AppSettings.DevicePort), "devicePort", "9000"),
        (nameof(AppSettings.AutoStart), "AutoStart", 0),
    ];

    private static Dictionary<string, object> Settings() =>
        typeof(AppSettings).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(Setting<>))
            .ToDictionary(f => f.Name, f => f.GetValue(null)!);

    private static string KeyOf(object setting) => (string)setting.GetType().GetProperty(nameof(Setting<int>.Key))!.GetValue(setting)!;

    private static object DefaultOf(object setting) => setting.GetType().GetProperty(nameof(Setting<int>.Default))!.GetValue(setting)!;

    [Fact]
    public void Every_setting_keeps_its_stored_key_and_default()
    {
        var settings = Settings();
        Assert.Equal(Table.Select(t => t.Field).Order(StringComparer.Ordinal), settings.Keys.Order(StringComparer.Ordinal));
        Assert.All(Table, t =>
        {
            Assert.Equal(t.Key, KeyOf(settings[t.Field]));
            Assert.Equal(t.Default, DefaultOf(settings[t.Field]));
        });
    }

    [Fact]
    public void No_two_settings_share_a_key()
    {
        var keys = Settings().Values.Select(KeyOf).Concat(Trackers.All.Select(t => t.Enabled.Key)).ToList();
        Assert.Equal(keys.Count, keys.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void A_setting_reads_its_default_until_written_and_then_the_stored_value()
    {
        Assert.Equal("9000", AppSettings.DevicePort.Value);
        AppSettings.DevicePort.Value = "9100";
        Assert.Equal("9100", AppSettings.Store.GetString("devicePort", ""));

        // A store given to the setting is used instead of the application's.
        var other = ScratchSettings.NewStore();
        Assert.Equal("9000", AppSettings.DevicePort.Read(other));
        AppSettings.DevicePort.Write(other, "9200");
        Assert.Equal("9200", other.GetString("devicePort", ""));
        Assert.Equal("9100", AppSettings.DevicePort.Value);
    }

    [Fact]
    public void The_tracker_table_is_indexed_by_tracker_id_and_numbers_each_tracker_once()
    {
        Assert.Equal(Enum.GetValues<TrackerId>(), Trackers.All.Select(t => t.Id));
        Assert.Equal(Enumerable.Range(1, Trackers.All.Count), Trackers.All.Select(t => t.Number).Order());
    }

    [Theory]
    [InlineData(29, 170)]
    [InlineData(30, 30)]
    [InlineData(185, 185)]
    [InlineData(250, 250)]
    [InlineData(251, 170)]
    [InlineData(-170, 170)]
    public void The_player_height_takes_30_to_250_cm_and_otherwise_the_default(int typed, int kept) =>
        Assert.Equal(kept, AppSettings.PlayerHeight.OrDefault(typed));
}
