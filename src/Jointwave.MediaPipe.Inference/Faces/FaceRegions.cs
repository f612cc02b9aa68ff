using Jointwave.MediaPipe.Inference.Hands;
using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.MediaPipe.Inference.Faces;

using NormalizedLandmark = Jointwave.MediaPipe.Inference.Vision.NormalizedLandmark;
using NormalizedRect = Jointwave.MediaPipe.Inference.Vision.NormalizedRect;

/// <summary>
/// Where the face landmark model should look: the region around a face from a face detection and
/// from the previous frame's landmarks. Both are squares (in pixels) of one and a half times the
/// face's longer side, turned so that the eyes lie level in the crop.
/// </summary>
public static class FaceRegions
{
    public const float Scale = 1.5f;

    // The face detector's keypoints 0 and 1 are the eyes on the picture's left and right; the
    // mesh's landmarks 33 and 263 the outer corners of those eyes.
    private const int DetectionLeftEye = 0, DetectionRightEye = 1;
    private const int MeshLeftEyeCorner = 33, MeshRightEyeCorner = 263;

    /// <summary>The face region of a detection normalised to a <paramref name="width"/> x <paramref name="height"/> picture.</summary>
    public static NormalizedRect FromDetection(DetectedObject face, int width, int height)
    {
        var b = face.Box;
        var left = face.Keypoints[DetectionLeftEye];
        var right = face.Keypoints[DetectionRightEye];
        float rotation = LevelRotation(left.X, left.Y, right.X, right.Y, width, height);
        var box = new NormalizedRect(b.XMin + b.Width / 2, b.YMin + b.Height / 2, b.Width, b.Height, rotation);
        return HandRegions.Transform(box, width, height, Scale, 0);
    }

    /// <summary>The next frame's region: the landmarks' bounding box in the frame turned to level the eye corners.</summary>
    public static NormalizedRect FromLandmarks(IReadOnlyList<NormalizedLandmark> landmarks, int width, int height)
    {
        var left = landmarks[MeshLeftEyeCorner];
        var right = landmarks[MeshRightEyeCorner];
        float rotation = LevelRotation(left.X, left.Y, right.X, right.Y, width, height);
        var box = Geometry.TurnedBounds(landmarks.Take(FaceLandmarker.MeshCount), rotation, width, height);
        return HandRegions.Transform(box, width, height, Scale, 0);
    }

    /// <summary>The clockwise turn (radians) that brings the direction from point 0 to point 1 level, pointing right.</summary>
    public static float LevelRotation(float x0, float y0, float x1, float y1, int width, int height) =>
        Geometry.NormalizeRadians(-MathF.Atan2(-(y1 - y0) * height, (x1 - x0) * width));
}
