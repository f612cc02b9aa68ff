using Jointwave.Devices.Settings;

namespace Jointwave.Settings;

/// <summary>
/// One stored setting of the application: its key in the settings store, its default and the
/// values it accepts. Reads and writes go to the store at the moment of use; there is no cached copy.
/// </summary>
/// <remarks>Instances are made only by <see cref="AppSettings"/>, which owns every key.</remarks>
public sealed class Setting<T> : IRuledSetting where T : notnull
{
    private readonly Func<SettingsStore, string, T, T> read;
    private readonly Action<SettingsStore, string, T> write;
    private readonly Func<T, bool>? accepts;

    internal Setting(string key, T defaultValue, Func<T, bool>? accepts, string? rule,
        Func<SettingsStore, string, T, T> read, Action<SettingsStore, string, T> write)
    {
        Key = key;
        Default = defaultValue;
        this.accepts = accepts;
        Rule = rule ?? (accepts is null ? "any value" : "a value it takes");
        this.read = read;
        this.write = write;
    }

    /// <summary>The key in the settings file, case-sensitive.</summary>
    public string Key { get; }

    /// <summary>What a read yields while the key was never written.</summary>
    public T Default { get; }

    /// <summary>The stored value in the application's store, or the default.</summary>
    public T Value
    {
        get => Read(AppSettings.Store);
        set => Write(AppSettings.Store, value);
    }

    /// <summary>The values the setting takes, in words ("a height of 30 to 250 (cm)").</summary>
    public string Rule { get; }

    /// <summary>Whether the setting has a rule beyond its type.</summary>
    public bool HasRule => accepts is not null;

    string IRuledSetting.DefaultText => Convert.ToString(Default, System.Globalization.CultureInfo.InvariantCulture) ?? "";

    bool IRuledSetting.HoldsBadValue(SettingsStore store, out string stored)
    {
        // A value of another type reads as the default, which the rule takes.
        T value = Read(store);
        stored = Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        return store.HasKey(Key) && !Accepts(value);
    }

    /// <summary>Whether <paramref name="value"/> is one the setting takes; a setting without a rule takes all.</summary>
    public bool Accepts(T value) => accepts?.Invoke(value) ?? true;

    /// <summary><paramref name="value"/> when the setting takes it, else the default.</summary>
    public T OrDefault(T value) => Accepts(value) ? value : Default;

    public T Read(SettingsStore store) => read(store, Key, Default);

    public void Write(SettingsStore store, T value) => write(store, Key, value);

    public override string ToString() => Key;
}

/// <summary>A setting as the check of a stored file sees it, whatever its type.</summary>
internal interface IRuledSetting
{
    string Key { get; }

    string Rule { get; }

    string DefaultText { get; }

    /// <summary>Whether <paramref name="store"/> holds a value of this setting that breaks its rule; that value as text.</summary>
    bool HoldsBadValue(SettingsStore store, out string stored);
}
