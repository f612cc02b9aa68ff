using System.Diagnostics;

namespace Jointwave.Devices.Images;

/// <summary>Counters of a source's picture production, for measuring.</summary>
/// <param name="FramesProduced">Pictures made since the source was created (over all runs).</param>
/// <param name="AverageProduceTime">Mean time one picture took to make (read, decode, convert), excluding waits for pacing.</param>
public readonly record struct FrameSourceStatistics(long FramesProduced, TimeSpan AverageProduceTime);

/// <summary>
/// The machinery shared by every <see cref="IFrameSource"/>: a thread per run that opens the
/// device through a <see cref="FrameProducer"/>, makes pictures (paced to a rate when the
/// producer asks for it) and publishes them through a <see cref="FrameExchange"/>; the state
/// machine of play, pause and stop; the start time-out; and bounded stopping.
/// </summary>
public abstract class FrameSourceBase : IFrameSource
{
    private static readonly TimeSpan IdleTick = TimeSpan.FromMilliseconds(50);

    private readonly object _gate = new();
    private Run? _run;
    private Run? _lastRun;
    private FrameExchange _frames = new();
    private volatile FrameSourceState _state = FrameSourceState.Stopped;
    private volatile Exception? _error;
    private volatile int _width;
    private volatile int _height;
    private long _framesProduced;
    private long _produceTicks;

