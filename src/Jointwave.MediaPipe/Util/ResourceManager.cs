using System.Collections.Concurrent;

namespace Jointwave.MediaPipe;

/// <summary>
/// Makes model and label files available to graphs by name: prepares a file of the application's assets into a cache
/// directory, after which calculators find it with <see cref="TryResolve"/> under its unique key.
/// </summary>
/// <remarks>
/// Names and keys must be plain file names (no directory separators, no "..", not rooted), so a name can never reach
/// outside the asset or cache folder; anything else is refused with an <see cref="ArgumentException"/>.
/// </remarks>
public abstract class ResourceManager
{
    private static readonly ConcurrentDictionary<string, string> _prepared = new(StringComparer.Ordinal);

    /// <summary>Prepares <paramref name="name"/> under <paramref name="uniqueKey"/>; <paramref name="overwrite"/> replaces an earlier copy.</summary>
    public Task PrepareAssetAsync(string name, string uniqueKey, bool overwrite = true)
    {
        CheckName(name, nameof(name));
        CheckName(uniqueKey, nameof(uniqueKey));
        return PrepareCoreAsync(name, uniqueKey, overwrite);
    }

    public Task PrepareAssetAsync(string name, bool overwrite = true) => PrepareAssetAsync(name, name, overwrite);

    /// <summary>Does the work; names are already checked. Call <see cref="Publish"/> when the file is in place.</summary>
    protected abstract Task PrepareCoreAsync(string name, string uniqueKey, bool overwrite);

    /// <summary>Makes a prepared file findable under its key.</summary>
    protected static void Publish(string uniqueKey, string path) => _prepared[uniqueKey] = path;

    /// <summary>The path of the file prepared under <paramref name="uniqueKey"/>.</summary>
    public static bool TryResolve(string uniqueKey, out string path)
    {
        if (_prepared.TryGetValue(uniqueKey, out var p) && File.Exists(p))
        {
            path = p;
            return true;
        }
        path = "";
        return false;
    }

    /// <summary>Throws <see cref="ArgumentException"/> unless <paramref name="name"/> is a plain file name.</summary>
    public static void CheckName(string name, string parameter)
    {
        if (!IsPlainFileName(name))
            throw new ArgumentException($"\"{name}\" is not a plain file name.", parameter);
    }

    public static bool IsPlainFileName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name is not "." and not ".." &&
        !name.Contains("..", StringComparison.Ordinal) &&
        name.IndexOfAny(['/', '\\', ':', '\0']) < 0 &&
        name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 &&
        !Path.IsPathRooted(name);
}

/// <summary>Prepares files of a local asset folder by copying them into a cache folder.</summary>
public sealed class LocalResourceManager : ResourceManager
{
    public LocalResourceManager(string assetDirectory, string cacheDirectory)
    {
        AssetDirectory = Path.GetFullPath(assetDirectory);
        CacheDirectory = Path.GetFullPath(cacheDirectory);
    }

    public string AssetDirectory { get; }
    public string CacheDirectory { get; }

    /// <summary>Where the file of <paramref name="uniqueKey"/> is (or will be) cached.</summary>
    public string CachePathOf(string uniqueKey)
    {
        CheckName(uniqueKey, nameof(uniqueKey));
        return Path.Combine(CacheDirectory, uniqueKey);
    }

    protected override async Task PrepareCoreAsync(string name, string uniqueKey, bool overwrite)
    {
        var source = Path.Combine(AssetDirectory, name);
        var target = Path.Combine(CacheDirectory, uniqueKey);
        if (!overwrite && File.Exists(target))
        {
            Publish(uniqueKey, target);
            return;
        }
        if (!File.Exists(source))
            throw new FileNotFoundException($"Asset \"{name}\" is not in {AssetDirectory}.", source);
        Directory.CreateDirectory(CacheDirectory);
        // Copy beside the target and move it into place, so that a reader never sees half a file.
        var temp = Path.Combine(CacheDirectory, $".{uniqueKey}.{Guid.NewGuid():N}.tmp");
        try
        {
            await using (var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true))
            await using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true))
                await input.CopyToAsync(output).ConfigureAwait(false);
            File.Move(temp, target, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
        Publish(uniqueKey, target);
    }
}
