using Jointwave.MediaPipe.Inference.Pose;
using Jointwave.MediaPipe.Inference.Tflite;

namespace Jointwave.MediaPipe.Inference.Hands;

/// <summary>
/// The published hand model files and the handedness label file by asset name, with their
/// SHA-256 digests.
/// </summary>
public static class HandModels
{
    public const string PalmDetectionLite = "palm_detection_lite.bytes";
    public const string PalmDetectionFull = "palm_detection_full.bytes";
    public const string LandmarkLite = "hand_landmark_lite.bytes";
    public const string LandmarkFull = "hand_landmark_full.bytes";
    public const string Recrop = "hand_recrop.bytes";
    public const string Handedness = "handedness.txt";

    public static readonly IReadOnlyDictionary<string, string> Sha256 = new Dictionary<string, string>
    {
        [PalmDetectionLite] = "e9a4aaddf90dda56a87235303cf00e4c2d3fb28725f68fd88772997dac905c18",
        [PalmDetectionFull] = "2f25e740121983f68ffc05f99991d524dc0ea812134f6316a26125816941ee85",
        [LandmarkLite] = "d7fde8ac11f8ce03f8663775bfc323f4fc9f2a38062b4f4efa142874ef5b2a48",
        [LandmarkFull] = "8c026882c9ec059ce0f8e75266bee5a9a23c341a40e0000df755374d3d1b9b68",
        [Recrop] = "67d996ce96f9d36fe17d2693022c6da93168026ab2f028f9e2365398d8ac7d5d",
        [Handedness] = "3b82f0246870fec456c8632d455a4e1d5648d2836a7a513a271781144f525916",
    };

    /// <summary>The palm detection model of a model complexity: 0 lite, 1 full.</summary>
    public static string PalmDetectionModel(int modelComplexity) => modelComplexity switch
    {
        0 => PalmDetectionLite,
        1 => PalmDetectionFull,
        _ => throw InvalidComplexity(modelComplexity),
    };

    /// <summary>The hand landmark model of a model complexity: 0 lite, 1 full.</summary>
    public static string LandmarkModel(int modelComplexity) => modelComplexity switch
    {
        0 => LandmarkLite,
        1 => LandmarkFull,
        _ => throw InvalidComplexity(modelComplexity),
    };

    private static ArgumentOutOfRangeException InvalidComplexity(int value) =>
        new(nameof(value), value, $"Invalid model complexity: {value}");

    /// <summary>Reads one hand model asset and checks it against its published digest.</summary>
    public static TfliteModel Load(string assetName, string? assetsDirectory = null) =>
        TfliteModel.Load(Require(assetName, assetsDirectory), Sha256.GetValueOrDefault(assetName));

    /// <summary>
    /// The handedness labels, one per line in the order of the landmark model's handedness
    /// score ("Left", then "Right").
    /// </summary>
    public static string[] ReadHandednessLabels(string? assetsDirectory = null)
    {
        var path = Require(Handedness, assetsDirectory);
        var labels = File.ReadAllLines(path).Select(l => l.Trim()).Where(l => l.Length > 0).ToArray();
        if (labels.Length != 2)
            throw new ModelFormatException(Handedness, $"holds {labels.Length} labels; two (left, right) are expected");
        return labels;
    }

    private static string Require(string assetName, string? assetsDirectory)
    {
        var path = Path.Combine(PoseModels.FindAssetsDirectory(assetsDirectory), assetName);
        if (!File.Exists(path))
            throw new ModelFormatException(assetName, $"was not found at {path}; run scripts/setup.sh to fetch the hand models");
        return path;
    }
}
