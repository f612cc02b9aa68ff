using System.Collections;
using System.Numerics;
using Jointwave.Engine;
using Jointwave.MediaPipe;
using Jointwave.Pipeline;
using Jointwave.Settings;
using Jointwave.Tracking;

namespace Jointwave.Pose;

/// <summary>
/// The solution of the tracking scene: runs the pose graph on the image source and, for every
/// result, advances the main screen's counter, hands the world landmarks with the frame pool's
/// screen orientations and camera facing to the tracking driver, keeps the last normalized
/// landmarks for the face overlay and draws the five outputs.
/// </summary>
/// <remarks>
/// In the asynchronous running mode all of this happens in listeners on the graph's worker
/// thread; in the synchronous modes on the main thread after each frame, in
/// <see cref="WaitForNextValue"/>.
/// </remarks>
#pragma warning disable IDE1006 // Field names are shared with the scene and the panels.
public class PoseTrackingSolution : ImageSourceSolution<PoseTrackingGraph>
{
    /// <summary>The area that holds the world-landmark drawing; turned against the source's rotation.</summary>
    public Transform? _worldAnnotationArea;

    public DetectionAnnotationController? _poseDetectionAnnotationController;
    public PoseLandmarkListAnnotationController? _poseLandmarksAnnotationController;
    public PoseWorldLandmarkListAnnotationController? _poseWorldLandmarksAnnotationController;
    public MaskAnnotationController? _segmentationMaskAnnotationController;
    public NormalizedRectAnnotationController? _roiFromLandmarksAnnotationController;

    private TextureFramePool? framePool;

    /// <summary>The running mode of every run (scene data).</summary>
    public RunningMode RunModeForAndroid;

    /// <summary>The last present normalized pose landmarks of the process, or null; read under <see cref="lastLandarksLock"/>.</summary>
    public static NormalizedLandmarkList? lastLandmarkList => LastPoseLandmarks.List;

    /// <summary>Guards <see cref="lastLandmarkList"/>.</summary>
    public static object lastLandarksLock => LastPoseLandmarks.Lock;

    /// <summary>The frame pool on the solution's own object, taken before the first frame.</summary>
    public TextureFramePool? FramePool => framePool;

    private PoseTrackingGraph Graph => graphRunner ?? throw new InvalidOperationException($"{TAG} has no pose graph");

    public PoseTrackingGraph.ModelComplexity modelComplexity
    {
        get => Graph.modelComplexity;
        set => Graph.modelComplexity = value;
    }

    public bool smoothLandmarks
    {
        get => Graph.smoothLandmarks;
        set => Graph.smoothLandmarks = value;
    }

    public bool enableSegmentation
    {
        get => Graph.enableSegmentation;
        set => Graph.enableSegmentation = value;
    }

    public bool smoothSegmentation
    {
        get => Graph.smoothSegmentation;
        set => Graph.smoothSegmentation = value;
    }

    public float minDetectionConfidence
    {
        get => Graph.minDetectionConfidence;
        set => Graph.minDetectionConfidence = value;
    }

    public float minTrackingConfidence
    {
        get => Graph.minTrackingConfidence;
        set => Graph.minTrackingConfidence = value;
    }

    protected override IEnumerator StartTask()
    {
        framePool = Object.GetComponent<TextureFramePool>();
        return base.StartTask();
    }

    /// <summary>
    /// Starts a new run in the scene's running mode with the saved model complexity. The
    /// complexity is applied before the run starts, so the landmark model the run prepares is
    /// the one its "model_complexity" side packet selects, also on the first play.
    /// </summary>
    public override void Play()
    {
        runningMode = RunModeForAndroid;
        Graph.modelComplexity = (PoseTrackingGraph.ModelComplexity)AppSettings.ModelComplexity.Value;
        base.Play();
    }

    protected override void SetupScreen(ImageSource imageSource)
    {
        base.SetupScreen(imageSource);
        if (_worldAnnotationArea is not null)
            _worldAnnotationArea.LocalEulerAngles = new Vector3(0, 0, (int)imageSource.rotation.Reverse());
    }

    protected override void OnStartRun()
    {
        var graph = Graph;
        if (!runningMode.IsSynchronous())
        {
            graph.OnPoseDetectionOutput += OnPoseDetectionOutput;
            graph.OnPoseLandmarksOutput += OnPoseLandmarksOutput;
            graph.OnPoseWorldLandmarksOutput += OnPoseWorldLandmarksOutput;
            graph.OnSegmentationMaskOutput += OnSegmentationMaskOutput;
            graph.OnRoiFromLandmarksOutput += OnRoiFromLandmarksOutput;
        }

        var imageSource = ImageSourceProvider.ImageSource;
        if (imageSource is null)
            return;
        if (_poseDetectionAnnotationController is not null)
            SetupAnnotationController(_poseDetectionAnnotationController, imageSource);
        if (_poseLandmarksAnnotationController is not null)
            SetupAnnotationController(_poseLandmarksAnnotationController, imageSource);
        if (_poseWorldLandmarksAnnotationController is not null)
            SetupAnnotationController(_poseWorldLandmarksAnnotationController, imageSource);
        if (_segmentationMaskAnnotationController is not null)
        {
            SetupAnnotationController(_segmentationMaskAnnotationController, imageSource);
            _segmentationMaskAnnotationController.InitScreen(imageSource.textureWidth, imageSource.textureHeight);
        }
        if (_roiFromLandmarksAnnotationController is not null)
            SetupAnnotationController(_roiFromLandmarksAnnotationController, imageSource);
    }

