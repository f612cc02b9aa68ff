using System.Collections;
using System.Globalization;
using Jointwave.Devices.Camera;
using Jointwave.Devices.Images;
using Jointwave.Engine;

namespace Jointwave.Pipeline;

/// <summary>
/// The camera as an image source. Its start task runs once, when it first becomes active on the
/// start-up object: it makes sure of the camera permission, picks the first camera, waits for
/// start-up to finish and moves to the tracking scene (or the introduction scene on the first
/// run); without permission or without a camera it stores the error text and moves to the error
/// scene. Each <see cref="Play"/> opens the camera stored under "image_source_value".
/// </summary>
public sealed class WebCamSource : ImageSource
{
    public const string TrackingScene = "PoseDetection";
    public const string FirstRunScene = "AndroidFirstScene";
    public const string ErrorScene = "Error Page";

    /// <summary>The error the start stores when no camera exists; the error page offers to look again on it.</summary>
    public const string NoCameraMessage = "No Camera devices found";

    /// <summary>The error the start stores when the camera may not be used.</summary>
    public const string NotPermittedMessage = "Not permitted to use Camera";

    /// <summary>How many failed checks for the first picture are allowed before the start fails.</summary>
    public const int FirstPictureChecks = 2001;

    private static readonly object _PermissionLock = new();
    private static bool _IsPermitted;
    private static CameraCatalog? _catalog;

    private readonly int _preferableDefaultWidth = 1280;

    private readonly ResolutionStruct[] _defaultAvailableResolutions =
    [
        new(176, 144, 30), new(320, 240, 30), new(424, 240, 30), new(640, 360, 30), new(640, 480, 30),
        new(848, 480, 30), new(960, 540, 30), new(1280, 720, 30), new(1600, 896, 30), new(1920, 1080, 30),
    ];

    private WebCamTexture? _cameraTexture;
    private CameraDeviceInfo? _cameraDevice;
    private CameraDeviceInfo[]? _availableSources;
    private bool _isInitialized;
    private bool _failureReported;

    /// <summary>The error text of the last failed permission request.</summary>
    public string errMsg = "";

    /// <summary>The start-up object whose end the start task waits for; the one on this object when not set.</summary>
    public Bootstrap? bootstrap;

