using Jointwave.Devices.Camera;
using Jointwave.Devices.Images;
using Jointwave.Engine;

namespace Jointwave.Pipeline;

/// <summary>
/// The live picture of an opened camera as a texture. It reports 16 x 16 until the first picture
/// has come; <see cref="Refresh"/> (called once per display frame by the camera source) takes the
/// camera's newest picture in: the camera is asked for the texture's row order (bottom row first),
/// so the texture takes the picture's bytes as they are, and can lend them (<see cref="TryLendPicture"/>).
/// </summary>
public sealed class WebCamTexture : Texture
{
    /// <summary>The size a camera texture reports before its first picture.</summary>
    public const int PlaceholderSize = 16;

    private readonly ICameraDevice _camera;
    private readonly TexturePictureLender _pictures = new();
    private bool _isPlaying;

    public WebCamTexture(ICameraDevice camera) : base(PlaceholderSize, PlaceholderSize)
    {
        _camera = camera ?? throw new ArgumentNullException(nameof(camera));
        _camera.BottomRowFirst = true;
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
        _pictures.Stop();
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
        _pictures.Take(frame, this);
        updateCount++;
        return true;
    }

    /// <summary>
    /// Lends the texture's bytes (bottom row first, <paramref name="byteCount"/> of them) for
    /// reading until <paramref name="giveBack"/> is called with them: no later picture is written
    /// into them before. False when there is no camera picture of that size in the texture's own
    /// bytes. Main thread, as the give-back.
    /// </summary>
    public bool TryLendPicture(int byteCount, out byte[] pixels, out Action<byte[]> giveBack) =>
        _pictures.TryLend(byteCount, out pixels, out giveBack);

    /// <summary>How many loans of <see cref="TryLendPicture"/> have not come back, for checking.</summary>
    internal int lentPictureCount => _pictures.LentCount;

    /// <summary>The pixels, row by row from the bottom row.</summary>
    public void GetPixels32(Color32[] into) => Pixels.CopyTo(into);
}
