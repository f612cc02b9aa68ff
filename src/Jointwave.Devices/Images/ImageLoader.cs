using Jointwave.Devices.Files;
using OpenCvSharp;

namespace Jointwave.Devices.Images;

/// <summary>Decodes still-image files (PNG, JPEG, BMP, WebP, TIFF and the other formats OpenCV reads) into RGBA frames.</summary>
public static class ImageLoader
{
    /// <summary>
    /// Reads and decodes <paramref name="path"/> into a new RGBA frame, top row first. With a
    /// positive <paramref name="width"/> and <paramref name="height"/> the picture is stretched
    /// to that size whatever its aspect ratio; otherwise it keeps its own size, scaled down to
    /// the working size when it is larger (<see cref="PictureLimits"/>). Grey pictures become
    /// opaque RGB grey; an alpha channel is kept.
    /// </summary>
    /// <exception cref="FileNotFoundException">No file at <paramref name="path"/>.</exception>
    /// <exception cref="InvalidDataException">The file is empty, not a regular file, too large or not a picture that can be decoded.</exception>
    /// <exception cref="IOException">The file could not be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static RgbaFrame Load(string path, int width = 0, int height = 0)
    {
        var frame = new RgbaFrame();
        LoadInto(path, frame, width, height);
        return frame;
    }

    /// <summary>As <see cref="Load"/>, into an existing frame (reusing its pixels when the size matches).</summary>
    public static void LoadInto(string path, RgbaFrame destination, int width = 0, int height = 0)
    {
        ArgumentNullException.ThrowIfNull(destination);
        using Mat decoded = ReadMat(path, ImreadModes.Unchanged);
        if (width <= 0 || height <= 0)
            (width, height) = PictureLimits.WorkingSize(decoded.Width, decoded.Height);
        using var converter = new FrameConverter();
        converter.Convert(decoded, destination, width, height);
        destination.FrameNumber = 0;
        destination.Timestamp = TimeSpan.Zero;
    }

    /// <summary>Reads and decodes an image file into an OpenCV picture, with the errors of <see cref="Load"/>.</summary>
    internal static Mat ReadMat(string path, ImreadModes mode)
    {
        InputFile.CheckedFullPath(path, "Image file");

        // Reading the bytes ourselves keeps I/O errors (permissions, a vanished file) distinct
        // from decoding errors, which OpenCV reports only as an empty picture.
        byte[] bytes = File.ReadAllBytes(path);
        if (bytes.Length == 0)
            throw new InvalidDataException($"Image file '{path}' is empty.");
        if (PictureLimits.TryReadSize(bytes, out int statedWidth, out int statedHeight))
            PictureLimits.CheckDecodable(statedWidth, statedHeight, path, "Image file");

        Mat decoded;
        try
        {
            decoded = Cv2.ImDecode(bytes, mode);
        }
        catch (OpenCVException e)
        {
            throw new InvalidDataException($"Image file '{path}' could not be decoded: {e.Message}", e);
        }
        if (decoded.Empty())
        {
            decoded.Dispose();
            throw new InvalidDataException(
                $"Image file '{path}' could not be decoded: it is damaged or not in a supported image format.");
        }
        return decoded;
    }
}
