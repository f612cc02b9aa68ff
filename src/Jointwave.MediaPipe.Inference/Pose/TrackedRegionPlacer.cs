namespace Jointwave.MediaPipe.Inference.Pose;

// Inside the namespace, so that these types come before the graph messages of the same names.
using Jointwave.MediaPipe.Inference.Vision;

/// <summary>
/// Places the next frame's region of interest from the landmark model's two auxiliary landmarks
/// (the middle of the hips and a point giving the body's size and direction), after smoothing them
/// over time. The smoothing is always on, whatever the output landmarks' smoothing says: without
/// it the crop shakes with the model's noise and, where parts of the body are out of the picture,
/// the guessed parts pull the region a little further each frame.
/// </summary>
public sealed class TrackedRegionPlacer
{
    private readonly LandmarkSmoother _auxiliary = new(LandmarkSmoother.AuxiliaryLandmarks, scaleByObjectSize: true);
    private readonly NormalizedLandmark[] _points = new NormalizedLandmark[2];

    /// <summary>The region for the frame after the one these landmarks (all the model's, in picture coordinates) came from.</summary>
    public NormalizedRect Next(IReadOnlyList<NormalizedLandmark> landmarks, long timestampMicroseconds, int width, int height)
    {
        _points[0] = landmarks[PoseLandmarker.AlignmentCentre];
        _points[1] = landmarks[PoseLandmarker.AlignmentScale];
        _auxiliary.Apply(_points, timestampMicroseconds, width, height);
        return Geometry.RegionFromAlignmentPoints(new RelativePoint(_points[0].X, _points[0].Y), new RelativePoint(_points[1].X, _points[1].Y), width, height);
    }

    /// <summary>Forgets the history; call when the pose is lost.</summary>
    public void Reset() => _auxiliary.Reset();
}
