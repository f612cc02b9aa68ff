/*
 * Checks the frames that carry a picture to the graph and the pool that reuses them. The frame
 * tests write pixels into a frame and read them back from its texture or from the image built for
 * the graph, with a plain red square as the face that is pasted beside the shoulders. The pool
 * tests take and release frames through resizes, turns of the display and the end of the pool. The
 * overlay switch, the last pose and the packaged face are static, so both classes join one
 * collection, and a test creates its PipelineWorld before it sets them.
 */
using Jointwave.Engine;
using Jointwave.MediaPipe;
using Jointwave.Pipeline;
using Xunit;

namespace Jointwave.Tests.Pipeline;

[Collection(PipelineCollection.Name)]
public class TextureFrameTests
{
    /// <summary>
    /// The overlay tests write zeroed pixels as background, so a red pixel there can only come from
    /// the pasted face.
    /// </summary>
    private static readonly Color32 Red = new(255, 0, 0);

    /// <summary>
    /// Stores a pose of 33 landmarks in which 11 and 12 share one point, so their midpoint is
    /// exactly (x, y). The others sit at 0.1, which would put the face somewhere else if the wrong
    /// landmark were read.
    /// </summary>
    private static void SetShoulders(float x, float y)
    {
        var list = new NormalizedLandmarkList();
        for (var i = 0; i < 33; i++) list.Landmark.Add(new NormalizedLandmark { X = 0.1f, Y = 0.1f });
        list.Landmark[11].X = list.Landmark[12].X = x;
        list.Landmark[11].Y = list.Landmark[12].Y = y;
        LastPoseLandmarks.Update(list);
    }

    private static Color[] Face(int size) => Enumerable.Repeat((Color)Red, size * size).ToArray();

    /// <summary>
    /// The constructor gets an empty face of size 0; UpdateFace then supplies the red square, the
    /// camera facing, the orientation at sizing (io) and the current one (lo), much as a pool
    /// refreshes a frame it hands out again.
    /// </summary>
    private static TextureFrame Frame(int w, int h, int face, bool front, int io, int lo)
    {
        var frame = new TextureFrame(w, h, TextureFormat.RGBA32, [], 0, 0);
        frame.UpdateFace(Face(face), face, face, front, io, lo);
        return frame;
    }

    private static bool IsRed(TextureFrame f, int x, int y) => f.texture.GetPixel32(x, y) == Red;

    /// <summary>
    /// Each case has just one of the two conditions for the overlay, the setting or a pose, and
    /// neither is enough alone. The first case counts on no pose being left from an earlier test.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_the_setting_or_without_a_pose_the_frame_is_the_source_picture(bool overlayOn, bool poseSeen)
    {
        using var world = new PipelineWorld();
        TextureFrame.IsFaceOverlayOn = () => overlayOn;
        if (poseSeen) SetShoulders(0.5f, 0.5f);
        var frame = Frame(64, 48, 8, false, 1, 1);
        var source = PipelineFiles.Gradient(64, 48);
        frame.ReadTextureFromOnCPU(source);
        Assert.Equal(source.GetRawTextureData(), frame.texture.GetRawTextureData());
        Assert.Equal(source.GetRawTextureData(), frame.BuildImageFrame().CopyPixels());
    }

