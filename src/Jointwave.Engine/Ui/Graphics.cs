using System.Numerics;

namespace Jointwave.Engine.Ui;

/// <summary>A widget that draws something in its rectangle and can take pointer raycasts.</summary>
public abstract class Graphic : Component, IDrawable
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this widget.</summary>
    public bool RaycastTarget { get; set; } = true;

    public abstract void Draw(in DrawContext context);

    /// <summary>The widget's rectangle in its own local space.</summary>
    public Rect Rect => Transform.Rect;
}

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A text widget. With <see cref="RichText"/> on, colour markup is applied; turn it off for
/// strings from outside (device names, typed text) so that they are drawn exactly as they are.
/// Lines break at '\n' only.
/// </summary>
public class Label : Graphic
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 24;
    public TextAlign Alignment { get; set; } = TextAlign.MiddleLeft;
    public bool RichText { get; set; } = true;

    /// <summary>Breaks lines at spaces so that they fit the rectangle's width (besides the breaks at '\n').</summary>
    public bool Wrap { get; set; }

    public Label() => Color = Color.Black;

    /// <summary>The text as it is drawn; subclasses may turn escapes into characters here.</summary>
    protected virtual string TextForDrawing(string text) => text;

    // Lines split into colour runs with their widths, kept until the text, its look or the renderer changes.
    private (string Text, float Size, Color Color, bool Rich, float WrapWidth, ITextMeasurer Measurer)? _layoutKey;
    private readonly List<(TextRun[] Runs, float[] Widths, float Width)> _lines = new();

    private List<(TextRun[] Runs, float[] Widths, float Width)> Lines(string source, ITextMeasurer measurer, float width)
    {
        var wrapWidth = Wrap ? width : float.PositiveInfinity;
        var key = (source, FontSize, Color, RichText, wrapWidth, measurer);
        if (_layoutKey == key) return _lines;
        _layoutKey = key;
        _lines.Clear();
        // The markup is read over the whole text, so a colour may run across line breaks.
        var all = RichText ? Ui.RichText.Parse(source, Color) : [new TextRun(source, Color)];
        foreach (var runs in SplitLines(all))
        {
            foreach (var wrapped in WrapRuns(runs, measurer, wrapWidth))
            {
                var widths = wrapped.Select(r => measurer.Measure(r.Text, FontSize).X).ToArray();
                _lines.Add((wrapped.ToArray(), widths, widths.Sum()));
            }
        }
        return _lines;
    }

    // The runs of each line between the '\n' breaks; a text with n breaks has n + 1 lines.
    private static List<List<TextRun>> SplitLines(List<TextRun> runs)
    {
        var lines = new List<List<TextRun>> { new() };
        foreach (var run in runs)
        {
            var parts = run.Text.Split('\n');
            for (int i = 0; i < parts.Length; i++)
            {
                if (i > 0)
                    lines.Add(new List<TextRun>());
                if (parts[i].Length > 0)
                    lines[^1].Add(run with { Text = parts[i] });
            }
        }
        return lines;
    }

    // Greedy word wrap over colour runs: words move to the next line when the line would overflow.
    private IEnumerable<List<TextRun>> WrapRuns(List<TextRun> runs, ITextMeasurer measurer, float width)
    {
        if (float.IsPositiveInfinity(width))
        {
            yield return runs;
            yield break;
        }
        var line = new List<TextRun>();
        var lineWidth = 0f;
        foreach (var run in runs)
        {
            foreach (var word in SplitKeepingSpaces(run.Text))
            {
                var w = measurer.Measure(word, FontSize).X;
                if (lineWidth > 0 && lineWidth + w > width && word.Trim().Length > 0)
                {
                    yield return line;
                    line = new List<TextRun>();
                    lineWidth = 0;
                    if (word.Trim().Length == 0) continue;
                }
                var text = lineWidth == 0 ? word.TrimStart() : word;
                if (line.Count > 0 && line[^1].Color == run.Color) line[^1] = line[^1] with { Text = line[^1].Text + text };
                else line.Add(new TextRun(text, run.Color));
                lineWidth += measurer.Measure(text, FontSize).X;
            }
        }
        yield return line;
    }

    private static IEnumerable<string> SplitKeepingSpaces(string text)
    {
        var start = 0;
        for (var i = 1; i <= text.Length; i++)
            if (i == text.Length || text[i] == ' ')
            {
                yield return text[start..i];
                start = i;
            }
    }

    public override void Draw(in DrawContext ctx)
    {
        var source = TextForDrawing(Text ?? "");
        if (source.Length == 0 || Color.A <= 0) return;
        var r = ctx.Rect;
        var lines = Lines(source, ctx.Renderer, r.Width);
        var lineHeight = FontSize;
        var totalHeight = lines.Count * lineHeight;
        var col = (int)Alignment % 3;
        var row = (int)Alignment / 3;
        var top = row switch { 0 => r.YMax, 1 => r.Center.Y + totalHeight / 2, _ => r.YMin + totalHeight };
        var rotation = ctx.RotationDegrees;
        var scale = ctx.Scale;
        for (var i = 0; i < lines.Count; i++)
        {
            var (runs, widths, width) = lines[i];
            var x = col switch { 0 => r.XMin, 1 => r.Center.X - width / 2, _ => r.XMax - width };
            var y = top - i * lineHeight;
            for (var k = 0; k < runs.Length; k++)
            {
                var run = runs[k];
                if (run.Text.Length > 0 && run.Color.A > 0)
                    ctx.Renderer.DrawText(run.Text, ctx.ToScreen(new Vector2(x, y)), FontSize * scale, rotation, run.Color);
                x += widths[k];
            }
        }
    }

    /// <summary>Width and height the text needs, in layout units.</summary>
    public Vector2 PreferredSize(ITextMeasurer measurer) =>
        measurer.Measure(RichText ? Ui.RichText.Strip(TextForDrawing(Text)) : TextForDrawing(Text), FontSize);
}

