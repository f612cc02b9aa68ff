using System.Collections.Concurrent;

namespace Jointwave.MediaPipe.Inference.Pose;

// Inside the namespace, so that these types come before the graph messages of the same names.
using Jointwave.MediaPipe.Inference.Vision;

/// <summary>
/// The pose pipeline spread over two threads so that consecutive frames overlap: one thread
/// tracks (detector, crop, landmark model, next region), the other finishes (smoothing,
/// segmentation mask, output orientation) and delivers. Results come out in frame order through
/// <see cref="ResultReady"/>, raised on the finishing thread.
/// </summary>
/// <remarks>
/// A submitted picture is read on the tracking thread after <see cref="Submit"/> returns; its
/// bytes must stay unchanged until its result has been delivered. An error in either thread
/// stops the pipeline: later calls throw <see cref="InvalidOperationException"/> with the error
/// inside, and <see cref="Fault"/> holds it.
/// </remarks>
public sealed class AsyncPosePipeline : IDisposable
{
    private readonly TrackingStage _tracking;
    private readonly FinishingStage _finishing;
    private readonly BlockingCollection<(ImageBuffer Image, long Timestamp)> _frames;
    private readonly BlockingCollection<TrackedFrame> _tracked;
    private readonly Thread _trackingThread, _finishingThread;
    private readonly CancellationTokenSource _stop = new();
    private long _lastTimestamp = long.MinValue;
    private volatile Exception? _fault;
    private bool _disposed;

    public AsyncPosePipeline(PosePipelineOptions? options = null, int queueCapacity = 2)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(queueCapacity, 1);
        Options = options ?? new PosePipelineOptions();
        _tracking = new TrackingStage(Options);
        _finishing = new FinishingStage(Options);
        _frames = new BlockingCollection<(ImageBuffer, long)>(queueCapacity);
        _tracked = new BlockingCollection<TrackedFrame>(queueCapacity);
        _trackingThread = new Thread(TrackingLoop) { IsBackground = true, Name = "Pose tracking" };
        _finishingThread = new Thread(FinishingLoop) { IsBackground = true, Name = "Pose results" };
        _trackingThread.Start();
        _finishingThread.Start();
    }

    public PosePipelineOptions Options { get; }

    /// <summary>One result per submitted frame, in order, on the finishing thread.</summary>
    public event Action<PoseResult>? ResultReady;

    /// <summary>Where the time went so far (read it after <see cref="Complete"/> for exact figures).</summary>
    public PipelineTimings Timings => PipelineTimings.From(_tracking, _finishing);

    /// <summary>The error that stopped the pipeline, if any.</summary>
    public Exception? Fault => _fault;

    /// <summary>Queues a frame, waiting while the queue is full.</summary>
    public void Submit(ImageBuffer image, long timestampMicroseconds)
    {
        Check(image, timestampMicroseconds);
        try
        {
            _frames.Add((image, timestampMicroseconds), _stop.Token);
        }
        catch (OperationCanceledException)
        {
            ThrowIfFaulted();
            throw new ObjectDisposedException(nameof(AsyncPosePipeline));
        }
        _lastTimestamp = timestampMicroseconds;
    }

    /// <summary>Queues a frame unless the queue is full (then the frame is dropped and false returned).</summary>
    public bool TrySubmit(ImageBuffer image, long timestampMicroseconds)
    {
        Check(image, timestampMicroseconds);
        if (!_frames.TryAdd((image, timestampMicroseconds))) return false;
        _lastTimestamp = timestampMicroseconds;
        return true;
    }

    /// <summary>Accepts no more frames and waits until every queued frame's result is delivered.</summary>
    public void Complete()
    {
        if (!_frames.IsAddingCompleted) _frames.CompleteAdding();
        _trackingThread.Join();
        _finishingThread.Join();
        ThrowIfFaulted();
    }

    private void Check(ImageBuffer image, long timestamp)
    {
        ArgumentNullException.ThrowIfNull(image);
        ObjectDisposedException.ThrowIf(_disposed, this);
        ThrowIfFaulted();
        if (_frames.IsAddingCompleted) throw new InvalidOperationException("The pose pipeline was completed and takes no more frames");
        if (timestamp <= _lastTimestamp)
            throw new ArgumentOutOfRangeException(nameof(timestamp), timestamp, $"Timestamps must rise from frame to frame (the previous one was {_lastTimestamp})");
    }

    private void ThrowIfFaulted()
    {
        if (_fault is { } e) throw new InvalidOperationException($"The pose pipeline stopped after an error: {e.Message}", e);
    }

    private void TrackingLoop()
    {
        try
        {
            foreach (var (image, timestamp) in _frames.GetConsumingEnumerable(_stop.Token))
                _tracked.Add(_tracking.Step(image, timestamp), _stop.Token);
        }
        catch (OperationCanceledException) { }
        catch (Exception e) { Stop(e); }
        finally { _tracked.CompleteAdding(); }
    }

    private void FinishingLoop()
    {
        try
        {
            foreach (var frame in _tracked.GetConsumingEnumerable(_stop.Token))
                ResultReady?.Invoke(_finishing.Finish(frame));
        }
        catch (OperationCanceledException) { }
        catch (Exception e) { Stop(e); }
    }

    private void Stop(Exception e)
    {
        _fault ??= e;
        _stop.Cancel();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stop.Cancel();
        if (!_frames.IsAddingCompleted) _frames.CompleteAdding();
        _trackingThread.Join();
        _finishingThread.Join();
        _tracking.Dispose();
        _frames.Dispose();
        _tracked.Dispose();
        _stop.Dispose();
    }
}