    /// <summary>
    /// Building the image with a spare buffer is an exchange: the image keeps the bytes the frame
    /// held, and the frame goes on with the spare. Sharing one buffer instead would let the next
    /// camera picture change an image the graph is still reading.
    /// </summary>
    [Fact]
    public void Handing_the_picture_to_the_graph_without_a_copy_leaves_the_image_intact_when_the_frame_is_written_again()
    {
        using var world = new PipelineWorld();
        TextureFrame.IsFaceOverlayOn = () => false;
        var frame = Frame(64, 48, 8, false, 1, 1);
        var first = PipelineFiles.Gradient(64, 48);
        frame.ReadTextureFromOnCPU(first);
        // The spare becomes the frame's own pixel storage, so it must have exactly its byte count,
        // here 64 * 48 * 4 = 12288. The array of 3 bytes at the end is refused for that reason.
        var spare = new byte[frame.PixelByteCount];
        var image = frame.BuildImageFrame(spare, out var taken);
        Assert.Equal(first.GetRawTextureData(), image.CopyPixels());
        Assert.NotSame(spare, taken);

        // The pool frame now writes into the spare buffer: the image in the graph keeps its picture.
        var second = new Color32[64 * 48];
        Array.Fill(second, Red);
        frame.SetPixels32(second);
        Assert.Equal(first.GetRawTextureData(), image.CopyPixels());
        Assert.Equal(Red, frame.texture.GetPixel32(3, 4));
        // The first byte of the spare is now the red of pixel 0, which shows that the frame writes
        // into this very array and not into a copy of it.
        Assert.Equal(255, spare[0]);
        Assert.Throws<ArgumentException>(() => frame.BuildImageFrame(new byte[3], out _));
    }

    /// <summary>
    /// These names select the cases of the switch below. A name without a case would do nothing
    /// with the frame, and the test would then fail because the picture was not given back.
    /// </summary>
    public static TheoryData<string> LentPictureUses() => ["image over the lent bytes", "copied image", "image from the texture", "gpu buffer", "view copy", "released unused", "written over"];

    [Theory]
    [MemberData(nameof(LentPictureUses))]
    public void A_lent_picture_is_the_frames_picture_and_goes_back_once_as_soon_as_it_is_no_longer_read(string use)
    {
        using var world = new PipelineWorld();
        TextureFrame.IsFaceOverlayOn = () => false;
        var frame = Frame(64, 48, 8, false, 1, 1);
        var picture = PipelineFiles.Gradient(64, 48).GetRawTextureData();
        var returned = new List<byte[]>();
        frame.ReadLentPixels(picture, returned.Add);
        // Taken in place of a copy: the frame's texture is left alone.
        Assert.All(frame.texture.GetRawTextureData(), b => Assert.Equal(0, b));
        Assert.Empty(returned);

        // Stays null for the uses that drop the picture unread, which skips the comparison after
        // the switch.
        byte[]? seen = null;
        switch (use)
        {
            case "image over the lent bytes":
                // This use hands over the lent array itself, and with it the duty to give it back.
                // The release that follows must therefore not return the array, as the image still
                // reads from it.
                Assert.True(frame.TryBuildLentImageFrame(out var image, out var pixels, out var giveBack));
                Assert.Same(picture, pixels);
                seen = image.CopyPixels();
                frame.Release();
                // The caller gives it back once the graph is done with it, not the frame.
                Assert.Empty(returned);
                giveBack(pixels);
                break;
            case "copied image":
                seen = frame.BuildImageFrame().CopyPixels();
                break;
            case "image from the texture":
                // The bytes are already back with their lender when the switch ends, so the image
                // has to hold a copy of them.
                seen = frame.BuildImageFrame(new byte[frame.PixelByteCount], out _).CopyPixels();
                break;
            case "gpu buffer":
                // The call may fail where no GPU buffer can be built. The exception is swallowed
                // because only its side effect counts here: the lent picture has been moved into
                // the texture and given back.
                try { frame.BuildGpuBuffer(null); } catch (Exception) { }
                seen = frame.texture.GetRawTextureData();
                break;
            case "view copy":
                var view = new Texture2D(64, 48);
                frame.CopyTexture(view);
                seen = view.GetRawTextureData();
                break;
            case "released unused":
                frame.Release();
                break;
            case "written over":
                // A new picture replaces the lent one before anyone has read it, and that too must
                // end the loan.
                frame.ReadTextureFromOnCPU(PipelineFiles.Gradient(64, 48));
                break;
        }
        if (seen != null) Assert.Equal(picture, seen);
        // Exactly one return, and of the same array: an equal copy would be useless to a lender
        // that wants to reuse its buffer.
        Assert.Same(picture, Assert.Single(returned));
        // A further release must not return the picture again, or the lender could hand one buffer
        // to two users.
        frame.Release();
        Assert.Single(returned);
        Assert.False(frame.TryBuildLentImageFrame(out _, out _, out _));
        Assert.Throws<ArgumentException>(() => frame.ReadLentPixels(new byte[3], returned.Add));
    }