/// <summary>A part of a texture used as a picture; <see cref="Region"/> in pixels, y from the bottom.</summary>
public sealed record Sprite(Texture Texture, Rect Region)
{
    public Sprite(Texture texture) : this(texture, new Rect(0, 0, texture.Width, texture.Height)) { }

    public Rect UvRect => new(Region.X / Texture.Width, Region.Y / Texture.Height, Region.Width / Texture.Width, Region.Height / Texture.Height);
}

public enum ImageType { Simple, Filled }

/// <summary>A plain colour or a sprite tinted by the colour; a filled image shows only <see cref="FillAmount"/> of its width, from the left.</summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;

    public float FillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(value, 0f, 1f);
    }

    public override void Draw(in DrawContext ctx)
    {
        var r = ctx.Rect;
        var uv = Sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        if (Type == ImageType.Filled)
        {
            if (_fill <= 0) return;
            r = r with { Width = r.Width * _fill };
            uv = uv with { Width = uv.Width * _fill };
        }
        if (Sprite is { } s) ctx.Texture(s.Texture, r, uv, Color);
        else ctx.Fill(r, Color);
    }
}

/// <summary>
/// Shows a texture through a texture-coordinate rectangle: (0, 0, 1, 1) shows it upright, a
/// negative width or height mirrors it (see <see cref="UvFlip"/>).
/// </summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public override void Draw(in DrawContext ctx)
    {
        if (Texture is { } t) ctx.Texture(t, ctx.Rect, UvRect, Color);
        else ctx.Fill(ctx.Rect, Color);
    }
}

/// <summary>Mirroring of texture-coordinate rectangles.</summary>
public static class UvFlip
{
    /// <summary>(x, y, w, h) to (x, 1 - y, w, -h).</summary>
    public static Rect Vertical(Rect r) => new(r.X, 1 - r.Y, r.Width, -r.Height);

    /// <summary>(x, y, w, h) to (1 - x, y, -w, h).</summary>
    public static Rect Horizontal(Rect r) => new(1 - r.X, r.Y, -r.Width, r.Height);
}
