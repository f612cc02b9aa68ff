using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.MediaPipe.Inference.Hands;

using NormalizedLandmark = Jointwave.MediaPipe.Inference.Vision.NormalizedLandmark;
using NormalizedRect = Jointwave.MediaPipe.Inference.Vision.NormalizedRect;

/// <summary>
/// Where the hand landmark model should look: the region around a hand from a palm detection,
/// and from the previous frame's landmarks. Both regions are squares (in pixels), turned so the
/// fingers point straight up in the crop.
/// </summary>
public static class HandRegions
{
    /// <summary>The palm box grows to the whole hand by this factor, its centre moved half a box towards the fingers.</summary>
    public const float PalmScale = 2.6f, PalmShiftY = -0.5f;
    /// <summary>The landmarks' palm and lower fingers grow to the whole hand by this factor, moved a tenth towards the fingers.</summary>
    public const float LandmarkScale = 2.0f, LandmarkShiftY = -0.1f;

    /// <summary>Landmarks of the palm and the lower finger joints, which stay put while the fingers bend.</summary>
    private static readonly int[] PalmLandmarks = [0, 1, 2, 3, 5, 6, 9, 10, 13, 14, 17, 18];
    private const int Wrist = 0, IndexKnuckle = 5, MiddleKnuckle = 9, RingKnuckle = 13;

    /// <summary>The hand region of a palm detection normalised to a <paramref name="width"/> x <paramref name="height"/> picture.</summary>
    public static NormalizedRect FromPalm(DetectedObject palm, int width, int height)
    {
        var b = palm.Box;
        var wrist = palm.Keypoints[PalmDetector.Wrist];
        var knuckle = palm.Keypoints[PalmDetector.MiddleFingerKnuckle];
        float rotation = UpwardRotation(wrist.X, wrist.Y, knuckle.X, knuckle.Y, width, height);
        var box = new NormalizedRect(b.XMin + b.Width / 2, b.YMin + b.Height / 2, b.Width, b.Height, rotation);
        return Transform(box, width, height, PalmScale, PalmShiftY);
    }

    /// <summary>
    /// The next frame's region from this frame's landmarks: turned from the wrist towards the
    /// middle of the knuckles, around the bounding box of the palm landmarks in that turned frame.
    /// </summary>
    public static NormalizedRect FromLandmarks(IReadOnlyList<NormalizedLandmark> landmarks, int width, int height)
    {
        var wrist = landmarks[Wrist];
        float kx = ((landmarks[IndexKnuckle].X + landmarks[RingKnuckle].X) / 2 + landmarks[MiddleKnuckle].X) / 2;
        float ky = ((landmarks[IndexKnuckle].Y + landmarks[RingKnuckle].Y) / 2 + landmarks[MiddleKnuckle].Y) / 2;
        float rotation = UpwardRotation(wrist.X, wrist.Y, kx, ky, width, height);
        // Bounding box of the palm landmarks, in pixels, in the frame turned back by the rotation.
        var box = Geometry.TurnedBounds(PalmLandmarks.Select(i => landmarks[i]), rotation, width, height);
        return Transform(box, width, height, LandmarkScale, LandmarkShiftY);
    }

    /// <summary>The clockwise turn (radians) that brings the direction from point 0 to point 1 straight up.</summary>
    private static float UpwardRotation(float x0, float y0, float x1, float y1, int width, int height) =>
        Geometry.NormalizeRadians(MathF.PI / 2 - MathF.Atan2(-(y1 - y0) * height, (x1 - x0) * width));

    /// <summary>
    /// Moves the region by a share of its own height along its turned up axis, makes it a square
    /// of its longer side (in pixels) and scales it.
    /// </summary>
    public static NormalizedRect Transform(NormalizedRect r, int width, int height, float scale, float shiftY)
    {
        float w = r.Width * width, h = r.Height * height;
        float cos = MathF.Cos(r.Rotation), sin = MathF.Sin(r.Rotation);
        float dy = h * shiftY;
        float cx = r.XCenter + -sin * dy / width;
        float cy = r.YCenter + cos * dy / height;
        float side = Math.Max(w, h) * scale;
        return new NormalizedRect(cx, cy, side / width, side / height, r.Rotation);
    }
}
