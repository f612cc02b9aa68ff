/*
 * Checks the picture sources that feed the pipeline: still images, video clips, the provider that
 * names the current source, and the reading of files. Play and Resume return tasks that advance
 * with engine steps, so RunTask starts them, steps the world until they end and throws their error
 * in the test. Pause, Stop and the Select methods act at once. The video tests make small clips in
 * the world's directory and use a texture's Version to tell when a new picture has arrived. The
 * lending tests compare a lent array with a copy taken at that moment to see whether later
 * pictures were written into it.
 */
using System.Collections;
using Jointwave.Devices.Video;
using Jointwave.Engine;
using Jointwave.Pipeline;
using Xunit;

namespace Jointwave.Tests.Pipeline;

/// <summary>
/// Shares its collection with the other pipeline tests because ImageSourceProvider holds its
/// current source statically.
/// </summary>
[Collection(PipelineCollection.Name)]
public class ImageSourceTests
{
    /// <summary>Runs a source task to its end on the engine.</summary>
    internal static void RunTask(PipelineWorld world, Component host, IEnumerator task, string what)
    {
        // An exception inside the task does not surface from the engine steps. It ends the task
        // and is kept on the handle.
        var handle = host.StartTask(task);
        world.StepUntil(() => !handle.IsRunning, what);
        // Rethrows the same exception object with its first stack trace. Assert.Throws demands the
        // exact type, so a wrapper would break the callers that expect a failure.
        if (handle.Error != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(handle.Error).Throw();
    }

    /// <summary>
    /// The rate is rounded to at most two decimals, so 29.999 reads 30 while 29.97 stays. A rate
    /// below one loses its leading zero, giving .5, and a rate of zero or less is left out together
    /// with its brackets.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 30.0, "1280x720 (30Hz)")]
    [InlineData(640, 480, 29.97, "640x480 (29.97Hz)")]
    [InlineData(640, 480, 29.999, "640x480 (30Hz)")]
    [InlineData(320, 240, 0.5, "320x240 (.5Hz)")]
    [InlineData(512, 512, 0.0, "512x512")]
    [InlineData(512, 512, -1.0, "512x512")]
    public void A_mode_reads_as_size_and_rate(int w, int h, double rate, string text) =>
        Assert.Equal(text, new ImageSource.ResolutionStruct(w, h, rate).ToString());

    [Fact]
    public void Selecting_a_resolution_outside_the_list_is_refused_and_changes_nothing()
    {
        using var world = new PipelineWorld();
        var source = world.Object("s").AddComponent<StaticImageSource>(s => s.availableSources = [new SourceImage("a", PipelineFiles.Gradient(8, 8))]);
        Assert.Equal("a", source.sourceName);
        Assert.Equal("512x512", source.resolution.ToString());
        // The values on either side of the valid range: a still image offers three modes, with
        // indexes 0 to 2.
        foreach (var bad in new[] { -1, 3 })
        {
            var e = Assert.Throws<ArgumentException>(() => source.SelectResolution(bad));
            Assert.Equal($"Invalid resolution ID: {bad}", e.Message);
        }
        // Still the default mode, so a refused index must be checked before anything is stored.
        Assert.Equal("512x512", source.resolution.ToString());
        source.SelectResolution(2);
        Assert.Equal("1280x720", source.resolution.ToString());
        // The square picture keeps its shape inside the mode.
        Assert.Equal((720, 720), (source.textureWidth, source.textureHeight));
        // A still picture has no rate, which is why its modes print as a size alone.
        Assert.Equal(0, source.frameRate);
    }

    [Fact]
    public void The_provider_enables_a_disabled_source_and_names_its_kind()
    {
        using var world = new PipelineWorld();
        // Depends on a new world starting with no current source, as the provider is static.
        Assert.Equal(ImageSourceType.Unknown, ImageSourceProvider.CurrentSourceType);
        var o = world.Object("sources");
        // Disabled on purpose: assigning a source to the provider has to switch it on.
        var camera = o.AddComponent<WebCamSource>(c => c.Enabled = false);
        ImageSourceProvider.ImageSource = camera;
        Assert.True(camera.Enabled);
        Assert.Equal(ImageSourceType.WebCamera, ImageSourceProvider.CurrentSourceType);
        ImageSourceProvider.ImageSource = o.AddComponent<StaticImageSource>();
        Assert.Equal(ImageSourceType.Image, ImageSourceProvider.CurrentSourceType);
        ImageSourceProvider.ImageSource = o.AddComponent<VideoSource>();
        Assert.Equal(ImageSourceType.Video, ImageSourceProvider.CurrentSourceType);
        ImageSourceProvider.ImageSource = o.AddComponent<TestSource>();
        // Unknown also covers a source that is set but is none of the three known kinds.
        Assert.Equal(ImageSourceType.Unknown, ImageSourceProvider.CurrentSourceType);
    }

    [Fact]
    public void A_still_image_is_fitted_into_the_chosen_mode_keeping_its_shape_and_plays_pauses_and_stops()
    {
        using var world = new PipelineWorld();
        var host = world.Object("s");
        var first = PipelineFiles.Gradient(64, 32);
        var source = host.AddComponent<StaticImageSource>(s => s.availableSources = [new SourceImage("first", first), new SourceImage("second", PipelineFiles.Gradient(8, 8))]);
        Assert.Equal("first", source.sourceName);
        Assert.Equal(["first", "second"], source.sourceCandidateNames!);
        // 64 x 32 into 512 x 512: as wide as the mode, half as high.
        Assert.Equal((512, 256), (source.textureWidth, source.textureHeight));
        // Resume needs a Play before it. The error arises inside the task and reaches the test
        // through RunTask.
        Assert.Equal("Image is not prepared", Assert.Throws<InvalidOperationException>(() => RunTask(world, source, source.Resume(), "resume")).Message);

        RunTask(world, source, source.Play(), "play");
        var texture = Assert.IsType<Texture2D>(source.GetCurrentTexture());
        // The texture itself has the fitted size, so nothing is padded to fill the mode.
        Assert.Equal((512, 256), (texture.Width, texture.Height));
        // The whole picture: the far right column carries the image's rightmost reds.
        Assert.True(texture.GetPixel32(511, 128).R > 55);
        Assert.True(source.isPlaying);
        // Playing while already prepared must keep the same texture, so whoever holds it is not
        // left with a stale one.
        RunTask(world, source, source.Play(), "play again");
        Assert.Same(texture, source.GetCurrentTexture());

        source.Pause();
        Assert.False(source.isPlaying);
        RunTask(world, source, source.Resume(), "resume");
        Assert.True(source.isPlaying);

        source.Stop();
        Assert.False(source.isPrepared);
        // The mode is changed between Stop and Play, and the new texture takes it up. 64 x 32 fits
        // 1280 x 720 by a factor of 20, the smaller of 20 and 22.5, which gives 1280 x 640.
        source.SelectResolution(2);
        RunTask(world, source, source.Play(), "play at 1280x720");
        Assert.Equal((1280, 640), (source.GetCurrentTexture()!.Width, source.GetCurrentTexture()!.Height));
        // A tall picture fits by its height.
        source.SelectSource(1);
        // Selecting a source also goes back to the default mode: in 1280 x 720 the square picture
        // would measure 720 x 720.
        Assert.Equal((512, 512), (source.textureWidth, source.textureHeight));
        source.availableSources = [new SourceImage("tall", PipelineFiles.Gradient(30, 60))];
        // The new list has one picture, so index 0 is its only valid choice. Mode 1 is 480 high,
        // and 30 x 60 grows by a factor of 8 to 240 x 480.
        source.SelectSource(0);
        source.SelectResolution(1);
        Assert.Equal((240, 480), (source.textureWidth, source.textureHeight));

        var e = Assert.Throws<ArgumentException>(() => source.SelectSource(2));
        Assert.Equal("Invalid source ID: 2", e.Message);
        source.Stop();
        // With no pictures set, Play fails inside its task and even index 0 is refused.
        var empty = host.AddComponent<StaticImageSource>();
        Assert.Equal("Image is not selected", Assert.Throws<InvalidOperationException>(() => RunTask(world, empty, empty.Play(), "play")).Message);
        Assert.Throws<ArgumentException>(() => empty.SelectSource(0));
    }

    [Fact]
    public void A_video_plays_in_a_loop_into_a_texture_and_its_player_goes_with_stop()
    {
        using var world = new PipelineWorld();
        var file = TestVideo.MakeFromImage(PipelineFiles.SamplePhoto, Path.Combine(world.Directory, "clip.avi"), 320, 240, 10, 25);
        var clip = VideoClip.FromFile(file);
        var host = world.Object("s");
        var source = host.AddComponent<VideoSource>(s => s.availableSources = [clip]);
        // A clip offers one mode, made from its own size and rate.
        Assert.Equal("320x240 (25Hz)", Assert.Single(source.availableResolutions!).ToString());
        Assert.Equal("clip", source.sourceName);
        Assert.Contains("not prepared", Assert.Throws<InvalidOperationException>(() => RunTask(world, source, source.Resume(), "resume")).Message);

        RunTask(world, source, source.Play(), "play");
        Assert.True(source.isPrepared);
        var texture = Assert.IsType<RenderTexture>(source.GetCurrentTexture());
        Assert.Equal((320, 240), (texture.Width, texture.Height));
        // Version rises as pictures are written into the same texture, so a rise of more than
        // three shows that playback goes on after the first.
        var version = texture.Version;
        world.StepUntil(() => texture.Version > version + 3, "new pictures");
        Assert.True(source.isPlaying);

        source.Pause();
        Assert.False(source.isPlaying);
        RunTask(world, source, source.Resume(), "resume");
        Assert.True(source.isPlaying);

        // Playing again without a stop replaces the player instead of leaving one decoding unseen.
        RunTask(world, source, source.Play(), "play again");
        // The replaced player is gone from the host once the engine has stepped, so the count is
        // taken after that. The check after Stop needs its step for the same reason.
        world.Engine.Step();
        Assert.Single(host.GetComponents<VideoPlayerComponent>());

        source.Stop();
        world.Engine.Step();
        Assert.Null(host.GetComponent<VideoPlayerComponent>());
        Assert.Null(source.GetCurrentTexture());
        Assert.Equal("Video is not selected", Assert.Throws<InvalidOperationException>(() =>
        {
            var none = host.AddComponent<VideoSource>();
            RunTask(world, none, none.Play(), "play");
        }).Message);
        // Without a clip the list is null, not empty, so callers have to allow for that.
        Assert.Null(host.AddComponent<VideoSource>().availableResolutions);
    }

    [Fact]
    public void A_video_pictures_lent_bytes_are_not_written_with_later_pictures_until_they_come_back()
    {
        using var world = new PipelineWorld();
        var file = TestVideo.MakeFromImage(PipelineFiles.SamplePhoto, Path.Combine(world.Directory, "clip.avi"), 320, 240, 10, 25);
        var host = world.Object("s");
        var source = host.AddComponent<VideoSource>(s => s.availableSources = [VideoClip.FromFile(file)]);
        // Nothing can be lent before Play, as there is no picture yet.
        Assert.False(source.TryLendCurrentPicture(320 * 240 * 4, out _, out _));
        RunTask(world, source, source.Play(), "play");
        var texture = source.GetCurrentTexture()!;
        // The size asked for must match the picture, here 320 x 240 x 4 = 307,200 bytes. A
        // mismatch returns false and does not throw.
        Assert.False(source.TryLendCurrentPicture(100, out _, out _));

        // Two pictures lent in turn, as frames in the graph would hold them.
        var lent = new List<(byte[] Pixels, byte[] Copy, Action<byte[]> GiveBack)>();
        for (int i = 0; i < 2; i++)
        {
            Assert.True(source.TryLendCurrentPicture(320 * 240 * 4, out var pixels, out var giveBack));
            // The texture's own picture, bottom row first.
            Assert.Equal(texture.RawData.ToArray(), pixels);
            // Keeps the lent array next to a copy of its present content. If the player wrote into
            // the array while it was out, the two would differ.
            lent.Add((pixels, pixels.ToArray(), giveBack));
            var version = texture.Version;
            // Waits for a new picture so that the second loan is not the same one. The check after
            // the loop confirms that the two differ.
            world.StepUntil(() => texture.Version > version, "the next picture");
        }
        Assert.NotEqual(lent[0].Copy, lent[1].Copy);
        var shown = texture.Version;
        // Each picture passes through the player's frames again and again while these are out.
        world.StepUntil(() => texture.Version > shown + 8, "later pictures");
        Assert.All(lent, l => Assert.Equal(l.Copy, l.Pixels));

        // Ends both loans. From here on the player may write into these arrays, so their content
        // can no longer be relied on.
        foreach (var (pixels, _, giveBack) in lent) giveBack(pixels);
        // Given back, they are used again for the later pictures lent meanwhile.
        var rest = new List<(byte[] Pixels, byte[] Copy)>();
        for (int i = 0; i < 6; i++)
        {
            // The give-back action is dropped, so these six stay lent and must keep their content
            // to the end.
            Assert.True(source.TryLendCurrentPicture(320 * 240 * 4, out var pixels, out _));
            rest.Add((pixels, pixels.ToArray()));
            var version = texture.Version;
            world.StepUntil(() => texture.Version > version, "the next picture");
        }
        Assert.All(rest, l => Assert.Equal(l.Copy, l.Pixels));
        // Two signs of reuse are accepted: a returned array was lent out again, or its content has
        // changed because a later picture was written into it.
        Assert.Contains(lent, l => rest.Any(r => ReferenceEquals(r.Pixels, l.Pixels)) || !l.Copy.AsSpan().SequenceEqual(l.Pixels));
        source.Stop();
    }

    [Theory]
    [InlineData(320, 240)] // the same clip again
    [InlineData(160, 120)] // another clip, of another size
    public void A_video_player_played_again_after_a_stop_keeps_lent_pictures_and_takes_the_new_size(int width, int height)
    {
        using var world = new PipelineWorld();
        var first = TestVideo.MakeFromImage(PipelineFiles.SamplePhoto, Path.Combine(world.Directory, "first.avi"), 320, 240, 10, 25);
        var second = TestVideo.MakeFromImage(PipelineFiles.SamplePhoto, Path.Combine(world.Directory, "second.avi"), width, height, 10, 25);
        var player = world.Object("s").AddComponent<VideoPlayerComponent>(p => p.clip = VideoClip.FromFile(first));
        player.Play();
        world.StepUntil(() => player.isPrepared, "the first picture");

        // A picture lent, given back once a later one shows, and one still lent across the stop.
        Assert.True(player.TryLendPicture(320 * 240 * 4, out var earlier, out var giveBack));
        var version = player.texture!.Version;
        world.StepUntil(() => player.texture.Version > version, "the next picture");
        giveBack(earlier);
        Assert.True(player.TryLendPicture(320 * 240 * 4, out var acrossStop, out _));
        player.Stop();
        // Returned after the stop. The array still has the first clip's size, 307,200 bytes, while
        // the smaller second clip needs 160 x 120 x 4 = 76,800, so it must not be taken for a
        // buffer of the new playback.
        giveBack(acrossStop);

        player.clip = VideoClip.FromFile(second);
        player.Play();
        world.StepUntil(() => player.isPrepared, "the first picture after the stop");
        int bytes = width * height * 4;
        var lent = new List<(byte[] Pixels, byte[] Copy)>();
        for (int i = 0; i < 8; i++)
        {
            // Checked on every round, because a leftover buffer of the old size might turn up some
            // pictures after the start.
            Assert.Equal((width, height), (player.texture!.Width, player.texture.Height));
            Assert.True(player.TryLendPicture(bytes, out var pixels, out _));
            lent.Add((pixels, pixels.ToArray()));
            version = player.texture.Version;
            world.StepUntil(() => player.texture.Version > version, "the next picture");
        }
        Assert.Null(player.error);
        // None of the eight loans is given back, so all eight arrays must be different objects.
        // Comparing by reference catches a buffer handed out twice even if the pictures look
        // alike.
        Assert.Equal(lent.Count, lent.Select(l => l.Pixels).Distinct(ReferenceEqualityComparer.Instance).Count());
        Assert.All(lent, l => Assert.Equal(l.Copy, l.Pixels));
        player.Stop();
    }

    [Fact]
    public void A_video_file_that_cannot_be_decoded_is_refused_with_a_clear_error()
    {
        using var world = new PipelineWorld();
        var bad = Path.Combine(world.Directory, "broken.avi");
        File.WriteAllText(bad, "not a video");
        // Any exception type will do for an undecodable video, whereas a missing file must give
        // FileNotFoundException exactly.
        Assert.ThrowsAny<Exception>(() => VideoClip.FromFile(bad));
        Assert.Throws<FileNotFoundException>(() => VideoClip.FromFile(Path.Combine(world.Directory, "none.avi")));
        var image = Path.Combine(world.Directory, "broken.png");
        File.WriteAllText(image, "not a picture");
        Assert.Throws<InvalidDataException>(() => SourceImage.FromFile(image));
    }

    [Fact]
    public void A_picture_beyond_the_working_size_is_scaled_down_as_it_is_read_and_one_too_large_is_refused()
    {
        using var world = new PipelineWorld();
        var large = Path.Combine(world.Directory, "large.png");
        // Mat takes rows before columns, so this picture is 5000 wide and 2500 high. OpenCV orders
        // channels blue, green, red, which makes the colour pure red.
        using (var mat = new OpenCvSharp.Mat(2500, 5000, OpenCvSharp.MatType.CV_8UC3, new OpenCvSharp.Scalar(0, 0, 255)))
            OpenCvSharp.Cv2.ImWrite(large, mat);

        var image = SourceImage.FromFile(large);

        // The width is brought down to 4096, a factor of 0.8192, and the height follows: 2500 x
        // 0.8192 = 2048.
        Assert.Equal((4096, 2048), (image.texture.Width, image.texture.Height));
        // Red has to stay red, which fails if the blue and red channels are not swapped on
        // reading.
        Assert.Equal(new Color32(255, 0, 0, 255), image.texture.Pixels[0]);

        // A header stating 30000 x 30000 pixels is refused before anything is decoded.
        var huge = Path.Combine(world.Directory, "huge.png");
        byte[] header = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, .. "IHDR"u8, 0, 0, 0x75, 0x30, 0, 0, 0x75, 0x30, 8, 6, 0, 0, 0, 0, 0, 0, 0];
        File.WriteAllBytes(huge, header);
        // The file is just a few dozen bytes long, so a message that names both sides can only
        // come from reading the header.
        Assert.Contains("30000 x 30000 pixels, too large", Assert.Throws<InvalidDataException>(() => SourceImage.FromFile(huge)).Message);
    }
}
