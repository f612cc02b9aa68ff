using System.Numerics;
using System.Runtime.InteropServices;
using Jointwave.Devices.Camera;
using Jointwave.Engine;
using Jointwave.Engine.Ui;

namespace Jointwave.Pipeline;

/// <summary>What the platform calls back with when the user answers a permission request.</summary>
public sealed class PermissionCallbacks
{
    public event Action<string>? PermissionGranted;
    public event Action<string>? PermissionDenied;
    public event Action<string>? PermissionDeniedAndDontAskAgain;

    public void Granted(string permission) => PermissionGranted?.Invoke(permission);

    public void Denied(string permission) => PermissionDenied?.Invoke(permission);

    public void DeniedAndDontAskAgain(string permission) => PermissionDeniedAndDontAskAgain?.Invoke(permission);
}

/// <summary>Asks the platform whether the application may use the camera.</summary>
public interface ICameraPermission
{
    bool HasUserAuthorizedPermission();

    /// <summary>Asks the user; the answer shows in later checks and reaches <paramref name="callbacks"/> when the user gives it.</summary>
    void RequestUserPermission(PermissionCallbacks? callbacks = null);
}

/// <summary>The camera permission as the platform keeps it for the application.</summary>
public enum PermissionState
{
    Granted,

    /// <summary>Refused; the application may ask again.</summary>
    Denied,

    /// <summary>Refused, and the user asked not to be asked again: only the settings can grant it now.</summary>
    DeniedForGood,
}

/// <summary>The camera permission of the platform.</summary>
public static class CameraPermission
{
    /// <summary>The platform's permission name for the camera.</summary>
    public const string Camera = "android.permission.CAMERA";

    /// <summary>Where the check goes; replaceable (tests, other platforms).</summary>
    public static ICameraPermission Provider { get; set; } = new DesktopCameraPermission(() => WebCamSource.Catalog);

    /// <summary>Set when the last request was refused; the permission screen reads and clears it.</summary>
    public static bool NotPermitted { get; set; }

    public static bool HasUserAuthorizedPermission() => Provider.HasUserAuthorizedPermission();

    public static void RequestUserPermission(PermissionCallbacks? callbacks = null) => Provider.RequestUserPermission(callbacks);
}

/// <summary>
/// The desktop stand-in for the platform's camera permission. Its <see cref="State"/> comes from
/// the start-up option or the file <see cref="StateFilePath"/> (granted when neither says
/// otherwise) and every answer is written back to that file, as a platform remembers it. A
/// request shows an in-window dialog (Allow, Deny, Don't ask again) that answers on a later
/// frame; once refused for good, a request is answered on the next frame without a dialog.
/// While granted, access also needs a camera this user may open: a machine whose camera device
/// nodes this user cannot open counts as not permitting.
/// </summary>
public sealed class DesktopCameraPermission : ICameraPermission
{
    public const string DialogName = "Camera Permission Dialog";

    private const int ReadWrite = 4 | 2;

    private readonly Func<CameraCatalog> catalog;
    private readonly string? stateFile;
    private PermissionState state;

    /// <param name="catalog">The camera list.</param>
    /// <param name="initial">The state to start from; null reads <paramref name="stateFile"/> (granted when it says nothing).</param>
    /// <param name="stateFile">Where answers are kept between runs; null keeps them in memory only.</param>
    public DesktopCameraPermission(Func<CameraCatalog> catalog, PermissionState? initial = null, string? stateFile = null)
    {
        this.catalog = catalog ?? throw new ArgumentNullException(nameof(catalog));
        this.stateFile = stateFile;
        state = initial ?? ReadState(stateFile) ?? PermissionState.Granted;
    }

    /// <summary>Where the desktop keeps the answer: the application's data folder.</summary>
    public static string StateFilePath => Path.Combine(Application.PersistentDataPath, "camera-permission");

    /// <summary>The permission as the stand-in platform holds it; the settings stand-in sets it too.</summary>
    public PermissionState State
    {
        get => state;
        set
        {
            state = value;
            WriteState();
        }
    }

    /// <summary>Requests made so far (the dialog shows for those not refused for good).</summary>
    public int Requests { get; private set; }

    public bool HasUserAuthorizedPermission()
    {
        if (state != PermissionState.Granted) return false;
        var devices = catalog().ListDevices();
        return devices.Count == 0 || devices.Any(d => d.IsSynthetic || d.DevicePath is null || CanOpen(d.DevicePath));
    }

    public void RequestUserPermission(PermissionCallbacks? callbacks = null)
    {
        Requests++;
        var engine = EngineHost.Current ?? throw new InvalidOperationException("a permission request needs a running engine");
        var host = new SceneObject(engine, DialogName + " Host");
        engine.DontDestroyOnLoad(host);
        host.AddComponent<PermissionAnswer>(a =>
        {
            a.permission = this;
            a.callbacks = callbacks;
        });
    }

