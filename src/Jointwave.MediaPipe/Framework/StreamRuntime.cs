namespace Jointwave.MediaPipe;

/// <summary>
/// One stream of a running graph: its bound, its readers (node inputs, pollers, observers), and the delivery of packets
/// and bounds to them. Used only under the graph's lock; observers are collected here and called after it is released.
/// </summary>
internal sealed class StreamRuntime(string name, NodeRuntime? producer)
{
    public string Name { get; } = name;

    /// <summary>The node that writes the stream; null for a graph input stream.</summary>
    public NodeRuntime? Producer { get; } = producer;

    public Timestamp Bound = Timestamp.PreStream;
    public Timestamp LastPacket = Timestamp.Unset;

    /// <summary>The last timestamp pollers have heard of, by a packet or a settled bound.</summary>
    public Timestamp LastReported = Timestamp.Unset;

    public readonly List<NodeInput> Consumers = new();
    public readonly List<OutputStreamPoller> Pollers = new();
    public Func<Packet, Status>[] Callbacks = [];

    /// <summary>
    /// Hands <paramref name="packet"/> to every reader: into the inputs of open nodes (which are touched), to the pollers,
    /// and to <paramref name="callbacks"/> for the observers; each of them becomes a holder of a pooled frame value.
    /// </summary>
    public void Deliver(Packet packet, List<ObserverCall> callbacks, GraphScheduler scheduler)
    {
        Bound = packet.Timestamp.NextAllowedInStream();
        LastPacket = packet.Timestamp;
        LastReported = packet.Timestamp;
        foreach (var input in Consumers)
        {
            if (input.Node.Life == NodeLife.Closed)
                continue; // a closed node (fed back to after its inputs ended) takes nothing more
            packet.RetainValue();
            input.Queue.Enqueue(packet);
            input.Bound = Bound;
            scheduler.Touch(input.Node);
        }
        foreach (var poller in Pollers)
            poller.Push(packet);
        foreach (var callback in Callbacks)
        {
            packet.RetainValue();
            callbacks.Add(new ObserverCall(callback, packet, Name));
        }
    }

    /// <summary>
    /// Raises the bound (never lowers it): readers are touched, pollers that observe bounds get an empty packet at the
    /// newly settled timestamp, and a bound of Done ends the stream for its pollers.
    /// </summary>
    public void SetBound(Timestamp bound, GraphScheduler scheduler)
    {
        if (bound <= Bound)
            return;
        Bound = bound;
        foreach (var input in Consumers)
        {
            if (bound > input.Bound)
                input.Bound = bound;
            scheduler.Touch(input.Node);
        }
        if (bound == Timestamp.Done)
        {
            foreach (var poller in Pollers)
                poller.SetDone();
            return;
        }
        var settled = bound.Previous();
        if (settled.IsRangeValue && settled > LastReported)
        {
            LastReported = settled;
            foreach (var poller in Pollers)
                if (poller.ObserveTimestampBounds)
                    poller.Push(Packet.Empty(settled));
        }
    }
}
