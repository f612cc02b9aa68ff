namespace Jointwave.MediaPipe;

/// <summary>
/// "PacketPresenceCalculator": for every settled timestamp of its "PACKET" input emits on "PRESENCE" whether a packet
/// came at that timestamp (true) or the timestamp passed without one (false).
/// </summary>
public sealed class PacketPresenceCalculator : CalculatorBase
{
    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.Has("PACKET", 0) || !cc.Outputs.Has("PRESENCE", 0) || cc.Inputs.Count != 1 || cc.Outputs.Count != 1)
            return Status.InvalidArgument("PacketPresenceCalculator needs exactly the input \"PACKET\" and the output \"PRESENCE\".");
        cc.Outputs["PRESENCE"].Set<bool>();
        cc.Inputs["PACKET"].NotKeptPastProcess();
        cc.SetProcessTimestampBounds(true);
        return Status.Ok;
    }

    public override Status Process(CalculatorContext cc)
    {
        cc.Outputs["PRESENCE"].AddPacket(!cc.Inputs["PACKET"].IsEmpty, cc.InputTimestamp);
        return Status.Ok;
    }
}

/// <summary>
/// "PassThroughCalculator": copies each input to the output of the same tag and index (and each input side packet
/// to the matching output side packet).
/// </summary>
public sealed class PassThroughCalculator : CalculatorBase
{
    public override Status GetContract(CalculatorContract cc)
    {
        if (cc.Inputs.Count != cc.Outputs.Count)
            return Status.InvalidArgument("PassThroughCalculator needs as many outputs as inputs.");
        for (var k = 0; k < cc.Inputs.Count; k++)
        {
            var r = cc.Inputs.ReferenceAt(k);
            if (!cc.Outputs.Has(r.Tag, r.Index))
                return Status.InvalidArgument($"PassThroughCalculator has no output for input \"{r}\".");
            cc.Inputs[k].NotKeptPastProcess(); // the packet goes on to the output, which holds it from there
        }
        for (var k = 0; k < cc.InputSidePackets.Count; k++)
        {
            var r = cc.InputSidePackets.ReferenceAt(k);
            if (!cc.OutputSidePackets.Has(r.Tag, r.Index))
                return Status.InvalidArgument($"PassThroughCalculator has no output side packet for \"{r}\".");
        }
        return Status.Ok;
    }

    public override Status Open(CalculatorContext cc)
    {
        for (var k = 0; k < cc.InputSidePackets.Count; k++)
        {
            var r = cc.InputSidePackets.ReferenceAt(k);
            cc.OutputSidePackets[r.Tag, r.Index].Set(cc.InputSidePackets[k]);
        }
        return Status.Ok;
    }

    public override Status Process(CalculatorContext cc)
    {
        for (var k = 0; k < cc.Inputs.Count; k++)
        {
            var input = cc.Inputs[k];
            if (!input.IsEmpty)
            {
                var r = cc.Inputs.ReferenceAt(k);
                cc.Outputs[r.Tag, r.Index].Add(input.Value);
            }
        }
        return Status.Ok;
    }
}

