/*
 * Turns the bytes of a commented JSON document into a JsonNode tree in one forward pass, by
 * recursive descent. The Parse overloads end in one that makes a Reader, whose position, line
 * count and depth all its methods share. ReadValue picks a reader by the first byte, and ReadArray
 * and ReadObject call it again for what they hold. A caller skips white space and comments before
 * asking for a value, and each value's reader leaves the position just past it. The first error
 * ends the parse with a JsonParseException, so no partial tree is returned.
 */
using System.Globalization;
using System.Text;

namespace RepairBench.Engine.Json;

/// <summary>
/// JSON with // and /* */ comments and trailing commas, read into our own node tree, which keeps
/// the line of every value so that errors about scene content can name the file and the line.
/// Duplicate keys are refused; so is nesting deeper than <see cref="MaxDepth"/>, which keeps a
/// hostile file from running the stack out. Otherwise it is strict JSON: numbers as JSON writes
/// them, strings without raw control characters, valid UTF-8.
/// <para>
/// The reader is our own rather than the framework's: the framework's reader runs vectorised
/// search code that is compiled at run time, in the first parse of every process, and the
/// scenes are small enough that a plain loop over the bytes is as fast.
/// </para>
/// </summary>
public static class JsonParser
{
    /// <summary>Arrays and objects inside each other; the shipped scenes stay well below a tenth of it.</summary>
    public const int MaxDepth = 128;

    /// <summary>
    /// Throwing on invalid bytes is what lets Decode report bad text; Encoding.UTF8 would put
    /// U+FFFD in its place without a word.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static JsonNode Parse(string text, string file) => Parse(Encoding.UTF8.GetBytes(text), file);

    public static JsonNode Parse(ReadOnlySpan<byte> utf8, string file) => Parse(utf8, file, lenient: false);

    /// <summary>
    /// As <see cref="Parse(ReadOnlySpan{byte}, string)"/>; <paramref name="lenient"/> reads a data file
    /// whose reader takes what it can use: a key may come twice (an object's members keep both), and
    /// a number beyond a double's range reads as an infinity instead of failing the whole file.
    /// </summary>
    public static JsonNode Parse(ReadOnlySpan<byte> utf8, string file, bool lenient)
    {
        // A byte order mark is three bytes in UTF-8 and no JSON white space, so left in place it
        // would fail as "found byte 0xef". One is dropped, at the very start.
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        // The reader is a struct that its own methods change, so it must stay one local variable:
        // a copy would advance on its own and leave this one behind.
        var reader = new Reader(utf8, file, lenient);
        reader.SkipSpace();
        if (reader.AtEnd) throw reader.Error(reader.Line, "unexpected end of file");
        var root = reader.ReadValue();
        reader.SkipSpace();
        // A document holds exactly one value: "{} // end" passes, "{} {}" fails at the second
        // brace.
        if (!reader.AtEnd) throw reader.Error(reader.Line, "unexpected text after the value");
        return root;
    }

