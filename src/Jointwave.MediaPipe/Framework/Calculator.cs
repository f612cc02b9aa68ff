using Google.Protobuf;

namespace Jointwave.MediaPipe;

/// <summary>
/// The base of every calculator: one node of a graph that turns input packets into output packets.
/// </summary>
/// <remarks>
/// <para>Life of one instance: <see cref="GetContract"/> is called on a throwaway instance while the configuration is
/// validated; a fresh instance per node then gets <see cref="Open"/> once when the run starts, <see cref="Process"/>
/// once per input timestamp, and <see cref="Close"/> once when all its inputs are done (or the run ends with an error).
/// The graph never calls one instance from two threads at once, so a calculator needs no lock for its own fields;
/// different nodes run concurrently on the graph's worker threads.</para>
/// <para>Errors: return a non-OK <see cref="Status"/> (or throw); the graph stops, and its WaitUntilDone status and
/// pollers report the error. A calculator without input streams is a source: Process is called again and again until
/// it returns <see cref="Status.Stop"/>.</para>
/// <para>Register a calculator with <see cref="CalculatorRegistry.Register{T}()"/> under its class name, or under any
/// name with <see cref="CalculatorRegistry.Register(string, Func{CalculatorBase})"/>; its option messages must be
/// known to <see cref="ProtoTypes"/> for graphs to write them in text.</para>
/// </remarks>
public abstract class CalculatorBase
{
    /// <summary>
    /// Declares what the node needs: value types of its ports (optional; unset means any), which side packets are
    /// optional, timestamp handling. Return an error for a node that is wired wrongly (a missing tag, say).
    /// </summary>
    public virtual Status GetContract(CalculatorContract cc) => Status.Ok;

    /// <summary>Called once before the first Process; side packets are available here. May emit packets.</summary>
    public virtual Status Open(CalculatorContext cc) => Status.Ok;

    /// <summary>Called for each input timestamp (see <see cref="CalculatorContext.InputTimestamp"/>).</summary>
    public abstract Status Process(CalculatorContext cc);

    /// <summary>Called once at the end; may emit final packets while the run ends normally.</summary>
    public virtual Status Close(CalculatorContext cc) => Status.Ok;
}

/// <summary>A calculator written as one function of its context, for small pass-through or test nodes.</summary>
public sealed class LambdaCalculator : CalculatorBase
{
    private readonly Func<CalculatorContext, Status> _process;
    private readonly Func<CalculatorContract, Status>? _contract;

    public LambdaCalculator(Func<CalculatorContext, Status> process, Func<CalculatorContract, Status>? contract = null)
    {
        _process = process;
        _contract = contract;
    }

    public override Status GetContract(CalculatorContract cc) => _contract?.Invoke(cc) ?? Status.Ok;
    public override Status Process(CalculatorContext cc) => _process(cc);
}

/// <summary>What the contract records about one port (stream or side packet) of a node.</summary>
public sealed class PortContract
{
    internal PortContract(StreamReference reference) => Reference = reference;

    public StreamReference Reference { get; }

    /// <summary>The value type the port carries, or null for any.</summary>
    public Type? ValueType { get; private set; }

    /// <summary>True when a side packet may be left unconnected or unsupplied.</summary>
    public bool IsOptional { get; private set; }

    public PortContract Set<T>()
    {
        ValueType = typeof(T);
        return this;
    }

    public PortContract SetAny()
    {
        ValueType = null;
        return this;
    }

    public PortContract Optional()
    {
        IsOptional = true;
        return this;
    }

    /// <summary>
    /// False when the node reads an input's packets only inside Process and keeps none of them (nor their values)
    /// afterwards. The graph then lets go of them once Process returns, so a pooled frame can be reused; otherwise it
    /// keeps its claim for good, as the node might still read it.
    /// </summary>
    public bool KeptPastProcess { get; private set; } = true;

    /// <summary>Declares that the node keeps none of this input's packets past Process (see <see cref="KeptPastProcess"/>).</summary>
    public PortContract NotKeptPastProcess()
    {
        KeptPastProcess = false;
        return this;
    }
}

