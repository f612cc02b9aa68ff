/*
 * Drives the widgets from the engine's state: DispatchInput turns input into handler calls,
 * UpdateLayout applies layout groups, and Render draws. Hit and Draw compute placement with the
 * same arithmetic but walk the tree in opposite orders, so what is drawn last is hit first; a
 * change to one needs the same change in the other. Press stores the click and drag handlers it
 * finds, and Move and Release work with those until the pointer is let go. Popups live in a
 * separate list, take presses before the canvases and are drawn after them.
 */
using System.Numerics;

namespace Jointwave.Engine.Ui;

/// <summary>
/// Lays out, draws and hit-tests the widgets of every canvas, and routes pointer and keyboard
/// input to them: a press goes to the topmost widget under the pointer that takes raycasts, and
/// the handlers are looked up from that object up through its parents.
/// </summary>
public sealed class UiSystem
{
    /// <summary>
    /// Distance from the press position at which a press becomes a drag, and so no longer ends in a
    /// click.
    /// </summary>
    private const float DragThreshold = 5f;
    private readonly EngineHost _engine;
    /// <summary>
    /// In opening order; the last one is on top and is the one that receives presses.
    /// </summary>
    private readonly List<IPopup> _popups = new();
    private IPointerClickHandler? _pressClick;
    private IDragHandler? _pressDrag;
    private Vector2 _pressPosition;
    private Vector2 _lastPointer;
    /// <summary>
    /// Stays false when a popup took the press, so the movement and release that follow do not
    /// reach the canvases.
    /// </summary>
    private bool _pressing;
    private bool _dragging;

    internal UiSystem(EngineHost engine) => _engine = engine;

    /// <summary>The widget that receives typed text.</summary>
    public IKeyboardFocus? Focus { get; private set; }

    public void SetFocus(IKeyboardFocus? focus)
    {
        if (ReferenceEquals(focus, Focus)) return;
        var old = Focus;
        // Replaced before the callbacks run, so both handlers already see the new focus.
        Focus = focus;
        old?.OnFocusLost();
        focus?.OnFocus();
    }

    internal void OpenPopup(IPopup popup)
    {
        if (!_popups.Contains(popup)) _popups.Add(popup);
    }

    internal void ClosePopup(IPopup popup) => _popups.Remove(popup);

    /// <summary>
    /// Refilled by each call to Canvases, so the loops here that run widget code iterate over a
    /// copy.
    /// </summary>
    private readonly List<Canvas> _canvases = new();

    /// <summary>The active canvases in drawing order (by sort order, then scene order). The list is reused.</summary>
    public List<Canvas> Canvases()
    {
        _canvases.Clear();
        foreach (var root in _engine.Scenes.AllRoots())
        {
            if (!root.ActiveSelf || root.IsDestroyed || root.GetComponent<Canvas>() is not { IsActiveAndEnabled: true } c) continue;
            // Insertion keeps equal sort orders in scene order.
            var at = _canvases.Count;
            while (at > 0 && _canvases[at - 1].SortOrder > c.SortOrder) at--;
            // Sort orders 5, 0, 5 in scene order build up as [5], [0, 5], [0, 5, 5], with the
            // later 5 last.
            _canvases.Insert(at, c);
        }
        return _canvases;
    }

    // Hit-testing.

