namespace Jointwave.MediaPipe;

/// <summary>
/// How a node takes its input: which timestamp it processes next, with which packets, and how its outputs' bounds
/// follow. Called under the graph's lock with a node that is open and idle; taking work dequeues its packets.
/// </summary>
internal abstract class InputStreamPolicy
{
    /// <summary>Inputs aligned by timestamp: T is processed once every input has its packet at T or a bound past T.</summary>
    public static readonly InputStreamPolicy Default = new DefaultPolicy();

    /// <summary>Each packet alone, as it comes, the oldest first.</summary>
    public static readonly InputStreamPolicy Immediate = new ImmediatePolicy();

    /// <summary>The next Process call the node can make now, or null.</summary>
    public abstract Work? Next(NodeRuntime node);

    /// <summary>The bound an idle node's outputs can be raised to from its inputs' bounds, or null.</summary>
    public abstract Timestamp? IdleOutputBound(NodeRuntime node);

    /// <summary>The bound the node's outputs can be raised to once it has processed <paramref name="processed"/>, or null.</summary>
    public abstract Timestamp? OutputBoundAfter(NodeRuntime node, Timestamp processed);

    private sealed class DefaultPolicy : InputStreamPolicy
    {
        public override Work? Next(NodeRuntime node)
        {
            var m = node.MinAligned();
            if (m == Timestamp.Done)
                return null;
            var hasPacket = false;
            var settled = true;
            foreach (var input in node.Inputs)
            {
                if (input.BackEdge)
                    continue;
                if (input.Queue.Count > 0)
                    hasPacket |= input.Queue.Peek().Timestamp == m;
                else if (input.Bound <= m)
                    settled = false;
            }
            if (hasPacket && settled)
            {
                // A fed-back packet older than the timestamp being processed can never line up with it any more. It
                // is let go of with the work's inputs, where a frame let go of once too often fails the node.
                List<(Packet, int)>? dropped = null;
                for (var k = 0; k < node.Inputs.Length; k++)
                {
                    var input = node.Inputs[k];
                    while (input.BackEdge && input.Queue.Count > 0 && input.Queue.Peek().Timestamp < m)
                        (dropped ??= []).Add((input.Queue.Dequeue(), k));
                }
                var packets = new Packet[node.Inputs.Length];
                for (var k = 0; k < packets.Length; k++)
                {
                    var input = node.Inputs[k];
                    packets[k] = input.Queue.Count > 0 && input.Queue.Peek().Timestamp == m ? input.Queue.Dequeue() : Packet.Empty(m);
                }
                node.LastProcessed = m;
                node.LastInput = m;
                var work = node.ProcessWork(m, packets);
                return dropped is null ? work : work with { Dropped = [.. dropped] };
            }
            if (node.Spec.Contract.ProcessTimestampBounds)
            {
                var s = m.Previous();
                if (s.IsRangeValue && s < m && s > node.LastProcessed)
                {
                    node.LastProcessed = s;
                    return node.ProcessWork(s, node.EmptyPackets(s));
                }
            }
            return null;
        }

        public override Timestamp? IdleOutputBound(NodeRuntime node)
        {
            if (node.Spec.Contract.TimestampOffset is not { } offset)
                return null;
            var settled = node.MinAligned();
            return settled == Timestamp.Done ? null : Offset(settled, offset);
        }

        public override Timestamp? OutputBoundAfter(NodeRuntime node, Timestamp processed) =>
            node.Spec.Contract.TimestampOffset is { } offset && processed.IsRangeValue ? Offset(processed.NextAllowedInStream(), offset) : null;

        private static Timestamp Offset(Timestamp t, long offset)
        {
            if (offset == 0 || !t.IsRangeValue)
                return t;
            var v = t.Value + offset;
            return v > Timestamp.Max.Value ? Timestamp.OneOverPostStream : new Timestamp(Math.Max(v, Timestamp.Min.Value));
        }
    }

    private sealed class ImmediatePolicy : InputStreamPolicy
    {
        public override Work? Next(NodeRuntime node)
        {
            NodeInput? best = null;
            foreach (var input in node.Inputs)
                if (input.Queue.Count > 0 && (best is null || input.Queue.Peek().Timestamp < best.Queue.Peek().Timestamp))
                    best = input;
            if (best is not null)
            {
                var packet = best.Queue.Dequeue();
                if (!best.BackEdge && packet.Timestamp > node.LastInput)
                    node.LastInput = packet.Timestamp;
                var next = packet.Timestamp.NextAllowedInStream();
                if (next > best.LastNotifiedBound)
                    best.LastNotifiedBound = next;
                var packets = node.Inputs.Select(i => i == best ? packet : Packet.Empty(packet.Timestamp)).ToArray();
                return node.ProcessWork(packet.Timestamp, packets);
            }
            if (!node.Spec.Contract.ProcessTimestampBounds)
                return null;
            foreach (var input in node.Inputs)
            {
                if (input.Bound > input.LastNotifiedBound && input.Bound != Timestamp.Done)
                {
                    input.LastNotifiedBound = input.Bound;
                    var s = input.Bound.Previous();
                    return node.ProcessWork(s, node.EmptyPackets(s));
                }
            }
            return null;
        }

        // An immediate node's outputs move only with what it emits: its inputs are not aligned, so no bound follows from them.
        public override Timestamp? IdleOutputBound(NodeRuntime node) => null;

        public override Timestamp? OutputBoundAfter(NodeRuntime node, Timestamp processed) => null;
    }
}
