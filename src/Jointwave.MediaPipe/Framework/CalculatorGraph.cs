using System.Globalization;

namespace Jointwave.MediaPipe;

/// <summary>What <see cref="CalculatorGraph.AddPacketToInputStream"/> does when the stream's readers are full.</summary>
public enum GraphInputStreamAddMode
{
    /// <summary>Wait until the readers have room (or the graph stops, or nothing in the graph is working any more).</summary>
    WaitTillNotFull,

    /// <summary>Refuse the packet with an Unavailable status.</summary>
    AddIfNotFull,
}

/// <summary>
/// A running calculator graph: nodes built from a validated configuration, run on worker threads.
/// </summary>
/// <remarks>
/// <para>Calling order: <see cref="Initialize(CalculatorGraphConfig)"/>; attach pollers and observers
/// (<see cref="AddOutputStreamPoller"/>, <see cref="ObserveOutputStream"/>; also possible later); <see cref="StartRun"/>
/// with the side packets; <see cref="AddPacketToInputStream"/> per packet; <see cref="CloseAllPacketSources"/>;
/// <see cref="WaitUntilDone"/>. A graph runs once; make a new one for the next run. Every failure comes back as a
/// <see cref="Status"/>; after a failure every later call returns the failure, pollers stop waiting, and
/// <see cref="WaitUntilDone"/> reports it.</para>
/// <para>Scheduling: each node runs at most one Process at a time; different nodes run in parallel on
/// <c>num_threads</c> worker threads (default: the processor count, at most 4). With the default input stream
/// handler a node processes timestamp T once every input has either its packet at T or a bound past T.</para>
/// <para>Timestamp bounds: a node with timestamp offset 0 (the default) that processes T without emitting on an output
/// moves that output's bound past T, and while idle its outputs follow its inputs' bounds; pollers that observe
/// bounds then receive an empty packet at the last settled timestamp, so a reader learns that T passed.</para>
/// <para>Queues and dropping: a graph input stream whose readers hold <c>max_queue_size</c> packets (default 100)
/// makes <see cref="AddPacketToInputStream"/> wait (or refuse, with <see cref="GraphInputStreamAddMode.AddIfNotFull"/>),
/// so nothing is queued without limit; when nothing in the graph can make progress the packet is let in anyway so that
/// the graph cannot deadlock on its own throttle. For real-time input put a "FlowLimiterCalculator" right after the
/// graph input: it lets at most <c>max_in_flight</c> frames (default 1) into the rest of the graph and drops the others
/// at once, so the producer never waits and latency stays at one frame.</para>
/// <para>Threads: observers run on the worker thread that produced the packet (for graph input streams, on the thread
/// that added it), in timestamp order, one call at a time per stream; a slow observer holds up its producing node.</para>
/// </remarks>
public sealed class CalculatorGraph : IDisposable
{
    private enum RunState { Created, Initialized, Running, Done }

    private readonly object _lock = new();
    private RunState _state = RunState.Created;
    private ValidatedGraphConfig? _validated;
    private CalculatorGraphConfig? _config;
    private readonly Dictionary<string, StreamRt> _streams = new(StringComparer.Ordinal);
    private readonly Dictionary<string, StreamRt> _graphInputs = new(StringComparer.Ordinal);
    private readonly List<NodeRt> _nodes = new();
    private readonly Queue<Work> _ready = new();
    private readonly Queue<NodeRt> _touched = new();
    private readonly Dictionary<string, Packet> _sidePackets = new(StringComparer.Ordinal);
    private readonly List<OutputStreamPoller> _pollers = new();
    private Thread[] _workers = [];
    private Status? _error;
    private bool _finalizing;
    private bool _stopWorkers;
    private int _running;
    private int _otherWaiters;
    private int _maxQueueSize = 100;

    private static long _lastHandle;

    public CalculatorGraph()
    {
    }

    /// <summary>A process-wide unique identity of this graph, for tables that record which owner made which graph.</summary>
    public IntPtr Handle { get; } = (IntPtr)Interlocked.Increment(ref _lastHandle);

    /// <summary>Creates and initialises a graph; throws <see cref="StatusException"/> when the configuration is invalid.</summary>
    public CalculatorGraph(CalculatorGraphConfig config) => Initialize(config).ThrowIfNotOk();

    /// <summary>How a full graph input stream treats new packets.</summary>
    public GraphInputStreamAddMode AddMode { get; set; } = GraphInputStreamAddMode.WaitTillNotFull;

    /// <summary>The configuration the graph was initialised with, subgraphs expanded.</summary>
    public CalculatorGraphConfig? Config() => _config?.Clone();

