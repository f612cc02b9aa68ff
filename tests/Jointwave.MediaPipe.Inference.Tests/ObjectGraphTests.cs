/*
 * Runs whole graphs on still photos and panned clips, and checks the anchor, decoding and box
 * lifting arithmetic on hand-made numbers. The graph tests first force Prepared, which registers
 * the calculators and fetches the models once for the class, then start polling an output stream,
 * start the run, and push frames with rising timestamps. They wait for the answer to each frame
 * before sending the next, so results line up with frames by index. Run holds that loop for graphs
 * with a single input stream; the region tracking test repeats it because it sends three packets
 * per frame. Positions are fractions of the picture, so pixel shifts are divided by the window's
 * width or height before comparing.
 */
using System.Runtime.InteropServices;
using Jointwave.MediaPipe.Inference.Graph;
using Jointwave.MediaPipe.Inference.Objects;
using Jointwave.MediaPipe.Inference.Vision;
using OpenCvSharp;

namespace Jointwave.MediaPipe.Inference.Tests;

/// <summary>
/// The object detection and box tracking graphs, from their configuration files with the
/// published Open Images detector, on public photos: scikit-image's cup of coffee (600 x 400, the
/// cup in the middle) and its cat (451 x 300, filling the picture), and a clip made by panning
/// across the cup.
/// </summary>
public sealed class ObjectGraphTests
{
    /// <summary>
    /// Lazy runs this once however many tests ask for it, and the value itself means nothing. If it
    /// throws, the exception is kept and thrown again to each later test that asks.
    /// </summary>
    private static readonly Lazy<bool> Prepared = new(() =>
    {
        ObjectCalculators.Register();
        var cache = TestFiles.ProcessFolder("jointwave-object-graph-tests");
        var manager = new LocalResourceManager(TestFiles.Assets, cache);
        Task.WaitAll(
            manager.PrepareAssetAsync(ObjectModels.LabelMap, overwrite: false),
            manager.PrepareAssetAsync(ObjectModels.Detector, overwrite: false),
            manager.PrepareAssetAsync(ObjectModels.BoxCup, ObjectModels.Box, overwrite: true));
        return true;
    });

    private static ImageBuffer Photo(string name) => TestFiles.LoadRgb(Path.Combine(TestFiles.TestData, name));

    /// <summary>
    /// Side packets for a picture that needs no turning or flipping. The label filter and the limit
    /// of five objects go in together, and only when labels are given, as the 3D box tests do.
    /// </summary>
    private static SidePacket Upright(string? allowedLabels = null)
    {
        var sides = new SidePacket();
        sides.Emplace("input_rotation", 0);
        sides.Emplace("input_horizontally_flipped", false);
        sides.Emplace("input_vertically_flipped", false);
        if (allowedLabels is not null)
        {
            sides.Emplace("allowed_labels", allowedLabels);
            sides.Emplace("max_num_objects", 5);
        }
        return sides;
    }

    /// <summary>Frames through a fresh graph of <paramref name="configFile"/>, one at a time; the value on <paramref name="stream"/> for each.</summary>
    private static List<List<Detection>> Run(string configFile, string stream, IEnumerable<ImageBuffer> frames, long step = 33_333) =>
        Run<List<Detection>>(configFile, stream, frames, Upright(), step).Select(v => v ?? []).ToList();

    /// <summary>
    /// Gives exactly one entry per frame. A frame for which the stream moves on without a packet is
    /// recorded as null, which the shorter overload turns into an empty list.
    /// </summary>
    private static List<T?> Run<T>(string configFile, string stream, IEnumerable<ImageBuffer> frames, SidePacket sides, long step = 33_333) where T : class
    {
        // Must come before Initialize, which needs the calculators registered and the models in
        // place.
        _ = Prepared.Value;
        var config = CalculatorGraphConfig.Parser.ParseFromTextFormat(File.ReadAllText(TestFiles.AssetPath(configFile)))!;
        using var graph = new CalculatorGraph();
        graph.Initialize(config).ThrowIfNotOk();
        // Observing timestamp bounds lets the poll return for a frame that produced no packet;
        // otherwise it would sit there until the timeout of 60 seconds.
        using var output = new OutputStream<T>(graph, stream, observeTimestampBounds: true, timeoutMicrosec: 60_000_000);
        // Polling has to be set up before the run starts, so that the first output is not missed.
        output.StartPolling().ThrowIfNotOk();
        graph.StartRun(sides).ThrowIfNotOk();
        var results = new List<T?>();
        long timestamp = 1000;
        foreach (var frame in frames)
        {
            graph.AddPacketToInputStream("input_video", Packet.Of(PoseGraphSupport.ToFrame(frame), timestamp)).ThrowIfNotOk();
            // Waiting here keeps one frame in the graph at a time, so none is dropped for coming
            // too fast and each value belongs to the frame just sent.
            Assert.True(output.TryGetNext(out var value, allowBlock: true), $"no answer for the frame at {timestamp}");
            results.Add(value);
            timestamp += step;
        }
        // The graph can only finish once its inputs are closed; WaitUntilDone then also brings up
        // errors from the run.
        graph.CloseAllPacketSources().ThrowIfNotOk();
        graph.WaitUntilDone().ThrowIfNotOk();
        return results;
    }

