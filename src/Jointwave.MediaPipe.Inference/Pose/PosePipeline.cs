using Jointwave.MediaPipe.Inference.Tflite;

namespace Jointwave.MediaPipe.Inference.Pose;

// Inside the namespace, so that these types come before the graph messages of the same names.
using Jointwave.MediaPipe.Inference.Vision;

/// <summary>Options of a <see cref="PosePipeline"/>; fixed for the pipeline's life.</summary>
public sealed record PosePipelineOptions
{
    /// <summary>Landmark model: 0 lite, 1 full.</summary>
    public int ModelComplexity { get; init; } = PoseModels.DefaultModelComplexity;
    public bool SmoothLandmarks { get; init; } = true;
    public bool EnableSegmentation { get; init; }
    public bool SmoothSegmentation { get; init; } = true;
    /// <summary>Sharpen the landmarks with the model's heatmap (costs a little model time).</summary>
    public bool RefineLandmarks { get; init; } = true;
    /// <summary>Detections scoring below this are ignored (0 to 1).</summary>
    public float MinDetectionConfidence { get; init; } = 0.5f;
    /// <summary>A tracked pose whose flag does not exceed this is dropped and the next frame detects again (0 to 1).</summary>
    public float MinTrackingConfidence { get; init; } = 0.5f;
    /// <summary>Applied to every picture before anything else, so that the person stands upright.</summary>
    public ImageOrientation InputOrientation { get; init; }
    /// <summary>Applied to the picture-space results (detection, landmarks, region, mask) before they are returned.</summary>
    public ImageOrientation OutputOrientation { get; init; }
    /// <summary>ONNX Runtime threads per model.</summary>
    public int Threads { get; init; } = ModelSessionOptions.DefaultThreads;
    /// <summary>Folder with the model assets; null searches for the repository's assets folder.</summary>
    public string? AssetsDirectory { get; init; }

    internal void Validate()
    {
        PoseModels.LandmarkModel(ModelComplexity);
        if (MinDetectionConfidence is < 0 or > 1 || float.IsNaN(MinDetectionConfidence))
            throw new ArgumentOutOfRangeException(nameof(MinDetectionConfidence), MinDetectionConfidence, "must be between 0 and 1");
        if (MinTrackingConfidence is < 0 or > 1 || float.IsNaN(MinTrackingConfidence))
            throw new ArgumentOutOfRangeException(nameof(MinTrackingConfidence), MinTrackingConfidence, "must be between 0 and 1");
        _ = InputOrientation.NormalisedRotation;
        _ = OutputOrientation.NormalisedRotation;
    }
}

/// <summary>
/// The pose-landmark pipeline over a stream of pictures: detection, region of interest, rotated
/// crop, landmarks, tracking from frame to frame, smoothing, segmentation and the output
/// orientation. Call <see cref="Process"/> once per frame with rising timestamps.
/// </summary>
/// <remarks>
/// The first frame, and every frame after the pose was lost, runs the detector on the whole
/// picture and places the region around the best detection. While the landmark model's pose
/// flag exceeds <see cref="PosePipelineOptions.MinTrackingConfidence"/>, the next frame's region
/// comes from this frame's landmarks and the detector is skipped. A frame whose flag fails gives
/// no landmarks, and the frame after it detects again. Not thread-safe: one caller at a time
/// (<see cref="AsyncPosePipeline"/> spreads the work over threads).
/// </remarks>
public sealed class PosePipeline : IDisposable
{
    private readonly TrackingStage _tracking;
    private readonly FinishingStage _finishing;

    public PosePipeline(PosePipelineOptions? options = null)
    {
        Options = options ?? new PosePipelineOptions();
        _tracking = new TrackingStage(Options);
        _finishing = new FinishingStage(Options);
    }

    public PosePipelineOptions Options { get; }

    /// <summary>Works through one picture; timestamps (microseconds) must rise from call to call.</summary>
    public PoseResult Process(ImageBuffer image, long timestampMicroseconds) =>
        _finishing.Finish(_tracking.Step(image, timestampMicroseconds));

