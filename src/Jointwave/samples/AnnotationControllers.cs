using Jointwave.MediaPipe;
using Jointwave.Pose;

namespace Jointwave.Samples;

/// <summary>A list of detections (boxes with keypoints) to draw; null or empty draws nothing.</summary>
public sealed class DetectionListAnnotationController : AnnotationController<List<Detection>>;

/// <summary>A list of rotated rectangles (regions of interest) to draw.</summary>
public sealed class NormalizedRectListAnnotationController : AnnotationController<List<NormalizedRect>>;

/// <summary>One list of landmarks, drawn as points joined by the given connections.</summary>
public sealed class LandmarkListAnnotationController : AnnotationController<NormalizedLandmarkList>
{
    /// <summary>The side of each point in screen units; 0 takes the overlay's (dense meshes want smaller points).</summary>
    public float pointSize;

    /// <summary>The pairs of landmark numbers joined by a line.</summary>
    public IReadOnlyList<(int From, int To)> connections = [];
}

/// <summary>Several lists of landmarks (one per object, such as per hand), each drawn as points joined by the given connections.</summary>
public sealed class MultiLandmarkListAnnotationController : AnnotationController<List<NormalizedLandmarkList>>
{
    /// <summary>The side of each point in screen units; 0 takes the overlay's (dense meshes want smaller points).</summary>
    public float pointSize;

    /// <summary>The pairs of landmark numbers joined by a line, in every list.</summary>
    public IReadOnlyList<(int From, int To)> connections = [];
}

/// <summary>
/// The 3D boxes of a frame annotation, drawn as their twelve edges: each key point's position in
/// camera space is projected into the picture with <see cref="focalLength"/> and <see cref="principalPoint"/>.
/// </summary>
public sealed class CuboidAnnotationController : AnnotationController<FrameAnnotation>
{
    public (float X, float Y) focalLength = (1f, 1f);
    public (float X, float Y) principalPoint = (0f, 0f);
}
