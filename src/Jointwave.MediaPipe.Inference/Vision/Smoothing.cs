namespace Jointwave.MediaPipe.Inference.Vision;

/// <summary>
/// Settings of a one-euro filter: the cut-off frequency (Hz) at rest, how fast it rises with the
/// speed of the value, and the cut-off of the speed estimate itself.
/// </summary>
public readonly record struct OneEuroSettings(float MinCutoff, float Beta, float DerivativeCutoff);

/// <summary>
/// An exponential low-pass filter: each output moves the fraction alpha of the way from the last
/// output to the new value; the first value passes as it is. It also keeps the last raw value.
/// </summary>
public sealed class LowPassFilter
{
    private double _stored;

    public bool HasLastRawValue { get; private set; }
    public double LastRawValue { get; private set; }

    public double Apply(double value, double alpha)
    {
        _stored = HasLastRawValue ? alpha * value + (1 - alpha) * _stored : value;
        LastRawValue = value;
        HasLastRawValue = true;
        return _stored;
    }

    public void Reset() => HasLastRawValue = false;
}

/// <summary>
/// A one-euro low-pass filter of one value (Casiez, Roussel and Vogel): heavy smoothing while the
/// value rests (no jitter), little while it moves fast (no lag). The sampling rate comes from the
/// timestamps; the speed is measured from raw value to raw value and can be scaled, so one setting
/// serves bodies near and far from the camera.
/// </summary>
public sealed class OneEuroFilter(OneEuroSettings settings)
{
    /// <summary>Sampling rate assumed until two timestamps give the real one.</summary>
    public const double InitialFrequency = 30;

    private readonly LowPassFilter _value = new(), _speed = new();
    private double _frequency = InitialFrequency;
    private long _lastTimestamp;
    private bool _hasTimestamp;

    public void Reset()
    {
        _value.Reset();
        _speed.Reset();
        _frequency = InitialFrequency;
        _hasTimestamp = false;
    }

    /// <param name="value">The new raw value.</param>
    /// <param name="timestampMicroseconds">When it was taken; a time that does not rise returns the value unfiltered.</param>
    /// <param name="valueScale">Multiplies the speed before it raises the cut-off (1 / size of the object).</param>
    public double Filter(double value, long timestampMicroseconds, double valueScale = 1)
    {
        if (_hasTimestamp)
        {
            if (timestampMicroseconds <= _lastTimestamp) return value;
            _frequency = 1e6 / (timestampMicroseconds - _lastTimestamp);
        }
        _lastTimestamp = timestampMicroseconds;
        _hasTimestamp = true;
        double speed = _value.HasLastRawValue ? (value - _value.LastRawValue) * valueScale * _frequency : 0;
        double smoothedSpeed = _speed.Apply(speed, Alpha(settings.DerivativeCutoff));
        double cutoff = settings.MinCutoff + settings.Beta * Math.Abs(smoothedSpeed);
        return _value.Apply(value, Alpha(cutoff));
    }

    private double Alpha(double cutoff)
    {
        double period = 1 / _frequency;
        double tau = 1 / (2 * Math.PI * cutoff);
        return 1 / (1 + tau / period);
    }
}

/// <summary>
/// Smooths a list of landmarks over time: the visibility of each with a low-pass filter, each
/// coordinate with its own one-euro filter. For landmarks of the picture the coordinates are
/// filtered in pixels (z on the scale of x) and the speed is measured in sizes of the object per
/// second, the size being the mean side of the landmarks' bounding box in pixels, so a person far
/// away is smoothed as much as one close by; world landmarks are in metres and used as they are.
/// </summary>
public sealed class LandmarkSmoother(OneEuroSettings settings, bool scaleByObjectSize)
{
    /// <summary>Share of each new visibility in the smoothed one.</summary>
    public const double VisibilityAlpha = 0.1;
    /// <summary>Objects smaller than this (pixels) are passed on unsmoothed.</summary>
    public const double MinObjectScale = 1e-6;

    /// <summary>For the pose landmarks of the picture; used only when smoothing is on.</summary>
    public static readonly OneEuroSettings PoseLandmarks = new(0.1f, 40f, 1f);
    /// <summary>For the auxiliary landmarks that place the next frame's region; always on, so the crop does not shake.</summary>
    public static readonly OneEuroSettings AuxiliaryLandmarks = new(0.01f, 1f, 1f);
    /// <summary>For face and hand landmarks of the picture: as the pose's, the speed being measured in sizes of the face or hand.</summary>
    public static readonly OneEuroSettings FaceAndHandLandmarks = PoseLandmarks;
    /// <summary>For world landmarks in metres; used only when smoothing is on.</summary>
    public static readonly OneEuroSettings WorldLandmarks = new(0.1f, 40f, 1f);

    private OneEuroFilter[] _coordinates = [];
    private LowPassFilter[] _visibility = [];

    public void Reset()
    {
        _coordinates = [];
        _visibility = [];
    }