    /// <summary>
    /// The box gives its top left corner and size as fractions of the picture: Xmin 0.3 and Width
    /// 0.4 give a centre of 0.5.
    /// </summary>
    private static (float X, float Y) Centre(Detection d)
    {
        var b = d.LocationData.RelativeBoundingBox;
        return (b.Xmin + b.Width / 2, b.Ymin + b.Height / 2);
    }

    [Theory]
    [InlineData("coffee.png", "Coffee cup", 0.40f, 0.60f, 0.30f, 0.55f)]
    [InlineData("chelsea.png", "Cat", 0.35f, 0.65f, 0.35f, 0.65f)]
    public void Object_detection_names_the_object_in_the_photo_where_it_is(string photo, string label, float x0, float x1, float y0, float y1)
    {
        var detections = Assert.Single(Run("object_detection_cpu.txt", "output_detections", [Photo(photo)]));
        // The first detection in the list has to be the photo's main object, so this also relies
        // on the order the graph gives.
        var best = detections[0];
        Assert.Equal(label, Assert.Single(best.Label));
        Assert.InRange(best.Score[0], 0.5f, 1f);
        var (x, y) = Centre(best);
        Assert.InRange(x, x0, x1);
        Assert.InRange(y, y0, y1);
        Assert.All(detections, d => Assert.NotEqual("???", d.Label[0]));
    }

    [Theory]
    [InlineData("object_detection_cpu.txt", "output_detections")]
    [InlineData("box_tracking_cpu.txt", "tracked_detections")]
    public void A_blank_picture_gets_an_empty_list_for_every_frame(string configFile, string stream)
    {
        // An even mid-grey, 320 x 240 x 3 = 230400 bytes, with nothing in it to detect.
        var blank = new ImageBuffer(Enumerable.Repeat((byte)128, 320 * 240 * 3).ToArray(), 320, 240, PixelFormat.Rgb24);
        var results = Run(configFile, stream, Enumerable.Repeat(blank, 3));
        Assert.Equal(3, results.Count);
        Assert.All(results, Assert.Empty);
    }

    /// <summary>A 400 x 300 window panning right and down across the coffee photo, <paramref name="step"/> pixels a frame.</summary>
    private static List<(ImageBuffer Frame, int Dx, int Dy)> PannedClip(int frames, int step)
    {
        using var bgr = Cv2.ImRead(Path.Combine(TestFiles.TestData, "coffee.png"));
        var clip = new List<(ImageBuffer, int, int)>();
        for (int k = 0; k < frames; k++)
        {
            // The vertical shift is a third of the horizontal one, in whole pixels: with a step of
            // 6, frame 11 has its corner at (60 + 66, 30 + 22) = (126, 52). The window must stay
            // inside the 600 x 400 photo, so dx may reach 200 and dy 100; at that step this allows
            // 24 frames.
            int dx = 60 + k * step, dy = 30 + k * step / 3;
            using var window = new Mat(bgr, new OpenCvSharp.Rect(dx, dy, 400, 300));
            // The window is only a view into the photo and keeps the photo's row stride; the clone
            // has its rows packed together.
            using var copy = window.Clone();
            clip.Add((TestFiles.FromBgr(copy), dx, dy));
        }
        return clip;
    }

