using System.Text;
using Google.Protobuf;

namespace Jointwave.MediaPipe;

/// <summary>Malformed protobuf text: the message says what was wrong, <see cref="Line"/> and <see cref="Column"/> where (both 1-based).</summary>
public sealed class TextFormatException : FormatException
{
    public TextFormatException(int line, int column, string reason)
        : base($"{line}:{column}: {reason}")
    {
        Line = line;
        Column = column;
        Reason = reason;
    }

    public int Line { get; }
    public int Column { get; }
    public string Reason { get; }
}

/// <summary>
/// Protocol Buffers text format over the runtime's descriptors: parsing into and printing of any generated message.
/// </summary>
/// <remarks>
/// Accepted: nested messages in <c>{ }</c> or <c>&lt; &gt;</c>; repeated fields written once per value or as a list
/// <c>f: [1, 2]</c>; the separators "," and ";" after a field; integers in decimal, hex and octal; floats with
/// exponent, "f" suffix, "inf" and "nan"; enums by name or number; single- or double-quoted strings with C escapes,
/// adjacent strings concatenated; "#" comments; extensions as <c>[package.Message.ext] { ... }</c> and expanded
/// <c>google.protobuf.Any</c> values as <c>[type.googleapis.com/package.Message] { ... }</c>, both resolved through
/// <see cref="ProtoTypes"/>. A non-repeated field given twice is an error, as are unknown fields.
/// <para>The work is split by job: the tokenizer (TextFormat.Tokenizer.cs) turns text into tokens with their line and
/// column, the parser (TextFormat.Parser.cs) fills a message from the tokens, and the printer (TextFormat.Printer.cs)
/// writes a message back as text.</para>
/// </remarks>
public static partial class TextFormat
{
    /// <summary>Parses <paramref name="text"/> into a new message; throws <see cref="TextFormatException"/> on malformed text.</summary>
    public static T Parse<T>(string text) where T : IMessage<T>, new()
    {
        var message = new T();
        Merge(text, message);
        return message;
    }

    /// <summary>Parses <paramref name="text"/>; false with the error when it is malformed. Never throws on bad text.</summary>
    public static bool TryParse<T>(string text, out T? message, out TextFormatException? error) where T : IMessage<T>, new()
    {
        try
        {
            message = Parse<T>(text);
            error = null;
            return true;
        }
        catch (TextFormatException e)
        {
            message = default;
            error = e;
            return false;
        }
    }

    /// <summary>Parses <paramref name="text"/> into a new message, or null when the text is malformed.</summary>
    public static T? ParseFromTextFormat<T>(this MessageParser<T> parser, string text) where T : IMessage<T>, new()
    {
        _ = parser;
        return TryParse<T>(text, out var message, out _) ? message : default;
    }

    /// <summary>Merges the fields of <paramref name="text"/> into <paramref name="message"/>.</summary>
    public static void Merge(string text, IMessage message)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(message);
        new TextParser(text).ParseMessage(message, null);
    }

    /// <summary>Prints a message in text format, two spaces per nesting level, one field per line.</summary>
    public static string Print(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var sb = new StringBuilder();
        TextPrinter.PrintMessage(sb, message, 0);
        return sb.ToString();
    }

    /// <summary>Prints a message on a single line (fields separated by blanks).</summary>
    public static string PrintShort(IMessage message) =>
        string.Join(' ', Print(message).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Trim()));
}