    [Fact]
    public void The_face_is_pasted_next_to_the_shoulders_for_a_portrait_back_camera()
    {
        using var world = new PipelineWorld();
        TextureFrame.IsFaceOverlayOn = () => true;
        SetShoulders(0.5f, 0.4f);
        var frame = Frame(1280, 720, 80, false, 1, 1);
        frame.SetPixels32(new Color32[1280 * 720]);
        // The face covers columns 402 to 481 and rows 320 to 399, which is 80 by 80. The rows are
        // centred on 0.5 * 720 = 360, and the block ends 30 columns short of 0.4 * 1280 = 512, so
        // the shoulders' y runs along the columns here. These two probes are opposite corners; the
        // four after them lie one pixel outside the left, bottom, right and top edges.
        Assert.True(IsRed(frame, 402, 320));
        Assert.True(IsRed(frame, 481, 399));
        Assert.False(IsRed(frame, 401, 320));
        Assert.False(IsRed(frame, 402, 319));
        Assert.False(IsRed(frame, 482, 399));
        Assert.False(IsRed(frame, 402, 400));
        // The graph receives the picture with the face in it.
        var image = frame.BuildImageFrame();
        // Four bytes per pixel, red first: (320 * 1280 + 402) * 4 is the red byte of the block's
        // first corner, at the same row index as in the texture.
        Assert.Equal(255, image.PixelData[(320 * 1280 + 402) * 4]);
    }

    /// <summary>
    /// The two values straddle the limit of 80, the face height: 200 * 0.245 + 30 = 79 is left out,
    /// 200 * 0.25 + 30 = 80 is drawn.
    /// </summary>
    [Theory]
    [InlineData(0.245f, false)]
    [InlineData(0.25f, true)]
    public void A_block_that_would_start_below_the_face_height_is_not_drawn(float shoulderY, bool drawn)
    {
        using var world = new PipelineWorld();
        TextureFrame.IsFaceOverlayOn = () => true;
        SetShoulders(0.5f, shoulderY);
        // Landscape right at sizing, landscape left now: x = (1 - 0.5) * 200 - 40 = 60, y = 200 * shoulderY + 30.
        var frame = Frame(200, 200, 80, false, 4, 3);
        frame.SetPixels32(new Color32[200 * 200]);
        Assert.Equal(drawn, IsRed(frame, 60, 80));
        // Searching the whole picture shows that a block below the limit is skipped entirely, not
        // cut off or moved to another place.
        Assert.Equal(drawn, frame.texture.GetPixels32().Any(p => p == Red));
    }

    [Fact]
    public void A_new_pool_frame_uses_the_rows_for_an_unknown_orientation_and_the_back_camera()
    {
        using var world = new PipelineWorld();
        TextureFrame.IsFaceOverlayOn = () => true;
        SetShoulders(0.5f, 0.4f);
        // Unknown orientation: px = (1 - 0.4) * 1280 = 768, py = (1 - 0.5) * 720 = 360; dx = 30, dy = -40.
        var frame = new TextureFrame(1280, 720, TextureFormat.RGBA32, Face(80), 80, 80);
        frame.SetPixels32(new Color32[1280 * 720]);
        Assert.True(IsRed(frame, 798, 320));
        Assert.False(IsRed(frame, 797, 320));
    }

