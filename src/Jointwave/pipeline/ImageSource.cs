using System.Collections;
using System.Globalization;
using Jointwave.Devices.Camera;
using Jointwave.Engine;

namespace Jointwave.Pipeline;

/// <summary>The kinds of image source.</summary>
public enum ImageSourceType
{
    WebCamera = 0,
    Image = 1,
    Video = 2,
    Unknown = 3,
}

/// <summary>
/// Where a solution's pictures come from: the camera, a still image or a video clip. A component
/// on the start-up object; every method runs on the main thread.
/// </summary>
public abstract class ImageSource : Component
{
    /// <summary>One capture mode: size and frame rate (0 when the source gives no rate).</summary>
    public struct ResolutionStruct
    {
        public int width;
        public int height;
        public double frameRate;

        public ResolutionStruct(int width, int height, double frameRate)
        {
            this.width = width;
            this.height = height;
            this.frameRate = frameRate;
        }

        /// <summary>From a camera's mode record (its refresh rate becomes the frame rate).</summary>
        public ResolutionStruct(CameraMode mode) : this(mode.Width, mode.Height, mode.FrameRate)
        {
        }

        /// <summary>"1280x720 (30Hz)"; without a positive rate just "1280x720".</summary>
        public override readonly string ToString()
        {
            var text = string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");
            return frameRate > 0 ? text + " (" + frameRate.ToString("#.##", CultureInfo.InvariantCulture) + "Hz)" : text;
        }
    }

    private bool _isHorizontallyFlipped;

    /// <summary>The selected capture mode.</summary>
    public ResolutionStruct resolution { get; set; }

    public virtual int textureWidth => resolution.width;
    public virtual int textureHeight => resolution.height;
    public virtual double frameRate => resolution.frameRate;

    /// <summary>Mirror the picture left to right (set by the camera source panel).</summary>
    public virtual bool isHorizontallyFlipped
    {
        get => _isHorizontallyFlipped;
        set => _isHorizontallyFlipped = value;
    }

    public virtual bool isVerticallyFlipped => false;
    public virtual bool isFrontFacing => false;
    public virtual RotationAngle rotation => RotationAngle.Rotation0;

    public abstract string? sourceName { get; }
    public abstract string[]? sourceCandidateNames { get; }
    public abstract ResolutionStruct[]? availableResolutions { get; }

    /// <summary>A texture can be read.</summary>
    public abstract bool isPrepared { get; }

    public abstract bool isPlaying { get; }

    /// <summary>Picks entry <paramref name="sourceId"/> of <see cref="sourceCandidateNames"/>.</summary>
    public abstract void SelectSource(int sourceId);

    /// <summary>Starts delivering pictures; the task ends when the source is ready.</summary>
    public abstract IEnumerator Play();

    /// <summary>Goes on after <see cref="Pause"/>.</summary>
    public abstract IEnumerator Resume();

    public abstract void Pause();

    /// <summary>Stops and releases the texture.</summary>
    public abstract void Stop();

    /// <summary>
    /// Number of the picture in the texture: it changes when a new picture comes in, so that each
    /// picture is fed to the graph once. -1 for a source whose picture counts as new at every
    /// display frame.
    /// </summary>
    public virtual long pictureNumber => -1;

    /// <summary>The texture that holds the latest picture, or null.</summary>
    public abstract Texture? GetCurrentTexture();

    /// <summary>
    /// Lends the bytes of the current texture's picture (bottom row first, <paramref name="byteCount"/>
    /// of them) to be read in place of a copy, until <paramref name="giveBack"/> is called with
    /// them; the source writes no later picture into them before. False (the default) when the
    /// source cannot: the texture is then read as it is. Main thread, as the give-back.
    /// </summary>
    public virtual bool TryLendCurrentPicture(int byteCount, out byte[] pixels, out Action<byte[]> giveBack)
    {
        pixels = [];
        giveBack = static _ => { };
        return false;
    }

    /// <summary>Copies entry <paramref name="resolutionId"/> of <see cref="availableResolutions"/> into <see cref="resolution"/>.</summary>
    public void SelectResolution(int resolutionId)
    {
        var resolutions = availableResolutions;
        if (resolutions == null) return;
        if (resolutionId < 0 || resolutionId >= resolutions.Length)
            throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"Invalid resolution ID: {resolutionId}"));
        resolution = resolutions[resolutionId];
    }

    /// <summary>The argument error of a source index outside the list.</summary>
    protected static ArgumentException InvalidSourceId(int sourceId) =>
        new(string.Create(CultureInfo.InvariantCulture, $"Invalid source ID: {sourceId}"));
}

/// <summary>The image source that is current for the whole application.</summary>
public static class ImageSourceProvider
{
    private static ImageSource? _imageSource;

    /// <summary>The current source; setting a disabled live source enables it first.</summary>
    public static ImageSource? ImageSource
    {
        get => _imageSource;
        set
        {
            if (value is { IsDestroyed: false, Enabled: false }) value.Enabled = true;
            _imageSource = value;
        }
    }

    public static ImageSourceType CurrentSourceType => _imageSource switch
    {
        null => ImageSourceType.Unknown,
        WebCamSource => ImageSourceType.WebCamera,
        StaticImageSource => ImageSourceType.Image,
        VideoSource => ImageSourceType.Video,
        _ => ImageSourceType.Unknown,
    };
}
