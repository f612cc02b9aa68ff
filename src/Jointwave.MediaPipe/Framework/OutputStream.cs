namespace Jointwave.MediaPipe;

/// <summary>The argument of an output stream listener: the packet's value.</summary>
public sealed class OutputEventArgs<TValue> : EventArgs
{
    public OutputEventArgs(TValue value, Timestamp timestamp)
    {
        this.value = value;
        Timestamp = timestamp;
    }

    /// <summary>The packet's value.</summary>
    public readonly TValue value;

    /// <summary>The packet's timestamp.</summary>
    public Timestamp Timestamp { get; }
}

/// <summary>
/// The application's handle on one output stream of a graph: polled (with or without blocking) or listened to.
/// </summary>
/// <remarks>
/// <para>Create it after the graph is initialised, with either a presence stream (made with
/// <see cref="CalculatorGraphConfigExtensions.AddPacketPresenceCalculator"/> before validation) or the
/// observe-timestamp-bounds flag, and a time-out in microseconds. Listeners may be added before or after the run
/// starts; polling needs <see cref="StartPolling"/> first.</para>
/// <para>Polling (<see cref="TryGetNext"/>):
/// with a presence stream, each call takes at most one presence report (blocking: waits for one) and reads the value
/// only when the report says the stream has a packet at that timestamp;
/// without one, a blocking call waits for the next packet or, with timestamp bounds observed, for the graph to pass
/// the next timestamp (then there is no value), and a non-blocking call takes a packet only when one is already
/// waiting. A blocking call waits at most the time-out given here (0 or less: no limit), and returns false at once
/// when the graph has finished or failed, or this object is closed.</para>
/// <para>Pooled frame values (see <see cref="ImageFrame"/>): a value that <see cref="TryGetNext"/> returns, or that a
/// listener is given, comes with a claim of its own, which the receiver releases (<see cref="ImageFrame.Release"/>)
/// once it no longer reads the frame; until then the frame is never overwritten. A receiver that never releases only
/// keeps the frame's buffer from being reused.</para>
/// <para>Listeners run on the graph's worker thread that produced the packet, once per packet, in timestamp order.
/// A stream that stays empty calls no listener: timestamps passed without a packet are not reported to listeners
/// (poll with timestamp bounds to see them). A listener that throws is logged and does not stop the graph.</para>
/// </remarks>
public sealed class OutputStream<TValue> : IDisposable
{
    private readonly object _lock = new();
    private readonly CalculatorGraph _graph;
    private OutputStreamPoller? _poller;
    private OutputStreamPoller? _presencePoller;
    private EventHandler<OutputEventArgs<TValue>>[] _listeners = [];
    private Func<Packet, Status>? _observer;
    private bool _closed;
    private long _referenceTimestampMicrosec;
    private volatile bool _lastReportWasAbsent;
    private long _lastReportTimestampMicrosec = long.MinValue;

    /// <summary>An output stream polled through the presence stream <paramref name="presenceStreamName"/>.</summary>
    public OutputStream(CalculatorGraph graph, string streamName, string presenceStreamName, long timeoutMicrosec = 0)
    {
        _graph = graph ?? throw new ArgumentNullException(nameof(graph));
        this.streamName = streamName ?? throw new ArgumentNullException(nameof(streamName));
        this.presenceStreamName = presenceStreamName ?? throw new ArgumentNullException(nameof(presenceStreamName));
        this.timeoutMicrosec = timeoutMicrosec;
    }

    /// <summary>An output stream polled directly, observing timestamp bounds when <paramref name="observeTimestampBounds"/>.</summary>
    public OutputStream(CalculatorGraph graph, string streamName, bool observeTimestampBounds = false, long timeoutMicrosec = 0)
    {
        _graph = graph ?? throw new ArgumentNullException(nameof(graph));
        this.streamName = streamName ?? throw new ArgumentNullException(nameof(streamName));
        this.observeTimestampBounds = observeTimestampBounds;
        this.timeoutMicrosec = timeoutMicrosec;
    }

    public readonly string streamName;
    public readonly string? presenceStreamName;
    public readonly bool observeTimestampBounds;

    /// <summary>The longest a blocking <see cref="TryGetNext"/> waits, in microseconds (0 or less: no limit).</summary>
    public readonly long timeoutMicrosec;

    /// <summary>The timestamp (µs) of the last value delivered, or of the last time-out (see <see cref="ResetTimestampIfTimeout"/>).</summary>
    public long referenceTimestampMicrosec
    {
        get
        {
            lock (_lock)
                return _referenceTimestampMicrosec;
        }
    }

    /// <summary>
    /// Whether the last <see cref="TryGetNext"/> on this presence-polled stream took a report that
    /// the graph finished a timestamp without a packet on the stream.
    /// </summary>
    public bool lastReportWasAbsent => _lastReportWasAbsent;

    /// <summary>The timestamp (µs) of the last presence report taken, present or absent; <see cref="long.MinValue"/> before the first.</summary>
    public long lastReportTimestampMicrosec => Interlocked.Read(ref _lastReportTimestampMicrosec);

    /// <summary>Starts queueing the stream's packets for <see cref="TryGetNext"/>.</summary>
    public Status StartPolling()
    {
        lock (_lock)
        {
            if (_closed)
                return Status.FailedPrecondition($"The output stream \"{streamName}\" is closed.");
            if (_poller is not null)
                return Status.AlreadyExists($"The output stream \"{streamName}\" is already polled.");
            var poller = _graph.AddOutputStreamPoller(streamName, observeTimestampBounds && presenceStreamName is null);
            if (!poller.IsOk)
                return poller.Status;
            if (presenceStreamName is not null)
            {
                var presence = _graph.AddOutputStreamPoller(presenceStreamName);
                if (!presence.IsOk)
                {
                    poller.Value.Close();
                    return presence.Status;
                }
                _presencePoller = presence.Value;
            }
            _poller = poller.Value;
            return Status.Ok;
        }
    }