    protected override void AddTextureFrameToInputStream(TextureFrame textureFrame) => Graph.AddTextureFrameToInputStream(textureFrame);

    /// <summary>Fetches the outputs of the frame just pushed (synchronous modes) and hands them on.</summary>
    protected override IEnumerator WaitForNextValue()
    {
        var graph = Graph;
        Detection? poseDetection = null;
        NormalizedLandmarkList? poseLandmarks = null;
        LandmarkList? poseWorldLandmarks = null;
        ImageFrame? segmentationMask = null;
        NormalizedRect? roiFromLandmarks = null;

        if (runningMode == RunningMode.NonBlockingSync)
        {
            TrackingScreen.Current?.CountResult();
            yield return new WaitUntil(() => graph.TryGetNext(out poseDetection, out poseLandmarks, out poseWorldLandmarks,
                out segmentationMask, out roiFromLandmarks, false));
        }
        else if (runningMode == RunningMode.Sync)
        {
            TrackingScreen.Current?.CountResult();
            graph.TryGetNext(out poseDetection, out poseLandmarks, out poseWorldLandmarks, out segmentationMask, out roiFromLandmarks, true);
        }

        _poseDetectionAnnotationController?.DrawNow(poseDetection);
        _poseLandmarksAnnotationController?.DrawNow(poseLandmarks);
        _poseWorldLandmarksAnnotationController?.DrawNow(poseWorldLandmarks);
        _segmentationMaskAnnotationController?.DrawNow(segmentationMask);
        _roiFromLandmarksAnnotationController?.DrawNow(roiFromLandmarks);

        UpdateLandmarks(poseLandmarks);
        HandOver(poseWorldLandmarks);
    }

    /// <summary>Keeps a deep copy of <paramref name="value"/> as the last pose landmarks; an absent value keeps the previous ones.</summary>
    public void UpdateLandmarks(NormalizedLandmarkList? value) => LastPoseLandmarks.Update(value);

    private void HandOver(LandmarkList? poseWorldLandmarks)
    {
        var pool = framePool ?? textureFramePool;
        CustomScript.custom?.OnNewFrame(poseWorldLandmarks,
            (ScreenOrientation)(pool?.initialOrientation ?? 0),
            (ScreenOrientation)(pool?.lastOrientation ?? 0),
            pool?.isFrontFacing ?? false);
    }

    /// <summary>
    /// In Async the graph says nothing for a frame without a pose, and the detection comes only
    /// with the frames the detector ran on: once a frame has come through, whatever it did not
    /// bring is cleared, so no skeleton stays frozen over an empty scene and no detection box
    /// outlives its frame.
    /// </summary>
    protected override void Update()
    {
        if (runningMode != RunningMode.Async || graphRunner is not { isRunning: true } graph)
            return;
        long settled = graph.SettledTimestampMicrosec;
        if (settled == long.MinValue)
            return;
        _poseDetectionAnnotationController?.ClearIfOlderThan(settled);
        _poseLandmarksAnnotationController?.ClearIfOlderThan(settled);
        _poseWorldLandmarksAnnotationController?.ClearIfOlderThan(settled);
        _segmentationMaskAnnotationController?.ClearIfOlderThan(settled);
        _roiFromLandmarksAnnotationController?.ClearIfOlderThan(settled);
    }

    private void OnPoseDetectionOutput(object? sender, OutputEventArgs<Detection> eventArgs) =>
        _poseDetectionAnnotationController?.DrawLater(eventArgs.value, eventArgs.Timestamp.Value);

    private void OnPoseLandmarksOutput(object? sender, OutputEventArgs<NormalizedLandmarkList> eventArgs)
    {
        UpdateLandmarks(eventArgs.value);
        _poseLandmarksAnnotationController?.DrawLater(eventArgs.value, eventArgs.Timestamp.Value);
    }

    private void OnPoseWorldLandmarksOutput(object? sender, OutputEventArgs<LandmarkList> eventArgs)
    {
        TrackingScreen.Current?.CountResult();
        HandOver(eventArgs.value);
        _poseWorldLandmarksAnnotationController?.DrawLater(eventArgs.value, eventArgs.Timestamp.Value);
    }

    private void OnSegmentationMaskOutput(object? sender, OutputEventArgs<ImageFrame> eventArgs) =>
        _segmentationMaskAnnotationController?.DrawLater(eventArgs.value, eventArgs.Timestamp.Value);

    private void OnRoiFromLandmarksOutput(object? sender, OutputEventArgs<NormalizedRect> eventArgs) =>
        _roiFromLandmarksAnnotationController?.DrawLater(eventArgs.value, eventArgs.Timestamp.Value);
}
#pragma warning restore IDE1006
