namespace Jointwave.MediaPipe;

// The run of the nodes: opening them in side-packet order, deciding what each touched node does next, executing one
// work item on a worker, committing its outputs, and ending the run (normally, or after a failure). Everything here
// runs under _lock except the calculators' own calls and the observers.
public sealed partial class CalculatorGraph
{
    private Status OpenNodes()
    {
        var pending = _nodes.ToList();
        while (pending.Count > 0)
        {
            // Nodes opened in this pass leave the pending list at its end (one sweep, not one removal each).
            var opened = new HashSet<NodeRuntime>();
            foreach (var node in pending)
            {
                var spec = node.Spec;
                Packet?[] sides;
                lock (_lock)
                {
                    sides = spec.InputSidePackets.Select(s => _sidePackets.GetValueOrDefault(s.Name)).ToArray();
                }
                var waiting = false;
                for (var k = 0; k < sides.Length; k++)
                    if (sides[k] is null && (!spec.Contract.InputSidePackets[k].IsOptional || IsProducedByPendingNode(spec.InputSidePackets[k].Name, pending, opened)))
                        waiting = true;
                if (waiting)
                    continue;
                opened.Add(node);
                var status = RunOpen(node, sides.Select(s => s ?? Packet.None).ToArray());
                if (!status.IsOk)
                    return status;
            }
            pending.RemoveAll(opened.Contains);
            if (opened.Count == 0)
            {
                var missing = pending.SelectMany(n => n.Spec.InputSidePackets.Where(s => !_sidePackets.ContainsKey(s.Name)).Select(s => s.Name)).Distinct();
                return Status.InvalidArgument($"Side packets are never produced: {string.Join(", ", missing.Select(m => $"\"{m}\""))}.");
            }
        }
        return Status.Ok;
    }

    private static bool IsProducedByPendingNode(string name, List<NodeRuntime> pending, HashSet<NodeRuntime> opened) =>
        pending.Any(n => !opened.Contains(n) && n.Spec.OutputSidePackets.Any(o => o.Name == name));

    private Status RunOpen(NodeRuntime node, Packet[] sides)
    {
        node.Calculator = CalculatorRegistry.Create(node.Spec.Config.Calculator);
        if (node.Calculator is null)
            return Status.NotFound($"Calculator \"{node.Spec.Config.Calculator}\" is no longer registered.");
        node.SideInputs = new TagMap<Packet>(node.Spec.InputSidePacketLayout, sides);
        Work work;
        lock (_lock)
        {
            work = node.OpenWork();
            _scheduler.BeginWork(node);
        }
        Execute(work);
        lock (_lock)
        {
            // A node whose Open failed is not closed later: it never started.
            if (_error is null)
                node.Life = NodeLife.Open;
            return _error ?? Status.Ok;
        }
    }

    /// <summary>Schedules what the last change made ready, closes stalled nodes, and ends the run when all is done.</summary>
    private void SettleAndCheckDone()
    {
        _scheduler.Settle();
        CloseStalledNodes();
        CheckDone();
    }

    /// <summary>The scheduler's evaluate step: queues what a touched node can do now, or moves its outputs' bounds.</summary>
    private void Evaluate(NodeRuntime node)
    {
        if (_error is not null || _state != RunState.Running || node.Life != NodeLife.Open || node.Activity != NodeActivity.Idle)
            return;
        if (node.IsSource)
        {
            _scheduler.Enqueue(node.SourceStopped ? node.CloseWork() : node.ProcessWork(Timestamp.Unset, []));
            return;
        }
        var work = node.Policy.Next(node);
        if (work is not null)
        {
            _scheduler.Enqueue(work);
            return;
        }
        if (node.InputsEnded)
        {
            // Fed-back inputs end only after this node closes, so they are not waited for; but the node stays open
            // until they have answered for every timestamp it took in (or nothing else in the graph can move).
            if (node.Inputs.All(i => !i.BackEdge || i.Bound == Timestamp.Done || i.Bound > node.LastInput))
                _scheduler.Enqueue(node.CloseWork());
            return;
        }
        if (node.Policy.IdleOutputBound(node) is { } bound)
            RaiseOutputBounds(node, bound);
    }

    /// <summary>
    /// When nothing is working or waiting to work, closes the nodes whose own inputs have ended but which still wait
    /// for fed-back inputs: those can no longer arrive, and waiting would hang the end of the run.
    /// </summary>
    private void CloseStalledNodes()
    {
        if (!_scheduler.IsIdle || _error is not null || _state != RunState.Running)
            return;
        foreach (var node in _nodes)
            if (node is { Life: NodeLife.Open, Activity: NodeActivity.Idle, IsSource: false, InputsEnded: true })
                _scheduler.Enqueue(node.CloseWork());
    }

    private void RaiseOutputBounds(NodeRuntime node, Timestamp bound)
    {
        foreach (var stream in node.Outputs)
            stream.SetBound(bound, _scheduler);
    }

    private void CheckDone()
    {
        if (_state != RunState.Running || _error is not null || !_scheduler.IsIdle)
            return;
        if (_nodes.All(n => n.Life == NodeLife.Closed) && _graphInputs.Values.All(s => s.Bound == Timestamp.Done))
        {
            _state = RunState.Done;
            foreach (var poller in _pollers)
                poller.SetDone();
            _scheduler.StopWorkers();
        }
    }

    private void Fail(Status status)
    {
        lock (_lock)
        {
            if (_error is not null || _state == RunState.Done)
                return;
            _error = status;
            _scheduler.DropReadyWork();
            foreach (var poller in _pollers)
                poller.SetDone();
            _scheduler.WakeAll();
        }
    }

    /// <summary>After a failure, once no node is working: closes the open nodes (statuses ignored) and ends the run.</summary>
    private void FinishIfFailed()
    {
        List<NodeRuntime> toClose;
        lock (_lock)
        {
            if (_error is null || _finalizing || _scheduler.RunningCount > 0 || _state == RunState.Done)
                return;
            _finalizing = true;
            toClose = _nodes.Where(n => n.Life is (NodeLife.Open or NodeLife.Closing) && n.Calculator is not null).ToList();
        }
        foreach (var node in toClose)
        {
            try
            {
                var cc = MakeContext(new Work(node, WorkKind.Close, Timestamp.Done, node.NoPackets(),
                    node.Inputs.Select(_ => Timestamp.Done).ToArray(), node.Outputs.Select(_ => Timestamp.Done).ToArray()), out _, out _);
                node.Calculator!.Close(cc);
            }
            catch (Exception e)
            {
                Logger.Warning("CalculatorGraph", $"Node \"{node.Spec.Name}\" failed to close after an error: {e.Message}");
            }
            node.Life = NodeLife.Closed;
        }
        lock (_lock)
        {
            _state = RunState.Done;
            _scheduler.StopWorkers();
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

    /// <summary>The scheduler's execute step: runs one work item outside the lock, then commits its outcome under it.</summary>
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
        var released = ReleaseInputs(work);
        if (status.IsOk)
            status = released;

        var callbacks = new List<ObserverCall>();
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
                Fail(status.WithPrefix(FailedIn(node, work.Kind)));
                ReleaseAdded(outputs);
            }
            else if (_error is not null)
            {
                ReleaseAdded(outputs);
            }
            else if (Commit(node, outputs!, outputSides!, callbacks) is { IsOk: false } handOver)
            {
                Fail(handOver.WithPrefix(FailedIn(node, work.Kind)));
            }
            else
            {
                if (work.Kind == WorkKind.Process && node.Policy.OutputBoundAfter(node, ts) is { } bound)
                    RaiseOutputBounds(node, bound);
                if (stopped)
                    node.SourceStopped = true;
            }
        }

        var callbackStatus = RunCallbacks(callbacks);
        if (!callbackStatus.IsOk)
            Fail(callbackStatus);

        lock (_lock)
        {
            _scheduler.EndWork(node);
            if (work.Kind == WorkKind.Close && _error is null)
            {
                node.Life = NodeLife.Closed;
                foreach (var stream in node.Outputs)
                    stream.SetBound(Timestamp.Done, _scheduler);
            }
            var before = _scheduler.ReadyCount;
            if (work.Kind != WorkKind.Open)
            {
                _scheduler.Touch(node);
                SettleAndCheckDone();
            }
            _scheduler.WakeAfterWork(_scheduler.ReadyCount - before);
        }
        if (work.Kind != WorkKind.Open)
            FinishIfFailed();
    }

    private static string FailedIn(NodeRuntime node, WorkKind kind) =>
        $"Calculator \"{node.Spec.Config.Calculator}\" (node \"{node.Spec.Name}\") failed in {kind}: ";

    /// <summary>
    /// Hands what a work item added to the readers. A frame whose holders let go of it more often than they held it
    /// (its producer released it twice, say) cannot be taken up by the readers: that fails the node, with the stream
    /// named, instead of the worker thread; the packets after it are not handed over (nor released: nothing reuses them).
    /// </summary>
    private Status Commit(NodeRuntime node, TagMap<OutputStreamHandle> outputs, TagMap<OutputSidePacketHandle> outputSides,
        List<ObserverCall> callbacks)
    {
        for (var k = 0; k < outputs.Count; k++)
        {
            var handle = outputs[k];
            var stream = node.Outputs[k];
            foreach (var packet in handle.added)
            {
                try
                {
                    stream.Deliver(packet, callbacks, _scheduler);
                    packet.Release(); // the readers hold it now
                }
                catch (InvalidOperationException e) // an ObjectDisposedException too
                {
                    return Status.FromException(e, $"Handing the frame at {packet.Timestamp} to the readers of output stream \"{stream.Name}\" failed");
                }
            }
            if (handle.requestedBound is { } bound)
                stream.SetBound(bound, _scheduler);
            if (handle.closeRequested)
                stream.SetBound(Timestamp.Done, _scheduler);
        }
        for (var k = 0; k < outputSides.Count; k++)
            if (outputSides[k].value is { } side)
                _sidePackets[outputSides[k].Name] = side;
        return Status.Ok;
    }

    /// <summary>
    /// Lets go of the packets a finished work item read from the inputs that its node keeps nothing of (see
    /// <see cref="PortContract.KeptPastProcess"/>), and of the fed-back packets dropped unread when it was made; the
    /// node may still hold those of the other inputs. A frame let go of more often than it was held (the node released
    /// an input the graph releases, say) fails the work item, as if the node had thrown, instead of the worker thread;
    /// the other packets are still let go of.
    /// </summary>
    private static Status ReleaseInputs(Work work)
    {
        var spec = work.Node.Spec;
        var status = Status.Ok;
        void LetGo(Packet packet, int input)
        {
            try
            {
                packet.Release();
            }
            catch (InvalidOperationException e) // an ObjectDisposedException too
            {
                if (status.IsOk)
                    status = Status.FromException(e, $"Letting go of the frame at {packet.Timestamp} of input stream \"{spec.Inputs[input].Name}\" after {work.Kind} failed");
            }
        }
        for (var k = 0; k < work.Packets.Length; k++)
            if (!spec.Contract.Inputs[k].KeptPastProcess)
                LetGo(work.Packets[k], k);
        foreach (var (packet, input) in work.Dropped ?? [])
            LetGo(packet, input);
        return status;
    }

    /// <summary>Lets go of the packets a work item added but which never reach the readers (it failed, or the run did).</summary>
    private static void ReleaseAdded(TagMap<OutputStreamHandle>? outputs)
    {
        if (outputs is null)
            return;
        foreach (var handle in outputs)
            foreach (var packet in handle.added)
                ReleaseAfterFailure(packet, handle.Name);
    }

    /// <summary>
    /// Lets go of a claim once the run has failed. A frame let go of more often than it was held is only logged here:
    /// the run ends with its first error already, and the worker thread must go on to end it.
    /// </summary>
    private static void ReleaseAfterFailure(Packet packet, string stream)
    {
        try
        {
            packet.Release();
        }
        catch (InvalidOperationException e)
        {
            Logger.Warning("CalculatorGraph", $"After the run failed, letting go of the frame at {packet.Timestamp} of stream \"{stream}\" failed too: {e.Message}");
        }
    }

    /// <summary>
    /// Calls each observer with its packet, which it then holds (see <see cref="ObserveOutputStream"/>). The first
    /// observer that fails or throws (also by letting go of a frame more often than it held it) fails the run, with
    /// its stream named; the observers after it are not called.
    /// </summary>
    private static Status RunCallbacks(List<ObserverCall> callbacks)
    {
        for (var k = 0; k < callbacks.Count; k++)
        {
            var (callback, packet, stream) = callbacks[k];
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
            {
                // The observers not called never take up their claims.
                for (var rest = k + 1; rest < callbacks.Count; rest++)
                    ReleaseAfterFailure(callbacks[rest].Packet, callbacks[rest].Stream);
                return status.WithPrefix($"Output stream \"{stream}\": ");
            }
        }
        return Status.Ok;
    }
}

/// <summary>An observer of a stream with the packet it is to be called with, and the stream's name.</summary>
internal readonly record struct ObserverCall(Func<Packet, Status> Callback, Packet Packet, string Stream);
