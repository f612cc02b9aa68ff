using Jointwave.MediaPipe.Inference.Pose;
using Jointwave.MediaPipe.Inference.Vision;
using PoseRect = Jointwave.MediaPipe.Inference.Vision.NormalizedRect;

namespace Jointwave.MediaPipe.Inference.Graph;

/// <summary>The region the landmark model looked at in one picture and what it found there.</summary>
public sealed record LandmarkRun(PoseRect Region, LandmarkOutput Output);
