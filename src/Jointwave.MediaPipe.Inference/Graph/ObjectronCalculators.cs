using Jointwave.MediaPipe.Inference.Objects;
using VisionBox = Jointwave.MediaPipe.Inference.Vision.RelativeBox;
using VisionPoint = Jointwave.MediaPipe.Inference.Vision.RelativePoint;
using VisionRect = Jointwave.MediaPipe.Inference.Vision.NormalizedRect;

namespace Jointwave.MediaPipe.Inference.Graph;

/// <summary>
/// "DetectionLabelFilterCalculator": keeps of the detections on "DETECTIONS" (a list of
/// <see cref="Detection"/>) those whose first label is one of the side packet "ALLOWED_LABELS"
/// (a string of labels separated by commas, compared exactly), best first, at most the side
/// packet "MAX_NUM_OBJECTS" of them (none for a count below 1; all when it is not given), and
/// emits them on "DETECTIONS".
/// </summary>
public sealed class DetectionLabelFilterCalculator : TimedCalculator
{
    private HashSet<string> _allowed = [];
    private int _maxCount;

    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.HasTag("DETECTIONS") || !cc.Outputs.HasTag("DETECTIONS") || !cc.InputSidePackets.HasTag("ALLOWED_LABELS"))
            return Status.InvalidArgument("DetectionLabelFilterCalculator needs the input and output \"DETECTIONS\" and the side packet \"ALLOWED_LABELS\".");
        cc.Inputs["DETECTIONS"].Set<List<Detection>>();
        cc.Outputs["DETECTIONS"].Set<List<Detection>>();
        cc.InputSidePackets["ALLOWED_LABELS"].Set<string>();
        GraphNode.OptionalSides<int>(cc, "MAX_NUM_OBJECTS");
        return Status.Ok;
    }

    public override Status Open(CalculatorContext cc)
    {
        _allowed = cc.InputSidePackets["ALLOWED_LABELS"].Get<string>().Split(',').ToHashSet(StringComparer.Ordinal);
        _maxCount = GraphNode.Side(cc, "MAX_NUM_OBJECTS", int.MaxValue);
        return Status.Ok;
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        var input = cc.Inputs["DETECTIONS"];
        if (input.IsEmpty) return Status.Ok;
        var kept = input.Get<List<Detection>>()
            .Where(d => d.Label.Count > 0 && _allowed.Contains(d.Label[0]))
            .OrderByDescending(d => d.Score.Count > 0 ? d.Score[0] : 0)
            .Take(Math.Max(_maxCount, 0))
            .ToList();
        cc.Outputs["DETECTIONS"].AddPacket(kept, cc.InputTimestamp);
        return Status.Ok;
    }
}

