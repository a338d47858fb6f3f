using System.Globalization;
using System.Text;

namespace RepairBench.Engine.Json;

public enum JsonKind { Null, Bool, Number, String, Array, Object }

/// <summary>
/// A parsed value of a JSON-with-comments document that remembers where it stood,
/// so that errors about scene content can name the file and the line.
/// </summary>
public sealed class JsonNode
{
    public JsonKind Kind { get; }
    public string File { get; }
    public int Line { get; }
    public bool BoolValue { get; }
    public double NumberValue { get; }
    public string? StringValue { get; }
    public IReadOnlyList<JsonNode> Items => _items ?? (IReadOnlyList<JsonNode>)System.Array.Empty<JsonNode>();
    /// <summary>Members in document order; keys are unique (the parser rejects duplicates).</summary>
    public IReadOnlyList<KeyValuePair<string, JsonNode>> Members => _members ?? (IReadOnlyList<KeyValuePair<string, JsonNode>>)System.Array.Empty<KeyValuePair<string, JsonNode>>();

    private readonly List<JsonNode>? _items;
    private readonly List<KeyValuePair<string, JsonNode>>? _members;

    private JsonNode(JsonKind kind, string file, int line, bool b = false, double n = 0, string? s = null,
        List<JsonNode>? items = null, List<KeyValuePair<string, JsonNode>>? members = null)
    {
        Kind = kind; File = file; Line = line; BoolValue = b; NumberValue = n; StringValue = s; _items = items; _members = members;
    }

    internal static JsonNode Null(string file, int line) => new(JsonKind.Null, file, line);
    internal static JsonNode Bool(string file, int line, bool v) => new(JsonKind.Bool, file, line, b: v);
    internal static JsonNode Number(string file, int line, double v) => new(JsonKind.Number, file, line, n: v);
    internal static JsonNode String(string file, int line, string v) => new(JsonKind.String, file, line, s: v);
    internal static JsonNode Array(string file, int line, List<JsonNode> items) => new(JsonKind.Array, file, line, items: items);
    internal static JsonNode Object(string file, int line, List<KeyValuePair<string, JsonNode>> members) => new(JsonKind.Object, file, line, members: members);

    public string Where => $"{File}:{Line}";

    public JsonNode? Get(string key)
    {
        if (_members is null) return null;
        foreach (var kv in _members)
            if (kv.Key == key) return kv.Value;
        return null;
    }

    public override string ToString() => Kind switch
    {
        JsonKind.Null => "null",
        JsonKind.Bool => BoolValue ? "true" : "false",
        JsonKind.Number => NumberValue.ToString("R", CultureInfo.InvariantCulture),
        JsonKind.String => "\"" + StringValue + "\"",
        JsonKind.Array => "[...]",
        _ => "{...}",
    };

    public static string Quote(string s)
    {
        var sb = new StringBuilder(s.Length + 2);
        sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
        return sb.ToString();
    }
}

public sealed class JsonParseException(string file, int line, string message) : Exception($"{file}:{line}: {message}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
    public string Reason { get; } = message;
}

/// <summary>
/// JSON with // and /* */ comments and trailing commas. Hand-written because the
/// framework's readers do not report the line of a value once it is parsed.
/// </summary>
public sealed class JsonParser
{
    private readonly string _text;
    private readonly string _file;
    private int _pos;
    private int _line = 1;

    private JsonParser(string text, string file) { _text = text; _file = file; }

    public static JsonNode Parse(string text, string file)
    {
        var p = new JsonParser(text, file);
        p.SkipTrivia();
        var v = p.ParseValue();
        p.SkipTrivia();
        if (p._pos < p._text.Length) throw p.Error("unexpected text after the value");
        return v;
    }

    private JsonParseException Error(string msg) => new(_file, _line, msg);

    private void SkipTrivia()
    {
        while (_pos < _text.Length)
        {
            char c = _text[_pos];
            if (c == '\n') { _line++; _pos++; }
            else if (c is ' ' or '\t' or '\r' or '\uFEFF') _pos++;
            else if (c == '/' && _pos + 1 < _text.Length && _text[_pos + 1] == '/')
            {
                while (_pos < _text.Length && _text[_pos] != '\n') _pos++;
            }
            else if (c == '/' && _pos + 1 < _text.Length && _text[_pos + 1] == '*')
            {
                int startLine = _line;
                _pos += 2;
                while (true)
                {
                    if (_pos + 1 >= _text.Length) throw new JsonParseException(_file, startLine, "unterminated comment");
                    if (_text[_pos] == '\n') _line++;
                    if (_text[_pos] == '*' && _text[_pos + 1] == '/') { _pos += 2; break; }
                    _pos++;
                }
            }
            else break;
        }
    }

