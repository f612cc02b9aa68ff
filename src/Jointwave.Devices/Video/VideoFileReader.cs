using Jointwave.Devices.Files;
using Jointwave.Devices.Images;
using OpenCvSharp;

namespace Jointwave.Devices.Video;

/// <summary>What a video file holds, read from its header.</summary>
/// <param name="Width">Picture width in pixels.</param>
/// <param name="Height">Picture height in pixels.</param>
/// <param name="FrameRate">Pictures per second as the file states it; 0 when the file states none.</param>
/// <param name="FrameCount">Number of pictures as the file states it; 0 when unknown.</param>
public readonly record struct VideoInfo(int Width, int Height, double FrameRate, long FrameCount);

/// <summary>
/// Reads the pictures of one video file in order, starting again at the first after the last,
/// into RGBA frames (or, with <see cref="TryReadNext"/>, each picture once). One reader per thread;
/// it keeps its decode buffer between pictures.
/// </summary>
public sealed class VideoFileReader : IDisposable
{
    private readonly string _path;
    private readonly int _width;
    private readonly int _height;
    private readonly Mat _decoded = new();
    private readonly FrameConverter _converter = new();
    private VideoCapture _capture;
    private long _readThisPass;

    /// <summary>Opens <paramref name="path"/>; pictures are stretched to <paramref name="width"/> x <paramref name="height"/> when both are positive.</summary>
    public VideoFileReader(string path, int width = 0, int height = 0)
    {
        _path = CheckedFullPath(path);
        _width = width;
        _height = height;
        _capture = OpenCapture(_path);
        Info = ReadInfo(_capture);
    }

    public VideoInfo Info { get; }

    /// <summary>How many times reading went back to the first picture.</summary>
    public int LoopCount { get; private set; }

    /// <summary>
    /// Opens the file, reads its header and decodes its first picture, so that a file that
    /// opens but holds nothing playable, or pictures too large to decode, is refused here
    /// rather than during playback. The size is the pictures' own.
    /// </summary>
    public static VideoInfo Probe(string path)
    {
        using var reader = new VideoFileReader(path);
        if (reader.Info is { Width: > 0, Height: > 0 } stated)
            PictureLimits.CheckDecodable(stated.Width, stated.Height, reader._path, "Video file");
        var scratch = new RgbaFrame();
        reader.ReadNext(scratch);
        return reader.Info with
        {
            // Some containers leave the size out of the header; the picture has it.
            Width = reader.Info.Width > 0 ? reader.Info.Width : scratch.Width,
            Height = reader.Info.Height > 0 ? reader.Info.Height : scratch.Height,
        };
    }

    /// <summary>The full path of an existing regular file, or a clear error.</summary>
    // An absolute path starts with '/', so FFmpeg can never take it for one of its protocols
    // ("http:", "pipe:", "concat:" ...) whatever the file is called.
    public static string CheckedFullPath(string path) => InputFile.CheckedFullPath(path, "Video file");

    /// <summary>
    /// Decodes the next picture into <paramref name="target"/>, going back to the first picture
    /// after the last. Throws <see cref="InvalidDataException"/> when the file yields no picture
    /// at all.
    /// </summary>
    public void ReadNext(RgbaFrame target)
    {
        if (!TryRead())
        {
            if (_readThisPass == 0)
                throw new InvalidDataException($"Video file '{_path}' holds no picture that can be decoded.");
            Rewind();
            if (!TryRead())
                throw new InvalidDataException($"Video file '{_path}' could not be read again from its start.");
            LoopCount++;
        }
        _converter.Convert(_decoded, target, _width, _height);
    }

    /// <summary>
    /// Decodes the next picture into <paramref name="target"/>; false after the last picture,
    /// without going back to the first.
    /// </summary>
    public bool TryReadNext(RgbaFrame target)
    {
        if (!TryRead()) return false;
        _converter.Convert(_decoded, target, _width, _height);
        return true;
    }

    private bool TryRead()
    {
        bool ok = _capture.Read(_decoded) && !_decoded.Empty();
        if (ok)
            _readThisPass++;
        return ok;
    }

    private void Rewind()
    {
        _readThisPass = 0;
        // Seeking is quick where the container allows it; otherwise open the file afresh.
        if (_capture.Set(VideoCaptureProperties.PosFrames, 0) && _capture.Get(VideoCaptureProperties.PosFrames) < 1)
            return;
        _capture.Dispose();
        _capture = OpenCapture(_path);
    }

    // OpenCV's CAP_PROP_N_THREADS, which the wrapper's property list does not name.
    private const int DecoderThreadsProperty = 70;

    private static VideoCapture OpenCapture(string fullPath)
    {
        // FFmpeg only: the generic back-end list would also try OpenCV's image-sequence reader,
        // which reads '%d' in a file name as a pattern.
        // Two decoding threads: FFmpeg's default (one per core) keeps the pace of a camera's
        // video no better and costs half as much CPU again in threads waiting for work.
        var capture = new VideoCapture(fullPath, VideoCaptureAPIs.FFMPEG, [DecoderThreadsProperty, 2]);
        if (!capture.IsOpened())
        {
            capture.Dispose();
            throw new InvalidDataException(
                $"Video file '{fullPath}' could not be opened: it is damaged or not in a supported video format.");
        }
        return capture;
    }

    private static VideoInfo ReadInfo(VideoCapture capture)
    {
        double fps = capture.Get(VideoCaptureProperties.Fps);
        double count = capture.Get(VideoCaptureProperties.FrameCount);
        return new VideoInfo(
            (int)capture.Get(VideoCaptureProperties.FrameWidth),
            (int)capture.Get(VideoCaptureProperties.FrameHeight),
            double.IsFinite(fps) && fps > 0 && fps < 1000 ? fps : 0,
            double.IsFinite(count) && count > 0 ? (long)count : 0);
    }

    public void Dispose()
    {
        _capture.Dispose();
        _decoded.Dispose();
        _converter.Dispose();
    }
}
