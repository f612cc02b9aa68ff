using System.Collections;
using Jointwave.Engine;
using Jointwave.MediaPipe;
using Jointwave.MediaPipe.Inference.Graph;
using Jointwave.MediaPipe.Inference.Hands;
using Jointwave.Pipeline;

namespace Jointwave.Samples;

/// <summary>
/// The video effect graph: renders its own output picture, the camera frame with every tracked
/// hand drawn into it, on "output_video". Runs only in the synchronous modes. With the OpenGL ES
/// configuration it renders into a texture frame handed to its last "GlScalerCalculator" node as
/// the destination buffer instead.
/// </summary>
#pragma warning disable IDE1006 // Stream and field names are shared with the scene and the panel.
public class MediaPipeVideoGraph : SampleGraph
{
    public const string _OutputVideoStreamName = "output_video";
    private const string ScalerCalculator = "GlScalerCalculator";
    private const string DestinationBufferBaseName = "destination_buffer";

    /// <summary>The most hands the graph tracks (side packet "num_hands", at least 1); no panel control.</summary>
    public int maxNumHands = 2;

    private GpuBuffer? _outputGpuBufferPacket;
    private string? _destinationBufferName;
    private TextureFrame? _destinationTexture;
    private readonly GraphOutput<ImageFrame> _outputVideoStream = new(_OutputVideoStreamName);

    protected override IReadOnlyList<IGraphOutput> Outputs => [_outputVideoStream];

    public override IReadOnlyList<string> ModelFiles => [HandModels.LandmarkFull, HandModels.Recrop, HandModels.Handedness, HandModels.PalmDetectionFull];

    protected override void RegisterCalculators() => HandTrackingCalculators.Register();

    protected override bool ExpectedToBeMirrored => true;

    /// <summary>The texture frame the graph renders into with the OpenGL ES configuration (null otherwise).</summary>
    public TextureFrame? destinationTexture => _destinationTexture;

    /// <summary>Refuses the asynchronous mode at once, before any graph is built.</summary>
    /// <exception cref="ArgumentException">The running mode is Async.</exception>
    public override IEnumerator Initialize(RunningMode runningMode)
    {
        if (runningMode == RunningMode.Async)
            throw new ArgumentException("Asynchronous mode is not supported", nameof(runningMode));
        return base.Initialize(runningMode);
    }

    /// <summary>Makes <paramref name="textureFrame"/> the destination buffer of the OpenGL ES configuration.</summary>
    /// <exception cref="InvalidOperationException">The configuration is not OpenGL ES.</exception>
    public void SetupOutputPacket(TextureFrame textureFrame)
    {
        if (configType != ConfigType.OpenGLES)
            throw new InvalidOperationException("This method is only supported for OpenGL ES");
        _destinationTexture = textureFrame;
        _outputGpuBufferPacket = textureFrame.BuildGpuBuffer(GpuManager.GlContext);
    }

    /// <summary>With OpenGL ES, names the destination buffer on the last scaler node; then the output stream and the graph as every sample.</summary>
    protected override Status ConfigureCalculatorGraph(CalculatorGraphConfig config)
    {
        if (configType == ConfigType.OpenGLES)
        {
            var scaler = config.Node.LastOrDefault(n => n.Calculator == ScalerCalculator);
            if (scaler is null)
                return Status.InvalidArgument($"The OpenGL ES configuration has no \"{ScalerCalculator}\" node to render into.");
            _destinationBufferName = UnusedSidePacketName(config, DestinationBufferBaseName);
            scaler.InputSidePacket.Add($"DESTINATION:{_destinationBufferName}");
        }
        return base.ConfigureCalculatorGraph(config);
    }

    /// <summary>A side packet name formed from <paramref name="baseName"/> that the configuration does not use yet.</summary>
    public static string UnusedSidePacketName(CalculatorGraphConfig config, string baseName)
    {
        static string NameOf(string entry) => entry[(entry.LastIndexOf(':') + 1)..];
        var used = config.InputSidePacket.Select(NameOf)
            .Concat(config.Node.SelectMany(n => n.InputSidePacket.Concat(n.OutputSidePacket)).Select(NameOf))
            .ToHashSet(StringComparer.Ordinal);
        var name = baseName;
        for (int k = 1; used.Contains(name); k++) name = $"{baseName}_{k}";
        return name;
    }

    /// <summary>Polls "output_video" unless the graph renders into the destination buffer, then starts the graph.</summary>
    public override void StartRun(ImageSource imageSource)
    {
        if (configType != ConfigType.OpenGLES)
        {
            _outputVideoStream.StartPolling();
            WatchEveryOutput();
        }
        StartRun(BuildSidePacket(imageSource));
    }

    /// <summary>"output_rotation" (the source's rotation, not reversed), "num_hands", and with OpenGL ES the destination buffer.</summary>
    protected override void AddSidePackets(SidePacket sidePacket, ImageSource imageSource)
    {
        sidePacket.Emplace("output_rotation", (int)imageSource.rotation);
        sidePacket.Emplace("num_hands", Math.Max(1, maxNumHands));
        if (configType == ConfigType.OpenGLES && _destinationBufferName is { } name && _outputGpuBufferPacket is { } buffer)
            sidePacket.Emplace(name, buffer);
    }

