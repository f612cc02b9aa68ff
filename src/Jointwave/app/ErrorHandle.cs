using System.Collections;
using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.Pipeline;
using Jointwave.Settings;

namespace Jointwave.App;

/// <summary>
/// The error page (scene "Error Page"), where the start-up sends the user when the camera cannot
/// be used or the application cannot start: it shows the stored error text, asks for the
/// camera permission again or opens the application's settings, and moves on to the next scene
/// as soon as the permission and a camera are there. On a desktop it also offers a video or a
/// picture in place of a camera, so that the page always has a way on.
/// </summary>
/// <remarks>Main thread only; the permission callbacks arrive on it too.</remarks>
#pragma warning disable IDE1006 // Field and handler names are shared with the page's layout.
public sealed class ErrorHandle : Component
{
    public const string SettingsMessage = "Please provide permission by opening settings";
    public const string NoCameraMessage = WebCamSource.NoCameraMessage;

    /// <summary>The page's message.</summary>
    public Label? errorMessage;

    /// <summary>The give-permission button.</summary>
    public SceneObject? GivePermission;

    /// <summary>The open-settings button.</summary>
    public SceneObject? OpenSettings;

    /// <summary>The look-for-a-camera button: shown when the page was reached without a camera rather than without permission.</summary>
    public SceneObject? LookForCamera;

    /// <summary>The path of a video or picture to track instead of a camera.</summary>
    public InputField? filePath;

    /// <summary>Says why the file could not be used.</summary>
    public Label? fileStatus;

    /// <summary>The callbacks of the last permission request.</summary>
    public PermissionCallbacks? callbacks;

    private bool _movedOn;

    /// <summary>Set by the camera source when the camera permission was not granted.</summary>
    public static bool NotPermitted
    {
        get => CameraPermission.NotPermitted;
        set => CameraPermission.NotPermitted = value;
    }

    /// <summary>The user refused the camera and chose not to be asked again ("CantAskAgain" is 1).</summary>
    public static bool CantAskAgain
    {
        get => AppSettings.CantAskAgain.Value == 1;
        set => AppSettings.CantAskAgain.Value = value ? 1 : 0;
    }

    /// <summary>Opens the application's page of the system settings; the desktop's stand-in unless replaced.</summary>
    public static IAppSettingsOpener SettingsOpener { get; set; } = new InWindowSettingsOpener();

    /// <summary>The page has started loading the next scene.</summary>
    public bool movedOn => _movedOn;

    protected override void Awake()
    {
        var display = Engine.Display;
        display.AutorotateToPortrait = true;
        display.AutorotateToPortraitUpsideDown = true;
        display.AutorotateToLandscapeLeft = false;
        display.AutorotateToLandscapeRight = false;
        display.Orientation = ScreenOrientation.AutoRotation;
    }

    protected override void Start()
    {
        SetMessage(PipelineSettings.Error);
        GivePermission?.SetActive(NotPermitted && !CantAskAgain);
        OpenSettings?.SetActive(CantAskAgain);
        // Offered when the camera was missing; a page reached for another failure (a model file, say) does not offer it.
        LookForCamera?.SetActive(!NotPermitted && !CantAskAgain && PipelineSettings.Error == NoCameraMessage);
        if (CantAskAgain)
            ShowSettingsDisplay();
    }

    /// <summary>The give-permission button: asks for the camera permission again, unless the user refused it for good.</summary>
    public void getUserPermission()
    {
        if (CantAskAgain)
        {
            ShowSettingsDisplay();
            return;
        }
        callbacks = new PermissionCallbacks();
        callbacks.PermissionDenied += PermissionDeniedCall;
        callbacks.PermissionGranted += PermissionAcceptedCall;
        callbacks.PermissionDeniedAndDontAskAgain += PermissionNotAskAgain;
        StartTask(AskForPermission(callbacks));
    }

    private IEnumerator AskForPermission(PermissionCallbacks asked)
    {
        if (!CameraPermission.HasUserAuthorizedPermission())
        {
            CameraPermission.RequestUserPermission(asked);
            yield return new WaitForSeconds(0.1f);
        }
        yield return null;
        // The user usually answers later; the callbacks act then.
        if (CameraPermission.HasUserAuthorizedPermission())
            MoveOnWithCamera();
    }

    public void PermissionAcceptedCall(string permission) => MoveOnWithCamera();

    public void PermissionDeniedCall(string permission)
    {
        // The page stays as it is; the user may press the button again.
    }

    public void PermissionNotAskAgain(string permission)
    {
        CantAskAgain = true;
        ShowSettingsDisplay();
    }

