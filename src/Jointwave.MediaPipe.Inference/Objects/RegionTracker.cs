namespace Jointwave.MediaPipe.Inference.Objects;

// Inside the namespace, so that these types come before the graph messages of the same names.
using Jointwave.MediaPipe.Inference.Vision;

/// <summary>
/// MediaPipe's anchor of a sticker: x and y normalised to the picture, z its depth relative to
/// where it was placed (1 there, smaller as the region comes nearer), and the sticker's id.
/// </summary>
#pragma warning disable IDE1006 // The field names are MediaPipe's.
public struct Anchor3d
{
    public float x;
    public float y;
    public float z;
    public int stickerId;

    public Anchor3d(float x, float y, float z, int stickerId)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.stickerId = stickerId;
    }

    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({x}, {y}, {z}) sticker {stickerId}");
}
#pragma warning restore IDE1006

/// <summary>
/// Keeps a sticker's anchor on the part of the picture it was placed on: the square region
/// around the anchor (<see cref="RegionSize"/> of the picture's shorter side) is followed from
/// frame to frame by <see cref="BoxTracker"/>'s optical flow, the anchor moving with the region's
/// centre and its depth shrinking as the region grows. A region that can no longer be followed
/// loses its anchor until the next placement.
/// </summary>
public sealed class RegionTracker : IDisposable
{
    public const float RegionSize = 0.25f;

    private readonly BoxTracker _tracker = new();
    private (float Width, int StickerId)? _placed;

    /// <summary>
    /// The anchor in <paramref name="image"/>: when <paramref name="placement"/> is given the
    /// sticker is placed anew there (its depth becomes 1), otherwise the last placement is
    /// followed. Null when no sticker is placed or its region was lost.
    /// </summary>
    public Anchor3d? Update(ImageBuffer image, ImageOrientation orientation, Anchor3d? placement)
    {
        List<TrackedBox>? start = null;
        if (placement is { } p)
        {
            _tracker.Reset();
            var (w, h) = orientation.OutputSize(image.Width, image.Height);
            float side = RegionSize * Math.Min(w, h);
            var box = new RelativeBox(p.x - side / w / 2, p.y - side / h / 2, side / w, side / h);
            start = [new TrackedBox(-1, box, 1f, 0, null)];
            _placed = (box.Width, p.stickerId);
        }
        var tracked = _tracker.Update(image, orientation, start);
        if (_placed is not { } placed || tracked.Count == 0)
        {
            _placed = null;
            return null;
        }
        var region = tracked[0].Box;
        return new Anchor3d(region.XMin + region.Width / 2, region.YMin + region.Height / 2, placed.Width / region.Width, placed.StickerId);
    }

    public void Dispose() => _tracker.Dispose();
}
