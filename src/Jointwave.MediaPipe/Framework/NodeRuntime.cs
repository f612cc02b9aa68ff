namespace Jointwave.MediaPipe;

internal enum WorkKind { Open, Process, Close }

/// <summary>Where a node stands in its run. A node whose Open failed stays Unopened and is never closed.</summary>
internal enum NodeLife { Unopened, Open, Closing, Closed }

/// <summary>Where a node stands with the scheduler: at most one work item of a node is queued or running at a time.</summary>
internal enum NodeActivity { Idle, Queued, Running }

/// <summary>
/// One call of a node's Open, Process or Close, with what it sees: the input packets, the inputs' next timestamps
/// (their bounds) and the outputs' bounds, all taken when the work was made.
/// </summary>
internal sealed record Work(NodeRuntime Node, WorkKind Kind, Timestamp Timestamp, Packet[] Packets, Timestamp[] Bounds, Timestamp[] OutputBounds)
{
    /// <summary>
    /// Fed-back packets taken off the node's queues unread when the work was made (they came too late to line up),
    /// with the index of their input; the graph lets go of them with the inputs once the work is done.
    /// </summary>
    public (Packet Packet, int Input)[]? Dropped { get; init; }
}

/// <summary>A node's reading end of one stream: the packets it has not processed yet and the stream's bound as it saw it.</summary>
internal sealed class NodeInput(NodeRuntime node, StreamRuntime stream, bool backEdge)
{
    public NodeRuntime Node { get; } = node;
    public StreamRuntime Stream { get; } = stream;

    /// <summary>The stream feeds back from a node downstream of this one; it is left out of alignment and of the end of the inputs.</summary>
    public bool BackEdge { get; } = backEdge;

    public readonly Queue<Packet> Queue = new();
    public Timestamp Bound = Timestamp.PreStream;

    /// <summary>The highest bound an immediate node has been shown for this input.</summary>
    public Timestamp LastNotifiedBound = Timestamp.PreStream;

    public Timestamp NextTimestamp => Queue.Count > 0 ? Queue.Peek().Timestamp : Bound;
}

/// <summary>
/// The running state of one node: its calculator, its inputs and outputs, where it stands in its life and in the
/// scheduler. Read and written only under the graph's lock, except the calculator itself, which one worker calls at a time.
/// </summary>
internal sealed class NodeRuntime(NodeSpec spec)
{
    private readonly Dictionary<Type, object> _options = new();

    public NodeSpec Spec { get; } = spec;
    public InputStreamPolicy Policy { get; } = spec.Immediate ? InputStreamPolicy.Immediate : InputStreamPolicy.Default;
    public CalculatorBase? Calculator;
    public NodeInput[] Inputs = [];
    public StreamRuntime[] Outputs = [];
    public TagMap<Packet>? SideInputs;
    public NodeLife Life = NodeLife.Unopened;
    public NodeActivity Activity = NodeActivity.Idle;

    /// <summary>The node waits in the scheduler's touched queue to be evaluated.</summary>
    public bool Touched;

    /// <summary>A source node that is to close instead of producing more (it returned Stop, or the sources were closed).</summary>
    public bool SourceStopped;
    public Timestamp LastProcessed = Timestamp.Unstarted;

    /// <summary>The latest timestamp taken from an input that is not fed back.</summary>
    public Timestamp LastInput = Timestamp.Unset;

    public bool IsSource => Spec.Inputs.Count == 0;

    /// <summary>Every input that is not fed back has ended and holds no packet.</summary>
    public bool InputsEnded => Inputs.Where(i => !i.BackEdge).All(i => i.Queue.Count == 0 && i.Bound == Timestamp.Done);

    /// <summary>The smallest next timestamp over the inputs that are not fed back (Done when they have all ended).</summary>
    public Timestamp MinAligned()
    {
        var m = Timestamp.Done;
        foreach (var input in Inputs)
            if (!input.BackEdge && input.NextTimestamp < m)
                m = input.NextTimestamp;
        return m;
    }

    public Timestamp[] InputBounds() => Inputs.Select(i => i.NextTimestamp).ToArray();

    public Timestamp[] OutputBounds() => Outputs.Select(o => o.Bound).ToArray();

    public Packet[] NoPackets() => Inputs.Select(_ => Packet.None).ToArray();

    public Packet[] EmptyPackets(Timestamp timestamp) => Inputs.Select(_ => Packet.Empty(timestamp)).ToArray();

    public Work OpenWork() => new(this, WorkKind.Open, Timestamp.Unstarted, NoPackets(), InputBounds(), OutputBounds());

    public Work ProcessWork(Timestamp timestamp, Packet[] packets) => new(this, WorkKind.Process, timestamp, packets, InputBounds(), OutputBounds());

    public Work CloseWork() => new(this, WorkKind.Close, Timestamp.Done, NoPackets(), InputBounds(), OutputBounds());

    public object GetOptions(Type type)
    {
        lock (_options)
        {
            if (!_options.TryGetValue(type, out var value))
            {
                var method = typeof(NodeOptions).GetMethod(nameof(NodeOptions.Get))!.MakeGenericMethod(type);
                value = method.Invoke(null, [Spec.Config])!;
                _options[type] = value;
            }
            return value;
        }
    }
}
