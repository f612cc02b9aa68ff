using System.Globalization;
using Jointwave.Devices.Images;
using OpenCvSharp;

namespace Jointwave.Devices.Video;

/// <summary>
/// Where a virtual camera looks at a photo: the point of the photo at the middle of the picture,
/// as shares of the photo's width and height (outside 0 to 1 it looks past the photo's edge),
/// and the zoom as a multiple of the zoom that fits the whole photo into the picture.
/// </summary>
public readonly record struct CameraView(double CentreX, double CentreY, double Zoom);

/// <summary>One shot: the camera moves smoothly from one view to another over a number of pictures; a new shot starts with a hard cut.</summary>
public readonly record struct Shot(int Frames, CameraView From, CameraView To)
{
    /// <summary>A shot where the camera holds still.</summary>
    public static Shot Hold(int frames, CameraView view) => new(frames, view, view);
}

/// <summary>
/// Lossless moving clips made from a still photo of a person, filmed by a virtual camera that
/// pans, zooms and cuts, so that tracking over video can be tested and measured on machines
/// without a camera, with the same pixels for every decoder.
/// </summary>
public static class TestClips
{
    /// <summary>The whole photo, centred.</summary>
    public static readonly CameraView Wide = new(0.5, 0.5, 1);

    /// <summary>
    /// The clips made from the sample photo of a footballer (full body, about 0.16 to 0.8 of the
    /// photo across and 0.28 to 0.95 down): a pan with zooms, hard cuts, the person leaving the
    /// picture and coming back, and a zoom into the upper body that leaves the hips out.
    /// </summary>
    public static IReadOnlyDictionary<string, Shot[]> Footballer { get; } = new Dictionary<string, Shot[]>
    {
        ["pan-zoom"] =
        [
            new(45, Wide, new(0.4, 0.5, 1.3)),
            new(45, new(0.4, 0.5, 1.3), new(0.6, 0.55, 0.8)),
            new(30, new(0.6, 0.55, 0.8), Wide),
        ],
        ["hard-cut"] =
        [
            new(30, Wide, new(0.52, 0.5, 1.05)),
            Shot.Hold(30, new(0.42, 0.6, 1.6)),
            new(30, new(0.3, 0.45, 0.9), new(0.35, 0.45, 0.9)),
        ],
        ["leave-return"] =
        [
            Shot.Hold(15, Wide),
            new(40, Wide, new(1.7, 0.5, 1)),
            Shot.Hold(20, new(1.7, 0.5, 1)),
            new(40, new(1.7, 0.5, 1), Wide),
            Shot.Hold(15, Wide),
        ],
        ["upper-body"] =
        [
            Shot.Hold(10, Wide),
            new(50, Wide, new(0.47, 0.42, 2.6)),
            new(60, new(0.47, 0.42, 2.6), new(0.5, 0.4, 2.6)),
        ],
    };

