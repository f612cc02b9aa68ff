using System.Numerics;
using Jointwave.Engine;
using Jointwave.Pipeline;

namespace Jointwave.App;

/// <summary>
/// The window that shows one settings panel at a time over the camera view. A panel is copied
/// from its template into the window on every open and destroyed on close; while it is open the
/// window can hold <see cref="_solution"/> paused, and on closing it resumes the solution or
/// starts it anew so that changed settings take effect.
/// </summary>
/// <remarks>Main thread only.</remarks>
#pragma warning disable IDE1006 // Field names are shared with the scene layout.
public sealed class Modal : Component
{
    /// <summary>The solution this window pauses, resumes or restarts; layout data, may be empty.</summary>
    public Solution? _solution;

    /// <summary>The live panel created by the last <see cref="Open"/>; empty before the first.</summary>
    public SceneObject? _contents { get; private set; }

    /// <summary>
    /// Copies <paramref name="template"/> into this window and shows the window. A panel still
    /// open in the window is destroyed first: the window shows one panel at a time.
    /// </summary>
    public void Open(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (_contents is not null)
            Engine.Destroy(_contents);
        var contents = Engine.Instantiate(template, Object);
        contents.Transform.LocalScale = Vector3.One;
        // A template kept hidden in the layout still opens as a visible panel.
        contents.SetActive(true);
        _contents = contents;
        Object.SetActive(true);
        // Only the main screen's back handling pops the stack.
        UI_Manager.ui?.ScreenOpen.Push(Object);
    }

    /// <summary><see cref="Open"/>, then pauses the solution when one is set.</summary>
    public void OpenAndPause(SceneObject template)
    {
        Open(template);
        _solution?.Pause();
    }

    /// <summary>Hides the window and destroys the live panel (at the end of the frame).</summary>
    public void Close()
    {
        Object.SetActive(false);
        if (_contents is not null)
            Engine.Destroy(_contents);
    }

    /// <summary>
    /// <see cref="Close"/>, then starts the solution anew (<paramref name="forceRestart"/>) or
    /// resumes it; a window without a solution only closes.
    /// </summary>
    public void CloseAndResume(bool forceRestart)
    {
        Close();
        if (_solution is null)
            return;
        if (forceRestart)
            _solution.Play();
        else
            _solution.Resume();
    }
}

/// <summary>The click actions of a button that opens a given panel template in a given window.</summary>
public sealed class ModalButton : Component
{
    /// <summary>The object that carries the window to open into.</summary>
    public SceneObject? _modalPanel;

    /// <summary>The panel template to open; without one the button does nothing.</summary>
    public SceneObject? _contents;

    /// <summary>The window of <see cref="_modalPanel"/>.</summary>
    public Modal? modal => _modalPanel?.GetComponent<Modal>();

    public void Open()
    {
        if (_contents is not null)
            modal?.Open(_contents);
    }

    public void OpenAndPause()
    {
        if (_contents is not null)
            modal?.OpenAndPause(_contents);
    }
}

/// <summary>The base of every panel shown in a <see cref="Modal"/>; a live panel is a direct child of its window.</summary>
public class ModalContents : Component
{
    /// <summary>The window holding this panel.</summary>
    /// <exception cref="InvalidOperationException">The panel is not inside a window.</exception>
    public Modal GetModal() =>
        Object.Parent?.GetComponent<Modal>() ?? throw new InvalidOperationException($"{Object.Name} is not inside a panel window");

    /// <summary>Closes the window without resuming anything; panels override this.</summary>
    public virtual void Exit() => LeaveWindow().Close();

    /// <summary>
    /// The window holding this panel, taken off the main screen's stack of open panels: a panel
    /// closed by its own button leaves no entry for the back key to close a second time.
    /// </summary>
    protected Modal LeaveWindow()
    {
        var modal = GetModal();
        UI_Manager.ui?.PanelClosed(modal.Object);
        return modal;
    }

    /// <summary><paramref name="control"/>, which the panel finds when it starts; used before then, a programming error.</summary>
    protected T Found<T>(T? control) where T : class =>
        control ?? throw new InvalidOperationException($"{Name}: the controls are found when the panel starts");
}
#pragma warning restore IDE1006
