using System.Text;

namespace Jointwave.Engine.Ui;

/// <summary>A piece of text drawn in one colour.</summary>
public readonly record struct TextRun(string Text, Color Color);

/// <summary>
/// The markup of text widgets: &lt;color=#rrggbb&gt; or #rrggbbaa ... &lt;/color&gt; (nesting
/// allowed), and &lt;b&gt;, &lt;i&gt; which are accepted and drawn plain. Anything else, including
/// a malformed tag, is drawn as it stands.
/// </summary>
public static class RichText
{
    /// <summary>Splits one line into runs of one colour.</summary>
    public static List<TextRun> Parse(string text, Color baseColor)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        var current = new StringBuilder();
        var color = baseColor;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out var length, out var tag))
            {
                var newColor = color;
                var known = true;
                if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && Color.TryParseHex(tag.AsSpan(6), out var c))
                {
                    colors.Push(color);
                    newColor = c;
                }
                else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && colors.Count > 0)
                    newColor = colors.Pop();
                else if (tag is "b" or "/b" or "i" or "/i") { }
                else known = false;
                if (known)
                {
                    if (newColor != color && current.Length > 0)
                    {
                        runs.Add(new TextRun(current.ToString(), color));
                        current.Clear();
                    }
                    color = newColor;
                    i += length;
                    continue;
                }
            }
            current.Append(text[i]);
            i++;
        }
        if (current.Length > 0) runs.Add(new TextRun(current.ToString(), color));
        return runs;
    }

    /// <summary>The text without the markup that <see cref="Parse"/> understands.</summary>
    public static string Strip(string text) => string.Concat(Parse(text, Color.White).Select(r => r.Text));

    private static bool TryTag(string text, int start, out int length, out string tag)
    {
        var end = text.IndexOf('>', start + 1);
        length = 0;
        tag = "";
        if (end < 0 || end - start > 40) return false;
        tag = text.Substring(start + 1, end - start - 1);
        length = end - start + 1;
        return tag.Length > 0 && !tag.Contains('<');
    }
}
