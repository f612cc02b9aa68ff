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
/// A still image as an image source: <see cref="Play"/> stretches the selected image to the
/// selected mode (512 x 512 unless another is chosen) into a CPU-readable texture that every
/// frame then reads.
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

    private void InitializeOutputTexture(Texture source)
    {
        _outputTexture = new Texture2D(textureWidth, textureHeight, TextureFormat.RGBA32, false);
        // Stretched to the mode's size, whatever the image's aspect ratio.
        var converted = new Texture2D(textureWidth, textureHeight);
        Graphics.Blit(source, converted);
        var target = RenderTexture.GetTemporary(textureWidth, textureHeight, 32);
        var previous = RenderTexture.Active;
        try
        {
            Graphics.Blit(converted, target);
            RenderTexture.Active = target;
            _outputTexture.ReadPixels(new Rect(0, 0, target.Width, target.Height), 0, 0);
            _outputTexture.Apply();
        }
        finally
        {
            RenderTexture.Active = previous;
            RenderTexture.ReleaseTemporary(target);
        }
    }
}