/// <summary>The ports and timing rules of one node, filled in by <see cref="CalculatorBase.GetContract"/>.</summary>
public sealed class CalculatorContract
{
    internal CalculatorContract(CalculatorGraphConfig.Types.Node node, IReadOnlyList<StreamReference> inputs,
        IReadOnlyList<StreamReference> outputs, IReadOnlyList<StreamReference> inputSidePackets,
        IReadOnlyList<StreamReference> outputSidePackets)
    {
        Node = node;
        Inputs = new TagMap<PortContract>(inputs.Select(r => (r, new PortContract(r))));
        Outputs = new TagMap<PortContract>(outputs.Select(r => (r, new PortContract(r))));
        InputSidePackets = new TagMap<PortContract>(inputSidePackets.Select(r => (r, new PortContract(r))));
        OutputSidePackets = new TagMap<PortContract>(outputSidePackets.Select(r => (r, new PortContract(r))));
    }

    public CalculatorGraphConfig.Types.Node Node { get; }
    public TagMap<PortContract> Inputs { get; }
    public TagMap<PortContract> Outputs { get; }
    public TagMap<PortContract> InputSidePackets { get; }
    public TagMap<PortContract> OutputSidePackets { get; }

    /// <summary>The node's options of type <typeparamref name="T"/> (see <see cref="NodeOptions.Get{T}"/>).</summary>
    public T Options<T>() where T : IMessage<T>, new() => NodeOptions.Get<T>(Node);

    /// <summary>
    /// When true, Process is also called when the inputs' timestamp bound moves without packets, with every input
    /// empty and <see cref="CalculatorContext.InputTimestamp"/> the last settled timestamp (the bound minus one).
    /// </summary>
    public bool ProcessTimestampBounds { get; private set; }

    /// <summary>
    /// The offset between input and output timestamps the graph may rely on. With 0 (the default), after Process at T
    /// every output is known to have passed T, and the outputs' bounds follow the inputs' bounds while the node is
    /// idle; so readers learn that T passed even when the node emits nothing. Null: the calculator sets its output
    /// bounds itself (<see cref="OutputStreamHandle.SetNextTimestampBound"/>).
    /// </summary>
    public long? TimestampOffset { get; private set; } = 0;

    /// <summary>"DefaultInputStreamHandler" (inputs aligned by timestamp) or "ImmediateInputStreamHandler" (each packet alone, as it comes).</summary>
    public string InputStreamHandler { get; private set; } = InputStreamHandlers.Default;

    public void SetProcessTimestampBounds(bool value) => ProcessTimestampBounds = value;
    public void SetTimestampOffset(long? offset) => TimestampOffset = offset;
    public void SetInputStreamHandler(string handler) => InputStreamHandler = handler;
}

/// <summary>The names of the input stream handlers a node may use.</summary>
public static class InputStreamHandlers
{
    /// <summary>Process runs once per timestamp with every input's packet of that timestamp (or an empty one).</summary>
    public const string Default = "DefaultInputStreamHandler";

    /// <summary>Process runs once per arriving packet, with only that input set; inputs are not aligned.</summary>
    public const string Immediate = "ImmediateInputStreamHandler";
}

/// <summary>One input of a node as Process sees it.</summary>
public sealed class InputStreamView
{
    internal InputStreamView(string name, Packet value, Timestamp bound)
    {
        Name = name;
        Value = value;
        Bound = bound;
    }

    /// <summary>The stream's name in the graph.</summary>
    public string Name { get; }

    /// <summary>The packet at the input timestamp, or an empty packet.</summary>
    public Packet Value { get; }

    public bool IsEmpty => Value.IsEmpty;

    /// <summary>The smallest timestamp a later packet on this input may have.</summary>
    public Timestamp Bound { get; }

    /// <summary>True when no packet will come any more.</summary>
    public bool IsDone => Bound == Timestamp.Done;

    /// <summary>The value as <typeparamref name="T"/>.</summary>
    public T Get<T>() => Value.Get<T>();
}

/// <summary>
/// One output of a node: packets added here go to the stream's readers when Process returns. Adding a packet counts
/// the stream in as a holder of a pooled frame value, so a node that made the frame releases its own claim after adding it.
/// </summary>
public sealed class OutputStreamHandle
{
    internal readonly List<Packet> added = new();
    internal Timestamp? requestedBound;
    internal bool closeRequested;

