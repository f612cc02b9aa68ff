namespace Jointwave.MediaPipe.Inference.Tests;

/// <summary>
/// Reads a graph's masks as the drawing gets them: each with a claim of its own, on the graph's thread. The first mask
/// is kept; every mask is measured, and all but the first are let go of at once, so their buffers can take later
/// masks. Counts what the listening threads allocate from their first mask to their last.
/// </summary>
internal sealed class KeptMaskReader : IDisposable
{
    private readonly OutputStream<ImageFrame> _masks;
    private readonly Dictionary<int, (long First, long Last)> _allocated = new();
    private readonly List<float> _measures = new();

    public KeptMaskReader(CalculatorGraph graph, string stream, Func<ImageFrame, float> measure)
    {
        _masks = new OutputStream<ImageFrame>(graph, stream);
        _masks.AddListener((_, e) =>
        {
            // A fresh mask is taken on the thread that makes it, which also calls the listeners.
            long now = GC.GetAllocatedBytesForCurrentThread();
            lock (_allocated)
            {
                int thread = Environment.CurrentManagedThreadId;
                _allocated[thread] = _allocated.TryGetValue(thread, out var seen) ? (seen.First, now) : (now, now);
                _measures.Add(measure(e.value));
            }
            if (Kept is null)
                Kept = e.value;
            else
                e.value.Release();
            Delivered.Release();
        });
    }

    /// <summary>The first mask, still with its claim.</summary>
    public ImageFrame? Kept { get; private set; }

    /// <summary>Released once per mask heard.</summary>
    public SemaphoreSlim Delivered { get; } = new(0);

    /// <summary>The measure of every mask, in the order they came.</summary>
    public IReadOnlyList<float> Measures
    {
        get
        {
            lock (_allocated)
                return _measures.ToList();
        }
    }

    /// <summary>Bytes the listening threads allocated between their first mask and their last.</summary>
    public long AllocatedBytes
    {
        get
        {
            lock (_allocated)
                return _allocated.Values.Sum(a => a.Last - a.First);
        }
    }

    public void Dispose()
    {
        _masks.Dispose();
        Delivered.Dispose();
    }
}
