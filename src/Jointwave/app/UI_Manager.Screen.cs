namespace Jointwave.App;

/// <summary>
/// The main screen's operations as the rest of the application reaches them through
/// <see cref="ui"/>; the controls themselves live in the <see cref="MainScreen"/> component on the
/// same object.
/// </summary>
#pragma warning disable IDE1006 // The scene-wide names are shared with the rest of the application.
public partial class UI_Manager
{
    private MainScreen? Screen => Object.GetComponent<MainScreen>();

    /// <summary>Web page link; also opened from the settings panel.</summary>
    public string WebsiteURL => Screen?.WebsiteURL ?? "";

    /// <summary>Video link; also opened from the settings panel.</summary>
    public string YoutubeURL => Screen?.YoutubeURL ?? "";

    public string YoutubeTipsURL => Screen?.YoutubeTipsURL ?? "";

    public void ToggleStartStop() => Screen?.ToggleStartStop();

    public void starInference() => Screen?.starInference();

    public void stopInference() => Screen?.stopInference();

    public void CheckAutoStart() => Screen?.CheckAutoStart();

    /// <summary>The back key over the stack of open panels; errors of a reconnect reach the caller.</summary>
    public void BackPressed() => Screen?.BackPressed();

    public void OpenPanel(string name) => Screen?.OpenPanel(name);

    public void ClosePanel(string name) => Screen?.ClosePanel(name);

    public void close() => Screen?.close();

    public void OpenURL(string which) => Screen?.OpenURL(which);

    public void PortraitUpsideDown() => Screen?.PortraitUpsideDown();

    public void ResetOrientation() => Screen?.ResetOrientation();
}
#pragma warning restore IDE1006
