using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Jointwave.MediaPipe.Inference.Objects;

// Inside the namespace, so that these types come before the graph messages of the same names.
using Jointwave.MediaPipe.Inference.Vision;
using CvRect = OpenCvSharp.Rect;
using Size = OpenCvSharp.Size;

/// <summary>A box the tracker follows (or a detection handed to it, with <see cref="Id"/> -1).</summary>
public sealed record TrackedBox(long Id, RelativeBox Box, float Score, int LabelId, string? Label);

/// <summary>
/// Follows boxes from frame to frame by the motion of the picture inside them: corners found in
/// each box of the previous frame are tracked into the current one by pyramidal Lucas-Kanade
/// optical flow, checked by tracking them back, and the box moves by their median displacement
/// and grows or shrinks by the median change of their distances. Detections, when a frame has
/// them, take over the boxes they overlap and start new tracks for the others.
/// </summary>
/// <remarks>
/// The flow runs on a grey copy of the picture at most <see cref="WorkingSize"/> pixels on its
/// longer side, which keeps a frame's tracking to a few milliseconds. Coordinates are normalised
/// to the oriented picture.
/// </remarks>
public sealed class BoxTracker : IDisposable
{
    public const int WorkingSize = 320;
    /// <summary>A detection overlapping a track by more than this (intersection over union) is that track's object.</summary>
    public const float MatchOverlap = 0.3f;
    /// <summary>Frames with detections in which a track may go unconfirmed before it is dropped.</summary>
    public const int AllowedMisses = 1;
    private const int MinPoints = 3;
    private const double MaxBackError = 1.0;

    private sealed class Track(long id, TrackedBox box)
    {
        public long Id { get; } = id;
        public TrackedBox Box { get; set; } = box;
        public int Misses { get; set; }
    }

    private readonly List<Track> _tracks = [];
    private Mat? _previous;
    private long _nextId;

    /// <summary>
    /// Moves the boxes to <paramref name="image"/> seen through <paramref name="orientation"/>,
    /// then, when <paramref name="detections"/> is not null, matches them to the boxes. Returns the
    /// boxes now tracked, with their ids.
    /// </summary>
    public IReadOnlyList<TrackedBox> Update(ImageBuffer image, ImageOrientation orientation, IReadOnlyList<TrackedBox>? detections)
    {
        var current = Grey(image, orientation);
        if (_previous is not null)
            for (int i = _tracks.Count - 1; i >= 0; i--)
            {
                var moved = Follow(_tracks[i].Box.Box, _previous, current);
                if (moved is { } box)
                    _tracks[i].Box = _tracks[i].Box with { Box = box };
                else
                    _tracks.RemoveAt(i);
            }
        _previous?.Dispose();
        _previous = current;
        if (detections is not null)
            Match(detections);
        return _tracks.Select(t => t.Box with { Id = t.Id }).ToList();
    }

    /// <summary>Forgets every track and the previous frame.</summary>
    public void Reset()
    {
        _tracks.Clear();
        _previous?.Dispose();
        _previous = null;
    }

    private void Match(IReadOnlyList<TrackedBox> detections)
    {
        var pairs = new List<(float Overlap, Track Track, TrackedBox Detection)>();
        foreach (var t in _tracks)
            foreach (var d in detections)
            {
                float overlap = Geometry.IntersectionOverUnion(t.Box.Box, d.Box);
                if (overlap > MatchOverlap) pairs.Add((overlap, t, d));
            }
        var matchedTracks = new HashSet<Track>();
        var matchedDetections = new HashSet<TrackedBox>(ReferenceEqualityComparer.Instance);
        foreach (var (_, track, detection) in pairs.OrderByDescending(p => p.Overlap))
        {
            if (matchedTracks.Contains(track) || matchedDetections.Contains(detection)) continue;
            matchedTracks.Add(track);
            matchedDetections.Add(detection);
            track.Box = detection with { Id = track.Id };
            track.Misses = 0;
        }
        foreach (var t in _tracks.Where(t => !matchedTracks.Contains(t)))
            t.Misses++;
        _tracks.RemoveAll(t => t.Misses > AllowedMisses);
        foreach (var d in detections.Where(d => !matchedDetections.Contains(d)))
        {
            long id = _nextId++;
            _tracks.Add(new Track(id, d with { Id = id }));
        }
    }

