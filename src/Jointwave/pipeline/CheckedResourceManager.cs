using System.Security.Cryptography;
using Jointwave.Engine;
using Jointwave.MediaPipe;

namespace Jointwave.Pipeline;

/// <summary>
/// Prepares model files as a <see cref="LocalResourceManager"/> does, but never trusts a cached
/// copy blindly: a copy kept from an earlier run (a preparation without overwrite) is compared
/// with the digest of its source, and prepared again when they differ. A copy cut short by a
/// crash or a full disk would otherwise break every later start.
/// </summary>
public sealed class CheckedResourceManager : ResourceManager
{
    private readonly LocalResourceManager files;

    public CheckedResourceManager(string assetDirectory, string cacheDirectory) =>
        files = new LocalResourceManager(assetDirectory, cacheDirectory);

    public string AssetDirectory => files.AssetDirectory;

    public string CacheDirectory => files.CacheDirectory;

    /// <summary>Where the file of <paramref name="uniqueKey"/> is (or will be) cached.</summary>
    public string CachePathOf(string uniqueKey) => files.CachePathOf(uniqueKey);

    protected override async Task PrepareCoreAsync(string name, string uniqueKey, bool overwrite)
    {
        string source = Path.Combine(files.AssetDirectory, name);
        string cached = files.CachePathOf(uniqueKey);
        if (!overwrite && File.Exists(cached) && File.Exists(source) && !await SameDigestAsync(source, cached).ConfigureAwait(false))
        {
            Log.Warning($"The cached model {cached} differs from {source}; it is prepared again.");
            overwrite = true;
        }
        await files.PrepareAssetAsync(name, uniqueKey, overwrite).ConfigureAwait(false);
    }

    private static async Task<bool> SameDigestAsync(string a, string b)
    {
        if (new FileInfo(a).Length != new FileInfo(b).Length)
            return false;
        byte[] digestA = await DigestAsync(a).ConfigureAwait(false);
        byte[] digestB = await DigestAsync(b).ConfigureAwait(false);
        return digestA.AsSpan().SequenceEqual(digestB);
    }

    private static async Task<byte[]> DigestAsync(string path)
    {
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
        return await SHA256.HashDataAsync(stream).ConfigureAwait(false);
    }
}