    public event EventHandler<OutputEventArgs<ImageFrame>> OnOutput
    {
        add => _outputVideoStream.AddListener(value);
        remove => _outputVideoStream.RemoveListener(value);
    }

    public bool TryGetNext(out ImageFrame? outputVideo, bool allowBlock = true) =>
        Poll(_outputVideoStream, out outputVideo, allowBlock, GetCurrentTimestampMicrosec());
}

/// <summary>
/// Shows the video effect graph's output picture in the camera view instead of the camera image.
/// The view is turned as the camera's pictures are, with a quarter turn more while the device is
/// held upright. A destination frame taken from the pool for the OpenGL ES configuration goes
/// back to the pool when the run stops.
/// </summary>
public class MediaPipeVideoSolution : SampleSolution<MediaPipeVideoGraph>
{
    private Texture2D? _outputTexture;
    private TextureFrame? _destinationFrame;

    /// <summary>The texture the output pictures are loaded into (null before the view is set up and with OpenGL ES).</summary>
    public Texture2D? outputTexture => _outputTexture;

    protected override IEnumerable<IAnnotationController?> AnnotationControllers => [];

    protected override void AddOutputHandlers(MediaPipeVideoGraph graph)
    {
    }

    protected override void OnStartRun()
    {
    }

    private ImageFrame? _outputVideo;

    protected override void ClearValues() => _outputVideo = null;

    protected override bool TryGetNext(bool allowBlock) => Graph.TryGetNext(out _outputVideo, allowBlock);

    /// <summary>Shows the picture, then lets go of it: the graph reuses its buffer for a later picture.</summary>
    protected override void DrawValues()
    {
        DrawNow(_outputVideo);
        _outputVideo?.Release();
        _outputVideo = null;
    }

    /// <summary>The turn of the camera view for a source turned by <paramref name="sourceRotation"/>, held as <paramref name="device"/> says.</summary>
    public static int ViewRotation(RotationAngle sourceRotation, ScreenOrientation device)
    {
        int back = (360 - (int)sourceRotation) % 360;
        return device is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown ? (back + 270) % 360 : back;
    }

    protected override void SetupScreen(ImageSource imageSource)
    {
        var view = screen ?? throw new InvalidOperationException($"{TAG} has no camera view");
        view.Resize(imageSource.textureWidth, imageSource.textureHeight);
        view.Rotate((RotationAngle)ViewRotation(imageSource.rotation, Engine.Display.DeviceOrientation));
        if (Graph.configType == GraphRunner.ConfigType.OpenGLES)
        {
            var pool = textureFramePool ?? throw new InvalidOperationException($"{TAG} has no frame pool");
            if (!pool.TryGetTextureFrame(out var frame) || frame is null)
                throw new InternalException("Failed to get the output texture");
            // The graph keeps rendering into it for the whole run, so it must not go back to the
            // pool on a release; it goes back when the run stops.
            frame.RemoveAllReleaseListeners();
            ReturnDestinationFrame();
            _destinationFrame = frame;
            Graph.SetupOutputPacket(frame);
            view.texture = frame.texture;
            return;
        }
        _outputTexture = new Texture2D(imageSource.textureWidth, imageSource.textureHeight, TextureFormat.RGBA32, false);
        view.texture = _outputTexture;
    }

    /// <summary>The output picture is the whole view; the camera picture is never drawn.</summary>
    protected override void RenderCurrentFrame(TextureFrame textureFrame)
    {
    }

    /// <summary>With OpenGL ES the graph draws into the view itself; otherwise the output picture of the frame is waited for and shown.</summary>
    protected override IEnumerator WaitForNextValue()
    {
        if (Graph.configType == GraphRunner.ConfigType.OpenGLES)
            return Enumerable.Empty<object?>().GetEnumerator();
        return base.WaitForNextValue();
    }

    /// <summary>Loads the picture's pixels into the output texture; an empty value keeps the previous picture.</summary>
    private void DrawNow(ImageFrame? outputVideo)
    {
        if (outputVideo is null || _outputTexture is null)
            return;
        if (outputVideo.Width != _outputTexture.Width || outputVideo.Height != _outputTexture.Height || outputVideo.Format != ImageFormat.Srgba)
            throw new InvalidOperationException($"The output picture is {outputVideo.Width}x{outputVideo.Height} {outputVideo.Format}, not the view's {_outputTexture.Width}x{_outputTexture.Height} RGBA.");
        _outputTexture.LoadRawTextureData(outputVideo.PixelData);
        _outputTexture.Apply();
    }

    public override void Stop()
    {
        base.Stop();
        ReturnDestinationFrame();
    }

    private void ReturnDestinationFrame()
    {
        if (_destinationFrame is { } frame)
            textureFramePool?.OnTextureFrameRelease(frame);
        _destinationFrame = null;
    }
}

/// <summary>The video effect panel: the running mode (Async left out) and the timeout.</summary>
public sealed class MediaPipeVideoConfig : SampleConfig<MediaPipeVideoSolution, MediaPipeVideoGraph>
{
    protected override IReadOnlyList<RunningMode> RunningModes { get; } = [RunningMode.NonBlockingSync, RunningMode.Sync];
}
#pragma warning restore IDE1006