    /// <summary>The topmost graphic that takes raycasts at the screen point, across all canvases.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        var canvases = Canvases().ToArray();
        for (var i = canvases.Length - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (Hit(c.Object, c.RootToScreen, c.RootRect, screenPoint) is { } g) return g;
        }
        return null;
    }

    /// <summary>
    /// Searches children before the object itself, last child first, because Draw paints an object
    /// before its children.
    /// </summary>
    private static Graphic? Hit(SceneObject o, Matrix3x2 parentToScreen, Rect parentRect, Vector2 p)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        var t = o.Transform;
        // Row-vector order: the left matrix applies first, local to parent and then parent to
        // screen.
        var m = t.LocalToParent(parentRect) * parentToScreen;
        var size = t.ComputeSize(parentRect.Size);
        // The local origin is the pivot: a 100 x 40 widget with a centred pivot starts at (-50,
        // -20).
        var rect = new Rect(-t.Pivot.X * size.X, -t.Pivot.Y * size.Y, size.X, size.Y);
        // A transform that cannot be inverted, such as one with zero scale, covers no area, so the
        // whole subtree is skipped.
        if (!Matrix3x2.Invert(m, out var inv)) return null;
        var inside = rect.Contains(Vector2.Transform(p, inv));
        var clips = o.GetComponent<Mask>() is { Enabled: true };
        // Children may reach outside their parent and still be hit, unless an enabled Mask
        // confines them.
        if (!clips || inside)
        {
            var children = o.Children;
            for (var i = children.Count - 1; i >= 0; i--)
                if (Hit(children[i], m, rect, p) is { } g) return g;
        }
        if (!inside) return null;
        var comps = o.Components;
        for (var i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Graphic { Enabled: true, RaycastTarget: true, IsDestroyed: false } g) return g;
        return null;
    }

    /// <summary>
    /// Returns the nearest enabled match, starting at the given object and climbing. A null object
    /// gives null, so a raycast that missed can be passed straight in.
    /// </summary>
    private static T? HandlerFrom<T>(SceneObject? o) where T : class
    {
        for (; o != null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is T t && c.Enabled && !c.IsDestroyed) return t;
        return null;
    }

    // Input.

    internal void DispatchInput()
    {
        var input = _engine.Input;
        // The back key closes the open popup, and only the popup.
        if (input.BackPressed && _popups.LastOrDefault(p => p.IsOpen) is { } popup)
        {
            popup.Hide();
            input.Consume(Key.Escape);
        }
        var p = input.PointerPosition;
        if (input.PointerPressed) Press(p);
        // Skipped in the frame of the release, because Release delivers the last movement itself.
        if (_pressing && input.PointerHeld && !input.PointerReleased && p != _lastPointer) Move(p);
        if (input.PointerReleased && _pressing) Release(p);
        if (input.WheelDelta != 0)
            HandlerFrom<IScrollHandler>(Raycast(p)?.Object)?.OnScroll(new PointerEvent { Position = p, Wheel = input.WheelDelta });
        // Updated only after the handlers ran, since Move takes the drag delta from the previous
        // position.
        _lastPointer = p;
        if (Focus is { } focus)
        {
            if (Focus is Component { IsActiveAndEnabled: false }) { SetFocus(null); return; }
            if (input.Text.Length > 0) focus.OnText(input.Text);
            // Focus is checked again for each key: if a handler moves the focus, the remaining
            // keys of this frame go to neither widget.
            foreach (var key in new[] { Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End, Key.Enter, Key.V, Key.C, Key.A, Key.X })
                if (input.GetKeyDown(key) && Focus == focus) focus.OnKey(key, input.ControlHeld);
        }
    }

    private void Press(Vector2 p)
    {
        _pressing = false;
        _popups.RemoveAll(x => !x.IsOpen || x is Component { IsActiveAndEnabled: false });
        if (_popups.Count > 0)
        {
            var top = _popups[^1];
            top.PressPopup(p, top.HitPopup(p));
            _popups.RemoveAll(x => !x.IsOpen);
            // A press outside the popup ends here too, leaving focus and canvas widgets untouched.
            return;
        }
        var hit = Raycast(p)?.Object;
        HandlerFrom<IPointerDownHandler>(hit)?.OnPointerDown(new PointerEvent { Position = p, PressPosition = p });
        // Pressing something without a focusable parent passes null, which clears the focus.
        SetFocus(HandlerFrom<IKeyboardFocus>(hit));
        // Click and drag handlers are looked up separately, so a child can own the click while an
        // ancestor owns the drag.
        _pressClick = HandlerFrom<IPointerClickHandler>(hit);
        _pressDrag = HandlerFrom<IDragHandler>(hit);
        _pressPosition = _lastPointer = p;
        _pressing = true;
        _dragging = false;
    }

    private void Move(Vector2 p)
    {
        if (_pressDrag == null) return;
        // Press at x = 100, then 103: nothing yet. At 106 the distance is 6, so OnBeginDrag and
        // OnDrag both run, the latter with a delta of 3, the last step only; PressPosition gives
        // the full distance.
        if (!_dragging && Vector2.Distance(p, _pressPosition) >= DragThreshold)
        {
            _dragging = true;
            _pressDrag.OnBeginDrag(new PointerEvent { Position = p, PressPosition = _pressPosition });
        }
        if (_dragging)
            _pressDrag.OnDrag(new PointerEvent { Position = p, PressPosition = _pressPosition, Delta = p - _lastPointer });
    }

    private void Release(Vector2 p)
    {
        // Done before the drag check below, so a movement that crosses the threshold only in the
        // release frame still counts as a drag.
        if (p != _lastPointer) Move(p);
        _pressing = false;
        var e = new PointerEvent { Position = p, PressPosition = _pressPosition };
        var hit = Raycast(p)?.Object;
        HandlerFrom<IPointerUpHandler>(hit)?.OnPointerUp(e);
        if (_dragging)
        {
            _pressDrag?.OnEndDrag(e);
        }
        else if (_pressClick != null && ReferenceEquals(HandlerFrom<IPointerClickHandler>(hit), _pressClick))
        {
            // Needs the release to find the same handler as the press, so sliding off the widget
            // cancels the click.
            _pressClick.OnPointerClick(e);
        }
        _dragging = false;
        _pressClick = null;
        _pressDrag = null;
    }

    // Layout and drawing.

    /// <summary>Applies the layout groups of every canvas, innermost first.</summary>
    public void UpdateLayout()
    {
        foreach (var c in Canvases().ToArray()) Layout(c.Object);
    }

    private static void Layout(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        // Children first, so an outer group arranges objects whose own groups have already been
        // applied.
        foreach (var child in o.Children) Layout(child);
        foreach (var comp in o.Components)
            if (comp is LayoutGroup { Enabled: true } g) g.Apply();
    }

    /// <summary>Draws every canvas, then the open popups.</summary>
    public void Render(IUiRenderer renderer)
    {
        foreach (var c in Canvases().ToArray()) Draw(c.Object, c.RootToScreen, c.RootRect, renderer);
        _popups.RemoveAll(x => !x.IsOpen);
        foreach (var p in _popups.ToArray()) p.DrawPopup(renderer);
    }

    private static void Draw(SceneObject o, Matrix3x2 parentToScreen, Rect parentRect, IUiRenderer renderer)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var t = o.Transform;
        var m = t.LocalToParent(parentRect) * parentToScreen;
        var size = t.ComputeSize(parentRect.Size);
        var rect = new Rect(-t.Pivot.X * size.X, -t.Pivot.Y * size.Y, size.X, size.Y);
        var ctx = new DrawContext(renderer, m, rect);
        var clip = false;
        foreach (var comp in o.Components)
        {
            if (comp is IDrawable d && comp.Enabled && !comp.IsDestroyed)
            {
                // A widget that throws is logged and passed over; the rest still draws, and a clip
                // pushed by an ancestor is still popped.
                try { d.Draw(ctx); }
                catch (Exception e) { Log.Exception(e, $"drawing {comp}"); }
            }
            if (comp is Mask { Enabled: true }) clip = true;
        }
        // Pushed after the object's own components, so a mask limits only its children. The limit
        // is an upright box: a 100 x 100 mask turned by 45 degrees clips to about 141 x 141.
        if (clip) renderer.PushClip(ctx.ScreenBounds(rect));
        foreach (var child in o.Children) Draw(child, m, rect, renderer);
        if (clip) renderer.PopClip();
    }
}
