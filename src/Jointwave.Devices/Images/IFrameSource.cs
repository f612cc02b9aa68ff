namespace Jointwave.Devices.Images;

/// <summary>Where a frame source is in its life.</summary>
public enum FrameSourceState
{
    /// <summary>Not running; holds no device or file. The start state, and the state after <c>Stop</c>.</summary>
    Stopped,
    /// <summary><c>Play</c> was called; the device or file is being opened and no picture has come yet.</summary>
    Starting,
    /// <summary>Delivering pictures.</summary>
    Playing,
    /// <summary>Holding its device or position but delivering no new pictures.</summary>
    Paused,
    /// <summary>Ended by an error (see <see cref="IFrameSource.Error"/>); the device or file has been released.</summary>
    Faulted,
}

/// <summary>
/// A source of RGBA pictures (camera, video file, synthetic camera) that produces them on its
/// own thread. The consumer, typically the main thread once per display frame, takes the
/// newest picture with <see cref="TakeLatestFrame"/>, which never blocks.
/// </summary>
/// <remarks>
/// Control (<see cref="Play"/>, <see cref="Pause"/>, <see cref="Stop"/>) and taking pictures
/// belong to one consumer thread. Pictures are <see cref="RgbaFrame"/>s, top row first unless
/// the source is asked for <see cref="BottomRowFirst"/>.
/// </remarks>
public interface IFrameSource : IDisposable
{
    /// <summary>A name to show to the user.</summary>
    string Name { get; }

    FrameSourceState State { get; }

    /// <summary>State is <see cref="FrameSourceState.Playing"/>.</summary>
    bool IsPlaying { get; }

    /// <summary>The error that ended the last run, while the state is <see cref="FrameSourceState.Faulted"/>; otherwise null.</summary>
    Exception? Error { get; }

    /// <summary>Width of the newest picture; 0 before the first one.</summary>
    int Width { get; }

    /// <summary>Height of the newest picture; 0 before the first one.</summary>
    int Height { get; }

    /// <summary>Nominal pictures per second; 0 when the source gives no rate.</summary>
    double FrameRate { get; }

    /// <summary>
    /// Pictures come bottom row first, an engine texture's order, so that a texture can take
    /// their bytes as they are (see <see cref="RgbaFrame.BottomRowFirst"/>); top row first unless
    /// set. Read at each <see cref="Play"/> after a stop.
    /// </summary>
    bool BottomRowFirst { get; set; }

    /// <summary>
    /// Starts delivering pictures, or resumes after <see cref="Pause"/>. Never blocks: the
    /// device or file is opened on the source's thread. The task completes when the first
    /// picture of the run is there (at once when resuming or already playing) and faults with
    /// the error when opening fails or no picture comes within the start time-out; the same
    /// error is then in <see cref="Error"/>. It is cancelled when <see cref="Stop"/> comes first.
    /// </summary>
    Task Play();

    /// <summary>Stops delivering new pictures but keeps the device or file position. Does nothing unless playing or starting.</summary>
    void Pause();

    /// <summary>
    /// Stops and releases the device or file, and forgets the pictures (the next take returns
    /// null). Waits only a bounded time for the source's thread: a device that stopped answering
    /// is released by that thread once its pending read returns.
    /// </summary>
    void Stop();

    /// <summary>
    /// The newest picture, or null when none has come since the last <see cref="Play"/> after
    /// a stop. <paramref name="didUpdate"/> is true when it was not returned by an earlier call.
    /// The frame belongs to the source: read it before the next call of this method or of
    /// <see cref="Stop"/>, and copy what must be kept.
    /// </summary>
    RgbaFrame? TakeLatestFrame(out bool didUpdate);

    /// <summary>Whether the last <see cref="TakeLatestFrame"/> returned a new picture.</summary>
    bool DidUpdateThisFrame { get; }
}