    /// <summary>
    /// Writes the shots of a virtual camera looking at the photo <paramref name="imagePath"/> as a
    /// <paramref name="width"/> x <paramref name="height"/> video at <paramref name="fps"/>: FFV1
    /// in Matroska (".mkv"), which keeps every pixel, or Motion-JPEG in AVI (".avi"), which is
    /// lossy but as cheap to decode as a webcam's pictures (for measuring CPU cost; FFV1 costs
    /// several times the pose models to decode). Beyond the photo's edges the picture is a dark
    /// grey ground. The folder is made when missing; an existing file is replaced.
    /// </summary>
    /// <returns>The full path of the written file.</returns>
    /// <exception cref="FileNotFoundException">No image at <paramref name="imagePath"/>.</exception>
    /// <exception cref="InvalidDataException">The image cannot be decoded.</exception>
    /// <exception cref="ArgumentException">Neither ".mkv" nor ".avi", no shots, or a bad size, shot length or rate.</exception>
    /// <exception cref="IOException">The video could not be written.</exception>
    public static string Write(string imagePath, string outPath, IReadOnlyList<Shot> shots,
        int width = 1280, int height = 720, double fps = 30)
    {
        ArgumentException.ThrowIfNullOrEmpty(imagePath);
        ArgumentException.ThrowIfNullOrEmpty(outPath);
        ArgumentNullException.ThrowIfNull(shots);
        if (shots.Count == 0) throw new ArgumentException("A clip needs at least one shot.", nameof(shots));
        foreach (var shot in shots)
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(shot.Frames, 1, nameof(shots));
            if (!(shot.From.Zoom > 0 && shot.To.Zoom > 0))
                throw new ArgumentException("Every zoom must be above 0.", nameof(shots));
        }
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 16);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 16);
        if (!double.IsFinite(fps) || fps <= 0 || fps > 1000)
            throw new ArgumentOutOfRangeException(nameof(fps), fps, "The frame rate must be above 0 and at most 1000.");
        string fullOut = Path.GetFullPath(outPath);
        string codec = Path.GetExtension(fullOut).ToLowerInvariant() switch
        {
            ".mkv" => "FFV1",
            ".avi" => "MJPG",
            string other => throw new ArgumentException($"Test clips are written as lossless .mkv or as .avi, not '{other}'.", nameof(outPath)),
        };

        using Mat photo = ImageLoader.ReadMat(imagePath, ImreadModes.Color);
        Directory.CreateDirectory(Path.GetDirectoryName(fullOut)!);
        File.Delete(fullOut);
        using var writer = new VideoWriter(fullOut, FourCC.FromString(codec), fps, new Size(width, height));
        if (!writer.IsOpened())
            throw new IOException($"Could not write the video '{fullOut}' with the {codec} codec.");

        using var picture = new Mat(height, width, MatType.CV_8UC3);
        using var transform = new Mat(2, 3, MatType.CV_64FC1);
        var ground = new Scalar(40, 40, 40);
        int total = 0;
        foreach (var view in Views(shots))
        {
            var (scale, offsetX, offsetY) = Placement(view, photo.Width, photo.Height, width, height);
            transform.Set(0, 0, scale);
            transform.Set(0, 1, 0.0);
            transform.Set(0, 2, offsetX);
            transform.Set(1, 0, 0.0);
            transform.Set(1, 1, scale);
            transform.Set(1, 2, offsetY);
            Cv2.WarpAffine(photo, picture, transform, new Size(width, height),
                InterpolationFlags.Linear, BorderTypes.Constant, ground);
            writer.Write(picture);
            total++;
        }
        writer.Release();

        var written = new FileInfo(fullOut);
        if (!written.Exists || written.Length == 0)
            throw new IOException(string.Create(CultureInfo.InvariantCulture,
                $"Writing the video '{fullOut}' produced no data ({total} pictures of {width}x{height})."));
        return fullOut;
    }

    /// <summary>The view of each picture of the clip, in order.</summary>
    public static IEnumerable<CameraView> Views(IEnumerable<Shot> shots) =>
        shots.SelectMany(shot => Enumerable.Range(0, shot.Frames).Select(i => At(shot, i)));

    /// <summary>
    /// Where a point of the photo (shares of its width and height) appears in a picture of
    /// <paramref name="width"/> x <paramref name="height"/> taken with <paramref name="view"/>, in pixels.
    /// </summary>
    public static (double X, double Y) PhotoToPicture(CameraView view, double photoX, double photoY,
        int photoWidth, int photoHeight, int width, int height)
    {
        var (scale, offsetX, offsetY) = Placement(view, photoWidth, photoHeight, width, height);
        return (scale * photoX * photoWidth + offsetX, scale * photoY * photoHeight + offsetY);
    }

    /// <summary>Photo pixel (px, py) lands at scale * (px, py) + offset: the view's point at the middle of the picture.</summary>
    private static (double Scale, double OffsetX, double OffsetY) Placement(CameraView view, int photoWidth, int photoHeight, int width, int height)
    {
        double scale = Math.Min((double)width / photoWidth, (double)height / photoHeight) * view.Zoom;
        return (scale, width / 2.0 - scale * view.CentreX * photoWidth, height / 2.0 - scale * view.CentreY * photoHeight);
    }

    /// <summary>The view of picture <paramref name="i"/> of a shot: eased in and out between its two views.</summary>
    public static CameraView At(Shot shot, int i)
    {
        double t = shot.Frames <= 1 ? 0 : (double)i / (shot.Frames - 1);
        double s = t * t * (3 - 2 * t);
        return new CameraView(
            shot.From.CentreX + (shot.To.CentreX - shot.From.CentreX) * s,
            shot.From.CentreY + (shot.To.CentreY - shot.From.CentreY) * s,
            shot.From.Zoom * Math.Pow(shot.To.Zoom / shot.From.Zoom, s));
    }
}
