using System.Runtime.InteropServices;
using Jointwave.MediaPipe.Inference.Pose;
using Jointwave.MediaPipe.Inference.Vision;
using OpenCvSharp;

namespace Jointwave.MediaPipe.Inference.Tests;

/// <summary>Finds the repository's model assets and test pictures.</summary>
internal static class TestFiles
{
    public static string RepoRoot { get; } = FindRoot();

    public static string Assets => Path.Combine(RepoRoot, "assets");

    public static string AssetPath(string name) => Path.Combine(Assets, name);

    public static string TestData =>
        Environment.GetEnvironmentVariable("JOINTWAVE_TESTDATA") is { Length: > 0 } dir ? dir : Path.Combine(RepoRoot, ".cache", "testdata");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Jointwave.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Jointwave.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Prepares model files of the assets through a resource manager, into a cache of this test
    /// process named by <paramref name="cacheName"/>, as a graph's calculators need them.
    /// </summary>
    public static void PrepareModels(string cacheName, IEnumerable<string> assetNames)
    {
        var manager = new LocalResourceManager(Assets, ProcessFolder(cacheName));
        Task.WaitAll(assetNames.Select(name => manager.PrepareAssetAsync(name, overwrite: false)).ToArray());
    }

    /// <summary>
    /// A folder named by <paramref name="name"/> and this process under the temporary folder, removed when the
    /// process ends: the model copies a resource manager makes there come to tens of megabytes a run.
    /// </summary>
    public static string ProcessFolder(string name)
    {
        string folder = Path.Combine(Path.GetTempPath(), $"{name}-{Environment.ProcessId}");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        return folder;
    }

    /// <summary>The sample photo of a footballer, 548 x 342, as packed RGB.</summary>
    public static ImageBuffer Messi() => LoadRgb(Path.Combine(TestData, "messi5.jpg"));

    /// <summary>
    /// A camera calibration photo, 640 x 480 and grey, of a hand holding a chessboard: the right
    /// hand (seen from its back) lies roughly in x 380 to 525, y 190 to 360.
    /// </summary>
    public static ImageBuffer HandHoldingBoard() => LoadRgb(Path.Combine(TestData, "right04.jpg"));

    public static ImageBuffer LoadRgb(string path)
    {
        using var bgr = Cv2.ImRead(path);
        if (bgr.Empty()) throw new FileNotFoundException("Test picture missing or unreadable", path);
        return FromBgr(bgr);
    }

    public static ImageBuffer FromBgr(Mat bgr)
    {
        using var rgb = new Mat();
        Cv2.CvtColor(bgr, rgb, ColorConversionCodes.BGR2RGB);
        var bytes = new byte[rgb.Rows * rgb.Cols * 3];
        Marshal.Copy(rgb.Data, bytes, 0, bytes.Length);
        return new ImageBuffer(bytes, rgb.Cols, rgb.Rows, PixelFormat.Rgb24);
    }

    /// <summary>A photo moved <paramref name="dx"/> pixels to the right, its left edge repeated.</summary>
    public static ImageBuffer LoadShifted(string path, int dx)
    {
        using var bgr = Cv2.ImRead(path);
        if (bgr.Empty()) throw new FileNotFoundException("Test picture missing or unreadable", path);
        using var shift = Mat.FromArray(new double[,] { { 1, 0, dx }, { 0, 1, 0 } });
        using var moved = new Mat();
        Cv2.WarpAffine(bgr, moved, shift, bgr.Size(), InterpolationFlags.Nearest, BorderTypes.Replicate);
        return FromBgr(moved);
    }

    /// <summary>The picture turned clockwise by a multiple of 90 degrees.</summary>
    public static ImageBuffer RotatedClockwise(ImageBuffer image, int degrees)
    {
        using var mat = Mat.FromPixelData(image.Height, image.Width, MatType.CV_8UC3, image.Data, image.Stride);
        using var turned = new Mat();
        switch (degrees)
        {
            case 90: Cv2.Rotate(mat, turned, RotateFlags.Rotate90Clockwise); break;
            case 180: Cv2.Rotate(mat, turned, RotateFlags.Rotate180); break;
            case 270: Cv2.Rotate(mat, turned, RotateFlags.Rotate90Counterclockwise); break;
            default: mat.CopyTo(turned); break;
        }
        var bytes = new byte[turned.Rows * turned.Cols * 3];
        Marshal.Copy(turned.Data, bytes, 0, bytes.Length);
        return new ImageBuffer(bytes, turned.Cols, turned.Rows, PixelFormat.Rgb24);
    }

    public static PosePipelineOptions Options(int complexity = 0) => new()
    {
        ModelComplexity = complexity,
        SmoothLandmarks = false,
        AssetsDirectory = Assets,
    };
}
