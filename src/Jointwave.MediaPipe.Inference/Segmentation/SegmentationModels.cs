namespace Jointwave.MediaPipe.Inference.Segmentation;

/// <summary>The published segmentation model files by asset name, with their SHA-256 digests.</summary>
/// <remarks>
/// Only the selfie model is published in a package this machine can reach. The hair model is not;
/// <see cref="HairSegmentation"/> names it so that preparing it fails with a clear message.
/// </remarks>
public static class SegmentationModels
{
    public const string SelfieSegmentation = "selfie_segmentation.bytes";
    public const string HairSegmentation = "hair_segmentation.bytes";

    /// <summary>Why the hair segmentation sample cannot run.</summary>
    public const string HairModelUnavailable =
        "The hair segmentation model \"hair_segmentation.bytes\" is not available: no published package that this application can fetch carries it.";

    public static readonly IReadOnlyDictionary<string, string> Sha256 = new Dictionary<string, string>
    {
        [SelfieSegmentation] = "8d13b7fae74af625c641226813616a2117bd6bca19eb3b75574621fc08557f27",
    };
}
