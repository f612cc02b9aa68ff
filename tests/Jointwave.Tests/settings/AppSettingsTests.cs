/*
 * Pins down the application's stored settings: their keys and defaults, the values they accept,
 * and what becomes of a settings file that holds a bad one. Reflection collects the Setting<>
 * fields of AppSettings and compares them with a table written out by hand, so adding, renaming or
 * dropping a setting fails until the table follows. The other tests read and write through the
 * static AppSettings.Store, through a second store, or through a settings file in a temporary
 * folder that is reopened after the check.
 */
using System.Reflection;
using Jointwave.Settings;
using Jointwave.Tests.Tracking;
using Xunit;

namespace Jointwave.Tests.Settings;

/// <summary>
/// The tests write to the static AppSettings.Store, so they must not overlap with others that use
/// it; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(SettingsCollection.Name)]
public sealed class AppSettingsTests
{
    /// <summary>
    /// xUnit creates a new instance for each test and each theory row, so the reset runs before
    /// every one and a port written by one test is not seen by the next.
    /// </summary>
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

    /// <summary>
    /// Comparing the open generic type catches Setting&lt;int&gt;, Setting&lt;float&gt; and
    /// Setting&lt;string&gt; alike and leaves out fields of other types. The fields are static,
    /// hence GetValue(null).
    /// </summary>
    private static Dictionary<string, object> Settings() =>
        typeof(AppSettings).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(Setting<>))
            .ToDictionary(f => f.Name, f => f.GetValue(null)!);

    /// <summary>
    /// The settings differ in their type argument and are held as object, so the property is looked
    /// up on the runtime type. Setting&lt;int&gt; serves nameof alone; the name is the same for
    /// each type argument.
    /// </summary>
    private static string KeyOf(object setting) => (string)setting.GetType().GetProperty(nameof(Setting<int>.Key))!.GetValue(setting)!;

    private static object DefaultOf(object setting) => setting.GetType().GetProperty(nameof(Setting<int>.Default))!.GetValue(setting)!;

    [Fact]
    public void Every_setting_keeps_its_stored_key_and_default()
    {
        var settings = Settings();
        // Both sides are sorted because reflection promises no field order. Once the names agree,
        // the lookups by t.Field below cannot miss.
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
        // The trackers' Enabled settings are not fields of AppSettings, so their keys are added
        // here; a clash between the two groups would make two settings overwrite each other.
        var keys = Settings().Values.Select(KeyOf).Concat(Trackers.All.Select(t => t.Enabled.Key)).ToList();
        Assert.Equal(keys.Count, keys.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void A_setting_reads_its_default_until_written_and_then_the_stored_value()
    {
        Assert.Equal("9000", AppSettings.DevicePort.Value);
        AppSettings.DevicePort.Value = "9100";
        // Reading the store directly by key, with an empty fallback, shows that the write arrived
        // under the stored key and not just in the setting object.
        Assert.Equal("9100", AppSettings.Store.GetString("devicePort", ""));

        // A store given to the setting is used instead of the application's.
        var other = ScratchSettings.NewStore();
        // The application's store holds 9100 by now, so getting 9000 proves that Read looks in the
        // store it is given. The last assert shows the reverse: writing 9200 to the other store
        // left the application's value alone.
        Assert.Equal("9000", AppSettings.DevicePort.Read(other));
        AppSettings.DevicePort.Write(other, "9200");
        Assert.Equal("9200", other.GetString("devicePort", ""));
        Assert.Equal("9100", AppSettings.DevicePort.Value);
    }

    [Fact]
    public void The_tracker_table_is_indexed_by_tracker_id_and_numbers_each_tracker_once()
    {
        // Enum.GetValues lists the ids in ascending order of value, so a row put in the wrong
        // place fails here. The numbers need not follow the row order: sorted, they must be
        // exactly 1 to Count, without gap or repeat.
        Assert.Equal(Enum.GetValues<TrackerId>(), Trackers.All.Select(t => t.Id));
        Assert.Equal(Enumerable.Range(1, Trackers.All.Count), Trackers.All.Select(t => t.Number).Order());
    }

    /// <summary>
    /// Both limits belong to the range, so 30 and 250 are kept. A value outside is not moved to the
    /// nearest limit: 251 becomes the default 170, not 250.
    /// </summary>
    [Theory]
    [InlineData(29, 170)]
    [InlineData(30, 30)]
    [InlineData(185, 185)]
    [InlineData(250, 250)]
    [InlineData(251, 170)]
    [InlineData(-170, 170)]
    public void The_player_height_takes_30_to_250_cm_and_otherwise_the_default(int typed, int kept) =>
        Assert.Equal(kept, AppSettings.PlayerHeight.OrDefault(typed));

    /// <summary>
    /// A null fallback marks a valid entry that must stay in the file; otherwise it is the text of
    /// the default that must be read once the bad entry is gone.
    /// </summary>
    [Theory]
    [InlineData("PlayerHeight", "{\"int\": 0}", "170")]
    [InlineData("PlayerHeight", "{\"int\": -170}", "170")]
    [InlineData("PlayerHeight", "{\"int\": 2147483647}", "170")]
    [InlineData("PlayerHeight", "{\"int\": 29}", "170")]
    [InlineData("PlayerHeight", "{\"int\": 251}", "170")]
    [InlineData("PlayerHeight", "{\"int\": 30}", null)]
    [InlineData("PlayerHeight", "{\"int\": 250}", null)]
    [InlineData("model_complexity", "{\"int\": 7}", "0")]
    [InlineData("model_complexity", "{\"int\": -1}", "0")]
    [InlineData("model_complexity", "{\"int\": 1}", null)]
    [InlineData("devicePort", "{\"string\": \"0\"}", "9000")]
    [InlineData("devicePort", "{\"string\": \"65536\"}", "9000")]
    [InlineData("devicePort", "{\"string\": \"70000\"}", "9000")]
    [InlineData("devicePort", "{\"string\": \"nine\"}", "9000")]
    [InlineData("devicePort", "{\"string\": \"65535\"}", null)]
    public void Stored_values_are_checked_against_the_panels_rules_and_a_bad_one_falls_back_alone(string key, string entry, string? fallback)
    {
        string folder = Path.Combine(Path.GetTempPath(), "jointwave-rules-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string file = Path.Combine(folder, "settings.json");
            // The entry under test sits between two good ones whose values differ from their
            // defaults (BoostMove 0 against 1, deviceIP filled in against empty), so losing either
            // neighbour would show.
            File.WriteAllText(file, $"{{\"BoostMove\": {{\"int\": 0}}, \"{key}\": {entry}, \"deviceIP\": {{\"string\": \"10.0.0.2\"}}}}");
            var store = new Jointwave.Devices.Settings.SettingsStore(file);
            var log = new List<string>();

            var problems = AppSettings.CheckStoredValues(store, log.Add);

            // The three settings have different value types; View hides the type so that one
            // variable can hold whichever the key selects.
            var setting = (IRuledSettingView)(key switch
            {
                "PlayerHeight" => new View<int>(AppSettings.PlayerHeight),
                "model_complexity" => new View<int>(AppSettings.ModelComplexity),
                _ => new View<string>(AppSettings.DevicePort),
            });
            // Opening the file again makes the asserts below see what was saved to disk, not what
            // the first store holds in memory.
            var reopened = new Jointwave.Devices.Settings.SettingsStore(file);
            Assert.Equal((0, "10.0.0.2"), (AppSettings.BoostMove.Read(reopened), AppSettings.DeviceIP.Read(reopened)));
            if (fallback is null)
            {
                Assert.Empty(problems);
                Assert.True(reopened.HasKey(key));
                return;
            }
            // One bad entry gives one problem, returned and logged with the same text, naming both
            // the key and the file.
            string problem = Assert.Single(problems);
            Assert.Equal(problem, Assert.Single(log));
            Assert.Contains($"\"{key}\"", problem);
            Assert.Contains(file, problem);
            Assert.Equal(fallback, setting.ReadText(reopened));
            // The bad entry is removed, not overwritten with the default: a stored height of 251
            // leaves no PlayerHeight key, and the read above gets 170 from the setting itself.
            Assert.False(reopened.HasKey(key));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Ports run from 1 to 65535. Spaces around the number are accepted, a space inside it is not.
    /// </summary>
    [Theory]
    [InlineData("9000", 9000)]
    [InlineData(" 1 ", 1)]
    [InlineData("65535", 65535)]
    [InlineData("0", null)]
    [InlineData("65536", null)]
    [InlineData("-5", null)]
    [InlineData("", null)]
    [InlineData("90 00", null)]
    public void The_port_rule_is_the_one_connecting_uses(string text, int? port)
    {
        Assert.Equal(port is not null, AppSettings.TryParsePort(text, out int parsed));
        // A refused text leaves 0 in the out parameter, which is itself no valid port.
        Assert.Equal(port ?? 0, parsed);
        Assert.Equal(port is not null, AppSettings.DevicePort.Accepts(text));
    }

    private interface IRuledSettingView
    {
        string ReadText(Jointwave.Devices.Settings.SettingsStore store);
    }

    private sealed class View<T>(Setting<T> setting) : IRuledSettingView where T : notnull
    {
        /// <summary>
        /// The invariant culture keeps the text equal to the expected one whatever the machine's
        /// locale.
        /// </summary>
        public string ReadText(Jointwave.Devices.Settings.SettingsStore store) =>
            Convert.ToString(setting.Read(store), System.Globalization.CultureInfo.InvariantCulture)!;
    }
}
