using Jointwave.MediaPipe.Inference.Faces;

namespace Jointwave.MediaPipe.Inference.Graph;

/// <summary>
/// Registers the calculators of the iris tracking graph: those of the face mesh graph and the
/// iris landmark node. Calling <see cref="Register"/> again does nothing.
/// </summary>
public static class IrisCalculators
{
    private static readonly Lazy<bool> Registered = new(() =>
    {
        FaceMeshCalculators.Register();
        CalculatorRegistry.Register<IrisLandmarkInferenceCalculator>();
        return true;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    public static void Register() => _ = Registered.Value;
}

/// <summary>
/// "IrisLandmarkInferenceCalculator": runs the iris landmark model on both eyes of the face whose
/// 468 landmarks come on "FACE_LANDMARKS" (<see cref="NormalizedLandmarkList"/>, normalised to
/// "IMAGE") and emits on "FACE_LANDMARKS_WITH_IRIS" the face with its eye contours refined and
/// the two irises appended (478; see <see cref="IrisLandmarker"/>). "DONE", when the node has it,
/// passes every frame's timestamp once the frame is finished, for a flow limiter. "iris_landmark.json" and
/// "iris_landmark.bin" must have been prepared through a <see cref="ResourceManager"/>.
/// </summary>
public sealed class IrisLandmarkInferenceCalculator : TimedCalculator
{
    private IrisLandmarker? _landmarker;

    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.HasTag("IMAGE") || !cc.Inputs.HasTag("FACE_LANDMARKS") || !cc.Outputs.HasTag("FACE_LANDMARKS_WITH_IRIS"))
            return Status.InvalidArgument("IrisLandmarkInferenceCalculator needs the inputs \"IMAGE\" and \"FACE_LANDMARKS\" and the output \"FACE_LANDMARKS_WITH_IRIS\".");
        cc.Inputs["IMAGE"].Set<OrientedImage>();
        cc.Inputs["FACE_LANDMARKS"].Set<NormalizedLandmarkList>();
        cc.Outputs["FACE_LANDMARKS_WITH_IRIS"].Set<NormalizedLandmarkList>();
        if (cc.Outputs.HasTag("DONE")) cc.Outputs["DONE"].SetAny();
        return Status.Ok;
    }

    public override Status Open(CalculatorContext cc)
    {
        try
        {
            var graph = IrisModels.Read(GraphNode.PreparedPath(IrisModels.Topology), GraphNode.PreparedPath(IrisModels.Weights));
            _landmarker = IrisLandmarker.Create(graph);
            return Status.Ok;
        }
        catch (Exception e)
        {
            return GraphNode.Failed(e, "The iris landmark model could not be loaded");
        }
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        var image = cc.Inputs["IMAGE"];
        var face = cc.Inputs["FACE_LANDMARKS"];
        if (image.IsEmpty) return Status.Ok;
        // The flow limiter hears first, so a caller that waits for the irises before it sends the
        // next frame never finds the graph still busy with this one.
        if (cc.Outputs.HasTag("DONE")) cc.Outputs["DONE"].AddPacket(true, cc.InputTimestamp);
        if (face.IsEmpty) return Status.Ok;
        var picture = image.Get<OrientedImage>();
        var landmarks = face.Get<NormalizedLandmarkList>().Landmark
            .Select(l => new Vision.NormalizedLandmark(l.X, l.Y, l.Z, l.Visibility, l.Presence)).ToArray();
        if (landmarks.Length != FaceLandmarker.MeshCount)
            return Status.InvalidArgument($"IrisLandmarkInferenceCalculator takes the {FaceLandmarker.MeshCount} landmarks of a face, not {landmarks.Length}.");
        long before = _landmarker!.ModelTicks;
        var withIrises = picture.Read(pixels => _landmarker.Run(pixels, picture.Orientation, landmarks));
        PoseGraphTimings.AddModelTicks(_landmarker.ModelTicks - before);
        cc.Outputs["FACE_LANDMARKS_WITH_IRIS"].AddPacket(ResultMessages.ToLandmarkList(withIrises), cc.InputTimestamp);
        return Status.Ok;
    }

    public override Status Close(CalculatorContext cc)
    {
        _landmarker?.Dispose();
        _landmarker = null;
        return Status.Ok;
    }
}