    [Fact]
    public void At_most_a_hundred_frames_live_at_once_and_dropped_frames_free_their_places()
    {
        using var world = new PipelineWorld();
        // The table of live frames outlasts a test. Collecting and waiting for the finalizers
        // frees the places of frames that earlier tests dropped without unregistering them.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var frames = new List<TextureFrame>();
        var e = Assert.Throws<InvalidOperationException>(() =>
        {
            // The list keeps the frames reachable, so no finalizer can free a place during the
            // loop, and the 101st frame at the latest finds the table full.
            for (var i = 0; i <= 100; i++) frames.Add(new TextureFrame(2, 2, TextureFormat.RGBA32, [], 0, 0));
        });
        Assert.Contains("instance table is full (100 live entries)", e.Message);
        // A range rather than exactly 100, because frames from elsewhere may still occupy places.
        Assert.InRange(frames.Count, 1, 100);
        foreach (var f in frames.Take(5)) f.Unregister();
        for (var i = 0; i < 5; i++) frames.Add(new TextureFrame(2, 2, TextureFormat.RGBA32, [], 0, 0));
        // Empties the table for the tests that follow. The first five frames are unregistered for
        // the second time here, which has to be harmless.
        foreach (var f in frames) f.Unregister();
    }

    [Fact]
    public void A_gl_name_belongs_to_one_live_frame_and_its_owner_may_take_it_again()
    {
        using var world = new PipelineWorld();
        var a = new TextureFrame(8, 8, TextureFormat.RGBA32, [], 0, 0);
        var b = new TextureFrame(8, 8, TextureFormat.RGBA32, [], 0, 0);
        // Both frames get the same name in this world, so the second one to ask for it collides
        // with the first.
        var name = (uint)a.GetNativeTexturePtr();
        var e = Assert.Throws<InternalException>(() => b.GetNativeTexturePtr());
        Assert.Equal($"Another instance (id={a.GetInstanceID()}) is using the specified name ({name}) now", e.Message);

        // Writing pixels and asking again succeeds for the frame that already owns the name; only
        // another frame is turned away.
        a.SetPixels32(new Color32[64]);
        a.GetNativeTexturePtr();
        Assert.True(a.RevokeNativeTexturePtr());
        // Revoking a name that is already revoked still reports success. After it the name is
        // free, so the next line can give it to b.
        Assert.True(a.RevokeNativeTexturePtr());
        b.GetNativeTexturePtr();

        var released = 0;
        b.OnRelease.AddListener(_ => released++);
        // The static callback finds its frame by name. A name that no frame holds is ignored,
        // while the one b now owns raises b's release event once.
        TextureFrame.OnReleaseTextureFrame(name + 12345, IntPtr.Zero);
        Assert.Equal(0, released);
        TextureFrame.OnReleaseTextureFrame(name, IntPtr.Zero);
        Assert.Equal(1, released);
        Assert.Throws<NotSupportedException>(() => b.BuildGpuBuffer(null));
        b.Unregister();
    }
}

[Collection(PipelineCollection.Name)]
public class TextureFramePoolTests
{
    /// <summary>
    /// The step comes before the sizing because the component loads its face picture when it
    /// starts, and sizing then scales that picture.
    /// </summary>
    private static TextureFramePool Pool(PipelineWorld world, int w = 64, int h = 48)
    {
        var pool = world.Object("pool").AddComponent<TextureFramePool>();
        world.Engine.Step();
        pool.ResizeTexture(w, h, TextureFormat.RGBA32, false);
        return pool;
    }

    private static TextureFrame Take(TextureFramePool pool)
    {
        Assert.True(pool.TryGetTextureFrame(out var frame));
        return frame!;
    }

