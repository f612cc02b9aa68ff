namespace Jointwave.MediaPipe.Inference.Pose;

/// <summary>
/// Finds people in a picture with the pose detector model: the picture is letterboxed into the
/// model's 224 x 224 input, each anchor's prediction is decoded, predictions below the score
/// threshold are dropped and overlapping ones merged by weighted non-maximum suppression.
/// </summary>
public sealed class PoseDetector : IDisposable
{
    public const int InputSize = 224;
    public const int KeypointCount = 4;
    /// <summary>Boxes that overlap more than this (intersection over union) describe the same person.</summary>
    public const float SuppressionThreshold = 0.3f;
    /// <summary>Values the model gives per anchor: box centre and size, then the keypoints.</summary>
    public const int ValuesPerAnchor = 4 + 2 * KeypointCount;
    private const float ScoreClip = 100f;

    private readonly ModelSession _session;
    private readonly RelativePoint[] _anchors;
    private readonly int _boxesOutput, _scoresOutput;

    public PoseDetector(ModelSession session)
    {
        _session = session;
        _anchors = SsdAnchors.Generate(InputSize, SsdAnchors.PoseDetectorStrides);
        var input = session.Inputs.Single();
        if (!input.Shape.SequenceEqual([1, InputSize, InputSize, 3]))
            throw new ModelFormatException(session.FileName, $"is not the pose detector (input [{string.Join(",", input.Shape)}])");
        _boxesOutput = session.OutputIndexOfShape([1, _anchors.Length, ValuesPerAnchor], "the pose detector");
        _scoresOutput = session.OutputIndexOfShape([1, _anchors.Length, 1], "the pose detector");
    }


    /// <summary>
    /// People in <paramref name="image"/> seen through <paramref name="orientation"/>, best
    /// first, with coordinates normalised to the oriented picture. Only detections scoring at
    /// least <paramref name="minScore"/> are kept.
    /// </summary>
    public List<PoseDetection> Detect(ImageBuffer image, ImageOrientation orientation, float minScore)
    {
        var (w, h) = orientation.OutputSize(image.Width, image.Height);
        RunModel(image, orientation);
        var raw = Decode(_session.Output(_boxesOutput), _session.Output(_scoresOutput), _anchors, minScore);
        var merged = WeightedNonMaxSuppression(raw, SuppressionThreshold);
        return merged.Select(d => FromLetterbox(d, w, h)).ToList();
    }

    /// <summary>
    /// Runs the model on the letterboxed picture and returns copies of its raw outputs: per anchor
    /// the box and keypoint offsets (<see cref="ValuesPerAnchor"/> values, in input pixels) and the
    /// score logit. Decoding is left to the caller.
    /// </summary>
    public (float[] Boxes, float[] Scores) RunModel(ImageBuffer image, ImageOrientation orientation)
    {
        var (w, h) = orientation.OutputSize(image.Width, image.Height);
        var letterbox = Letterbox(w, h);
        var map = Affine.OrientedToSource(orientation, image.Width, image.Height)
            .After(Affine.CropToImage(letterbox, InputSize, InputSize, w, h));
        TensorSampler.Sample(image, map, _session.Input(), InputSize, InputSize, 2f / 255f, -1f);
        _session.Run();
        return ((float[])_session.Output(_boxesOutput).Clone(), (float[])_session.Output(_scoresOutput).Clone());
    }

    /// <summary>The anchors the model's predictions are relative to.</summary>
    public IReadOnlyList<RelativePoint> Anchors => _anchors;

    /// <summary>The square, centred on the picture, that the detector sees (normalised to the picture).</summary>
    public static NormalizedRect Letterbox(int width, int height)
    {
        float side = Math.Max(width, height);
        return new NormalizedRect(0.5f, 0.5f, side / width, side / height, 0);
    }

    /// <summary>How this detector's outputs are laid out and scored, with the given score threshold.</summary>
    public static TensorsToDetectionsCalculatorOptions DecodingOptions(float minScore) => new()
    {
        NumClasses = 1,
        NumBoxes = SsdAnchors.Generate(InputSize, SsdAnchors.PoseDetectorStrides).Length,
        NumCoords = ValuesPerAnchor,
        BoxCoordOffset = 0,
        KeypointCoordOffset = 4,
        NumKeypoints = KeypointCount,
        NumValuesPerKeypoint = 2,
        SigmoidScore = true,
        ScoreClippingThresh = ScoreClip,
        ReverseOutputOrder = true,
        XScale = InputSize,
        YScale = InputSize,
        WScale = InputSize,
        HScale = InputSize,
        MinScoreThresh = minScore,
    };

    /// <summary>Decodes the raw predictions, in coordinates normalised to the detector input.</summary>
    public static List<PoseDetection> Decode(float[] boxes, float[] scores, RelativePoint[] anchors, float minScore) =>
        Decode(boxes, scores, anchors, DecodingOptions(minScore));

