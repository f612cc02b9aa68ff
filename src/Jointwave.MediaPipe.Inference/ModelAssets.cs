using Jointwave.MediaPipe.Inference.Pose;
using Jointwave.MediaPipe.Inference.Tflite;

namespace Jointwave.MediaPipe.Inference;

/// <summary>Reads a published model file from the assets folder, checked against its digest.</summary>
public static class ModelAssets
{
    /// <summary>
    /// Reads <paramref name="assetName"/> from <paramref name="assetsDirectory"/> (or the
    /// repository's assets folder) and checks it against its digest in <paramref name="digests"/>.
    /// </summary>
    /// <exception cref="ModelFormatException">The file is missing, damaged or not the published model.</exception>
    public static TfliteModel Load(string assetName, IReadOnlyDictionary<string, string> digests, string? assetsDirectory = null)
    {
        var path = Path.Combine(PoseModels.FindAssetsDirectory(assetsDirectory), assetName);
        if (!File.Exists(path))
            throw new ModelFormatException(assetName, $"was not found at {path}; run scripts/setup.sh to fetch the models");
        return TfliteModel.Load(path, digests.GetValueOrDefault(assetName));
    }
}