    /// <summary>Validates <paramref name="config"/> (expanding subgraphs) and builds the graph's streams.</summary>
    public Status Initialize(CalculatorGraphConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        lock (_lock)
        {
            if (_state != RunState.Created)
                return Status.FailedPrecondition("The graph is already initialised.");
        }
        var validated = new ValidatedGraphConfig();
        var status = validated.Initialize(config);
        if (!status.IsOk)
            return status;
        lock (_lock)
        {
            _validated = validated;
            _config = validated.Config()!;
            _maxQueueSize = _config.MaxQueueSize switch { 0 => 100, < 0 => int.MaxValue, var n => n };
            foreach (var input in validated.GraphInputStreams)
            {
                var stream = new StreamRt(input.Name, null);
                _streams[input.Name] = stream;
                _graphInputs[input.Name] = stream;
            }
            foreach (var spec in validated.Nodes)
            {
                var node = new NodeRt(spec);
                _nodes.Add(node);
                node.Outputs = spec.Outputs.Select(o => _streams[o.Name] = new StreamRt(o.Name, node)).ToArray();
            }
            foreach (var node in _nodes)
            {
                node.Inputs = node.Spec.Inputs.Select((r, k) =>
                {
                    var input = new InputRt(node, _streams[r.Name], node.Spec.IsBackEdge[k]);
                    input.Stream.Consumers.Add(input);
                    return input;
                }).ToArray();
            }
            _state = RunState.Initialized;
        }
        return Status.Ok;
    }

    /// <summary>Calls <paramref name="callback"/> with every packet of <paramref name="streamName"/> (never with empty packets).</summary>
    /// <remarks>The callback runs on the thread that produced the packet; a non-OK status or exception from it fails the graph.</remarks>
    public Status ObserveOutputStream(string streamName, Func<Packet, Status> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (_lock)
        {
            if (_state == RunState.Created)
                return Status.FailedPrecondition("The graph is not initialised.");
            if (!_streams.TryGetValue(streamName, out var stream))
                return Status.NotFound($"There is no stream named \"{streamName}\" in the graph.");
            stream.Callbacks = [.. stream.Callbacks, callback];
            return Status.Ok;
        }
    }

    /// <summary>Removes a callback added by <see cref="ObserveOutputStream"/>.</summary>
    public void RemoveObserver(string streamName, Func<Packet, Status> callback)
    {
        lock (_lock)
        {
            if (_streams.TryGetValue(streamName, out var stream))
                stream.Callbacks = stream.Callbacks.Where(c => c != callback).ToArray();
        }
    }

    /// <summary>
    /// A poller that queues every packet of <paramref name="streamName"/> for the caller to take; with
    /// <paramref name="observeTimestampBounds"/> it also receives an empty packet whenever the stream's bound passes a
    /// timestamp without a packet.
    /// </summary>
    public StatusOr<OutputStreamPoller> AddOutputStreamPoller(string streamName, bool observeTimestampBounds = false)
    {
        lock (_lock)
        {
            if (_state == RunState.Created)
                return Status.FailedPrecondition("The graph is not initialised.");
            if (!_streams.TryGetValue(streamName, out var stream))
                return Status.NotFound($"There is no stream named \"{streamName}\" in the graph.");
            var poller = new OutputStreamPoller(this, stream, observeTimestampBounds);
            stream.Pollers.Add(poller);
            _pollers.Add(poller);
            if (_state == RunState.Done || _error is not null || stream.Bound == Timestamp.Done)
                poller.SetDone();
            return poller;
        }
    }

    internal void RemovePoller(OutputStreamPoller poller)
    {
        lock (_lock)
        {
            poller.Stream.Pollers.Remove(poller);
            _pollers.Remove(poller);
        }
    }

    /// <summary>Opens every node with the side packets and starts the worker threads.</summary>
    public Status StartRun(SidePacket sidePackets)
    {
        ArgumentNullException.ThrowIfNull(sidePackets);
        lock (_lock)
        {
            if (_state == RunState.Created)
                return Status.FailedPrecondition("The graph is not initialised.");
            if (_state != RunState.Initialized)
                return Status.FailedPrecondition("The graph has already run; create a new graph for another run.");
            var check = _validated!.ValidateRequiredSidePackets(sidePackets);
            if (!check.IsOk)
                return check;
            foreach (var (name, packet) in sidePackets)
                _sidePackets[name] = packet;
            _state = RunState.Running;
        }

        var status = OpenNodes();
        if (!status.IsOk)
        {
            Fail(status);
            FinishIfFailed();
            return status;
        }

        lock (_lock)
        {
            var count = _config!.NumThreads > 0 ? _config.NumThreads : Math.Clamp(Environment.ProcessorCount, 1, 4);
            _workers = Enumerable.Range(0, count).Select(i => new Thread(WorkerLoop)
            {
                IsBackground = true,
                Name = $"graph worker {i.ToString(CultureInfo.InvariantCulture)}",
            }).ToArray();
            foreach (var worker in _workers)
                worker.Start();
            foreach (var node in _nodes)
                Touch(node);
            SettleAndCheckDone();
            Monitor.PulseAll(_lock);
        }
        return Status.Ok;
    }