    private JsonNode ParseValue()
    {
        if (_pos >= _text.Length) throw Error("unexpected end of file");
        char c = _text[_pos];
        int line = _line;
        switch (c)
        {
            case '{': return ParseObject();
            case '[': return ParseArray();
            case '"': return JsonNode.String(_file, line, ParseString());
            case 't': Expect("true"); return JsonNode.Bool(_file, line, true);
            case 'f': Expect("false"); return JsonNode.Bool(_file, line, false);
            case 'n': Expect("null"); return JsonNode.Null(_file, line);
            default:
                if (c == '-' || c == '+' || char.IsDigit(c) || c == '.') return JsonNode.Number(_file, line, ParseNumber());
                throw Error($"unexpected character '{c}'");
        }
    }

    private void Expect(string word)
    {
        if (string.CompareOrdinal(_text, _pos, word, 0, word.Length) != 0) throw Error($"expected '{word}'");
        _pos += word.Length;
    }

    private double ParseNumber()
    {
        int start = _pos;
        while (_pos < _text.Length && (char.IsDigit(_text[_pos]) || _text[_pos] is '-' or '+' or '.' or 'e' or 'E')) _pos++;
        var s = _text.AsSpan(start, _pos - start);
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
            throw Error($"bad number '{s.ToString()}'");
        return v;
    }

    private string ParseString()
    {
        _pos++; // opening quote
        var sb = new StringBuilder();
        while (true)
        {
            if (_pos >= _text.Length) throw Error("unterminated string");
            char c = _text[_pos++];
            if (c == '"') break;
            if (c == '\n') throw Error("line break inside a string");
            if (c != '\\') { sb.Append(c); continue; }
            if (_pos >= _text.Length) throw Error("unterminated string");
            char e = _text[_pos++];
            switch (e)
            {
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case '/': sb.Append('/'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    if (_pos + 4 > _text.Length || !int.TryParse(_text.AsSpan(_pos, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var code))
                        throw Error("bad \\u escape");
                    sb.Append((char)code);
                    _pos += 4;
                    break;
                default: throw Error($"bad escape '\\{e}'");
            }
        }
        return sb.ToString();
    }

    private JsonNode ParseArray()
    {
        int line = _line;
        _pos++;
        var items = new List<JsonNode>();
        while (true)
        {
            SkipTrivia();
            if (_pos >= _text.Length) throw Error("unterminated array");
            if (_text[_pos] == ']') { _pos++; break; }
            items.Add(ParseValue());
            SkipTrivia();
            if (_pos >= _text.Length) throw Error("unterminated array");
            if (_text[_pos] == ',') { _pos++; continue; }
            if (_text[_pos] == ']') { _pos++; break; }
            throw Error("expected ',' or ']'");
        }
        return JsonNode.Array(_file, line, items);
    }

    private JsonNode ParseObject()
    {
        int line = _line;
        _pos++;
        var members = new List<KeyValuePair<string, JsonNode>>();
        while (true)
        {
            SkipTrivia();
            if (_pos >= _text.Length) throw Error("unterminated object");
            if (_text[_pos] == '}') { _pos++; break; }
            if (_text[_pos] != '"') throw Error("expected a quoted key");
            int keyLine = _line;
            var key = ParseString();
            foreach (var kv in members)
                if (kv.Key == key) throw new JsonParseException(_file, keyLine, $"duplicate key \"{key}\"");
            SkipTrivia();
            if (_pos >= _text.Length || _text[_pos] != ':') throw Error("expected ':'");
            _pos++;
            SkipTrivia();
            members.Add(new(key, ParseValue()));
            SkipTrivia();
            if (_pos >= _text.Length) throw Error("unterminated object");
            if (_text[_pos] == ',') { _pos++; continue; }
            if (_text[_pos] == '}') { _pos++; break; }
            throw Error("expected ',' or '}'");
        }
        return JsonNode.Object(_file, line, members);
    }
}
