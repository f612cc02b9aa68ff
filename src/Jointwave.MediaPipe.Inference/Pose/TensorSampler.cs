namespace Jointwave.MediaPipe.Inference.Pose;

/// <summary>
/// Fills a model's NHWC float input from a picture through an affine map, with bilinear
/// interpolation. Pixels outside the picture are black. The picture's orientation, the crop and
/// the letterbox are all folded into the one map, so no intermediate picture is made.
/// </summary>
public static class TensorSampler
{
    /// <summary>
    /// Writes <paramref name="tensorWidth"/> x <paramref name="tensorHeight"/> RGB values to
    /// <paramref name="tensor"/>, each channel as <c>byte * scale + offset</c>.
    /// <paramref name="tensorToSource"/> maps tensor pixel coordinates (pixel corners) to source
    /// pixel coordinates.
    /// </summary>
    public static void Sample(ImageBuffer source, Affine tensorToSource, float[] tensor, int tensorWidth, int tensorHeight,
        float scale, float offset)
    {
        if (tensor.Length < tensorWidth * tensorHeight * 3)
            throw new ArgumentException("Tensor buffer is too small", nameof(tensor));
        var data = source.Data;
        int stride = source.Stride, bpp = source.BytesPerPixel, w = source.Width, h = source.Height;
        var m = tensorToSource;
        for (int ty = 0; ty < tensorHeight; ty++)
        {
            // Centre of the first pixel of the row, in source pixel-centre coordinates.
            float sx = m.A * 0.5f + m.B * (ty + 0.5f) + m.C - 0.5f;
            float sy = m.D * 0.5f + m.E * (ty + 0.5f) + m.F - 0.5f;
            int o = ty * tensorWidth * 3;
            for (int tx = 0; tx < tensorWidth; tx++, sx += m.A, sy += m.D, o += 3)
            {
                int x0 = (int)MathF.Floor(sx), y0 = (int)MathF.Floor(sy);
                float fx = sx - x0, fy = sy - y0;
                if (x0 >= 0 && y0 >= 0 && x0 + 1 < w && y0 + 1 < h)
                {
                    int p = y0 * stride + x0 * bpp;
                    int q = p + stride;
                    float w00 = (1 - fx) * (1 - fy), w01 = fx * (1 - fy), w10 = (1 - fx) * fy, w11 = fx * fy;
                    tensor[o] = (data[p] * w00 + data[p + bpp] * w01 + data[q] * w10 + data[q + bpp] * w11) * scale + offset;
                    tensor[o + 1] = (data[p + 1] * w00 + data[p + bpp + 1] * w01 + data[q + 1] * w10 + data[q + bpp + 1] * w11) * scale + offset;
                    tensor[o + 2] = (data[p + 2] * w00 + data[p + bpp + 2] * w01 + data[q + 2] * w10 + data[q + bpp + 2] * w11) * scale + offset;
                }
                else if (x0 < -1 || y0 < -1 || x0 >= w || y0 >= h)
                {
                    tensor[o] = tensor[o + 1] = tensor[o + 2] = offset;
                }
                else
                {
                    // On the border: taps outside the picture count as black.
                    float r = 0, g = 0, b = 0;
                    Tap(x0, y0, (1 - fx) * (1 - fy));
                    Tap(x0 + 1, y0, fx * (1 - fy));
                    Tap(x0, y0 + 1, (1 - fx) * fy);
                    Tap(x0 + 1, y0 + 1, fx * fy);
                    tensor[o] = r * scale + offset;
                    tensor[o + 1] = g * scale + offset;
                    tensor[o + 2] = b * scale + offset;

                    void Tap(int x, int y, float weight)
                    {
                        if (x < 0 || y < 0 || x >= w || y >= h) return;
                        int p = y * stride + x * bpp;
                        r += data[p] * weight;
                        g += data[p + 1] * weight;
                        b += data[p + 2] * weight;
                    }
                }
            }
        }
    }
}