    [Fact]
    public void The_tracked_cup_follows_the_pan_with_one_id_between_the_detectors_looks()
    {
        var clip = PannedClip(12, 6);
        // 12 frames 20 ms apart: the detector looks at the first frame only (it looks every half
        // second); the boxes of all the others come from the tracker alone.
        var results = Run("box_tracking_cpu.txt", "tracked_detections", clip.Select(c => c.Frame), step: 20_000);
        var first = results[0].Single(d => d.Label[0] == "Coffee cup");
        var (fx, fy) = Centre(first);
        for (int k = 1; k < clip.Count; k++)
        {
            // Exactly one box may carry the first cup's id, so a lost track and a doubled one both
            // fail.
            var cup = Assert.Single(results[k], d => d.DetectionId == first.DetectionId);
            Assert.Equal("Coffee cup", cup.Label[0]);
            // The cup stays put in the photo, so in the window it moves against the pan.
            var (x, y) = Centre(cup);
            // By frame 11 the window has moved 66 pixels right and 22 down, so the centre should
            // have moved by -66 / 400 = -0.165 and -22 / 300 = -0.073. The tolerance of 0.02 is 8
            // pixels across and 6 down.
            float expectedX = fx - (clip[k].Dx - clip[0].Dx) / 400f, expectedY = fy - (clip[k].Dy - clip[0].Dy) / 300f;
            Assert.InRange(x, expectedX - 0.02f, expectedX + 0.02f);
            Assert.InRange(y, expectedY - 0.02f, expectedY + 0.02f);
            var b = cup.LocationData.RelativeBoundingBox;
            Assert.InRange(b.Width / first.LocationData.RelativeBoundingBox.Width, 0.9f, 1.1f);
        }
    }

    [Fact]
    public void Anchors_of_the_detector_have_the_layout_it_was_trained_with()
    {
        var anchors = ObjectDetector.AnchorSizes;
        // Three anchors per cell on the 19 x 19 layer and six on the smaller ones: 1083 + 139 * 6
        // = 1917.
        Assert.Equal(19 * 19 * 3 + (10 * 10 + 5 * 5 + 3 * 3 + 2 * 2 + 1) * 6, anchors.Count);
        // The lowest layer's three shapes: a small square, then its own scale wide and tall.
        Assert.Equal(0.1f, anchors[0].Width, 1e-5f);
        // Wide and tall shapes keep the area of a 0.2 square: 0.283 and 0.141 multiply to 0.04.
        Assert.Equal(0.2f * MathF.Sqrt(2), anchors[1].Width, 1e-5f);
        Assert.Equal(0.2f / MathF.Sqrt(2), anchors[2].Width, 1e-5f);
        // The centre of the first of 19 cells, half a cell in from the edge, about 0.026.
        Assert.Equal(0.5f / 19, anchors[0].XCenter, 1e-5f);
        // The last layer: one cell in the middle, scale 0.95, the interpolated one between 0.95 and 1.
        var last = anchors[^1];
        Assert.Equal((0.5f, 0.5f), (last.XCenter, last.YCenter));
        // The interpolated scale is the geometric mean of 0.95 and 1, about 0.975. It comes last
        // of the cell's six anchors, and the plain 0.95 square first, hence the index ^6 below.
        Assert.Equal(MathF.Sqrt(0.95f), last.Width, 1e-5f);
        Assert.Equal(0.95f, anchors[^6].Width, 1e-5f);
    }

    [Fact]
    public void A_class_detector_reports_its_best_class_that_is_not_ignored_with_the_box_in_anchor_units()
    {
        // Two anchors, three classes; class 0 is ignored although it scores best everywhere.
        var options = ObjectDetector.DecodingOptions(0.5f);
        options.NumClasses = 3;
        options.NumBoxes = 2;
        RelativePoint[] centres = [new(0.25f, 0.25f), new(0.75f, 0.75f)];
        AnchorBox[] sizes = [new(0.25f, 0.25f, 0.2f, 0.4f), new(0.75f, 0.75f, 0.5f, 0.5f)];
        // Four numbers per anchor, in the order y, x, height, width. The expected values show
        // offsets divided by 10 and multiplied by the anchor's size: y moves by 10 / 10 * 0.4 =
        // 0.4 and x by 5 / 10 * 0.2 = 0.1. A size of 0 means exp(0) = 1 times the anchor.
        float[] boxes = [10, 5, 0, 0, 0, 0, MathF.Log(2) * 5, 0];
        // Three scores per anchor, before the sigmoid. Without class 0 the first anchor's best is
        // 2, or 0.88, and passes the 0.5 threshold; the second's is -2, or 0.12, and is dropped.
        // Were class 0 counted, its 9 would win in both.
        float[] scores = [9, -1, 2, 9, -3, -2];
        var found = DetectionDecoder.Decode(boxes, scores, centres, options, sizes);
        var only = Assert.Single(found);
        Assert.Equal(2, only.LabelId);
        Assert.Equal(Geometry.Sigmoid(2), only.Score, 1e-6f);
        // Centre y moved by one anchor height, x by half an anchor width; size that of the anchor.
        Assert.Equal(0.25f + 0.1f - 0.1f, only.Box.XMin, 1e-5f);
        Assert.Equal(0.25f + 0.4f - 0.2f, only.Box.YMin, 1e-5f);
        Assert.Equal((0.2f, 0.4f), (only.Box.Width, only.Box.Height));
    }

