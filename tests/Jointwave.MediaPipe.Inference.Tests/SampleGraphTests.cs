using Jointwave.MediaPipe.Inference.Faces;
using Jointwave.MediaPipe.Inference.Graph;
using Jointwave.MediaPipe.Inference.Segmentation;
using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.MediaPipe.Inference.Tests;

/// <summary>
/// The selfie segmentation and face detection graphs, from their configuration files with the
/// published models, on public photos: the astronaut of scikit-image (512 x 512, one face, head and
/// shoulders) and the footballer of OpenCV's samples (548 x 342, one face, whole body).
/// </summary>
public sealed class SampleGraphTests
{
    private static readonly Lazy<bool> Prepared = new(() =>
    {
        SampleCalculators.Register();
        var cache = TestFiles.ProcessFolder("jointwave-sample-graph-tests");
        var manager = new LocalResourceManager(TestFiles.Assets, cache);
        Task.WaitAll(
            manager.PrepareAssetAsync(SegmentationModels.SelfieSegmentation, overwrite: false),
            manager.PrepareAssetAsync(FaceModels.ShortRange, overwrite: false),
            manager.PrepareAssetAsync(FaceModels.FullRangeSparse, overwrite: false));
        return true;
    });

    private static ImageFrame Astronaut() => PoseGraphSupport.ToFrame(TestFiles.LoadRgb(Path.Combine(TestFiles.TestData, "astronaut.png")));

    /// <summary>One frame through a fresh graph of <paramref name="configFile"/>; the value on <paramref name="stream"/>, or null.</summary>
    private static T? RunOnce<T>(string configFile, string stream, ImageFrame frame, SidePacket sides, Action<CalculatorGraphConfig>? edit = null)
        where T : class
    {
        _ = Prepared.Value;
        var config = CalculatorGraphConfig.Parser.ParseFromTextFormat(File.ReadAllText(TestFiles.AssetPath(configFile)))!;
        using var validated = new ValidatedGraphConfig();
        validated.Initialize(config).ThrowIfNotOk();
        var expanded = validated.Config([TensorsToDetectionsCalculatorOptions.Extensions.Ext])!;
        edit?.Invoke(expanded);
        using var graph = new CalculatorGraph();
        graph.Initialize(expanded).ThrowIfNotOk();
        using var output = new OutputStream<T>(graph, stream, observeTimestampBounds: true, timeoutMicrosec: 60_000_000);
        output.StartPolling().ThrowIfNotOk();
        graph.StartRun(sides).ThrowIfNotOk();
        graph.AddPacketToInputStream("input_video", Packet.Of(frame, 1000)).ThrowIfNotOk();
        output.TryGetNext(out var value, allowBlock: true);
        graph.CloseAllPacketSources().ThrowIfNotOk();
        graph.WaitUntilDone().ThrowIfNotOk();
        return value;
    }

    private static SidePacket Upright(int? modelType = null, int outputRotation = 0)
    {
        var sides = new SidePacket();
        sides.Emplace("input_rotation", 0);
        sides.Emplace("input_horizontally_flipped", false);
        sides.Emplace("input_vertically_flipped", false);
        if (modelType is { } type)
        {
            sides.Emplace("model_type", type);
        }
        else
        {
            sides.Emplace("output_rotation", outputRotation);
            sides.Emplace("output_horizontally_flipped", false);
            sides.Emplace("output_vertically_flipped", false);
        }
        return sides;
    }

    private static float[] Mask(ImageFrame frame)
    {
        Assert.Equal(ImageFormat.Vec32f1, frame.Format);
        return frame.CopyFloats();
    }

    /// <summary>Mean of the mask over a box given in fractions of the picture.</summary>
    private static float Mean(float[] mask, int width, int height, float x0, float y0, float x1, float y1)
    {
        double sum = 0;
        int n = 0;
        for (int y = (int)(y0 * height); y < (int)(y1 * height); y++)
            for (int x = (int)(x0 * width); x < (int)(x1 * width); x++) { sum += mask[y * width + x]; n++; }
        return (float)(sum / n);
    }

