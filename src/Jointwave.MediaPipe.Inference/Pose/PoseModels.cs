using Jointwave.MediaPipe.Inference.Tflite;

namespace Jointwave.MediaPipe.Inference.Pose;

// Inside the namespace, so that these types come before the graph messages of the same names.
using Jointwave.MediaPipe.Inference.Vision;

/// <summary>
/// The published pose model files by asset name, with their SHA-256 digests, and where to
/// find them.
/// </summary>
public static class PoseModels
{
    public const string Detector = "pose_detection.bytes";
    public const string LandmarkLite = "pose_landmark_lite.bytes";
    public const string LandmarkFull = "pose_landmark_full.bytes";

    /// <summary>The heaviest landmark model, with the same outputs as the other two; only the holistic sample offers it.</summary>
    public const string LandmarkHeavy = "pose_landmark_heavy.bytes";

    /// <summary>The landmark model taken when a caller names none: the full one, as the published pose graph does.</summary>
    public const int DefaultModelComplexity = 1;

    public static readonly IReadOnlyDictionary<string, string> Sha256 = new Dictionary<string, string>
    {
        [Detector] = "a63c614bef30d35947f13be361820b1e4e3bec9cfeebf4d11216a18373108e85",
        [LandmarkLite] = "f17bfbecadb61c3be1baa8b8d851cc6619c870a87167b32848ad20db306b9d61",
        [LandmarkFull] = "e9a5c5cb17f736fafd4c2ec1da3b3d331d6edbe8a0d32395855aeb2cdfd64b9f",
        [LandmarkHeavy] = "59e42d71bcd44cbdbabc419f0ff76686595fd265419566bd4009ef703ea8e1fe",
    };

    /// <summary>The landmark model asset of a model complexity: 0 lite, 1 full.</summary>
    public static string LandmarkModel(int modelComplexity) => modelComplexity switch
    {
        0 => LandmarkLite,
        1 => LandmarkFull,
        _ => throw new ArgumentOutOfRangeException(nameof(modelComplexity), modelComplexity, $"Invalid model complexity: {modelComplexity}"),
    };

    /// <summary>
    /// The folder holding the model assets: the given one, else the "assets" folder of the
    /// nearest directory above the application that has one with the detector in it.
    /// </summary>
    public static string FindAssetsDirectory(string? directory = null)
    {
        if (directory is not null) return directory;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, Detector))) return candidate;
        }
        throw new FileNotFoundException($"No 'assets' folder with '{Detector}' was found above {AppContext.BaseDirectory}; run scripts/setup.sh to fetch the pose models");
    }

    /// <summary>Reads one model asset and checks it against its published digest.</summary>
    public static TfliteModel Load(string assetName, string? assetsDirectory = null)
    {
        var path = Path.Combine(FindAssetsDirectory(assetsDirectory), assetName);
        if (!File.Exists(path))
            throw new ModelFormatException(assetName, $"was not found at {path}; run scripts/setup.sh to fetch the pose models");
        return TfliteModel.Load(path, Sha256.GetValueOrDefault(assetName));
    }
}
