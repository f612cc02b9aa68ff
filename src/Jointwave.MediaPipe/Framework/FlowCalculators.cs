namespace Jointwave.MediaPipe;

/// <summary>
/// "GateCalculator": passes its untagged inputs to the matching untagged outputs while allowed, and drops them (the
/// outputs' timestamp bounds still move on) while not.
/// </summary>
/// <remarks>
/// The decision comes from one of: the side packet "ALLOW" or "DISALLOW" (bool, fixed for the run), or the input stream
/// "ALLOW" or "DISALLOW" (bool per timestamp; a timestamp without a decision packet keeps the last decision, at first
/// allowed). Without any of them everything passes.
/// </remarks>
public sealed class GateCalculator : CalculatorBase
{
    private bool _allowed = true;
    private bool _invert;
    private string? _controlStream;

    public override Status GetContract(CalculatorContract cc)
    {
        var controls = new[] { cc.InputSidePackets.HasTag("ALLOW"), cc.InputSidePackets.HasTag("DISALLOW"), cc.Inputs.HasTag("ALLOW"), cc.Inputs.HasTag("DISALLOW") }
            .Count(b => b);
        if (controls > 1)
            return Status.InvalidArgument("GateCalculator takes one of ALLOW or DISALLOW, as a side packet or a stream.");
        var untagged = cc.Inputs.NumEntries("");
        if (untagged != cc.Outputs.NumEntries("") || untagged != cc.Outputs.Count)
            return Status.InvalidArgument("GateCalculator needs one untagged output per untagged input, and no other output.");
        foreach (var tag in new[] { "ALLOW", "DISALLOW" })
        {
            if (cc.InputSidePackets.HasTag(tag))
                cc.InputSidePackets[tag].Set<bool>();
            if (cc.Inputs.HasTag(tag))
                cc.Inputs[tag].Set<bool>();
        }
        return Status.Ok;
    }

    public override Status Open(CalculatorContext cc)
    {
        if (cc.InputSidePackets.HasTag("ALLOW"))
            _allowed = cc.InputSidePackets["ALLOW"].Get<bool>();
        else if (cc.InputSidePackets.HasTag("DISALLOW"))
            _allowed = !cc.InputSidePackets["DISALLOW"].Get<bool>();
        else if (cc.Inputs.HasTag("ALLOW"))
            _controlStream = "ALLOW";
        else if (cc.Inputs.HasTag("DISALLOW"))
        {
            _controlStream = "DISALLOW";
            _invert = true;
        }
        return Status.Ok;
    }

    public override Status Process(CalculatorContext cc)
    {
        if (_controlStream is not null && !cc.Inputs[_controlStream].IsEmpty)
            _allowed = cc.Inputs[_controlStream].Get<bool>() != _invert;
        if (!_allowed)
            return Status.Ok;
        for (var i = 0; i < cc.Outputs.Count; i++)
        {
            var input = cc.Inputs.Index(i);
            if (!input.IsEmpty)
                cc.Outputs.Index(i).Add(input.Value);
        }
        return Status.Ok;
    }
}

/// <summary>
/// "PreviousLoopbackCalculator": for each "MAIN" packet at T emits on "PREV_LOOP", at T, the "LOOP" packet of the
/// previous "MAIN" timestamp, or nothing (its bound moves past T) for the first one and when that earlier timestamp
/// produced no "LOOP" packet. Mark "LOOP" as a back edge; it carries a later node's result back to the next frame
/// (the region of interest of the previous frame, say).
/// </summary>
public sealed class PreviousLoopbackCalculator : CalculatorBase
{
    // MAIN timestamps still waiting for their answer, in order, each with the MAIN timestamp before it.
    private readonly Queue<(Timestamp Main, Timestamp? Previous)> _pending = new();
    private readonly Dictionary<long, Packet> _loopPackets = new();
    private Timestamp? _lastMain;
    private Timestamp _loopBound = Timestamp.Unstarted;

    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.Has("MAIN", 0) || !cc.Inputs.Has("LOOP", 0) || !cc.Outputs.Has("PREV_LOOP", 0))
            return Status.InvalidArgument("PreviousLoopbackCalculator needs the inputs MAIN and LOOP and the output PREV_LOOP.");
        cc.SetInputStreamHandler(InputStreamHandlers.Immediate);
        cc.SetProcessTimestampBounds(true);
        cc.SetTimestampOffset(null);
        return Status.Ok;
    }

    public override Status Process(CalculatorContext cc)
    {
        var main = cc.Inputs["MAIN"];
        var loop = cc.Inputs["LOOP"];
        if (!main.IsEmpty)
        {
            _pending.Enqueue((main.Value.Timestamp, _lastMain));
            _lastMain = main.Value.Timestamp;
        }
        if (!loop.IsEmpty)
            _loopPackets[loop.Value.Timestamp.Value] = loop.Value;
        if (loop.Bound > _loopBound)
            _loopBound = loop.Bound;

        var output = cc.Outputs["PREV_LOOP"];
        while (_pending.TryPeek(out var next))
        {
            if (next.Previous is { } previous)
            {
                if (_loopPackets.Remove(previous.Value, out var packet))
                    output.Add(packet.At(next.Main));
                else if (_loopBound <= previous)
                    break; // the earlier frame's result may still come
            }
            _pending.Dequeue();
            output.SetNextTimestampBound(next.Main.NextAllowedInStream());
        }
        // With no frame waiting, nothing can come before the next MAIN packet: readers (a flow limiter fed from here)
        // learn at once that a frame without a MAIN packet has passed.
        if (_pending.Count == 0)
            output.SetNextTimestampBound(main.Bound);
        // Results older than every frame still waiting can never be asked for.
        var oldest = _pending.TryPeek(out var head) ? head.Previous ?? head.Main : _lastMain;
        if (oldest is { } limit)
            foreach (var stale in _loopPackets.Keys.Where(k => k < limit.Value).ToList())
                _loopPackets.Remove(stale);
        return Status.Ok;
    }
}