    /// <summary>
    /// Releasing each frame at once does not make the pool reuse it: new frames are made until
    /// there are ten. From then on the frame that was released first is handed out first.
    /// </summary>
    [Fact]
    public void Ten_new_frames_come_first_and_reuse_starts_with_the_eleventh_request()
    {
        using var world = new PipelineWorld();
        var pool = Pool(world);
        var frames = new List<TextureFrame>();
        for (var i = 0; i < 10; i++)
        {
            var f = Take(pool);
            frames.Add(f);
            f.Release();
        }
        Assert.Equal(10, frames.Distinct().Count());
        Assert.Equal(10, pool.frameCount);
        Assert.Same(frames[0], Take(pool));
        Assert.Same(frames[1], Take(pool));
    }

    [Fact]
    public void An_empty_pool_has_no_frame_until_one_is_released_and_unknown_frames_are_ignored()
    {
        using var world = new PipelineWorld();
        var pool = Pool(world);
        var taken = Enumerable.Range(0, 10).Select(_ => Take(pool)).ToList();
        Assert.False(pool.TryGetTextureFrame(out var none));
        Assert.Null(none);
        taken[3].Release();
        Assert.Same(taken[3], Take(pool));
        // This frame has the right size and format, so it is ignored only because the pool did not
        // hand it out.
        pool.OnTextureFrameRelease(new TextureFrame(64, 48, TextureFormat.RGBA32, [], 0, 0));
        Assert.Equal(10, pool.frameCount);
    }

    [Fact]
    public void After_a_resize_frames_of_the_old_size_are_dropped_and_new_ones_made()
    {
        using var world = new PipelineWorld();
        var pool = Pool(world);
        var old = Enumerable.Range(0, 10).Select(_ => Take(pool)).ToList();
        foreach (var f in old.Take(6)) f.Release();

        // Sizing to the same dimensions keeps the free frames. Frame 0 is taken and released
        // again, so six are free and four in use before the size really changes.
        pool.ResizeTexture(64, 48, TextureFormat.RGBA32, false);
        Assert.Same(old[0], Take(pool));
        old[0].Release();

        pool.ResizeTexture(32, 24, TextureFormat.RGBA32, true);
        // The pool was full: this request drops the six stale free frames and finds none fresh.
        Assert.False(pool.TryGetTextureFrame(out _));
        // With the six stale frames gone, only the four in use count towards ten, so there is room
        // to make a new one.
        var fresh = Take(pool);
        Assert.Equal((32, 24), (fresh.width, fresh.height));
        Assert.Equal(0, pool.availableFrameCount);
        // A frame of the old size leaves the pool on its release instead of becoming available.
        // Three old frames still in use and the fresh one make four.
        old[8].Release();
        Assert.Equal(0, pool.availableFrameCount);
        Assert.Equal(4, pool.frameCount);
        var next = Take(pool);
        Assert.Equal((32, 24), (next.width, next.height));
        Assert.True(pool.isFrontFacing);
    }

    /// <summary>
    /// The division drops the remainder: 720 / 9 = 80, 480 / 9 = 53 and 144 / 9 = 16.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 80)]
    [InlineData(640, 480, 53)]
    [InlineData(176, 144, 16)]
    public void The_face_is_a_ninth_of_the_shorter_side(int w, int h, int face)
    {
        using var world = new PipelineWorld();
        var pool = Pool(world, w, h);
        Assert.Equal((face, face), (pool.faceTex!.Width, pool.faceTex.Height));
        Assert.Equal(face * face, pool.faceTexPixels.Length);
        var frame = Take(pool);
        frame.Release();
        // Nine more requests bring the pool to ten frames without touching the released one, so
        // the eleventh has to return it.
        for (var i = 0; i < 9; i++) Take(pool);
        // A reused frame carries the face and the orientations of the pool.
        var reused = Take(pool);
        Assert.Same(frame, reused);
        Assert.Equal((face, face), reused.faceSize);
        Assert.Equal(pool.lastOrientation, reused.lastOrientation);
    }