    [Fact]
    public void The_cup_is_lifted_to_a_3d_box_whose_corners_fall_back_on_its_key_points()
    {
        var frames = Run<FrameAnnotation>("objectron_cpu.txt", "lifted_objects", [Photo("coffee.png")], Upright("Coffee cup,Mug"));
        var cup = Assert.Single(Assert.Single(frames)!.Annotations);
        Assert.Equal(9, cup.Keypoints.Count);
        foreach (var k in cup.Keypoints)
        {
            // On the cup and its saucer, in the middle of the photo, and in front of the camera.
            Assert.InRange(k.Point2D.X, 0.2f, 0.8f);
            Assert.InRange(k.Point2D.Y, 0.0f, 0.9f);
            Assert.True(k.Point3D.Z < 0);
            // Projects the 3D point with the calculator's own camera constants; others would put
            // it somewhere else in the picture. The 2D and 3D points may differ by 0.03 of the
            // picture.
            var back = BoxLifter.Project(new System.Numerics.Vector3(k.Point3D.X, k.Point3D.Y, k.Point3D.Z),
                Lift2DFrameAnnotationTo3DCalculator.FocalLength, Lift2DFrameAnnotationTo3DCalculator.PrincipalPoint);
            Assert.InRange(back.X - k.Point2D.X, -0.03f, 0.03f);
            Assert.InRange(back.Y - k.Point2D.Y, -0.03f, 0.03f);
        }
        // The nine values of a 3 x 3 rotation matrix.
        Assert.Equal(9, cup.Rotation.Count);
        Assert.All(cup.Scale, s => Assert.True(s > 0));
    }

    [Theory]
    [InlineData("Coffee cup,Mug", "blank")]
    [InlineData("Chair", "coffee.png")]
    public void Nothing_is_lifted_from_a_blank_picture_or_from_objects_of_another_category(string allowedLabels, string photo)
    {
        var picture = photo == "blank"
            ? new ImageBuffer(Enumerable.Repeat((byte)128, 320 * 240 * 3).ToArray(), 320, 240, PixelFormat.Rgb24)
            : Photo(photo);
        var frames = Run<FrameAnnotation>("objectron_cpu.txt", "lifted_objects", [picture, picture], Upright(allowedLabels));
        // An annotation must arrive for each frame even when it holds no objects; a null one would
        // fail here too.
        Assert.All(frames, f => Assert.Empty(f!.Annotations));
    }

    [Fact]
    public void A_box_projected_through_the_camera_is_lifted_back_to_its_shape_and_pose()
    {
        // A box 0.4 x 0.2 x 0.3 turned about two axes, 2 units in front of the camera.
        var turn = System.Numerics.Matrix4x4.CreateRotationY(0.5f) * System.Numerics.Matrix4x4.CreateRotationX(0.3f);
        var centre = new System.Numerics.Vector3(0.2f, -0.1f, -2f);
        var half = new System.Numerics.Vector3(0.2f, 0.1f, 0.15f);
        var corners = new List<System.Numerics.Vector3> { centre };
        for (int n = 0; n < 8; n++)
        {
            // The bits of n choose the corner: 4 for the sign of X, 2 for Y, 1 for Z. For n = 5
            // that is (+0.2, -0.1, +0.15) before turning. With the centre at index 0, corner n
            // sits at index n + 1, and the lift relies on this order.
            var local = new System.Numerics.Vector3((n & 4) != 0 ? half.X : -half.X, (n & 2) != 0 ? half.Y : -half.Y, (n & 1) != 0 ? half.Z : -half.Z);
            corners.Add(centre + System.Numerics.Vector3.Transform(local, turn));
        }
        (float, float) focal = (1.2f, 1.5f), principal = (0.05f, -0.02f);
        var seen = corners.Select(c => BoxLifter.Project(c, focal, principal)).ToArray();
        var box = BoxLifter.Lift(seen, focal, principal)!;
        // Known up to one factor: the lift puts the centre at distance 1.
        float factor = centre.Length();
        for (int i = 0; i < corners.Count; i++)
        {
            Assert.Equal(corners[i].X, box.Points[i].X * factor, 1e-3f);
            Assert.Equal(corners[i].Y, box.Points[i].Y * factor, 1e-3f);
            Assert.Equal(corners[i].Z, box.Points[i].Z * factor, 1e-3f);
        }
        Assert.Equal(2 * half.X, box.Scale.X * factor, 1e-3f);
        Assert.Equal(2 * half.Y, box.Scale.Y * factor, 1e-3f);
        Assert.Equal(2 * half.Z, box.Scale.Z * factor, 1e-3f);
    }

