using System.Diagnostics;

namespace Jointwave.Engine.Platform;

/// <summary>
/// Holds a loop to a fixed number of frames per second by sleeping until each frame is due. The
/// thread sleeps the whole wait: a busy wait for the last part (as Raylib's own frame limiter
/// does) would spend CPU every frame that the game the tracker runs beside needs more. A frame
/// that comes late is not made up for: the pace starts again from it.
/// </summary>
public sealed class FramePacer
{
    private readonly long _period;
    private long _due;

    /// <param name="framesPerSecond">The rate; 0 or less does not wait at all.</param>
    public FramePacer(double framesPerSecond)
    {
        _period = framesPerSecond > 0 ? (long)(Stopwatch.Frequency / framesPerSecond) : 0;
        _due = Stopwatch.GetTimestamp();
    }

    /// <summary>Sleeps until the next frame is due.</summary>
    public void Wait()
    {
        if (_period == 0) return;
        _due += _period;
        long now = Stopwatch.GetTimestamp();
        if (now >= _due)
        {
            // Late by a frame or more: wait for nothing, and count the next frame from now.
            if (now - _due >= _period) _due = now;
            return;
        }
        // The system wakes a sleeper within a fraction of a millisecond; a frame that starts that
        // much late or early is no matter to a display.
        var left = Stopwatch.GetElapsedTime(now, _due);
        if (left >= TimeSpan.FromMilliseconds(1)) Thread.Sleep(left);
    }
}
