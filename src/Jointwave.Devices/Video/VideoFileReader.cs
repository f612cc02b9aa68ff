using System.Globalization;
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
/// it keeps its conversion buffers between pictures.
/// </summary>
public sealed class VideoFileReader : IDisposable
{
    private readonly string _path;
    private readonly int _width;
    private readonly int _height;
    private Mat _decoded = new();
    private readonly Mat _packet = new();
    private readonly FrameConverter _converter = new();
    private VideoCapture _capture;
    private long _readThisPass;
    // Packets taken this pass, skipped ones included: the position FFmpeg seeks to when it takes over.
    private long _packetsThisPass;
    private readonly FfmpegLog.RateLimiter _warnings = new(FfmpegLog.MessagesPerSecond, TimeProvider.System);
    private readonly int _decoderThreads;
    // Motion-JPEG pictures are whole JPEG files: read as packets, they are decoded by OpenCV's own
    // JPEG decoder, several times quicker than the video decoder of this runtime's FFmpeg (built
    // without its processor-specific code). False for every other codec, and from the first packet
    // that decoder refuses on, when FFmpeg decodes the file instead.
    private bool _jpegPackets;

    /// <summary>Opens <paramref name="path"/>; pictures are stretched to <paramref name="width"/> x <paramref name="height"/> when both are positive.</summary>
    public VideoFileReader(string path, int width = 0, int height = 0)
    {
        _path = CheckedFullPath(path);
        _width = width;
        _height = height;
        _capture = OpenCapture(_path, 1);
        Info = ReadInfo(_capture);
        _decoderThreads = DecoderThreads(Info);
        if (_decoderThreads != 1)
        {
            _capture.Dispose();
            _capture = OpenCapture(_path, _decoderThreads);
        }
        _jpegPackets = IsMotionJpeg(_capture) && _capture.Set(VideoCaptureProperties.Format, -1);
    }

    public VideoInfo Info { get; }

    /// <summary>
    /// Where the reader says what it left out of the file (a few lines a second at most, with a
    /// count of those left out); standard error unless set. Called on the reading thread.
    /// </summary>
    public Action<string> Warning { get; set; } = static message => Console.Error.WriteLine(message);

