using System.Collections;
using System.Globalization;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;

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
/// </remarks>
public static class TextFormat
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

    internal const string AnyTypeUrlPrefix = "type.googleapis.com/";

    // ---------------------------------------------------------------------------------------------
    private enum TokenKind { End, Identifier, Number, String, Symbol }

    private readonly record struct Token(TokenKind Kind, string Text, int Line, int Column, byte[]? Bytes = null);

    private sealed class Tokenizer
    {
        private readonly string _text;
        private int _pos;
        private int _line = 1;
        private int _column = 1;

        public Tokenizer(string text)
        {
            _text = text;
            Current = Read();
        }

        public Token Current { get; private set; }

        public void Next() => Current = Read();

        public TextFormatException Error(string reason) => new(Current.Line, Current.Column, reason);

        private char Peek(int ahead = 0) => _pos + ahead < _text.Length ? _text[_pos + ahead] : '\0';

        private void Advance()
        {
            if (_text[_pos] == '\n')
            {
                _line++;
                _column = 1;
            }
            else
            {
                _column++;
            }
            _pos++;
        }

        private void SkipSpaceAndComments()
        {
            while (_pos < _text.Length)
            {
                var c = _text[_pos];
                if (char.IsWhiteSpace(c))
                    Advance();
                else if (c == '#')
                    while (_pos < _text.Length && _text[_pos] != '\n')
                        Advance();
                else
                    break;
            }
        }

        private Token Read()
        {
            SkipSpaceAndComments();
            int line = _line, column = _column;
            if (_pos >= _text.Length)
                return new Token(TokenKind.End, "", line, column);
            var c = _text[_pos];
            var start = _pos;
            if (char.IsAsciiLetter(c) || c == '_')
            {
                while (char.IsAsciiLetterOrDigit(Peek()) || Peek() == '_')
                    Advance();
                return new Token(TokenKind.Identifier, _text[start.._pos], line, column);
            }
            if (char.IsAsciiDigit(c) || (c == '.' && char.IsAsciiDigit(Peek(1))))
            {
                while (char.IsAsciiLetterOrDigit(Peek()) || Peek() == '.' || Peek() == '_' ||
                       ((Peek() == '-' || Peek() == '+') && (_text[_pos - 1] is 'e' or 'E') && !IsHex(start)))
                    Advance();
                return new Token(TokenKind.Number, _text[start.._pos], line, column);
            }
            if (c is '"' or '\'')
                return ReadString(line, column);
            Advance();
            return new Token(TokenKind.Symbol, c.ToString(), line, column);
        }

        private bool IsHex(int start) =>
            _pos - start >= 2 && _text[start] == '0' && (_text[start + 1] is 'x' or 'X');

        private Token ReadString(int line, int column)
        {
            var quote = _text[_pos];
            Advance();
            var bytes = new List<byte>();
            Span<byte> utf8 = stackalloc byte[4];
            while (true)
            {
                if (_pos >= _text.Length || _text[_pos] == '\n')
                    throw new TextFormatException(line, column, "String literal is not closed.");
                var c = _text[_pos];
                if (c == quote)
                {
                    Advance();
                    break;
                }
                if (c != '\\')
                {
                    if (char.IsHighSurrogate(c) && char.IsLowSurrogate(Peek(1)))
                    {
                        var n = Encoding.UTF8.GetBytes(_text.AsSpan(_pos, 2), utf8);
                        for (var i = 0; i < n; i++) bytes.Add(utf8[i]);
                        Advance();
                        Advance();
                    }
                    else
                    {
                        var n = Encoding.UTF8.GetBytes(_text.AsSpan(_pos, 1), utf8);
                        for (var i = 0; i < n; i++) bytes.Add(utf8[i]);
                        Advance();
                    }
                    continue;
                }
                int escLine = _line, escColumn = _column;
                Advance();
                if (_pos >= _text.Length)
                    throw new TextFormatException(escLine, escColumn, "String literal is not closed.");
                var e = _text[_pos];
                Advance();
                switch (e)
                {
                    case 'n': bytes.Add((byte)'\n'); break;
                    case 't': bytes.Add((byte)'\t'); break;
                    case 'r': bytes.Add((byte)'\r'); break;
                    case 'a': bytes.Add(7); break;
                    case 'b': bytes.Add(8); break;
                    case 'f': bytes.Add(12); break;
                    case 'v': bytes.Add(11); break;
                    case '\\': bytes.Add((byte)'\\'); break;
                    case '\'': bytes.Add((byte)'\''); break;
                    case '"': bytes.Add((byte)'"'); break;
                    case '?': bytes.Add((byte)'?'); break;
                    case >= '0' and <= '7':
                    {
                        var value = e - '0';
                        for (var i = 0; i < 2 && Peek() is >= '0' and <= '7'; i++)
                        {
                            value = value * 8 + (Peek() - '0');
                            Advance();
                        }
                        if (value > 255)
                            throw new TextFormatException(escLine, escColumn, "Octal escape is out of range.");
                        bytes.Add((byte)value);
                        break;
                    }
                    case 'x' or 'X':
                    {
                        var value = 0;
                        var digits = 0;
                        while (digits < 2 && char.IsAsciiHexDigit(Peek()))
                        {
                            value = value * 16 + Convert.ToInt32(Peek().ToString(), 16);
                            Advance();
                            digits++;
                        }
                        if (digits == 0)
                            throw new TextFormatException(escLine, escColumn, "Expected hex digits after \\x.");
                        bytes.Add((byte)value);
                        break;
                    }
                    case 'u' or 'U':
                    {
                        var count = e == 'u' ? 4 : 8;
                        var value = 0L;
                        for (var i = 0; i < count; i++)
                        {
                            if (!char.IsAsciiHexDigit(Peek()))
                                throw new TextFormatException(escLine, escColumn, $"Expected {count} hex digits after \\{e}.");
                            value = value * 16 + Convert.ToInt32(Peek().ToString(), 16);
                            Advance();
                        }
                        if (value > 0x10FFFF || value is >= 0xD800 and <= 0xDFFF)
                            throw new TextFormatException(escLine, escColumn, "Unicode escape is not a valid code point.");
                        bytes.AddRange(Encoding.UTF8.GetBytes(char.ConvertFromUtf32((int)value)));
                        break;
                    }
                    default:
                        throw new TextFormatException(escLine, escColumn, $"Invalid escape sequence \\{e} in string literal.");
                }
            }
            return new Token(TokenKind.String, "", line, column, bytes.ToArray());
        }
    }

    // ---------------------------------------------------------------------------------------------
    private sealed class TextParser
    {
        private const int MaxDepth = 100;
        private readonly Tokenizer _t;
        private int _depth;

        public TextParser(string text) => _t = new Tokenizer(text);

        private bool TryConsume(string symbol)
        {
            if (_t.Current.Kind == TokenKind.Symbol && _t.Current.Text == symbol)
            {
                _t.Next();
                return true;
            }
            return false;
        }

        private void Expect(string symbol)
        {
            if (!TryConsume(symbol))
                throw _t.Error($"Expected \"{symbol}\", found {Describe(_t.Current)}.");
        }

        private static string Describe(Token token) => token.Kind switch
        {
            TokenKind.End => "end of text",
            TokenKind.String => "a string",
            _ => $"\"{token.Text}\"",
        };

        /// <summary>Parses fields until <paramref name="close"/> (or the end of the text when null).</summary>
        public void ParseMessage(IMessage message, string? close)
        {
            if (++_depth > MaxDepth)
                throw _t.Error("Message nesting is too deep.");
            var seen = new HashSet<int>();
            var isAny = message.Descriptor.FullName == Any.Descriptor.FullName;
            while (true)
            {
                if (close is null ? _t.Current.Kind == TokenKind.End : TryConsume(close))
                    break;
                if (_t.Current.Kind == TokenKind.End)
                    throw _t.Error($"Expected \"{close}\", found end of text.");
                ParseField(message, seen, isAny);
                if (!TryConsume(";"))
                    TryConsume(",");
            }
            _depth--;
        }

        private void ParseField(IMessage message, HashSet<int> seen, bool isAny)
        {
            var nameToken = _t.Current;
            FieldDescriptor field;
            if (TryConsume("["))
            {
                var name = ReadBracketName();
                if (name.Contains('/'))
                {
                    if (!isAny)
                        throw new TextFormatException(nameToken.Line, nameToken.Column, $"Type URL \"{name}\" is allowed only in a google.protobuf.Any value.");
                    ParseExpandedAny((Any)message, name, nameToken);
                    return;
                }
                field = ProtoTypes.FindExtension(name)
                        ?? throw new TextFormatException(nameToken.Line, nameToken.Column, $"Extension \"{name}\" is not registered.");
                if (field.ExtendeeType.FullName != message.Descriptor.FullName)
                    throw new TextFormatException(nameToken.Line, nameToken.Column,
                        $"Extension \"{name}\" does not extend \"{message.Descriptor.FullName}\".");
            }
            else
            {
                if (nameToken.Kind != TokenKind.Identifier)
                    throw _t.Error($"Expected a field name, found {Describe(nameToken)}.");
                _t.Next();
                field = message.Descriptor.FindFieldByName(nameToken.Text)
                        ?? FindGroupLike(message.Descriptor, nameToken.Text)
                        ?? throw new TextFormatException(nameToken.Line, nameToken.Column,
                            $"Message type \"{message.Descriptor.FullName}\" has no field named \"{nameToken.Text}\".");
            }

            if (!field.IsRepeated && !seen.Add(field.FieldNumber))
                throw new TextFormatException(nameToken.Line, nameToken.Column,
                    $"Non-repeated field \"{field.Name}\" is specified multiple times.");

            var isMessage = field.FieldType is FieldType.Message or FieldType.Group;
            var colon = TryConsume(":");
            if (!colon && !isMessage)
                throw _t.Error($"Expected \":\" after field \"{field.Name}\", found {Describe(_t.Current)}.");

            if (field.IsRepeated && TryConsume("["))
            {
                if (!TryConsume("]"))
                {
                    do
                        ParseValue(message, field);
                    while (TryConsume(","));
                    Expect("]");
                }
                return;
            }
            ParseValue(message, field);
        }

        private static FieldDescriptor? FindGroupLike(MessageDescriptor descriptor, string name) =>
            descriptor.Fields.InDeclarationOrder().FirstOrDefault(f =>
                f.FieldType == FieldType.Group && string.Equals(f.MessageType.Name, name, StringComparison.Ordinal));

        private string ReadBracketName()
        {
            var sb = new StringBuilder();
            while (!TryConsume("]"))
            {
                var token = _t.Current;
                if (token.Kind == TokenKind.End)
                    throw _t.Error("Expected \"]\" to close the extension name.");
                if (token.Kind is TokenKind.Identifier || (token.Kind == TokenKind.Symbol && token.Text is "." or "/"))
                    sb.Append(token.Text);
                else if (token.Kind == TokenKind.Number && sb.Length > 0)
                    sb.Append(token.Text);
                else
                    throw _t.Error($"Unexpected {Describe(token)} in an extension name.");
                _t.Next();
            }
            if (sb.Length == 0)
                throw _t.Error("Empty extension name.");
            return sb.ToString();
        }

        private void ParseExpandedAny(Any any, string typeUrl, Token at)
        {
            var slash = typeUrl.LastIndexOf('/');
            var typeName = typeUrl[(slash + 1)..];
            var descriptor = ProtoTypes.FindMessage(typeName)
                             ?? throw new TextFormatException(at.Line, at.Column, $"Message type \"{typeName}\" is not registered.");
            TryConsume(":");
            var inner = descriptor.Parser.ParseFrom(ByteString.Empty);
            ParseBlock(inner);
            any.TypeUrl = typeUrl;
            any.Value = inner.ToByteString();
        }

        private void ParseBlock(IMessage inner)
        {
            if (TryConsume("{"))
                ParseMessage(inner, "}");
            else if (TryConsume("<"))
                ParseMessage(inner, ">");
            else
                throw _t.Error($"Expected \"{{\", found {Describe(_t.Current)}.");
        }

        private void ParseValue(IMessage message, FieldDescriptor field)
        {
            object value;
            if (field.FieldType is FieldType.Message or FieldType.Group)
            {
                var inner = field.MessageType.Parser.ParseFrom(ByteString.Empty);
                ParseBlock(inner);
                value = inner;
            }
            else
            {
                value = ParseScalar(field);
            }
            Store(message, field, value);
        }

        private static void Store(IMessage message, FieldDescriptor field, object value)
        {
            if (field.IsMap)
            {
                var entry = (IMessage)value;
                var keyField = field.MessageType.FindFieldByNumber(1);
                var valueField = field.MessageType.FindFieldByNumber(2);
                var map = (IDictionary)field.Accessor.GetValue(message);
                map[keyField.Accessor.GetValue(entry)] = valueField.Accessor.GetValue(entry);
                return;
            }
            if (field.IsRepeated)
            {
                ((IList)field.Accessor.GetValue(message)).Add(value);
                return;
            }
            field.Accessor.SetValue(message, value);
        }

        private object ParseScalar(FieldDescriptor field)
        {
            var token = _t.Current;
            switch (field.FieldType)
            {
                case FieldType.String:
                {
                    var bytes = ReadStrings();
                    try
                    {
                        return new UTF8Encoding(false, true).GetString(bytes);
                    }
                    catch (DecoderFallbackException)
                    {
                        throw new TextFormatException(token.Line, token.Column, $"Field \"{field.Name}\" holds text that is not valid UTF-8.");
                    }
                }
                case FieldType.Bytes:
                    return ByteString.CopyFrom(ReadStrings());
                case FieldType.Bool:
                    return ReadBool(field);
                case FieldType.Enum:
                    return ReadEnum(field);
                case FieldType.Float:
                    return (float)ReadFloating(field, true);
                case FieldType.Double:
                    return ReadFloating(field, false);
                case FieldType.Int32 or FieldType.SInt32 or FieldType.SFixed32:
                    return (int)ReadInteger(field, int.MinValue, int.MaxValue);
                case FieldType.Int64 or FieldType.SInt64 or FieldType.SFixed64:
                    return (long)ReadInteger(field, long.MinValue, long.MaxValue);
                case FieldType.UInt32 or FieldType.Fixed32:
                    return (uint)ReadInteger(field, 0, uint.MaxValue);
                case FieldType.UInt64 or FieldType.Fixed64:
                    return (ulong)ReadInteger(field, 0, ulong.MaxValue);
                default:
                    throw _t.Error($"Field \"{field.Name}\" has a type the text format does not handle.");
            }
        }

        private byte[] ReadStrings()
        {
            if (_t.Current.Kind != TokenKind.String)
                throw _t.Error($"Expected a string, found {Describe(_t.Current)}.");
            var all = new List<byte>();
            while (_t.Current.Kind == TokenKind.String)
            {
                all.AddRange(_t.Current.Bytes!);
                _t.Next();
            }
            return all.ToArray();
        }

        private bool ReadBool(FieldDescriptor field)
        {
            var token = _t.Current;
            var text = token.Kind is TokenKind.Identifier or TokenKind.Number ? token.Text : "";
            _t.Next();
            return text switch
            {
                "true" or "True" or "t" or "1" => true,
                "false" or "False" or "f" or "0" => false,
                _ => throw new TextFormatException(token.Line, token.Column, $"Expected true or false for field \"{field.Name}\", found {Describe(token)}."),
            };
        }

        private object ReadEnum(FieldDescriptor field)
        {
            var token = _t.Current;
            EnumValueDescriptor? value = null;
            if (token.Kind == TokenKind.Identifier)
            {
                value = field.EnumType.FindValueByName(token.Text);
                _t.Next();
            }
            else
            {
                var negative = TryConsume("-");
                var numberToken = _t.Current;
                if (numberToken.Kind == TokenKind.Number && long.TryParse(numberToken.Text, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
                {
                    _t.Next();
                    value = field.EnumType.FindValueByNumber((int)(negative ? -number : number));
                }
            }
            if (value is null)
                throw new TextFormatException(token.Line, token.Column,
                    $"Enum type \"{field.EnumType.FullName}\" has no value {Describe(token)} for field \"{field.Name}\".");
            return System.Enum.ToObject(field.EnumType.ClrType, value.Number);
        }

        private double ReadFloating(FieldDescriptor field, bool isFloat)
        {
            var start = _t.Current;
            var negative = TryConsume("-");
            var token = _t.Current;
            _t.Next();
            double value;
            if (token.Kind == TokenKind.Identifier)
            {
                value = token.Text.ToLowerInvariant() switch
                {
                    "inf" or "infinity" or "inff" or "infinityf" => double.PositiveInfinity,
                    "nan" or "nanf" => double.NaN,
                    _ => throw new TextFormatException(token.Line, token.Column, $"Expected a number for field \"{field.Name}\", found {Describe(token)}."),
                };
            }
            else if (token.Kind == TokenKind.Number)
            {
                var text = token.Text;
                if (text.Length > 1 && (text[^1] is 'f' or 'F') && !text.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
                    text = text[..^1];
                if (text.StartsWith("0x", StringComparison.OrdinalIgnoreCase) &&
                    ulong.TryParse(text.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hex))
                    value = hex;
                else if (!double.TryParse(text, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out value))
                    throw new TextFormatException(token.Line, token.Column, $"\"{token.Text}\" is not a number (field \"{field.Name}\").");
            }
            else
            {
                throw new TextFormatException(start.Line, start.Column, $"Expected a number for field \"{field.Name}\", found {Describe(token)}.");
            }
            if (negative)
                value = -value;
            if (isFloat && !double.IsInfinity(value) && !double.IsNaN(value) && Math.Abs(value) > float.MaxValue)
                value = value > 0 ? double.PositiveInfinity : double.NegativeInfinity;
            return value;
        }

        private decimal ReadInteger(FieldDescriptor field, decimal min, decimal max)
        {
            var start = _t.Current;
            var negative = TryConsume("-");
            var token = _t.Current;
            if (token.Kind != TokenKind.Number)
                throw new TextFormatException(start.Line, start.Column, $"Expected an integer for field \"{field.Name}\", found {Describe(token)}.");
            _t.Next();
            var text = token.Text;
            ulong magnitude;
            bool ok;
            if (text.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
                ok = ulong.TryParse(text.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out magnitude);
            else if (text.Length > 1 && text[0] == '0' && text.All(c => c is >= '0' and <= '7'))
            {
                ok = true;
                magnitude = 0;
                try
                {
                    foreach (var c in text)
                        magnitude = checked(magnitude * 8 + (ulong)(c - '0'));
                }
                catch (OverflowException)
                {
                    ok = false;
                }
            }
            else
                ok = ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out magnitude);
            if (!ok)
                throw new TextFormatException(token.Line, token.Column, $"\"{text}\" is not an integer (field \"{field.Name}\").");
            var value = negative ? -(decimal)magnitude : magnitude;
            if (value < min || value > max)
                throw new TextFormatException(start.Line, start.Column, $"Integer {(negative ? "-" : "")}{text} is out of range for field \"{field.Name}\".");
            return value;
        }
    }

    // ---------------------------------------------------------------------------------------------
    private static class TextPrinter
    {
        public static void PrintMessage(StringBuilder sb, IMessage message, int indent)
        {
            if (message is Any any && TryPrintExpandedAny(sb, any, indent))
                return;
            foreach (var field in message.Descriptor.Fields.InDeclarationOrder())
                PrintField(sb, message, field, indent);
            foreach (var extension in ProtoTypes.ExtensionsOf(message.Descriptor))
                PrintField(sb, message, extension, indent);
        }

        private static bool TryPrintExpandedAny(StringBuilder sb, Any any, int indent)
        {
            var typeName = Any.GetTypeName(any.TypeUrl);
            var descriptor = string.IsNullOrEmpty(typeName) ? null : ProtoTypes.FindMessage(typeName);
            if (descriptor is null)
                return false;
            IMessage inner;
            try
            {
                inner = descriptor.Parser.WithExtensionRegistry(ProtoTypes.CreateExtensionRegistry()).ParseFrom(any.Value);
            }
            catch (InvalidProtocolBufferException)
            {
                return false;
            }
            Indent(sb, indent).Append('[').Append(any.TypeUrl).Append("] {\n");
            PrintMessage(sb, inner, indent + 1);
            Indent(sb, indent).Append("}\n");
            return true;
        }

        private static void PrintField(StringBuilder sb, IMessage message, FieldDescriptor field, int indent)
        {
            var name = field.IsExtension ? $"[{field.FullName}]" : field.FieldType == FieldType.Group ? field.MessageType.Name : field.Name;
            if (field.IsMap)
            {
                var map = (IDictionary)field.Accessor.GetValue(message);
                var keyField = field.MessageType.FindFieldByNumber(1);
                var valueField = field.MessageType.FindFieldByNumber(2);
                foreach (DictionaryEntry entry in map)
                {
                    Indent(sb, indent).Append(name).Append(" {\n");
                    PrintValue(sb, "key", keyField, entry.Key, indent + 1);
                    PrintValue(sb, "value", valueField, entry.Value!, indent + 1);
                    Indent(sb, indent).Append("}\n");
                }
                return;
            }
            if (field.IsRepeated)
            {
                foreach (var item in (IList)field.Accessor.GetValue(message))
                    PrintValue(sb, name, field, item!, indent);
                return;
            }
            if (!IsSet(message, field))
                return;
            PrintValue(sb, name, field, field.Accessor.GetValue(message), indent);
        }

        private static bool IsSet(IMessage message, FieldDescriptor field)
        {
            if (field.HasPresence || field.IsExtension)
                return field.Accessor.HasValue(message);
            var value = field.Accessor.GetValue(message);
            return value switch
            {
                null => false,
                string s => s.Length > 0,
                ByteString b => b.Length > 0,
                bool b => b,
                float f => f != 0 || float.IsNegative(f),
                double d => d != 0 || double.IsNegative(d),
                System.Enum e => Convert.ToInt64(e, CultureInfo.InvariantCulture) != 0,
                IMessage => true,
                _ => Convert.ToDecimal(value, CultureInfo.InvariantCulture) != 0,
            };
        }

        private static void PrintValue(StringBuilder sb, string name, FieldDescriptor field, object value, int indent)
        {
            if (field.FieldType is FieldType.Message or FieldType.Group)
            {
                Indent(sb, indent).Append(name).Append(" {\n");
                PrintMessage(sb, (IMessage)value, indent + 1);
                Indent(sb, indent).Append("}\n");
                return;
            }
            Indent(sb, indent).Append(name).Append(": ").Append(FormatScalar(field, value)).Append('\n');
        }

        private static string FormatScalar(FieldDescriptor field, object value) => field.FieldType switch
        {
            FieldType.String => Quote(Encoding.UTF8.GetBytes((string)value)),
            FieldType.Bytes => Quote(((ByteString)value).ToByteArray()),
            FieldType.Bool => (bool)value ? "true" : "false",
            FieldType.Enum => FormatEnum(field, value),
            FieldType.Float => FormatFloating((float)value, ((float)value).ToString("R", CultureInfo.InvariantCulture)),
            FieldType.Double => FormatFloating((double)value, ((double)value).ToString("R", CultureInfo.InvariantCulture)),
            _ => Convert.ToString(value, CultureInfo.InvariantCulture)!,
        };

        private static string FormatEnum(FieldDescriptor field, object value)
        {
            var number = Convert.ToInt32(value, CultureInfo.InvariantCulture);
            return field.EnumType.FindValueByNumber(number)?.Name ?? number.ToString(CultureInfo.InvariantCulture);
        }

        private static string FormatFloating(double value, string text)
        {
            if (double.IsNaN(value)) return "nan";
            if (double.IsPositiveInfinity(value)) return "inf";
            if (double.IsNegativeInfinity(value)) return "-inf";
            return text;
        }

        private static string Quote(byte[] bytes)
        {
            var sb = new StringBuilder("\"");
            foreach (var b in bytes)
            {
                switch (b)
                {
                    case (byte)'\n': sb.Append("\\n"); break;
                    case (byte)'\r': sb.Append("\\r"); break;
                    case (byte)'\t': sb.Append("\\t"); break;
                    case (byte)'"': sb.Append("\\\""); break;
                    case (byte)'\'': sb.Append("\\'"); break;
                    case (byte)'\\': sb.Append("\\\\"); break;
                    case >= 0x20 and < 0x7f: sb.Append((char)b); break;
                    default: sb.Append('\\').Append(Convert.ToString(b, 8).PadLeft(3, '0')); break;
                }
            }
            return sb.Append('"').ToString();
        }

        private static StringBuilder Indent(StringBuilder sb, int indent) => sb.Append(' ', indent * 2);
    }
}
