/*
 * Copies detections, landmarks and rectangles field by field into newly built graph messages,
 * without scaling, clamping or checking them. The methods are independent and share no state;
 * DetectionsToMessagesCalculator calls the detection one for each object it emits.
 */
using System.Runtime.InteropServices;
using Jointwave.MediaPipe.Inference.Vision;
using VisionRect = Jointwave.MediaPipe.Inference.Vision.NormalizedRect;

namespace Jointwave.MediaPipe.Inference.Graph;

/// <summary>The pipelines' values as the graph's result messages.</summary>
public static class ResultMessages
{
    /// <summary>Score, label id (0 from detectors of one kind of object), a relative bounding box and the keypoints.</summary>
    public static Detection ToDetection(DetectedObject d)
    {
        // The box is given by its minimum corner and size, and must already be in picture
        // coordinates: DetectionsToMessagesCalculator rejects letterboxed objects before calling
        // here.
        var location = new LocationData
        {
            Format = LocationData.Types.Format.RelativeBoundingBox,
            RelativeBoundingBox = new LocationData.Types.RelativeBoundingBox { Xmin = d.Box.XMin, Ymin = d.Box.YMin, Width = d.Box.Width, Height = d.Box.Height },
        };
        foreach (var k in d.Keypoints)
            location.RelativeKeypoints.Add(new LocationData.Types.RelativeKeypoint { X = k.X, Y = k.Y });
        var detection = new Detection { LocationData = location };
        // Score and label id are lists in the message; each gets exactly one entry, so index 0 of
        // both describes this object.
        detection.Score.Add(d.Score);
        detection.LabelId.Add(d.LabelId);
        return detection;
    }

    public static NormalizedLandmarkList ToLandmarkList(IReadOnlyList<Vision.NormalizedLandmark> landmarks)
    {
        var list = new NormalizedLandmarkList();
        // Input order is kept because a landmark is known only by its index, such as 0 for a
        // hand's wrist. Hand landmarks arrive with visibility and presence 0.
        foreach (var l in landmarks)
            list.Landmark.Add(new NormalizedLandmark { X = l.X, Y = l.Y, Z = l.Z, Visibility = l.Visibility, Presence = l.Presence });
        return list;
    }

    /// <summary>
    /// The element type selects this overload, which keeps world coordinates in a different message
    /// type from picture-normalised ones.
    /// </summary>
    public static LandmarkList ToLandmarkList(IReadOnlyList<WorldLandmark> landmarks)
    {
        var list = new LandmarkList();
        foreach (var l in landmarks)
            list.Landmark.Add(new Landmark { X = l.X, Y = l.Y, Z = l.Z, Visibility = l.Visibility, Presence = l.Presence });
        return list;
    }

    /// <summary>
    /// Unlike a detection's box, this rectangle is placed by its centre and carries a rotation.
    /// </summary>
    public static NormalizedRect ToRect(VisionRect r) =>
        new() { XCenter = r.XCenter, YCenter = r.YCenter, Width = r.Width, Height = r.Height, Rotation = r.Rotation };
}
