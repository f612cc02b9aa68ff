using System.Numerics;
using Jointwave.Engine;
using Jointwave.Engine.Ui;

namespace Jointwave.Pipeline;

/// <summary>
/// The camera view: a raw-image element that shows the image source's own texture (not the pooled
/// frames), sized and turned to the source and mirrored through its texture-coordinate rectangle.
/// </summary>
public sealed class Screen : Component
{
    private RawImage? _screen;
    private ImageSource? _imageSource;
    private Texture2D? _syncTexture;

    /// <summary>The element that draws the picture (scene data); the one on this object when not set.</summary>
    public RawImage? rawImage
    {
        get => _screen ??= Object.GetComponent<RawImage>();
        set => _screen = value;
    }

    private RawImage Element => rawImage ?? throw new InvalidOperationException($"{Name}: the camera view has no raw image to draw into");

    public Texture? texture
    {
        get => Element.Texture;
        set => Element.Texture = value;
    }

    public ImageSource? imageSource => _imageSource;

    public void Initialize(ImageSource imageSource)
    {
        _imageSource = imageSource ?? throw new ArgumentNullException(nameof(imageSource));
        Resize(imageSource.textureWidth, imageSource.textureHeight);
        Rotate(imageSource.rotation.Reverse());
        ResetUvRect(RunningMode.Async);
        texture = imageSource.GetCurrentTexture();
    }

    public void Resize(int width, int height) => Element.Transform.SetSize(new Vector2(width, height));

    public void Rotate(RotationAngle rotationAngle) => Element.Transform.LocalEulerAngles = new Vector3(0, 0, (int)rotationAngle);

    public void ResetUvRect(RunningMode runningMode)
    {
        var rect = new Rect(0, 0, 1, 1);
        var source = _imageSource;
        var flipped = source?.isVerticallyFlipped ?? false;
        var front = source?.isFrontFacing ?? false;
        var rotation = source?.rotation ?? RotationAngle.Rotation0;
        // A note of how the view is set up, on every start: information, not a fault.
        Log.Info("-------->" + (flipped ? "True" : "False") + " - " + (front ? "True" : "False") + " - " + rotation);
        if (runningMode == RunningMode.Async && flipped) rect = UvFlip.Vertical(rect);
        if (front)
        {
            if (rotation.IsInverted()) rect = UvFlip.Vertical(rect);
            else rect = UvFlip.Horizontal(rect);
        }
        Element.UvRect = rect;
    }

    /// <summary>
    /// Shows the frame's picture, copied into a CPU texture of the source's size that the view makes
    /// for itself on first use (never into the source's own texture, which a still image shares).
    /// </summary>
    public void ReadSync(TextureFrame textureFrame)
    {
        if (_syncTexture == null || texture != _syncTexture)
        {
            var source = _imageSource ?? throw new InvalidOperationException($"{Name}: the camera view has not been initialised");
            _syncTexture = new Texture2D(source.textureWidth, source.textureHeight, TextureFormat.RGBA32, false);
            texture = _syncTexture;
            ResetUvRect(RunningMode.Sync);
        }
        textureFrame.CopyTexture(_syncTexture);
    }
}