    /// <summary>Smooths landmarks of a picture of <paramref name="width"/> x <paramref name="height"/> pixels in place.</summary>
    public void Apply(Span<NormalizedLandmark> landmarks, long timestampMicroseconds, int width, int height)
    {
        double valueScale = 1;
        if (scaleByObjectSize)
        {
            double scale = ObjectScale(landmarks, width, height);
            if (!(scale >= MinObjectScale)) return;
            valueScale = 1 / scale;
        }
        else
        {
            width = height = 1;
        }
        Prepare(landmarks.Length);
        for (int i = 0; i < landmarks.Length; i++)
        {
            var l = landmarks[i];
            landmarks[i] = l with
            {
                X = (float)(_coordinates[3 * i].Filter(l.X * (double)width, timestampMicroseconds, valueScale) / width),
                Y = (float)(_coordinates[3 * i + 1].Filter(l.Y * (double)height, timestampMicroseconds, valueScale) / height),
                Z = (float)(_coordinates[3 * i + 2].Filter(l.Z * (double)width, timestampMicroseconds, valueScale) / width),
                Visibility = (float)_visibility[i].Apply(l.Visibility, VisibilityAlpha),
            };
        }
    }

    /// <summary>Smooths world landmarks (metres) in place; the smoother must have been made without object scaling.</summary>
    public void Apply(Span<WorldLandmark> landmarks, long timestampMicroseconds)
    {
        if (scaleByObjectSize) throw new InvalidOperationException("World landmarks have no picture size to scale by.");
        Prepare(landmarks.Length);
        for (int i = 0; i < landmarks.Length; i++)
        {
            var l = landmarks[i];
            landmarks[i] = l with
            {
                X = (float)_coordinates[3 * i].Filter(l.X, timestampMicroseconds),
                Y = (float)_coordinates[3 * i + 1].Filter(l.Y, timestampMicroseconds),
                Z = (float)_coordinates[3 * i + 2].Filter(l.Z, timestampMicroseconds),
                Visibility = (float)_visibility[i].Apply(l.Visibility, VisibilityAlpha),
            };
        }
    }

    /// <summary>The mean of the width and height (pixels) of the landmarks' bounding box.</summary>
    public static double ObjectScale(ReadOnlySpan<NormalizedLandmark> landmarks, int width, int height)
    {
        if (landmarks.IsEmpty) return 0;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var l in landmarks)
        {
            minX = Math.Min(minX, l.X); maxX = Math.Max(maxX, l.X);
            minY = Math.Min(minY, l.Y); maxY = Math.Max(maxY, l.Y);
        }
        return ((maxX - minX) * (double)width + (maxY - minY) * (double)height) / 2;
    }

    private void Prepare(int count)
    {
        if (_visibility.Length == count) return;
        _coordinates = new OneEuroFilter[3 * count];
        for (int i = 0; i < _coordinates.Length; i++) _coordinates[i] = new OneEuroFilter(settings);
        _visibility = new LowPassFilter[count];
        for (int i = 0; i < count; i++) _visibility[i] = new LowPassFilter();
    }
}

/// <summary>
/// One <see cref="LandmarkSmoother"/> (picture landmarks, scaled by object size) per object that a
/// graph tracks from frame to frame, in tracking order: the objects that came from the previous
/// frame's regions first, in the order the previous frame kept them, then new ones.
/// </summary>
public sealed class TrackedLandmarkSmoothers(OneEuroSettings settings)
{
    private readonly List<LandmarkSmoother> _smoothers = [];

    /// <summary>
    /// The smoothers of this frame's kept objects. <paramref name="keptIndices"/> gives, for each
    /// kept object, its position among the frame's objects, of which the first
    /// <paramref name="tracked"/> came from the previous frame's kept ones. An object keeps its
    /// smoother only while every object before it was tracked and kept; otherwise the order may
    /// have changed and the smoothers from there on start afresh.
    /// </summary>
    public IReadOnlyList<LandmarkSmoother> Keep(IReadOnlyList<int> keptIndices, int tracked)
    {
        int continuing = 0;
        while (continuing < keptIndices.Count && continuing < _smoothers.Count
               && continuing < tracked && keptIndices[continuing] == continuing)
            continuing++;
        _smoothers.RemoveRange(continuing, _smoothers.Count - continuing);
        while (_smoothers.Count < keptIndices.Count)
            _smoothers.Add(new LandmarkSmoother(settings, scaleByObjectSize: true));
        return _smoothers;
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

    private static unsafe void Blend(float* data, float[] previous, float ratio, int from, int to)
    {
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

    public void Apply(FloatImage mask) => Apply(mask.Data, mask.Width, mask.Height);

    /// <summary>Smooths a mask of <paramref name="width"/> x <paramref name="height"/> values, row by row, in place.</summary>
    public unsafe void Apply(Span<float> mask, int width, int height)
    {
        if (mask.Length != width * height)
            throw new ArgumentException($"{width} x {height} mask needs {width * height} values, got {mask.Length}", nameof(mask));
        if (_previous is { } prev && _width == width && _height == height)
        {
            float ratio = combineWithPrevious;
            int length = mask.Length;
            int chunks = (length + ChunkSize - 1) / ChunkSize;
            fixed (float* pinned = mask)
            {
                var data = (nint)pinned;
                Parallel.For(0, chunks, Parallelism, chunk => Blend((float*)data, prev, ratio, chunk * ChunkSize, Math.Min(length, (chunk + 1) * ChunkSize)));
            }
            return;
        }
        _previous = mask.ToArray();
        _width = width;
        _height = height;
    }
}
