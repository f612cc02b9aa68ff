using System.Collections;
using Jointwave.Engine;
using Jointwave.MediaPipe;

namespace Jointwave.Pipeline;

/// <summary>
/// The GPU facts of this machine as the graph runners see them. There is no GPU path here: the
/// GPU manager never initialises and the device is not OpenGL ES 3, so every runner takes its CPU
/// configuration. Replaceable so that the choice of configuration can be checked.
/// </summary>
public static class GpuEnvironment
{
    public static Func<bool> IsGpuManagerInitialized { get; set; } = () => GpuManager.IsInitialized;
    public static Func<bool> IsOpenGlEs3 { get; set; } = () => false;

    /// <summary>Back to the machine's own facts.</summary>
    public static void Reset()
    {
        IsGpuManagerInitialized = () => GpuManager.IsInitialized;
        IsOpenGlEs3 = () => false;
    }
}

/// <summary>
/// The base of every inference graph: chooses the configuration text for the compute path,
/// builds and configures the graph, has the subclass request its model files and waits for them,
/// starts the graph with side packets, stamps each frame with the microseconds of its run clock
/// and pushes it into an input stream, applies the time-out rule to non-blocking polls, and stops
/// and disposes the graph. Calling order: <see cref="WaitForInit"/>, <see cref="StartRun(ImageSource)"/>,
/// per frame <see cref="AddTextureFrameToInputStream"/> (and polls in the synchronous modes),
/// <see cref="Stop"/>.
/// </summary>
public abstract class GraphRunner : Component
{
    public enum ConfigType
    {
        None = 0,
        CPU = 1,
        GPU = 2,
        OpenGLES = 3,
    }

    /// <summary>How long <see cref="Stop"/> waits for a graph to drain before it cancels it.</summary>
    public static TimeSpan StopTimeout { get; set; } = TimeSpan.FromSeconds(5);

    private static readonly InstanceTable<int, GraphRunner> _InstanceTable = new(5, r => !r.IsDestroyed);

    private TextAsset? _cpuConfig;
    private TextAsset? _gpuConfig;
    private TextAsset? _openGlEsConfig;
    private long _timeoutMicrosec;

    protected RunningMode runningMode;
    private bool _isRunning;
    // The streams whose timestamp bounds tell how far the graph has finished frames, each with the
    // latest timestamp it has settled; the graph is done with a frame once all of them are past it.
    private readonly List<(OutputStreamPoller Poller, long Settled)> _progress = new();
    private bool _holdFramesWhileBusy;
    private long _pushedAtMicrosec;
    // Pixel buffers of the frames in the graph, by timestamp (with the give-back of a source's lent
    // picture, or null for the runner's own), and the runner's own that it has finished with.
    private readonly Queue<(long Timestamp, byte[] Pixels, Action<byte[]>? GiveBack)> _framesInGraph = new();
    private readonly Stack<byte[]> _freeBuffers = new();
    // More frames than this unfinished in the graph go in as copies (see AddTextureFrameToInputStream):
    // a stuck graph is given a frame a second, which it may hold for good.
    private const int MaxFramesInGraph = 16;
    private RunClock? _stopwatch;
    protected CalculatorGraph? calculatorGraph;
    protected Timestamp latestTimestamp = Timestamp.Unset;

    /// <summary>The configuration text of the CPU path (scene data).</summary>
    public TextAsset? cpuConfig { get => _cpuConfig; set => _cpuConfig = value; }

    /// <summary>The configuration text of the GPU path (scene data).</summary>
    public TextAsset? gpuConfig { get => _gpuConfig; set => _gpuConfig = value; }

    /// <summary>The configuration text of the OpenGL ES path (scene data).</summary>
    public TextAsset? openGlEsConfig { get => _openGlEsConfig; set => _openGlEsConfig = value; }

    /// <summary>The reversed source rotation of the last <see cref="SetImageTransformationOptions"/>, before its half-turn adjustment.</summary>
    public RotationAngle rotation { get; private set; }

    /// <summary>The current graph, or null.</summary>
    public CalculatorGraph? graph => calculatorGraph;

    /// <summary>The graph has started and not been stopped.</summary>
    public bool isRunning => _isRunning;

    /// <summary>The timestamp given to the last frame pushed.</summary>
    public Timestamp LatestTimestamp => latestTimestamp;

