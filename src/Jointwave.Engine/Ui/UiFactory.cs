/*
 * Assembles widget trees from scene objects and components. Object and Stretched give the two
 * placements the other builders start from, a fixed size or filling the parent, and AddLabel and
 * StretchedLabel set up the captions. A control is built from the outside in: root object and
 * background graphic, then child objects, and the controlling component last, because its setup is
 * handed the graphics and labels made before it. Text sizes, and the toggle's box and margins, are
 * fractions of the height passed in.
 */
using System.Numerics;

namespace Jointwave.Engine.Ui;

/// <summary>
/// Builds the usual widget trees in code, with the child names that lookups by path expect:
/// a button or toggle has a "Label" (the toggle also a "Background" with a "Checkmark"), a
/// dropdown a "Label", an input field a "Text" and a "Placeholder", a scroll view a "Viewport"
/// holding the content object.
/// </summary>
public static class UiFactory
{
    /// <summary>
    /// Read while a control is being built, so a new value affects later controls and leaves
    /// existing ones as they are.
    /// </summary>
    public static Color ControlColor { get; set; } = new(0.93f, 0.93f, 0.93f, 1);
    public static Color AccentColor { get; set; } = new(0.2f, 0.45f, 0.9f, 1);

    /// <summary>
    /// Takes the engine instead of a parent because UiSystem looks for canvases on scene roots
    /// only; a Canvas on a nested object would be neither drawn nor hit.
    /// </summary>
    public static SceneObject Canvas(EngineHost engine, string name = "Canvas")
    {
        var o = new SceneObject(engine, name);
        o.AddComponent<Canvas>();
        return o;
    }

    /// <summary>An empty object of the given size, centred in its parent.</summary>
    public static SceneObject Object(SceneObject parent, string name, float width = 100, float height = 100)
    {
        var o = new SceneObject(name, parent);
        o.Transform.SizeDelta = new Vector2(width, height);
        return o;
    }

    /// <summary>An object that fills its parent.</summary>
    public static SceneObject Stretched(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Stretch();
        return o;
    }

    public static SceneObject Panel(SceneObject parent, string name, Color color)
    {
        var o = Stretched(parent, name);
        o.AddComponent<Image>(i => i.Color = color);
        return o;
    }

    /// <summary>
    /// The box is 300 wide and one and a half font sizes high, so the default size of 24 gives 300
    /// x 36.
    /// </summary>
    public static Label Text(SceneObject parent, string name, string text, float fontSize = 24, TextAlign align = TextAlign.MiddleLeft)
    {
        return AddLabel(Object(parent, name, 300, fontSize * 1.5f), text, fontSize, align);
    }