    /// <summary>The platform's camera list (hardware and registered synthetic cameras).</summary>
    public static CameraCatalog Catalog
    {
        get => _catalog ??= new CameraCatalog();
        set => _catalog = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Camera permission granted and at least one camera present. The permission screen may set it.</summary>
    public static bool IsPermitted
    {
        get { lock (_PermissionLock) return _IsPermitted; }
        set { lock (_PermissionLock) _IsPermitted = value; }
    }

    /// <summary>The start task has finished its permission step.</summary>
    public bool isInitialized => _isInitialized;

    /// <summary>The modes offered when nothing better is known (not read by the source itself).</summary>
    public IReadOnlyList<ResolutionStruct> defaultAvailableResolutions => _defaultAvailableResolutions;

    private bool Prepared => _cameraTexture != null;

    public override int textureWidth => Prepared ? _cameraTexture!.Width : 0;
    public override int textureHeight => Prepared ? _cameraTexture!.Height : 0;
    public override bool isVerticallyFlipped => Prepared && _cameraTexture!.videoVerticallyMirrored;
    public override bool isFrontFacing => Prepared && _cameraDevice is { IsFrontFacing: true };

    public override RotationAngle rotation =>
        Prepared ? RotationAngleExtension.FromDegrees(_cameraTexture!.videoRotationAngle) : RotationAngle.Rotation0;

    public override string? sourceName => _cameraDevice?.Name;

    public override string[] sourceCandidateNames => AvailableSources().Select(d => d.Name).ToArray();

    public override ResolutionStruct[]? availableResolutions =>
        _cameraDevice?.Modes.Select(m => new ResolutionStruct(m)).ToArray();

    public override bool isPrepared => Prepared;
    public override bool isPlaying => Prepared && _cameraTexture!.isPlaying;

    /// <summary>The selected camera.</summary>
    public CameraDeviceInfo? cameraDevice
    {
        get => _cameraDevice;
        private set
        {
            if (_cameraDevice?.Name == value?.Name) return;
            _cameraDevice = value;
            resolution = value == null ? default : GetDefaultResolution(value);
        }
    }

    public override void SelectSource(int sourceId)
    {
        var sources = AvailableSources();
        if (sourceId < 0 || sourceId >= sources.Length) throw InvalidSourceId(sourceId);
        cameraDevice = sources[sourceId];
    }

    public override IEnumerator Play()
    {
        while (!_isInitialized) yield return null;
        if (!IsPermitted) throw new InvalidOperationException("Not permitted to access cameras");
        SelectSource(PipelineSettings.ImageSourceValue);
        InitializeWebCamTexture();
        _cameraTexture!.Play();
        yield return WaitForWebCamTexture();
    }

    public override IEnumerator Resume()
    {
        if (!Prepared) throw new InvalidOperationException("WebCamTexture is not prepared yet");
        if (!_cameraTexture!.isPlaying) _cameraTexture.Play();
        yield return WaitForWebCamTexture();
    }

    public override void Pause()
    {
        if (isPlaying) _cameraTexture!.Pause();
    }

    public override void Stop()
    {
        if (_cameraTexture == null) return;
        var texture = _cameraTexture;
        _cameraTexture = null;
        texture.Stop();
    }

    public override Texture? GetCurrentTexture() => _cameraTexture;

    public override long pictureNumber => _cameraTexture?.updateCount ?? 0;

    public override bool TryLendCurrentPicture(int byteCount, out byte[] pixels, out Action<byte[]> giveBack)
    {
        if (_cameraTexture != null) return _cameraTexture.TryLendPicture(byteCount, out pixels, out giveBack);
        return base.TryLendCurrentPicture(byteCount, out pixels, out giveBack);
    }

    /// <summary>Starts the permission request as a task of this source.</summary>
    public void AskPermission() => StartTask(RequestPermission());

    protected override IEnumerator StartTask()
    {
        if (Engine.Scenes.ActiveScene.Name == ErrorScene) yield break;
        yield return RequestPermission();
        if (IsPermitted)
        {
            _availableSources = FetchDevices();
            if (_availableSources.Length > 0) cameraDevice = _availableSources[0];
            _isInitialized = true;
            var startup = bootstrap ?? Object.GetComponent<Bootstrap>() ?? Bootstrap.instance;
            while (startup is { isFinished: false }) yield return null;
            yield return new WaitForSeconds(0.7f);
            if (PipelineSettings.FirstTimeRun != 0)
                yield return Engine.Scenes.LoadSceneAsync(TrackingScene);
            else
                Engine.Scenes.LoadScene(FirstRunScene);
        }
        else
        {
            yield return new WaitForSeconds(0.7f);
            PipelineSettings.Error = errMsg;
            Engine.Scenes.LoadScene(ErrorScene);
            _isInitialized = true;
        }
    }

    protected override void Update()
    {
        // The camera texture takes in the newest picture once per display frame, before tasks resume.
        if (_cameraTexture == null) return;
        _cameraTexture.Refresh();
        if (_cameraTexture.error is { } error && !_failureReported && _cameraTexture.Width > WebCamTexture.PlaceholderSize)
        {
            // A camera that stops during a run (unplugged, say) leaves its last picture in place.
            _failureReported = true;
            Log.Error($"The camera \"{_cameraTexture.deviceName}\" stopped delivering pictures: {error.Message}");
        }
    }

    protected override void OnDestroy() => Stop();

    /// <summary>
    /// The permission request. Its lock is re-entrant and every request runs on the main thread,
    /// so a second request started while one waits runs interleaved with it.
    /// </summary>
    private IEnumerator RequestPermission()
    {
        CameraPermission.NotPermitted = false;
        if (IsPermitted) yield break;
        if (!CameraPermission.HasUserAuthorizedPermission())
        {
            CameraPermission.RequestUserPermission();
            yield return new WaitForSeconds(0.1f);
        }
        if (CameraPermission.HasUserAuthorizedPermission())
        {
            var count = Catalog.ListDevices().Count;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Camera devices found: {count}"));
            if (count > 0)
            {
                IsPermitted = true;
                yield return WaitForEndOfFrame.Instance;
            }
            else
            {
                errMsg = NoCameraMessage;
            }
        }
        else
        {
            errMsg = NotPermittedMessage;
            CameraPermission.NotPermitted = true;
        }
    }

    private CameraDeviceInfo[] AvailableSources() => _availableSources ??= FetchDevices();

    private static CameraDeviceInfo[] FetchDevices()
    {
        CameraFacing.ApplyTo(Catalog);
        return Catalog.ListDevices().ToArray();
    }

    /// <summary>The camera list as last fetched (fetching it when not yet done), with each camera's facing.</summary>
    public IReadOnlyList<CameraDeviceInfo> devices => AvailableSources();

    /// <summary>
    /// Fetches the camera list afresh (a camera plugged in since, say). The selected camera stays
    /// selected, with its resolution, when it is still in the list.
    /// </summary>
    public void RefreshDevices()
    {
        _availableSources = FetchDevices();
        if (_cameraDevice is { } selected && _availableSources.FirstOrDefault(d => d.Name == selected.Name) is { } again)
            _cameraDevice = again;
    }

    /// <summary>Marks the camera at <paramref name="sourceId"/> as facing the user or not, for this run and later ones.</summary>
    public void SetFrontFacing(int sourceId, bool isFrontFacing)
    {
        var sources = AvailableSources();
        if (sourceId < 0 || sourceId >= sources.Length) throw InvalidSourceId(sourceId);
        CameraFacing.Mark(Catalog, sources[sourceId].Name, isFrontFacing);
        sources[sourceId] = sources[sourceId] with { IsFrontFacing = isFrontFacing };
        if (_cameraDevice?.Name == sources[sourceId].Name) _cameraDevice = sources[sourceId];
    }

    private void InitializeWebCamTexture()
    {
        Stop();
        if (_cameraDevice == null)
            throw new InvalidOperationException("Cannot initialize WebCamTexture because WebCamDevice is not selected");
        var mode = new CameraMode(resolution.width, resolution.height, (int)resolution.frameRate);
        _cameraTexture = new WebCamTexture(Catalog.Open(_cameraDevice, mode));
        _failureReported = false;
    }

    private IEnumerator WaitForWebCamTexture()
    {
        var texture = _cameraTexture!;
        for (var check = 0; check < FirstPictureChecks; check++)
        {
            if (texture.Width > WebCamTexture.PlaceholderSize) yield break;
            // A camera that failed to open delivers nothing: stop waiting for it at once.
            if (texture.error != null) break;
            yield return null;
        }
        if (texture.Width <= WebCamTexture.PlaceholderSize)
            throw new TimeoutException("Failed to start WebCam", texture.error);
    }

    /// <summary>
    /// The mode of a device closest to 1280 pixels wide: by the distance of the width from 1280,
    /// then the smaller height, then the lower frame rate (rates less than 1 apart count as equal);
    /// the device's order among equal modes. The zero mode when the device reports none.
    /// </summary>
    public ResolutionStruct GetDefaultResolution(CameraDeviceInfo device)
    {
        if (device.Modes.Count == 0) return default;
        var comparer = new ResolutionStructComparer(_preferableDefaultWidth);
        return device.Modes.Select(m => new ResolutionStruct(m)).Order(comparer).First();
    }

    /// <summary>Orders modes for the default choice (see <see cref="GetDefaultResolution"/>).</summary>
    public sealed class ResolutionStructComparer(int preferableDefaultWidth) : IComparer<ResolutionStruct>
    {
        private readonly int _preferableDefaultWidth = preferableDefaultWidth;

        public int Compare(ResolutionStruct a, ResolutionStruct b)
        {
            var aDiff = Math.Abs(a.width - _preferableDefaultWidth);
            var bDiff = Math.Abs(b.width - _preferableDefaultWidth);
            if (aDiff != bDiff) return aDiff - bDiff;
            if (a.height != b.height) return a.height - b.height;
            return (int)(a.frameRate - b.frameRate);
        }
    }

    /// <summary>For tests: forgets the permission of this process.</summary>
    internal static void ResetPermission() => IsPermitted = false;
}