    /// <summary>The running mode of the current initialisation.</summary>
    public RunningMode RunningMode => runningMode;

    public virtual ConfigType configType
    {
        get
        {
            if (GpuEnvironment.IsGpuManagerInitialized())
            {
                if (GpuEnvironment.IsOpenGlEs3() && _openGlEsConfig != null) return ConfigType.OpenGLES;
                if (_gpuConfig != null) return ConfigType.GPU;
            }
            return _cpuConfig != null ? ConfigType.CPU : ConfigType.None;
        }
    }

    public InferenceMode inferenceMode => configType == ConfigType.CPU ? InferenceMode.CPU : InferenceMode.GPU;

    public TextAsset? textConfig => configType switch
    {
        ConfigType.OpenGLES => _openGlEsConfig,
        ConfigType.GPU => _gpuConfig,
        ConfigType.CPU => _cpuConfig,
        _ => null,
    };

    /// <summary>The output time-out in milliseconds; negative values give 0.</summary>
    public long timeoutMillisec
    {
        get => _timeoutMicrosec / 1000;
        set => timeoutMicrosec = value > long.MaxValue / 1000 ? long.MaxValue : value < long.MinValue / 1000 ? 0 : value * 1000;
    }

    /// <summary>The output time-out in microseconds; negative values give 0, large ones are rounded to a 32-bit float.</summary>
    public long timeoutMicrosec
    {
        get => _timeoutMicrosec;
        set
        {
            var clamped = MathF.Max(0f, value);
            _timeoutMicrosec = clamped >= 9.2233720368547758E18f ? long.MaxValue : (long)clamped;
        }
    }

    /// <summary>Registers the runner among the live ones (five at most).</summary>
    protected override void Start() => _InstanceTable.Add(InstanceId, this);

    protected override void OnDestroy() => Stop();

    /// <summary>A wait over <see cref="Initialize"/>, without a time limit; the initialisation starts at once.</summary>
    public WaitForResult WaitForInit(RunningMode runningMode) => new(this, Initialize(runningMode), long.MaxValue);

    /// <summary>Builds and configures the graph, starts the run clock, then prepares the model files.</summary>
    public virtual IEnumerator Initialize(RunningMode runningMode)
    {
        this.runningMode = runningMode;
        var status = InitializeCalculatorGraph();
        if (!status.IsOk) throw new StatusException(status);
        _stopwatch = new RunClock(Engine.Clock);
        _stopwatch.Start();
        var requests = RequestDependentAssets();
        while (requests.Any(r => r.keepWaiting)) yield return null;
        var errors = requests.Where(r => r.isError).Select(r => r.error!).ToList();
        if (errors.Count > 0)
        {
            foreach (var e in errors) Log.Error($"{GetType().Name}: a model file could not be prepared: {e.Message}");
            throw new InternalException("Failed to prepare dependent assets", new AggregateException(errors));
        }
    }

    /// <summary>Builds the side packets and starts the graph with them.</summary>
    public abstract void StartRun(ImageSource imageSource);

    /// <summary>Starts the graph with the side packets; a failure raises with its status text.</summary>
    protected void StartRun(SidePacket sidePacket)
    {
        if (calculatorGraph == null) throw new InvalidOperationException($"{GetType().Name} has no graph; initialise it first");
        calculatorGraph.StartRun(sidePacket).ThrowIfNotOk();
        _isRunning = true;
    }

    /// <summary>
    /// Follows the timestamp bounds of <paramref name="streamNames"/>, outputs that settle once a
    /// frame has gone all the way through, so that the runner knows when the graph is done with a
    /// frame's pixels: from then on frames go into the graph without a copy, their pixel buffers
    /// taken back once every one of these streams has passed them. With
    /// <paramref name="holdFramesWhileBusy"/>, <see cref="IsBusy"/> also holds new frames
    /// meanwhile. Call after the graph is initialised and before it starts, once per run.
    /// </summary>
    protected void WatchProgress(bool holdFramesWhileBusy, params string[] streamNames)
    {
        if (calculatorGraph == null) throw new InvalidOperationException($"{GetType().Name} has no graph; initialise it first");
        if (streamNames.Length == 0) throw new ArgumentException("Name at least one stream to watch.", nameof(streamNames));
        ClearProgress();
        foreach (var name in streamNames)
        {
            var poller = calculatorGraph.AddOutputStreamPoller(name, observeTimestampBounds: true);
            if (!poller.IsOk)
            {
                ClearProgress();
                throw new StatusException(poller.Status);
            }
            _progress.Add((poller.Value, long.MinValue));
        }
        _holdFramesWhileBusy = holdFramesWhileBusy;
    }

