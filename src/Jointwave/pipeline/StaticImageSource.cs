using System.Collections;
using Jointwave.Devices.Files;
using Jointwave.Devices.Images;
using Jointwave.Engine;

namespace Jointwave.Pipeline;

/// <summary>A picture the still-image source can show, with its name.</summary>
public sealed record SourceImage(string name, Texture texture)
{
    /// <summary>
    /// Loads a PNG or JPEG file; the name is the file name without its extension. A picture
    /// larger than the working size is scaled down once, here; one too large to decode is refused.
    /// </summary>
    public static SourceImage FromFile(string path)
    {
        var full = InputFile.CheckedFullPath(path, "Image file");
        var bytes = File.ReadAllBytes(full);
        if (PictureLimits.TryReadSize(bytes, out var statedWidth, out var statedHeight))
            PictureLimits.CheckDecodable(statedWidth, statedHeight, full, "Image file");
        Texture2D texture;
        try
        {
            texture = Texture2D.Decode(bytes);
        }
        catch (Exception e) when (e is not IOException)
        {
            throw new InvalidDataException($"{full} is not an image that can be read: {e.Message}", e);
        }
        var (width, height) = PictureLimits.WorkingSize(texture.Width, texture.Height);
        if (width != texture.Width || height != texture.Height)
        {
            var scaled = new Texture2D(width, height);
            Graphics.Blit(texture, scaled);
            texture = scaled;
        }
        return new SourceImage(Path.GetFileNameWithoutExtension(full), texture);
    }
}

/// <summary>
/// A still image as an image source: <see cref="Play"/> fits the selected image into the selected
/// mode (512 x 512 unless another is chosen), keeping its shape, into a CPU-readable texture that
/// every frame then reads. A wide picture in the 512 x 512 mode gives a texture 512 wide and less
/// high, so neither the view nor the model sees it distorted.
/// </summary>
public sealed class StaticImageSource : ImageSource
{
    private readonly ResolutionStruct[] _defaultAvailableResolutions = [new(512, 512, 0), new(640, 480, 0), new(1280, 720, 0)];

    private SourceImage[]? _availableSources;
    private Texture2D? _outputTexture;
    private SourceImage? _image;
    private bool _isPlaying;

    /// <summary>The selectable images (scene data).</summary>
    public SourceImage[]? availableSources
    {
        get => _availableSources;
        set => _availableSources = value;
    }

    /// <summary>The selected image; the first of the list when none has been selected.</summary>
    public SourceImage? image
    {
        get
        {
            if (_image == null && _availableSources is { Length: > 0 }) image = _availableSources[0];
            return _image;
        }
        set
        {
            _image = value;
            var modes = availableResolutions;
            resolution = modes.Length > 0 ? modes[0] : default;
        }
    }

    public override double frameRate => 0;

    /// <summary>The selected image fitted into the selected mode, its aspect ratio kept.</summary>
    public override int textureWidth => FittedSize().Width;
    public override int textureHeight => FittedSize().Height;
    public override string? sourceName => image?.name;
    public override string[]? sourceCandidateNames => _availableSources?.Select(s => s.name).ToArray();
    public override ResolutionStruct[] availableResolutions => _defaultAvailableResolutions;
    public override bool isPrepared => _outputTexture != null;
    public override bool isPlaying => _isPlaying;

    public override void SelectSource(int sourceId)
    {
        var count = _availableSources?.Length ?? 0;
        if (sourceId < 0 || sourceId >= count) throw InvalidSourceId(sourceId);
        image = _availableSources![sourceId];
    }

    public override IEnumerator Play()
    {
        if (image == null) throw new InvalidOperationException("Image is not selected");
        if (isPlaying) yield break;
        InitializeOutputTexture(image.texture);
        _isPlaying = true;
        yield return null;
    }

    public override IEnumerator Resume()
    {
        if (!isPrepared) throw new InvalidOperationException("Image is not prepared");
        _isPlaying = true;
        yield return null;
    }

    public override void Pause() => _isPlaying = false;

    public override void Stop()
    {
        _isPlaying = false;
        _outputTexture = null;
    }

    public override Texture? GetCurrentTexture() => _outputTexture;

    /// <summary>The largest size with the image's aspect ratio that fits the mode (the mode itself without an image).</summary>
    public (int Width, int Height) FittedSize()
    {
        int modeWidth = resolution.width, modeHeight = resolution.height;
        if (image?.texture is not { Width: > 0, Height: > 0 } picture || modeWidth <= 0 || modeHeight <= 0)
            return (modeWidth, modeHeight);
        double scale = Math.Min((double)modeWidth / picture.Width, (double)modeHeight / picture.Height);
        return (Math.Clamp((int)Math.Round(picture.Width * scale), 1, modeWidth),
            Math.Clamp((int)Math.Round(picture.Height * scale), 1, modeHeight));
    }

    private void InitializeOutputTexture(Texture source)
    {
        _outputTexture = new Texture2D(textureWidth, textureHeight, TextureFormat.RGBA32, false);
        Graphics.Blit(source, _outputTexture);
        _outputTexture.Apply();
    }
}
