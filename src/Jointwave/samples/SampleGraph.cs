using Google.Protobuf;
using Jointwave.MediaPipe;
using Jointwave.Pipeline;

namespace Jointwave.Samples;

/// <summary>
/// The shape every sample graph shares: its output streams in a fixed order, made when the graph is
/// configured (with presence streams in the non-blocking synchronous mode), polled in the
/// synchronous modes and closed when it stops; its model files requested in order; the option
/// edits of the validated configuration; and the side packets, input transformation first.
/// </summary>
/// <remarks>
/// Calling order (the solution's run loop drives it): <c>Initialize</c> (configuration, then the
/// model files), the solution's listeners in the asynchronous mode, <see cref="StartRun(ImageSource)"/>,
/// per frame <see cref="AddTextureFrameToInputStream(TextureFrame)"/> and in the synchronous modes
/// the subclass's <c>TryGetNext</c>, then <see cref="Stop"/>. Everything but the listeners runs
/// on the main thread; option changes take effect at the next run.
/// </remarks>
#pragma warning disable IDE1006 // Stream names are shared with the scenes and the panels.
public abstract class SampleGraph : GraphRunner
{
    public const string _InputStreamName = "input_video";

    /// <summary>The output streams in declaration order.</summary>
    protected abstract IReadOnlyList<IGraphOutput> Outputs { get; }

    /// <summary>The model and label files of a run, in the order they are requested.</summary>
    public abstract IReadOnlyList<string> ModelFiles { get; }

    /// <summary>Makes the graph's calculators known; called before the configuration is validated.</summary>
    protected abstract void RegisterCalculators();

    /// <summary>The option extensions the edits need; null for a sample without option edits.</summary>
    protected virtual ExtensionRegistry? OptionExtensions => null;

    /// <summary>Writes the options into the validated configuration (only called when <see cref="OptionExtensions"/> is set).</summary>
    protected virtual void EditOptions(CalculatorGraphConfig validated)
    {
    }

    /// <summary>Writes <paramref name="confidence"/> into every detection-decoding node that carries its options.</summary>
    public static void ApplyMinDetectionConfidence(CalculatorGraphConfig validated, float confidence)
    {
        foreach (var node in validated.NodesOf("TensorsToDetectionsCalculator"))
            if (node.Options?.HasExtension(TensorsToDetectionsCalculatorOptions.Extensions.Ext) == true)
                node.Options.GetExtension(TensorsToDetectionsCalculatorOptions.Extensions.Ext).MinScoreThresh = confidence;
    }

    /// <summary>Writes <paramref name="confidence"/> into every thresholding node that carries its options.</summary>
    public static void ApplyMinTrackingConfidence(CalculatorGraphConfig validated, float confidence)
    {
        foreach (var node in validated.NodesOf("ThresholdingCalculator"))
            if (node.Options?.HasExtension(ThresholdingCalculatorOptions.Extensions.Ext) == true)
                node.Options.GetExtension(ThresholdingCalculatorOptions.Extensions.Ext).Threshold = confidence;
    }

    /// <summary>Whether the sample expects a mirrored picture (the hand samples do).</summary>
    protected virtual bool ExpectedToBeMirrored => false;

    /// <summary>The sample's own side packets, added after the input transformation options.</summary>
    protected virtual void AddSidePackets(SidePacket sidePacket, ImageSource imageSource)
    {
    }

    /// <summary>Starts polling in the synchronous modes, then starts the graph with the side packets for <paramref name="imageSource"/>.</summary>
    public override void StartRun(ImageSource imageSource)
    {
        if (runningMode.IsSynchronous())
            foreach (var output in Outputs)
                output.StartPolling();
        WatchEveryOutput();
        StartRun(BuildSidePacket(imageSource));
    }

    /// <summary>
    /// Follows every output's progress, so that frames go into the graph without a copy and their
    /// pictures are reused once every output has passed them. A synchronous wait that has the
    /// frame's values may end before other branches are done with the picture; the progress
    /// tells when they are. The run loop keeps its pace in every mode: in Async it pushes each
    /// new picture as before, and the graph's flow limiter drops what it cannot take.
    /// </summary>
    protected void WatchEveryOutput() => WatchProgress(holdFramesWhileBusy: false, Outputs.Select(o => o.Name).ToArray());

    /// <summary>Closes the output streams, then drains and disposes the graph.</summary>
    public override void Stop()
    {
        foreach (var output in Outputs)
            output.Close();
        base.Stop();
    }

    /// <summary>Pushes a camera frame into "input_video".</summary>
    public virtual void AddTextureFrameToInputStream(TextureFrame textureFrame) => AddTextureFrameToInputStream(_InputStreamName, textureFrame);

    /// <summary>The side packets of one run for <paramref name="imageSource"/>.</summary>
    public SidePacket BuildSidePacket(ImageSource imageSource)
    {
        var sidePacket = new SidePacket();
        SetImageTransformationOptions(sidePacket, imageSource, ExpectedToBeMirrored);
        AddSidePackets(sidePacket, imageSource);
        return sidePacket;
    }

    /// <summary>
    /// Makes the output stream objects, then initialises the graph: with the configuration as it
    /// is for a sample without option edits, else with the validated configuration after the edits.
    /// </summary>
    protected override Status ConfigureCalculatorGraph(CalculatorGraphConfig config)
    {
        var graph = calculatorGraph ?? throw new InvalidOperationException("There is no calculator graph to configure.");
        RegisterCalculators();
        foreach (var output in Outputs)
            output.Create(graph, config, runningMode, timeoutMicrosec);
        if (OptionExtensions is not { } extensions)
            return graph.Initialize(config);
        using var validated = new ValidatedGraphConfig();
        var status = validated.Initialize(config);
        if (!status.IsOk)
            return status;
        var edited = validated.Config(extensions)!;
        EditOptions(edited);
        return graph.Initialize(edited);
    }

    /// <summary>One wait per model or label file, in the sample's order; all start at once.</summary>
    protected override IList<WaitForResult> RequestDependentAssets() => ModelFiles.Select(file => WaitForAsset(file, false)).ToList();

    /// <summary>
    /// One poll of one output at <paramref name="now"/> (see <see cref="GraphRunner.TryGetNext{TValue}"/>).
    /// In the non-blocking mode a frame the graph finished without a packet on this stream also
    /// counts as answered, once every output of the sample has reported on that frame, so a frame
    /// with nothing to show does not wait out the whole time-out, and one whose other streams are
    /// still coming is not cut short.
    /// </summary>
    protected bool Poll<T>(GraphOutput<T> output, out T? value, bool allowBlock, long now)
    {
        value = default;
        if (output.Stream is not { } stream) return false;
        if (TryGetNext(stream, out value, allowBlock, now)) return true;
        if (!stream.lastReportWasAbsent) return false;
        long frame = stream.lastReportTimestampMicrosec;
        return Outputs.All(o => o.LastReportTimestampMicrosec >= frame);
    }
}
#pragma warning restore IDE1006
