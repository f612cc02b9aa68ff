/*
 * Exercises LocalResourceManager against real folders under the temp path: copying an asset into
 * the cache, finding it by key, and refusing names. The constructor builds the asset folder and a
 * file outside it, while the cache folder is left for the manager to create. Files prepared
 * through a manager are then looked up through the static ResourceManager.TryResolve, so the tests
 * also cover the link between the two.
 */
using Xunit;

namespace Jointwave.MediaPipe.Tests;

public sealed class ResourceManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the GUID gives each its own folders and
    /// Dispose can delete the whole tree.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), $"jw-res-{Guid.NewGuid():N}");
    private readonly string _assets;
    private readonly string _cache;

    public ResourceManagerTests()
    {
        _assets = Path.Combine(_root, "assets");
        _cache = Path.Combine(_root, "cache");
        Directory.CreateDirectory(_assets);
        File.WriteAllText(Path.Combine(_assets, "model.bytes"), "first");
        // This sits one level above the assets, where "../secret.txt" would lead.
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "outside");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public async Task PreparedFilesAreCopiedAndFoundByKey()
    {
        var manager = new LocalResourceManager(_assets, _cache);
        await manager.PrepareAssetAsync("model.bytes", "model-key.bytes", overwrite: false);
        Assert.True(ResourceManager.TryResolve("model-key.bytes", out var path));
        Assert.Equal(Path.Combine(_cache, "model-key.bytes"), path);
        Assert.Equal("first", await File.ReadAllTextAsync(path));

        // Changing the source makes a skipped copy distinguishable from a repeated one.
        File.WriteAllText(Path.Combine(_assets, "model.bytes"), "second");
        await manager.PrepareAssetAsync("model.bytes", "model-key.bytes", overwrite: false);
        Assert.Equal("first", await File.ReadAllTextAsync(path)); // kept
        await manager.PrepareAssetAsync("model.bytes", "model-key.bytes", overwrite: true);
        Assert.Equal("second", await File.ReadAllTextAsync(path)); // replaced
        // No temporary file may stay behind after the copies.
        Assert.Empty(Directory.GetFiles(_cache, "*.tmp"));
    }

    [Fact]
    public async Task MissingAssetFailsWithoutLeavingAFile()
    {
        var manager = new LocalResourceManager(_assets, _cache);
        await Assert.ThrowsAsync<FileNotFoundException>(() => manager.PrepareAssetAsync("absent.bytes"));
        Assert.False(ResourceManager.TryResolve("absent.bytes", out _));
    }

    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("..")]
    [InlineData("sub/model.bytes")]
    [InlineData("sub\\model.bytes")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("a..b")]
    public void NamesThatCouldLeaveTheFoldersAreRefused(string name)
    {
        var manager = new LocalResourceManager(_assets, _cache);
        // Refused at the call, before any work starts.
        Assert.Throws<ArgumentException>(() => { _ = manager.PrepareAssetAsync(name); });
        // The same names are refused as the cache key, even when the asset name is good.
        Assert.Throws<ArgumentException>(() => { _ = manager.PrepareAssetAsync("model.bytes", name); });
        // The existence check comes first because enumerating a missing folder throws.
        Assert.False(Directory.Exists(_cache) && Directory.EnumerateFileSystemEntries(_cache).Any());
    }
}
