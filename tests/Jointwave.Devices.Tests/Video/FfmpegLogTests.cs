/*
 * Checks FfmpegLog from both ends: messages handed straight to Deliver under a clock that the test
 * moves, and messages that FFmpeg itself produces while VideoPlayer decodes a damaged file. Route
 * is static and sets the handler for the process, so each test routes to a list of its own first,
 * and the collection keeps these tests from running alongside others.
 */
using Jointwave.Devices.Video;
using Xunit;

namespace Jointwave.Devices.Tests.Video;

/// <summary>FFmpeg's own messages go to the application's handler, a few a second, instead of standard error.</summary>
[Collection(FfmpegLogCollection.Name)]
public sealed class FfmpegLogTests(SampleVideos videos) : IClassFixture<SampleVideos>
{
    /// <summary>
    /// Stands still until a test adds to Ticks. The frequency makes one unit equal one TimeSpan
    /// tick, so adding TicksPerSecond moves it by exactly a second.
    /// </summary>
    private sealed class ManualClock : TimeProvider
    {
        public long Ticks;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => Ticks;
    }

    [Fact]
    public void Messages_beyond_a_few_a_second_are_counted_and_named_with_the_next_one()
    {
        var clock = new ManualClock();
        var got = new List<string>();
        FfmpegLog.Route((_, m) => got.Add(m), clock);

        for (int i = 0; i < 30; i++)
            FfmpegLog.Deliver(16, $"[mjpeg @ 0x1] error {i}\n");
        FfmpegLog.Deliver(32, "[mjpeg @ 0x1] an info line\n");
        Assert.Equal(["FFmpeg: [mjpeg @ 0x1] error 0", "FFmpeg: [mjpeg @ 0x1] error 1", "FFmpeg: [mjpeg @ 0x1] error 2"], got);

        clock.Ticks += TimeSpan.TicksPerSecond;
        FfmpegLog.Deliver(24, "[avi @ 0x2] a warning\n");
        // Of 30 errors three got through, which leaves 27. The info line is not in that count, so
        // it was dropped for its level and not for the rate.
        Assert.Equal("FFmpeg: [avi @ 0x2] a warning (27 more FFmpeg messages were left out)", got[^1]);
        Assert.Equal(4, got.Count);
    }

    [Fact]
    public void A_damaged_video_speaks_through_the_handler()
    {
        // The sample clip with bytes of its pictures overwritten: the decoder complains for them.
        byte[] bytes = File.ReadAllBytes(videos.Small);
        // A fixed seed gives the same damage on each run.
        var random = new Random(7);
        // Overwrites 64 bytes in every 1500, leaving the first quarter and the last 4096 bytes
        // intact so that the file still opens as a video.
        for (int at = bytes.Length / 4; at < bytes.Length - 4096; at += 1500)
            random.NextBytes(bytes.AsSpan(at, 64));
        string damaged = Path.Combine(videos.Folder, "damaged.avi");
        File.WriteAllBytes(damaged, bytes);

        var got = new List<string>();
        // The handler may be called on another thread than the test's, so the list is locked
        // wherever it is used.
        Assert.True(FfmpegLog.Route((_, m) => { lock (got) got.Add(m); }));
        using (var player = new VideoPlayer(damaged) { RealTime = false })
        {
            Poll.Started(player.Play());
            Poll.Until(() => { lock (got) return got.Count > 0; }, "a message from FFmpeg");
        }
        lock (got)
            Assert.All(got, m => Assert.StartsWith("FFmpeg: ", m));
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FfmpegLogCollection
{
    public const string Name = "FFmpeg log";
}
