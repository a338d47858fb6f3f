using System.Text;
using System.Text.Json;

namespace RepairBench.Engine.Json;

/// <summary>
/// JSON with // and /* */ comments and trailing commas, read with the framework's reader into
/// our own node tree, which keeps the line of every value so that errors about scene content
/// can name the file and the line. Duplicate keys are refused; so is nesting deeper than
/// <see cref="MaxDepth"/>, which keeps a hostile file from running the stack out.
/// </summary>
public static class JsonParser
{
    /// <summary>Arrays and objects inside each other; the shipped scenes stay well below a tenth of it.</summary>
    public const int MaxDepth = 128;

    public static JsonNode Parse(string text, string file) => Parse(Encoding.UTF8.GetBytes(text), file);

    public static JsonNode Parse(ReadOnlySpan<byte> utf8, string file)
    {
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        var lines = new LineIndex(utf8);
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = MaxDepth + 1,
        });
        var state = new State(file, lines);
        try
        {
            if (!reader.Read()) throw new JsonParseException(file, lines.LineOf(utf8.Length), "unexpected end of file");
            var root = ReadValue(ref reader, ref state);
            state.AfterValue = true;
            state.RootDone = true;
            if (reader.Read()) throw new JsonParseException(file, lines.LineOf((int)reader.TokenStartIndex), "unexpected text after the value");
            return root;
        }
        catch (JsonException e)
        {
            int line = (int)(e.LineNumber ?? 0) + 1;
            throw new JsonParseException(file, line, Describe(e, state));
        }
    }

    private ref struct State(string file, LineIndex lines)
    {
        public readonly string File = file;
        public readonly LineIndex Lines = lines;
        public int Depth;
        /// <summary>What encloses the token being read: '[' or '{', or 0 at the top.</summary>
        public char Container;
        public bool AfterValue;
        public bool RootDone;
    }

    // The framework's reader says what went wrong in its own words, with its position appended;
    // the position is ours to give (as the line), and after a value the likely fault is a missing comma.
    private static string Describe(JsonException e, State state)
    {
        var message = e.Message;
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut > 0) message = message[..cut].TrimEnd('.', ' ');
        if (state.RootDone) return "unexpected text after the value";
        if (state.AfterValue && state.Container == '[') return $"expected ',' or ']' ({message})";
        if (state.AfterValue && state.Container == '{') return $"expected ',' or '}}' ({message})";
        return message;
    }

    private static JsonNode ReadValue(ref Utf8JsonReader reader, ref State state)
    {
        int line = state.Lines.LineOf((int)reader.TokenStartIndex);
        state.AfterValue = false;
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject: return ReadObject(ref reader, ref state, line);
            case JsonTokenType.StartArray: return ReadArray(ref reader, ref state, line);
            case JsonTokenType.String: return JsonNode.String(state.File, line, reader.GetString()!);
            case JsonTokenType.True: return JsonNode.Bool(state.File, line, true);
            case JsonTokenType.False: return JsonNode.Bool(state.File, line, false);
            case JsonTokenType.Null: return JsonNode.Null(state.File, line);
            case JsonTokenType.Number:
                if (!reader.TryGetDouble(out var v) || !double.IsFinite(v))
                    throw new JsonParseException(state.File, line, $"number {Encoding.UTF8.GetString(reader.ValueSpan)} is out of range");
                return JsonNode.Number(state.File, line, v);
            default:
                throw new JsonParseException(state.File, line, $"unexpected {reader.TokenType}");
        }
    }

    private static JsonNode ReadArray(ref Utf8JsonReader reader, ref State state, int line)
    {
        var outer = Enter(ref state, '[', line);
        var items = new List<JsonNode>();
        while (true)
        {
            if (!reader.Read()) throw new JsonParseException(state.File, line, "unterminated array");
            if (reader.TokenType == JsonTokenType.EndArray) break;
            items.Add(ReadValue(ref reader, ref state));
            state.AfterValue = true;
        }
        Leave(ref state, outer);
        return JsonNode.Array(state.File, line, items);
    }

    private static JsonNode ReadObject(ref Utf8JsonReader reader, ref State state, int line)
    {
        var outer = Enter(ref state, '{', line);
        var members = new List<KeyValuePair<string, JsonNode>>();
        while (true)
        {
            if (!reader.Read()) throw new JsonParseException(state.File, line, "unterminated object");
            if (reader.TokenType == JsonTokenType.EndObject) break;
            int keyLine = state.Lines.LineOf((int)reader.TokenStartIndex);
            var key = reader.GetString()!;
            foreach (var kv in members)
                if (kv.Key == key) throw new JsonParseException(state.File, keyLine, $"duplicate key \"{key}\" (first on line {kv.Value.Line})");
            state.AfterValue = false;
            if (!reader.Read()) throw new JsonParseException(state.File, keyLine, "unterminated object");
            members.Add(new(key, ReadValue(ref reader, ref state)));
            state.AfterValue = true;
        }
        Leave(ref state, outer);
        return JsonNode.Object(state.File, line, members);
    }

    private static char Enter(ref State state, char container, int line)
    {
        if (++state.Depth > MaxDepth) throw new JsonParseException(state.File, line, $"nesting deeper than {MaxDepth} arrays and objects");
        var outer = state.Container;
        state.Container = container;
        return outer;
    }

    private static void Leave(ref State state, char outer)
    {
        state.Depth--;
        state.Container = outer;
        state.AfterValue = true;
    }

    /// <summary>Byte offsets where each line starts, for turning a token's offset into its line.</summary>
    private readonly struct LineIndex
    {
        private readonly int[] _starts;

        public LineIndex(ReadOnlySpan<byte> utf8)
        {
            var starts = new List<int> { 0 };
            for (int i = 0; i < utf8.Length; i++)
                if (utf8[i] == (byte)'\n') starts.Add(i + 1);
            _starts = [.. starts];
        }

        public int LineOf(int offset)
        {
            int i = Array.BinarySearch(_starts, offset);
            return (i >= 0 ? i : ~i - 1) + 1;
        }
    }
}
