/*
 * Drives the Play, Pause and Stop life cycle of FrameSourceBase with a fake source that needs no
 * device. CountingSource counts the producers opened and disposed, which tells a resumed run (same
 * producer) from a new one. Pictures and state changes arrive while the test thread goes on, so
 * the tests wait for them through Poll. FailWith is the switch by which a test makes the running
 * producer throw.
 */
using Jointwave.Devices.Images;
using Xunit;

namespace Jointwave.Devices.Tests.Images;

public class FrameSourceBaseTests
{
    /// <summary>A source whose runs are counted and whose pictures can be made to fail.</summary>
    private sealed class CountingSource() : FrameSourceBase("Counting source")
    {
        public int Opened;
        public int Released;
        /// <summary>
        /// Set by the test while a run is going on; volatile lets the next Produce call see the
        /// change. Null means pictures are produced normally.
        /// </summary>
        public volatile Exception? FailWith;

        /// <summary>
        /// At 200 per second a picture is due every 5 ms, which keeps the waits short.
        /// </summary>
        public override double FrameRate => 200;

        protected override FrameProducer OpenProducer(CancellationToken token)
        {
            Interlocked.Increment(ref Opened);
            return new Producer(this);
        }

        private sealed class Producer(CountingSource owner) : FrameProducer
        {
            public override double PacingRate => owner.FrameRate;

            /// <summary>
            /// Throws the very instance the test set, so that Error can be compared by reference.
            /// It leaves FrameNumber alone, though the tests rely on it rising from picture to
            /// picture.
            /// </summary>
            public override bool Produce(RgbaFrame target, CancellationToken token)
            {
                if (owner.FailWith is { } error)
                    throw error;
                target.EnsureSize(4, 4);
                return true;
            }

            public override void Dispose() => Interlocked.Increment(ref owner.Released);
        }
    }

    [Fact]
    public void StopReleasesTheRunAndPlayOpensANewOne()
    {
        using var source = new CountingSource();
        Poll.Started(source.Play());
        Assert.Same(source.Play(), source.Play()); // playing: the same start task, no second run
        Poll.Until(() => source.TakeLatestFrame(out _) is not null, "a picture");

        source.Stop();
        // Checked without polling: Stop must have disposed the producer by the time it returns.
        Assert.Equal((1, 1), (source.Opened, source.Released));
        Assert.Null(source.TakeLatestFrame(out _));
        Assert.False(source.DidUpdateThisFrame);

        Poll.Started(source.Play());
        Assert.Equal(2, source.Opened);
        source.Stop();
        Assert.Equal(2, source.Released);
    }

    [Fact]
    public void NothingIsDeliveredWhilePaused()
    {
        using var source = new CountingSource();
        Poll.Started(source.Play());
        Poll.Until(() => source.TakeLatestFrame(out _) is not null, "a picture");
        source.Pause();
        // A second Pause must change nothing.
        source.Pause();
        // Taken after pausing, so a picture published just before the pause is used up here and
        // cannot make the later take report an update.
        long held = source.TakeLatestFrame(out _)!.FrameNumber;
        Thread.Sleep(200); // forty picture times at 200 per second
        Assert.Equal(held, source.TakeLatestFrame(out bool updated)!.FrameNumber);
        Assert.False(updated);
        Assert.Equal(0, source.Released);

        Poll.Started(source.Play());
        Poll.Until(() => source.TakeLatestFrame(out _)!.FrameNumber > held, "pictures after resuming");
        // Still one producer: Pause kept the run open and Play resumed it.
        Assert.Equal(1, source.Opened);
    }

    [Fact]
    public void AnErrorWhilePlayingFaultsAndReleasesTheRun()
    {
        using var source = new CountingSource();
        Poll.Started(source.Play());
        var error = new IOException("device went away");
        source.FailWith = error;
        Poll.Until(() => source.State == FrameSourceState.Faulted, "the run to fail");
        Assert.Same(error, source.Error);
        // Polled separately, because the Faulted state may be visible before the producer is
        // disposed.
        Poll.Until(() => source.Released == 1, "the run to release its device");
        Assert.NotNull(source.TakeLatestFrame(out _)); // the last picture stays until Stop

        // Cleared before Play, or the new run would fail at its first picture as well.
        source.FailWith = null;
        Poll.Started(source.Play());
        Assert.Equal(FrameSourceState.Playing, source.State);
        Assert.Null(source.Error);
    }

    [Fact]
    public void StopBeforeTheFirstPictureCancelsThePlay()
    {
        // The long timeout keeps a start timeout from ending the task, which Poll must see end
        // through Stop or a first picture.
        using var source = new CountingSource { StartTimeout = TimeSpan.FromMinutes(1) };
        source.FailWith = null;
        source.Pause(); // not playing: nothing to pause
        Assert.Equal(FrameSourceState.Stopped, source.State);
        source.Play();
        source.Pause();
        Task play = source.Play();
        source.Pause();
        source.Stop();
        Poll.Until(() => play.IsCompleted, "the start task to end");
        // A picture may arrive before Stop does, so both outcomes are right; a faulted task is
        // not.
        Assert.True(play.IsCanceled || play.IsCompletedSuccessfully);
        Assert.Equal(FrameSourceState.Stopped, source.State);
    }
}