    [Fact]
    public void The_placed_anchor_stays_on_the_cup_while_the_view_pans_and_moves_once_placed_anew()
    {
        // Needed here because this test builds its graph itself instead of going through Run.
        _ = Prepared.Value;
        var clip = PannedClip(10, 6);
        var config = CalculatorGraphConfig.Parser.ParseFromTextFormat(File.ReadAllText(TestFiles.AssetPath("region_tracking_cpu.txt")))!;
        using var graph = new CalculatorGraph();
        graph.Initialize(config).ThrowIfNotOk();
        using var output = new OutputStream<List<Anchor3d>>(graph, "tracked_anchor_data", observeTimestampBounds: true, timeoutMicrosec: 60_000_000);
        output.StartPolling().ThrowIfNotOk();
        graph.StartRun(Upright()).ThrowIfNotOk();
        // The cup's middle in the first window, placed with the first frame only; the last frame places a second sticker.
        var placed = new Anchor3d(0.5f, 0.45f, 0, 0);
        var tracked = new List<Anchor3d>();
        for (int k = 0; k < clip.Count; k++)
        {
            long t = 1000 + k * 33_333;
            var anchor = k == clip.Count - 1 ? new Anchor3d(0.2f, 0.3f, 0, 1) : placed;
            // The sentinel names the sticker being placed in this frame, 0 in the first and 1 in
            // the last. In between it is -1, and the anchor sent along must not reset the tracked
            // one.
            int sentinel = k == 0 ? 0 : k == clip.Count - 1 ? 1 : -1;
            // The three packets of a frame share one timestamp, which is how the graph matches
            // them up.
            graph.AddPacketToInputStream("input_video", Packet.Of(PoseGraphSupport.ToFrame(clip[k].Frame), t)).ThrowIfNotOk();
            graph.AddPacketToInputStream("sticker_sentinel", Packet.Of(sentinel, t)).ThrowIfNotOk();
            graph.AddPacketToInputStream("initial_anchor_data", Packet.Of(new List<Anchor3d> { anchor }, t)).ThrowIfNotOk();
            Assert.True(output.TryGetNext(out var value, allowBlock: true));
            tracked.Add(Assert.Single(value!));
        }
        graph.CloseAllPacketSources().ThrowIfNotOk();
        graph.WaitUntilDone().ThrowIfNotOk();
        // The frame that places an anchor gives its position back unchanged, with z going from 0
        // to 1.
        Assert.Equal((0.5f, 0.45f, 1f, 0), (tracked[0].x, tracked[0].y, tracked[0].z, tracked[0].stickerId));
        for (int k = 1; k < clip.Count - 1; k++)
        {
            // The anchor moves against the pan: in frame 8 the window is 48 pixels further right
            // and 16 further down, so x should be near 0.5 - 0.12 = 0.38 and y near 0.45 - 0.053 =
            // 0.397. The last frame is left out of this loop because it places a new sticker.
            Assert.InRange(tracked[k].x, placed.x - (clip[k].Dx - clip[0].Dx) / 400f - 0.02f, placed.x - (clip[k].Dx - clip[0].Dx) / 400f + 0.02f);
            Assert.InRange(tracked[k].y, placed.y - (clip[k].Dy - clip[0].Dy) / 300f - 0.02f, placed.y - (clip[k].Dy - clip[0].Dy) / 300f + 0.02f);
            Assert.InRange(tracked[k].z, 0.9f, 1.1f);
            Assert.Equal(0, tracked[k].stickerId);
        }
        // The new sticker starts exactly where it was placed, with nothing carried over from the
        // first one's track.
        Assert.Equal((0.2f, 0.3f, 1), (tracked[^1].x, tracked[^1].y, tracked[^1].stickerId));
    }
}
