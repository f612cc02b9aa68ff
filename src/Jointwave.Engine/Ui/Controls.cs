using System.Numerics;

namespace Jointwave.Engine.Ui;

/// <summary>Base of the controls: can be made non-interactable, which greys out its target graphic.</summary>
public abstract class Selectable : Component
{
    private bool _interactable = true;
    private Color? _normalColor;

    /// <summary>The graphic that shows the control's state (its background).</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (TargetGraphic is { } g)
            {
                if (!value) { _normalColor = g.Color; g.Color = g.Color * DisabledTint; }
                else if (_normalColor is { } n) { g.Color = n; _normalColor = null; }
            }
        }
    }

    protected bool CanInteract => _interactable && IsActiveAndEnabled;
}

/// <summary>A push button: <see cref="OnClick"/> fires on a click that starts and ends on it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public EngineEvent OnClick { get; private set; } = new();

    /// <summary>Clicks the button from code, as the pointer would.</summary>
    public void Press()
    {
        if (CanInteract) OnClick.Invoke();
    }

    public void OnPointerClick(PointerEvent e) => Press();
}

/// <summary>An on/off switch; <see cref="OnValueChanged"/> fires whenever the state changes, from code too.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;

    /// <summary>Shown while on.</summary>
    public Graphic? Checkmark { get; set; }

    public EngineEvent<bool> OnValueChanged { get; private set; } = new();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        if (Checkmark != null) Checkmark.Enabled = value;
    }

    protected internal override void Awake()
    {
        if (Checkmark != null) Checkmark.Enabled = _isOn;
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (CanInteract) IsOn = !IsOn;
    }
}

