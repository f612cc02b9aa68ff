namespace Jointwave.MediaPipe.Inference.Vision;

/// <summary>
/// Turns the raw outputs of an SSD detector model (one box, its keypoints and a score per anchor)
/// into detected objects, merges the ones that describe the same object, and moves them out of the
/// letterboxed square the detector looked at. Every detector model (pose, face, palm) goes
/// through these steps; only the layout options differ.
/// </summary>
public static class DetectionDecoder
{
    /// <summary>Boxes that overlap more than this (intersection over union) describe the same object; MediaPipe's detectors all use it.</summary>
    public const float SuppressionThreshold = 0.3f;

    /// <summary>
    /// Decodes the raw predictions as <paramref name="o"/> describes them: anchor-relative boxes and
    /// keypoints divided by the scales (and multiplied by the anchor's size when
    /// <paramref name="anchorSizes"/> gives them, else the anchors have unit size), scores clipped
    /// and passed through a sigmoid when asked; predictions scoring below <c>min_score_thresh</c>
    /// are dropped. A detector of several classes (<c>num_classes</c> above 1) scores each class;
    /// a prediction takes its best class among those not ignored (and allowed, when
    /// <c>allow_classes</c> is given). Coordinates are normalised to the detector input, in the
    /// order of the anchors.
    /// </summary>
    /// <remarks>
    /// With <c>reverse_output_order</c> a box is stored as centre x, centre y, width, height and a
    /// keypoint as x, y; without it as centre y, centre x, height, width and y, x.
    /// </remarks>
    public static List<DetectedObject> Decode(float[] boxes, float[] scores, IReadOnlyList<RelativePoint> anchors, TensorsToDetectionsCalculatorOptions o,
        IReadOnlyList<AnchorBox>? anchorSizes = null)
    {
        int n = o.NumBoxes, coords = o.NumCoords, classes = Math.Max(o.NumClasses, 1);
        if (boxes.Length < (long)n * coords || scores.Length < (long)n * classes || anchors.Count < n || (anchorSizes is not null && anchorSizes.Count < n))
            throw new ArgumentException($"The detector's outputs hold {boxes.Length} box values, {scores.Length} scores and {anchors.Count} anchors; {n} boxes of {coords} values and {classes} classes were expected.");
        float clip = o.HasScoreClippingThresh ? o.ScoreClippingThresh : float.PositiveInfinity;
        var scored = ScoredClasses(o, classes);
        int x = o.ReverseOutputOrder ? 0 : 1, y = 1 - x;
        var result = new List<DetectedObject>();
        for (int i = 0; i < n; i++)
        {
            int label = -1;
            float best = float.NegativeInfinity;
            foreach (int c in scored)
            {
                float logit = scores[i * classes + c];
                if (logit > best) { best = logit; label = c; }
            }
            if (label < 0) continue;
            float score = Math.Clamp(best, -clip, clip);
            if (o.SigmoidScore) score = Geometry.Sigmoid(score);
            if (!(score >= o.MinScoreThresh)) continue;
            int b = i * coords + o.BoxCoordOffset;
            var a = anchors[i];
            float aw = anchorSizes?[i].Width ?? 1f, ah = anchorSizes?[i].Height ?? 1f;
            float cx = boxes[b + x] / o.XScale * aw + a.X, cy = boxes[b + y] / o.YScale * ah + a.Y;
            float w = boxes[b + 2 + x] / o.WScale, h = boxes[b + 2 + y] / o.HScale;
            if (o.ApplyExponentialOnBoxSize) { w = MathF.Exp(w); h = MathF.Exp(h); }
            w *= aw;
            h *= ah;
            var keypoints = new RelativePoint[o.NumKeypoints];
            for (int k = 0; k < keypoints.Length; k++)
            {
                int p = i * coords + o.KeypointCoordOffset + k * o.NumValuesPerKeypoint;
                keypoints[k] = new RelativePoint(boxes[p + x] / o.XScale * aw + a.X, boxes[p + y] / o.YScale * ah + a.Y);
            }
            result.Add(new DetectedObject(score, new RelativeBox(cx - w / 2, cy - h / 2, w, h), keypoints, label));
        }
        return result;
    }

    /// <summary>The classes whose scores count: all but the ignored ones, or only the allowed ones when some are listed.</summary>
    private static int[] ScoredClasses(TensorsToDetectionsCalculatorOptions o, int classes)
    {
        var all = Enumerable.Range(0, classes);
        return (o.AllowClasses.Count > 0 ? all.Where(o.AllowClasses.Contains) : all.Where(c => !o.IgnoreClasses.Contains(c))).ToArray();
    }

    /// <summary>
    /// Keeps the best of overlapping detections: the best remaining one drops every other one
    /// that overlaps it by more than <paramref name="threshold"/>, whatever its class; at most
    /// <paramref name="maxCount"/> are kept (all when it is not positive). Best first.
    /// </summary>
    public static List<DetectedObject> NonMaxSuppression(IEnumerable<DetectedObject> detections, float threshold, int maxCount = 0)
    {
        var result = new List<DetectedObject>();
        foreach (var d in detections.OrderByDescending(d => d.Score))
        {
            if (maxCount > 0 && result.Count >= maxCount) break;
            if (result.All(kept => Geometry.IntersectionOverUnion(kept.Box, d.Box) <= threshold))
                result.Add(d);
        }
        return result;
    }