/// <summary>
/// "FlowLimiterCalculator": lets at most <c>max_in_flight</c> packets of its first untagged input into the rest of the
/// graph and drops the others at once. A packet counts as in flight from the moment it passes until the "FINISHED"
/// back-edge input (fed from the graph's final output) has a packet at or a bound past its timestamp.
/// </summary>
/// <remarks>
/// Ports: input 0 the frames; input "FINISHED" (mark it <c>back_edge: true</c>); output 0 the frames that pass;
/// optional output "ALLOW" with true or false per input frame. A dropped frame moves output 0's timestamp bound past
/// it, so readers downstream learn that its timestamp passed. Options: <see cref="FlowLimiterCalculatorOptions"/>
/// (max_in_flight, default 1; max_in_queue &gt; 0 keeps the newest waiting frames, replacing older ones, until a slot is free;
/// frames still waiting when the input ends are let through).
/// </remarks>
public sealed class FlowLimiterCalculator : CalculatorBase
{
    private readonly SortedSet<long> _inFlight = new();
    private readonly Queue<Packet> _waiting = new();
    private int _maxInFlight = 1;
    private int _maxInQueue;

    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.Has("", 0) || !cc.Outputs.Has("", 0))
            return Status.InvalidArgument("FlowLimiterCalculator needs an untagged input and output.");
        if (!cc.Inputs.HasTag("FINISHED"))
            return Status.InvalidArgument("FlowLimiterCalculator needs the back-edge input \"FINISHED\".");
        if (cc.Inputs.NumEntries("") != 1 || cc.Outputs.NumEntries("") != 1)
            return Status.InvalidArgument("FlowLimiterCalculator limits exactly one stream.");
        if (cc.Outputs.HasTag("ALLOW"))
            cc.Outputs["ALLOW"].Set<bool>();
        // Of a finished frame only its timestamp is read; the frames let through stay held while they wait.
        cc.Inputs["FINISHED"].NotKeptPastProcess();
        cc.SetInputStreamHandler(InputStreamHandlers.Immediate);
        cc.SetProcessTimestampBounds(true);
        cc.SetTimestampOffset(null);
        var options = cc.Options<FlowLimiterCalculatorOptions>();
        if (options.MaxInFlight < 1)
            return Status.InvalidArgument("max_in_flight must be at least 1.");
        if (options.MaxInQueue < 0)
            return Status.InvalidArgument("max_in_queue must not be negative.");
        return Status.Ok;
    }

    public override Status Open(CalculatorContext cc)
    {
        var options = cc.Options<FlowLimiterCalculatorOptions>();
        _maxInFlight = options.MaxInFlight;
        _maxInQueue = options.MaxInQueue;
        return Status.Ok;
    }

    public override Status Process(CalculatorContext cc)
    {
        var finished = cc.Inputs["FINISHED"];
        if (!finished.IsEmpty)
            _inFlight.RemoveWhere(t => t <= finished.Value.Timestamp.Value);
        else if (finished.Bound != Timestamp.Done)
            _inFlight.RemoveWhere(t => t < finished.Bound.Value);
        else
            _inFlight.Clear();

        var input = cc.Inputs.Index(0);
        if (!input.IsEmpty)
        {
            _waiting.Enqueue(input.Value);
            while (_waiting.Count > _maxInQueue + (_inFlight.Count < _maxInFlight ? 1 : 0))
                Drop(cc, _waiting.Dequeue());
        }
        while (_waiting.Count > 0 && _inFlight.Count < _maxInFlight)
        {
            var packet = _waiting.Dequeue();
            _inFlight.Add(packet.Timestamp.Value);
            cc.Outputs.Index(0).Add(packet);
            if (cc.Outputs.HasTag("ALLOW"))
                cc.Outputs["ALLOW"].AddPacket(true, packet.Timestamp);
        }
        return Status.Ok;
    }

    private static void Drop(CalculatorContext cc, Packet packet)
    {
        cc.Outputs.Index(0).SetNextTimestampBound(packet.Timestamp.NextAllowedInStream());
        if (cc.Outputs.HasTag("ALLOW"))
            cc.Outputs["ALLOW"].AddPacket(false, packet.Timestamp);
    }

    /// <summary>No frame follows the waiting ones any more: they are let through rather than lost.</summary>
    public override Status Close(CalculatorContext cc)
    {
        while (_waiting.TryDequeue(out var packet))
        {
            cc.Outputs.Index(0).Add(packet);
            if (cc.Outputs.HasTag("ALLOW"))
                cc.Outputs["ALLOW"].AddPacket(true, packet.Timestamp);
        }
        return Status.Ok;
    }
}

/// <summary>Edits of a graph configuration that the application makes before validation.</summary>
public static class CalculatorGraphConfigExtensions
{
    /// <summary>
    /// Adds a "PacketPresenceCalculator" node reporting, for every timestamp, whether <paramref name="streamName"/> has a
    /// packet; returns the new presence stream's name ("&lt;stream&gt;_presence", with a number added when that name is taken).
    /// </summary>
    public static string AddPacketPresenceCalculator(this CalculatorGraphConfig config, string streamName)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentException.ThrowIfNullOrEmpty(streamName);
        var used = new HashSet<string>(StringComparer.Ordinal);
        void AddNames(IEnumerable<string> refs)
        {
            foreach (var r in refs)
                used.Add(r.Split(':')[^1]);
        }
        AddNames(config.InputStream);
        AddNames(config.OutputStream);
        foreach (var node in config.Node)
        {
            AddNames(node.InputStream);
            AddNames(node.OutputStream);
        }
        var name = $"{streamName}_presence";
        for (var k = 1; used.Contains(name); k++)
            name = $"{streamName}_presence_{k}";
        config.Node.Add(new CalculatorGraphConfig.Types.Node
        {
            Calculator = nameof(PacketPresenceCalculator),
            InputStream = { $"PACKET:{streamName}" },
            OutputStream = { $"PRESENCE:{name}" },
        });
        return name;
    }

    /// <summary>The nodes whose calculator is exactly <paramref name="calculator"/>.</summary>
    public static IEnumerable<CalculatorGraphConfig.Types.Node> NodesOf(this CalculatorGraphConfig config, string calculator) =>
        config.Node.Where(n => n.Calculator == calculator);
}