/// <summary>
/// A list of text options with one selected. <see cref="Value"/> is clamped to the options and
/// <see cref="OnValueChanged"/> fires when it changes, from code too. A click opens the list as a
/// popup over everything; a click on an entry selects it, a click elsewhere closes the list.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, IPopup, IDrawable
{
    private List<string> _options = new();
    private int _value;

    /// <summary>Shows the selected option's text.</summary>
    public Label? CaptionText { get; set; }

    public EngineEvent<int> OnValueChanged { get; private set; } = new();

    public IReadOnlyList<string> Options => _options;

    public float ItemHeight { get; set; } = 40;
    public float ItemFontSize { get; set; } = 22;
    public Color ListColor { get; set; } = new(0.97f, 0.97f, 0.97f, 1);
    public Color ItemTextColor { get; set; } = Color.Black;
    public Color SelectedItemColor { get; set; } = new(0.8f, 0.88f, 1f, 1);

    public bool IsOpen { get; private set; }

    public int Value
    {
        get => _value;
        set
        {
            var v = Clamp(value);
            if (v == _value) return;
            _value = v;
            RefreshShownValue();
            OnValueChanged.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(int value)
    {
        _value = Clamp(value);
        RefreshShownValue();
    }

    private int Clamp(int v) => Math.Clamp(v, 0, Math.Max(0, _options.Count - 1));

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        _options.AddRange(options);
        RefreshShownValue();
    }

    public void AddOption(string option) => AddOptions([option]);

    public void RefreshShownValue()
    {
        if (CaptionText == null) return;
        // As in the open list: an option is text, never markup.
        CaptionText.RichText = false;
        CaptionText.Text = _value < _options.Count ? _options[_value] : "";
    }

    protected internal override void Awake() => RefreshShownValue();

    public void Show()
    {
        if (!CanInteract || _options.Count == 0) return;
        IsOpen = true;
        Engine.Ui.OpenPopup(this);
    }

    public void Hide()
    {
        IsOpen = false;
        if (Object != null) Engine.Ui.ClosePopup(this);
    }

    protected internal override void OnDisable() => Hide();

    public void OnPointerClick(PointerEvent e)
    {
        if (IsOpen) Hide();
        else Show();
    }

    // The list hangs below the dropdown in its own local space, so it turns with the canvas.
    private Rect ItemRect(int i)
    {
        var r = Transform.Rect;
        return new Rect(r.XMin, r.YMin - (i + 1) * ItemHeight, r.Width, ItemHeight);
    }

    /// <summary>The option index at a screen point, or -1.</summary>
    public int ItemAt(Vector2 screenPoint)
    {
        if (!Transform.ScreenToLocal(screenPoint, out var local)) return -1;
        for (var i = 0; i < _options.Count; i++)
            if (ItemRect(i).Contains(local)) return i;
        return -1;
    }

    public bool HitPopup(Vector2 screenPoint) => IsOpen && ItemAt(screenPoint) >= 0;

    public void PressPopup(Vector2 screenPoint, bool on)
    {
        var i = on ? ItemAt(screenPoint) : -1;
        Hide();
        if (i >= 0) Value = i;
    }

    public void DrawPopup(IUiRenderer renderer)
    {
        if (!IsOpen || !IsActiveAndEnabled) return;
        var ctx = new DrawContext(renderer, Transform.LocalToScreen(), Transform.Rect);
        for (var i = 0; i < _options.Count; i++)
        {
            var r = ItemRect(i);
            ctx.Fill(r, i == _value ? SelectedItemColor : ListColor);
            var measure = renderer.Measure(_options[i], ItemFontSize);
            var topLeft = new Vector2(r.XMin + 10, r.Center.Y + measure.Y / 2);
            renderer.DrawText(_options[i], ctx.ToScreen(topLeft), ItemFontSize * ctx.Scale, ctx.RotationDegrees, ItemTextColor);
        }
    }

    // The closed dropdown draws a small arrow at its right end.
    public void Draw(in DrawContext ctx)
    {
        var r = ctx.Rect;
        var s = Math.Min(r.Height * 0.3f, 12);
        var c = new Vector2(r.XMax - 2 * s, r.Center.Y);
        Span<Vector2> tri = [ctx.ToScreen(c + new Vector2(-s, s / 2)), ctx.ToScreen(c + new Vector2(0, -s / 2)),
            ctx.ToScreen(c + new Vector2(0, -s / 2)), ctx.ToScreen(c + new Vector2(s, s / 2))];
        ctx.Renderer.FillQuad(tri, ItemTextColor);
    }
}

public enum InputContentType { Standard, IntegerNumber, DecimalNumber }

/// <summary>
/// A one-line text entry. Clicking it takes the keyboard; typing, backspace, delete and paste
/// (Ctrl+V) change the text at the caret, each keystroke firing <see cref="OnValueChanged"/>;
/// Enter or a click elsewhere ends the edit and fires <see cref="OnEndEdit"/>. Setting
/// <see cref="Text"/> from code fires <see cref="OnValueChanged"/> when the text changes.
/// The shown text is drawn without markup.
/// </summary>
public sealed class InputField : Selectable, IKeyboardFocus, IPointerClickHandler, IDrawable
{
    private string _text = "";

    public Label? TextComponent { get; set; }
    public Label? Placeholder { get; set; }
    public EngineEvent<string> OnValueChanged { get; private set; } = new();
    public EngineEvent<string> OnEndEdit { get; private set; } = new();
    public int CharacterLimit { get; set; }
    public InputContentType ContentType { get; set; }
    public int CaretPosition { get; set; }
    public bool IsFocused { get; private set; }
    public Color CaretColor { get; set; } = Color.Black;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
            if (value == _text) return;
            SetTextWithoutNotify(value);
            OnValueChanged.Invoke(_text);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        _text = value ?? "";
        CaretPosition = Math.Clamp(CaretPosition, 0, _text.Length);
        Refresh();
    }

    protected internal override void Awake() => Refresh();

    private void Refresh()
    {
        if (TextComponent != null)
        {
            TextComponent.RichText = false;
            TextComponent.Text = _text;
        }
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (CanInteract) Engine.Ui.SetFocus(this);
    }

    public void OnFocus()
    {
        if (!CanInteract) { Engine.Ui.SetFocus(null); return; }
        IsFocused = true;
        CaretPosition = _text.Length;
    }

    public void OnFocusLost()
    {
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit.Invoke(_text);
    }

    /// <summary>Gives the field the keyboard from code, as a click would.</summary>
    public void ActivateInputField()
    {
        if (CanInteract) Engine.Ui.SetFocus(this);
    }

    /// <summary>Ends the edit from code, as Enter would.</summary>
    public void DeactivateInputField()
    {
        if (Engine.Ui.Focus == this) Engine.Ui.SetFocus(null);
    }

    public void OnText(string typed)
    {
        foreach (var ch in typed)
        {
            if (char.IsControl(ch) || !Accepts(ch)) continue;
            Insert(ch.ToString());
        }
    }

    public void OnKey(Key key, bool control)
    {
        switch (key)
        {
            case Key.Backspace when CaretPosition > 0:
                CaretPosition--;
                Text = _text.Remove(CaretPosition, 1);
                break;
            case Key.Delete when CaretPosition < _text.Length:
                Text = _text.Remove(CaretPosition, 1);
                break;
            case Key.Left: CaretPosition = Math.Max(0, CaretPosition - 1); break;
            case Key.Right: CaretPosition = Math.Min(_text.Length, CaretPosition + 1); break;
            case Key.Home: CaretPosition = 0; break;
            case Key.End: CaretPosition = _text.Length; break;
            case Key.Enter: DeactivateInputField(); break;
            case Key.V when control:
                var pasted = new string((Engine.Backend.ClipboardText ?? "").Where(c => !char.IsControl(c) && Accepts(c)).ToArray());
                if (pasted.Length > 0) Insert(pasted);
                break;
            case Key.C when control:
                Engine.Backend.ClipboardText = _text;
                break;
        }
    }

    private void Insert(string s)
    {
        if (CharacterLimit > 0) s = s[..Math.Min(s.Length, Math.Max(0, CharacterLimit - _text.Length))];
        if (s.Length == 0) return;
        var at = Math.Clamp(CaretPosition, 0, _text.Length);
        CaretPosition = at + s.Length;
        Text = _text.Insert(at, s);
    }

    private bool Accepts(char c) => ContentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || c == '-',
        InputContentType.DecimalNumber => char.IsAsciiDigit(c) || c is '-' or '.',
        _ => true,
    };

    public void Draw(in DrawContext ctx)
    {
        if (!IsFocused || TextComponent == null) return;
        var t = TextComponent.Transform;
        var before = _text[..Math.Clamp(CaretPosition, 0, _text.Length)];
        var x = ctx.Renderer.Measure(before, TextComponent.FontSize).X;
        // The caret sits in the text component's rectangle, which is usually a stretched child.
        var m = t.LocalToScreen();
        var r = t.Rect;
        var h = TextComponent.FontSize;
        var cy = r.Center.Y;
        Span<Vector2> q = [Vector2.Transform(new Vector2(r.XMin + x, cy - h / 2), m), Vector2.Transform(new Vector2(r.XMin + x, cy + h / 2), m),
            Vector2.Transform(new Vector2(r.XMin + x + 2, cy + h / 2), m), Vector2.Transform(new Vector2(r.XMin + x + 2, cy - h / 2), m)];
        ctx.Renderer.FillQuad(q, CaretColor);
    }
}

