namespace Jointwave.MediaPipe.Inference.Tflite;

/// <summary>
/// The custom operators of the face landmark model with attention, by the names the model gives
/// them. They crop a region of a feature map around a subset of the first-pass landmarks, so a
/// second stage can refine the lips, eyes and irises, and map the refined points back.
/// </summary>
public static class LandmarkTransformOperators
{
    /// <summary>[1, N, 3] landmarks to the [1, 4, 4] matrix that maps crop pixels to feature-map positions.</summary>
    public const string LandmarksToTransformMatrix = "Landmarks2TransformMatrix";

    /// <summary>A [1, H, W, C] feature map and such a matrix to the [1, h, w, C] crop, sampled bilinearly.</summary>
    public const string TransformTensorBilinear = "TransformTensorBilinear";

    /// <summary>[1, N, 2] points and a matrix to the points the matrix maps them to.</summary>
    public const string TransformLandmarks = "TransformLandmarks";
}

/// <summary>
/// Options of a <see cref="LandmarkTransformOperators.LandmarksToTransformMatrix"/> operator. The crop
/// is the box around the subset's landmarks in a frame turned so that its x axis runs from the
/// left to the right rotation landmark (plus the target rotation), grown by the two scales.
/// </summary>
public sealed record LandmarksToTransformMatrixOptions(int[] SubsetIndices, int LeftRotationIndex, int RightRotationIndex,
    float TargetRotationRadians, float ScaleX, float ScaleY, int OutputWidth, int OutputHeight)
{
    public static LandmarksToTransformMatrixOptions Read(TfliteOperator op, string fileName)
    {
        var o = op.CustomOptions;
        long Int(string key) => o.TryGetValue(key, out var v) && v is long l ? l
            : throw new ModelFormatException(fileName, $"operator {op.Index} ({op.CustomCode}) has no whole number '{key}' in its options");
        float Float(string key, float fallback) => o.TryGetValue(key, out var v) ? v switch
        {
            double d => (float)d,
            long l => l,
            _ => throw new ModelFormatException(fileName, $"operator {op.Index} ({op.CustomCode}) has a non-number '{key}'"),
        } : fallback;
        var subset = o.TryGetValue("subset_idxs", out var s) && s is long[] indices ? indices.Select(i => (int)i).ToArray()
            : throw new ModelFormatException(fileName, $"operator {op.Index} ({op.CustomCode}) has no 'subset_idxs' in its options");
        var options = new LandmarksToTransformMatrixOptions(subset, (int)Int("left_rotation_idx"), (int)Int("right_rotation_idx"),
            Float("target_rotation_radians", 0), Float("scale_x", 1), Float("scale_y", 1), (int)Int("output_width"), (int)Int("output_height"));
        return options;
    }

    /// <summary>Refuses indices outside a model's <paramref name="landmarkCount"/> landmarks.</summary>
    public void Check(int landmarkCount, TfliteOperator op, string fileName)
    {
        if (SubsetIndices.Length == 0 || OutputWidth <= 0 || OutputHeight <= 0
            || SubsetIndices.Append(LeftRotationIndex).Append(RightRotationIndex).Any(i => i < 0 || i >= landmarkCount))
            throw new ModelFormatException(fileName, $"operator {op.Index} ({op.CustomCode}) names landmarks outside its {landmarkCount} or an empty crop");
    }
}