    [Fact]
    public void The_selfie_mask_covers_the_person_and_leaves_the_background()
    {
        var mask = RunOnce<ImageFrame>("selfie_segmentation_cpu.txt", "segmentation_mask", Astronaut(), Upright());
        Assert.NotNull(mask);
        Assert.Equal((512, 512), (mask!.Width, mask.Height));
        var p = Mask(mask);
        Assert.All(p, v => Assert.InRange(v, 0f, 1f));
        // Her face and chest (centre left) against the sky and the flag behind her (top right corner).
        Assert.True(Mean(p, 512, 512, 0.30f, 0.20f, 0.55f, 0.45f) > 0.8f, "the face is not in the mask");
        Assert.True(Mean(p, 512, 512, 0.25f, 0.60f, 0.60f, 0.95f) > 0.8f, "the chest is not in the mask");
        Assert.True(Mean(p, 512, 512, 0.80f, 0.00f, 1.00f, 0.15f) < 0.2f, "the background is in the mask");
    }

    [Fact]
    public void The_selfie_mask_of_a_blank_picture_is_empty_and_a_turned_output_swaps_its_sides()
    {
        var mask = RunOnce<ImageFrame>("selfie_segmentation_cpu.txt", "segmentation_mask", PoseGraphSupport.Empty(320, 240), Upright(outputRotation: 90));
        Assert.NotNull(mask);
        Assert.Equal((240, 320), (mask!.Width, mask.Height));
        Assert.True(Mask(mask).Average() < 0.05f, "a grey picture shows a person");
    }

    [Fact]
    public void A_selfie_mask_kept_by_its_reader_stays_as_it_came_while_later_masks_reuse_the_released_ones()
    {
        _ = Prepared.Value;
        var config = CalculatorGraphConfig.Parser.ParseFromTextFormat(File.ReadAllText(TestFiles.AssetPath("selfie_segmentation_cpu.txt")))!;
        using var graph = new CalculatorGraph();
        graph.Initialize(config).ThrowIfNotOk();
        // The first mask (of the astronaut) is kept; the rest, of the astronaut and of a blank picture by turns, are
        // let go of once read, so their buffers take later masks.
        using var reader = new KeptMaskReader(graph, "segmentation_mask", MeanOf);
        graph.StartRun(Upright()).ThrowIfNotOk();
        var astronaut = Astronaut();
        var blank = PoseGraphSupport.Empty(512, 512);
        const int Frames = 40;
        float[]? asItCame = null;
        for (int n = 0; n < Frames; n++)
        {
            graph.AddPacketToInputStream("input_video", Packet.Of(n % 2 == 0 ? astronaut : blank, 1000 * (n + 1))).ThrowIfNotOk();
            Assert.True(reader.Delivered.Wait(TimeSpan.FromSeconds(60)), $"no mask for frame {n}");
            asItCame ??= reader.Kept!.CopyFloats();
            Assert.Equal(asItCame, reader.Kept!.CopyFloats());
        }
        graph.CloseAllPacketSources().ThrowIfNotOk();
        graph.WaitUntilDone().ThrowIfNotOk();

        // The masks differ by turns, so a kept mask written over by a later one would show it.
        var means = reader.Measures;
        Assert.All(means.Where((_, n) => n % 2 == 0), m => Assert.True(m > 0.3f, "the astronaut's mask is empty"));
        Assert.All(means.Where((_, n) => n % 2 == 1), m => Assert.True(m < 0.05f, "the blank picture's mask is not empty"));
        Assert.Equal(asItCame, reader.Kept!.CopyFloats());
        // Each fresh mask would be a megabyte; reused, the frames after the first on each thread
        // take far less than a handful of masks in all.
        long bytes = reader.AllocatedBytes;
        Assert.True(bytes < 4L * 512 * 512 * sizeof(float), $"{bytes / 1024} KiB taken over {Frames} frames");
        reader.Kept.Release();
    }

