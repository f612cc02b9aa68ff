using Jointwave.MediaPipe.Inference.Tflite;

namespace Jointwave.MediaPipe.Inference.Reference;

/// <summary>
/// The attention model's three custom operators written plainly, point by point, to check their
/// lowering to standard ONNX operators. Positions are continuous: pixel i of a map or crop covers
/// [i, i + 1), so its centre is i + 0.5.
/// </summary>
internal static class LandmarkTransformReference
{
    /// <summary>
    /// The row-major 4x4 matrix that takes a crop position (u, v, z, 1) to the feature-map position
    /// it shows: the crop's axes follow the rotation landmarks, its centre and size are those of the
    /// subset's box in that turned frame, grown by the scales. z passes through.
    /// </summary>
    public static float[] TransformMatrix(float[] landmarks, int landmarkCount, LandmarksToTransformMatrixOptions o)
    {
        int stride = landmarks.Length / landmarkCount;
        double X(int i) => landmarks[i * stride];
        double Y(int i) => landmarks[i * stride + 1];
        double dx = X(o.RightRotationIndex) - X(o.LeftRotationIndex), dy = Y(o.RightRotationIndex) - Y(o.LeftRotationIndex);
        double angle = Math.Atan2(dy, dx) + o.TargetRotationRadians;
        double cos = Math.Cos(angle), sin = Math.Sin(angle);
        double minA = double.MaxValue, maxA = double.MinValue, minB = double.MaxValue, maxB = double.MinValue;
        foreach (int i in o.SubsetIndices)
        {
            // Coordinates along the crop's x axis (cos, sin) and y axis (-sin, cos).
            double a = X(i) * cos + Y(i) * sin, b = -X(i) * sin + Y(i) * cos;
            minA = Math.Min(minA, a); maxA = Math.Max(maxA, a);
            minB = Math.Min(minB, b); maxB = Math.Max(maxB, b);
        }
        double midA = (minA + maxA) / 2, midB = (minB + maxB) / 2;
        double width = (maxA - minA) * o.ScaleX, height = (maxB - minB) * o.ScaleY;
        double cx = midA * cos - midB * sin, cy = midA * sin + midB * cos;
        double ux = cos * width / o.OutputWidth, uy = sin * width / o.OutputWidth;
        double vx = -sin * height / o.OutputHeight, vy = cos * height / o.OutputHeight;
        double tx = cx - (ux * o.OutputWidth + vx * o.OutputHeight) / 2, ty = cy - (uy * o.OutputWidth + vy * o.OutputHeight) / 2;
        return
        [
            (float)ux, (float)vx, 0, (float)tx,
            (float)uy, (float)vy, 0, (float)ty,
            0, 0, 1, 0,
            0, 0, 0, 1,
        ];
    }

    /// <summary>
    /// The crop of an NHWC feature map that the matrix places: every crop pixel takes the bilinear
    /// mix of the four map pixels around the position its centre maps to; outside the map is zero.
    /// </summary>
    public static float[] Sample(float[] map, int[] mapShape, float[] matrix, int outHeight, int outWidth)
    {
        int h = mapShape[1], w = mapShape[2], c = mapShape[3];
        var output = new float[outHeight * outWidth * c];
        for (int v = 0; v < outHeight; v++)
            for (int u = 0; u < outWidth; u++)
            {
                double cu = u + 0.5, cv = v + 0.5;
                double sx = matrix[0] * cu + matrix[1] * cv + matrix[3] - 0.5;
                double sy = matrix[4] * cu + matrix[5] * cv + matrix[7] - 0.5;
                int x0 = (int)Math.Floor(sx), y0 = (int)Math.Floor(sy);
                double fx = sx - x0, fy = sy - y0;
                for (int k = 0; k < c; k++)
                {
                    double Pixel(int x, int y) => x < 0 || y < 0 || x >= w || y >= h ? 0 : map[(y * w + x) * c + k];
                    double top = Pixel(x0, y0) * (1 - fx) + Pixel(x0 + 1, y0) * fx;
                    double bottom = Pixel(x0, y0 + 1) * (1 - fx) + Pixel(x0 + 1, y0 + 1) * fx;
                    output[(v * outWidth + u) * c + k] = (float)(top * (1 - fy) + bottom * fy);
                }
            }
        return output;
    }

    /// <summary>Each (x, y) point of [1, N, 2] taken through the matrix as (x, y, 0, 1).</summary>
    public static float[] Transform(float[] points, float[] matrix)
    {
        var output = new float[points.Length];
        for (int i = 0; i < points.Length; i += 2)
        {
            double x = points[i], y = points[i + 1];
            output[i] = (float)(matrix[0] * x + matrix[1] * y + matrix[3]);
            output[i + 1] = (float)(matrix[4] * x + matrix[5] * y + matrix[7]);
        }
        return output;
    }
}
