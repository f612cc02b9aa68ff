/*
 * Checks that CheckedResourceManager compares a cached asset with its source before reusing it,
 * even when overwrite is false. Each test prepares a model once, alters the cached file or its
 * time stamp on disk, and prepares it again through a new manager over the same folders. A damaged
 * copy must be replaced and an intact one left untouched.
 */
using Jointwave.MediaPipe;
using Jointwave.Pipeline;
using Xunit;

namespace Jointwave.Tests.Pipeline;

public sealed class CheckedResourceManagerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "jointwave-cache-check-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// A pattern that repeats every 256 bytes, long enough for cuts and changes in the middle.
    /// </summary>
    private readonly byte[] _model = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7)).ToArray();

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Each call returns a new manager and rewrites the same source bytes, but leaves the cache
    /// folder alone. The second preparation therefore depends on what is on disk, not on what the
    /// first manager remembers.
    /// </summary>
    private CheckedResourceManager Manager()
    {
        string assets = Path.Combine(_dir, "assets");
        Directory.CreateDirectory(assets);
        File.WriteAllBytes(Path.Combine(assets, "model.onnx"), _model);
        return new CheckedResourceManager(assets, Path.Combine(_dir, "cache"));
    }

    public static TheoryData<string> Damages => ["truncated", "empty", "one byte changed", "longer"];

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task A_damaged_cached_copy_is_prepared_again_without_overwrite(string damage)
    {
        var manager = Manager();
        await manager.PrepareAssetAsync("model.onnx", "checked-model.onnx", overwrite: false);
        string cached = manager.CachePathOf("checked-model.onnx");
        // Three of the damages change the length. The single flipped bit at index 5000 keeps it at
        // 100,000, so only a comparison of the content can find it.
        byte[] bytes = damage switch
        {
            "truncated" => _model[..4096],
            "empty" => [],
            "one byte changed" => [.. _model[..5000], (byte)(_model[5000] ^ 1), .. _model[5001..]],
            _ => [.. _model, 0],
        };
        File.WriteAllBytes(cached, bytes);

        await Manager().PrepareAssetAsync("model.onnx", "checked-model.onnx", overwrite: false);

        Assert.Equal(_model, File.ReadAllBytes(cached));
        Assert.True(ResourceManager.TryResolve("checked-model.onnx", out var resolved));
        Assert.Equal(cached, resolved);
    }

    [Fact]
    public async Task An_intact_cached_copy_is_kept_as_it_is()
    {
        var manager = Manager();
        await manager.PrepareAssetAsync("model.onnx", "kept-model.onnx", overwrite: false);
        string cached = manager.CachePathOf("kept-model.onnx");
        // An old time stamp serves as a marker: writing the file again would set it to the
        // present, even if the bytes came out equal.
        var written = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(cached, written);

        await Manager().PrepareAssetAsync("model.onnx", "kept-model.onnx", overwrite: false);

        Assert.Equal(written, File.GetLastWriteTimeUtc(cached));
        Assert.Equal(_model, File.ReadAllBytes(cached));
    }
}