    private void ClearProgress()
    {
        foreach (var (poller, _) in _progress) poller.Close();
        _progress.Clear();
    }

    /// <summary>
    /// True while the last frame pushed has not yet come through the streams given to
    /// <see cref="WatchProgress"/>, when it was asked to hold frames meanwhile: a frame pushed
    /// now would only be dropped by the graph's flow limiter. False otherwise, and once the frame
    /// has been in the graph for longer than the output time-out (at least a second), so a
    /// stalled graph still gets frames.
    /// </summary>
    public bool IsBusy
    {
        get
        {
            if (!_holdFramesWhileBusy || _progress.Count == 0 || latestTimestamp == Timestamp.Unset) return false;
            if (SettledTimestampMicrosec >= latestTimestamp.Value) return false;
            long waited = GetCurrentTimestampMicrosec() - _pushedAtMicrosec;
            return waited >= 0 && waited <= Math.Max(_timeoutMicrosec, 1_000_000);
        }
    }

    /// <summary>
    /// The latest frame timestamp (µs) that has come all the way through every stream given to
    /// <see cref="WatchProgress"/>, with or without a value; <see cref="long.MinValue"/> before
    /// the first and without a watched stream. Main thread.
    /// </summary>
    public long SettledTimestampMicrosec
    {
        get
        {
            if (_progress.Count == 0) return long.MinValue;
            long settled = long.MaxValue;
            for (int i = 0; i < _progress.Count; i++)
            {
                var (poller, latest) = _progress[i];
                while (poller.TryNext(out var packet))
                {
                    latest = Math.Max(latest, packet.Timestamp.Value);
                    // Only the timestamp is wanted: a pooled picture on the stream goes back at once.
                    packet.Release();
                }
                _progress[i] = (poller, latest);
                settled = Math.Min(settled, latest);
            }
            return settled;
        }
    }

    /// <summary>
    /// Takes back the pixel buffers of the frames the graph has finished with: lent pictures go
    /// back to their source, the runner's own buffers to its free ones.
    /// </summary>
    private void HandBackSettled()
    {
        long settled = SettledTimestampMicrosec;
        while (_framesInGraph.TryPeek(out var done) && done.Timestamp <= settled)
        {
            var (_, pixels, giveBack) = _framesInGraph.Dequeue();
            if (giveBack != null) giveBack(pixels);
            else _freeBuffers.Push(pixels);
        }
    }

    /// <summary>
    /// The pixel buffer for the next frame of <paramref name="length"/> bytes while the progress is
    /// watched: one the graph has finished with (taken back by <see cref="HandBackSettled"/> just
    /// before), so that a steady run allocates no frame after its first few; a new one otherwise.
    /// </summary>
    private byte[] FrameBuffer(int length)
    {
        while (_freeBuffers.TryPop(out var free))
            if (free.Length == length) return free;
        return GC.AllocateUninitializedArray<byte>(length);
    }

    /// <summary>Drains and disposes the graph and stops the run clock; subclasses close their output streams first.</summary>
    public virtual void Stop()
    {
        _freeBuffers.Clear();
        ClearProgress();
        var graph = calculatorGraph;
        if (graph != null)
        {
            if (_isRunning)
            {
                _ = graph.CloseAllPacketSources();
                // A calculator that never returns must not hang the main thread: disposing cancels the run.
                var done = Task.Run(graph.WaitUntilDone);
                if (!done.Wait(StopTimeout))
                    Log.Warning($"{GetType().Name}: the graph did not finish within {StopTimeout.TotalSeconds:0.#} s; it is cancelled.");
            }
            _isRunning = false;
            graph.Dispose();
            calculatorGraph = null;
        }
        // No graph reads the frames' pixels any more: lent pictures go back to their source.
        while (_framesInGraph.TryDequeue(out var frame))
            frame.GiveBack?.Invoke(frame.Pixels);
        if (_stopwatch is { IsRunning: true }) _stopwatch.Stop();
    }

