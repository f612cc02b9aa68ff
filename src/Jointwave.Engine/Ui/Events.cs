using System.Numerics;

namespace Jointwave.Engine.Ui;

/// <summary>A pointer event; positions in screen pixels (origin lower-left, y up).</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; init; }
    public Vector2 PressPosition { get; init; }
    public Vector2 Delta { get; init; }
    public float Wheel { get; init; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }

public interface IDragHandler
{
    void OnBeginDrag(PointerEvent e);
    void OnDrag(PointerEvent e);
    void OnEndDrag(PointerEvent e);
}

public interface IScrollHandler { void OnScroll(PointerEvent e); }

/// <summary>A widget that takes the keyboard when clicked (the input field).</summary>
public interface IKeyboardFocus
{
    void OnFocus();
    void OnFocusLost();
    void OnText(string text);
    void OnKey(Key key, bool control);
}

/// <summary>A popup drawn above every canvas that takes the pointer first while it is open.</summary>
public interface IPopup
{
    bool IsOpen { get; }
    void DrawPopup(IUiRenderer renderer);

    /// <summary>True when the point is on the popup.</summary>
    bool HitPopup(Vector2 screenPoint);

    /// <summary>A press on the popup (on = true) or elsewhere (on = false, which closes it).</summary>
    void PressPopup(Vector2 screenPoint, bool on);

    /// <summary>Closes the popup, as the back key does.</summary>
    void Hide();
}
