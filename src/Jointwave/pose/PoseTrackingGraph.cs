using System.Collections;
using Google.Protobuf;
using Jointwave.MediaPipe;
using Jointwave.MediaPipe.Inference.Graph;
using PoseModels = Jointwave.MediaPipe.Inference.Pose.PoseModels;
using Jointwave.Pipeline;

namespace Jointwave.Pose;

/// <summary>
/// The runner of the pose-landmark graph: model complexity, smoothing, segmentation and the two
/// confidence thresholds; the five output streams; the option edits of the validated
/// configuration; the side packets; and the choice of the model files.
/// </summary>
/// <remarks>
/// Calling order (the solution's run loop drives it): <c>Initialize</c> (configuration, then the
/// model files), the solution's listeners in the asynchronous mode, <see cref="StartRun(ImageSource)"/>,
/// per frame <see cref="AddTextureFrameToInputStream(TextureFrame)"/> and in the synchronous modes
/// <see cref="TryGetNext"/>, then <see cref="Stop"/>. Everything but the listeners runs on the
/// main thread; option changes take effect at the next run.
/// </remarks>
#pragma warning disable IDE1006 // Field and stream names are shared with the scene and the panels.
public class PoseTrackingGraph : GraphRunner
{
    public enum ModelComplexity
    {
        Lite = 0,
        Full = 1,
    }

    public const string _InputStreamName = "input_video";
    public const string _PoseDetectionStreamName = "pose_detection";
    public const string _PoseLandmarksStreamName = "pose_landmarks";
    public const string _PoseWorldLandmarksStreamName = "pose_world_landmarks";
    public const string _SegmentationMaskStreamName = "segmentation_mask";
    public const string _RoiFromLandmarksStreamName = "roi_from_landmarks";

    private const string DetectionThresholdCalculator = "TensorsToDetectionsCalculator";
    private const string TrackingThresholdCalculator = "ThresholdingCalculator";

    private static readonly ExtensionRegistry OptionExtensions = new()
    {
        TensorsToDetectionsCalculatorOptions.Extensions.Ext,
        ThresholdingCalculatorOptions.Extensions.Ext,
    };

    /// <summary>
    /// Chooses the landmark model file and the "model_complexity" side packet. The construction
    /// value is the graph's own; the pose solution overwrites it with the stored setting at every play.
    /// </summary>
    public ModelComplexity modelComplexity = ModelComplexity.Full;

    public bool smoothLandmarks = true;
    public bool enableSegmentation = true;
    public bool smoothSegmentation = true;

    private float _minDetectionConfidence = 0.5f;
    private float _minTrackingConfidence = 0.5f;

    private readonly GraphOutput<Detection> _poseDetection = new(_PoseDetectionStreamName);
    private readonly GraphOutput<NormalizedLandmarkList> _poseLandmarks = new(_PoseLandmarksStreamName);
    private readonly GraphOutput<LandmarkList> _poseWorldLandmarks = new(_PoseWorldLandmarksStreamName);
    private readonly GraphOutput<ImageFrame> _segmentationMask = new(_SegmentationMaskStreamName);
    private readonly GraphOutput<NormalizedRect> _roiFromLandmarks = new(_RoiFromLandmarksStreamName);

    // The five outputs in declaration order, for what is done to all of them.
    private IGraphOutput[] Outputs => [_poseDetection, _poseLandmarks, _poseWorldLandmarks, _segmentationMask, _roiFromLandmarks];