    private static Label AddLabel(SceneObject o, string text, float fontSize, TextAlign align) =>
        o.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Alignment = align;
            // Hit-testing skips the label, so a press on it falls through to the graphic behind,
            // such as a control's background.
            l.RaycastTarget = false;
        });

    public static Image Image(SceneObject parent, string name, Color color, float width = 100, float height = 100)
    {
        var o = Object(parent, name, width, height);
        return o.AddComponent<Image>(i => i.Color = color);
    }

    public static RawImage RawImage(SceneObject parent, string name, Texture? texture, float width = 100, float height = 100)
    {
        var o = Object(parent, name, width, height);
        return o.AddComponent<RawImage>(i => i.Texture = texture);
    }

    private static Label StretchedLabel(SceneObject parent, string name, string text, float fontSize, TextAlign align)
    {
        var o = Stretched(parent, name);
        // Insets the label by 10 on the left and right; the upper-right offset is negative to move
        // inwards. A button 200 wide gets a label 180 wide.
        o.Transform.OffsetMin = new Vector2(10, 0);
        o.Transform.OffsetMax = new Vector2(-10, 0);
        return AddLabel(o, text, fontSize, align);
    }

    public static Button Button(SceneObject parent, string name, string label, float width = 200, float height = 50)
    {
        var o = Object(parent, name, width, height);
        // Kept in a variable because the Button added at the end takes this same image as its
        // target graphic.
        var background = o.AddComponent<Image>(i => i.Color = ControlColor);
        StretchedLabel(o, "Label", label, height * 0.45f, TextAlign.MiddleCenter);
        return o.AddComponent<Button>(b => b.TargetGraphic = background);
    }

    public static Toggle Toggle(SceneObject parent, string name, string label, bool isOn = false, float width = 300, float height = 40)
    {
        var o = Object(parent, name, width, height);
        // Invisible, but hit-testing ignores colour, so the whole row takes presses, including the
        // caption and the gap beside the box.
        o.AddComponent<Image>(i => i.Color = Color.Clear);
        var box = new SceneObject("Background", o);
        // Anchor and pivot both sit at the middle of the left edge, which keeps the box flush left
        // and vertically centred. Its side is 0.8 of the height: 32 in a row of 40.
        box.Transform.AnchorMin = box.Transform.AnchorMax = new Vector2(0, 0.5f);
        box.Transform.Pivot = new Vector2(0, 0.5f);
        box.Transform.SizeDelta = new Vector2(height * 0.8f, height * 0.8f);
        var boxImage = box.AddComponent<Image>(i => i.Color = ControlColor);
        var check = Stretched(box, "Checkmark");
        // Leaves a margin of 0.15 of the row height on each side: 6 in a row of 40, so the mark is
        // 20 wide inside the box of 32.
        check.Transform.OffsetMin = new Vector2(height * 0.15f, height * 0.15f);
        check.Transform.OffsetMax = new Vector2(-height * 0.15f, -height * 0.15f);
        var checkImage = check.AddComponent<Image>(i => { i.Color = AccentColor; i.RaycastTarget = false; });
        var label1 = StretchedLabel(o, "Label", label, height * 0.5f, TextAlign.MiddleLeft);
        // Replaces the left inset of 10 so that the caption clears the box: it starts at 45 in a
        // row of 40, where the box ends at 32. The right inset stays.
        label1.Transform.OffsetMin = new Vector2(height + 5, 0);
        return o.AddComponent<Toggle>(t =>
        {
            t.TargetGraphic = boxImage;
            t.Checkmark = checkImage;
            t.SetIsOnWithoutNotify(isOn);
        });
    }

    public static Dropdown Dropdown(SceneObject parent, string name, IEnumerable<string> options, float width = 300, float height = 40)
    {
        var o = Object(parent, name, width, height);
        var background = o.AddComponent<Image>(i => i.Color = ControlColor);
        var caption = StretchedLabel(o, "Label", "", height * 0.5f, TextAlign.MiddleLeft);
        return o.AddComponent<Dropdown>(d =>
        {
            d.TargetGraphic = background;
            d.CaptionText = caption;
            // List items take the height and font size of the closed control: 40 and 20 by
            // default.
            d.ItemHeight = height;
            d.ItemFontSize = height * 0.5f;
            d.AddOptions(options);
        });
    }

    public static InputField InputField(SceneObject parent, string name, string text = "", string placeholder = "", float width = 300, float height = 40)
    {
        var o = Object(parent, name, width, height);
        var background = o.AddComponent<Image>(i => i.Color = Color.White);
        // Placeholder and text share the same rectangle; the placeholder is created first, so the
        // text is the later sibling and draws over it.
        var hint = StretchedLabel(o, "Placeholder", placeholder, height * 0.5f, TextAlign.MiddleLeft);
        hint.Color = new Color(0.5f, 0.5f, 0.5f, 1);
        hint.RichText = false;
        var textLabel = StretchedLabel(o, "Text", "", height * 0.5f, TextAlign.MiddleLeft);
        return o.AddComponent<InputField>(f =>
        {
            f.TargetGraphic = background;
            f.TextComponent = textLabel;
            f.Placeholder = hint;
            // The initial text goes in through the field, after both labels are assigned, and not
            // straight into the text label, which was created empty.
            f.SetTextWithoutNotify(text);
        });
    }

    /// <summary>
    /// A scroll view: the object (with a background and the <see cref="ScrollRect"/>), a stretched
    /// "Viewport" with a <see cref="Mask"/>, and the content object named <paramref name="contentName"/>
    /// pinned to the viewport's top, as wide as it, growing with a vertical layout.
    /// </summary>
    public static ScrollRect ScrollView(SceneObject parent, string name, float width, float height, string contentName = "Content")
    {
        var o = Object(parent, name, width, height);
        o.AddComponent<Image>(i => i.Color = new Color(1, 1, 1, 0.6f));
        var viewport = Stretched(o, "Viewport");
        // Gives the viewport a graphic to hit, so a press or wheel turn between content items
        // lands here and the handler search climbs to the scroll view.
        viewport.AddComponent<Image>(i => i.Color = Color.Clear);
        // Makes UiSystem limit the content to the viewport both when drawing and when hit-testing,
        // so items scrolled out of view take no presses.
        viewport.AddComponent<Mask>();
        var content = new SceneObject(contentName, viewport);
        // The anchors span the viewport's top edge, so a width delta of 0 means exactly its width.
        // The pivot at the top keeps that edge in place while the height, which starts at the
        // view's own, changes downwards.
        content.Transform.AnchorMin = new Vector2(0, 1);
        content.Transform.AnchorMax = new Vector2(1, 1);
        content.Transform.Pivot = new Vector2(0.5f, 1);
        content.Transform.SizeDelta = new Vector2(0, height);
        content.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.FitContent = true;
            g.Spacing = 8;
            g.Padding = Padding.All(8);
        });
        return o.AddComponent<ScrollRect>(s =>
        {
            s.Viewport = viewport.Transform;
            s.Content = content.Transform;
        });
    }
}