/// <summary>
/// Scrolls <see cref="Content"/> inside <see cref="Viewport"/> (give the viewport a <see cref="Mask"/>)
/// by dragging and with the mouse wheel, keeping the content over the viewport.
/// </summary>
public sealed class ScrollRect : Component, IDragHandler, IScrollHandler
{
    public Transform? Content { get; set; }
    public Transform? Viewport { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }

    /// <summary>Layout units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 40;

    public void OnBeginDrag(PointerEvent e) { }

    public void OnDrag(PointerEvent e) => ScrollBy(ScreenDeltaToContent(e.Delta));

    public void OnEndDrag(PointerEvent e) { }

    public void OnScroll(PointerEvent e) => ScrollBy(new Vector2(0, -e.Wheel * ScrollSensitivity));

    private Vector2 ScreenDeltaToContent(Vector2 delta)
    {
        if (Content?.Object.Parent is not { } parent) return delta;
        var m = parent.Transform.LocalToScreen();
        return Matrix3x2.Invert(m, out var inv) ? Vector2.TransformNormal(delta, inv) : delta;
    }

    /// <summary>Moves the content by a distance in its parent's units, then keeps it in bounds.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (Content == null) return;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        Content.AnchoredPosition += delta;
        Clamp();
    }

    protected internal override void LateUpdate() => Clamp();

    /// <summary>0 at the bottom of the content, 1 at the top.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var (overflow, offset) = VerticalState();
            return overflow <= 0 ? 1 : 1 - offset / overflow;
        }
        set
        {
            if (Content == null) return;
            var (overflow, offset) = VerticalState();
            var target = (1 - Math.Clamp(value, 0, 1)) * Math.Max(0, overflow);
            Content.AnchoredPosition += new Vector2(0, target - offset);
        }
    }

    // How far the content's top is above the viewport's top, and how much taller the content is.
    private (float Overflow, float Offset) VerticalState()
    {
        var (content, view) = Bounds();
        return (content.Height - view.Height, content.YMax - view.YMax);
    }

    private (Rect Content, Rect View) Bounds()
    {
        var view = Viewport ?? Content!.Object.Parent!.Transform;
        var parentRect = Content!.ParentRect();
        var size = Content.ComputeSize(parentRect.Size);
        var pivot = Content.PivotInParent(parentRect);
        var contentRect = new Rect(pivot.X - Content.Pivot.X * size.X, pivot.Y - Content.Pivot.Y * size.Y, size.X, size.Y);
        // The content is expected to be a direct child of the viewport: both rectangles are in the viewport's space.
        return (contentRect, view.Rect);
    }

    private void Clamp()
    {
        if (Content?.Object.Parent == null) return;
        var (c, v) = Bounds();
        var shift = Vector2.Zero;
        if (c.Height <= v.Height) shift.Y = v.YMax - c.YMax;
        else if (c.YMax < v.YMax) shift.Y = v.YMax - c.YMax;
        else if (c.YMin > v.YMin) shift.Y = v.YMin - c.YMin;
        if (c.Width <= v.Width) shift.X = v.XMin - c.XMin;
        else if (c.XMin > v.XMin) shift.X = v.XMin - c.XMin;
        else if (c.XMax < v.XMax) shift.X = v.XMax - c.XMax;
        if (shift != Vector2.Zero) Content.AnchoredPosition += shift;
    }
}
