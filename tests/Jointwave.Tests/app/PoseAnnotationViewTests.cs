/*
 * Checks how pose landmarks and the segmentation mask are drawn over the camera view, using a
 * headless backend whose renderer records draw commands. Each test hands data to a controller with
 * DrawNow, steps the engine and inspects the commands, so the order matters: nothing is recorded
 * for new data until a step. The view is 400 x 300 in the middle of an 800 x 600 window and thus
 * covers x 200 to 600 and y 150 to 450. Coordinate mapping and mask conversion are tested directly
 * through static methods.
 */
using System.Numerics;
using Jointwave.App;
using Jointwave.Engine;
using Jointwave.Engine.Platform;
using Jointwave.Engine.Ui;
using Jointwave.MediaPipe;
using Jointwave.Pose;
using Xunit;
using Rect = Jointwave.Engine.Rect;

namespace Jointwave.Tests.App;

public sealed class PoseAnnotationViewTests : IDisposable
{
    private readonly HeadlessBackend _backend = new(800, 600);
    private readonly EngineHost _engine;
    private readonly PoseLandmarkListAnnotationController _landmarks;
    private readonly MaskAnnotationController _mask;
    private readonly PoseAnnotationView _view;

    /// <summary>
    /// The controllers sit under a plain holder outside the canvas; the view reaches them only
    /// through the two references set here.
    /// </summary>
    public PoseAnnotationViewTests()
    {
        _engine = new EngineHost(_backend);
        var canvas = UiFactory.Canvas(_engine);
        var holder = new SceneObject(_engine, "Annotations");
        _landmarks = new SceneObject(_engine, "Landmarks", holder).AddComponent<PoseLandmarkListAnnotationController>();
        _mask = new SceneObject(_engine, "Mask", holder).AddComponent<MaskAnnotationController>();
        var viewObject = UiFactory.Object(canvas, "View", 400, 300);
        _view = viewObject.AddComponent<PoseAnnotationView>(v =>
        {
            v.landmarks = _landmarks;
            v.mask = _mask;
        });
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Read anew after each step. The tests rely on it describing the latest frame, since the quad
    /// count has to fall back once a pose is cleared.
    /// </summary>
    private IReadOnlyList<DrawCommand> Commands => ((RecordingRenderer)_backend.Renderer!).Commands;

    /// <summary>
    /// Picture y runs down and view y runs up, so (0, 0) is the top left corner. For x = 0.25 the
    /// result is -200 + 0.25 * 400 = -100; mirrored, x becomes 0.75 and the result 100. For y = 0.5
    /// it is 150 - 0.5 * 300 = 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false, -200f, 150f)]
    [InlineData(1f, 1f, false, 200f, -150f)]
    [InlineData(0.25f, 0.5f, false, -100f, 0f)]
    [InlineData(0.25f, 0.5f, true, 100f, 0f)]
    public void Picture_coordinates_map_top_down_into_the_view(float x, float y, bool mirrored, float expectedX, float expectedY)
    {
        var rect = new Rect(-200, -150, 400, 300);
        Assert.Equal(new Vector2(expectedX, expectedY), PoseAnnotationView.ToLocal(rect, x, y, mirrored));
    }

    [Fact]
    public void A_pose_draws_every_connection_and_landmark_and_nothing_without_one()
    {
        _engine.Step();
        // Quads drawn without a pose are counted first and subtracted later, so the test does not
        // depend on what else the canvas draws.
        int empty = Commands.Count(c => c.Kind == DrawKind.Quad);

        var list = new NormalizedLandmarkList();
        for (int i = 0; i < 33; i++)
            list.Landmark.Add(new NormalizedLandmark { X = 0.2f + i * 0.02f, Y = 0.1f + (i % 5) * 0.15f });
        _landmarks.DrawNow(list);
        _engine.Step();

        int quads = Commands.Count(c => c.Kind == DrawKind.Quad) - empty;
        // One quad for each connection and one for each of the 33 landmarks.
        Assert.Equal(PoseAnnotationView.Connections.Length + 33, quads);
        // Everything lies inside the view (400 × 300 pixels centred in the 800 × 600 window).
        Assert.All(Commands.Where(c => c.Kind == DrawKind.Quad && c.Color == _view.LineColor).SelectMany(c => c.Corners),
            p => Assert.InRange(p.X, 190, 610));

        _landmarks.DrawNow(null);
        _engine.Step();
        Assert.Equal(empty, Commands.Count(c => c.Kind == DrawKind.Quad));
    }

    [Fact]
    public void Drawings_that_reach_beyond_the_picture_are_cut_at_the_camera_view()
    {
        var list = new NormalizedLandmarkList();
        // The first 11 landmarks lie above the picture: 150 - 0.6 * 300 = -30, which is 180 pixels
        // above the view's top edge and even outside the window.
        for (int i = 0; i < 33; i++)
            list.Landmark.Add(new NormalizedLandmark { X = 0.5f, Y = i < 11 ? -0.6f : 0.5f });
        _landmarks.DrawNow(list);
        _engine.Step();

        // Every line of the pose is drawn between a clip to the view (400 x 300 in the middle of
        // the 800 x 600 window) and its end.
        var commands = Commands.ToList();
        int first = commands.FindIndex(c => c.Kind == DrawKind.Quad && c.Color == _view.LineColor);
        int last = commands.FindLastIndex(c => c.Kind == DrawKind.Quad && c.Color == _view.LineColor);
        // Searches backwards from the first pose line, so it finds the clip in force nearest to
        // it.
        int push = commands.FindLastIndex(first, c => c.Kind == DrawKind.PushClip);
        Assert.True(push >= 0, "no clip before the pose");
        Assert.Equal(new Rect(200, 150, 400, 300), commands[push].Clip);
        // Checks the commands after the push up to and including the last line. With push at 4 and
        // last at 10, it skips 5 commands and takes 6, the indexes 5 to 10. A push or pop among
        // them would mean some lines were drawn under another clip.
        Assert.DoesNotContain(commands.Skip(push + 1).Take(last - push), c => c.Kind is DrawKind.PushClip or DrawKind.PopClip);
        Assert.Contains(commands.Skip(last + 1), c => c.Kind == DrawKind.PopClip);
    }

    /// <summary>
    /// Has no assertion: it passes when both steps run without an exception. With two landmarks
    /// most connections lack an end point, and the first landmark has no usable x.
    /// </summary>
    [Fact]
    public void A_landmark_list_that_is_short_or_not_finite_still_draws()
    {
        var list = new NormalizedLandmarkList();
        list.Landmark.Add(new NormalizedLandmark { X = float.NaN, Y = 0.5f });
        list.Landmark.Add(new NormalizedLandmark { X = 0.5f, Y = 0.5f });
        _landmarks.DrawNow(list);
        _engine.Step();
        _engine.Step();
    }

    [Fact]
    public void The_mask_shows_as_a_tint_whose_opacity_follows_the_probabilities_top_row_first()
    {
        // Two rows: the top row certain, the bottom row empty.
        var floats = new float[] { 1f, 1f, 0f, 0f };
        // Four floats of 4 bytes make 16 bytes, and a row of two values takes 8, the step given to
        // the frame.
        var bytes = new byte[16];
        Buffer.BlockCopy(floats, 0, bytes, 0, 16);
        var frame = new ImageFrame(ImageFormat.Vec32f1, 2, 2, 8, bytes);

        var texture = PoseAnnotationView.MaskTexture(frame, new Color(0, 0, 1, 0.5f));
        // Opacity is probability times the tint's alpha: 1 * 0.5 * 255 = 127.5, stored as 128. The
        // frame's first row lands in texture row 1, as texture rows count from the bottom.
        Assert.Equal(128, texture.GetPixel32(0, 1).A); // texture row 1 is the top
        Assert.Equal(0, texture.GetPixel32(0, 0).A);

        _mask.DrawNow(frame);
        _engine.Step();
        _engine.Step();
        Assert.Contains(Commands, c => c.Kind == DrawKind.TexturedQuad);
        _mask.DrawNow(null);
        _engine.Step();
        _engine.Step();
        Assert.DoesNotContain(Commands, c => c.Kind == DrawKind.TexturedQuad);
    }

    [Fact]
    public void A_mask_with_padded_rows_reads_each_row_from_its_own_start()
    {
        // Two rows of two values, each row padded to four values: top row 1 and 0.5, bottom row empty.
        var floats = new float[] { 1f, 0.5f, 9f, 9f, 0f, 0f, 9f, 9f };
        var bytes = new byte[32];
        Buffer.BlockCopy(floats, 0, bytes, 0, 32);
        var frame = new ImageFrame(ImageFormat.Vec32f1, 2, 2, 16, bytes);

        var texture = PoseAnnotationView.MaskTexture(frame, new Color(0, 0, 1, 1f));
        // The order is top left, top right, bottom left, bottom right; 0.5 * 255 = 127.5 gives the
        // 128.
        Assert.Equal([255, 128, 0, 0], new[] { texture.GetPixel32(0, 1).A, texture.GetPixel32(1, 1).A, texture.GetPixel32(0, 0).A, texture.GetPixel32(1, 0).A }.Select(a => (int)a));
    }
}
