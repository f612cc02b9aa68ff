/*
 * Parses a sample, a picture and options, loads the picture, sends it as a single frame through a
 * new graph and prints what each output stream gave. RunGraph collects the values by stream name,
 * ToJson walks the sample's outputs in their declared order, and Value picks the JSON form from
 * the runtime type of each value. Image outputs are the exception to plain text: Picture writes
 * them to the mask folder and puts the path in the JSON. Exit code 2 stands for bad arguments, 1
 * for a picture or graph that failed.
 */
using System.Globalization;
using System.Text;
using Jointwave.Engine;
using Jointwave.MediaPipe;
using Jointwave.MediaPipe.Inference.Objects;
using Jointwave.MediaPipe.Inference.Vision;
using NormalizedRect = Jointwave.MediaPipe.NormalizedRect;

namespace Jointwave.Bench;

/// <summary>
/// Runs one sample's graph on one picture and prints its outputs as one JSON object: each output
/// stream by its name, detections as normalised boxes with scores and labels, landmark lists as
/// [[x, y, z] ...] normalised to the picture, rectangles as centre, size and rotation, and masks
/// written to a PNG file whose path is printed.
/// </summary>
public sealed class SampleImageBench : IBenchCommand
{
    /// <summary>
    /// Limit given to each output stream for its blocking poll; RunGraph converts it to
    /// microseconds, 120,000,000.
    /// </summary>
    private static readonly TimeSpan ResultTimeout = TimeSpan.FromMinutes(2);

    public string Name => "sample-image";

    public string Description => $"one sample's outputs for one picture as JSON: SAMPLE PICTURE [--option value ...] [--mask-dir DIR] (samples: {SampleBenchTable.Names})";

    public int Run(string[] args)
    {
        BenchSample? sample;
        string picture;
        Dictionary<string, string> options;
        string maskDir = Path.GetTempPath();
        try
        {
            if (args.Length < 2) throw new ArgumentException("a sample and a picture are needed");
            sample = SampleBenchTable.Find(args[0]) ?? throw new ArgumentException($"no sample '{args[0]}' (the samples: {SampleBenchTable.Names})");
            picture = args[1];
            var rest = args[2..].ToList();
            // The folder option belongs to this command, so it and its value are cut out of the
            // list before the sample's parser sees the rest. Only the first occurrence is taken.
            int dir = rest.IndexOf("--mask-dir");
            if (dir >= 0)
            {
                if (dir + 1 >= rest.Count) throw new ArgumentException("--mask-dir needs a folder");
                maskDir = rest[dir + 1];
                rest.RemoveRange(dir, 2);
            }
            options = SampleBenchTable.ParseOptions(sample, rest);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"{e.Message}; usage: sample-image SAMPLE PICTURE [--option value ...] [--mask-dir DIR]");
            return 2;
        }