/// <summary>
/// "BoxLandmarksCalculator": runs the 3D box model prepared as "object_detection_3d.bytes" on a
/// square crop around every detection on "DETECTIONS" (a list of <see cref="Detection"/>) of the
/// picture "IMAGE", and emits per object, in the detections' order: the nine key points of its
/// box on "LANDMARKS" (a list of <see cref="NormalizedLandmarkList"/>), the crop on "RECTS" (a
/// list of <see cref="NormalizedRect"/>) and the model's presence score on "PRESENCE" (float[]).
/// </summary>
public sealed class BoxLandmarksCalculator : TimedCalculator
{
    private BoxLandmarker? _landmarker;

    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.HasTag("IMAGE") || !cc.Inputs.HasTag("DETECTIONS") || !cc.Outputs.HasTag("LANDMARKS") || !cc.Outputs.HasTag("RECTS") || !cc.Outputs.HasTag("PRESENCE"))
            return Status.InvalidArgument("BoxLandmarksCalculator needs the inputs \"IMAGE\" and \"DETECTIONS\" and the outputs \"LANDMARKS\", \"RECTS\" and \"PRESENCE\".");
        cc.Inputs["IMAGE"].Set<OrientedImage>();
        cc.Inputs["DETECTIONS"].Set<List<Detection>>();
        cc.Outputs["LANDMARKS"].Set<List<NormalizedLandmarkList>>();
        cc.Outputs["RECTS"].Set<List<NormalizedRect>>();
        cc.Outputs["PRESENCE"].Set<float[]>();
        return Status.Ok;
    }

    public override Status Open(CalculatorContext cc)
    {
        try
        {
            if (!ResourceManager.TryResolve(ObjectModels.Box, out var path))
                throw new FileNotFoundException($"The model file \"{ObjectModels.Box}\" has not been prepared; prepare it with a resource manager before starting the graph.", ObjectModels.Box);
            BoxLandmarker.CheckPublished(path, ObjectModels.Box);
            var session = new ModelSession(Tflite.TfliteModel.Load(path));
            try
            {
                _landmarker = new BoxLandmarker(session);
            }
            catch
            {
                session.Dispose();
                throw;
            }
            return Status.Ok;
        }
        catch (Exception e)
        {
            return GraphNode.Failed(e, "The 3D box model could not be loaded");
        }
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        var image = cc.Inputs["IMAGE"];
        var detections = cc.Inputs["DETECTIONS"];
        if (image.IsEmpty || detections.IsEmpty) return Status.Ok;
        var picture = image.Get<OrientedImage>();
        var landmarks = new List<NormalizedLandmarkList>();
        var rects = new List<NormalizedRect>();
        var presence = new List<float>();
        long before = _landmarker!.ModelTicks;
        foreach (var d in detections.Get<List<Detection>>())
        {
            var b = d.LocationData?.RelativeBoundingBox;
            if (b is null) continue;
            var crop = BoxLandmarker.Crop(new VisionBox(b.Xmin, b.Ymin, b.Width, b.Height), picture.Width, picture.Height);
            var (points, score) = picture.Read(pixels => _landmarker.Run(pixels, picture.Orientation, crop));
            var list = new NormalizedLandmarkList();
            foreach (var p in points) list.Landmark.Add(new NormalizedLandmark { X = p.X, Y = p.Y });
            landmarks.Add(list);
            rects.Add(ResultMessages.ToRect(crop));
            presence.Add(score);
        }
        PoseGraphTimings.AddModelTicks(_landmarker.ModelTicks - before);
        cc.Outputs["LANDMARKS"].AddPacket(landmarks, cc.InputTimestamp);
        cc.Outputs["RECTS"].AddPacket(rects, cc.InputTimestamp);
        cc.Outputs["PRESENCE"].AddPacket(presence.ToArray(), cc.InputTimestamp);
        return Status.Ok;
    }

    public override Status Close(CalculatorContext cc)
    {
        _landmarker?.Dispose();
        _landmarker = null;
        return Status.Ok;
    }
}

/// <summary>
/// "Lift2DFrameAnnotationTo3DCalculator": lifts the boxes on "LANDMARKS" whose flag on "FLAGS"
/// (bool[], one per box, from a "ThresholdingCalculator" on the boxes' presence) is set to 3D,
/// and emits for them, every frame (empty when there is none): the <see cref="FrameAnnotation"/>
/// on "FRAME_ANNOTATION" (key points in the picture and in camera space, rotation, translation
/// and scale; object ids from the detections on "DETECTIONS"), their crops on "RECTS" (from the
/// input "RECTS") and their key points on "LANDMARKS".
/// </summary>
/// <remarks>
/// The lift uses the focal length (1, 1) and principal point (0, 0) in normalised device
/// coordinates, which is what the picture's projection is on the CPU; drawing the annotation with
/// the same values puts the corners back on the key points.
/// </remarks>
public sealed class Lift2DFrameAnnotationTo3DCalculator : TimedCalculator
{
    public static readonly (float X, float Y) FocalLength = (1f, 1f);
    public static readonly (float X, float Y) PrincipalPoint = (0f, 0f);

