using Jointwave.Devices.Camera;
using Jointwave.Devices.Images;
using Jointwave.Engine;

namespace Jointwave.Pipeline;

/// <summary>
/// The live picture of an opened camera as a texture. It reports 16 x 16 until the first picture
/// has come; <see cref="Refresh"/> (called once per display frame by the camera source) copies the
/// camera's newest picture in, turning its top-first rows into the texture's bottom-first order.
/// </summary>
public sealed class WebCamTexture : Texture
{
    /// <summary>The size a camera texture reports before its first picture.</summary>
    public const int PlaceholderSize = 16;

    private readonly ICameraDevice _camera;
    private bool _isPlaying;

    public WebCamTexture(ICameraDevice camera) : base(PlaceholderSize, PlaceholderSize)
    {
        _camera = camera ?? throw new ArgumentNullException(nameof(camera));
    }

    public string deviceName => _camera.Device.Name;

    /// <summary>The camera as opened.</summary>
    public ICameraDevice Camera => _camera;

    /// <summary>Between <see cref="Play"/> and <see cref="Pause"/> or <see cref="Stop"/>, and not failed.</summary>
    public bool isPlaying => _isPlaying && _camera.State is not FrameSourceState.Faulted;

    /// <summary>Clockwise rotation that turns the picture upright: 0, 90, 180 or 270.</summary>
    public int videoRotationAngle => _camera.RotationDegrees;

    public bool videoVerticallyMirrored => _camera.IsVerticallyFlipped;

    /// <summary>Whether the last <see cref="Refresh"/> brought a new picture.</summary>
    public bool didUpdateThisFrame { get; private set; }

    /// <summary>How many pictures <see cref="Refresh"/> has taken in.</summary>
    public long updateCount { get; private set; }

    /// <summary>The error that stopped the camera, if it failed.</summary>
    public Exception? error => _camera.State == FrameSourceState.Faulted ? _camera.Error : null;

    public void Play()
    {
        _isPlaying = true;
        // The start task's outcome shows in the camera's state and error; nothing waits on it here.
        _ = _camera.Play().ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
    }

    public void Pause()
    {
        _isPlaying = false;
        _camera.Pause();
    }

    /// <summary>Stops the camera and releases the device.</summary>
    public void Stop()
    {
        _isPlaying = false;
        _camera.Stop();
        didUpdateThisFrame = false;
    }

    /// <summary>Takes the camera's newest picture into the texture; false when nothing new came.</summary>
    public bool Refresh()
    {
        var frame = _camera.TakeLatestFrame(out var didUpdate);
        didUpdateThisFrame = didUpdate && frame != null;
        if (!didUpdateThisFrame) return false;
        if (frame!.Width <= 0 || frame.Height <= 0) return false;
        if (frame.Width != Width || frame.Height != Height) Resize(frame.Width, frame.Height);
        CopyTopFirst(frame, RawData);
        Apply();
        updateCount++;
        return true;
    }

    /// <summary>The pixels, row by row from the bottom row.</summary>
    public void GetPixels32(Color32[] into) => Pixels.CopyTo(into);

    /// <summary>Copies a top-first picture into bottom-first texture bytes of the same size.</summary>
    internal static void CopyTopFirst(RgbaFrame frame, Span<byte> target)
    {
        var row = frame.Width * RgbaFrame.BytesPerPixel;
        for (var y = 0; y < frame.Height; y++)
            frame.GetRow(y).CopyTo(target.Slice((frame.Height - 1 - y) * row, row));
    }
}