    /// <summary>Where the time went so far.</summary>
    public PipelineTimings Timings => PipelineTimings.From(_tracking, _finishing);

    /// <summary>Forgets the tracked pose and the smoothing history; the next frame detects afresh.</summary>
    public void Reset()
    {
        _tracking.Reset();
        _finishing.Reset();
    }

    public void Dispose() => _tracking.Dispose();
}

/// <summary>
/// Time spent by a pipeline: in the models, in the tracking stage as a whole (models included)
/// and in the finishing stage, over <see cref="Frames"/> frames.
/// </summary>
public sealed record PipelineTimings(long Frames, TimeSpan Models, TimeSpan Tracking, TimeSpan Finishing, long DetectorRuns = 0)
{
    /// <summary>Everything except the models: crops, decoding, regions, smoothing, masks.</summary>
    public TimeSpan BeyondModels => Tracking - Models + Finishing;

    internal static PipelineTimings From(TrackingStage tracking, FinishingStage finishing) => new(
        tracking.Frames,
        System.Diagnostics.Stopwatch.GetElapsedTime(0, tracking.ModelTicks),
        System.Diagnostics.Stopwatch.GetElapsedTime(0, tracking.Ticks),
        System.Diagnostics.Stopwatch.GetElapsedTime(0, finishing.Ticks),
        tracking.DetectorRuns);
}

/// <summary>
/// What the tracking stage hands to the finishing stage for one frame: the oriented picture's
/// size, the detection (when the detector ran), the region the landmark model looked at, its
/// output when the pose flag passed, and the region for the next frame.
/// </summary>
public sealed record TrackedFrame(
    long Timestamp,
    int Width,
    int Height,
    DetectedObject? Detection,
    NormalizedRect? Region,
    LandmarkOutput? Landmarks,
    NormalizedRect? NextRegion);

/// <summary>
/// The part of the pipeline that must run frame after frame in order: it needs the previous
/// frame's region. Detection, crop, landmark model and the region for the next frame.
/// </summary>
public sealed class TrackingStage : IDisposable
{
    private readonly PosePipelineOptions _options;
    private readonly PoseDetector _detector;
    private readonly PoseLandmarker _landmarker;
    private readonly TrackedRegionPlacer _placer = new();
    private NormalizedRect? _previousRegion;
    private long _lastTimestamp = long.MinValue;

    public TrackingStage(PosePipelineOptions options)
    {
        options.Validate();
        _options = options;
        var dir = PoseModels.FindAssetsDirectory(options.AssetsDirectory);
        TfliteModel detector = PoseModels.Load(PoseModels.Detector, dir);
        TfliteModel landmark = PoseModels.Load(PoseModels.LandmarkModel(options.ModelComplexity), dir);
        var detectorSession = new ModelSession(detector, new ModelSessionOptions { Threads = options.Threads });
        try
        {
            _detector = new PoseDetector(detectorSession);
            _landmarker = PoseLandmarker.Create(landmark, options.EnableSegmentation, options.Threads, options.RefineLandmarks);
        }
        catch
        {
            detectorSession.Dispose();
            throw;
        }
    }

    public void Reset()
    {
        _previousRegion = null;
        _placer.Reset();
        _lastTimestamp = long.MinValue;
    }

    public long Frames { get; private set; }
    /// <summary>Frames the detector ran on (those without a region tracked from the frame before).</summary>
    public long DetectorRuns { get; private set; }
    public long Ticks { get; private set; }
    public long ModelTicks => _detector.ModelTicks + _landmarker.ModelTicks;