    /// <summary>
    /// Merges overlapping detections: the best remaining one takes every other one that overlaps
    /// it by more than <paramref name="threshold"/>, and its box and keypoints become their
    /// score-weighted mean; its score stays its own. Best first.
    /// </summary>
    public static List<DetectedObject> WeightedNonMaxSuppression(IEnumerable<DetectedObject> detections, float threshold)
    {
        var remaining = detections.OrderByDescending(d => d.Score).ToList();
        var result = new List<DetectedObject>();
        while (remaining.Count > 0)
        {
            var top = remaining[0];
            var cluster = remaining.Where(d => Geometry.IntersectionOverUnion(top.Box, d.Box) > threshold || ReferenceEquals(d, top)).ToList();
            remaining = remaining.Where(d => !cluster.Contains(d)).ToList();
            float total = cluster.Sum(d => d.Score);
            int keypointCount = top.Keypoints.Length;
            float x = 0, y = 0, w = 0, h = 0;
            var kx = new float[keypointCount];
            var ky = new float[keypointCount];
            foreach (var d in cluster)
            {
                float weight = d.Score / total;
                x += d.Box.XMin * weight; y += d.Box.YMin * weight; w += d.Box.Width * weight; h += d.Box.Height * weight;
                for (int k = 0; k < keypointCount; k++) { kx[k] += d.Keypoints[k].X * weight; ky[k] += d.Keypoints[k].Y * weight; }
            }
            result.Add(new DetectedObject(top.Score, new RelativeBox(x, y, w, h),
                Enumerable.Range(0, keypointCount).Select(k => new RelativePoint(kx[k], ky[k])).ToArray(), top.LabelId));
        }
        return result;
    }

    /// <summary>
    /// The decoding options of MediaPipe's one-class SSD detectors (pose, face, palm): per anchor a box
    /// (centre x, centre y, width, height) then <paramref name="keypoints"/> points, all in pixels of
    /// the <paramref name="inputSize"/>-pixel square input, and a score logit clipped at 100.
    /// </summary>
    public static TensorsToDetectionsCalculatorOptions SsdOptions(int anchors, int keypoints, int inputSize, float minScore) => new()
    {
        NumClasses = 1,
        NumBoxes = anchors,
        NumCoords = 4 + 2 * keypoints,
        BoxCoordOffset = 0,
        KeypointCoordOffset = 4,
        NumKeypoints = keypoints,
        NumValuesPerKeypoint = 2,
        SigmoidScore = true,
        ScoreClippingThresh = 100f,
        ReverseOutputOrder = true,
        XScale = inputSize,
        YScale = inputSize,
        WScale = inputSize,
        HScale = inputSize,
        MinScoreThresh = minScore,
    };

    /// <summary>
    /// Runs a detector model on the picture letterboxed into its square input (channels as
    /// <c>byte * scale + offset</c>) and returns copies of its two raw outputs: per anchor the box
    /// and keypoint offsets, and the score logits.
    /// </summary>
    public static (float[] Boxes, float[] Scores) RunLetterboxed(ModelSession session, ImageBuffer image, ImageOrientation orientation,
        int inputSize, int boxesOutput, int scoresOutput, float scale = 2f / 255f, float offset = -1f)
    {
        var (w, h) = orientation.OutputSize(image.Width, image.Height);
        TensorSampler.SampleRegion(image, orientation, Letterbox(w, h), session.Input(), inputSize, inputSize, scale, offset);
        session.Run();
        return ((float[])session.Output(boxesOutput).Clone(), (float[])session.Output(scoresOutput).Clone());
    }

    /// <summary>
    /// The objects of a letterboxed detector's raw outputs: decoded, merged, and moved to the
    /// <paramref name="width"/> x <paramref name="height"/> picture; best first.
    /// </summary>
    public static List<DetectedObject> DecodeLetterboxed(float[] boxes, float[] scores, IReadOnlyList<RelativePoint> anchors,
        TensorsToDetectionsCalculatorOptions options, int width, int height) =>
        WeightedNonMaxSuppression(Decode(boxes, scores, anchors, options), SuppressionThreshold)
            .Select(d => FromLetterbox(d, width, height)).ToList();

    /// <summary>The square, centred on a <paramref name="width"/> x <paramref name="height"/> picture, that a square detector sees (normalised to the picture).</summary>
    public static NormalizedRect Letterbox(int width, int height)
    {
        float side = Math.Max(width, height);
        return new NormalizedRect(0.5f, 0.5f, side / width, side / height, 0);
    }

    /// <summary>A detection in detector-input coordinates, moved to coordinates of the <paramref name="width"/> x <paramref name="height"/> picture.</summary>
    public static DetectedObject FromLetterbox(DetectedObject d, int width, int height)
    {
        float side = Math.Max(width, height);
        float sx = side / width, sy = side / height;
        RelativePoint Map(RelativePoint p) => new((p.X - 0.5f) * sx + 0.5f, (p.Y - 0.5f) * sy + 0.5f);
        var corner = Map(new RelativePoint(d.Box.XMin, d.Box.YMin));
        return d with { Box = new RelativeBox(corner.X, corner.Y, d.Box.Width * sx, d.Box.Height * sy), Keypoints = d.Keypoints.Select(Map).ToArray() };
    }
}
