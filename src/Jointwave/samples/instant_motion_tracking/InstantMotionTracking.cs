using Jointwave.Engine;
using Jointwave.MediaPipe;
using Jointwave.MediaPipe.Inference.Graph;
using Jointwave.MediaPipe.Inference.Objects;
using Jointwave.Pipeline;

namespace Jointwave.Samples;

/// <summary>
/// The region tracking graph: with every frame it gets the sticker sentinel and the sticker's
/// anchor, and it answers with the anchor kept on the part of the picture it was placed on
/// ("tracked_anchor_data"). A new placement's id reaches the graph once, with the next frame.
/// </summary>
#pragma warning disable IDE1006 // Stream and field names are shared with the scene and the panel.
public class RegionTrackingGraph : SampleGraph
{
    public const string _StickerSentinelStreamName = "sticker_sentinel";
    public const string _InitialAnchorDataStreamName = "initial_anchor_data";
    public const string _TrackedAnchorDataStreamName = "tracked_anchor_data";

    private bool _isTracking;
    private int _currentStickerSentinelId = -1;
    private readonly Anchor3d[] _anchors = [new Anchor3d(0, 0, 0, 0)];

    private readonly GraphOutput<List<Anchor3d>> _trackedAnchorDataStream = new(_TrackedAnchorDataStreamName);

    protected override IReadOnlyList<IGraphOutput> Outputs => [_trackedAnchorDataStream];

    /// <summary>The object detector, as the sample has always asked for it, although the region tracking does not use it.</summary>
    public override IReadOnlyList<string> ModelFiles => [ObjectModels.Detector];

    protected override void RegisterCalculators() => ObjectCalculators.Register();

    /// <summary>The id of the current sticker; it counts up with every placement and across runs.</summary>
    public int currentStickerSentinelId => _currentStickerSentinelId;

    /// <summary>The sticker's anchor as it goes with every frame.</summary>
    public Anchor3d anchor => _anchors[0];

    /// <summary>Places the sticker anew at a point normalised to the picture.</summary>
    public void ResetAnchor(float normalizedX, float normalizedY)
    {
        _currentStickerSentinelId++;
        _anchors[0].stickerId = _currentStickerSentinelId;
        _isTracking = false;
        _anchors[0].x = normalizedX;
        _anchors[0].y = normalizedY;
    }

    /// <summary>The frame, then at its timestamp the sentinel (the new id once after a placement, else -1) and the anchor.</summary>
    public override void AddTextureFrameToInputStream(TextureFrame textureFrame)
    {
        base.AddTextureFrameToInputStream(textureFrame);
        int sentinel = _isTracking ? -1 : _currentStickerSentinelId;
        AddPacketToInputStream(_StickerSentinelStreamName, Packet.Of(sentinel, latestTimestamp));
        _isTracking = true;
        AddPacketToInputStream(_InitialAnchorDataStreamName, Packet.Of(_anchors.ToList(), latestTimestamp));
    }

    public event EventHandler<OutputEventArgs<List<Anchor3d>>> OnTrackedAnchorDataOutput
    {
        add => _trackedAnchorDataStream.AddListener(value);
        remove => _trackedAnchorDataStream.RemoveListener(value);
    }

    public bool TryGetNext(out List<Anchor3d>? trackedAnchorData, bool allowBlock = true) =>
        Poll(_trackedAnchorDataStream, out trackedAnchorData, allowBlock, GetCurrentTimestampMicrosec());
}

/// <summary>
/// Keeps a sticker on the camera picture: the tracked anchor is drawn as a point with a triad of
/// arrows, and a click on the camera view places the sticker there.
/// </summary>
public class InstantMotionTrackingSolution : SampleSolution<RegionTrackingGraph>
{
    public Anchor3dAnnotationController? _trackedAnchorDataAnnotationController;

    private List<Anchor3d>? _trackedAnchorData;

    protected override IEnumerable<IAnnotationController?> AnnotationControllers => [_trackedAnchorDataAnnotationController];

    /// <summary>Each run starts with the sticker in the middle of the picture.</summary>
    protected override void OnStartRun()
    {
        Graph.ResetAnchor(0.5f, 0.5f);
        base.OnStartRun();
        _trackedAnchorDataAnnotationController?.ResetAnchor();
    }

    protected override void AddOutputHandlers(RegionTrackingGraph graph) => graph.OnTrackedAnchorDataOutput += OnTrackedAnchorDataOutput;

    protected override void ClearValues() => _trackedAnchorData = null;

    protected override bool TryGetNext(bool allowBlock) => Graph.TryGetNext(out _trackedAnchorData, allowBlock);

    protected override void DrawValues() => _trackedAnchorDataAnnotationController?.DrawNow(_trackedAnchorData);

    private void OnTrackedAnchorDataOutput(object? sender, OutputEventArgs<List<Anchor3d>> eventArgs) =>
        _trackedAnchorDataAnnotationController?.DrawLater(eventArgs.value);

    /// <summary>
    /// A click on the camera view, also before the run starts and while paused, places the sticker
    /// at the picture point shown there: the inverse of how annotations are placed in the view.
    /// </summary>
    protected override void Update()
    {
        base.Update();
        var input = Engine.Input;
        if (!input.PointerPressed || screen is null || graphRunner is null) return;
        var view = screen.Object.Transform;
        if (!view.ContainsScreenPoint(input.PointerPosition) || !view.ScreenToLocal(input.PointerPosition, out var local)) return;
        var source = ImageSourceProvider.ImageSource;
        bool mirrored = source is not null && (source.isFrontFacing ^ source.isHorizontallyFlipped);
        var point = AnnotationOverlay.FromLocal(view.Rect, local, graphRunner.rotation, mirrored);
        graphRunner.ResetAnchor(point.X, point.Y);
        _trackedAnchorDataAnnotationController?.ResetAnchor();
    }
}

/// <summary>The instant motion tracking panel: the timeout first, then the running mode.</summary>
public sealed class InstantMotionTrackingConfig : SampleConfig<InstantMotionTrackingSolution, RegionTrackingGraph>
{
    protected override void InitializeContents()
    {
        _timeoutMillisecInput = InitializeField(_TimeoutMillisecPath, Solution.timeoutMillisec.ToString(System.Globalization.CultureInfo.InvariantCulture), SetTimeoutMillisec);
        _runningModeInput = InitializeDropdown(_RunningModePath, RunningModes, Solution.runningMode, SwitchRunningMode);
    }
}
#pragma warning restore IDE1006
