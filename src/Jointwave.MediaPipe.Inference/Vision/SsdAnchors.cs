namespace Jointwave.MediaPipe.Inference.Vision;

/// <summary>An anchor of an SSD detector: its centre and size, normalised to the detector's input.</summary>
public readonly record struct AnchorBox(float XCenter, float YCenter, float Width, float Height);

/// <summary>
/// The anchors of an SSD detector, normalised to its input. The detector predicts one box per
/// anchor as an offset from the anchor's centre, measured in the anchor's size.
/// </summary>
public static class SsdAnchors
{
    /// <summary>
    /// Anchors of a feature pyramid with a fixed unit size, as the pose, face and palm detectors
    /// use them: one grid per stride, cells walked row by row, and per cell
    /// <paramref name="anchorsPerLayer"/> anchors for every layer of that stride (the layers of
    /// equal stride share one grid). For the 224-pixel pose detector with strides 8, 16, 32, 32, 32
    /// that is 28x28x2 + 14x14x2 + 7x7x6 = 2254 anchors.
    /// </summary>
    public static RelativePoint[] Generate(int inputSize, IReadOnlyList<int> strides, float offset = 0.5f, int anchorsPerLayer = 2)
    {
        var layout = new SsdAnchorLayout(inputSize, inputSize, strides)
        {
            AspectRatios = [1f],
            InterpolatedScaleAspectRatio = anchorsPerLayer == 2 ? 1f : 0f,
            Offset = offset,
        };
        if (anchorsPerLayer is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(anchorsPerLayer), anchorsPerLayer, "A layer has one or two anchors of unit size per cell.");
        return Generate(layout).Select(a => new RelativePoint(a.XCenter, a.YCenter)).ToArray();
    }

    /// <summary>
    /// Anchors with sizes, as single-shot detectors trained on boxes of many shapes use them. Layer
    /// i has the scale min + (max - min) * i / (layers - 1); per cell it has one anchor for each
    /// aspect ratio r (width scale * sqrt(r), height scale / sqrt(r)) and, when
    /// <see cref="SsdAnchorLayout.InterpolatedScaleAspectRatio"/> is set, one more with the
    /// geometric mean of its scale and the next layer's (1 after the last). With
    /// <see cref="SsdAnchorLayout.ReduceBoxesInLowestLayer"/> the first layer has just three
    /// anchors: scale 0.1 at ratio 1, and its own scale at ratios 2 and 0.5. Layers of equal
    /// stride share one grid, their anchors side by side in each cell.
    /// </summary>
    public static AnchorBox[] Generate(SsdAnchorLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var strides = layout.Strides;
        int layers = strides.Count;
        float Scale(int i) => layers == 1 ? (layout.MinScale + layout.MaxScale) / 2
            : layout.MinScale + (layout.MaxScale - layout.MinScale) * i / (layers - 1);
        var anchors = new List<AnchorBox>();
        int layer = 0;
        while (layer < layers)
        {
            var shapes = new List<(float W, float H)>();
            int last = layer;
            for (; last < layers && strides[last] == strides[layer]; last++)
            {
                float scale = Scale(last);
                if (last == 0 && layout.ReduceBoxesInLowestLayer)
                {
                    shapes.Add((0.1f, 0.1f));
                    shapes.Add(Shape(scale, 2f));
                    shapes.Add(Shape(scale, 0.5f));
                    continue;
                }
                foreach (float ratio in layout.AspectRatios)
                    shapes.Add(Shape(scale, ratio));
                if (layout.InterpolatedScaleAspectRatio > 0)
                {
                    float next = last == layers - 1 ? 1f : Scale(last + 1);
                    shapes.Add(Shape(MathF.Sqrt(scale * next), layout.InterpolatedScaleAspectRatio));
                }
            }
            int gridX = (int)Math.Ceiling((double)layout.InputWidth / strides[layer]);
            int gridY = (int)Math.Ceiling((double)layout.InputHeight / strides[layer]);
            for (int y = 0; y < gridY; y++)
                for (int x = 0; x < gridX; x++)
                    foreach (var (w, h) in shapes)
                        anchors.Add(layout.FixedAnchorSize
                            ? new AnchorBox((x + layout.Offset) / gridX, (y + layout.Offset) / gridY, 1f, 1f)
                            : new AnchorBox((x + layout.Offset) / gridX, (y + layout.Offset) / gridY, w, h));
            layer = last;
        }
        return anchors.ToArray();
    }

    private static (float W, float H) Shape(float scale, float ratio)
    {
        float root = MathF.Sqrt(ratio);
        return (scale * root, scale / root);
    }
}

/// <summary>How an SSD detector's anchors are laid out (see <see cref="SsdAnchors.Generate(SsdAnchorLayout)"/>).</summary>
public sealed record SsdAnchorLayout(int InputWidth, int InputHeight, IReadOnlyList<int> Strides)
{
    public float MinScale { get; init; } = 0.1484375f;
    public float MaxScale { get; init; } = 0.75f;
    public IReadOnlyList<float> AspectRatios { get; init; } = [1f];
    /// <summary>The aspect ratio of the extra anchor at the interpolated scale; 0 for none.</summary>
    public float InterpolatedScaleAspectRatio { get; init; } = 1f;
    public bool ReduceBoxesInLowestLayer { get; init; }
    /// <summary>Where in its cell an anchor's centre lies, from 0 to 1.</summary>
    public float Offset { get; init; } = 0.5f;
    /// <summary>All anchors of unit size, whatever their scale and ratio (the size then only counts anchors).</summary>
    public bool FixedAnchorSize { get; init; } = true;
}
