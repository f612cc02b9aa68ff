namespace Jointwave.Devices.Images;

/// <summary>
/// Hands the newest picture from one producer thread to one consumer thread without either
/// ever waiting for the other: a triple buffer. The producer fills <see cref="BackBuffer"/>
/// and calls <see cref="Publish"/>; the consumer calls <see cref="TakeLatest"/> whenever it
/// likes and gets the newest published picture, told whether it is new since its last take.
/// Pictures published between two takes are dropped, never queued.
/// </summary>
/// <remarks>
/// Three frames rotate between the roles back (being written), ready (newest published) and
/// front (held by the consumer). One integer holds the index of the ready frame and a "fresh"
/// bit; each side swaps its own frame in with a single atomic exchange, so neither role's frame
/// is ever touched by the other side. The frames are reused, so the steady state allocates nothing.
/// </remarks>
public sealed class FrameExchange
{
    private const int FreshBit = 4;
    private const int IndexMask = 3;

    private readonly RgbaFrame[] _frames = [new(), new(), new()];
    private int _ready = 1;     // index of the ready frame, plus FreshBit when it has not been taken
    private int _back;          // producer's own
    private int _front = 2;     // consumer's own
    private bool _frontValid;   // consumer's own: has it ever taken a picture
    private bool _didUpdate;    // consumer's own

    /// <summary>The frame the producer writes next. Producer thread only; changes after each <see cref="Publish"/>.</summary>
    public RgbaFrame BackBuffer => _frames[_back];

    /// <summary>Whether the last <see cref="TakeLatest"/> returned a picture that had not been taken before.</summary>
    public bool DidUpdateThisFrame => _didUpdate;

    /// <summary>Producer: makes the back buffer the newest picture and takes a free frame as the new back buffer.</summary>
    public void Publish()
    {
        int previous = Interlocked.Exchange(ref _ready, _back | FreshBit);
        _back = previous & IndexMask;
    }

    /// <summary>
    /// Consumer: the newest published picture, or null before the first one. The returned frame
    /// stays untouched by the producer until the consumer's next call of this method.
    /// <paramref name="didUpdate"/> tells whether it is new since the previous take.
    /// </summary>
    public RgbaFrame? TakeLatest(out bool didUpdate)
    {
        if ((Volatile.Read(ref _ready) & FreshBit) != 0)
        {
            int previous = Interlocked.Exchange(ref _ready, _front);
            _front = previous & IndexMask;
            _frontValid = true;
            didUpdate = true;
        }
        else
        {
            didUpdate = false;
        }
        _didUpdate = didUpdate;
        return _frontValid ? _frames[_front] : null;
    }

    /// <summary>
    /// Forgets every published picture, so that the next take returns null. Only while no
    /// producer is running; the frames and their memory are kept for the next run.
    /// </summary>
    public void Reset()
    {
        Volatile.Write(ref _ready, _ready & IndexMask);
        _frontValid = false;
        _didUpdate = false;
    }
}
