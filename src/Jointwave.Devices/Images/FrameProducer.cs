namespace Jointwave.Devices.Images;

/// <summary>
/// One run of a <see cref="FrameSourceBase"/>: holds the opened device or file and makes
/// pictures. Made by the source at each <c>Play</c> after a stop, used only on that run's own
/// thread and disposed there when the run ends, so a run whose device stopped answering can
/// never share state with the next run.
/// </summary>
public abstract class FrameProducer : IDisposable
{
    /// <summary>
    /// Pictures per second at which the source should ask for pictures; 0 when
    /// <see cref="Produce"/> itself waits for the next picture (as a camera read does).
    /// </summary>
    public virtual double PacingRate => 0;

    /// <summary>
    /// Writes the next picture into <paramref name="target"/> (resizing it as needed). Returns
    /// false when no picture came this time but the run should go on; throws when the run
    /// cannot go on (the error ends the run and is reported by the source).
    /// </summary>
    public abstract bool Produce(RgbaFrame target, CancellationToken token);

    /// <summary>
    /// Called over and over while the source is paused. A camera reads and drops a picture here,
    /// which also waits for it, and returns true; the default does nothing and returns false, and
    /// the source then sleeps until resumed (checking about every 50 ms).
    /// </summary>
    public virtual bool Idle(CancellationToken token) => false;

    /// <summary>Releases the device or file. Must not throw.</summary>
    public abstract void Dispose();
}
