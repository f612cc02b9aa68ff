using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.MediaPipe.Inference.Graph;

/// <summary>
/// A camera picture inside a graph: the frame as it came and the orientation that makes
/// the person stand upright. Every model input is sampled through the orientation straight from
/// the frame's pixels, so no turned (or any other) copy of the picture is ever made. Coordinates
/// of everything derived from it are normalised to the oriented picture (<see cref="Width"/> x
/// <see cref="Height"/>).
/// </summary>
public sealed class OrientedImage
{
    public OrientedImage(ImageFrame frame, ImageOrientation orientation)
    {
        ArgumentNullException.ThrowIfNull(frame);
        _ = orientation.NormalisedRotation;
        Format = frame.Format switch
        {
            ImageFormat.Srgba => PixelFormat.Rgba32,
            ImageFormat.Srgb => PixelFormat.Rgb24,
            _ => throw new ArgumentException($"The graph takes SRGB or SRGBA frames, not {frame.Format}.", nameof(frame)),
        };
        Frame = frame;
        Orientation = orientation;
        (Width, Height) = orientation.OutputSize(frame.Width, frame.Height);
    }

    public ImageFrame Frame { get; }
    public PixelFormat Format { get; }
    public ImageOrientation Orientation { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Runs <paramref name="use"/> on the frame's pixels, pinned for the call. The picture it is
    /// given must not be kept: it stops working when the call returns.
    /// </summary>
    public unsafe T Read<T>(Func<ImageBuffer, T> use)
    {
        var pixels = Frame.PixelData;
        fixed (byte* p = pixels)
        {
            var buffer = ImageBuffer.Borrow(p, pixels.Length, Frame.Width, Frame.Height, Format, Frame.WidthStep);
            try
            {
                return use(buffer);
            }
            finally
            {
                buffer.EndBorrow();
            }
        }
    }
}

/// <summary>A detector model's raw outputs for one picture, before decoding, with the anchors they are relative to.</summary>
/// <param name="Boxes">Per anchor the box centre, box size and keypoints, in model input pixels.</param>
/// <param name="Scores">Per anchor the score logit.</param>
/// <param name="Width">Width of the oriented picture the detector looked at (letterboxed).</param>
/// <param name="Height">Height of that picture.</param>
/// <param name="Anchors">The model's anchors, one per box.</param>
/// <param name="AnchorSizes">The anchors with their sizes, for a detector whose anchors are not of unit size; null otherwise.</param>
/// <param name="Letterboxed">Whether the detector saw the picture letterboxed into its square, or stretched to it.</param>
public sealed record DetectorTensors(float[] Boxes, float[] Scores, int Width, int Height, IReadOnlyList<RelativePoint> Anchors,
    IReadOnlyList<AnchorBox>? AnchorSizes = null, bool Letterboxed = true);

/// <summary>
/// Objects found in one picture, best first. <see cref="InLetterbox"/> tells whether the
/// coordinates are still those of the detector's letterboxed square or already those of the
/// picture (<see cref="Width"/> x <see cref="Height"/>).
/// </summary>
public sealed record DetectedObjects(IReadOnlyList<DetectedObject> Detections, int Width, int Height, bool InLetterbox);

/// <summary>
/// The regions of the objects (hands, faces) one picture's landmark models look at, in the order
/// their objects are tracked; the first <see cref="Tracked"/> of them were placed from the
/// previous frame's landmarks, the others from detections in this frame.
/// </summary>
public sealed record RegionSet(IReadOnlyList<Vision.NormalizedRect> Regions, int Tracked = 0)
{
    public static readonly RegionSet Empty = new([]);
}
