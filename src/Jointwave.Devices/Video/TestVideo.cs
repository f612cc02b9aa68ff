using System.Globalization;
using Jointwave.Devices.Images;
using OpenCvSharp;

namespace Jointwave.Devices.Video;

/// <summary>
/// Makes short video files for tests and measurements from a still picture, for machines
/// without a camera.
/// </summary>
public static class TestVideo
{
    /// <summary>
    /// Writes a video of <paramref name="frames"/> pictures of <paramref name="width"/> x
    /// <paramref name="height"/> at <paramref name="fps"/> to <paramref name="outPath"/>. Each
    /// picture shows the image of <paramref name="imagePath"/>, fitted whole into the picture
    /// (aspect ratio kept, on a dark grey ground), drifting a little sideways, up and down and in
    /// size, so that consecutive pictures differ as a filmed person's would; the motion is
    /// periodic over the clip, so it also loops without a jump.
    /// </summary>
    /// <remarks>
    /// The file is Motion-JPEG in an AVI container (".avi") or MPEG-4 part 2 in MP4 (".mp4"),
    /// both of which this OpenCV runtime writes and reads back. The folder is made when missing;
    /// an existing file is replaced.
    /// </remarks>
    /// <returns>The full path of the written file.</returns>
    /// <exception cref="FileNotFoundException">No image at <paramref name="imagePath"/>.</exception>
    /// <exception cref="InvalidDataException">The image cannot be decoded.</exception>
    /// <exception cref="ArgumentException">An unsupported file extension or a bad size, count or rate.</exception>
    /// <exception cref="IOException">The video could not be written.</exception>
    public static string MakeFromImage(string imagePath, string outPath,
        int width = 1280, int height = 720, int frames = 60, double fps = 30)
    {
        ArgumentException.ThrowIfNullOrEmpty(imagePath);
        ArgumentException.ThrowIfNullOrEmpty(outPath);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 16);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 16);
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        if (!double.IsFinite(fps) || fps <= 0 || fps > 1000)
            throw new ArgumentOutOfRangeException(nameof(fps), fps, "The frame rate must be above 0 and at most 1000.");
        // Motion-JPEG stores whole macroblocks; odd sizes are refused by some readers.
        if (width % 2 != 0 || height % 2 != 0)
            throw new ArgumentException($"The picture size must be even, not {width}x{height}.", nameof(width));

        string fullOut = Path.GetFullPath(outPath);
        string codec = Path.GetExtension(fullOut).ToLowerInvariant() switch
        {
            ".avi" => "MJPG",
            ".mp4" => "mp4v",
            string other => throw new ArgumentException(
                $"Test videos are written as .avi or .mp4, not '{other}'.", nameof(outPath)),
        };

        using Mat image = ImageLoader.ReadMat(imagePath, ImreadModes.Color);
        Directory.CreateDirectory(Path.GetDirectoryName(fullOut)!);
        File.Delete(fullOut);

        using var writer = new VideoWriter(fullOut, FourCC.FromString(codec), fps, new Size(width, height));
        if (!writer.IsOpened())
            throw new IOException($"Could not write the video '{fullOut}' with the {codec} codec.");

        double fit = Math.Min(width * 0.9 / image.Width, height * 0.95 / image.Height);
        using var picture = new Mat(height, width, MatType.CV_8UC3);
        using var transform = new Mat(2, 3, MatType.CV_64FC1);
        var ground = new Scalar(40, 40, 40);
        for (int i = 0; i < frames; i++)
        {
            double phase = 2 * Math.PI * i / frames;
            double scale = fit * (1 + 0.015 * Math.Sin(phase));
            double dx = (width - image.Width * scale) / 2 + 0.01 * width * Math.Sin(phase);
            double dy = (height - image.Height * scale) / 2 + 0.005 * height * Math.Sin(2 * phase);
            transform.Set(0, 0, scale);
            transform.Set(0, 1, 0.0);
            transform.Set(0, 2, dx);
            transform.Set(1, 0, 0.0);
            transform.Set(1, 1, scale);
            transform.Set(1, 2, dy);
            Cv2.WarpAffine(image, picture, transform, new Size(width, height),
                InterpolationFlags.Linear, BorderTypes.Constant, ground);
            writer.Write(picture);
        }
        writer.Release();

        var written = new FileInfo(fullOut);
        if (!written.Exists || written.Length == 0)
            throw new IOException(string.Create(CultureInfo.InvariantCulture,
                $"Writing the video '{fullOut}' produced no data ({frames} pictures of {width}x{height})."));
        return fullOut;
    }
}
