using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Jointwave.Devices.Settings;

/// <summary>
/// A persistent key-value store of integers, floats and strings, kept in one JSON file.
/// </summary>
/// <remarks>
/// Reads come from memory and cost one dictionary lookup, so the tracker solver may read settings
/// for every pose result. Every write goes to disk at once: the whole map is written to a
/// temporary file beside the real one, flushed to the device and renamed over it, and the folder
/// is flushed too so the rename itself survives a power cut: a crash leaves either the old or the
/// new file, never half of one. Temporary files that a crash left behind are removed at the next
/// start.
///
/// The map is never changed in place: a write builds a new map and publishes it with one
/// reference store, so a read on another thread sees either the old or the new value whole.
/// Writes are serialised among themselves, which also keeps the files in the order of the writes.
///
/// A key holds one value of one type; reading it as another type yields the caller's default,
/// and writing it as another type replaces it.
/// </remarks>
public sealed class SettingsStore
{
    private const string KindInt = "int";
    private const string KindFloat = "float";
    private const string KindString = "string";

    private readonly object _writeLock = new();
    private readonly Action<string>? _log;
    private Dictionary<string, SettingValue> _values;

    /// <summary>
    /// Opens the store kept in <paramref name="filePath"/>. A missing file is an empty store, and
    /// a UTF-8 byte-order mark at its start is allowed. A file that cannot be read or parsed as a
    /// whole is reported once through <paramref name="log"/>, renamed aside (its name gains
    /// ".corrupt-" and a time stamp) and the store starts empty. An entry that cannot be read
    /// alone is left out and reported, with a copy of the file kept aside the same way; the other
    /// entries are kept.
    /// </summary>
    public SettingsStore(string filePath, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        _log = log;
        RemoveOrphanedTemporaries();
        _values = Load();
    }

