namespace Jointwave.MediaPipe.Inference.Pose;

// Inside the namespace, so that these types come before the graph messages of the same names.
using Jointwave.MediaPipe.Inference.Vision;

/// <summary>
/// Everything the pose pipeline gives for one frame. A value is null when the frame has none:
/// <see cref="Detection"/> is only set in frames where the detector ran and found a person;
/// the landmark values only when a pose was tracked; <see cref="SegmentationMask"/> only when
/// segmentation is enabled and a pose was tracked, as a one-channel float frame (<see cref="ImageFormat.Vec32f1"/>) of the
/// picture's size; a mask from a pool (see <see cref="FinishingStage"/>) has the receiver as its holder.
/// </summary>
public sealed record PoseResult(
    long TimestampMicroseconds,
    DetectedObject? Detection,
    NormalizedLandmark[]? Landmarks,
    WorldLandmark[]? WorldLandmarks,
    ImageFrame? SegmentationMask,
    NormalizedRect? RoiFromLandmarks)
{
    /// <summary>Number of pose landmarks in <see cref="Landmarks"/> and <see cref="WorldLandmarks"/>.</summary>
    public const int LandmarkCount = 33;

    public bool HasPose => Landmarks is not null;
}

/// <summary>How the pose's own values turn with the picture.</summary>
public static class PoseOrientation
{
    /// <summary>A landmark of the original picture, placed in the picture turned by <paramref name="orientation"/>; depth and scores stay.</summary>
    public static NormalizedLandmark Apply(this ImageOrientation orientation, NormalizedLandmark l)
    {
        var p = orientation.Apply(new RelativePoint(l.X, l.Y));
        return l with { X = p.X, Y = p.Y };
    }
}
