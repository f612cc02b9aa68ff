namespace Jointwave.MediaPipe.Inference.Pose;

/// <summary>
/// Settings of a one-euro filter: the cut-off frequency (Hz) at rest, how fast it rises with the
/// speed of the value, and the cut-off of the speed estimate itself.
/// </summary>
public readonly record struct OneEuroSettings(float MinCutoff, float Beta, float DerivativeCutoff);

/// <summary>
/// A one-euro low-pass filter of one value: heavy smoothing while the value rests (no jitter),
/// little while it moves fast (no lag). The speed can be scaled, so one setting serves bodies
/// near and far from the camera.
/// </summary>
public sealed class OneEuroFilter(OneEuroSettings settings)
{
    private bool _started;
    private float _value, _derivative;

    public void Reset() => _started = false;

    /// <param name="value">The new raw value.</param>
    /// <param name="dt">Seconds since the previous value; must be positive.</param>
    /// <param name="speedScale">Multiplies the speed before it raises the cut-off (1 / size of the object).</param>
    public float Filter(float value, float dt, float speedScale = 1)
    {
        if (!_started || !(dt > 0))
        {
            _started = true;
            _value = value;
            _derivative = 0;
            return value;
        }
        float speed = (value - _value) / dt * speedScale;
        _derivative += Alpha(settings.DerivativeCutoff, dt) * (speed - _derivative);
        float cutoff = settings.MinCutoff + settings.Beta * MathF.Abs(_derivative);
        _value += Alpha(cutoff, dt) * (value - _value);
        return _value;
    }

    private static float Alpha(float cutoff, float dt)
    {
        float tau = 1f / (2 * MathF.PI * cutoff);
        return 1f / (1f + tau / dt);
    }
}

/// <summary>
/// Smooths a list of landmarks over time, each coordinate with its own one-euro filter. For
/// normalised landmarks the speed is measured in sizes of the body per second (the size being
/// the mean side of the landmarks' bounding box in pixels), so a person far away is smoothed as
/// much as one close by; world landmarks are already in metres and are used as they are.
/// </summary>
public sealed class LandmarkSmoother(OneEuroSettings settings, bool scaleByObjectSize)
{
    private OneEuroFilter[] _filters = [];
    private long _lastTimestamp;

    /// <summary>For the pose landmarks of the picture.</summary>
    public static readonly OneEuroSettings PoseLandmarks = new(0.05f, 10f, 1f);
    /// <summary>For the two landmarks that place the next frame's region: steadier, so the crop does not shake.</summary>
    public static readonly OneEuroSettings AlignmentLandmarks = new(0.01f, 10f, 1f);
    /// <summary>For world landmarks in metres.</summary>
    public static readonly OneEuroSettings WorldLandmarks = new(0.1f, 40f, 1f);

    public void Reset() => _filters = [];

    /// <summary>Smoothed copies of (x, y, z) triples, in place. Pixel sizes scale normalised x and y.</summary>
    public void Apply(Span<float> xyz, long timestampMicroseconds, int imageWidth = 1, int imageHeight = 1)
    {
        int count = xyz.Length / 3;
        if (_filters.Length != xyz.Length)
        {
            _filters = new OneEuroFilter[xyz.Length];
            for (int i = 0; i < _filters.Length; i++) _filters[i] = new OneEuroFilter(settings);
        }
        float dt = (timestampMicroseconds - _lastTimestamp) / 1e6f;
        _lastTimestamp = timestampMicroseconds;
        float scaleX = 1, scaleY = 1, scaleZ = 1;
        if (scaleByObjectSize)
        {
            float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
            for (int i = 0; i < count; i++)
            {
                float x = xyz[3 * i] * imageWidth, y = xyz[3 * i + 1] * imageHeight;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
            float size = Math.Max(((maxX - minX) + (maxY - minY)) / 2, 1e-3f);
            scaleX = imageWidth / size;
            scaleY = imageHeight / size;
            scaleZ = imageWidth / size;
        }
        for (int i = 0; i < count; i++)
        {
            xyz[3 * i] = _filters[3 * i].Filter(xyz[3 * i], dt, scaleX);
            xyz[3 * i + 1] = _filters[3 * i + 1].Filter(xyz[3 * i + 1], dt, scaleY);
            xyz[3 * i + 2] = _filters[3 * i + 2].Filter(xyz[3 * i + 2], dt, scaleZ);
        }
    }
}

/// <summary>
/// Blends each new segmentation mask with the previous one where the new one is unsure: a pixel
/// near 0.5 leans on its past, a pixel near 0 or 1 is taken as it is. This removes flicker at the
/// edges of the person without smearing movement.
/// </summary>
public sealed class SegmentationSmoother(float combineWithPrevious = 0.7f)
{
    private const int TableSize = 1024;
    private const int ChunkSize = 16384;
    private static readonly ParallelOptions Parallelism = new() { MaxDegreeOfParallelism = 4 };
    // Uncertainty of a probability: its binary entropy, 1 at 0.5 and 0 at 0 or 1, tabulated
    // because a mask has a million pixels and the weight need not be exact.
    private static readonly float[] Entropy = Enumerable.Range(0, TableSize + 1).Select(i =>
    {
        double p = (double)i / TableSize;
        return p <= 0 || p >= 1 ? 0f : (float)-(p * Math.Log2(p) + (1 - p) * Math.Log2(1 - p));
    }).ToArray();

    private static unsafe void Blend(float[] current, float[] previous, float ratio, int from, int to)
    {
        fixed (float* data = current)
        fixed (float* prev = previous)
        fixed (float* entropy = Entropy)
        {
            for (int i = from; i < to; i++)
            {
                float p = data[i];
                float q = prev[i];
                // Sure pixels (and the empty background) keep their new value.
                if (p is <= 0.001f or >= 0.999f)
                {
                    prev[i] = p;
                    continue;
                }
                float blended = p + (q - p) * (ratio * entropy[(int)(p * TableSize + 0.5f)]);
                prev[i] = blended;
                data[i] = blended;
            }
        }
    }

    private float[]? _previous;
    private int _width, _height;

    public void Reset() => _previous = null;

    public void Apply(FloatImage mask)
    {
        var data = mask.Data;
        if (_previous is { } prev && _width == mask.Width && _height == mask.Height)
        {
            float ratio = combineWithPrevious;
            int chunks = (data.Length + ChunkSize - 1) / ChunkSize;
            Parallel.For(0, chunks, Parallelism, chunk => Blend(data, prev, ratio, chunk * ChunkSize, Math.Min(data.Length, (chunk + 1) * ChunkSize)));
            return;
        }
        _previous = (float[])data.Clone();
        _width = mask.Width;
        _height = mask.Height;
    }
}
