using Jointwave.MediaPipe.Inference.Hands;
using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.MediaPipe.Inference.Graph;

/// <summary>
/// "HandOverlayCalculator": the camera frame of "IMAGE" (an <see cref="OrientedImage"/>) with the
/// hands of "LANDMARKS" (normalised to the upright picture) drawn into it, on "IMAGE" as a packed
/// SRGBA <see cref="ImageFrame"/> of the frame's own width and height. Each hand's dots take the
/// colour of its label on "HANDEDNESS" when given.
/// </summary>
/// <remarks>
/// The result keeps the layout of the incoming frame, whatever turn or mirroring made the picture
/// upright: each landmark is carried back through that orientation before it is drawn. Whoever
/// shows the result turns it as it turns the camera's own pictures, so a sideways camera gives a
/// picture the right way up instead of one turned twice.
/// </remarks>
public sealed class HandOverlayCalculator : TimedCalculator
{
    // The output pictures, reused once every reader has let go of one.
    private readonly ImageFramePool _pictures = new();

    public override Status GetContract(CalculatorContract cc)
    {
        if (!cc.Inputs.HasTag("IMAGE") || !cc.Outputs.HasTag("IMAGE"))
            return Status.InvalidArgument("HandOverlayCalculator needs the input and output \"IMAGE\".");
        cc.Inputs["IMAGE"].Set<OrientedImage>();
        if (cc.Inputs.HasTag("LANDMARKS")) cc.Inputs["LANDMARKS"].Set<List<NormalizedLandmarkList>>();
        if (cc.Inputs.HasTag("HANDEDNESS")) cc.Inputs["HANDEDNESS"].Set<List<ClassificationList>>();
        cc.Outputs["IMAGE"].Set<ImageFrame>();
        return Status.Ok;
    }

    protected override Status ProcessCore(CalculatorContext cc)
    {
        var image = cc.Inputs["IMAGE"];
        if (image.IsEmpty) return Status.Ok;
        var picture = image.Get<OrientedImage>();
        var hands = cc.Inputs.HasTag("LANDMARKS") && !cc.Inputs["LANDMARKS"].IsEmpty ? cc.Inputs["LANDMARKS"].Get<List<NormalizedLandmarkList>>() : [];
        var labels = cc.Inputs.HasTag("HANDEDNESS") && !cc.Inputs["HANDEDNESS"].IsEmpty ? cc.Inputs["HANDEDNESS"].Get<List<ClassificationList>>() : [];
        var output = _pictures.Rent(ImageFormat.Srgba, picture.Frame.Width, picture.Frame.Height, (picture, hands, labels),
            static (rgba, job) => Paint(rgba, job.picture, job.hands, job.labels));
        cc.Outputs["IMAGE"].AddPacket(output, cc.InputTimestamp);
        output.Release(); // the stream holds it now; its buffer is reused once every reader has let go
        return Status.Ok;
    }

    /// <summary>Writes every byte of <paramref name="rgba"/>: the camera frame, then the hands over it.</summary>
    private static void Paint(Span<byte> rgba, OrientedImage picture, List<NormalizedLandmarkList> hands, List<ClassificationList> labels)
    {
        var source = picture.Frame;
        CopyToRgba(source, rgba);
        Span<(float X, float Y)> points = stackalloc (float, float)[HandLandmarker.LandmarkCount];
        for (int h = 0; h < hands.Count; h++)
        {
            var landmarks = hands[h].Landmark;
            int n = Math.Min(landmarks.Count, points.Length);
            for (int i = 0; i < n; i++)
            {
                var p = picture.Orientation.Invert(new RelativePoint(landmarks[i].X, landmarks[i].Y));
                points[i] = (p.X * source.Width, p.Y * source.Height);
            }
            bool left = h < labels.Count && labels[h].Classification.Count > 0 && labels[h].Classification[0].Index == 0;
            HandPainter.DrawHand(rgba, source.Width, source.Height, points[..n], left ? HandPainter.LeftHandColour : HandPainter.RightHandColour);
        }
    }

    /// <summary>Copies an SRGB or SRGBA frame into packed RGBA rows.</summary>
    private static void CopyToRgba(ImageFrame source, Span<byte> rgba)
    {
        var pixels = source.PixelData;
        int w = source.Width;
        for (int y = 0; y < source.Height; y++)
        {
            var row = pixels.Slice(y * source.WidthStep);
            var target = rgba.Slice(y * w * 4, w * 4);
            if (source.Format == ImageFormat.Srgba)
            {
                row[..(w * 4)].CopyTo(target);
                continue;
            }
            for (int x = 0; x < w; x++)
            {
                target[4 * x] = row[3 * x];
                target[4 * x + 1] = row[3 * x + 1];
                target[4 * x + 2] = row[3 * x + 2];
                target[4 * x + 3] = 255;
            }
        }
    }
}
