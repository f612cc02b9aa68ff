/*
 * Fills a protobuf message from text by recursive descent over a single token stream. ParseMessage
 * loops over the fields of one block, ParseField works out which descriptor a name means, and
 * ParseValue either reads a scalar or recurses through ParseBlock into ParseMessage before Store
 * writes the result by reflection. The methods share the tokenizer's position and the nesting
 * count, so each one must consume exactly the tokens it accounts for and leave the next one
 * current. A fault ends the parse by exception, and fields stored before it stay in the message.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;

namespace Jointwave.MediaPipe;

// The parser: reads fields from the tokens into a message through its descriptor, resolving extensions and
// expanded Any values through ProtoTypes, and reports every fault as a TextFormatException at its token.
public static partial class TextFormat
{
    /// <summary>
    /// One instance reads one text: the tokenizer is bound to it in the constructor and only moves
    /// forward. The outermost call is ParseMessage with a null close, which runs until the end
    /// token.
    /// </summary>
    private sealed class TextParser
    {
        /// <summary>
        /// Bounds the recursion, because a stack overflow in .NET cannot be caught, whereas the
        /// exception thrown at this limit can.
        /// </summary>
        private const int MaxDepth = 100;
        private readonly Tokenizer _t;
        /// <summary>
        /// Counts the ParseMessage calls now open, expanded Any values included, since they recurse
        /// through the same method.
        /// </summary>
        private int _depth;

        public TextParser(string text) => _t = new Tokenizer(text);

        /// <summary>
        /// Moves forward only on a match; on false the token stays current, so callers can probe
        /// for optional punctuation or try one symbol after another. The kind test keeps a token of
        /// another kind with the same text from counting as punctuation.
        /// </summary>
        private bool TryConsume(string symbol)
        {
            if (_t.Current.Kind == TokenKind.Symbol && _t.Current.Text == symbol)
            {
                _t.Next();
                return true;
            }
            return false;
        }

        /// <summary>
        /// For punctuation that must be present: the same probe as TryConsume, but a mismatch is
        /// reported at the token that stands in its place.
        /// </summary>
        private void Expect(string symbol)
        {
            if (!TryConsume(symbol))
                throw _t.Error($"Expected \"{symbol}\", found {Describe(_t.Current)}.");
        }

        /// <summary>
        /// Words a token for error messages; the end of the text and strings are named by kind, and
        /// the rest are quoted as written.
        /// </summary>
        private static string Describe(Token token) => token.Kind switch
        {
            TokenKind.End => "end of text",
            TokenKind.String => "a string",
            _ => $"\"{token.Text}\"",
        };

        /// <summary>Parses fields until <paramref name="close"/> (or the end of the text when null).</summary>
        public void ParseMessage(IMessage message, string? close)
        {
            // The outermost message raises the count to 1, so 100 levels are accepted and the
            // 101st is refused before it reads a field.
            if (++_depth > MaxDepth)
                throw _t.Error("Message nesting is too deep.");
            // Belongs to this one block, so a field name may appear again in a sibling or nested
            // message without counting as a duplicate.
            var seen = new HashSet<int>();
            var isAny = message.Descriptor.FullName == Any.Descriptor.FullName;
            while (true)
            {
                // With a closing symbol the test also consumes it, leaving the caller just past
                // the block. At the top level no symbol ends the loop, so a stray "}" goes to
                // ParseField and is refused as a field name.
                if (close is null ? _t.Current.Kind == TokenKind.End : TryConsume(close))
                    break;
                // Reached only inside a block, since at the top level the end has already left the
                // loop. Testing here lets the error name the missing closing symbol.
                if (_t.Current.Kind == TokenKind.End)
                    throw _t.Error($"Expected \"{close}\", found end of text.");
                ParseField(message, seen, isAny);
                // Takes at most one separator after a field, and none is needed; a second one in a
                // row would be read as a field name and fail.
                if (!TryConsume(";"))
                    TryConsume(",");
            }
            // Gives the level back, so the limit applies to nesting and not to the number of
            // messages in the text.
            _depth--;
        }

        /// <summary>
        /// Handles one field from its name through its value or list. The name comes in three
        /// forms: a plain field name, a bracketed extension name, or a bracketed type URL, which
        /// the slash tells apart from an extension.
        /// </summary>
        private void ParseField(IMessage message, HashSet<int> seen, bool isAny)
        {
            // Kept before anything is consumed, so that errors found later, such as an unknown or
            // duplicate name, still point at the name.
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
                // An extension found by name may belong to another message type; its accessor must
                // not be used on this message.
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

            // A singular field may be given once per block, so "x: 1 x: 2" fails at the second x.
            // Repeated fields skip the check, and each further mention adds to the list.
            if (!field.IsRepeated && !seen.Add(field.FieldNumber))
                throw new TextFormatException(nameToken.Line, nameToken.Column,
                    $"Non-repeated field \"{field.Name}\" is specified multiple times.");

            var isMessage = field.FieldType is FieldType.Message or FieldType.Group;
            // The colon is optional before a message value, as in "a { ... }", but required before
            // a scalar.
            var colon = TryConsume(":");
            if (!colon && !isMessage)
                throw _t.Error($"Expected \":\" after field \"{field.Name}\", found {Describe(_t.Current)}.");

            // The short form: "a: [1, 2]" calls ParseValue twice and adds the same items as "a: 1
            // a: 2". An empty "[]" is accepted and stores nothing, while a comma just before "]"
            // fails because another value must follow it.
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

        /// <summary>
        /// A proto2 group is written in text by its type name, while its field carries the
        /// lower-cased form, so the ordinary look-up by field name misses it. Only group fields are
        /// matched, and case matters.
        /// </summary>
        private static FieldDescriptor? FindGroupLike(MessageDescriptor descriptor, string name) =>
            descriptor.Fields.InDeclarationOrder().FirstOrDefault(f =>
                f.FieldType == FieldType.Group && string.Equals(f.MessageType.Name, name, StringComparison.Ordinal));

        /// <summary>
        /// Joins the tokens up to "]" into one name; the caller has already consumed "[".
        /// Identifiers, dots and slashes may stand anywhere, a number only after something else,
        /// and the result is never empty.
        /// </summary>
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

        /// <summary>
        /// Handles the readable form of an Any: the block is parsed as the named type, then
        /// serialized into the Any's value. The type must be registered, because its descriptor
        /// decides which fields the block may hold.
        /// </summary>
        private void ParseExpandedAny(Any any, string typeUrl, Token at)
        {
            // Only the part after the last slash names the type:
            // "type.googleapis.com/mediapipe.Detection" gives "mediapipe.Detection". The full URL
            // is what goes into TypeUrl.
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

        /// <summary>
        /// Accepts both bracket styles and passes on the matching closer, so a block opened with
        /// "&lt;" cannot be closed with "}".
        /// </summary>
        private void ParseBlock(IMessage inner)
        {
            if (TryConsume("{"))
                ParseMessage(inner, "}");
            else if (TryConsume("<"))
                ParseMessage(inner, ">");
            else
                throw _t.Error($"Expected \"{{\", found {Describe(_t.Current)}.");
        }

        /// <summary>
        /// Reads one value and stores it; for a list, ParseField calls this once per item. A nested
        /// message is filled completely before Store runs, so a fault inside it leaves nothing of
        /// it in the parent.
        /// </summary>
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
            // A map field also reports itself as repeated, so this test has to come before the one
            // for lists.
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

        /// <summary>
        /// Returns the value boxed as the exact CLR type of the field, hence the casts on the
        /// numeric cases: the reflection setter unboxes it, and a boxed decimal or double would not
        /// pass for an int or a float. The ranges given to ReadInteger keep the integer casts from
        /// overflowing.
        /// </summary>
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
                        // The second argument makes invalid bytes throw; the default decoder would
                        // silently put replacement characters in their place.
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

        /// <summary>
        /// Joins adjacent string literals into one value and needs at least one. Joining bytes
        /// rather than decoded text matters for String fields: a character whose UTF-8 bytes C3 and
        /// A9 sit in two literals still decodes as one.
        /// </summary>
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
            // Only identifiers and numbers keep their text, so a quoted "true" ends in the error
            // arm.
            var text = token.Kind is TokenKind.Identifier or TokenKind.Number ? token.Text : "";
            _t.Next();
            return text switch
            {
                "true" or "True" or "t" or "1" => true,
                "false" or "False" or "f" or "0" => false,
                _ => throw new TextFormatException(token.Line, token.Column, $"Expected true or false for field \"{field.Name}\", found {Describe(token)}."),
            };
        }

        /// <summary>
        /// Accepts a value's name, matched exactly, or its decimal number with an optional minus. A
        /// number the enum does not declare is refused just like an unknown name.
        /// </summary>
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
            // The setter needs a boxed value of the generated enum type, not a bare int. The
            // System prefix is required because Google.Protobuf.WellKnownTypes has an Enum of its
            // own.
            return System.Enum.ToObject(field.EnumType.ClrType, value.Number);
        }

        /// <summary>
        /// Reads an optional minus, then a number or a word for infinity or NaN in any letter case.
        /// The sign is a separate token and is applied at the end, so "-inf" works the same way as
        /// "-1.5".
        /// </summary>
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
                // Drops a C-style suffix, so "1.5f" is read as 1.5. Hexadecimal is left alone
                // because there a final F is a digit: "0x1F" must stay 31.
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
            // Finite values beyond the float range become infinity of the same sign: 1e39 in a
            // float field gives positive infinity, and -1e39 negative infinity.
            if (isFloat && !double.IsInfinity(value) && !double.IsNaN(value) && Math.Abs(value) > float.MaxValue)
                value = value > 0 ? double.PositiveInfinity : double.NegativeInfinity;
            return value;
        }

        /// <summary>
        /// Works in decimal because it holds both the lowest long and the highest ulong exactly, so
        /// one range check serves every integer type. Errors about a missing number or the range
        /// point at the sign when there is one.
        /// </summary>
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
                // A leading zero followed only by octal digits means base 8: "017" runs through 0,
                // 1 and 1 * 8 + 7 = 15. A lone "0" takes the decimal branch.
                ok = true;
                magnitude = 0;
                try
                {
                    // Without the checked arithmetic, a literal too long for 64 bits would wrap to
                    // a wrong number instead of being refused.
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
            // The sign is applied after widening to decimal, so "-2147483648" passes for an int
            // field although its magnitude is above int.MaxValue. Any negative number except zero
            // falls below the minimum of an unsigned field.
            var value = negative ? -(decimal)magnitude : magnitude;
            if (value < min || value > max)
                throw new TextFormatException(start.Line, start.Column, $"Integer {(negative ? "-" : "")}{text} is out of range for field \"{field.Name}\".");
            return value;
        }
    }
}
