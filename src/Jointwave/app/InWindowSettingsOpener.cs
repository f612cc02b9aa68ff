using System.Numerics;
using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.Pipeline;

namespace Jointwave.App;

/// <summary>
/// The desktop's stand-in for the application's page of the system settings: an overlay in the
/// window with the camera permission as a switch. Opening it takes the focus from the
/// application and closing it gives the focus back, as leaving for the system settings and
/// returning would.
/// </summary>
public sealed class InWindowSettingsOpener : IAppSettingsOpener
{
    public const string OverlayName = "App Settings Overlay";

    public void OpenApplicationDetails(EngineHost engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var canvas = UiFactory.Canvas(engine, OverlayName);
        canvas.GetComponent<Canvas>()!.SortOrder = 900;
        canvas.AddComponent<CanvasAutoScale>();
        UiFactory.Panel(canvas, "Background", new Color(0.16f, 0.17f, 0.2f, 1f));
        var box = UiFactory.Panel(canvas, "Box", new Color(0.98f, 0.98f, 0.99f, 1f));
        MainScreenLayout.Place(box.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 320));
        var title = UiFactory.Text(box, "Title", "App info: Jointwave", 30);
        MainScreenLayout.Place(title.Transform, new Vector2(0, 1), new Vector2(28, -20), new Vector2(640, 44));
        var note = UiFactory.Text(box, "Note", "Stand-in for the system settings. Permissions:", 20, TextAlign.UpperLeft);
        MainScreenLayout.Place(note.Transform, new Vector2(0, 1), new Vector2(28, -76), new Vector2(640, 30));

        var camera = UiFactory.Toggle(box, "Camera Toggle", "Camera", false, 300, 48);
        MainScreenLayout.Place(camera.Transform, new Vector2(0, 1), new Vector2(28, -120), new Vector2(300, 48));
        if (CameraPermission.Provider is DesktopCameraPermission permission)
        {
            camera.SetIsOnWithoutNotify(permission.State == PermissionState.Granted);
            camera.OnValueChanged.AddListener(on => permission.State = on ? PermissionState.Granted : PermissionState.Denied);
        }
        else
        {
            camera.Interactable = false;
        }

        var back = SettingsPanelLayout.AccentButton(box, "Back Button", "Back to Jointwave", new Vector2(1, 0), new Vector2(-24, 22), new Vector2(260, 52));
        back.OnClick.AddListener(() =>
        {
            engine.Destroy(canvas);
            engine.ReportFocus(true);
        });
        engine.ReportFocus(false);
    }
}
