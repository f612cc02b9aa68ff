namespace Jointwave.MediaPipe.Inference.Pose;

/// <summary>
/// A rotated rectangle in coordinates normalised to the picture (0 to 1 across its width and
/// down its height). <see cref="Rotation"/> is in radians, clockwise on screen (the y axis points
/// down), about the centre.
/// </summary>
public readonly record struct NormalizedRect(float XCenter, float YCenter, float Width, float Height, float Rotation);

/// <summary>An axis-aligned box normalised to the picture.</summary>
public readonly record struct RelativeBox(float XMin, float YMin, float Width, float Height);

/// <summary>A point normalised to the picture.</summary>
public readonly record struct RelativePoint(float X, float Y);

/// <summary>
/// One pose landmark normalised to the picture: <see cref="X"/> and <see cref="Y"/> from 0 to 1
/// across and down (they may fall outside for parts beyond the edge); <see cref="Z"/> the depth
/// relative to the hips on about the scale of <see cref="X"/> (smaller is nearer the camera);
/// <see cref="Visibility"/> and <see cref="Presence"/> probabilities from 0 to 1.
/// </summary>
public readonly record struct NormalizedLandmark(float X, float Y, float Z, float Visibility, float Presence);

/// <summary>
/// One pose landmark in world coordinates: metres, origin between the hips, x and y in the
/// picture's directions (y down), z away from the camera; with the same visibility and presence
/// as the matching normalised landmark.
/// </summary>
public readonly record struct WorldLandmark(float X, float Y, float Z, float Visibility, float Presence);

/// <summary>
/// A person found by the pose detector: score (0 to 1), box and four keypoints, normalised to the
/// picture. Keypoint 0 is the middle of the hips, 1 a point that gives the size and direction of
/// the whole body, 2 the middle of the shoulders, 3 a point that gives the size of the upper body.
/// </summary>
public sealed record PoseDetection(float Score, RelativeBox Box, RelativePoint[] Keypoints);

/// <summary>
/// Everything the pose pipeline gives for one frame. A value is null when the frame has none:
/// <see cref="Detection"/> is only set in frames where the detector ran and found a person;
/// the landmark values only when a pose was tracked; <see cref="SegmentationMask"/> only when
/// segmentation is enabled and a pose was tracked.
/// </summary>
public sealed record PoseResult(
    long TimestampMicroseconds,
    PoseDetection? Detection,
    NormalizedLandmark[]? Landmarks,
    WorldLandmark[]? WorldLandmarks,
    FloatImage? SegmentationMask,
    NormalizedRect? RoiFromLandmarks)
{
    /// <summary>Number of pose landmarks in <see cref="Landmarks"/> and <see cref="WorldLandmarks"/>.</summary>
    public const int LandmarkCount = 33;

    public bool HasPose => Landmarks is not null;
}