    /// <summary>The file that holds the settings.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Where the application keeps its settings: $XDG_CONFIG_HOME/jointwave/settings.json, or
    /// ~/.config/jointwave/settings.json when the variable is unset, empty or not an absolute path
    /// (the XDG rules say to ignore relative ones).
    /// </summary>
    public static string DefaultFilePath()
    {
        string? config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home))
                throw new InvalidOperationException("Neither XDG_CONFIG_HOME nor a home directory is set; there is nowhere to keep the settings.");
            config = Path.Combine(home, ".config");
        }
        return Path.Combine(config, "jointwave", "settings.json");
    }

    public bool HasKey(string key) => Volatile.Read(ref _values).ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        Volatile.Read(ref _values).TryGetValue(key, out var v) && v.Kind == SettingKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Volatile.Read(ref _values).TryGetValue(key, out var v) && v.Kind == SettingKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Volatile.Read(ref _values).TryGetValue(key, out var v) && v.Kind == SettingKind.String ? v.String! : defaultValue;

    public void SetInt(string key, int value) => Write(key, SettingValue.Of(value));

    public void SetFloat(string key, float value) => Write(key, SettingValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, SettingValue.Of(value));
    }

    /// <summary>Removes a key, so that its readers get their defaults again.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_writeLock)
        {
            if (!_values.ContainsKey(key))
                return;
            var next = new Dictionary<string, SettingValue>(_values, StringComparer.Ordinal);
            next.Remove(key);
            Publish(next);
        }
    }

    private void Write(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_writeLock)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value))
                return;
            var next = new Dictionary<string, SettingValue>(_values, StringComparer.Ordinal) { [key] = value };
            Publish(next);
        }
    }

    // Called under _writeLock. The new value is visible to readers at once, also when the disk
    // refuses it: the running application keeps working with what the user chose, and the
    // failure is logged rather than thrown into a settings control's change handler.
    private void Publish(Dictionary<string, SettingValue> next)
    {
        Volatile.Write(ref _values, next);
        try
        {
            Save(next);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Invoke($"Could not save the settings to {FilePath}: {e.Message}");
        }
    }

    // ".settings.json.<process id>.tmp": the id keeps two running copies of the application
    // from writing into one temporary file, and tells an orphan from a file being written.
    private string TemporaryPrefix => $".{Path.GetFileName(FilePath)}.";

    private const string TemporarySuffix = ".tmp";

    private void Save(Dictionary<string, SettingValue> values)
    {
        string directory = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(directory);
        string temporary = Path.Combine(directory, $"{TemporaryPrefix}{Environment.ProcessId}{TemporarySuffix}");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                    WriteJson(writer, values);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, FilePath, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
        DirectorySync.Flush(directory);
    }

    /// <summary>
    /// Deletes the temporary files of writes that never finished: those of processes that no
    /// longer run. A copy of the application that is running may be writing its own.
    /// </summary>
    private void RemoveOrphanedTemporaries()
    {
        string directory = Path.GetDirectoryName(FilePath)!;
        string[] candidates;
        try
        {
            if (!Directory.Exists(directory))
                return;
            candidates = Directory.GetFiles(directory, TemporaryPrefix + "*" + TemporarySuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (string path in candidates)
        {
            string name = Path.GetFileName(path);
            string id = name[TemporaryPrefix.Length..^TemporarySuffix.Length];
            if (int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out int processId) && IsRunning(processId))
                continue;
            TryDelete(path);
            _log?.Invoke($"Removed {path}, left by a settings write that did not finish.");
        }
    }

    private static bool IsRunning(int processId)
    {
        if (processId == Environment.ProcessId)
            return true;
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(processId);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static void WriteJson(Utf8JsonWriter writer, Dictionary<string, SettingValue> values)
    {
        writer.WriteStartObject();
        foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            writer.WriteStartObject(key);
            switch (value.Kind)
            {
                case SettingKind.Int:
                    writer.WriteNumber(KindInt, value.Int);
                    break;
                case SettingKind.Float when float.IsFinite(value.Float):
                    writer.WriteNumber(KindFloat, value.Float);
                    break;
                case SettingKind.Float:
                    // JSON has no numbers for these; they travel as their invariant names.
                    writer.WriteString(KindFloat, value.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    writer.WriteString(KindString, value.String);
                    break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
    }

    private Dictionary<string, SettingValue> Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
                return new Dictionary<string, SettingValue>(StringComparer.Ordinal);
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"cannot be read ({e.Message})", keepOriginal: false);
            return new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        }

        var values = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        var problems = new List<string>();
        try
        {
            Parse(bytes, values, problems);
        }
        catch (Exception e) when (e is JsonException or FormatException or DecoderFallbackException)
        {
            SetAside($"is not a valid settings file ({e.Message})", keepOriginal: false);
            return new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        }
        if (problems.Count > 0)
            SetAside($"has entries that cannot be read ({string.Join("; ", problems)})", keepOriginal: true);
        return values;
    }

    // A whole bad file is moved aside; with entries left out a copy is kept, and the file itself
    // stays until the next write replaces it with the entries that were read.
    private void SetAside(string problem, bool keepOriginal)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{FilePath}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside); n++)
            aside = $"{FilePath}.corrupt-{stamp}-{n}";
        string outcome = keepOriginal ? "those entries have their defaults" : "the defaults are used";
        try
        {
            if (keepOriginal)
                File.Copy(FilePath, aside);
            else
                File.Move(FilePath, aside);
            _log?.Invoke($"The settings file {FilePath} {problem}; it was kept as {aside} and {outcome}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Invoke($"The settings file {FilePath} {problem} and could not be set aside ({e.Message}); {outcome}.");
        }
    }

    // A failure of the file as a whole throws; a bad entry is only noted in problems.
    private static void Parse(byte[] bytes, Dictionary<string, SettingValue> values, List<string> problems)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith(Encoding.UTF8.Preamble))
            json = json[Encoding.UTF8.Preamble.Length..];
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("the top level is not an object");
        foreach (var entry in document.RootElement.EnumerateObject())
        {
            try
            {
                values[entry.Name] = ParseEntry(entry);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException)
            {
                problems.Add($"\"{entry.Name}\": {e.Message}");
            }
        }
    }

    private static SettingValue ParseEntry(JsonProperty entry)
    {
        var body = entry.Value;
        if (body.ValueKind != JsonValueKind.Object)
            throw new FormatException("not an object");
        using var fields = body.EnumerateObject();
        if (!fields.MoveNext())
            throw new FormatException("empty");
        var field = fields.Current;
        if (fields.MoveNext())
            throw new FormatException("more than one value");
        return field.Name switch
        {
            KindInt => SettingValue.Of(field.Value.GetInt32()),
            KindFloat => SettingValue.Of(ReadFloat(field.Value)),
            KindString => SettingValue.Of(field.Value.GetString()!),
            _ => throw new FormatException($"the unknown type \"{field.Name}\""),
        };
    }

    private static float ReadFloat(JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.String)
        {
            string text = element.GetString()!;
            return text switch
            {
                "NaN" => float.NaN,
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                _ => throw new FormatException($"\"{text}\" is not a float"),
            };
        }
        return element.GetSingle();
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private enum SettingKind : byte
    {
        Int,
        Float,
        String,
    }

    private readonly record struct SettingValue(SettingKind Kind, int Int, float Float, string? String)
    {
        public static SettingValue Of(int value) => new(SettingKind.Int, value, 0f, null);

        public static SettingValue Of(float value) => new(SettingKind.Float, 0, value, null);

        public static SettingValue Of(string value) => new(SettingKind.String, 0, 0f, value);
    }
}
