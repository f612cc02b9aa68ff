namespace Jointwave.MediaPipe;

/// <summary>
/// A queue of the packets of one graph stream, taken by the caller. With timestamp-bound observation the queue also
/// receives an empty packet at the last settled timestamp whenever the stream's bound passes timestamps without a
/// packet. The queue holds every packet until it is taken (none is ever dropped). The queue is a holder of a pooled
/// frame value (see <see cref="ImageFrame"/>) until the packet is taken; then the taker is, and releases it when done.
/// </summary>
public sealed class OutputStreamPoller
{
    private readonly object _lock = new();
    private readonly Queue<Packet> _queue = new();
    private readonly CalculatorGraph _graph;
    private bool _done;
    private bool _closed;

    internal OutputStreamPoller(CalculatorGraph graph, StreamRuntime stream, bool observeTimestampBounds)
    {
        _graph = graph;
        Stream = stream;
        ObserveTimestampBounds = observeTimestampBounds;
    }

    internal StreamRuntime Stream { get; }

    /// <summary>The stream polled.</summary>
    public string StreamName => Stream.Name;

    public bool ObserveTimestampBounds { get; }

    /// <summary>Packets waiting to be taken.</summary>
    public int QueueSize
    {
        get
        {
            lock (_lock)
                return _queue.Count;
        }
    }

    internal void Push(Packet packet)
    {
        lock (_lock)
        {
            if (_closed)
                return;
            packet.RetainValue();
            _queue.Enqueue(packet);
            Monitor.PulseAll(_lock);
        }
    }

    internal void SetDone()
    {
        lock (_lock)
        {
            _done = true;
            Monitor.PulseAll(_lock);
        }
    }

    /// <summary>
    /// Waits for the next packet (possibly an empty bound packet). False, without waiting further, once the stream or
    /// the graph has ended (closed, finished or failed) and nothing is left, when the poller is closed, or when
    /// <paramref name="timeout"/> passes (<see cref="Timeout.InfiniteTimeSpan"/>: no limit).
    /// </summary>
    public bool Next(out Packet packet, TimeSpan timeout)
    {
        // Limits of a year or more are as good as none (and would overflow the clock arithmetic).
        var unlimited = timeout == Timeout.InfiniteTimeSpan || timeout >= TimeSpan.FromDays(365);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        lock (_lock)
        {
            while (_queue.Count == 0 && !_done && !_closed)
            {
                if (unlimited)
                {
                    Monitor.Wait(_lock);
                    continue;
                }
                var left = timeout - clock.Elapsed;
                if (left <= TimeSpan.Zero)
                    break;
                Monitor.Wait(_lock, left);
            }
            return TakeLocked(out packet);
        }
    }

    /// <summary>Waits for the next packet without a time limit (see <see cref="Next(out Packet, TimeSpan)"/>).</summary>
    public bool Next(out Packet packet) => Next(out packet, Timeout.InfiniteTimeSpan);

    /// <summary>Takes the next packet when one is waiting; never waits.</summary>
    public bool TryNext(out Packet packet)
    {
        lock (_lock)
            return TakeLocked(out packet);
    }

    /// <summary>Looks at the next packet without taking it.</summary>
    public bool TryPeek(out Packet packet)
    {
        lock (_lock)
        {
            if (_queue.Count > 0 && !_closed)
            {
                packet = _queue.Peek();
                return true;
            }
            packet = Packet.None;
            return false;
        }
    }

    private bool TakeLocked(out Packet packet)
    {
        if (_queue.Count > 0 && !_closed)
        {
            packet = _queue.Dequeue();
            return true;
        }
        packet = Packet.None;
        return false;
    }

    /// <summary>True once the stream or graph has ended and nothing is left to take.</summary>
    public bool IsDone
    {
        get
        {
            lock (_lock)
                return (_done || _closed) && _queue.Count == 0;
        }
    }

    /// <summary>Detaches the poller from the graph; waiting callers return at once.</summary>
    public void Close()
    {
        lock (_lock)
        {
            if (_closed)
                return;
            _closed = true;
            while (_queue.TryDequeue(out var dropped))
                dropped.Release();
            Monitor.PulseAll(_lock);
        }
        _graph.RemovePoller(this);
    }
}