    /// <summary>The minimum score of a pose detection, written into every detection-decoding node; kept within [0, 1].</summary>
    public float minDetectionConfidence
    {
        get => _minDetectionConfidence;
        set => _minDetectionConfidence = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The landmark presence needed to keep tracking, written into every thresholding node; kept within [0, 1].</summary>
    public float minTrackingConfidence
    {
        get => _minTrackingConfidence;
        set => _minTrackingConfidence = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The output stream objects of the current run, in declaration order (null before configuration and after <see cref="Stop"/>).</summary>
    public (OutputStream<Detection>? Detection, OutputStream<NormalizedLandmarkList>? Landmarks, OutputStream<LandmarkList>? WorldLandmarks,
        OutputStream<ImageFrame>? SegmentationMask, OutputStream<NormalizedRect>? RoiFromLandmarks) OutputStreams =>
        (_poseDetection.Stream, _poseLandmarks.Stream, _poseWorldLandmarks.Stream, _segmentationMask.Stream, _roiFromLandmarks.Stream);

    // Each event adds its handlers straight to the stream's listeners; it keeps no list of its own.
    public event EventHandler<OutputEventArgs<Detection>> OnPoseDetectionOutput
    {
        add => _poseDetection.AddListener(value);
        remove => _poseDetection.RemoveListener(value);
    }

    public event EventHandler<OutputEventArgs<NormalizedLandmarkList>> OnPoseLandmarksOutput
    {
        add => _poseLandmarks.AddListener(value);
        remove => _poseLandmarks.RemoveListener(value);
    }

    public event EventHandler<OutputEventArgs<LandmarkList>> OnPoseWorldLandmarksOutput
    {
        add => _poseWorldLandmarks.AddListener(value);
        remove => _poseWorldLandmarks.RemoveListener(value);
    }

    public event EventHandler<OutputEventArgs<ImageFrame>> OnSegmentationMaskOutput
    {
        add => _segmentationMask.AddListener(value);
        remove => _segmentationMask.RemoveListener(value);
    }

    public event EventHandler<OutputEventArgs<NormalizedRect>> OnRoiFromLandmarksOutput
    {
        add => _roiFromLandmarks.AddListener(value);
        remove => _roiFromLandmarks.RemoveListener(value);
    }

    /// <summary>Starts polling in the synchronous modes, follows the graph's progress, then starts the graph with the side packets for <paramref name="imageSource"/>.</summary>
    public override void StartRun(ImageSource imageSource)
    {
        if (runningMode.IsSynchronous())
            foreach (var output in Outputs)
                output.StartPolling();
        // The region of interest is the last output the graph gives for a frame: once it has
        // passed a frame, no step reads that frame's picture any more, which may then hold the
        // next one. In Async the run loop also holds new frames while one is in the graph, and
        // the drawings learn which frames came through without a pose. A synchronous wait may end
        // before that (non-blocking: as soon as one stream delivers), so it tells nothing here.
        WatchProgress(holdFramesWhileBusy: runningMode == RunningMode.Async, _RoiFromLandmarksStreamName);
        StartRun(BuildSidePacket(imageSource));
    }

    /// <summary>Closes the five output streams, then drains and disposes the graph.</summary>
    public override void Stop()
    {
        foreach (var output in Outputs)
            output.Close();
        base.Stop();
    }

    /// <summary>Pushes a camera frame into "input_video".</summary>
    public void AddTextureFrameToInputStream(TextureFrame textureFrame) => AddTextureFrameToInputStream(_InputStreamName, textureFrame);

    /// <summary>
    /// Polls all five streams (every one, also after an earlier one delivered) at one current
    /// timestamp; true when any of them gave a value, was polled blocking or timed out.
    /// </summary>
    public bool TryGetNext(out Detection? poseDetection, out NormalizedLandmarkList? poseLandmarks, out LandmarkList? poseWorldLandmarks,
        out ImageFrame? segmentationMask, out NormalizedRect? roiFromLandmarks, bool allowBlock = true)
    {
        long now = GetCurrentTimestampMicrosec();
        bool r1 = TryGetNext(_poseDetection, out poseDetection, allowBlock, now);
        bool r2 = TryGetNext(_poseLandmarks, out poseLandmarks, allowBlock, now);
        bool r3 = TryGetNext(_poseWorldLandmarks, out poseWorldLandmarks, allowBlock, now);
        bool r4 = TryGetNext(_segmentationMask, out segmentationMask, allowBlock, now);
        bool r5 = TryGetNext(_roiFromLandmarks, out roiFromLandmarks, allowBlock, now);
        return r1 || r2 || r3 || r4 || r5;
    }

    /// <summary>
    /// Makes the five output stream objects (with presence streams in the non-blocking
    /// synchronous mode), validates the configuration, writes the two confidence thresholds into
    /// the expanded configuration and initialises the graph with it.
    /// </summary>
    protected override Status ConfigureCalculatorGraph(CalculatorGraphConfig config)
    {
        var graph = calculatorGraph ?? throw new InvalidOperationException("There is no calculator graph to configure.");
        // The pose calculators run the models on the CPU; they must be known before validation.
        PoseCalculators.Register();
        foreach (var output in Outputs)
            output.Create(graph, config, runningMode, timeoutMicrosec);

        using var validated = new ValidatedGraphConfig();
        var status = validated.Initialize(config);
        if (!status.IsOk)
            return status;
        var edited = validated.Config(OptionExtensions)!;
        ApplyThresholds(edited);
        return graph.Initialize(edited);
    }

    /// <summary>Writes the detection and tracking thresholds into every node of their calculators that carries their options.</summary>
    public void ApplyThresholds(CalculatorGraphConfig expanded)
    {
        var detectionNodes = expanded.NodesOf(DetectionThresholdCalculator).ToList();
        var trackingNodes = expanded.NodesOf(TrackingThresholdCalculator).ToList();
        foreach (var node in detectionNodes)
            if (node.Options?.HasExtension(TensorsToDetectionsCalculatorOptions.Extensions.Ext) == true)
                node.Options.GetExtension(TensorsToDetectionsCalculatorOptions.Extensions.Ext).MinScoreThresh = _minDetectionConfidence;
        foreach (var node in trackingNodes)
            if (node.Options?.HasExtension(ThresholdingCalculatorOptions.Extensions.Ext) == true)
                node.Options.GetExtension(ThresholdingCalculatorOptions.Extensions.Ext).Threshold = _minTrackingConfidence;
    }

    /// <summary>The detection model, then the landmark model of the current complexity; both start preparing at once.</summary>
    protected override IList<WaitForResult> RequestDependentAssets() =>
        new List<WaitForResult>
        {
            WaitForAsset(PoseModels.Detector, false),
            WaitForPoseLandmarkModel(),
        };

    private WaitForResult WaitForPoseLandmarkModel() => WaitForAsset(LandmarkModelFile(modelComplexity), false);

    /// <summary>The landmark model file of <paramref name="complexity"/>.</summary>
    /// <exception cref="InternalException">The value is neither Lite nor Full.</exception>
    public static string LandmarkModelFile(ModelComplexity complexity) =>
        Enum.IsDefined(complexity)
            ? PoseModels.LandmarkModel((int)complexity)
            : throw new InternalException($"Invalid model complexity: {(int)complexity}");

    /// <summary>Threads each pose model may use while the graph is fed at a camera's pace.</summary>
    public const int PacedInferenceThreads = 1;

    /// <summary>The side packets of one run for <paramref name="imageSource"/>.</summary>
    internal SidePacket BuildSidePacket(ImageSource imageSource)
    {
        var sidePacket = new SidePacket();
        SetImageTransformationOptions(sidePacket, imageSource, false);
        SetOutputTransformationOptions(sidePacket, imageSource);
        sidePacket.Emplace("model_complexity", (int)modelComplexity);
        sidePacket.Emplace("smooth_landmarks", smoothLandmarks);
        sidePacket.Emplace("enable_segmentation", enableSegmentation);
        sidePacket.Emplace("smooth_segmentation", smoothSegmentation);
        // Every image source gives its pictures at a camera's pace (a camera, a video at its own
        // rate, a still picture once a display frame): one thread per model keeps that pace at
        // the least CPU, which the game the tracker runs beside needs.
        sidePacket.Emplace("inference_threads", PacedInferenceThreads);
        return sidePacket;
    }
}
#pragma warning restore IDE1006