    public override Status GetContract(CalculatorContract cc)
    {
        string[] inputs = ["LANDMARKS", "RECTS", "FLAGS", "DETECTIONS"];
        string[] outputs = ["FRAME_ANNOTATION", "RECTS", "LANDMARKS"];
        if (!inputs.All(cc.Inputs.HasTag) || !outputs.All(cc.Outputs.HasTag))
            return Status.InvalidArgument("Lift2DFrameAnnotationTo3DCalculator needs the inputs \"LANDMARKS\", \"RECTS\", \"FLAGS\" and \"DETECTIONS\" and the outputs \"FRAME_ANNOTATION\", \"RECTS\" and \"LANDMARKS\".");
        cc.Inputs["LANDMARKS"].Set<List<NormalizedLandmarkList>>();
        cc.Inputs["RECTS"].Set<List<NormalizedRect>>();
        cc.Inputs["FLAGS"].Set<bool[]>();
        cc.Inputs["DETECTIONS"].Set<List<Detection>>();
        cc.Outputs["FRAME_ANNOTATION"].Set<FrameAnnotation>();
        cc.Outputs["RECTS"].Set<List<NormalizedRect>>();
        cc.Outputs["LANDMARKS"].Set<List<NormalizedLandmarkList>>();
        return Status.Ok;
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        var annotation = new FrameAnnotation { Timestamp = cc.InputTimestamp.Microseconds() };
        var rects = new List<NormalizedRect>();
        var kept = new List<NormalizedLandmarkList>();
        if (!cc.Inputs["LANDMARKS"].IsEmpty && !cc.Inputs["FLAGS"].IsEmpty)
        {
            var landmarks = cc.Inputs["LANDMARKS"].Get<List<NormalizedLandmarkList>>();
            var flags = cc.Inputs["FLAGS"].Get<bool[]>();
            var crops = cc.Inputs["RECTS"].IsEmpty ? [] : cc.Inputs["RECTS"].Get<List<NormalizedRect>>();
            var detections = cc.Inputs["DETECTIONS"].IsEmpty ? [] : cc.Inputs["DETECTIONS"].Get<List<Detection>>();
            if (flags.Length != landmarks.Count)
                return Status.InvalidArgument($"Lift2DFrameAnnotationTo3DCalculator got {flags.Length} flags for {landmarks.Count} boxes.");
            for (int i = 0; i < landmarks.Count; i++)
            {
                if (!flags[i]) continue;
                var points = landmarks[i].Landmark.Select(l => new VisionPoint(l.X, l.Y)).ToArray();
                if (BoxLifter.Lift(points, FocalLength, PrincipalPoint) is not { } box) continue;
                var item = new ObjectAnnotation
                {
                    ObjectId = i < detections.Count ? (int)detections[i].DetectionId : i,
                    Visibility = 1,
                };
                for (int k = 0; k < points.Length; k++)
                    item.Keypoints.Add(new AnnotatedKeyPoint
                    {
                        Id = k,
                        Point2D = new NormalizedPoint2D { X = points[k].X, Y = points[k].Y, Depth = -box.Points[k].Z },
                        Point3D = new Point3D { X = box.Points[k].X, Y = box.Points[k].Y, Z = box.Points[k].Z },
                    });
                item.Rotation.AddRange(box.Rotation);
                item.Translation.AddRange([box.Translation.X, box.Translation.Y, box.Translation.Z]);
                item.Scale.AddRange([box.Scale.X, box.Scale.Y, box.Scale.Z]);
                annotation.Annotations.Add(item);
                kept.Add(landmarks[i]);
                if (i < crops.Count) rects.Add(crops[i]);
            }
        }
        cc.Outputs["FRAME_ANNOTATION"].AddPacket(annotation, cc.InputTimestamp);
        cc.Outputs["RECTS"].AddPacket(rects, cc.InputTimestamp);
        cc.Outputs["LANDMARKS"].AddPacket(kept, cc.InputTimestamp);
        return Status.Ok;
    }
}