    private ref struct Reader(ReadOnlySpan<byte> text, string file, bool lenient)
    {
        private readonly ReadOnlySpan<byte> _text = text;
        private readonly string _file = file;
        private readonly bool _lenient = lenient;
        private int _pos;
        private int _depth;
        /// <summary>
        /// Starts at 1 and grows only in SkipSpace and SkipComment. That is enough because strings
        /// refuse raw line breaks, and numbers and literals cannot hold one.
        /// </summary>
        public int Line = 1;

        public readonly bool AtEnd => _pos >= _text.Length;

        public readonly JsonParseException Error(int line, string reason) => new(_file, line, reason);

        // What stands at the reader, for a message: a character, or the end of the file.
        private readonly string Found()
        {
            if (AtEnd) return "found the end of the file";
            byte b = _text[_pos];
            // Printable ASCII is shown as itself. Anything else, a space included, is shown in
            // hexadecimal, since one byte of a longer UTF-8 sequence is not a character: "é" gives
            // "found byte 0xc3".
            return b is >= 0x21 and < 0x7f ? $"found '{(char)b}'" : $"found byte 0x{b:x2}";
        }

        /// <summary>Skips white space and comments, counting lines.</summary>
        public void SkipSpace()
        {
            while (_pos < _text.Length)
            {
                byte b = _text[_pos];
                if (b == (byte)'\n') { Line++; _pos++; }
                else if (b is (byte)' ' or (byte)'\t' or (byte)'\r') _pos++;
                else if (b == (byte)'/') SkipComment();
                else return;
            }
        }

        private void SkipComment()
        {
            // Kept because Line moves on inside a block comment; an unclosed one is reported where
            // it opens, not at the end of the file.
            int startLine = Line;
            byte next = _pos + 1 < _text.Length ? _text[_pos + 1] : (byte)0;
            if (next == (byte)'/')
            {
                int end = _text[_pos..].IndexOf((byte)'\n');
                // Stops on the line break rather than after it, so that SkipSpace consumes and
                // counts it.
                _pos = end < 0 ? _text.Length : _pos + end;
                return;
            }
            if (next != (byte)'*') throw Error(Line, "'/' that starts no comment");
            _pos += 2;
            while (true)
            {
                if (_pos + 1 >= _text.Length) throw Error(startLine, "a comment that is never closed");
                byte b = _text[_pos];
                if (b == (byte)'*' && _text[_pos + 1] == (byte)'/') { _pos += 2; return; }
                if (b == (byte)'\n') Line++;
                _pos++;
            }
        }

        /// <summary>
        /// Expects white space to be skipped already. The line is taken before anything is read, so
        /// an array or object carries the line of its opening bracket, not its closing one.
        /// </summary>
        public JsonNode ReadValue()
        {
            int line = Line;
            if (AtEnd) throw Error(line, "unexpected end of file");
            switch (_text[_pos])
            {
                case (byte)'{': return ReadObject(line);
                case (byte)'[': return ReadArray(line);
                case (byte)'"': return JsonNode.String(_file, line, ReadString());
                case (byte)'t': Literal("true"u8); return JsonNode.Bool(_file, line, true);
                case (byte)'f': Literal("false"u8); return JsonNode.Bool(_file, line, false);
                case (byte)'n': Literal("null"u8); return JsonNode.Null(_file, line);
                case (byte)'-' or (>= (byte)'0' and <= (byte)'9'):
                    double v = ReadNumber(out bool whole);
                    return JsonNode.Number(_file, line, v, whole);
                default: throw Error(line, $"expected a value ({Found()})");
            }
        }

        private void Literal(ReadOnlySpan<byte> word)
        {
            // The byte after the word must not continue it, or "nullx" would read as null followed
            // by stray text. The position has not moved when this throws, so the message shows the
            // word's first character.
            if (!_text[_pos..].StartsWith(word) || _pos + word.Length < _text.Length && IsWordByte(_text[_pos + word.Length]))
                throw Error(Line, $"expected a value ({Found()})");
            _pos += word.Length;
        }

        private static bool IsWordByte(byte b) => b is (>= (byte)'a' and <= (byte)'z') or (>= (byte)'A' and <= (byte)'Z') or (>= (byte)'0' and <= (byte)'9') or (byte)'_';

        /// <summary>
        /// Counts arrays and objects together: the 128th level is accepted and the 129th refused,
        /// before any recursion into it. The closing half is the _depth-- in ReadArray and
        /// ReadObject; without it, siblings would add up as if they were nested.
        /// </summary>
        private void Enter(int line)
        {
            if (++_depth > MaxDepth) throw Error(line, $"nesting deeper than {MaxDepth} arrays and objects");
            _pos++;
        }

        private JsonNode ReadArray(int line)
        {
            Enter(line);
            var items = new List<JsonNode>();
            while (true)
            {
                SkipSpace();
                if (AtEnd) throw Error(Line, $"unexpected end of file (the array on line {line} is not closed)");
                // Checked at the top of each round, which admits both "[]" and the trailing comma
                // of "[1,]". "[,]" still fails, because ReadValue finds a comma where a value
                // should start.
                if (_text[_pos] == (byte)']') break;
                items.Add(ReadValue());
                SkipSpace();
                if (!AtEnd && _text[_pos] == (byte)',') { _pos++; continue; }
                if (!AtEnd && _text[_pos] == (byte)']') break;
                throw Error(Line, $"expected ',' or ']' ({Found()})");
            }
            _pos++;
            _depth--;
            return JsonNode.Array(_file, line, items);
        }

        private JsonNode ReadObject(int line)
        {
            Enter(line);
            var members = new List<KeyValuePair<string, JsonNode>>();
            while (true)
            {
                SkipSpace();
                if (AtEnd) throw Error(Line, $"unexpected end of file (the object on line {line} is not closed)");
                if (_text[_pos] == (byte)'}') break;
                if (_text[_pos] != (byte)'"') throw Error(Line, $"expected a key in double quotes ({Found()})");
                int keyLine = Line;
                var key = ReadString();
                if (!_lenient)
                    foreach (var kv in members)
                        if (kv.Key == key) throw Error(keyLine, $"duplicate key \"{key}\" (first on line {kv.Value.Line})");
                SkipSpace();
                if (AtEnd || _text[_pos] != (byte)':') throw Error(Line, $"expected ':' after the key \"{key}\" ({Found()})");
                _pos++;
                SkipSpace();
                members.Add(new(key, ReadValue()));
                SkipSpace();
                if (!AtEnd && _text[_pos] == (byte)',') { _pos++; continue; }
                if (!AtEnd && _text[_pos] == (byte)'}') break;
                throw Error(Line, $"expected ',' or '}}' ({Found()})");
            }
            _pos++;
            _depth--;
            return JsonNode.Object(_file, line, members);
        }

        // -?(0|[1-9][0-9]*)(\.[0-9]+)?([eE][+-]?[0-9]+)?
        private double ReadNumber(out bool whole)
        {
            int start = _pos;
            // Stays true only without a fraction or exponent, which JsonNode.TryGetInt32 relies
            // on: "7" qualifies, "7.0" and "7e0" do not, though all three have the same value.
            whole = true;
            if (_text[_pos] == (byte)'-') _pos++;
            // A leading zero stands alone: in "012" only the 0 is taken here, and the check after
            // the exponent then refuses the 1.
            if (Peek() == (byte)'0') _pos++;
            else if (!Digits()) throw BadNumber(start);
            if (Peek() == (byte)'.')
            {
                whole = false;
                _pos++;
                if (!Digits()) throw BadNumber(start);
            }
            if (Peek() is (byte)'e' or (byte)'E')
            {
                whole = false;
                _pos++;
                if (Peek() is (byte)'+' or (byte)'-') _pos++;
                if (!Digits()) throw BadNumber(start);
            }
            // Catches a number that runs on into something else, such as "12px" or "1.2.3", which
            // would otherwise be cut short and blamed on the text after it.
            if (IsWordByte(Peek()) || Peek() == (byte)'.') throw BadNumber(start);
            var digits = _text[start.._pos];
            // Short numbers use the stack and longer ones the heap, so a very long run of digits
            // cannot exhaust the stack. Every byte here is ASCII, so the cast to char below is
            // exact.
            Span<char> chars = digits.Length <= 128 ? stackalloc char[digits.Length] : new char[digits.Length];
            for (int i = 0; i < digits.Length; i++) chars[i] = (char)digits[i];
            double v = double.Parse(chars, NumberStyles.Float, CultureInfo.InvariantCulture);
            // double.Parse gives an infinity for a number such as 1e999 rather than throwing, so
            // the range has to be checked here.
            if (!double.IsFinite(v) && !_lenient) throw Error(Line, $"number {new string(chars)} is out of range");
            return v;
        }

        /// <summary>
        /// Gives 0 at the end of the text, which matches none of the bytes callers test for, so
        /// they need no end check of their own.
        /// </summary>
        private readonly byte Peek() => _pos < _text.Length ? _text[_pos] : (byte)0;

        private bool Digits()
        {
            int from = _pos;
            while (_pos < _text.Length && _text[_pos] is >= (byte)'0' and <= (byte)'9') _pos++;
            return _pos > from;
        }

        /// <summary>
        /// Widens the quoted text past the point of failure, so that the message shows "1.2.3"
        /// whole and not just "1.2".
        /// </summary>
        private JsonParseException BadNumber(int start)
        {
            int end = _pos;
            while (end < _text.Length && (IsWordByte(_text[end]) || _text[end] is (byte)'.' or (byte)'+' or (byte)'-')) end++;
            return Error(Line, $"\"{Encoding.UTF8.GetString(_text[start..end])}\" is not a number as JSON writes it");
        }

        /// <summary>
        /// Expects the position on the opening quote, for keys and values alike. Looking for the
        /// closing quote byte by byte works because every byte of a multi-byte UTF-8 character is
        /// 0x80 or above.
        /// </summary>
        private string ReadString()
        {
            int line = Line;
            int start = ++_pos;
            // Most strings hold no escapes: they are decoded in one go.
            while (_pos < _text.Length)
            {
                byte b = _text[_pos];
                if (b == (byte)'"')
                {
                    var s = Decode(_text[start.._pos], line);
                    _pos++;
                    return s;
                }
                if (b == (byte)'\\') return ReadEscapedString(start, line);
                if (b < 0x20) throw Error(line, "a control character (a tab, a line break) inside a string; write it as an escape such as \\t");
                _pos++;
            }
            throw Error(line, "a string that is never closed");
        }

        /// <summary>
        /// Takes over at the first backslash, with the text since start already checked but not yet
        /// decoded.
        /// </summary>
        private string ReadEscapedString(int start, int line)
        {
            var sb = new StringBuilder(Decode(_text[start.._pos], line));
            while (true)
            {
                if (_pos >= _text.Length) throw Error(line, "a string that is never closed");
                byte b = _text[_pos];
                if (b == (byte)'"') { _pos++; return sb.ToString(); }
                if (b < 0x20) throw Error(line, "a control character (a tab, a line break) inside a string; write it as an escape such as \\t");
                if (b != (byte)'\\')
                {
                    // The byte here is neither quote, backslash nor control character, so the run
                    // holds at least one byte and the loop moves on. Runs end at ASCII bytes or
                    // the end of the text, so no multi-byte character is split between two Decode
                    // calls.
                    int run = _pos;
                    while (_pos < _text.Length && _text[_pos] is not ((byte)'"' or (byte)'\\') && _text[_pos] >= 0x20) _pos++;
                    sb.Append(Decode(_text[run.._pos], line));
                    continue;
                }
                // A backslash as the last byte gives 0, which falls to the default case and throws
                // before the position, now past the end, is used.
                byte e = _pos + 1 < _text.Length ? _text[_pos + 1] : (byte)0;
                _pos += 2;
                switch (e)
                {
                    case (byte)'"': sb.Append('"'); break;
                    case (byte)'\\': sb.Append('\\'); break;
                    case (byte)'/': sb.Append('/'); break;
                    case (byte)'b': sb.Append('\b'); break;
                    case (byte)'f': sb.Append('\f'); break;
                    case (byte)'n': sb.Append('\n'); break;
                    case (byte)'r': sb.Append('\r'); break;
                    case (byte)'t': sb.Append('\t'); break;
                    case (byte)'u':
                        char c = Hex4(line);
                        if (char.IsHighSurrogate(c))
                        {
                            if (!(Peek() == (byte)'\\' && _pos + 1 < _text.Length && _text[_pos + 1] == (byte)'u')) throw Error(line, "a \\u escape of half a character (a lone surrogate)");
                            _pos += 2;
                            char low = Hex4(line);
                            if (!char.IsLowSurrogate(low)) throw Error(line, "a \\u escape of half a character (a lone surrogate)");
                            sb.Append(c).Append(low);
                        }
                        else if (char.IsLowSurrogate(c)) throw Error(line, "a \\u escape of half a character (a lone surrogate)");
                        else sb.Append(c);
                        break;
                    default: throw Error(line, "an unknown escape in a string (\\\", \\\\, \\/, \\b, \\f, \\n, \\r, \\t and \\uXXXX are known)");
                }
            }
        }

        /// <summary>
        /// Expects the position on the first digit and moves past the fourth. Each digit shifts the
        /// earlier ones by 16: "00e9" goes 0, 0, 14, 14 * 16 + 9 = 233, which is "é". Four digits
        /// reach at most 0xFFFF, so the result always fits a char.
        /// </summary>
        private char Hex4(int line)
        {
            if (_pos + 4 > _text.Length) throw Error(line, "a \\u escape needs four hexadecimal digits");
            int v = 0;
            for (int i = 0; i < 4; i++)
            {
                int d = _text[_pos + i] switch
                {
                    >= (byte)'0' and <= (byte)'9' and var x => x - '0',
                    >= (byte)'a' and <= (byte)'f' and var x => x - 'a' + 10,
                    >= (byte)'A' and <= (byte)'F' and var x => x - 'A' + 10,
                    _ => -1,
                };
                if (d < 0) throw Error(line, "a \\u escape needs four hexadecimal digits");
                v = v * 16 + d;
            }
            _pos += 4;
            return (char)v;
        }

        /// <summary>
        /// Turns the decoder's exception into a parse error on the string's line, so callers meet
        /// one kind of exception for bad content.
        /// </summary>
        private readonly string Decode(ReadOnlySpan<byte> bytes, int line)
        {
            try { return StrictUtf8.GetString(bytes); }
            catch (DecoderFallbackException) { throw Error(line, "a string that is not valid UTF-8"); }
        }
    }
}
