/*
 * Checks how the Screen component puts an image source on a RawImage: the turn, the mirroring
 * through the texture rectangle, the size and the texture. Setup starts a TestSource and returns
 * it with the view; each test then calls Initialize, which takes these settings from the source.
 * The second test goes on to ReadSync, which swaps the source's texture for a copy of one frame.
 */
using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.Pipeline;
using Xunit;

namespace Jointwave.Tests.Pipeline;

[Collection(PipelineCollection.Name)]
public class CameraViewTests
{
    /// <summary>
    /// Plays the source to the end of its start task before returning, so that Initialize finds it
    /// prepared with a current texture. The view itself is left uninitialized for the test to do.
    /// </summary>
    private static (Jointwave.Pipeline.Screen View, RawImage Image, TestSource Source) Setup(PipelineWorld world, int rotation, bool front, bool flipped)
    {
        var canvas = UiFactory.Canvas(world.Engine);
        var image = UiFactory.RawImage(canvas, "Screen", null);
        var view = image.Object.AddComponent<Jointwave.Pipeline.Screen>();
        var source = world.Object("source").AddComponent<TestSource>(s =>
        {
            s.becomesPrepared = true;
            s.rot = (RotationAngle)rotation;
            s.front = front;
            s.verticallyFlipped = flipped;
        });
        ImageSourceTests.RunTask(world, source, source.Play(), "play");
        return (view, image, source);
    }

    /// <summary>
    /// The image is turned against the source: 90 gives 270, 270 gives 90. A front camera mirrors
    /// sideways, with x 1 and width -1; a vertical flip does the same with y 1 and height -1. In
    /// the row at 270 with both set, the rectangle stays plain.
    /// </summary>
    [Theory]
    [InlineData(90, false, false, 270f, 0f, 0f, 1f, 1f)]
    [InlineData(270, true, true, 90f, 0f, 0f, 1f, 1f)]
    [InlineData(0, true, false, 0f, 1f, 0f, -1f, 1f)]
    [InlineData(0, false, true, 0f, 0f, 1f, 1f, -1f)]
    [InlineData(180, true, false, 180f, 1f, 0f, -1f, 1f)]
    public void The_view_takes_the_source_size_turn_and_mirroring(int rotation, bool front, bool flipped, float z, float x, float y, float w, float h)
    {
        using var world = new PipelineWorld();
        var (view, image, source) = Setup(world, rotation, front, flipped);
        view.Initialize(source);

        Assert.Equal(new Rect(x, y, w, h), image.UvRect);
        Assert.Equal(z, image.Transform.LocalEulerAngles.Z, 3);
        // The size stays 32 by 24 even at 90 and 270 degrees, since the rotation of the transform
        // does the turning and the sides aren't swapped.
        Assert.Equal((32f, 24f), (image.Transform.Rect.Width, image.Transform.Rect.Height));
        // The view shows the source's own texture, not the pooled frames.
        Assert.Same(source.GetCurrentTexture(), view.texture);
        var line = Assert.Single(world.LogSink.Entries, e => e.Message.StartsWith("-------->"));
        Assert.Equal(LogType.Log, line.Level);
        Assert.Equal($"-------->{(flipped ? "True" : "False")} - {(front ? "True" : "False")} - Rotation{rotation}", line.Message);
    }

    [Fact]
    public void Showing_a_frame_makes_a_cpu_texture_reset_for_the_synchronous_mode()
    {
        using var world = new PipelineWorld();
        var (view, image, source) = Setup(world, 0, false, true);
        view.Initialize(source);
        // The flipped rectangle is checked first, so that the plain one at the end proves that
        // ReadSync reset it.
        Assert.Equal(new Rect(0, 1, 1, -1), image.UvRect);

        var frame = new TextureFrame(32, 24, TextureFormat.RGBA32, [], 0, 0);
        var picture = PipelineFiles.Gradient(32, 24, blue: 200);
        frame.SetPixels32(picture.Pixels);
        view.ReadSync(frame);
        var shown = Assert.IsType<Texture2D>(view.texture);
        Assert.NotSame(source.GetCurrentTexture(), shown);
        // The bytes match the frame in the same row order, so the vertical flip isn't applied to
        // the pixels either.
        Assert.Equal(picture.GetRawTextureData(), shown.GetRawTextureData());
        Assert.Equal(new Rect(0, 0, 1, 1), image.UvRect);
    }
}
