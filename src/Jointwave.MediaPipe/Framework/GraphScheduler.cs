using System.Globalization;

namespace Jointwave.MediaPipe;

/// <summary>
/// The worker pool of one graph: the queue of ready work, the nodes touched since they were last looked at, and the
/// worker threads that take the work. It knows nothing of what work means: the graph decides, for each touched node,
/// what (if anything) it can do next (the evaluate step), and runs each item (the execute step).
/// </summary>
/// <remarks>
/// Everything here runs under <see cref="Lock"/>, the graph's one lock, except the execute step, which a worker calls
/// after releasing it. Threads other than the workers that wait for the graph wait through <see cref="WaitOther"/>,
/// so that <see cref="Wake"/> knows to wake them too.
/// </remarks>
internal sealed class GraphScheduler(object graphLock, Action<Work> execute, Action<NodeRuntime> evaluate)
{
    // The scheduler whose worker the current thread is, if any.
    [ThreadStatic] private static GraphScheduler? workerOf;

    private readonly Queue<Work> _ready = new();
    private readonly Queue<NodeRuntime> _touched = new();
    private bool _stopWorkers;
    private int _running;
    private int _otherWaiters;

    public object Lock { get; } = graphLock;

    /// <summary>Work items being run.</summary>
    public int RunningCount => _running;

    /// <summary>Work items waiting for a worker.</summary>
    public int ReadyCount => _ready.Count;

    /// <summary>No work is running or waiting for a worker.</summary>
    public bool IsIdle => _running == 0 && _ready.Count == 0;

    /// <summary>Idle, and no touched node is waiting to be looked at.</summary>
    public bool IsSettled => IsIdle && _touched.Count == 0;

    /// <summary>Starts <paramref name="count"/> background workers that run ready work until <see cref="StopWorkers"/>.</summary>
    public void StartWorkers(int count)
    {
        for (var i = 0; i < count; i++)
            new Thread(WorkerLoop) { IsBackground = true, Name = $"graph worker {i.ToString(CultureInfo.InvariantCulture)}" }.Start();
    }

    /// <summary>Lets the workers end once the ready queue is empty.</summary>
    public void StopWorkers()
    {
        _stopWorkers = true;
        Monitor.PulseAll(Lock);
    }

    /// <summary>Marks <paramref name="node"/> to be evaluated at the next <see cref="Settle"/> (once, however often it is touched).</summary>
    public void Touch(NodeRuntime node)
    {
        if (!node.Touched)
        {
            node.Touched = true;
            _touched.Enqueue(node);
        }
    }

    /// <summary>Evaluates every touched node, including those touched while doing so.</summary>
    public void Settle()
    {
        while (_touched.TryDequeue(out var node))
        {
            node.Touched = false;
            evaluate(node);
        }
    }

    public void Enqueue(Work work)
    {
        work.Node.Activity = NodeActivity.Queued;
        if (work.Kind == WorkKind.Close)
            work.Node.Life = NodeLife.Closing;
        _ready.Enqueue(work);
    }

    /// <summary>Drops every work item still waiting for a worker (after a failure), as if it had never been queued.</summary>
    public void DropReadyWork()
    {
        while (_ready.TryDequeue(out var work))
        {
            work.Node.Activity = NodeActivity.Idle;
            if (work.Kind == WorkKind.Close)
                work.Node.Life = NodeLife.Open; // close work is queued only for an open node
        }
    }

    /// <summary>Counts <paramref name="node"/> as running, for work run outside the workers (a node's Open).</summary>
    public void BeginWork(NodeRuntime node)
    {
        _running++;
        node.Activity = NodeActivity.Running;
    }

    public void EndWork(NodeRuntime node)
    {
        node.Activity = NodeActivity.Idle;
        _running--;
    }

    /// <summary>Waits on the graph lock as a thread other than a worker (so that <see cref="Wake"/> wakes it).</summary>
    public void WaitOther()
    {
        _otherWaiters++;
        try
        {
            Monitor.Wait(Lock);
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
    public void Wake(int newWork)
    {
        if (_otherWaiters > 0)
        {
            Monitor.PulseAll(Lock);
            return;
        }
        for (var i = 0; i < newWork; i++)
            Monitor.Pulse(Lock);
    }

    /// <summary>
    /// As <see cref="Wake"/>, for the work made ready when a work item ends. A worker that ran the
    /// item looks for work again before it sleeps, so it takes one of the new items itself: a chain
    /// of nodes then runs on one thread, in warm caches, instead of waking another worker for each
    /// node (a wake-up costs both threads CPU, and the woken one often finds the work already taken).
    /// </summary>
    public void WakeAfterWork(int newWork) => Wake(workerOf == this ? newWork - 1 : newWork);

    /// <summary>Wakes every waiter, workers and others.</summary>
    public void WakeAll() => Monitor.PulseAll(Lock);

    private void WorkerLoop()
    {
        workerOf = this;
        while (true)
        {
            Work work;
            lock (Lock)
            {
                while (_ready.Count == 0 && !_stopWorkers)
                    Monitor.Wait(Lock);
                if (_ready.Count == 0)
                    return;
                work = _ready.Dequeue();
                work.Node.Activity = NodeActivity.Running;
                _running++;
            }
            execute(work);
        }
    }
}
