using System.Collections;
using Jointwave.MediaPipe;

namespace Jointwave.Pipeline;

/// <summary>
/// Makes model files available to the graphs through the resource manager that start-up chose.
/// </summary>
public static class AssetLoader
{
    private static ResourceManager? _ResourceManager;

    /// <summary>The current resource manager, or null before start-up provides one.</summary>
    public static ResourceManager? resourceManager => _ResourceManager;

    /// <summary>Makes <paramref name="manager"/> current, replacing any previous one.</summary>
    public static void Provide(ResourceManager manager) => _ResourceManager = manager ?? throw new ArgumentNullException(nameof(manager));

    /// <summary>
    /// A task that prepares the file <paramref name="name"/> under <paramref name="uniqueKey"/>
    /// (the name by which the graph asks for it); it raises when no manager has been provided or
    /// the preparation fails.
    /// </summary>
    public static IEnumerator PrepareAssetAsync(string name, string uniqueKey, bool overwrite = true)
    {
        var manager = _ResourceManager ?? throw new InvalidOperationException("ResourceManager is not provided");
        var task = manager.PrepareAssetAsync(name, uniqueKey, overwrite);
        while (!task.IsCompleted) yield return null;
        if (task.Exception is { } failed) throw failed.InnerExceptions.Count == 1 ? failed.InnerException! : failed;
        if (task.IsCanceled) throw new OperationCanceledException($"Preparing \"{name}\" was cancelled");
    }

    public static IEnumerator PrepareAssetAsync(string name, bool overwrite = true) => PrepareAssetAsync(name, name, overwrite);

    /// <summary>For tests: no manager.</summary>
    internal static void Reset() => _ResourceManager = null;
}
