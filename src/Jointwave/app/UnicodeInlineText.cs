using System.Globalization;
using System.Text.RegularExpressions;
using Jointwave.Engine.Ui;

namespace Jointwave.App;

/// <summary>
/// A text element that draws backslash-u escapes ("\u00e9") as the characters they name. The
/// stored text keeps its escapes; only what is drawn is decoded.
/// </summary>
public sealed partial class UnicodeInlineText : Label
{
    /// <summary>A backslash, the letter u and every ASCII letter or digit right after it (greedy).</summary>
    [GeneratedRegex(@"\\u(?<Value>[a-zA-Z0-9]+)", RegexOptions.CultureInvariant)]
    private static partial Regex EscapePattern();

    private readonly Regex _regexp = EscapePattern();

    /// <summary>
    /// <paramref name="text"/> with every escape replaced by the character of its hexadecimal code
    /// (the low 16 bits of the value); NUL and halves of surrogate pairs draw as U+FFFD. An escape that is not a hexadecimal number of at most 32
    /// bits stays as it stands, so the rest of the text still draws.
    /// </summary>
    public string Decode(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return _regexp.Replace(text, match =>
        {
            var digits = match.Groups["Value"].Value;
            if (!int.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                return match.Value;
            var character = (char)(code & 0xFFFF);
            // NUL ends the text in some renderers and half a surrogate pair is no character at all.
            return character == '\0' || char.IsSurrogate(character) ? "\uFFFD" : character.ToString();
        });
    }

    protected override string TextForDrawing(string text) => Decode(text);
}