    /// <summary>Takes the stream's next value (see the class remarks); true when a value came.</summary>
    public bool TryGetNext(out TValue? value, bool allowBlock = true)
    {
        value = default;
        _lastReportWasAbsent = false;
        OutputStreamPoller? poller, presence;
        lock (_lock)
        {
            if (_closed || _poller is null)
                return false;
            poller = _poller;
            presence = _presencePoller;
        }
        var wait = timeoutMicrosec > 0 ? TimeSpan.FromTicks(Math.Min(timeoutMicrosec, TimeSpan.MaxValue.Ticks / 10) * 10) : Timeout.InfiniteTimeSpan;
        if (wait != Timeout.InfiniteTimeSpan && wait >= TimeSpan.FromDays(365))
            wait = Timeout.InfiniteTimeSpan;
        Packet packet;
        if (presence is not null)
        {
            var got = allowBlock ? presence.Next(out var report, wait) : presence.TryNext(out report);
            bool present = false;
            bool reported = got && !report.IsEmpty && report.TryGet(out present);
            _lastReportWasAbsent = reported && !present;
            if (reported)
                Interlocked.Exchange(ref _lastReportTimestampMicrosec, report.Timestamp.Value);
            if (!reported || !present)
                return false;
            // The packet reached the poller before its presence report was made.
            while (true)
            {
                if (!poller.TryNext(out packet))
                    return false;
                if (packet.Timestamp >= report.Timestamp)
                    break;
                packet.Release();
            }
            if (packet.Timestamp != report.Timestamp)
            {
                packet.Release();
                return false;
            }
        }
        else
        {
            var got = allowBlock ? poller.Next(out packet, wait) : poller.TryNext(out packet);
            if (!got || packet.IsEmpty)
                return false;
        }
        if (!packet.TryGet<TValue>(out var typed))
        {
            Logger.Error(nameof(OutputStream<TValue>), $"Stream \"{streamName}\" carried a {packet.ValueType?.Name} where a {typeof(TValue).Name} was expected.");
            packet.Release();
            return false;
        }
        value = typed; // with the poller's claim on a pooled frame
        lock (_lock)
            _referenceTimestampMicrosec = packet.Timestamp.Value;
        return true;
    }

    /// <summary>
    /// True when more than <paramref name="timeoutMicrosec"/> µs lie between <paramref name="currentTimestampMicrosec"/>
    /// and the last value (or the last time-out); the reference then moves to <paramref name="currentTimestampMicrosec"/>.
    /// </summary>
    public bool ResetTimestampIfTimeout(long currentTimestampMicrosec, long timeoutMicrosec)
    {
        lock (_lock)
        {
            if (currentTimestampMicrosec - _referenceTimestampMicrosec > timeoutMicrosec)
            {
                _referenceTimestampMicrosec = currentTimestampMicrosec;
                return true;
            }
            return false;
        }
    }

    /// <summary>Adds a listener, called on the graph's worker thread with every packet's value.</summary>
    public void AddListener(EventHandler<OutputEventArgs<TValue>> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (_lock)
        {
            if (_closed)
                throw new InvalidOperationException($"The output stream \"{streamName}\" is closed.");
            if (_observer is null)
            {
                Func<Packet, Status> observer = OnPacket;
                _graph.ObserveOutputStream(streamName, observer).ThrowIfNotOk();
                _observer = observer;
            }
            _listeners = [.. _listeners, callback];
        }
    }

    /// <summary>Removes a listener; a call already running finishes.</summary>
    public void RemoveListener(EventHandler<OutputEventArgs<TValue>> callback)
    {
        lock (_lock)
        {
            var index = Array.LastIndexOf(_listeners, callback);
            if (index >= 0)
                _listeners = [.. _listeners[..index], .. _listeners[(index + 1)..]];
        }
    }

    private Status OnPacket(Packet packet)
    {
        EventHandler<OutputEventArgs<TValue>>[] listeners;
        lock (_lock)
            listeners = _listeners;
        if (listeners.Length == 0 || packet.IsEmpty)
        {
            packet.Release();
            return Status.Ok;
        }
        if (!packet.TryGet<TValue>(out var value))
        {
            Logger.Error(nameof(OutputStream<TValue>), $"Stream \"{streamName}\" carried a {packet.ValueType?.Name} where a {typeof(TValue).Name} was expected.");
            packet.Release();
            return Status.Ok;
        }
        var args = new OutputEventArgs<TValue>(value, packet.Timestamp);
        // Every listener gets a claim of its own; the observer's one goes to the last.
        for (var k = 1; k < listeners.Length; k++)
            packet.RetainValue();
        foreach (var listener in listeners)
        {
            try
            {
                listener(this, args);
            }
            catch (Exception e)
            {
                Logger.Error(nameof(OutputStream<TValue>), $"A listener of \"{streamName}\" threw {e.GetType().Name}: {e.Message}");
            }
        }
        return Status.Ok;
    }

    /// <summary>Stops polling and listening; blocked pollers return at once.</summary>
    public void Close()
    {
        OutputStreamPoller? poller, presence;
        Func<Packet, Status>? observer;
        lock (_lock)
        {
            if (_closed)
                return;
            _closed = true;
            poller = _poller;
            presence = _presencePoller;
            observer = _observer;
            _poller = _presencePoller = null;
            _observer = null;
            _listeners = [];
        }
        poller?.Close();
        presence?.Close();
        if (observer is not null)
            _graph.RemoveObserver(streamName, observer);
    }

    public void Dispose() => Close();
}