    private Status OpenNodes()
    {
        var pending = _nodes.ToList();
        while (pending.Count > 0)
        {
            var progressed = false;
            foreach (var node in pending.ToList())
            {
                var spec = node.Spec;
                Packet?[] sides;
                lock (_lock)
                {
                    sides = spec.InputSidePackets.Select(s => _sidePackets.GetValueOrDefault(s.Name)).ToArray();
                }
                var waiting = false;
                for (var k = 0; k < sides.Length; k++)
                    if (sides[k] is null && (!spec.Contract.InputSidePackets[k].IsOptional || IsProducedByPendingNode(spec.InputSidePackets[k].Name, pending)))
                        waiting = true;
                if (waiting)
                    continue;
                pending.Remove(node);
                progressed = true;
                var status = RunOpen(node, sides.Select(s => s ?? Packet.None).ToArray());
                if (!status.IsOk)
                    return status;
            }
            if (!progressed)
            {
                var missing = pending.SelectMany(n => n.Spec.InputSidePackets.Where(s => !_sidePackets.ContainsKey(s.Name)).Select(s => s.Name)).Distinct();
                return Status.InvalidArgument($"Side packets are never produced: {string.Join(", ", missing.Select(m => $"\"{m}\""))}.");
            }
        }
        return Status.Ok;
    }

    private static bool IsProducedByPendingNode(string name, List<NodeRt> pending) =>
        pending.Any(n => n.Spec.OutputSidePackets.Any(o => o.Name == name));

    private Status RunOpen(NodeRt node, Packet[] sides)
    {
        node.Calculator = CalculatorRegistry.Create(node.Spec.Config.Calculator);
        if (node.Calculator is null)
            return Status.NotFound($"Calculator \"{node.Spec.Config.Calculator}\" is no longer registered.");
        node.SideInputs = new TagMap<Packet>(node.Spec.InputSidePacketLayout, sides);
        Work work;
        lock (_lock)
        {
            work = new Work(node, WorkKind.Open, Timestamp.Unstarted, node.Inputs.Select(_ => (Packet)Packet.None).ToArray(),
                node.Inputs.Select(i => i.NextTimestamp).ToArray(), node.Outputs.Select(o => o.Bound).ToArray());
            _running++;
            node.Running = true;
        }
        Execute(work);
        lock (_lock)
        {
            // A node whose Open failed is not closed later: it never started.
            node.Opened = _error is null;
            return _error ?? Status.Ok;
        }
    }

    /// <summary>Adds <paramref name="packet"/> to the graph input stream <paramref name="streamName"/>.</summary>
    /// <remarks>Timestamps must increase strictly on each stream; an unset or smaller timestamp is refused with InvalidArgument.</remarks>
    public Status AddPacketToInputStream(string streamName, Packet packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        List<(Func<Packet, Status>, Packet)> callbacks = new();
        lock (_lock)
        {
            var status = CheckRunning();
            if (!status.IsOk)
                return status;
            if (!_graphInputs.TryGetValue(streamName, out var stream))
                return Status.NotFound($"\"{streamName}\" is not an input stream of the graph.");
            if (stream.Bound == Timestamp.Done)
                return Status.FailedPrecondition($"Input stream \"{streamName}\" is closed.");
            if (packet.IsEmpty)
                return Status.InvalidArgument($"An empty packet cannot be added to input stream \"{streamName}\".");
            if (!packet.Timestamp.IsAllowedInStream)
                return Status.InvalidArgument($"Packet timestamp {packet.Timestamp} is not allowed in input stream \"{streamName}\".");
            if (packet.Timestamp < stream.Bound)
                return Status.InvalidArgument(
                    $"Packet timestamp {packet.Timestamp} on input stream \"{streamName}\" is not greater than the previous timestamp {stream.LastPacket}.");
            while (stream.Consumers.Any(c => c.Queue.Count >= _maxQueueSize))
            {
                if (AddMode == GraphInputStreamAddMode.AddIfNotFull)
                    return Status.Unavailable($"Input stream \"{streamName}\" is full.");
                if (_running == 0 && _ready.Count == 0)
                    break; // nothing can drain the queue: let the packet in rather than wait for ever
                WaitOther();
                status = CheckRunning();
                if (!status.IsOk)
                    return status;
                if (stream.Bound == Timestamp.Done)
                    return Status.FailedPrecondition($"Input stream \"{streamName}\" is closed.");
            }
            var before = _ready.Count;
            Deliver(stream, packet, callbacks);
            Settle();
            Wake(_ready.Count - before);
        }
        return RunCallbacks(callbacks);
    }

    private Status CheckRunning()
    {
        if (_error is not null)
            return _error;
        return _state switch
        {
            RunState.Running => Status.Ok,
            RunState.Done => Status.FailedPrecondition("The graph has finished its run."),
            _ => Status.FailedPrecondition("The graph is not running; call StartRun first."),
        };
    }

    /// <summary>Closes one graph input stream: its readers learn that no packet will come any more.</summary>
    public Status CloseInputStream(string streamName)
    {
        lock (_lock)
        {
            if (!_graphInputs.TryGetValue(streamName, out var stream))
                return Status.NotFound($"\"{streamName}\" is not an input stream of the graph.");
            return CloseLocked([stream], stopSourceNodes: false);
        }
    }

    /// <summary>Closes every graph input stream.</summary>
    public Status CloseAllInputStreams()
    {
        lock (_lock)
            return CloseLocked(_graphInputs.Values, stopSourceNodes: false);
    }

    /// <summary>Closes every graph input stream and stops every source node; the graph then drains and finishes.</summary>
    public Status CloseAllPacketSources()
    {
        lock (_lock)
            return CloseLocked(_graphInputs.Values, stopSourceNodes: true);
    }

    private Status CloseLocked(IEnumerable<StreamRt> inputs, bool stopSourceNodes)
    {
        if (_error is not null)
            return _error;
        foreach (var stream in inputs)
            SetBound(stream, Timestamp.Done);
        if (stopSourceNodes)
        {
            foreach (var node in _nodes.Where(n => n.IsSource))
            {
                node.SourceStopped = true;
                Touch(node);
            }
        }
        SettleAndCheckDone();
        Monitor.PulseAll(_lock);
        return Status.Ok;
    }

    /// <summary>Waits until no node is working or waiting to work; returns the graph's error, if any.</summary>
    public Status WaitUntilIdle()
    {
        lock (_lock)
        {
            while (_state == RunState.Running && !(_running == 0 && _ready.Count == 0 && _touched.Count == 0) && !_finalizing)
                WaitOther();
            while (_finalizing && _state != RunState.Done)
                WaitOther();
            return _error ?? Status.Ok;
        }
    }

    /// <summary>Waits until the run has ended (all sources closed and every node closed, or a failure).</summary>
    public Status WaitUntilDone()
    {
        lock (_lock)
        {
            if (_state is RunState.Created or RunState.Initialized)
                return _error ?? Status.Ok;
            while (_state != RunState.Done)
                WaitOther();
            return _error ?? Status.Ok;
        }
    }

    /// <summary>True once the graph has failed.</summary>
    public bool HasError()
    {
        lock (_lock)
            return _error is not null;
    }

    /// <summary>The failure that ended the run, or null.</summary>
    public Status? Error
    {
        get
        {
            lock (_lock)
                return _error;
        }
    }

    /// <summary>Stops the run with a Cancelled status; pollers and WaitUntilDone return.</summary>
    public void Cancel()
    {
        Fail(Status.Cancelled("The run was cancelled."));
        FinishIfFailed();
    }

    /// <summary>GPU resources cannot be used: this machine runs every graph on the CPU.</summary>
    public Status SetGpuResources(GpuResources resources)
    {
        _ = resources;
        return GpuResources.NotSupported;
    }

    /// <summary>Cancels a run that is still going and waits (at most a few seconds) for its workers.</summary>
    public void Dispose()
    {
        bool wasRunning;
        lock (_lock)
            wasRunning = _state == RunState.Running;
        if (wasRunning)
        {
            Fail(Status.Cancelled("The graph was disposed while running."));
            FinishIfFailed();
            lock (_lock)
            {
                var deadline = DateTime.UtcNow.AddSeconds(5);
                while (_state != RunState.Done && DateTime.UtcNow < deadline)
                    Monitor.Wait(_lock, TimeSpan.FromMilliseconds(100));
            }
        }
        lock (_lock)
        {
            _stopWorkers = true;
            Monitor.PulseAll(_lock);
        }
        _validated?.Dispose();
    }

    /// <summary>Waits on the graph lock as a thread other than a worker (so that <see cref="Wake"/> wakes it).</summary>
    private void WaitOther()
    {
        _otherWaiters++;
        try
        {
            Monitor.Wait(_lock);
        }
        finally
        {
            _otherWaiters--;
        }
    }

    /// <summary>
    /// Wakes one idle worker per new work item; when a caller waits for idleness, completion or room in a queue,
    /// wakes everyone, since any change may be what it waits for.
    /// </summary>
    private void Wake(int newWork)
    {
        if (_otherWaiters > 0)
        {
            Monitor.PulseAll(_lock);
            return;
        }
        for (var i = 0; i < newWork; i++)
            Monitor.Pulse(_lock);
    }

    // ---------------------------------------------------------------------------------------------
    // Scheduling. Everything below that is not Execute or RunCallbacks runs under _lock.

    private void Touch(NodeRt node)
    {
        if (!node.Touched)
        {
            node.Touched = true;
            _touched.Enqueue(node);
        }
    }

    private void Settle()
    {
        while (_touched.TryDequeue(out var node))
        {
            node.Touched = false;
            Evaluate(node);
        }
    }

    /// <summary>Schedules what the last change made ready, closes stalled nodes, and ends the run when all is done.</summary>
    private void SettleAndCheckDone()
    {
        Settle();
        CloseStalledNodes();
        CheckDone();
    }

    private void Evaluate(NodeRt node)
    {
        if (_error is not null || _state != RunState.Running || !node.Opened || node.Closed || node.Queued || node.Running || node.Closing)
            return;
        if (node.IsSource)
        {
            Enqueue(node.SourceStopped ? CloseWork(node) : new Work(node, WorkKind.Process, Timestamp.Unset, [], [], OutputBounds(node)));
            return;
        }
        var work = node.Spec.Immediate ? NextImmediate(node) : NextDefault(node);
        if (work is not null)
        {
            Enqueue(work);
            return;
        }
        if (InputsEnded(node))
        {
            // Fed-back inputs end only after this node closes, so they are not waited for; but the node stays open
            // until they have answered for every timestamp it took in (or nothing else in the graph can move).
            if (node.Inputs.All(i => !i.BackEdge || i.Bound == Timestamp.Done || i.Bound > node.LastInput))
                Enqueue(CloseWork(node));
            return;
        }
        if (!node.Spec.Immediate && node.Spec.Contract.TimestampOffset is { } offset)
        {
            var settled = MinAligned(node);
            if (settled != Timestamp.Done)
                RaiseOutputBounds(node, Offset(settled, offset));
        }
    }

    private static bool InputsEnded(NodeRt node) =>
        node.Inputs.Where(i => !i.BackEdge).All(i => i.Queue.Count == 0 && i.Bound == Timestamp.Done);

    /// <summary>
    /// When nothing is working or waiting to work, closes the nodes whose own inputs have ended but which still wait
    /// for fed-back inputs: those can no longer arrive, and waiting would hang the end of the run.
    /// </summary>
    private void CloseStalledNodes()
    {
        if (_running > 0 || _ready.Count > 0 || _error is not null || _state != RunState.Running)
            return;
        foreach (var node in _nodes)
            if (node.Opened && !node.Closed && !node.Closing && !node.Queued && !node.Running && !node.IsSource && InputsEnded(node))
                Enqueue(CloseWork(node));
    }

    private void Enqueue(Work work)
    {
        work.Node.Queued = true;
        if (work.Kind == WorkKind.Close)
            work.Node.Closing = true;
        _ready.Enqueue(work);
    }

    private Work CloseWork(NodeRt node) =>
        new(node, WorkKind.Close, Timestamp.Done, node.Inputs.Select(_ => (Packet)Packet.None).ToArray(),
            node.Inputs.Select(i => i.NextTimestamp).ToArray(), OutputBounds(node));

    private static Timestamp[] OutputBounds(NodeRt node) => node.Outputs.Select(o => o.Bound).ToArray();

    private static Timestamp MinAligned(NodeRt node)
    {
        var m = Timestamp.Done;
        foreach (var input in node.Inputs)
            if (!input.BackEdge && input.NextTimestamp < m)
                m = input.NextTimestamp;
        return m;
    }

    private static Timestamp Offset(Timestamp t, long offset)
    {
        if (offset == 0 || !t.IsRangeValue)
            return t;
        var v = t.Value + offset;
        return v > Timestamp.Max.Value ? Timestamp.OneOverPostStream : new Timestamp(Math.Max(v, Timestamp.Min.Value));
    }

    private Work? NextDefault(NodeRt node)
    {
        var m = MinAligned(node);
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
            // A fed-back packet older than the timestamp being processed can never line up with it any more.
            foreach (var input in node.Inputs)
                while (input.BackEdge && input.Queue.Count > 0 && input.Queue.Peek().Timestamp < m)
                    input.Queue.Dequeue();
            var packets = new Packet[node.Inputs.Length];
            for (var k = 0; k < packets.Length; k++)
            {
                var input = node.Inputs[k];
                packets[k] = input.Queue.Count > 0 && input.Queue.Peek().Timestamp == m ? input.Queue.Dequeue() : Packet.Empty(m);
            }
            node.LastProcessed = m;
            node.LastInput = m;
            return new Work(node, WorkKind.Process, m, packets, node.Inputs.Select(i => i.NextTimestamp).ToArray(), OutputBounds(node));
        }
        if (node.Spec.Contract.ProcessTimestampBounds)
        {
            var s = m.Previous();
            if (s.IsRangeValue && s < m && s > node.LastProcessed)
            {
                node.LastProcessed = s;
                return new Work(node, WorkKind.Process, s, node.Inputs.Select(_ => Packet.Empty(s)).ToArray(),
                    node.Inputs.Select(i => i.NextTimestamp).ToArray(), OutputBounds(node));
            }
        }
        return null;
    }

    private Work? NextImmediate(NodeRt node)
    {
        InputRt? best = null;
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
            return new Work(node, WorkKind.Process, packet.Timestamp, packets, node.Inputs.Select(i => i.NextTimestamp).ToArray(), OutputBounds(node));
        }
        if (!node.Spec.Contract.ProcessTimestampBounds)
            return null;
        foreach (var input in node.Inputs)
        {
            if (input.Bound > input.LastNotifiedBound && input.Bound != Timestamp.Done)
            {
                input.LastNotifiedBound = input.Bound;
                var s = input.Bound.Previous();
                return new Work(node, WorkKind.Process, s, node.Inputs.Select(_ => Packet.Empty(s)).ToArray(),
                    node.Inputs.Select(i => i.NextTimestamp).ToArray(), OutputBounds(node));
            }
        }
        return null;
    }

    private void RaiseOutputBounds(NodeRt node, Timestamp bound)
    {
        foreach (var stream in node.Outputs)
            SetBound(stream, bound);
    }

    private void Deliver(StreamRt stream, Packet packet, List<(Func<Packet, Status>, Packet)> callbacks)
    {
        stream.Bound = packet.Timestamp.NextAllowedInStream();
        stream.LastPacket = packet.Timestamp;
        stream.LastReported = packet.Timestamp;
        foreach (var input in stream.Consumers)
        {
            if (input.Node.Closed)
                continue; // a closed node (fed back to after its inputs ended) takes nothing more
            input.Queue.Enqueue(packet);
            input.Bound = stream.Bound;
            Touch(input.Node);
        }
        foreach (var poller in stream.Pollers)
            poller.Push(packet);
        foreach (var callback in stream.Callbacks)
            callbacks.Add((callback, packet));
    }

    private void SetBound(StreamRt stream, Timestamp bound)
    {
        if (bound <= stream.Bound)
            return;
        stream.Bound = bound;
        foreach (var input in stream.Consumers)
        {
            if (bound > input.Bound)
                input.Bound = bound;
            Touch(input.Node);
        }
        if (bound == Timestamp.Done)
        {
            foreach (var poller in stream.Pollers)
                poller.SetDone();
            return;
        }
        var settled = bound.Previous();
        if (settled.IsRangeValue && settled > stream.LastReported)
        {
            stream.LastReported = settled;
            foreach (var poller in stream.Pollers)
                if (poller.ObserveTimestampBounds)
                    poller.Push(Packet.Empty(settled));
        }
    }

    private void CheckDone()
    {
        if (_state != RunState.Running || _error is not null || _running > 0 || _ready.Count > 0)
            return;
        if (_nodes.All(n => n.Closed) && _graphInputs.Values.All(s => s.Bound == Timestamp.Done))
        {
            _state = RunState.Done;
            _stopWorkers = true;
            foreach (var poller in _pollers)
                poller.SetDone();
            Monitor.PulseAll(_lock);
        }
    }

    private void Fail(Status status)
    {
        lock (_lock)
        {
            if (_error is not null || _state == RunState.Done)
                return;
            _error = status;
            while (_ready.TryDequeue(out var work))
            {
                work.Node.Queued = false;
                if (work.Kind == WorkKind.Close)
                    work.Node.Closing = false;
            }
            foreach (var poller in _pollers)
                poller.SetDone();
            Monitor.PulseAll(_lock);
        }
    }

    /// <summary>After a failure, once no node is working: closes the open nodes (statuses ignored) and ends the run.</summary>
    private void FinishIfFailed()
    {
        List<NodeRt> toClose;
        lock (_lock)
        {
            if (_error is null || _finalizing || _running > 0 || _state == RunState.Done)
                return;
            _finalizing = true;
            toClose = _nodes.Where(n => n.Opened && !n.Closed && n.Calculator is not null).ToList();
        }
        foreach (var node in toClose)
        {
            try
            {
                var cc = MakeContext(new Work(node, WorkKind.Close, Timestamp.Done,
                    node.Inputs.Select(_ => (Packet)Packet.None).ToArray(), node.Inputs.Select(_ => Timestamp.Done).ToArray(),
                    node.Outputs.Select(_ => Timestamp.Done).ToArray()), out _, out _);
                node.Calculator!.Close(cc);
            }
            catch (Exception e)
            {
                Logger.Warning("CalculatorGraph", $"Node \"{node.Spec.Name}\" failed to close after an error: {e.Message}");
            }
            node.Closed = true;
        }
        lock (_lock)
        {
            _state = RunState.Done;
            _stopWorkers = true;
            Monitor.PulseAll(_lock);
        }
    }

    private void WorkerLoop()
    {
        while (true)
        {
            Work work;
            lock (_lock)
            {
                while (_ready.Count == 0 && !_stopWorkers)
                    Monitor.Wait(_lock);
                if (_ready.Count == 0)
                    return;
                work = _ready.Dequeue();
                work.Node.Queued = false;
                work.Node.Running = true;
                _running++;
            }
            Execute(work);
        }
    }

    private CalculatorContext MakeContext(Work work, out TagMap<OutputStreamHandle> outputs, out TagMap<OutputSidePacketHandle> outputSides)
    {
        var node = work.Node;
        var spec = node.Spec;
        var views = new InputStreamView[spec.Inputs.Count];
        for (var k = 0; k < views.Length; k++)
            views[k] = new InputStreamView(spec.Inputs[k].Name, work.Packets[k], work.Bounds[k]);
        var handles = new OutputStreamHandle[spec.Outputs.Count];
        for (var k = 0; k < handles.Length; k++)
            handles[k] = new OutputStreamHandle(spec.Outputs[k].Name, work.OutputBounds[k]);
        var sides = new OutputSidePacketHandle[spec.OutputSidePackets.Count];
        for (var k = 0; k < sides.Length; k++)
            sides[k] = new OutputSidePacketHandle(spec.OutputSidePackets[k].Name);
        outputs = new TagMap<OutputStreamHandle>(spec.OutputLayout, handles);
        outputSides = new TagMap<OutputSidePacketHandle>(spec.OutputSidePacketLayout, sides);
        return new CalculatorContext(spec.Name, spec.Config, work.Timestamp, new TagMap<InputStreamView>(spec.InputLayout, views), outputs,
            node.SideInputs ?? new TagMap<Packet>(spec.InputSidePacketLayout, Enumerable.Repeat(Packet.None, spec.InputSidePackets.Count).ToArray()), outputSides, node.GetOptions);
    }

    private void Execute(Work work)
    {
        var node = work.Node;
        var ts = work.Timestamp;
        Status status;
        TagMap<OutputStreamHandle>? outputs = null;
        TagMap<OutputSidePacketHandle>? outputSides = null;
        try
        {
            var cc = MakeContext(work, out outputs, out outputSides);
            status = work.Kind switch
            {
                WorkKind.Open => node.Calculator!.Open(cc),
                WorkKind.Close => node.Calculator!.Close(cc),
                _ => node.Calculator!.Process(cc),
            } ?? Status.Internal("The calculator returned no status.");
        }
        catch (Exception e)
        {
            status = Status.FromException(e, $"{work.Kind} threw");
        }

        var callbacks = new List<(Func<Packet, Status>, Packet)>();
        var stopped = false;
        lock (_lock)
        {
            if (status == Status.Stop && work.Kind == WorkKind.Process && node.IsSource)
            {
                stopped = true;
                status = Status.Ok;
            }
            if (!status.IsOk)
            {
                Fail(status.WithPrefix($"Calculator \"{node.Spec.Config.Calculator}\" (node \"{node.Spec.Name}\") failed in {work.Kind}: "));
            }
            else if (_error is null)
            {
                Commit(node, outputs!, outputSides!, callbacks);
                if (work.Kind == WorkKind.Process && !node.Spec.Immediate && node.Spec.Contract.TimestampOffset is { } offset && ts.IsRangeValue)
                    RaiseOutputBounds(node, Offset(ts.NextAllowedInStream(), offset));
                if (stopped)
                    node.SourceStopped = true;
            }
        }

        var callbackStatus = RunCallbacks(callbacks);
        if (!callbackStatus.IsOk)
            Fail(callbackStatus);

        lock (_lock)
        {
            node.Running = false;
            _running--;
            if (work.Kind == WorkKind.Close && _error is null)
            {
                node.Closed = true;
                node.Closing = false;
                foreach (var stream in node.Outputs)
                    SetBound(stream, Timestamp.Done);
            }
            var before = _ready.Count;
            if (work.Kind != WorkKind.Open)
            {
                Touch(node);
                SettleAndCheckDone();
            }
            Wake(_ready.Count - before);
        }
        if (work.Kind != WorkKind.Open)
            FinishIfFailed();
    }

    private void Commit(NodeRt node, TagMap<OutputStreamHandle> outputs, TagMap<OutputSidePacketHandle> outputSides,
        List<(Func<Packet, Status>, Packet)> callbacks)
    {
        for (var k = 0; k < outputs.Count; k++)
        {
            var handle = outputs[k];
            var stream = node.Outputs[k];
            foreach (var packet in handle.added)
                Deliver(stream, packet, callbacks);
            if (handle.requestedBound is { } bound)
                SetBound(stream, bound);
            if (handle.closeRequested)
                SetBound(stream, Timestamp.Done);
        }
        for (var k = 0; k < outputSides.Count; k++)
            if (outputSides[k].value is { } side)
                _sidePackets[outputSides[k].Name] = side;
    }

    private static Status RunCallbacks(List<(Func<Packet, Status> Callback, Packet Packet)> callbacks)
    {
        foreach (var (callback, packet) in callbacks)
        {
            Status status;
            try
            {
                status = callback(packet);
            }
            catch (Exception e)
            {
                status = Status.FromException(e, "An output stream observer threw");
            }
            if (!status.IsOk)
                return status;
        }
        return Status.Ok;
    }

    // ---------------------------------------------------------------------------------------------
    private enum WorkKind { Open, Process, Close }

    private sealed record Work(NodeRt Node, WorkKind Kind, Timestamp Timestamp, Packet[] Packets, Timestamp[] Bounds, Timestamp[] OutputBounds);

    internal sealed class StreamRt(string name, NodeRt? producer)
    {
        public string Name { get; } = name;
        public NodeRt? Producer { get; } = producer;
        public Timestamp Bound = Timestamp.PreStream;
        public Timestamp LastPacket = Timestamp.Unset;
        public Timestamp LastReported = Timestamp.Unset;
        public readonly List<InputRt> Consumers = new();
        public readonly List<OutputStreamPoller> Pollers = new();
        public Func<Packet, Status>[] Callbacks = [];
    }

    internal sealed class InputRt(NodeRt node, StreamRt stream, bool backEdge)
    {
        public NodeRt Node { get; } = node;
        public StreamRt Stream { get; } = stream;
        public bool BackEdge { get; } = backEdge;
        public readonly Queue<Packet> Queue = new();
        public Timestamp Bound = Timestamp.PreStream;
        public Timestamp LastNotifiedBound = Timestamp.PreStream;
        public Timestamp NextTimestamp => Queue.Count > 0 ? Queue.Peek().Timestamp : Bound;
    }

    internal sealed class NodeRt(NodeSpec spec)
    {
        private readonly Dictionary<Type, object> _options = new();

        public NodeSpec Spec { get; } = spec;
        public CalculatorBase? Calculator;
        public InputRt[] Inputs = [];
        public StreamRt[] Outputs = [];
        public TagMap<Packet>? SideInputs;
        public bool Opened, Closed, Closing, Queued, Running, Touched, SourceStopped;
        public Timestamp LastProcessed = Timestamp.Unstarted;

        /// <summary>The latest timestamp taken from an input that is not fed back.</summary>
        public Timestamp LastInput = Timestamp.Unset;
        public bool IsSource => Spec.Inputs.Count == 0;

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
}
