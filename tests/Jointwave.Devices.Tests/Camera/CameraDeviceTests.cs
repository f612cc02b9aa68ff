using Jointwave.Devices.Camera;
using Jointwave.Devices.Images;
using Jointwave.Devices.Tests.Video;
using Xunit;

namespace Jointwave.Devices.Tests.Camera;

[Collection(SampleVideoCollection.Name)]
public sealed class CameraDeviceTests(SampleVideos videos) : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private static ICameraDevice OpenSynthetic(SyntheticCameraOptions options, CameraMode mode)
    {
        var catalog = new CameraCatalog("/nonexistent-dev", "/nonexistent-sys");
        return catalog.Open(catalog.RegisterSynthetic(options), mode);
    }

    private static RgbaFrame NextPicture(IFrameSource source, long after = 0)
    {
        RgbaFrame? frame = null;
        Poll.Until(() => (frame = source.TakeLatestFrame(out bool updated)) is not null && updated && frame.FrameNumber > after,
            $"a picture after number {after}");
        return frame!;
    }

    [Fact]
    public void TestPatternMovesAtTheModeSizeInRgbaOrder()
    {
        using ICameraDevice camera = OpenSynthetic(new SyntheticCameraOptions(), new CameraMode(1280, 720, 30));
        Assert.Equal(30, camera.FrameRate);
        Poll.Started(camera.Play());
        Assert.True(camera.IsPlaying);

        RgbaFrame first = NextPicture(camera);
        Assert.Equal((1280, 720), (first.Width, first.Height));
        byte[] firstPixels = first.Pixels.ToArray();
        long number = first.FrameNumber;
        TimeSpan stamp = first.Timestamp;

        RgbaFrame second = NextPicture(camera, number);
        Assert.True(second.Timestamp > stamp);
        Assert.False(second.Pixels.SequenceEqual(firstPixels), "the pattern should move");

        // Bars run white, yellow, cyan, green, magenta, red, blue, black; row 0 is clear of the marks.
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, second.GetRow(0)[..4].ToArray());
        int red = 1280 * 5 / 8 + 10;
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, second.GetRow(0).Slice(red * 4, 4).ToArray());
    }

    [Fact]
    public void ReportsTheOrientationItWasGivenAndPicksItsFirstModeForZero()
    {
        var options = new SyntheticCameraOptions
        {
            Modes = [new CameraMode(320, 240, 15)],
            RotationDegrees = 90,
            IsHorizontallyMirrored = true,
            IsVerticallyFlipped = true,
            IsFrontFacing = true,
        };
        using ICameraDevice camera = OpenSynthetic(options, default);
        Assert.Equal((90, true, true, true), (camera.RotationDegrees, camera.IsHorizontallyMirrored,
            camera.IsVerticallyFlipped, camera.IsFrontFacing));
        Assert.Equal(15, camera.FrameRate);
        Poll.Started(camera.Play());
        RgbaFrame frame = NextPicture(camera);
        Assert.Equal((320, 240), (frame.Width, frame.Height));
    }

    [Theory]
    [InlineData("video")]
    [InlineData("image")]
    public void ShowsFilesAtTheModeSize(string kind)
    {
        var options = kind == "video"
            ? new SyntheticCameraOptions { VideoPath = videos.Small }
            : new SyntheticCameraOptions { ImagePath = TestFiles.SamplePhoto };
        using ICameraDevice camera = OpenSynthetic(options, new CameraMode(640, 480, 30));
        Poll.Started(camera.Play());
        RgbaFrame frame = NextPicture(camera);
        Assert.Equal((640, 480), (frame.Width, frame.Height));
        Assert.Contains(frame.Pixels.ToArray(), b => b is > 0 and < 255);

        camera.Pause();
        Assert.Equal(FrameSourceState.Paused, camera.State);
        camera.Stop();
        Assert.Null(camera.TakeLatestFrame(out _));
        Poll.Started(camera.Play());
        Assert.Equal((640, 480), (NextPicture(camera).Width, camera.Height));
    }

    [Theory]
    [InlineData("pattern")]
    [InlineData("video")]
    [InlineData("image")]
    public void AskedForTheBottomRowFirstItDeliversTheSamePicturesInThatOrder(string kind)
    {
        var options = kind switch
        {
            "video" => new SyntheticCameraOptions { VideoPath = videos.Small },
            "image" => new SyntheticCameraOptions { ImagePath = TestFiles.SamplePhoto },
            _ => new SyntheticCameraOptions(),
        };
        var pictures = new List<RgbaFrame>();
        foreach (bool bottomRowFirst in new[] { false, true })
        {
            // Slow enough that the first picture of each run is the one taken.
            using ICameraDevice camera = OpenSynthetic(options, new CameraMode(320, 240, 5));
            camera.BottomRowFirst = bottomRowFirst;
            Poll.Started(camera.Play());
            RgbaFrame frame = NextPicture(camera);
            Assert.Equal((1L, bottomRowFirst), (frame.FrameNumber, frame.BottomRowFirst));
            var kept = new RgbaFrame();
            frame.CopyTo(kept);
            pictures.Add(kept);
        }
        RgbaFrame top = pictures[0], bottom = pictures[1];
        Assert.Equal((320, 240), (bottom.Width, bottom.Height));
        for (int y = 0; y < 240; y++)
            Assert.True(top.GetRow(y).SequenceEqual(bottom.GetRow(y)), $"row {y} differs");
        // The bytes themselves start with the bottom row.
        Assert.True(bottom.Data.AsSpan(0, 320 * 4).SequenceEqual(top.Data.AsSpan(239 * 320 * 4)));
        Assert.False(top.Pixels.SequenceEqual(bottom.Pixels), "the picture should not read the same upside down");
    }

    [Fact]
    public void MissingSourceFileFaultsThePlay()
    {
        using ICameraDevice camera = OpenSynthetic(
            new SyntheticCameraOptions { VideoPath = _temp.File("gone.avi") }, default);
        var e = Assert.Throws<CameraException>(() => Poll.Started(camera.Play()));
        Assert.Contains("gone.avi", e.Message);
        Assert.Equal(FrameSourceState.Faulted, camera.State);
        Assert.Same(e, camera.Error);
    }

    [Fact]
    public void HardwareCameraThatCannotBeOpenedFailsClearlyWithoutHanging()
    {
        // A node that is no device (a plain file), and one that vanished after listing.
        string dev = Directory.CreateDirectory(_temp.File("dev")).FullName;
        File.WriteAllText(Path.Combine(dev, "video0"), "");
        File.WriteAllText(Path.Combine(dev, "video1"), "");
        var catalog = new CameraCatalog(dev, _temp.File("sys"));
        var devices = catalog.ListDevices();
        File.Delete(Path.Combine(dev, "video1"));

        using ICameraDevice notADevice = catalog.Open(devices[0], new CameraMode(640, 480, 30));
        Assert.IsType<V4L2Camera>(notADevice);
        var e = Assert.Throws<CameraException>(() => Poll.Started(notADevice.Play()));
        Assert.Contains("Camera 0", e.Message);
        Assert.Equal(FrameSourceState.Faulted, notADevice.State);

        using ICameraDevice gone = catalog.Open(devices[1], new CameraMode(640, 480, 30));
        e = Assert.Throws<CameraException>(() => Poll.Started(gone.Play()));
        Assert.Contains("not connected", e.Message);

        notADevice.Stop();
        Assert.Equal(FrameSourceState.Stopped, notADevice.State);
    }

    [Fact]
    public void NoPictureWithinTheStartTimeOutFaultsTheRun()
    {
        using var source = new StallingSource { StartTimeout = TimeSpan.FromMilliseconds(200) };
        var e = Assert.Throws<TimeoutException>(() => Poll.Started(source.Play()));
        Assert.Contains("Stalling", e.Message);
        Assert.Equal(FrameSourceState.Faulted, source.State);
        // Stopping does not wait on the stuck read beyond its bound.
        source.StopTimeout = TimeSpan.FromMilliseconds(100);
        source.Stop();
        Assert.Equal(FrameSourceState.Stopped, source.State);
        source.Release.Set();
    }

    [Fact]
    public void StartTimeOutWaitsWhilePausedAndRestartsOnResume()
    {
        using var source = new StallingSource { StartTimeout = TimeSpan.FromSeconds(1), StopTimeout = TimeSpan.FromMilliseconds(100) };
        Task first = source.Play();
        source.Pause();
        Thread.Sleep(1500); // well past the time-out
        Assert.Equal(FrameSourceState.Paused, source.State);
        Assert.False(first.IsCompleted);

        Task resumed = source.Play();
        Assert.Same(first, resumed);
        Assert.Equal(FrameSourceState.Starting, source.State);
        Assert.Throws<TimeoutException>(() => Poll.Started(resumed));
        Assert.Equal(FrameSourceState.Faulted, source.State);
        source.Release.Set();
    }

    /// <summary>A source whose device never answers until released.</summary>
    private sealed class StallingSource() : FrameSourceBase("Stalling source")
    {
        public readonly ManualResetEventSlim Release = new();

        public override double FrameRate => 30;

        protected override FrameProducer OpenProducer(CancellationToken token) => new Stuck(Release);

        private sealed class Stuck(ManualResetEventSlim release) : FrameProducer
        {
            public override bool Produce(RgbaFrame target, CancellationToken token)
            {
                release.Wait(); // ignores cancellation, as a blocked driver read would
                return false;
            }

            public override void Dispose()
            {
            }
        }
    }
}
