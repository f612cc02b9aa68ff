namespace Jointwave.MediaPipe.Inference.Vision;

/// <summary>
/// Centres of an SSD detector's anchors, normalised to its square input. The detector predicts
/// one box per anchor as an offset from the anchor's centre; anchors have a fixed unit size.
/// </summary>
public static class SsdAnchors
{
    /// <summary>
    /// Anchors of a feature pyramid: one grid per stride, cells walked row by row, and per cell
    /// two anchors for every layer of that stride (the layers of equal stride share one grid).
    /// For the 224-pixel pose detector with strides 8, 16, 32, 32, 32 that is 28x28x2 + 14x14x2 +
    /// 7x7x6 = 2254 anchors.
    /// </summary>
    public static RelativePoint[] Generate(int inputSize, IReadOnlyList<int> strides, float offset = 0.5f, int anchorsPerLayer = 2)
    {
        var anchors = new List<RelativePoint>();
        int layer = 0;
        while (layer < strides.Count)
        {
            int last = layer;
            while (last + 1 < strides.Count && strides[last + 1] == strides[layer]) last++;
            int perCell = (last - layer + 1) * anchorsPerLayer;
            int grid = (int)Math.Ceiling((double)inputSize / strides[layer]);
            for (int y = 0; y < grid; y++)
                for (int x = 0; x < grid; x++)
                    for (int k = 0; k < perCell; k++)
                        anchors.Add(new RelativePoint((x + offset) / grid, (y + offset) / grid));
            layer = last + 1;
        }
        return anchors.ToArray();
    }
}