    /// <summary>Pictures go into their frames bottom row first, an engine texture's order (see <see cref="RgbaFrame.BottomRowFirst"/>); top row first unless set.</summary>
    public bool BottomRowFirst { get; init; }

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
        _converter.Convert(_decoded, target, _width, _height, BottomRowFirst);
    }

    /// <summary>
    /// Decodes the next picture into <paramref name="target"/>; false after the last picture,
    /// without going back to the first.
    /// </summary>
    public bool TryReadNext(RgbaFrame target)
    {
        if (!TryRead()) return false;
        _converter.Convert(_decoded, target, _width, _height, BottomRowFirst);
        return true;
    }

    private bool TryRead()
    {
        bool ok = _jpegPackets ? TryReadJpegPacket() : _capture.Read(_decoded) && !_decoded.Empty();
        if (ok)
            _readThisPass++;
        return ok;
    }

    private bool TryReadJpegPacket()
    {
        // The previous picture has been converted by now. Its memory goes back before the next
        // decode, so that malloc hands the same block, already mapped, to the next picture; freed
        // after it instead, it joined the free space at the top of the thread's heap, which glibc
        // gave back to the system every few pictures, and the next pictures paid some hundred
        // page faults each (~0.3 ms of CPU) to map it again.
        _decoded.Dispose();
        _decoded = new Mat();
        Mat? picture = null;
        while (picture is null)
        {
            if (!_capture.Read(_packet) || _packet.Empty())
                return false;
            long position = _packetsThisPass++;
            if (DeclaresMorePixelsThanTheVideo(out int declaredWidth, out int declaredHeight))
            {
                // A damaged or hostile header: decoding it would allocate for the size it declares
                // (gigabytes, at up to 65535 x 65535) before anything could check it. No picture of
                // a video is larger than the video, so this one is left out and the next one shown.
                Warn(string.Create(CultureInfo.InvariantCulture,
                    $"Video file '{_path}': picture {position} declares {declaredWidth} x {declaredHeight} pixels in its JPEG header, more than the video's {Info.Width} x {Info.Height}; it is skipped."));
                continue;
            }
            picture = Cv2.ImDecode(_packet, ImreadModes.Color | ImreadModes.IgnoreOrientation);
            if (picture.Empty() || (Info.Width > 0 && (picture.Width != Info.Width || picture.Height != Info.Height)))
            {
                // A packet OpenCV's decoder does not read (a damaged start, say), which FFmpeg's may
                // still make a picture of: FFmpeg decodes the file from this picture on.
                picture.Dispose();
                return FfmpegFrom(position);
            }
        }
        _decoded.Dispose();
        _decoded = picture;
        return true;
    }

    /// <summary>Whether the packet's JPEG header states a size with more pixels than the video's (or than any picture may have, when the video states none).</summary>
    private unsafe bool DeclaresMorePixelsThanTheVideo(out int width, out int height)
    {
        var bytes = new ReadOnlySpan<byte>((void*)_packet.Data, checked((int)(_packet.Total() * _packet.ElemSize())));
        if (!PictureLimits.TryReadSize(bytes, out width, out height))
            return false; // the decoder reads no picture from it either, and says so
        long most = Info is { Width: > 0, Height: > 0 } ? (long)Info.Width * Info.Height : PictureLimits.MaxDecodedPixels;
        return (long)width * height > most;
    }

    private void Warn(string message)
    {
        if (!_warnings.TryTake(out long skipped))
            return;
        Warning(skipped > 0 ? $"{message} ({skipped} more such lines were left out)" : message);
    }

    /// <summary>FFmpeg decodes the file from picture <paramref name="position"/> on, and reads that picture.</summary>
    private bool FfmpegFrom(long position)
    {
        _jpegPackets = false;
        _capture.Dispose();
        _capture = OpenCapture(_path, _decoderThreads);
        // Every Motion-JPEG picture stands alone, so FFmpeg seeks straight to it; decoding
        // every earlier picture instead would freeze a long video for minutes.
        if (!SeekTo(position))
        {
            // The container did not land on it: from the start, picture by picture.
            _capture.Dispose();
            _capture = OpenCapture(_path, _decoderThreads);
            for (long i = 0; i < position; i++)
                if (!_capture.Grab())
                    return false;
        }
        return _capture.Read(_decoded) && !_decoded.Empty();
    }

    /// <summary>Seeks to picture <paramref name="position"/>; false when the container did not land on it.</summary>
    private bool SeekTo(long position) =>
        position == 0 || (_capture.Set(VideoCaptureProperties.PosFrames, position)
                          && (long)Math.Round(_capture.Get(VideoCaptureProperties.PosFrames)) == position);

    private static bool IsMotionJpeg(VideoCapture capture)
    {
        int code = (int)capture.Get(VideoCaptureProperties.FourCC);
        var fourCC = new string([.. Enumerable.Range(0, 4).Select(i => (char)((code >> (8 * i)) & 0xFF))]);
        return fourCC is "MJPG" or "mjpg";
    }

    private void Rewind()
    {
        _readThisPass = 0;
        _packetsThisPass = 0;
        // Seeking is quick where the container allows it; otherwise open the file afresh.
        if (_capture.Set(VideoCaptureProperties.PosFrames, 0) && _capture.Get(VideoCaptureProperties.PosFrames) < 1)
            return;
        _capture.Dispose();
        _capture = OpenCapture(_path, _decoderThreads);
        if (_jpegPackets)
            _jpegPackets = _capture.Set(VideoCaptureProperties.Format, -1);
    }

    // OpenCV's CAP_PROP_N_THREADS, which the wrapper's property list does not name.
    private const int DecoderThreadsProperty = 70;

    /// <summary>
    /// One decoding thread for pictures up to full HD, which it decodes well within a frame's
    /// time (720p H.264 in about 8 ms here): FFmpeg's default, a thread per core, keeps the pace
    /// no better and costs a third as much CPU again in hand-overs between threads. Larger
    /// pictures get four, to keep the pace of the file.
    /// </summary>
    private static int DecoderThreads(VideoInfo info) => (long)info.Width * info.Height <= 1920 * 1088 ? 1 : 4;

    private static VideoCapture OpenCapture(string fullPath, int decoderThreads)
    {
        // FFmpeg only: the generic back-end list would also try OpenCV's image-sequence reader,
        // which reads '%d' in a file name as a pattern.
        var capture = new VideoCapture(fullPath, VideoCaptureAPIs.FFMPEG, [DecoderThreadsProperty, decoderThreads]);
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
        _packet.Dispose();
        _converter.Dispose();
    }
}
