using System.Collections;
using System.Numerics;
using Jointwave.Devices.Camera;
using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.Pipeline;

namespace Jointwave.Samples.Tutorial;

/// <summary>
/// The face mesh tutorial's first step: it only shows the first camera's picture on a raw image,
/// at the requested size and frame rate; it runs no graph.
/// </summary>
#pragma warning disable IDE1006 // Field names are the scene's.
public sealed class FaceMesh : Component
{
    public const string NoCameraMessage = "Web Camera devices are not found";

    public RawImage? _screen;
    public int _width = 1280;
    public int _height = 720;
    public int _fps = 30;

    private WebCamTexture? _webCamTexture;

    /// <summary>The camera texture once the preview has started; none before, and none without a camera.</summary>
    public WebCamTexture? webCamTexture => _webCamTexture;

    protected override IEnumerator? StartTask() => Preview();

    private IEnumerator Preview()
    {
        var devices = WebCamSource.Catalog.ListDevices();
        if (devices.Count == 0)
            throw new InvalidOperationException(NoCameraMessage);
        _webCamTexture = new WebCamTexture(WebCamSource.Catalog.Open(devices[0], new CameraMode(_width, _height, _fps)));
        _webCamTexture.Play();
        yield return new WaitUntil(() => _webCamTexture.Width > WebCamTexture.PlaceholderSize);
        if (_screen is not null)
        {
            _screen.Transform.SizeDelta = new Vector2(_width, _height);
            _screen.Texture = _webCamTexture;
        }
    }

    protected override void Update() => _webCamTexture?.Refresh();

    protected override void OnDestroy() => _webCamTexture?.Stop();
}

/// <summary>The tutorial's empty starting component: it has no behaviour of its own.</summary>
public sealed class HelloWorld : Component;
#pragma warning restore IDE1006
