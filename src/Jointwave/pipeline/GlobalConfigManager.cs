using System.Globalization;
using System.Text;
using Jointwave.Engine;
using Jointwave.MediaPipe;

namespace Jointwave.Pipeline;

/// <summary>
/// The native logging flags, kept in a small text file of "key=value" lines at
/// &lt;persistent data&gt;/Cache/globalConfig.env and handed to the framework's log at start-up.
/// The file is read once; lines without "=" and integer values that are not decimal numbers are
/// skipped with a warning, so a damaged file never stops the application.
/// </summary>
public static class GlobalConfigManager
{
    private const string _GlogLogtostderrKey = "GLOG_logtostderr";
    private const string _GlogStderrthresholdKey = "GLOG_stderrthreshold";
    private const string _GlogMinloglevelKey = "GLOG_minloglevel";
    private const string _GlogVKey = "GLOG_v";
    private const string _GlogLogDirKey = "GLOG_log_dir";

    // Each flag's value when the file does not give one, in the file's order.
    private static readonly (string Key, string Value)[] Defaults =
    [
        (_GlogLogtostderrKey, "1"),
        (_GlogStderrthresholdKey, "2"),
        (_GlogMinloglevelKey, "0"),
        (_GlogLogDirKey, ""),
        (_GlogVKey, "0"),
    ];

    private static readonly object _lock = new();
    private static Dictionary<string, string>? _Config;

    public static string CacheDirPath => Path.Combine(Application.PersistentDataPath, "Cache");
    public static string ConfigFilePath => Path.Combine(CacheDirPath, "globalConfig.env");

    public static bool GlogLogtostderr
    {
        get => Get(_GlogLogtostderrKey) == "1";
        set => Set(_GlogLogtostderrKey, value ? "1" : "0");
    }

    public static int GlogStderrthreshold
    {
        get => GetInt(_GlogStderrthresholdKey);
        set => Set(_GlogStderrthresholdKey, value.ToString(CultureInfo.InvariantCulture));
    }

    public static int GlogMinloglevel
    {
        get => GetInt(_GlogMinloglevelKey);
        set => Set(_GlogMinloglevelKey, value.ToString(CultureInfo.InvariantCulture));
    }

    public static int GlogV
    {
        get => GetInt(_GlogVKey);
        set => Set(_GlogVKey, value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The log directory; line breaks are dropped, since each flag is one line of the file.</summary>
    public static string GlogLogDir
    {
        get => Get(_GlogLogDirKey);
        set => Set(_GlogLogDirKey, (value ?? "").Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal));
    }

    /// <summary>Writes the five flags to the file, replacing it (UTF-8 with a byte-order mark).</summary>
    public static void Commit()
    {
        string[] lines;
        lock (_lock)
        {
            lines =
            [
                _GlogLogtostderrKey + "=" + (GlogLogtostderr ? "1" : "0"),
                string.Format(CultureInfo.InvariantCulture, "{0}={1}", _GlogStderrthresholdKey, GlogStderrthreshold),
                string.Format(CultureInfo.InvariantCulture, "{0}={1}", _GlogMinloglevelKey, GlogMinloglevel),
                _GlogLogDirKey + "=" + GlogLogDir,
                string.Format(CultureInfo.InvariantCulture, "{0}={1}", _GlogVKey, GlogV),
            ];
        }
        Directory.CreateDirectory(CacheDirPath);
        var text = string.Concat(lines.Select(l => l + "\n"));
        // Written beside the file and moved over it, so that a crash never leaves half a file.
        var temp = ConfigFilePath + ".tmp";
        File.WriteAllText(temp, text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        File.Move(temp, ConfigFilePath, overwrite: true);
    }

    /// <summary>Hands the flags to the framework's native log; saved changes take effect at the next start.</summary>
    public static void SetFlags()
    {
        Glog.Logtostderr = GlogLogtostderr;
        Glog.Stderrthreshold = GlogStderrthreshold;
        Glog.Minloglevel = GlogMinloglevel;
        Glog.V = GlogV;
        Glog.LogDir = LogDirectory;
    }

    /// <summary>Where log files go when the flags write them but name no folder: the user's own data folder.</summary>
    public const string DefaultLogFolder = "Logs";

    /// <summary>
    /// The log directory the flags name, under the persistent data directory unless absolute.
    /// With no folder named it is null while the log goes to standard error only, and the data
    /// directory's "Logs" when a file is written: never the shared temporary folder, where another
    /// user could have planted a link under the log's name.
    /// </summary>
    public static string? LogDirectory =>
        GlogLogDir.Length > 0 ? Path.Combine(Application.PersistentDataPath, GlogLogDir)
        : GlogLogtostderr ? null
        : Path.Combine(Application.PersistentDataPath, DefaultLogFolder);

    /// <summary>Forgets the loaded flags so that the next use reads the file again (tests).</summary>
    public static void Reload()
    {
        lock (_lock) _Config = null;
    }

    private static Dictionary<string, string> Config
    {
        get
        {
            lock (_lock) return _Config ??= Load();
        }
    }

    private static string Get(string key)
    {
        lock (_lock) return Config.TryGetValue(key, out var v) ? v : "";
    }

    private static int GetInt(string key)
    {
        var text = Get(key);
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) return value;
        int defaultValue = int.Parse(Defaults.Single(d => d.Key == key).Value, CultureInfo.InvariantCulture);
        Log.Warning($"The logging flag {key} holds \"{text}\", which is not a whole number; {defaultValue} is used.");
        return defaultValue;
    }

    private static void Set(string key, string value)
    {
        lock (_lock) Config[key] = value;
    }

    private static Dictionary<string, string> Load()
    {
        var config = Defaults.ToDictionary(d => d.Key, d => d.Value, StringComparer.Ordinal);
        string text;
        try
        {
            if (!File.Exists(ConfigFilePath)) return config;
            text = File.ReadAllText(ConfigFilePath, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read the logging flags from {ConfigFilePath} ({e.Message}); the defaults are used.");
            return config;
        }
        using var reader = new StringReader(text);
        var number = 0;
        for (var line = reader.ReadLine(); line != null; line = reader.ReadLine())
        {
            number++;
            try
            {
                var (key, value) = ParseLine(line);
                config[key] = value;
            }
            catch (FormatException e)
            {
                if (line.Length > 0) Log.Warning($"{ConfigFilePath}, line {number}: {e.Message}; the line is skipped.");
            }
        }
        return config;
    }

    private static (string Key, string Value) ParseLine(string line)
    {
        var i = line.IndexOf('=');
        if (i < 0) throw new FormatException("Each line in global config file must include '=', but not found");
        return (line[..i], line[(i + 1)..]);
    }
}
