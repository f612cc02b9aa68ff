/*
 * Tests VideoPlayer and the TestVideo clip maker against real video files: shared sample clips,
 * and small ones written into a temporary folder. Playback runs on its own once Play has started,
 * so the tests wait with Poll.Until for a state instead of assuming one. They fetch pictures
 * through TakeLatestFrame, whose out flag says whether the picture is new since the last take.
 * Stop ends a run and clears its picture, size and error, after which Play may follow again.
 */
using Jointwave.Devices.Images;
using Jointwave.Devices.Video;
using OpenCvSharp;
using Xunit;

namespace Jointwave.Devices.Tests.Video;

[Collection(SampleVideoCollection.Name)]
public sealed class VideoPlayerTests(SampleVideos videos) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share a folder
    /// and names such as clip.avi can be reused.
    /// </summary>
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void TestVideoHoldsTheAskedPicturesWithMotion()
    {
        using var player = new VideoPlayer(videos.Hd);
        Assert.Equal(new VideoInfo(1280, 720, 30, 30), player.Info);
        Assert.Equal(30, player.FrameRate);
        Assert.Equal("person-720p.avi", player.Name);

        // Consecutive pictures differ (the person drifts), and the person is not just ground.
        using var capture = new VideoCapture(videos.Hd);
        using Mat a = new(), b = new(), diff = new();
        Assert.True(capture.Read(a) && capture.Read(b));
        Cv2.Absdiff(a, b, diff);
        Assert.True(Cv2.Mean(diff).Val0 > 0.5, "consecutive pictures should differ");
        Assert.True(Cv2.Mean(a).Val0 > 45, "the picture should show more than the dark ground");
    }

    [Fact]
    public void PlaysFramesOfTheFileSizeAndFlagsOnlyNewOnes()
    {
        using var player = new VideoPlayer(videos.Hd);
        Assert.Null(player.TakeLatestFrame(out _));
        Poll.Started(player.Play());
        Assert.Equal(FrameSourceState.Playing, player.State);

        Poll.Until(() => player.TakeLatestFrame(out bool u) is not null && u, "a first picture");
        // Playback goes on between the two calls, so this take may return a later picture than the
        // one polled for; only its size and a number of at least 1 are relied on.
        RgbaFrame frame = player.TakeLatestFrame(out _)!;
        Assert.Equal((1280, 720, 1280 * 4), (frame.Width, frame.Height, frame.Stride));
        Assert.Equal((1280, 720), (player.Width, player.Height));
        Assert.True(frame.FrameNumber >= 1);

        long first = frame.FrameNumber;
        Poll.Until(() => player.TakeLatestFrame(out bool u)!.FrameNumber > first && u, "a later picture");
        Assert.True(player.DidUpdateThisFrame);
    }

    [Fact]
    public void PauseHoldsThePictureAndPlayResumes()
    {
        using var player = new VideoPlayer(videos.Small);
        Poll.Started(player.Play());
        Poll.Until(() => player.TakeLatestFrame(out _) is not null, "a first picture");

        player.Pause();
        Assert.Equal(FrameSourceState.Paused, player.State);
        Assert.False(player.IsPlaying);
        // This take also uses up the new-picture flag, so the take after the sleep reports false
        // unless a picture arrived in between. At 25 fps a picture lasts 40 ms, so 300 ms of
        // playback would bring about seven.
        long held = player.TakeLatestFrame(out _)!.FrameNumber;
        Thread.Sleep(300); // several picture times at 25 fps
        RgbaFrame? still = player.TakeLatestFrame(out bool updated);
        Assert.False(updated);
        Assert.Equal(held, still!.FrameNumber);

        Poll.Started(player.Play());
        Assert.Equal(FrameSourceState.Playing, player.State);
        Poll.Until(() => player.TakeLatestFrame(out bool u)!.FrameNumber > held && u, "pictures after resuming");
    }

    [Fact]
    public void LoopsAtTheEndAndStartsAgainAfterStop()
    {
        using var player = new VideoPlayer(videos.Small) { RealTime = false };
        Poll.Started(player.Play());
        Poll.Until(() => player.LoopCount >= 2, "two loops of the 8-picture clip");
        Assert.Equal(FrameSourceState.Playing, player.State);

        player.Stop();
        Assert.Equal(FrameSourceState.Stopped, player.State);
        Assert.Null(player.TakeLatestFrame(out bool updated));
        Assert.False(updated);
        Assert.Equal((0, 0), (player.Width, player.Height));

        // Back to real-time pace before the restart: 8 pictures at 25 fps last 320 ms, which gives
        // the poll time to take one before the clip loops. A count carried over from two loops
        // would already be 16 or more.
        player.RealTime = true;
        Poll.Started(player.Play());
        RgbaFrame? frame = null;
        Poll.Until(() => (frame = player.TakeLatestFrame(out _)) is not null, "a picture after restarting");
        Assert.True(frame!.FrameNumber < 8, "a new run counts its pictures from the start");
        Assert.Equal((320, 240), (frame.Width, frame.Height));
    }

    [Fact]
    public void KeepsTheColourOrderOfTheFile()
    {
        // OpenCV stores colours as blue, green, red, so this scalar is pure red. A swap of red and
        // blue on the way would show as blue in the RGBA check.
        string red = TestFiles.WritePng(_temp.File("red.png"), 64, 64, MatType.CV_8UC3, m => m.SetTo(new Scalar(0, 0, 255)));
        string clip = TestVideo.MakeFromImage(red, _temp.File("red.avi"), 64, 64, 2, 10);
        using var player = new VideoPlayer(clip) { RealTime = false };
        Poll.Started(player.Play());
        RgbaFrame? frame = null;
        Poll.Until(() => (frame = player.TakeLatestFrame(out _)) is not null, "a picture");
        // Four bytes per pixel: byte 128 of row 32 starts the pixel in the middle of the 64 x 64
        // picture.
        Span<byte> centre = frame!.GetRow(32).Slice(32 * 4, 4);
        Assert.True(centre[0] > 200 && centre[1] < 60 && centre[2] < 60 && centre[3] == 255,
            $"expected opaque red, got {centre[0]},{centre[1]},{centre[2]},{centre[3]}");
    }

    [Theory]
    [InlineData("missing", typeof(FileNotFoundException))]
    [InlineData("directory", typeof(FileNotFoundException))]
    [InlineData("garbage", typeof(InvalidDataException))]
    [InlineData("empty", typeof(InvalidDataException))]
    public void UnplayableFilesAreRefusedClearly(string kind, Type expected)
    {
        // The kind becomes part of the file name, so finding it in the message shows that the
        // error names the file. For "missing" no case matches and nothing is created.
        string path = _temp.File(kind + ".avi");
        switch (kind)
        {
            case "directory": Directory.CreateDirectory(path); break;
            case "garbage": File.WriteAllText(path, "no video here"); break;
            case "empty": File.WriteAllBytes(path, []); break;
        }
        Exception e = Assert.Throws(expected, () => new VideoPlayer(path));
        Assert.Contains(kind, e.Message);
    }

    [Fact]
    public void FileRemovedBeforePlayFaultsThePlay()
    {
        string copy = _temp.File("gone.avi");
        File.Copy(videos.Small, copy);
        using var player = new VideoPlayer(copy);
        File.Delete(copy);

        Task play = player.Play();
        // Assert.Throws wants exactly this type, so Poll.Started has to pass on the task's own
        // exception and not an AggregateException.
        Assert.Throws<FileNotFoundException>(() => Poll.Started(play));
        Assert.Equal(FrameSourceState.Faulted, player.State);
        Assert.IsType<FileNotFoundException>(player.Error);

        player.Stop();
        Assert.Equal(FrameSourceState.Stopped, player.State);
        Assert.Null(player.Error);
    }

    /// <summary>
    /// Each row breaks one thing: the extension, the even width, the picture count or the frame
    /// rate.
    /// </summary>
    [Theory]
    [InlineData("clip.mkv", 64, 64, 2, 10.0)]
    [InlineData("clip.avi", 63, 64, 2, 10.0)]
    [InlineData("clip.avi", 64, 64, 0, 10.0)]
    [InlineData("clip.avi", 64, 64, 2, 0.0)]
    public void TestVideoRefusesBadRequests(string name, int width, int height, int frames, double fps)
    {
        Assert.ThrowsAny<ArgumentException>(() =>
            TestVideo.MakeFromImage(TestFiles.SamplePhoto, _temp.File(name), width, height, frames, fps));
        Assert.False(File.Exists(_temp.File(name)));
    }

    [Fact]
    public void TestVideoWritesMp4AndReportsAMissingImage()
    {
        string mp4 = TestVideo.MakeFromImage(TestFiles.SamplePhoto, _temp.File("sub/clip.mp4"), 160, 120, 3, 15);
        using (var player = new VideoPlayer(mp4))
            Assert.Equal((160, 120), (player.Info.Width, player.Info.Height));
        Assert.Throws<FileNotFoundException>(() =>
            TestVideo.MakeFromImage(_temp.File("nobody.jpg"), _temp.File("x.avi")));
    }
}
