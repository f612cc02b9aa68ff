using Jointwave.Devices.Images;
using OpenCvSharp;

namespace Jointwave.Devices.Camera;

/// <summary>
/// A Video4Linux2 camera captured through OpenCV on its own thread. The device is opened at
/// <see cref="IFrameSource.Play"/> and held until <see cref="IFrameSource.Stop"/>; while paused
/// it keeps reading and dropping pictures so that resuming shows a current one rather than
/// what waited in the driver's queue. When the camera stops delivering (unplugged, say), the
/// run ends with a <see cref="CameraException"/>.
/// </summary>
/// <remarks>
/// V4L2 reports no mounting rotation or mirroring, so <see cref="RotationDegrees"/> is 0 and
/// both flip flags are false: the pictures are exactly what the sensor sends. (The HFLIP and
/// VFLIP controls some drivers have flip the pictures themselves and so need no correction.)
/// </remarks>
public sealed class V4L2Camera : FrameSourceBase, ICameraDevice
{
    // Failed reads in a row after which the camera counts as gone.
    private const int MaxFailedReads = 5;

    private volatile object? _actualMode;

    internal V4L2Camera(CameraDeviceInfo device, CameraMode mode) : base(device.Name)
    {
        if (device.DevicePath is null)
            throw new ArgumentException("A V4L2 camera needs a device node.", nameof(device));
        Device = device;
        RequestedMode = mode;
        IsFrontFacing = device.IsFrontFacing;
    }

    public CameraDeviceInfo Device { get; }

    public CameraMode RequestedMode { get; }

    /// <summary>The mode the device accepted, once opened (drivers may round a request to their nearest mode).</summary>
    public CameraMode? ActualMode => (CameraMode?)_actualMode;

    public bool IsFrontFacing { get; set; }

    public int RotationDegrees => 0;

    public bool IsHorizontallyMirrored => false;

    public bool IsVerticallyFlipped => false;

    public override double FrameRate => ActualMode is { FrameRate: > 0 } actual ? actual.FrameRate : RequestedMode.FrameRate;

    private string DevicePath => Device.DevicePath!;

    /// <summary>Opens the node once with libc, which tells missing, busy and forbidden apart (OpenCV only says "failed").</summary>
    protected override void CheckCanStart()
    {
        int fd = V4L2Native.Open(DevicePath, out int errno);
        if (fd >= 0)
        {
            V4L2Native.Close(fd);
            return;
        }
        throw new CameraException(errno switch
        {
            V4L2Native.ENoEnt or V4L2Native.ENoDev or V4L2Native.ENxIo =>
                $"Camera '{Name}' is not connected ({DevicePath} is gone).",
            V4L2Native.EAcces or V4L2Native.EPerm =>
                $"Camera '{Name}' may not be opened: permission denied on {DevicePath}. Add the user to the 'video' group.",
            V4L2Native.EBusy =>
                $"Camera '{Name}' is in use by another program ({DevicePath}).",
            _ => $"Camera '{Name}' could not be opened ({DevicePath}): {V4L2Native.ErrorText(errno)}.",
        });
    }

    protected override FrameProducer OpenProducer(CancellationToken token)
    {
        var capture = new VideoCapture();
        try
        {
            if (!capture.Open(DevicePath, VideoCaptureAPIs.V4L2) || !capture.IsOpened())
                throw new CameraException(
                    $"Camera '{Name}' could not be opened ({DevicePath}): it is busy or not a video capture device.");
            // The pixel format first: it decides which sizes and rates the driver accepts.
            if (RequestedMode.PixelFormat is { Length: 4 } fourcc)
                capture.Set(VideoCaptureProperties.FourCC, FourCC.FromString(fourcc).Value);
            if (RequestedMode.Width > 0 && RequestedMode.Height > 0)
            {
                capture.Set(VideoCaptureProperties.FrameWidth, RequestedMode.Width);
                capture.Set(VideoCaptureProperties.FrameHeight, RequestedMode.Height);
            }
            if (RequestedMode.FrameRate > 0)
                capture.Set(VideoCaptureProperties.Fps, RequestedMode.FrameRate);
            // Fewest queued buffers: the newest picture matters, not every picture.
            capture.Set(VideoCaptureProperties.BufferSize, 1);

            double fps = capture.Get(VideoCaptureProperties.Fps);
            _actualMode = new CameraMode(
                (int)capture.Get(VideoCaptureProperties.FrameWidth),
                (int)capture.Get(VideoCaptureProperties.FrameHeight),
                double.IsFinite(fps) && fps > 0 ? fps : 0,
                RequestedMode.PixelFormat);
            return new Producer(this, capture, BottomRowFirst);
        }
        catch
        {
            capture.Dispose();
            throw;
        }
    }

    private sealed class Producer(V4L2Camera owner, VideoCapture capture, bool bottomRowFirst) : FrameProducer
    {
        private readonly Mat _picture = new();
        private readonly FrameConverter _converter = new();
        private int _failedReads;

        public override bool Produce(RgbaFrame target, CancellationToken token)
        {
            if (capture.Read(_picture) && !_picture.Empty())
            {
                _failedReads = 0;
                _converter.Convert(_picture, target, bottomRowFirst: bottomRowFirst);
                return true;
            }
            OnFailedRead(token);
            return false;
        }

        public override bool Idle(CancellationToken token)
        {
            if (capture.Grab())
                _failedReads = 0;
            else
                OnFailedRead(token);
            return true;
        }

        private void OnFailedRead(CancellationToken token)
        {
            if (!File.Exists(owner.DevicePath))
                throw new CameraException($"Camera '{owner.Name}' was disconnected ({owner.DevicePath} is gone).");
            if (++_failedReads >= MaxFailedReads)
                throw new CameraException(
                    $"Camera '{owner.Name}' stopped delivering pictures ({_failedReads} failed reads in a row); it may have been unplugged.");
            token.WaitHandle.WaitOne(TimeSpan.FromMilliseconds(50));
        }

        public override void Dispose()
        {
            capture.Dispose();
            _picture.Dispose();
            _converter.Dispose();
        }
    }
}
