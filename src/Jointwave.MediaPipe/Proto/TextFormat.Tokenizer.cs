/*
 * Splits protobuf text into tokens, one at a time. The constructor reads the first token into
 * Current and Next replaces it, so a caller inspects Current before moving on; after the last
 * token, Next keeps yielding End. Read picks the kind from the first character and leaves literals
 * to ReadString. Offset, line and column change only in Advance, which keeps them in step. Bad
 * string literals throw here, while the text of a number is passed on unchecked.
 */
using System.Text;

namespace Jointwave.MediaPipe;

// The tokenizer: identifiers, numbers, quoted strings (escapes decoded to UTF-8 bytes) and single-character
// symbols, with "#" comments and white space skipped; every token keeps the line and column where it starts.
public static partial class TextFormat
{
    private enum TokenKind { End, Identifier, Number, String, Symbol }

    /// <summary>
    /// Bytes is set for String tokens, whose Text is empty; for the other kinds it is null.
    /// </summary>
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

        /// <summary>
        /// Reports the start of Current, so call it before Next moves past the offending token.
        /// </summary>
        public TextFormatException Error(string reason) => new(Current.Line, Current.Column, reason);

        /// <summary>
        /// Past the end this gives NUL, which fails the character tests of the scanning loops and
        /// so ends them without a bounds check.
        /// </summary>
        private char Peek(int ahead = 0) => _pos + ahead < _text.Length ? _text[_pos + ahead] : '\0';

        /// <summary>
        /// Needs _pos to be inside the text. Columns count UTF-16 units, so a tab adds one and a
        /// surrogate pair two.
        /// </summary>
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
                // A comment stops before its line feed, which the next pass skips as white space
                // so that the line is counted.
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
            // Taken after skipping, so the token reports its own start and not that of the blanks
            // before it.
            int line = _line, column = _column;
            if (_pos >= _text.Length)
                return new Token(TokenKind.End, "", line, column);
            var c = _text[_pos];
            var start = _pos;
            // Dots are not part of an identifier: a.b comes out as a, a dot symbol, and b.
            if (char.IsAsciiLetter(c) || c == '_')
            {
                while (char.IsAsciiLetterOrDigit(Peek()) || Peek() == '_')
                    Advance();
                return new Token(TokenKind.Identifier, _text[start.._pos], line, column);
            }
            // A sign is not included, so -1 is the symbol - followed by the number 1. A dot starts
            // a number only before a digit, as in .5.
            if (char.IsAsciiDigit(c) || (c == '.' && char.IsAsciiDigit(Peek(1))))
            {
                // Greedy on purpose of keeping suffixes and malformed tails in one token, such as
                // 1f or 12abc. A sign joins only after an exponent letter: 1e-5 is one token, but
                // in 0xE-1 the E is a hex digit, so the token ends at 0xE.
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

        /// <summary>
        /// Expects _pos on the opening quote; line and column are that quote's position, used for
        /// the token and for an unclosed literal.
        /// </summary>
        private Token ReadString(int line, int column)
        {
            var quote = _text[_pos];
            Advance();
            var bytes = new List<byte>();
            // Four bytes is the longest UTF-8 form of one code point. The buffer is allocated
            // outside the loop because stack space is released only when the method returns.
            Span<byte> utf8 = stackalloc byte[4];
            while (true)
            {
                if (_pos >= _text.Length || _text[_pos] == '\n')
                    throw new TextFormatException(line, column, "String literal is not closed.");
                var c = _text[_pos];
                // Only the opening kind of quote closes the literal; the other kind is ordinary
                // content.
                if (c == quote)
                {
                    Advance();
                    break;
                }
                if (c != '\\')
                {
                    // Both halves of a pair must be encoded together; encoded singly, each would
                    // turn into the replacement character, as a lone surrogate does.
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
                // Saved before the backslash is consumed, so escape errors point at the backslash.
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
                        // Takes at most three digits: \101 runs 1, 8, 65 and yields the letter A,
                        // while \400 makes 256 and is refused.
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
                        // Stops after two digits, so \x414 is byte 0x41 and then the character 4,
                        // and the value always fits a byte.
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
                        // A long, because eight hex digits can exceed the range of int before the
                        // check below.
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
            // The bytes are not checked as UTF-8, since octal and hex escapes can form any
            // sequence.
            return new Token(TokenKind.String, "", line, column, bytes.ToArray());
        }
    }
}