    protected FrameSourceBase(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    public FrameSourceState State => _state;

    public bool IsPlaying => _state == FrameSourceState.Playing;

    public Exception? Error => _error;

    public int Width => _width;

    public int Height => _height;

    public abstract double FrameRate { get; }

    /// <summary>How long <see cref="Play"/> waits for the first picture before the run fails with a <see cref="TimeoutException"/>. 10 s by default.</summary>
    public TimeSpan StartTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How long <see cref="Stop"/> waits for the run's thread to end. 3 s by default.</summary>
    public TimeSpan StopTimeout { get; set; } = TimeSpan.FromSeconds(3);

    public FrameSourceStatistics Statistics
    {
        get
        {
            long frames = Interlocked.Read(ref _framesProduced);
            long ticks = Interlocked.Read(ref _produceTicks);
            return new FrameSourceStatistics(frames,
                frames == 0 ? TimeSpan.Zero : Stopwatch.GetElapsedTime(0, ticks / frames));
        }
    }

    public bool DidUpdateThisFrame => _frames.DidUpdateThisFrame;

    public bool BottomRowFirst { get; set; }

    /// <summary>
    /// Checks, on the caller's thread, what can be checked at once before a run starts (a file
    /// or device node that is missing, say), and throws a clear error when the run cannot work.
    /// </summary>
    protected virtual void CheckCanStart()
    {
    }

    /// <summary>Opens the device or file for a new run. Runs on the run's own thread; throws when it cannot be opened.</summary>
    protected abstract FrameProducer OpenProducer(CancellationToken token);

    public Task Play()
    {
        lock (_gate)
        {
            if (_run is { } current)
            {
                if (current.Paused)
                {
                    current.Paused = false;
                    current.Resume.Set();
                    _state = current.HasFrame ? FrameSourceState.Playing : FrameSourceState.Starting;
                    // Paused before the first picture: the wait for it starts again.
                    if (!current.HasFrame)
                        WatchStart(current);
                }
                return current.FirstFrame.Task;
            }

            _error = null;
            _state = FrameSourceState.Starting;
            try
            {
                CheckCanStart();
            }
            catch (Exception e)
            {
                _state = FrameSourceState.Faulted;
                _error = e;
                return Task.FromException(e);
            }

            // A previous run whose thread is still stuck in a read keeps its frames; this run gets fresh ones.
            if (_lastRun is { } last && !last.Finished.IsSet)
                _frames = new FrameExchange();
            else
                _frames.Reset();

            var run = new Run(_frames);
            _run = run;
            _lastRun = run;
            run.Thread = new Thread(() => Execute(run)) { IsBackground = true, Name = $"Frames: {Name}" };
            run.Thread.Start();
            WatchStart(run);
            return run.FirstFrame.Task;
        }
    }

    public void Pause()
    {
        lock (_gate)
        {
            if (_run is not { Paused: false } run)
                return;
            run.Paused = true;
            run.Resume.Reset();
            _state = FrameSourceState.Paused;
        }
    }

    public void Stop()
    {
        Run? run;
        lock (_gate)
        {
            run = _run;
            _run = null;
            _state = FrameSourceState.Stopped;
            _error = null;
            _width = 0;
            _height = 0;
        }
        if (run is not null)
        {
            run.Cancel.Cancel();
            run.Resume.Set();
            run.FirstFrame.TrySetCanceled();
        }
        // The previous run's thread, whether stopped now or ended by an error before.
        Run? last = run ?? _lastRun;
        bool ended = last is null || last.Finished.Wait(StopTimeout);
        if (ended)
            _frames.Reset();
        else
            _frames = new FrameExchange();
    }

    public RgbaFrame? TakeLatestFrame(out bool didUpdate) => _frames.TakeLatest(out didUpdate);

    public void Dispose()
    {
        Stop();
        GC.SuppressFinalize(this);
    }

    private void Execute(Run run)
    {
        CancellationToken token = run.Cancel.Token;
        FrameProducer? producer = null;
        try
        {
            producer = OpenProducer(token);
            var clock = Stopwatch.StartNew();
            long number = 0;
            TimeSpan due = TimeSpan.Zero;
            bool restartPacing = true;
            while (!token.IsCancellationRequested)
            {
                if (run.Paused)
                {
                    if (!producer.Idle(token))
                        run.Resume.Wait(IdleTick, token);
                    restartPacing = true;
                    continue;
                }

                double rate = producer.PacingRate;
                if (rate > 0)
                {
                    TimeSpan now = clock.Elapsed;
                    if (restartPacing || now - due > TimeSpan.FromSeconds(1.0 / rate))
                        due = now; // just started, resumed or fell behind: no burst to catch up
                    else if (due > now && token.WaitHandle.WaitOne(due - now))
                        break;
                    due += TimeSpan.FromSeconds(1.0 / rate);
                }
                restartPacing = false;

                RgbaFrame target = run.Frames.BackBuffer;
                long started = Stopwatch.GetTimestamp();
                if (!producer.Produce(target, token))
                    continue;
                Interlocked.Add(ref _produceTicks, Stopwatch.GetTimestamp() - started);
                Interlocked.Increment(ref _framesProduced);
                target.FrameNumber = ++number;
                target.Timestamp = clock.Elapsed;

                bool first;
                lock (_gate)
                {
                    if (run != _run || token.IsCancellationRequested)
                        break;
                    if (run.Paused)
                        continue; // a picture finished after Pause is not delivered
                    run.Frames.Publish();
                    _width = target.Width;
                    _height = target.Height;
                    first = !run.HasFrame;
                    if (first)
                    {
                        run.HasFrame = true;
                        _state = FrameSourceState.Playing;
                    }
                }
                if (first)
                    run.FirstFrame.TrySetResult();
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            Fail(run, e);
        }
        finally
        {
            try
            {
                producer?.Dispose();
            }
            catch
            {
                // Releasing must never take the thread down; the device is gone either way.
            }
            run.Finished.Set();
        }
    }

    private void WatchStart(Run run)
    {
        int attempt = ++run.StartAttempt;
        TimeSpan timeout = StartTimeout;
        _ = Task.Delay(timeout, run.Cancel.Token).ContinueWith(t =>
            {
                if (!t.IsCanceled)
                    Fail(run, new TimeoutException($"{Name} delivered no picture within {timeout.TotalSeconds:0.#} s."),
                        onlyWhileWaiting: attempt);
            },
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Ends <paramref name="run"/> with <paramref name="error"/>. With <paramref name="onlyWhileWaiting"/>
    /// (a start time-out's number), only while that wait is still the current one and no picture came.
    /// </summary>
    private void Fail(Run run, Exception error, int onlyWhileWaiting = 0)
    {
        lock (_gate)
        {
            if (run != _run)
                return;
            if (onlyWhileWaiting != 0 && (run.HasFrame || run.Paused || run.StartAttempt != onlyWhileWaiting))
                return;
            _run = null;
            _state = FrameSourceState.Faulted;
            _error = error;
        }
        run.Cancel.Cancel();
        run.Resume.Set();
        run.FirstFrame.TrySetException(error);
    }

    private sealed class Run(FrameExchange frames)
    {
        public readonly FrameExchange Frames = frames;
        public readonly CancellationTokenSource Cancel = new();
        public readonly TaskCompletionSource FirstFrame = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly ManualResetEventSlim Resume = new(true);
        public readonly ManualResetEventSlim Finished = new(false);
        public Thread? Thread;
        public volatile bool Paused;
        public volatile bool HasFrame;
        public int StartAttempt; // under the source's lock
    }
}
