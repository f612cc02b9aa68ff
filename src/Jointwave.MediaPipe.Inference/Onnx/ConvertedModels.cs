using System.Collections.Concurrent;
using Jointwave.MediaPipe.Inference.Tflite;

namespace Jointwave.MediaPipe.Inference.Onnx;

/// <summary>
/// The ONNX form of every model converted in this process, by the model's digest and the outputs
/// asked for. A graph that is started again (each time a settings panel closes) opens its models
/// again; converting costs tens of times the model's size in short-lived memory (about 180 MB for
/// the pose detector), which the process then keeps, so each model is converted once.
/// </summary>
/// <remarks>Thread-safe. Holds at most <see cref="Capacity"/> models; beyond that it starts afresh.</remarks>
public static class ConvertedModels
{
    /// <summary>The most models kept; the application uses a handful.</summary>
    public const int Capacity = 16;

    private static readonly ConcurrentDictionary<string, Lazy<byte[]>> converted = new(StringComparer.Ordinal);

    /// <summary>The ONNX bytes of <paramref name="model"/> with <paramref name="outputs"/> (all when null), converted at the first call.</summary>
    public static byte[] Get(TfliteModel model, IReadOnlyCollection<string>? outputs)
    {
        ArgumentNullException.ThrowIfNull(model);
        string key = model.Sha256 + "|" + (outputs is null ? "*" : string.Join("\n", outputs));
        if (converted.Count >= Capacity && !converted.ContainsKey(key))
            converted.Clear();
        var entry = converted.GetOrAdd(key, _ => new Lazy<byte[]>(() => TfliteToOnnxConverter.Convert(model, outputs)));
        try
        {
            return entry.Value;
        }
        catch
        {
            // A model that does not convert is not kept: the next open reports its error again.
            converted.TryRemove(new KeyValuePair<string, Lazy<byte[]>>(key, entry));
            throw;
        }
    }
}