    /// <summary>Stamps the frame with the run clock and pushes it into the stream; the frame goes back to its pool on every path.</summary>
    protected void AddTextureFrameToInputStream(string streamName, TextureFrame textureFrame)
    {
        latestTimestamp = GetCurrentTimestamp();
        _pushedAtMicrosec = latestTimestamp.Value;
        Packet packet;
        if (configType == ConfigType.OpenGLES)
        {
            // The frame goes back to its pool when the graph deletes the buffer.
            GpuBuffer buffer;
            try
            {
                buffer = textureFrame.BuildGpuBuffer(null);
            }
            catch
            {
                textureFrame.Release();
                throw;
            }
            packet = Packet.Of(buffer, latestTimestamp);
        }
        else
        {
            ImageFrame imageFrame;
            try
            {
                if (_progress.Count > 0) HandBackSettled();
                if (_progress.Count == 0 || _framesInGraph.Count >= MaxFramesInGraph)
                {
                    // Without a watched progress nothing tells when the graph no longer reads the
                    // pixels; and a graph that finishes no frame (a stuck step) would keep one
                    // buffer per frame for good. A copy is the graph's own to drop.
                    imageFrame = textureFrame.BuildImageFrame();
                }
                else
                {
                    // The graph's progress tells when a frame's pixels are no longer read: a
                    // source's lent picture goes into the graph as it is, and goes back then;
                    // otherwise the frame's own bytes go in, and the pool frame takes a buffer the
                    // graph has finished with (or a new one) in their place, with no copy.
                    if (textureFrame.TryBuildLentImageFrame(out imageFrame, out var lent, out var giveBack))
                    {
                        _framesInGraph.Enqueue((latestTimestamp.Value, lent, giveBack));
                    }
                    else
                    {
                        imageFrame = textureFrame.BuildImageFrame(FrameBuffer(textureFrame.PixelByteCount), out var pixels);
                        _framesInGraph.Enqueue((latestTimestamp.Value, pixels, null));
                    }
                }
            }
            finally
            {
                textureFrame.Release();
            }
            packet = Packet.Of(imageFrame, latestTimestamp);
        }
        AddPacketToInputStream(streamName, packet);
    }

    /// <summary>Adds a packet to a graph input stream; a refusal raises with its status text.</summary>
    protected void AddPacketToInputStream(string streamName, Packet packet)
    {
        if (calculatorGraph == null) throw new InvalidOperationException($"{GetType().Name} has no graph; initialise it first");
        calculatorGraph.AddPacketToInputStream(streamName, packet).ThrowIfNotOk();
    }

    /// <summary>
    /// Polls a stream: true when a value came, when the poll was blocking, or when the stream has
    /// been silent for longer than the time-out (measured at <paramref name="currentTimestampMicrosec"/>).
    /// </summary>
    protected bool TryGetNext<TValue>(OutputStream<TValue> stream, out TValue? value, bool allowBlock, long currentTimestampMicrosec)
    {
        if (stream.TryGetNext(out value, allowBlock)) return true;
        if (allowBlock) return true;
        return stream.ResetTimestampIfTimeout(currentTimestampMicrosec, _timeoutMicrosec);
    }

    /// <summary>Polls an output as <see cref="TryGetNext{TValue}(OutputStream{TValue}, out TValue, bool, long)"/> does; false while it has no stream.</summary>
    protected bool TryGetNext<TValue>(GraphOutput<TValue> output, out TValue? value, bool allowBlock, long currentTimestampMicrosec)
    {
        value = default;
        return output.Stream is { } stream && TryGetNext(stream, out value, allowBlock, currentTimestampMicrosec);
    }

    /// <summary>Microseconds on the run clock; -1 when there is none or it is stopped.</summary>
    public long GetCurrentTimestampMicrosec() => _stopwatch is { IsRunning: true } clock ? clock.ElapsedMicroseconds : -1;

    public Timestamp GetCurrentTimestamp()
    {
        var micros = GetCurrentTimestampMicrosec();
        return micros < 0 ? Timestamp.Unset : new Timestamp(micros);
    }