    /// <summary>The mean of a mask, read in place (a copy would take a mask's worth of memory).</summary>
    private static float MeanOf(ImageFrame mask)
    {
        double sum = 0;
        var values = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(mask.PixelData);
        foreach (var v in values) sum += v;
        return (float)(sum / values.Length);
    }

    // The footballer's face is about 30 pixels wide in a picture of a whole pitch: far beyond the
    // short-range detector's reach (it is made for faces within two metres), inside the full-range one's.
    public static TheoryData<int, string> Faces() => new()
    {
        { 0, "astronaut" }, { 1, "astronaut" }, { 1, "messi" },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void Each_detector_puts_one_box_around_the_face(int modelType, string photo)
    {
        var frame = photo == "messi" ? PoseGraphSupport.Messi() : Astronaut();
        var faces = RunOnce<List<Detection>>("face_detection_cpu.txt", "face_detections", frame, Upright(modelType));
        Assert.NotNull(faces);
        var face = Assert.Single(faces!);
        var box = face.LocationData.RelativeBoundingBox;
        Assert.InRange(face.Score[0], 0.5f, 1f);
        Assert.Equal(FaceDetector.KeypointCount, face.LocationData.RelativeKeypoints.Count);
        // Where the faces are: the astronaut's in the upper middle-left, the footballer's small, in the upper middle.
        var (cx, cy, maxSide) = photo == "messi" ? (0.39f, 0.26f, 0.25f) : (0.43f, 0.31f, 0.5f);
        Assert.InRange(box.Xmin + box.Width / 2, cx - 0.08f, cx + 0.08f);
        Assert.InRange(box.Ymin + box.Height / 2, cy - 0.08f, cy + 0.08f);
        Assert.InRange(box.Width, 0.03f, maxSide);
        // The eyes are inside the box, the right eye (keypoint 0) on the picture's left.
        var (rightEye, leftEye) = (face.LocationData.RelativeKeypoints[0], face.LocationData.RelativeKeypoints[1]);
        Assert.True(rightEye.X < leftEye.X);
        foreach (var eye in new[] { rightEye, leftEye })
        {
            Assert.InRange(eye.X, box.Xmin, box.Xmin + box.Width);
            Assert.InRange(eye.Y, box.Ymin, box.Ymin + box.Height);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_blank_picture_and_a_confidence_of_0_99_give_empty_lists(int modelType)
    {
        var blank = RunOnce<List<Detection>>("face_detection_cpu.txt", "face_detections", PoseGraphSupport.Empty(), Upright(modelType));
        Assert.NotNull(blank);
        Assert.Empty(blank!);
        var strict = RunOnce<List<Detection>>("face_detection_cpu.txt", "face_detections", Astronaut(), Upright(modelType),
            edit: c =>
            {
                foreach (var node in c.NodesOf("TensorsToDetectionsCalculator"))
                    node.Options.GetExtension(TensorsToDetectionsCalculatorOptions.Extensions.Ext).MinScoreThresh = 0.99f;
            });
        Assert.NotNull(strict);
        Assert.Empty(strict!);
    }

    [Fact]
    public void The_decoding_options_of_the_configuration_are_those_of_each_detector()
    {
        _ = Prepared.Value;
        var config = CalculatorGraphConfig.Parser.ParseFromTextFormat(File.ReadAllText(TestFiles.AssetPath("face_detection_cpu.txt")))!;
        using var validated = new ValidatedGraphConfig();
        validated.Initialize(config).ThrowIfNotOk();
        var nodes = validated.Config([TensorsToDetectionsCalculatorOptions.Extensions.Ext])!.NodesOf("TensorsToDetectionsCalculator").ToList();
        Assert.Equal(2, nodes.Count);
        for (int type = 0; type < 2; type++)
            Assert.Equal(FaceDetector.DecodingOptions(type, 0.5f), nodes[type].Options.GetExtension(TensorsToDetectionsCalculatorOptions.Extensions.Ext));
    }
}