    /// <summary>
    /// Decodes the raw predictions as <paramref name="o"/> describes them: anchor-relative boxes and
    /// keypoints divided by the scales, scores clipped and passed through a sigmoid when asked;
    /// predictions scoring below <c>min_score_thresh</c> are dropped. In the order of the anchors.
    /// </summary>
    public static List<PoseDetection> Decode(float[] boxes, float[] scores, IReadOnlyList<RelativePoint> anchors, TensorsToDetectionsCalculatorOptions o)
    {
        int n = o.NumBoxes, coords = o.NumCoords;
        if (boxes.Length < (long)n * coords || scores.Length < n || anchors.Count < n)
            throw new ArgumentException($"The detector's outputs hold {boxes.Length} box values and {scores.Length} scores; {n} boxes of {coords} values were expected.");
        float clip = o.HasScoreClippingThresh ? o.ScoreClippingThresh : float.PositiveInfinity;
        var result = new List<PoseDetection>();
        for (int i = 0; i < n; i++)
        {
            float score = Math.Clamp(scores[i], -clip, clip);
            if (o.SigmoidScore) score = Geometry.Sigmoid(score);
            if (!(score >= o.MinScoreThresh)) continue;
            int b = i * coords + o.BoxCoordOffset;
            var a = anchors[i];
            float cx = boxes[b] / o.XScale + a.X, cy = boxes[b + 1] / o.YScale + a.Y;
            float w = boxes[b + 2] / o.WScale, h = boxes[b + 3] / o.HScale;
            if (o.ApplyExponentialOnBoxSize) { w = MathF.Exp(w); h = MathF.Exp(h); }
            var keypoints = new RelativePoint[o.NumKeypoints];
            for (int k = 0; k < keypoints.Length; k++)
            {
                int p = i * coords + o.KeypointCoordOffset + k * o.NumValuesPerKeypoint;
                keypoints[k] = new RelativePoint(boxes[p] / o.XScale + a.X, boxes[p + 1] / o.YScale + a.Y);
            }
            result.Add(new PoseDetection(score, new RelativeBox(cx - w / 2, cy - h / 2, w, h), keypoints));
        }
        return result;
    }

    /// <summary>
    /// Merges overlapping detections: the best remaining one takes every other one that overlaps
    /// it by more than <paramref name="threshold"/>, and its box and keypoints become their
    /// score-weighted mean; its score stays its own.
    /// </summary>
    public static List<PoseDetection> WeightedNonMaxSuppression(List<PoseDetection> detections, float threshold)
    {
        var remaining = detections.OrderByDescending(d => d.Score).ToList();
        var result = new List<PoseDetection>();
        while (remaining.Count > 0)
        {
            var top = remaining[0];
            var cluster = remaining.Where(d => Geometry.IntersectionOverUnion(top.Box, d.Box) > threshold || ReferenceEquals(d, top)).ToList();
            remaining = remaining.Where(d => !cluster.Contains(d)).ToList();
            float total = cluster.Sum(d => d.Score);
            float x = 0, y = 0, w = 0, h = 0;
            var kx = new float[KeypointCount];
            var ky = new float[KeypointCount];
            foreach (var d in cluster)
            {
                float weight = d.Score / total;
                x += d.Box.XMin * weight; y += d.Box.YMin * weight; w += d.Box.Width * weight; h += d.Box.Height * weight;
                for (int k = 0; k < KeypointCount; k++) { kx[k] += d.Keypoints[k].X * weight; ky[k] += d.Keypoints[k].Y * weight; }
            }
            result.Add(new PoseDetection(top.Score, new RelativeBox(x, y, w, h),
                Enumerable.Range(0, KeypointCount).Select(k => new RelativePoint(kx[k], ky[k])).ToArray()));
        }
        return result;
    }

    /// <summary>A detection in detector-input coordinates, moved to coordinates of the <paramref name="width"/> x <paramref name="height"/> picture.</summary>
    public static PoseDetection FromLetterbox(PoseDetection d, int width, int height)
    {
        float side = Math.Max(width, height);
        float sx = side / width, sy = side / height;
        RelativePoint Map(RelativePoint p) => new((p.X - 0.5f) * sx + 0.5f, (p.Y - 0.5f) * sy + 0.5f);
        var corner = Map(new RelativePoint(d.Box.XMin, d.Box.YMin));
        return new PoseDetection(d.Score, new RelativeBox(corner.X, corner.Y, d.Box.Width * sx, d.Box.Height * sy),
            d.Keypoints.Select(Map).ToArray());
    }

    /// <summary>Stopwatch ticks spent in the model so far.</summary>
    public long ModelTicks => _session.RunTicks;

    public void Dispose() => _session.Dispose();
}