    internal OutputStreamHandle(string name, Timestamp bound)
    {
        Name = name;
        NextTimestampBound = bound;
    }

    public string Name { get; }

    /// <summary>The smallest timestamp the next packet may have.</summary>
    public Timestamp NextTimestampBound { get; private set; }

    /// <summary>Adds a packet; its timestamp must be at least <see cref="NextTimestampBound"/>.</summary>
    public void Add(Packet packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        if (closeRequested)
            throw new InvalidOperationException($"Stream \"{Name}\" is closed.");
        if (packet.IsEmpty)
            throw new InvalidOperationException($"An empty packet cannot be added to stream \"{Name}\"; set the timestamp bound instead.");
        if (!packet.Timestamp.IsAllowedInStream)
            throw new InvalidOperationException($"Timestamp {packet.Timestamp} is not allowed in stream \"{Name}\".");
        if (packet.Timestamp < NextTimestampBound)
            throw new InvalidOperationException(
                $"Packet timestamp {packet.Timestamp} on stream \"{Name}\" is below the stream's bound {NextTimestampBound}; timestamps must increase.");
        packet.RetainValue();
        added.Add(packet);
        NextTimestampBound = packet.Timestamp.NextAllowedInStream();
    }

    /// <summary>Adds <paramref name="value"/> at <paramref name="timestamp"/>.</summary>
    public void AddPacket<T>(T value, Timestamp timestamp) where T : notnull => Add(Packet.Of(value, timestamp));

    /// <summary>Tells readers that no packet below <paramref name="bound"/> will come.</summary>
    public void SetNextTimestampBound(Timestamp bound)
    {
        if (bound <= NextTimestampBound)
            return;
        NextTimestampBound = bound;
        requestedBound = bound;
    }

    /// <summary>Closes the stream: no packet will come any more.</summary>
    public void Close()
    {
        closeRequested = true;
        NextTimestampBound = Timestamp.Done;
    }
}

/// <summary>An output side packet of a node.</summary>
public sealed class OutputSidePacketHandle
{
    internal Packet? value;

    internal OutputSidePacketHandle(string name) => Name = name;

    public string Name { get; }

    /// <summary>Sets the side packet; it can be set once per run.</summary>
    public void Set(Packet packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        if (value is not null)
            throw new InvalidOperationException($"Side packet \"{Name}\" is already set.");
        value = packet;
    }
}

/// <summary>What a calculator sees in Open, Process and Close.</summary>
public sealed class CalculatorContext
{
    internal CalculatorContext(string nodeName, CalculatorGraphConfig.Types.Node node, Timestamp inputTimestamp,
        TagMap<InputStreamView> inputs, TagMap<OutputStreamHandle> outputs, TagMap<Packet> inputSidePackets,
        TagMap<OutputSidePacketHandle> outputSidePackets, Func<Type, object> options)
    {
        NodeName = nodeName;
        Node = node;
        InputTimestamp = inputTimestamp;
        Inputs = inputs;
        Outputs = outputs;
        InputSidePackets = inputSidePackets;
        OutputSidePackets = outputSidePackets;
        _options = options;
    }

    private readonly Func<Type, object> _options;

    /// <summary>The node's name in the (expanded) graph.</summary>
    public string NodeName { get; }

    /// <summary>The node's configuration.</summary>
    public CalculatorGraphConfig.Types.Node Node { get; }

    /// <summary>The timestamp being processed: <see cref="Timestamp.Unstarted"/> in Open, <see cref="Timestamp.Done"/> in Close.</summary>
    public Timestamp InputTimestamp { get; }

    public TagMap<InputStreamView> Inputs { get; }
    public TagMap<OutputStreamHandle> Outputs { get; }

    /// <summary>The node's input side packets; an optional side packet that was not supplied is an empty packet.</summary>
    public TagMap<Packet> InputSidePackets { get; }

    public TagMap<OutputSidePacketHandle> OutputSidePackets { get; }

    /// <summary>The node's options of type <typeparamref name="T"/> (parsed once per run, see <see cref="NodeOptions.Get{T}"/>).</summary>
    public T Options<T>() where T : IMessage<T>, new() => (T)_options(typeof(T));
}