        ImageBuffer image;
        try
        {
            // Loaded in a try of its own so that an unreadable picture gives exit code 1, apart
            // from the usage errors above, and no graph is built for it.
            image = PoseBenchSupport.LoadImage(picture);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        try
        {
            // Option values can still be rejected while the side packets or the graph
            // configuration are made; such an ArgumentException counts as a usage error (2), a
            // failure of the graph or of writing a mask as 1.
            var sides = sample.SidePackets(options);
            var outputs = RunGraph(sample, options, sides, image);
            Console.WriteLine(ToJson(sample, image, outputs, Path.GetFullPath(maskDir)));
            return 0;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (Exception e) when (e is StatusException or InvalidOperationException or IOException or InvalidDataException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>One frame through a new graph; each output's value by stream name (null where the frame gave none).</summary>
    private static Dictionary<string, object?> RunGraph(BenchSample sample, IReadOnlyDictionary<string, string> options, SidePacket sides, ImageBuffer image)
    {
        var config = SampleBenchTable.Config(sample, options);
        using var graph = new CalculatorGraph();
        graph.Initialize(config).ThrowIfNotOk();
        long timeout = (long)ResultTimeout.TotalMicroseconds;
        // Read as object because the samples' outputs differ in type; Value sorts them out later.
        // Observing timestamp bounds lets a poll end without a value when a stream gives nothing
        // for the frame. ToList is needed: a lazy query would build new streams at each of the
        // loops below.
        var streams = sample.Outputs.Select(name => new OutputStream<object>(graph, name, observeTimestampBounds: true, timeout)).ToList();
        try
        {
            // Polling has to be set up before StartRun, since a graph takes new output pollers
            // only until it starts.
            foreach (var stream in streams) stream.StartPolling().ThrowIfNotOk();
            graph.StartRun(sides).ThrowIfNotOk();
            // The picture is the only frame and carries timestamp 0. The sample's further inputs
            // are asked for frame 0 at time 0 as well, so that the graph can match them with it.
            graph.AddPacketToInputStream("input_video", Packet.Of(PoseBenchSupport.ToFrame(image), 0)).ThrowIfNotOk();
            foreach (var (stream, packet) in sample.FrameInputs?.Invoke(options, 0, 0) ?? [])
                graph.AddPacketToInputStream(stream, packet).ThrowIfNotOk();
            // A blocking poll returns with the value, or empty once the graph has passed the frame.
            var values = new Dictionary<string, object?>(StringComparer.Ordinal);
            // Each stream gets an entry, null included, because ToJson indexes the dictionary by
            // output name and a missing key would throw.
            foreach (var stream in streams)
                values[stream.streamName] = stream.TryGetNext(out var value) ? value : null;
            // The inputs must be closed first; with a source still open the graph would keep
            // waiting for packets and WaitUntilDone would not return.
            graph.CloseAllPacketSources();
            graph.WaitUntilDone().ThrowIfNotOk();
            return values;
        }
        finally
        {
            foreach (var stream in streams) stream.Close();
        }
    }

    /// <summary>The outputs as one JSON object: "sample", "width", "height", then each stream by name.</summary>
    internal static string ToJson(BenchSample sample, ImageBuffer image, IReadOnlyDictionary<string, object?> outputs, string maskDir)
    {
        var json = new StringBuilder();
        // Doubled braces are literal braces in an interpolated string. Sample and stream names are
        // written without escaping, so they must hold no quotes or backslashes; free text such as
        // labels goes through Text.
        json.Append(CultureInfo.InvariantCulture, $"{{\"sample\": \"{sample.Name}\", \"width\": {image.Width}, \"height\": {image.Height}");
        foreach (var name in sample.Outputs)
        {
            json.Append(CultureInfo.InvariantCulture, $", \"{name}\": ");
            json.Append(Value(outputs[name], name, sample.Name, maskDir));
        }
        json.Append('}');
        return json.ToString();
    }

    /// <summary>
    /// Chooses the JSON form by runtime type. Lists keep their order and an empty one prints as [],
    /// which differs from null, the mark of a stream without a value. Two landmark lists nest as
    /// [[[x, y, z], ...], [[x, y, z], ...]]. A type without a case of its own becomes its ToString
    /// as a JSON string. Image names are built from sample and stream, so a later run with the same
    /// folder overwrites them.
    /// </summary>
    private static string Value(object? value, string stream, string sample, string maskDir) => value switch
    {
        null => "null",
        Detection d => Detection(d),
        List<Detection> list => "[" + string.Join(", ", list.Select(Detection)) + "]",
        NormalizedLandmarkList l => Landmarks(l),
        List<NormalizedLandmarkList> lists => "[" + string.Join(", ", lists.Select(Landmarks)) + "]",
        LandmarkList l => "[" + string.Join(", ", l.Landmark.Select(p => $"[{N(p.X)}, {N(p.Y)}, {N(p.Z)}]")) + "]",
        List<LandmarkList> lists => "[" + string.Join(", ", lists.Select(l => "[" + string.Join(", ", l.Landmark.Select(p => $"[{N(p.X)}, {N(p.Y)}, {N(p.Z)}]")) + "]")) + "]",
        NormalizedRect r => Rect(r),
        List<NormalizedRect> rects => "[" + string.Join(", ", rects.Select(Rect)) + "]",
        List<ClassificationList> lists => "[" + string.Join(", ", lists.Select(l =>
            "[" + string.Join(", ", l.Classification.Select(c => $"{{\"label\": {Text(c.Label)}, \"score\": {N(c.Score)}}}")) + "]")) + "]",
        List<Anchor3d> anchors => "[" + string.Join(", ", anchors.Select(a => $"{{\"x\": {N(a.x)}, \"y\": {N(a.y)}, \"z\": {N(a.z)}, \"sticker_id\": {a.stickerId.ToString(CultureInfo.InvariantCulture)}}}")) + "]",
        FrameAnnotation f => "[" + string.Join(", ", f.Annotations.Select(a =>
            $"{{\"object_id\": {a.ObjectId.ToString(CultureInfo.InvariantCulture)}, " +
            $"\"keypoints_2d\": [{string.Join(", ", a.Keypoints.Select(k => $"[{N(k.Point2D.X)}, {N(k.Point2D.Y)}]"))}], " +
            $"\"keypoints_3d\": [{string.Join(", ", a.Keypoints.Select(k => $"[{N(k.Point3D.X)}, {N(k.Point3D.Y)}, {N(k.Point3D.Z)}]"))}], " +
            $"\"scale\": [{string.Join(", ", a.Scale.Select(v => N(v)))}]}}")) + "]",
        ImageFrame frame => Picture(frame, Path.Combine(maskDir, $"{sample}-{stream}.png")),
        _ => Text(value.ToString() ?? ""),
    };

    /// <summary>
    /// Prints the first score, label id and label, each null when its list is empty. The box is
    /// [xmin, ymin, width, height], or null without a relative box; missing location data gives an
    /// empty keypoint array.
    /// </summary>
    private static string Detection(Detection d)
    {
        var box = d.LocationData?.RelativeBoundingBox;
        var boxText = box is null ? "null" : $"[{N(box.Xmin)}, {N(box.Ymin)}, {N(box.Width)}, {N(box.Height)}]";
        var keypoints = string.Join(", ", (d.LocationData?.RelativeKeypoints ?? []).Select(k => $"[{N(k.X)}, {N(k.Y)}]"));
        return $"{{\"score\": {(d.Score.Count > 0 ? N(d.Score[0]) : "null")}, \"label_id\": {(d.LabelId.Count > 0 ? d.LabelId[0].ToString(CultureInfo.InvariantCulture) : "null")}, " +
            $"\"label\": {(d.Label.Count > 0 ? Text(d.Label[0]) : "null")}, \"box\": {boxText}, \"keypoints\": [{keypoints}]}}";
    }

    private static string Landmarks(NormalizedLandmarkList l) => "[" + string.Join(", ", l.Landmark.Select(p => $"[{N(p.X)}, {N(p.Y)}, {N(p.Z)}]")) + "]";

    private static string Rect(NormalizedRect r) =>
        $"{{\"x_center\": {N(r.XCenter)}, \"y_center\": {N(r.YCenter)}, \"width\": {N(r.Width)}, \"height\": {N(r.Height)}, \"rotation\": {N(r.Rotation)}}}";

    /// <summary>A mask (one float per pixel, 0 to 1) as a grey PNG, or a colour picture as it is; the file's path and the size.</summary>
    private static string Picture(ImageFrame frame, string path)
    {
        int w = frame.Width, h = frame.Height;
        // Common form for both picture kinds: four bytes per pixel, top row first, no padding
        // between rows.
        var rgba = new byte[w * h * 4];
        if (frame.Format == ImageFormat.Vec32f1)
        {
            var p = frame.CopyFloats();
            for (int i = 0; i < p.Length; i++)
            {
                // Non-finite values count as 0, the rest are clamped to 0..1, and adding 0.5
                // before the cast rounds to nearest: 0.5 gives 128, and 1 gives 255.5, cut to 255,
                // so the byte cannot overflow.
                byte v = (byte)(Math.Clamp(float.IsFinite(p[i]) ? p[i] : 0, 0, 1) * 255 + 0.5f);
                rgba[4 * i] = rgba[4 * i + 1] = rgba[4 * i + 2] = v;
                rgba[4 * i + 3] = 255;
            }
        }
        else if (frame.Format is ImageFormat.Srgba or ImageFormat.Srgb)
        {
            int channels = frame.Format == ImageFormat.Srgba ? 4 : 3;
            var pixels = frame.PixelData;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // Source rows start WidthStep bytes apart, which may exceed width times
                    // channels, while the target is packed. For a 3-pixel-wide RGB frame with a
                    // step of 12, pixel (1, 1) is read at 15 and written at 16.
                    int s = y * frame.WidthStep + x * channels, t = 4 * (y * w + x);
                    rgba[t] = pixels[s];
                    rgba[t + 1] = pixels[s + 1];
                    rgba[t + 2] = pixels[s + 2];
                    // Opaque in both formats; the alpha of an Srgba frame is not carried over.
                    rgba[t + 3] = 255;
                }
        }
        else
        {
            // Other formats are only described, and no PNG is written.
            return $"{{\"format\": \"{frame.Format}\", \"width\": {w}, \"height\": {h}}}";
        }
        // Textures keep their rows bottom first.
        var texture = new Texture2D(w, h);
        var rows = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int s = 4 * (y * w + x);
                // Flips the rows to match: with a height of 4, picture row 0 goes to texture row
                // 3.
                rows[(h - 1 - y) * w + x] = new Color32(rgba[s], rgba[s + 1], rgba[s + 2], rgba[s + 3]);
            }
        texture.SetPixels32(rows);
        File.WriteAllBytes(path, texture.EncodeToPng());
        // Averages the raw floats, not the clamped bytes. NaN marks "no mean" and drops the field,
        // for colour pictures and also for a mask that holds a NaN.
        double mean = frame.Format == ImageFormat.Vec32f1 ? frame.CopyFloats().Average() : double.NaN;
        return $"{{\"png\": {Text(path)}, \"width\": {w}, \"height\": {h}" + (double.IsNaN(mean) ? "" : $", \"mean\": {N((float)mean)}") + "}";
    }

    /// <summary>
    /// JSON has no NaN or infinity, hence null. The invariant culture keeps the decimal point
    /// whatever the system's language.
    /// </summary>
    private static string N(float v) => float.IsFinite(v) ? v.ToString("G7", CultureInfo.InvariantCulture) : "null";

    /// <summary>
    /// The serializer adds the surrounding quotes and escapes the content, so backslashes in a
    /// Windows path stay valid JSON.
    /// </summary>
    private static string Text(string s) => System.Text.Json.JsonSerializer.Serialize(s);
}
