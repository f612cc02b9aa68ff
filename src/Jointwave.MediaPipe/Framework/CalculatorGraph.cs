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
/// <c>num_threads</c> worker threads (default: the processor count, at most 4; more than four per processor, or a
/// negative count, is refused by <see cref="Initialize(CalculatorGraphConfig)"/>). With the default input stream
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
/// <para>Layout: this file is the graph's public surface and run state; the run of the nodes is in
/// CalculatorGraph.Execution.cs, the worker pool in <see cref="GraphScheduler"/>, each node's state in
/// <see cref="NodeRuntime"/>, the streams' delivery and bounds in <see cref="StreamRuntime"/>, and the default and
/// immediate input handling in <see cref="InputStreamPolicy"/>.</para>
/// </remarks>
public sealed partial class CalculatorGraph : IDisposable
{
    private enum RunState { Created, Initialized, Running, Done }

    private readonly object _lock = new();
    private RunState _state = RunState.Created;
    private ValidatedGraphConfig? _validated;
    private CalculatorGraphConfig? _config;
    private readonly Dictionary<string, StreamRuntime> _streams = new(StringComparer.Ordinal);
    private readonly Dictionary<string, StreamRuntime> _graphInputs = new(StringComparer.Ordinal);
    private readonly List<NodeRuntime> _nodes = new();
    private readonly Dictionary<string, Packet> _sidePackets = new(StringComparer.Ordinal);
    private readonly List<OutputStreamPoller> _pollers = new();
    private Status? _error;
    private bool _finalizing;
    private int _maxQueueSize = 100;
    private readonly GraphScheduler _scheduler;

    public CalculatorGraph() => _scheduler = new GraphScheduler(_lock, Execute, Evaluate);

    /// <summary>Creates and initialises a graph; throws <see cref="StatusException"/> when the configuration is invalid.</summary>
    public CalculatorGraph(CalculatorGraphConfig config)
        : this() => Initialize(config).ThrowIfNotOk();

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
                var stream = new StreamRuntime(input.Name, null);
                _streams[input.Name] = stream;
                _graphInputs[input.Name] = stream;
            }
            foreach (var spec in validated.Nodes)
            {
                var node = new NodeRuntime(spec);
                _nodes.Add(node);
                node.Outputs = spec.Outputs.Select(o => _streams[o.Name] = new StreamRuntime(o.Name, node)).ToArray();
            }
            foreach (var node in _nodes)
            {
                node.Inputs = node.Spec.Inputs.Select((r, k) =>
                {
                    var input = new NodeInput(node, _streams[r.Name], node.Spec.IsBackEdge[k]);
                    input.Stream.Consumers.Add(input);
                    return input;
                }).ToArray();
            }
            _state = RunState.Initialized;
        }
        return Status.Ok;
    }

    /// <summary>Calls <paramref name="callback"/> with every packet of <paramref name="streamName"/> (never with empty packets).</summary>
    /// <remarks>The callback runs on the thread that produced the packet; a non-OK status or exception from it fails the graph.
    /// Each call hands the callback a claim on a pooled frame value (see <see cref="ImageFrame"/>): it releases the packet
    /// once it no longer needs the value, or the frame's buffer is simply never reused.</remarks>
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
            _scheduler.StartWorkers(_validated!.WorkerThreads);
            foreach (var node in _nodes)
                _scheduler.Touch(node);
            SettleAndCheckDone();
            _scheduler.WakeAll();
        }
        return Status.Ok;
    }

    /// <summary>Adds <paramref name="packet"/> to the graph input stream <paramref name="streamName"/>.</summary>
    /// <remarks>Timestamps must increase strictly on each stream; an unset or smaller timestamp is refused with InvalidArgument.</remarks>
    public Status AddPacketToInputStream(string streamName, Packet packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        List<ObserverCall> callbacks = new();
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
                if (_scheduler.IsIdle)
                    break; // nothing can drain the queue: let the packet in rather than wait for ever
                _scheduler.WaitOther();
                status = CheckRunning();
                if (!status.IsOk)
                    return status;
                if (stream.Bound == Timestamp.Done)
                    return Status.FailedPrecondition($"Input stream \"{streamName}\" is closed.");
            }
            var before = _scheduler.ReadyCount;
            stream.Deliver(packet, callbacks, _scheduler);
            _scheduler.Settle();
            _scheduler.Wake(_scheduler.ReadyCount - before);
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

    private Status CloseLocked(IEnumerable<StreamRuntime> inputs, bool stopSourceNodes)
    {
        if (_error is not null)
            return _error;
        foreach (var stream in inputs)
            stream.SetBound(Timestamp.Done, _scheduler);
        if (stopSourceNodes)
        {
            foreach (var node in _nodes.Where(n => n.IsSource))
            {
                node.SourceStopped = true;
                _scheduler.Touch(node);
            }
        }
        SettleAndCheckDone();
        _scheduler.WakeAll();
        return Status.Ok;
    }

    /// <summary>Waits until no node is working or waiting to work; returns the graph's error, if any.</summary>
    public Status WaitUntilIdle()
    {
        lock (_lock)
        {
            while (_state == RunState.Running && !_scheduler.IsSettled && !_finalizing)
                _scheduler.WaitOther();
            while (_finalizing && _state != RunState.Done)
                _scheduler.WaitOther();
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
                _scheduler.WaitOther();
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
            _scheduler.StopWorkers();
        _validated?.Dispose();
    }
}
