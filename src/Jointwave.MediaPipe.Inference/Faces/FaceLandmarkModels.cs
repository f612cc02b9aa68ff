using Jointwave.MediaPipe.Inference.Tflite;

namespace Jointwave.MediaPipe.Inference.Faces;

/// <summary>The published face landmark model files by asset name, with their SHA-256 digests.</summary>
public static class FaceLandmarkModels
{
    /// <summary>468 face landmarks from plain operators.</summary>
    public const string Landmark = "face_landmark.bytes";

    /// <summary>The same 468 landmarks, with the lips, eyes and irises refined by a second, attention stage: 478 in all.</summary>
    public const string LandmarkWithAttention = "face_landmark_with_attention.bytes";

    public static readonly IReadOnlyDictionary<string, string> Sha256 = new Dictionary<string, string>
    {
        [Landmark] = "c603fa6149219a3e9487dc9abd7a0c24474c77263273d24868378cdf40aa26d1",
        [LandmarkWithAttention] = "883b7411747bac657c30c462d305d312e9dec6adbf8b85e2f5d8d722fca9455d",
    };

    /// <summary>The landmark model with or without the attention stage.</summary>
    public static string Model(bool withAttention) => withAttention ? LandmarkWithAttention : Landmark;

    /// <summary>Reads one face landmark model and checks it against its published digest.</summary>
    public static TfliteModel Load(string assetName, string? assetsDirectory = null) => ModelAssets.Load(assetName, Sha256, assetsDirectory);
}
