/*
 * Tests the pose pipeline that takes frames through a bounded queue and hands results to an event.
 * It is compared with the synchronous pipeline on the same frames, and its refusals, its stop
 * after a failing handler and its disposal with work queued are checked. Calls that could block
 * for ever run on a task with a time limit, so a deadlock fails the test instead of hanging the
 * run.
 */
using System.Collections.Concurrent;
using Jointwave.MediaPipe.Inference.Pose;
using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.MediaPipe.Inference.Tests;

public class AsyncPosePipelineTests
{
    private static readonly ImageBuffer Messi = TestFiles.Messi();
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task DeliversOneResultPerFrameInOrderLikeTheSynchronousPipeline()
    {
        var results = new ConcurrentQueue<PoseResult>();
        using (var pipeline = new AsyncPosePipeline(TestFiles.Options(), queueCapacity: 1))
        {
            // Attached before the first Submit so that no result is missed.
            pipeline.ResultReady += results.Enqueue;
            for (int i = 1; i <= 6; i++) pipeline.Submit(Messi, i * 33_333);
            await Task.Run(pipeline.Complete).WaitAsync(Generous);
            Assert.Equal(6, pipeline.Timings.Frames);
        }
        using var sync = new PosePipeline(TestFiles.Options());
        var expected = Enumerable.Range(1, 6).Select(i => sync.Process(Messi, i * 33_333)).ToList();

        // Comparing the timestamps also proves equal counts, which Zip below would hide by
        // stopping at the shorter list.
        Assert.Equal(expected.Select(r => r.TimestampMicroseconds), results.Select(r => r.TimestampMicroseconds));
        Assert.NotNull(results.First().Detection);
        foreach (var (a, b) in results.Zip(expected))
            Assert.Equal(b.Landmarks!.Select(l => l.X), a.Landmarks!.Select(l => l.X));
    }

    [Fact]
    public void RefusesFramesOutOfOrderAndAfterCompletion()
    {
        using var pipeline = new AsyncPosePipeline(TestFiles.Options());
        pipeline.Submit(Messi, 100);
        // Timestamps must strictly increase; an equal one is already refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => pipeline.Submit(Messi, 100));
        pipeline.Complete();
        Assert.Throws<InvalidOperationException>(() => pipeline.Submit(Messi, 200));
    }

    [Fact]
    public async Task AnErrorInAResultHandlerStopsThePipelineAndIsReported()
    {
        using var pipeline = new AsyncPosePipeline(TestFiles.Options(), queueCapacity: 1);
        pipeline.ResultReady += _ => throw new InvalidDataException("handler failed");
        var submitting = Task.Run(() =>
        {
            // Keeps submitting until the pipeline reports its stop; must not block for ever.
            for (long t = 1; ; t++) pipeline.Submit(Messi, t);
        });
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => submitting.WaitAsync(Generous));
        Assert.IsType<InvalidDataException>(e.InnerException);
        Assert.IsType<InvalidDataException>(pipeline.Fault);
        Assert.Throws<InvalidOperationException>(pipeline.Complete);
    }

    [Fact]
    public async Task DisposeWithFramesQueuedDoesNotHang()
    {
        var pipeline = new AsyncPosePipeline(TestFiles.Options(), queueCapacity: 4);
        for (int i = 1; i <= 4; i++) Assert.True(pipeline.TrySubmit(Messi, i));
        await Task.Run(pipeline.Dispose).WaitAsync(Generous);
        Assert.Throws<ObjectDisposedException>(() => pipeline.Submit(Messi, 10));
    }
}
