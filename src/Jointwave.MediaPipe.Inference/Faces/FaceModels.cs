namespace Jointwave.MediaPipe.Inference.Faces;

/// <summary>The published face detection model files by asset name, with their SHA-256 digests.</summary>
public static class FaceModels
{
    public const string ShortRange = "face_detection_short_range.bytes";
    public const string FullRangeSparse = "face_detection_full_range_sparse.bytes";

    public static readonly IReadOnlyDictionary<string, string> Sha256 = new Dictionary<string, string>
    {
        [ShortRange] = "3bc182eb9f33925d9e58b5c8d59308a760f4adea8f282370e428c51212c26633",
        [FullRangeSparse] = "671dd2f9ed11a78436fc21cc42357a803dfc6f73e9fb86541be942d5716c2dce",
    };

    /// <summary>The detector of a model type: 0 short range, 1 full range (sparse).</summary>
    public static string Detector(int modelType) => modelType switch
    {
        0 => ShortRange,
        1 => FullRangeSparse,
        _ => throw new ArgumentOutOfRangeException(nameof(modelType), modelType, $"Invalid face detection model type: {modelType}"),
    };
}