    /// <summary>Detects or tracks the pose in one picture; timestamps must rise.</summary>
    public TrackedFrame Step(ImageBuffer image, long timestamp)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            return StepCore(image, timestamp);
        }
        finally
        {
            Ticks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
            Frames++;
        }
    }

    private TrackedFrame StepCore(ImageBuffer image, long timestamp)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (timestamp <= _lastTimestamp)
            throw new ArgumentOutOfRangeException(nameof(timestamp), timestamp, $"Timestamps must rise from frame to frame (the previous one was {_lastTimestamp})");
        _lastTimestamp = timestamp;
        var (w, h) = _options.InputOrientation.OutputSize(image.Width, image.Height);
        DetectedObject? detection = null;
        var region = _previousRegion;
        if (region is null)
        {
            DetectorRuns++;
            var found = _detector.Detect(image, _options.InputOrientation, _options.MinDetectionConfidence);
            if (found.Count == 0) return new TrackedFrame(timestamp, w, h, null, null, null, null);
            detection = found[0];
            region = Geometry.RegionFromAlignmentPoints(detection.Keypoints[0], detection.Keypoints[1], w, h);
        }
        var output = _landmarker.Run(image, _options.InputOrientation, region.Value);
        if (!(output.PoseFlag > _options.MinTrackingConfidence))
        {
            _previousRegion = null;
            _placer.Reset();
            return new TrackedFrame(timestamp, w, h, detection, region, null, null);
        }
        var next = _placer.Next(output.Landmarks, timestamp, w, h);
        _previousRegion = next;
        return new TrackedFrame(timestamp, w, h, detection, region, output, next);
    }

    public void Dispose()
    {
        _detector.Dispose();
        _landmarker.Dispose();
    }
}

/// <summary>
/// The part of the pipeline that only looks at its own frame (and its smoothing history):
/// landmark smoothing, the segmentation mask and the output orientation. With
/// <paramref name="masks"/> each mask is written into a buffer of that pool, with the receiver of
/// the result as its one holder, who releases it when done (see <see cref="ImageFrame"/>);
/// without one every mask is fresh memory.
/// </summary>
public sealed class FinishingStage(PosePipelineOptions options, ImageFramePool? masks = null)
{
    private readonly LandmarkSmoother _landmarks = new(LandmarkSmoother.PoseLandmarks, scaleByObjectSize: true);
    private readonly LandmarkSmoother _world = new(LandmarkSmoother.WorldLandmarks, scaleByObjectSize: false);
    private readonly SegmentationSmoother _mask = new();
    // The crop's probabilities, read only while the mask is composed, so one buffer serves every frame.
    private float[] _crop = [];

    public void Reset()
    {
        _landmarks.Reset();
        _world.Reset();
        _mask.Reset();
    }

    public long Ticks { get; private set; }

    /// <summary>Smooths, composes the mask and orients the results of one tracked frame; frames in order.</summary>
    public PoseResult Finish(TrackedFrame frame)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            return FinishCore(frame);
        }
        finally
        {
            Ticks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        }
    }

    private PoseResult FinishCore(TrackedFrame frame)
    {
        var output = options.OutputOrientation;
        var detection = frame.Detection is null ? null : output.Apply(frame.Detection);
        if (frame.Landmarks is null)
        {
            Reset();
            return new PoseResult(frame.Timestamp, detection, null, null, null, null);
        }
        const int n = PoseResult.LandmarkCount;
        var landmarks = frame.Landmarks.Landmarks.AsSpan(0, n).ToArray();
        var world = frame.Landmarks.World.AsSpan(0, n).ToArray();
        if (options.SmoothLandmarks)
        {
            _landmarks.Apply(landmarks, frame.Timestamp, frame.Width, frame.Height);
            _world.Apply(world, frame.Timestamp);
        }
        if (!output.IsIdentity)
            for (int i = 0; i < n; i++) landmarks[i] = output.Apply(landmarks[i]);
        ImageFrame? mask = null;
        if (frame.Landmarks.CropMaskLogits is { } logits)
        {
            if (_crop.Length != logits.Length) _crop = new float[logits.Length];
            var crop = _crop;
            for (int i = 0; i < crop.Length; i++) crop[i] = Geometry.Sigmoid(logits[i]);
            mask = SegmentationMasks.ComposeFrame(crop, PoseLandmarker.InputSize, frame.Region!.Value, frame.Width, frame.Height, output,
                masks, options.SmoothSegmentation ? _mask : null);
        }
        var roi = frame.NextRegion is { } r ? output.Apply(r, frame.Width, frame.Height) : (NormalizedRect?)null;
        return new PoseResult(frame.Timestamp, detection, landmarks, world, mask, roi);
    }
}