    /// <summary>Where the box of the previous frame lies in the current one; null when too little of it could be followed.</summary>
    private static RelativeBox? Follow(RelativeBox box, Mat previous, Mat current)
    {
        int w = previous.Cols, h = previous.Rows;
        var area = new CvRect((int)(box.XMin * w), (int)(box.YMin * h), (int)Math.Ceiling(box.Width * w), (int)Math.Ceiling(box.Height * h))
            .Intersect(new CvRect(0, 0, w, h));
        if (area.Width < 4 || area.Height < 4) return null;
        var start = Corners(previous, area);
        if (start.Length < MinPoints) return null;
        var forward = new Point2f[start.Length];
        var back = new Point2f[start.Length];
        Cv2.CalcOpticalFlowPyrLK(previous, current, start, ref forward, out var forwardFound, out _, new Size(15, 15), 3);
        Cv2.CalcOpticalFlowPyrLK(current, previous, forward, ref back, out var backFound, out _, new Size(15, 15), 3);
        var from = new List<Point2f>();
        var to = new List<Point2f>();
        for (int i = 0; i < start.Length; i++)
            if (forwardFound[i] != 0 && backFound[i] != 0 && start[i].DistanceTo(back[i]) < MaxBackError)
            {
                from.Add(start[i]);
                to.Add(forward[i]);
            }
        if (from.Count < MinPoints) return null;
        float dx = Median(from.Select((p, i) => to[i].X - p.X)), dy = Median(from.Select((p, i) => to[i].Y - p.Y));
        var ratios = new List<float>();
        for (int i = 0; i < from.Count; i++)
            for (int j = i + 1; j < from.Count; j += 1 + from.Count / 16)
            {
                double before = from[i].DistanceTo(from[j]);
                if (before > 4) ratios.Add((float)(to[i].DistanceTo(to[j]) / before));
            }
        float scale = ratios.Count > 0 ? Math.Clamp(Median(ratios), 0.5f, 2f) : 1f;
        float cx = box.XMin + box.Width / 2 + dx / w, cy = box.YMin + box.Height / 2 + dy / h;
        if (cx is < 0 or > 1 || cy is < 0 or > 1) return null;
        float bw = box.Width * scale, bh = box.Height * scale;
        return new RelativeBox(cx - bw / 2, cy - bh / 2, bw, bh);
    }

    /// <summary>Good corners inside the area; a grid when it has too few (a plain surface still moves with its edges).</summary>
    private static Point2f[] Corners(Mat grey, CvRect area)
    {
        using var mask = new Mat(grey.Size(), MatType.CV_8UC1, Scalar.All(0));
        mask[area].SetTo(Scalar.All(255));
        var corners = Cv2.GoodFeaturesToTrack(grey, 60, 0.01, 3, mask, 3, false, 0.04);
        if (corners.Length >= 8) return corners;
        var grid = new List<Point2f>();
        for (int y = 1; y <= 5; y++)
            for (int x = 1; x <= 5; x++)
                grid.Add(new Point2f(area.X + area.Width * x / 6f, area.Y + area.Height * y / 6f));
        return grid.ToArray();
    }

    private static float Median(IEnumerable<float> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>The oriented picture in grey, at most <see cref="WorkingSize"/> on its longer side.</summary>
    private static Mat Grey(ImageBuffer image, ImageOrientation orientation)
    {
        var (ow, oh) = orientation.OutputSize(image.Width, image.Height);
        float shrink = Math.Min(1f, (float)WorkingSize / Math.Max(ow, oh));
        int w = Math.Max(1, (int)MathF.Round(ow * shrink)), h = Math.Max(1, (int)MathF.Round(oh * shrink));
        var rgb = new float[w * h * 3];
        TensorSampler.SampleRegion(image, orientation, new NormalizedRect(0.5f, 0.5f, 1f, 1f, 0f), rgb, w, h, 1f, 0f, BorderMode.Replicate);
        var grey = new byte[w * h];
        for (int i = 0; i < grey.Length; i++)
            grey[i] = (byte)Math.Clamp(0.299f * rgb[3 * i] + 0.587f * rgb[3 * i + 1] + 0.114f * rgb[3 * i + 2] + 0.5f, 0, 255);
        var mat = new Mat(h, w, MatType.CV_8UC1);
        Marshal.Copy(grey, 0, mat.Data, grey.Length);
        return mat;
    }

    public void Dispose() => Reset();
}