    /// <summary>The open-settings button: the application's page of the system settings; a failure is logged and the page stays.</summary>
    public void RedirectToSettings()
    {
        try
        {
            SettingsOpener.OpenApplicationDetails(Engine);
        }
        catch (Exception e)
        {
            Log.Exception(e, "opening the application's settings");
        }
    }

    /// <summary>The look-for-a-camera button: moves on when a camera is there now.</summary>
    public void LookForCameraAgain()
    {
        if (!CameraPermission.HasUserAuthorizedPermission())
        {
            NotPermitted = true;
            SetMessage(WebCamSource.NotPermittedMessage);
            return;
        }
        MoveOnWithCamera();
    }

    /// <summary>The close button: quits the application.</summary>
    public void Close() => Engine.Quit();

    /// <summary>The back key leaves the application from this page too, as its close button does.</summary>
    protected override void Update()
    {
        if (Engine.Input.BackPressed)
            Close();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        // Back from the settings, say: the permission may be there now.
        if (hasFocus && CameraPermission.HasUserAuthorizedPermission())
            MoveOnWithCamera();
    }

    /// <summary>Tracks the video at the typed path instead of a camera.</summary>
    public void UseVideo() => UseFile(ImageSourceType.Video);

    /// <summary>Tracks the picture at the typed path instead of a camera.</summary>
    public void UsePicture() => UseFile(ImageSourceType.Image);

    private void UseFile(ImageSourceType kind)
    {
        var path = filePath?.Text.Trim() ?? "";
        if (path.Length == 0)
        {
            SetFileStatus("Type the path of a " + (kind == ImageSourceType.Video ? "video" : "picture") + " first.");
            return;
        }
        if (Bootstrap.instance is not { } bootstrap)
        {
            SetFileStatus("Start-up has not finished; try again in a moment.");
            return;
        }
        try
        {
            var source = bootstrap.GetImageSource(kind);
            if (kind == ImageSourceType.Video)
                ((VideoSource)source).availableSources = [VideoClip.FromFile(path)];
            else
                ((StaticImageSource)source).availableSources = [SourceImage.FromFile(path)];
            source.SelectSource(0);
            ImageSourceProvider.ImageSource = source;
            // A start-up that stopped (on a file it could not read, say) runs again and ends on this source.
            if (!bootstrap.isFinished)
            {
                bootstrap.defaultImageSource = kind;
                bootstrap.Enabled = true;
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            SetFileStatus(e.Message);
            return;
        }
        redirecToNext();
    }

    /// <summary>
    /// Moves on with the camera: only when the permission is granted and a camera exists (the
    /// page says so otherwise), and only once, whichever of the ways on asks first.
    /// </summary>
    private void MoveOnWithCamera()
    {
        if (_movedOn || !CameraPermission.HasUserAuthorizedPermission())
            return;
        var camera = CameraSource();
        camera?.RefreshDevices();
        if ((camera?.devices.Count ?? WebCamSource.Catalog.ListDevices().Count) == 0)
        {
            NotPermitted = false;
            SetMessage(NoCameraMessage);
            GivePermission?.SetActive(false);
            LookForCamera?.SetActive(true);
            return;
        }
        WebCamSource.IsPermitted = true;
        if (camera is not null)
            ImageSourceProvider.ImageSource = camera;
        redirecToNext();
    }

    private static WebCamSource? CameraSource()
    {
        try
        {
            return Bootstrap.instance?.GetImageSource(ImageSourceType.WebCamera) as WebCamSource;
        }
        catch (InvalidOperationException)
        {
            // A run started on a file carries no camera source.
            return null;
        }
    }

    /// <summary>Loads the tracking scene, or the introduction first while the first run is not done; at most once.</summary>
    public void redirecToNext()
    {
        if (_movedOn)
            return;
        _movedOn = true;
        Engine.Scenes.LoadScene(PipelineSettings.FirstTimeRun != 0 ? WebCamSource.TrackingScene : WebCamSource.FirstRunScene);
    }

    private void ShowSettingsDisplay()
    {
        SetMessage(SettingsMessage);
        GivePermission?.SetActive(false);
        OpenSettings?.SetActive(true);
        LookForCamera?.SetActive(false);
    }

    private void SetMessage(string text)
    {
        if (errorMessage is not null)
        {
            // The text comes from the system (file names, device errors): never read it as markup.
            errorMessage.RichText = false;
            errorMessage.Text = text;
        }
    }

    private void SetFileStatus(string text)
    {
        if (fileStatus is not null)
        {
            fileStatus.RichText = false;
            fileStatus.Text = text;
        }
    }
}
#pragma warning restore IDE1006

/// <summary>Opens the application's page of the system settings.</summary>
public interface IAppSettingsOpener
{
    void OpenApplicationDetails(EngineHost engine);
}
