namespace Jointwave.MediaPipe.Inference.Vision;

/// <summary>
/// A rotated rectangle in coordinates normalised to the picture (0 to 1 across its width and
/// down its height). <see cref="Rotation"/> is in radians, clockwise on screen (the y axis points
/// down), about the centre.
/// </summary>
public readonly record struct NormalizedRect(float XCenter, float YCenter, float Width, float Height, float Rotation);

/// <summary>An axis-aligned box normalised to the picture.</summary>
public readonly record struct RelativeBox(float XMin, float YMin, float Width, float Height);

/// <summary>A point normalised to the picture.</summary>
public readonly record struct RelativePoint(float X, float Y);

/// <summary>
/// An object found by a detector model: score (0 to 1), box and keypoints, normalised to the
/// picture. What the keypoints mean depends on the model: the pose detector gives the middle of
/// the hips, a point giving the size and direction of the body, the middle of the shoulders and a
/// point giving the size of the upper body; the face detector gives the eyes, the nose tip, the
/// mouth and the ear tragions. <see cref="LabelId"/> is the class of a detector that tells
/// several kinds of object apart (its row in the detector's label map), 0 for the others.
/// </summary>
public sealed record DetectedObject(float Score, RelativeBox Box, RelativePoint[] Keypoints, int LabelId = 0);

/// <summary>
/// One landmark normalised to the picture: <see cref="X"/> and <see cref="Y"/> from 0 to 1
/// across and down (they may fall outside for parts beyond the edge); <see cref="Z"/> the depth
/// relative to the model's reference point (the hips of a body, the wrist of a hand) on about
/// the scale of <see cref="X"/> (smaller is nearer the camera); <see cref="Visibility"/> and
/// <see cref="Presence"/> probabilities from 0 to 1 (0 from models that give none).
/// </summary>
public readonly record struct NormalizedLandmark(float X, float Y, float Z, float Visibility, float Presence);

/// <summary>
/// One landmark in world coordinates: metres, origin at the model's reference point (between
/// the hips of a body), x and y in the picture's directions (y down), z away from the camera;
/// with the same visibility and presence as the matching normalised landmark.
/// </summary>
public readonly record struct WorldLandmark(float X, float Y, float Z, float Visibility, float Presence);
