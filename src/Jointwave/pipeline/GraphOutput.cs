using Jointwave.MediaPipe;

namespace Jointwave.Pipeline;

/// <summary>What a graph runner does with all its outputs at once, whatever their value types.</summary>
public interface IGraphOutput
{
    string Name { get; }

    /// <summary>Makes the stream object of a new run (with a presence stream in the non-blocking synchronous mode).</summary>
    void Create(CalculatorGraph graph, CalculatorGraphConfig config, RunningMode runningMode, long timeoutMicrosec);

    /// <summary>Starts polling the stream, for the synchronous modes; a refusal raises with its status text.</summary>
    void StartPolling();

    /// <summary>Closes the stream object, if any, and forgets it.</summary>
    void Close();

    /// <summary>The timestamp (µs) of the last presence report the stream object took; <see cref="long.MinValue"/> without one.</summary>
    long LastReportTimestampMicrosec { get; }
}

/// <summary>
/// One named output stream of a graph runner: holds the stream object of the current run from
/// the graph's configuration until the runner stops.
/// </summary>
public sealed class GraphOutput<T> : IGraphOutput
{
    public GraphOutput(string name) => Name = name ?? throw new ArgumentNullException(nameof(name));

    public string Name { get; }

    /// <summary>The stream object of the current run; null before configuration and after <see cref="Close"/>.</summary>
    public OutputStream<T>? Stream { get; private set; }

    private OutputStream<T> Configured =>
        Stream ?? throw new InvalidOperationException($"The output stream \"{Name}\" does not exist yet; listen after the graph is configured.");

    public void Create(CalculatorGraph graph, CalculatorGraphConfig config, RunningMode runningMode, long timeoutMicrosec) =>
        Stream = runningMode == RunningMode.NonBlockingSync
            ? new OutputStream<T>(graph, Name, config.AddPacketPresenceCalculator(Name), timeoutMicrosec)
            : new OutputStream<T>(graph, Name, true, timeoutMicrosec);

    /// <summary>Adds a listener straight to the stream, which calls it on the graph's worker thread.</summary>
    /// <exception cref="InvalidOperationException">The graph is not configured yet.</exception>
    public void AddListener(EventHandler<OutputEventArgs<T>> handler) => Configured.AddListener(handler);

    public void RemoveListener(EventHandler<OutputEventArgs<T>> handler) => Stream?.RemoveListener(handler);

    public void StartPolling() => Configured.StartPolling().ThrowIfNotOk();

    public long LastReportTimestampMicrosec => Stream?.lastReportTimestampMicrosec ?? long.MinValue;

    public void Close()
    {
        Stream?.Close();
        Stream = null;
    }
}