    /// <summary>Takes the user's answer: keeps it and tells the callbacks.</summary>
    internal void Answer(PermissionState answer, PermissionCallbacks? callbacks)
    {
        State = answer;
        switch (answer)
        {
            case PermissionState.Granted:
                callbacks?.Granted(CameraPermission.Camera);
                break;
            case PermissionState.Denied:
                callbacks?.Denied(CameraPermission.Camera);
                break;
            default:
                callbacks?.DeniedAndDontAskAgain(CameraPermission.Camera);
                break;
        }
    }

    // The words of the option and of the file, one per state.
    private static readonly (string Word, PermissionState State)[] Words =
    [
        ("granted", PermissionState.Granted),
        ("denied", PermissionState.Denied),
        ("never", PermissionState.DeniedForGood),
    ];

    /// <summary>"granted", "denied" or "never" (refused for good), in any case and with white space around; null for anything else.</summary>
    public static PermissionState? Parse(string? text)
    {
        var word = text?.Trim().ToLowerInvariant();
        foreach (var (w, state) in Words)
            if (w == word)
                return state;
        return null;
    }

    private static string Format(PermissionState s) => Words.First(w => w.State == s).Word;

    private static PermissionState? ReadState(string? file)
    {
        try
        {
            return file is not null && File.Exists(file) ? Parse(File.ReadAllText(file)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read the camera permission from {file}: {e.Message}");
            return null;
        }
    }

    private void WriteState()
    {
        if (stateFile is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(stateFile))!);
            File.WriteAllText(stateFile, Format(state) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not keep the camera permission in {stateFile}: {e.Message}");
        }
    }

    private static bool CanOpen(string path)
    {
        try
        {
            return access(path, ReadWrite) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return File.Exists(path);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int access([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
}

/// <summary>
/// One pending permission request of the desktop stand-in: on the frame after the request it
/// answers by itself when the permission was refused for good, otherwise it shows the dialog
/// and answers with the user's click; the dialog holds the application's focus while it is up.
/// It outlives scene loads and goes once answered.
/// </summary>
internal sealed class PermissionAnswer : Component
{
    public DesktopCameraPermission? permission;
    public PermissionCallbacks? callbacks;

    private SceneObject? dialog;

    protected override System.Collections.IEnumerator StartTask()
    {
        yield return null;
        if (permission!.State == PermissionState.DeniedForGood)
        {
            Answer(PermissionState.DeniedForGood);
            yield break;
        }
        dialog = BuildDialog();
    }

    private void Answer(PermissionState answer)
    {
        Engine.Destroy(dialog);
        Engine.Destroy(Object);
        permission!.Answer(answer, callbacks);
        if (dialog is not null)
            Engine.ReportFocus(true);
    }

    private SceneObject BuildDialog()
    {
        // A system dialog takes the focus from the application while it is up, and gives it back with the answer.
        Engine.ReportFocus(false);
        var canvas = UiFactory.Canvas(Engine, DesktopCameraPermission.DialogName);
        Engine.DontDestroyOnLoad(canvas);
        // Drawn over everything, scaled like the application's screens.
        canvas.GetComponent<Canvas>()!.SortOrder = 1000;
        canvas.GetComponent<Canvas>()!.ReferenceWidth = 1280;
        UiFactory.Panel(canvas, "Veil", new Color(0, 0, 0, 0.6f));
        var box = UiFactory.Panel(canvas, "Box", new Color(0.98f, 0.98f, 0.99f, 1f));
        Place(box.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 260));
        var text = UiFactory.Text(box, "Question", "Allow Jointwave to take pictures and record video?", 26, TextAlign.UpperCenter);
        text.Wrap = true;
        text.Transform.Stretch();
        text.Transform.OffsetMin = new Vector2(30, 100);
        text.Transform.OffsetMax = new Vector2(-30, -36);
        var buttons = new (string Name, string Text, PermissionState Answer)[]
        {
            ("Allow Button", "Allow", PermissionState.Granted),
            ("Deny Button", "Deny", PermissionState.Denied),
            ("Never Button", "Don't ask again", PermissionState.DeniedForGood),
        };
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, label, answer) = buttons[i];
            var button = UiFactory.Button(box, name, label, 190, 52);
            Place(button.Transform, new Vector2(0.5f, 0), new Vector2((i - 1) * 205, 28), new Vector2(190, 52));
            button.OnClick.AddListener(() => Answer(answer));
        }
        return canvas;
    }

    private static void Place(Transform t, Vector2 anchor, Vector2 position, Vector2 size)
    {
        t.AnchorMin = t.AnchorMax = anchor;
        t.Pivot = new Vector2(0.5f, anchor.Y);
        t.AnchoredPosition = position;
        t.SizeDelta = size;
    }
}
