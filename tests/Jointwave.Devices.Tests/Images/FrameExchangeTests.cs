/*
 * Exercises the hand-over of pictures from a producer to a consumer through FrameExchange. The
 * producer fills BackBuffer and calls Publish; the consumer calls TakeLatest, which gives the
 * newest published picture, or the one it already holds with the flag false. Two tests play both
 * sides on one thread to check the steps in order, and the last runs a producer thread against the
 * test thread.
 */
using Xunit;
using Jointwave.Devices.Images;

namespace Jointwave.Devices.Tests.Images;

public class FrameExchangeTests
{
    /// <summary>
    /// Asks for BackBuffer anew for every picture: once published, a frame may be the one the
    /// consumer holds, so a reference kept across Publish must not be written.
    /// </summary>
    private static void PublishNumbered(FrameExchange exchange, long number)
    {
        RgbaFrame back = exchange.BackBuffer;
        back.EnsureSize(2, 2);
        back.FrameNumber = number;
        exchange.Publish();
    }

    [Fact]
    public void TakeReportsOnlyNewPicturesAndDropsOlderOnes()
    {
        var exchange = new FrameExchange();
        Assert.Null(exchange.TakeLatest(out bool updated));
        Assert.False(updated);

        PublishNumbered(exchange, 1);
        RgbaFrame? first = exchange.TakeLatest(out updated);
        Assert.True(updated);
        Assert.True(exchange.DidUpdateThisFrame);
        Assert.Equal(1, first!.FrameNumber);

        // Nothing new: the same picture again, flagged as not updated.
        Assert.Same(first, exchange.TakeLatest(out updated));
        Assert.False(updated);
        Assert.False(exchange.DidUpdateThisFrame);

        // Two pictures between takes: only the newest is seen.
        PublishNumbered(exchange, 2);
        PublishNumbered(exchange, 3);
        Assert.Equal(3, exchange.TakeLatest(out updated)!.FrameNumber);
        Assert.True(updated);

        exchange.Reset();
        Assert.Null(exchange.TakeLatest(out updated));
        Assert.False(updated);
    }

    [Fact]
    public void ProducerNeverWritesTheFrameTheConsumerHolds()
    {
        var exchange = new FrameExchange();
        for (int i = 1; i <= 10; i++)
        {
            PublishNumbered(exchange, i);
            // In round 1 the consumer holds picture 1 while 101 is published and not taken;
            // picture 1 must stay untouched. Round 2 then publishes 2 over the untaken 101.
            // Repeating this moves the buffers through their roles.
            RgbaFrame held = exchange.TakeLatest(out _)!;
            Assert.NotSame(held, exchange.BackBuffer);
            PublishNumbered(exchange, 100 + i);
            Assert.NotSame(held, exchange.BackBuffer);
            Assert.Equal(i, held.FrameNumber);
        }
    }

    [Fact]
    public void ConcurrentPicturesArriveWholeAndInOrder()
    {
        // The producer fills every byte of a picture with its number; a consumer that ever
        // saw a picture being written would see mixed bytes.
        var exchange = new FrameExchange();
        const int pictures = 20000;
        var producer = new Thread(() =>
        {
            for (int n = 1; n <= pictures; n++)
            {
                RgbaFrame back = exchange.BackBuffer;
                back.EnsureSize(64, 16);
                back.Pixels.Fill((byte)n);
                back.FrameNumber = n;
                exchange.Publish();
            }
        });
        producer.Start();
        long last = 0;
        int seen = 0;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (last < pictures)
        {
            RgbaFrame? frame = exchange.TakeLatest(out bool updated);
            if (frame is null || !updated)
            {
                // The deadline is checked only when nothing new came, since a new picture is
                // progress in itself.
                Assert.True(DateTime.UtcNow < deadline, "the last picture never arrived");
                continue;
            }
            // Numbers may jump, as untaken pictures are dropped, but must never repeat or go back.
            Assert.True(frame.FrameNumber > last, $"picture {frame.FrameNumber} came after {last}");
            // The cast wraps as the producer's does: picture 257 is filled with 1. Neighbouring
            // pictures still differ, so a mix of two shows.
            byte expected = (byte)frame.FrameNumber;
            Assert.True(frame.Pixels.IndexOfAnyExcept(expected) < 0, $"picture {frame.FrameNumber} was torn");
            last = frame.FrameNumber;
            seen++;
        }
        Assert.True(producer.Join(TimeSpan.FromSeconds(30)));
        Assert.True(seen > 0);
    }
}
