using OpenCvSharp;

namespace Jointwave.MediaPipe.Inference.Objects;

// Inside the namespace, so that these types come before the graph messages of the same names.
using Jointwave.MediaPipe.Inference.Vision;

/// <summary>An object's 3D box in camera space: its nine key points, rotation (row-major 3 x 3), centre and size along its axes.</summary>
public sealed record LiftedBox(System.Numerics.Vector3[] Points, float[] Rotation, System.Numerics.Vector3 Translation, System.Numerics.Vector3 Scale);

/// <summary>
/// Lifts the nine key points of a box seen in the picture to the box in camera space. The box is
/// written through four control points (its centre and the centres of three faces), in which
/// every key point has fixed weights whatever the box's size; each key point's projection gives
/// two linear equations in the control points, and the box is the least-squares null vector of
/// those eighteen equations, as in EPnP. The size is known only up to one factor: the box is
/// scaled so that its centre lies at distance 1 from the camera.
/// </summary>
/// <remarks>
/// Camera space is that of OpenGL: x right, y up, the camera looking down -z. A point (X, Y, Z)
/// projects to x = fx X / -Z + px, y = fy Y / -Z + py in normalised device coordinates, x and y
/// from -1 to 1 across the picture, y up; <see cref="Project"/> does that and maps them to the picture.
/// </remarks>
public static class BoxLifter
{
    /// <summary>
    /// The box of <paramref name="points"/> (normalised to the picture, centre first) in camera
    /// space for the focal length and principal point; null when the points do not fix a box in
    /// front of the camera.
    /// </summary>
    public static LiftedBox? Lift(IReadOnlyList<RelativePoint> points, (float X, float Y) focalLength, (float X, float Y) principalPoint)
    {
        if (points.Count != BoxLandmarker.KeypointCount) throw new ArgumentException($"A box has {BoxLandmarker.KeypointCount} key points, not {points.Count}.", nameof(points));
        using var m = new Mat(2 * points.Count, 12, MatType.CV_64FC1, Scalar.All(0));
        for (int i = 0; i < points.Count; i++)
        {
            double x = 2.0 * points[i].X - 1, y = 1 - 2.0 * points[i].Y;
            var weights = Weights(i);
            for (int c = 0; c < 4; c++)
            {
                // fx X + (x - px) Z = 0 and fy Y + (y - py) Z = 0, with X, Y, Z the weighted control points.
                m.Set<double>(2 * i, 3 * c, weights[c] * (double)focalLength.X);
                m.Set<double>(2 * i, 3 * c + 2, weights[c] * (x - principalPoint.X));
                m.Set<double>(2 * i + 1, 3 * c + 1, weights[c] * (double)focalLength.Y);
                m.Set<double>(2 * i + 1, 3 * c + 2, weights[c] * (y - principalPoint.Y));
            }
        }
        using var w = new Mat();
        using var u = new Mat();
        using var vt = new Mat();
        Cv2.SVDecomp(m, w, u, vt, SVD.Flags.FullUV);
        var control = new System.Numerics.Vector3[4];
        for (int c = 0; c < 4; c++)
            control[c] = new((float)vt.At<double>(11, 3 * c), (float)vt.At<double>(11, 3 * c + 1), (float)vt.At<double>(11, 3 * c + 2));
        // The null vector's sign is free: the box lies in front of the camera, at negative z.
        if (control[0].Z > 0)
            for (int c = 0; c < 4; c++) control[c] = -control[c];
        float distance = control[0].Length();
        if (!(control[0].Z < 0) || distance < 1e-9f) return null;
        for (int c = 0; c < 4; c++) control[c] /= distance;
        var box = new System.Numerics.Vector3[points.Count];
        for (int i = 0; i < box.Length; i++)
        {
            var weights = Weights(i);
            box[i] = weights[0] * control[0] + weights[1] * control[1] + weights[2] * control[2] + weights[3] * control[3];
        }
        var axes = new[] { control[1] - control[0], control[2] - control[0], control[3] - control[0] };
        var scale = new System.Numerics.Vector3(2 * axes[0].Length(), 2 * axes[1].Length(), 2 * axes[2].Length());
        return new LiftedBox(box, Rotation(axes), control[0], scale);
    }

    /// <summary>A point of camera space in the picture, normalised to it, for the focal length and principal point.</summary>
    public static RelativePoint Project(System.Numerics.Vector3 p, (float X, float Y) focalLength, (float X, float Y) principalPoint)
    {
        float x = focalLength.X * p.X / -p.Z + principalPoint.X, y = focalLength.Y * p.Y / -p.Z + principalPoint.Y;
        return new RelativePoint((x + 1) / 2, (1 - y) / 2);
    }

    /// <summary>
    /// The weights of key point <paramref name="i"/> in the four control points: the centre is the
    /// first; corner n at signs (s1, s2, s3) is c0 + s1 (c1 - c0) + s2 (c2 - c0) + s3 (c3 - c0).
    /// </summary>
    private static float[] Weights(int i)
    {
        if (i == 0) return [1, 0, 0, 0];
        int bits = i - 1;
        float s1 = (bits & 4) != 0 ? 1 : -1, s2 = (bits & 2) != 0 ? 1 : -1, s3 = (bits & 1) != 0 ? 1 : -1;
        return [1 - s1 - s2 - s3, s1, s2, s3];
    }

    /// <summary>The nearest rotation to the box's axes (its columns), row-major.</summary>
    private static float[] Rotation(System.Numerics.Vector3[] axes)
    {
        using var a = new Mat(3, 3, MatType.CV_64FC1);
        for (int c = 0; c < 3; c++)
        {
            var n = System.Numerics.Vector3.Normalize(axes[c]);
            a.Set<double>(0, c, n.X);
            a.Set<double>(1, c, n.Y);
            a.Set<double>(2, c, n.Z);
        }
        using var w = new Mat();
        using var u = new Mat();
        using var vt = new Mat();
        Cv2.SVDecomp(a, w, u, vt);
        using var r = u * vt;
        using var rotation = r.ToMat();
        var result = new float[9];
        for (int i = 0; i < 9; i++) result[i] = (float)rotation.At<double>(i / 3, i % 3);
        return result;
    }
}