    /// <summary>
    /// Makes a new graph and configures it from the configuration text of the chosen path. A
    /// missing or unparsable text is a failed precondition; an error raised while configuring is
    /// a fault of the code and reaches the caller as it is.
    /// </summary>
    protected Status InitializeCalculatorGraph()
    {
        calculatorGraph = new CalculatorGraph();
        var text = textConfig;
        TextFormatException? parseError = null;
        if (text == null || !TextFormat.TryParse<CalculatorGraphConfig>(text.text, out var config, out parseError) || config == null)
        {
            string reason = parseError is null ? "" : $" ({parseError.Message})";
            return Status.FailedPrecondition("Failed to get the text config. Check if the config is set to GraphRunner" + reason);
        }
        var status = ConfigureCalculatorGraph(config);
        if (!status.IsOk || configType == ConfigType.CPU) return status;
        return GpuManager.GpuResources is { } resources ? calculatorGraph.SetGpuResources(resources) : GpuResources.NotSupported;
    }

    /// <summary>Initialises the graph with the configuration; subclasses make their output streams and edit options here.</summary>
    protected virtual Status ConfigureCalculatorGraph(CalculatorGraphConfig config) => calculatorGraph!.Initialize(config);

    /// <summary>Adds "input_rotation", "input_horizontally_flipped" and "input_vertically_flipped" for the source.</summary>
    protected void SetImageTransformationOptions(SidePacket sidePacket, ImageSource imageSource, bool expectedToBeMirrored = false)
    {
        var r = imageSource.rotation.Reverse();
        rotation = r;
        var inverted = r.IsInverted();
        var m = imageSource.isHorizontallyFlipped ^ expectedToBeMirrored;
        var h = inverted ^ m;
        var v = !inverted;
        if ((m && v) || rotation == RotationAngle.Rotation180)
        {
            r = r.Add(RotationAngle.Rotation180);
            h = !h;
            v = !v;
        }
        sidePacket.Emplace("input_rotation", (int)r);
        sidePacket.Emplace("input_horizontally_flipped", h);
        sidePacket.Emplace("input_vertically_flipped", v);
    }

    /// <summary>
    /// Adds "output_rotation", "output_horizontally_flipped" and "output_vertically_flipped", which
    /// turn the graph's output pictures and points back the way the source's pictures come.
    /// </summary>
    protected void SetOutputTransformationOptions(SidePacket sidePacket, ImageSource imageSource)
    {
        var (r, h, v) = OutputTransformation(imageSource.rotation, imageSource.isHorizontallyFlipped, imageSource.isVerticallyFlipped, runningMode);
        sidePacket.Emplace("output_rotation", r);
        sidePacket.Emplace("output_horizontally_flipped", h);
        sidePacket.Emplace("output_vertically_flipped", v);
    }

    /// <summary>
    /// How the outputs are turned back to the screen: the source rotation (not reversed), a
    /// horizontal flip for an upright mirrored source and a vertical one for a vertically flipped
    /// source in the asynchronous mode or a sideways mirrored one; a half turn is folded into flips.
    /// </summary>
    public static (int Rotation, bool HorizontallyFlipped, bool VerticallyFlipped) OutputTransformation(
        RotationAngle sourceRotation, bool sourceHorizontallyFlipped, bool sourceVerticallyFlipped, RunningMode runningMode)
    {
        int r = (int)sourceRotation;
        bool inverted = r is 90 or 270;
        bool h = !inverted && sourceHorizontallyFlipped;
        bool v = (runningMode == RunningMode.Async && sourceVerticallyFlipped) ^ (inverted && sourceHorizontallyFlipped);
        if (r == 180 || (h && v))
        {
            r = (r + 180) % 360;
            h = !h;
            v = !v;
        }
        return (r, h, v);
    }

    /// <summary>One wait per model or label file, in the subclass's order.</summary>
    protected abstract IList<WaitForResult> RequestDependentAssets();

    protected WaitForResult WaitForAsset(string assetName, string uniqueKey, long timeoutMillisec, bool overwrite) =>
        new(this, AssetLoader.PrepareAssetAsync(assetName, uniqueKey, overwrite), timeoutMillisec);

    protected WaitForResult WaitForAsset(string assetName, long timeoutMillisec, bool overwrite) =>
        WaitForAsset(assetName, assetName, timeoutMillisec, overwrite);

    protected WaitForResult WaitForAsset(string assetName, string uniqueKey, bool overwrite) =>
        WaitForAsset(assetName, uniqueKey, long.MaxValue, overwrite);

    protected WaitForResult WaitForAsset(string assetName, bool overwrite) => WaitForAsset(assetName, assetName, overwrite);

    /// <summary>Live runners, for measuring.</summary>
    public static int LiveRunnerCount => _InstanceTable.Count;
}
