using Jointwave.Devices.Settings;

namespace Jointwave.Settings;

/// <summary>
/// One stored setting of the application: its key in the settings store, its default and the
/// values it accepts. Reads and writes go to the store at the moment of use; there is no cached copy.
/// </summary>
/// <remarks>Instances are made only by <see cref="AppSettings"/>, which owns every key.</remarks>
public sealed class Setting<T> where T : notnull
{
    private readonly Func<SettingsStore, string, T, T> read;
    private readonly Action<SettingsStore, string, T> write;
    private readonly Func<T, bool>? accepts;

    internal Setting(string key, T defaultValue, Func<T, bool>? accepts,
        Func<SettingsStore, string, T, T> read, Action<SettingsStore, string, T> write)
    {
        Key = key;
        Default = defaultValue;
        this.accepts = accepts;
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

    /// <summary>Whether <paramref name="value"/> is one the setting takes; a setting without a rule takes all.</summary>
    public bool Accepts(T value) => accepts?.Invoke(value) ?? true;

    /// <summary><paramref name="value"/> when the setting takes it, else the default.</summary>
    public T OrDefault(T value) => Accepts(value) ? value : Default;

    public T Read(SettingsStore store) => read(store, Key, Default);

    public void Write(SettingsStore store, T value) => write(store, Key, value);

    public override string ToString() => Key;
}
