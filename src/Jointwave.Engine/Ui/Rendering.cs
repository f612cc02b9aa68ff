using System.Numerics;

namespace Jointwave.Engine.Ui;

/// <summary>Measures text at a font size; the width of the widest line and the height of all lines.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float fontSize);
}

/// <summary>
/// Draws the retained widgets. Every position is in screen pixels with the origin at the
/// lower-left corner and y up; quads are given as four corners (lower-left, upper-left,
/// upper-right, lower-right) with matching texture coordinates ((0, 0) = the texture's lower-left).
/// </summary>
public interface IUiRenderer : ITextMeasurer
{
    void FillQuad(ReadOnlySpan<Vector2> corners, Color color);
    void TexturedQuad(Texture texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uvs, Color tint);

    /// <summary>One line of text whose top-left corner is at <paramref name="topLeft"/>, turned counter-clockwise by <paramref name="rotationDegrees"/> about that corner.</summary>
    void DrawText(string text, Vector2 topLeft, float fontSize, float rotationDegrees, Color color);

    /// <summary>Limits drawing to a screen rectangle (intersected with the current limit) until <see cref="PopClip"/>.</summary>
    void PushClip(Rect screenRect);
    void PopClip();
}

/// <summary>A text measure without font files: every character is half the font size wide.</summary>
public sealed class FixedWidthTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize)
    {
        var lines = text.Split('\n');
        var widest = lines.Max(l => l.Length);
        return new Vector2(widest * fontSize * 0.5f, lines.Length * fontSize);
    }
}

public enum DrawKind { Quad, TexturedQuad, Text, PushClip, PopClip }

public sealed record DrawCommand(DrawKind Kind, Vector2[] Corners, Color Color, string? Text = null, Texture? Texture = null,
    Vector2[]? Uvs = null, float FontSize = 0, float Rotation = 0, Rect Clip = default);

/// <summary>Keeps the draw commands of the last frame, for tests and headless runs.</summary>
public sealed class RecordingRenderer : IUiRenderer
{
    private readonly ITextMeasurer _measurer;
    private readonly List<DrawCommand> _commands = new();

    public RecordingRenderer(ITextMeasurer? measurer = null) => _measurer = measurer ?? new FixedWidthTextMeasurer();

    public IReadOnlyList<DrawCommand> Commands => _commands;
    public bool Recording { get; set; } = true;

    public void Clear() => _commands.Clear();

    public Vector2 Measure(string text, float fontSize) => _measurer.Measure(text, fontSize);

    public void FillQuad(ReadOnlySpan<Vector2> corners, Color color)
    {
        if (Recording) _commands.Add(new DrawCommand(DrawKind.Quad, corners.ToArray(), color));
    }

    public void TexturedQuad(Texture texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        if (Recording) _commands.Add(new DrawCommand(DrawKind.TexturedQuad, corners.ToArray(), tint, Texture: texture, Uvs: uvs.ToArray()));
    }

    public void DrawText(string text, Vector2 topLeft, float fontSize, float rotationDegrees, Color color)
    {
        if (Recording) _commands.Add(new DrawCommand(DrawKind.Text, [topLeft], color, text, FontSize: fontSize, Rotation: rotationDegrees));
    }

    public void PushClip(Rect screenRect)
    {
        if (Recording) _commands.Add(new DrawCommand(DrawKind.PushClip, [], default, Clip: screenRect));
    }

    public void PopClip()
    {
        if (Recording) _commands.Add(new DrawCommand(DrawKind.PopClip, [], default));
    }

    /// <summary>All text drawn in the frame, joined per command.</summary>
    public IEnumerable<string> Texts => _commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!);
}

/// <summary>What a widget needs to draw itself: its rectangle, its placement on screen and the renderer.</summary>
public readonly struct DrawContext(IUiRenderer renderer, Matrix3x2 localToScreen, Rect rect)
{
    public IUiRenderer Renderer { get; } = renderer;
    public Matrix3x2 LocalToScreen { get; } = localToScreen;

    /// <summary>The widget's rectangle in its local space.</summary>
    public Rect Rect { get; } = rect;

    /// <summary>Turn of the widget on screen, counter-clockwise, in degrees.</summary>
    public float RotationDegrees => MathF.Atan2(LocalToScreen.M12, LocalToScreen.M11) * 180f / MathF.PI;

    /// <summary>Scale of the widget on screen (length of its x axis).</summary>
    public float Scale => MathF.Sqrt(LocalToScreen.M11 * LocalToScreen.M11 + LocalToScreen.M12 * LocalToScreen.M12);

    public Vector2 ToScreen(Vector2 local) => Vector2.Transform(local, LocalToScreen);

    public void Corners(Rect local, Span<Vector2> into)
    {
        into[0] = ToScreen(new Vector2(local.XMin, local.YMin));
        into[1] = ToScreen(new Vector2(local.XMin, local.YMax));
        into[2] = ToScreen(new Vector2(local.XMax, local.YMax));
        into[3] = ToScreen(new Vector2(local.XMax, local.YMin));
    }

    public void Fill(Rect local, Color color)
    {
        if (color.A <= 0) return;
        Span<Vector2> c = stackalloc Vector2[4];
        Corners(local, c);
        Renderer.FillQuad(c, color);
    }

    public void Texture(Texture texture, Rect local, Rect uv, Color tint)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Corners(local, c);
        Span<Vector2> t = stackalloc Vector2[4];
        t[0] = new Vector2(uv.XMin, uv.YMin);
        t[1] = new Vector2(uv.XMin, uv.YMax);
        t[2] = new Vector2(uv.XMax, uv.YMax);
        t[3] = new Vector2(uv.XMax, uv.YMin);
        Renderer.TexturedQuad(texture, c, t, tint);
    }

    /// <summary>Screen-space bounding box of a local rectangle.</summary>
    public Rect ScreenBounds(Rect local)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Corners(local, c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return Rect.FromMinMax(min, max);
    }
}

/// <summary>A component that draws something for its object, before the object's children.</summary>
public interface IDrawable
{
    void Draw(in DrawContext context);
}