    [Fact]
    public void The_face_turns_with_the_orientation_and_facing_and_is_rebuilt_on_every_change()
    {
        using var world = new PipelineWorld(720, 1280);
        // The shorter side of 720 gives a face of 80, the size of this picture. It is registered
        // before the component starts, since the start reads it.
        var picture = PipelineFiles.Gradient(80, 80);
        PackagedResources.Register("face", () => picture);
        var pool = world.Object("pool").AddComponent<TextureFramePool>();
        world.Engine.Step();
        world.Engine.Display.Orientation = ScreenOrientation.Portrait;
        pool.ResizeTexture(720, 1280, TextureFormat.RGBA32, true);
        Assert.Equal(1, pool.initialOrientation);
        var s = pool.faceTex!.Width;
        // The counterclockwise turn undoes the pool's clockwise one, and the two mirrorings cancel
        // each other, which leaves the face as it was before turning.
        var scaled = TextureFramePool.Turn(TextureFramePool.Turn(TextureFramePool.Turn(pool.faceTex, TextureFramePool.FaceTurn.CounterClockwise),
            TextureFramePool.FaceTurn.MirrorTopToBottom), TextureFramePool.FaceTurn.MirrorTopToBottom);
        // Portrait, front camera: a quarter turn clockwise, new(x, y) = old(s - 1 - y, x).
        Assert.Equal(scaled.GetPixel32(s - 1 - 5, 2), pool.faceTex.GetPixel32(2, 5));
        // Red grows with x in the unturned face. By the formula above, new(0, 0) is old(s - 1, 0),
        // at the bright end, and new(0, s - 1) is old(0, 0), at the dark end.
        Assert.True(pool.faceTex.GetPixel32(0, 0).R > pool.faceTex.GetPixel32(0, s - 1).R);

        world.Engine.Display.Orientation = ScreenOrientation.LandscapeLeft;
        // The pool picks up the new orientation during a step. The initial orientation belongs to
        // the last sizing and stays at 1.
        world.Engine.Step();
        Assert.Equal(3, pool.lastOrientation);
        Assert.Equal(1, pool.initialOrientation);
        var unturned = pool.faceTex;
        Assert.True(unturned.GetPixel32(s - 1, 0).R > unturned.GetPixel32(0, 0).R);
        Assert.True(unturned.GetPixel32(0, s - 1).G > unturned.GetPixel32(0, 0).G);

        world.Engine.Display.Orientation = ScreenOrientation.LandscapeRight;
        world.Engine.Step();
        // Landscape right is the unturned face mirrored top to bottom: with s = 80, row 7 shows
        // what was in row 72.
        Assert.Equal(unturned.GetPixel32(3, s - 1 - 7), pool.faceTex.GetPixel32(3, 7));

        var before = pool.faceTex;
        // The answer of this hook changes while the display stays in landscape right. The face is
        // rebuilt as a new texture, yet its pixels come out the same.
        TextureFramePool.IsPortraitUpsideDown = () => true;
        world.Engine.Step();
        Assert.NotSame(before, pool.faceTex);
        Assert.Equal(before.GetPixels32(), pool.faceTex.GetPixels32());
    }

    [Fact]
    public void A_face_resource_that_is_not_a_picture_fails_the_start()
    {
        using var world = new PipelineWorld();
        PackagedResources.Register("face", () => "not a picture");
        world.Object("pool").AddComponent<TextureFramePool>();
        // The failed cast does not escape from the step; it reaches the log as an error.
        world.Engine.Step();
        Assert.True(world.LogSink.Contains("InvalidCastException", LogType.Error));
    }

    [Fact]
    public void After_the_pool_is_destroyed_releases_no_longer_reach_it()
    {
        using var world = new PipelineWorld();
        var pool = Pool(world);
        var frame = Take(pool);
        world.Engine.Destroy(pool.Object);
        world.Engine.Step();
        // The destroyed pool has removed its listener from a frame that is still out, so the
        // release below has nobody to tell and cannot put the frame back.
        Assert.Equal(0, frame.OnRelease.ListenerCount);
        frame.Release();
        Assert.Equal(0, pool.frameCount);
    }
}
