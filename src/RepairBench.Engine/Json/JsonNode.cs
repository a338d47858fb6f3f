using System.Globalization;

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
    /// <summary>A number written as a whole number: digits, perhaps a minus sign, no fraction or exponent.</summary>
    public bool IsWholeNumberText { get; }
    public string? StringValue { get; }
    public IReadOnlyList<JsonNode> Items => _items ?? (IReadOnlyList<JsonNode>)System.Array.Empty<JsonNode>();
    /// <summary>Members in document order; keys are unique unless a lenient parse kept duplicates.</summary>
    public IReadOnlyList<KeyValuePair<string, JsonNode>> Members => _members ?? (IReadOnlyList<KeyValuePair<string, JsonNode>>)System.Array.Empty<KeyValuePair<string, JsonNode>>();

    private readonly List<JsonNode>? _items;
    private readonly List<KeyValuePair<string, JsonNode>>? _members;

    private JsonNode(JsonKind kind, string file, int line, bool b = false, double n = 0, string? s = null,
        List<JsonNode>? items = null, List<KeyValuePair<string, JsonNode>>? members = null, bool whole = false)
    {
        Kind = kind; File = file; Line = line; BoolValue = b; NumberValue = n; StringValue = s; _items = items; _members = members; IsWholeNumberText = whole;
    }

    internal static JsonNode Null(string file, int line) => new(JsonKind.Null, file, line);
    internal static JsonNode Bool(string file, int line, bool v) => new(JsonKind.Bool, file, line, b: v);
    internal static JsonNode Number(string file, int line, double v, bool wholeNumberText = false) => new(JsonKind.Number, file, line, n: v, whole: wholeNumberText);
    internal static JsonNode String(string file, int line, string v) => new(JsonKind.String, file, line, s: v);
    internal static JsonNode Array(string file, int line, List<JsonNode> items) => new(JsonKind.Array, file, line, items: items);
    internal static JsonNode Object(string file, int line, List<KeyValuePair<string, JsonNode>> members) => new(JsonKind.Object, file, line, members: members);

    public string Where => $"{File}:{Line}";

    /// <summary>The value as a 32-bit integer, when it is a whole number written as one ("7", not "7.0" or "7e0") that fits.</summary>
    public bool TryGetInt32(out int value)
    {
        bool fits = Kind == JsonKind.Number && IsWholeNumberText && NumberValue >= int.MinValue && NumberValue <= int.MaxValue;
        value = fits ? (int)NumberValue : 0;
        return fits;
    }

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
}

public sealed class JsonParseException(string file, int line, string message) : Exception($"{file}:{line}: {message}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
    public string Reason { get; } = message;
}

