using System.Globalization;
using System.Text;
using System.Text.Json;
using CsCheck;
using RepairBench.Engine.Json;

namespace RepairBench.Tests.Engine;

/// <summary>
/// Our JSON reader against the framework's, which it replaced for start-up's sake: random
/// documents, with comments and trailing commas, must read to the same tree, and the same
/// documents with a byte changed, put in or taken out must be taken or refused by both alike.
/// Two differences are on purpose and left out: the framework keeps duplicate keys, which ours
/// refuses, and it refuses a comment between a key and its colon, which ours takes as it takes
/// one wherever a space may stand. A number too big for a double is an error of ours.
/// </summary>
public sealed class JsonReaderAgreementTests
{
    private static readonly JsonDocumentOptions Framework = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = JsonParser.MaxDepth,
    };

    private static readonly Gen<string> Space = Gen.OneOf("", "", " ", "\n", "\t ", " /* c */ ", "// line\n", "\r\n");

    private static readonly Gen<string> Blank = Gen.OneOf("", " ", "\n", "\t ");

    private static readonly Gen<string> Leaf = Gen.OneOf<string>(
        Gen.Int.Select(i => i.ToString(CultureInfo.InvariantCulture)),
        Gen.Double.Select(d => double.IsFinite(d) ? d.ToString("R", CultureInfo.InvariantCulture) : "1e300"),
        Gen.Double[-1000, 1000].Select(d => d.ToString("E3", CultureInfo.InvariantCulture)),
        // The framework's writer escapes everything outside ASCII, so documents stay ASCII and a
        // changed byte cannot make a broken UTF-8 sequence, which the two report at different times.
        Gen.String[0, 8].Select(s => JsonSerializer.Serialize(s)),
        Gen.OneOf("true", "false", "null", "\"\"", "-0", "0.5", "1E+2", "\"\\u00e9\\uD83D\\uDE00\\/\\b\"", "\"a\\\"b\\\\c\""));

    private static Gen<string> Value(int depth) => depth == 0 ? Leaf : Gen.Frequency(
        (3, Leaf),
        (1, Gen.Select(Value(depth - 1).Array[0, 4], Space, Gen.Bool, (items, s, trailing) =>
            "[" + s + string.Join("," + s, items) + (trailing && items.Length > 0 ? "," : "") + s + "]")),
        (1, Gen.Select(Gen.Select(Gen.OneOf("a", "b", "key", "x y", "\\u0041"), Value(depth - 1)).Array[0, 4], Space, Blank, Gen.Bool, (members, s, b, trailing) =>
        {
            var seen = new HashSet<string>();
            var parts = members.Where(m => seen.Add(m.Item1)).Select(m => $"\"{m.Item1}\"{b}:{s}{m.Item2}").ToArray();
            return "{" + s + string.Join("," + s, parts) + (trailing && parts.Length > 0 ? "," : "") + s + "}";
        })));

    private static readonly Gen<string> Document = Gen.Select(Space, Value(3), Space, (a, v, b) => a + v + b);

    private const string Alphabet = "{}[],:\"\\/*\n -+.0123456789eEtrufalsn\u0001x";

    [Fact]
    public void Documents_read_to_the_frameworks_tree()
    {
        Document.Sample(text =>
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            using var doc = JsonDocument.Parse(bytes, Framework);
            AssertSame(doc.RootElement, JsonParser.Parse(bytes, "t.json"), text);
        });
    }

    [Fact]
    public void Changed_documents_are_taken_or_refused_by_both()
    {
        Gen.Select(Document, Gen.Int[0, 2], Gen.Int[0, int.MaxValue], Gen.Int[0, Alphabet.Length - 1]).Sample(t =>
        {
            var (text, how, at, which) = t;
            int i = at % (text.Length + 1);
            string changed = how switch
            {
                0 when i < text.Length => text[..i] + Alphabet[which] + text[(i + 1)..],
                2 when i < text.Length => text.Remove(i, 1),
                _ => text.Insert(i, Alphabet[which].ToString()),
            };
            var bytes = Encoding.UTF8.GetBytes(changed);
            JsonDocument? doc = null;
            try
            {
                try { doc = JsonDocument.Parse(bytes, Framework); }
                catch (JsonException e) when (e.Message.Contains("after a property name", StringComparison.Ordinal)) { return; }
                catch (JsonException) { }
                // The framework checks a string's escapes only when it is read.
                if (doc is not null && !Readable(doc.RootElement)) { doc.Dispose(); doc = null; }
                JsonNode? ours = null;
                string? refusal = null;
                try { ours = JsonParser.Parse(bytes, "t.json"); }
                catch (JsonParseException e) { refusal = e.Reason; }
                if (refusal is not null && refusal.StartsWith("duplicate key", StringComparison.Ordinal)) return;
                // A number past a double's range is refused by ours; the framework holds its text.
                if (refusal is not null && refusal.EndsWith("is out of range", StringComparison.Ordinal)) return;
                if (doc is null) Assert.True(ours is null, $"we took what the framework refuses: {changed}");
                else
                {
                    Assert.True(ours is not null, $"we refused ({refusal}) what the framework takes: {changed}");
                    AssertSame(doc.RootElement, ours!, changed);
                }
            }
            finally { doc?.Dispose(); }
        }, iter: 20_000);
    }

    private static bool Readable(JsonElement e)
    {
        try
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String: _ = e.GetString(); return true;
                case JsonValueKind.Array: foreach (var x in e.EnumerateArray()) if (!Readable(x)) return false; return true;
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject()) { _ = p.Name; if (!Readable(p.Value)) return false; }
                    return true;
                default: return true;
            }
        }
        catch (InvalidOperationException) { return false; }
    }

    private static void AssertSame(JsonElement e, JsonNode n, string text)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Null: Assert.Equal(JsonKind.Null, n.Kind); break;
            case JsonValueKind.True or JsonValueKind.False:
                Assert.Equal(JsonKind.Bool, n.Kind);
                Assert.Equal(e.GetBoolean(), n.BoolValue);
                break;
            case JsonValueKind.Number:
                Assert.Equal(JsonKind.Number, n.Kind);
                // The framework cannot hold what overflows a double; what it can, it reads as we do.
                if (e.TryGetDouble(out double d) && double.IsFinite(d)) Assert.True(d.Equals(n.NumberValue), $"{d} vs {n.NumberValue} in {text}");
                if (e.TryGetInt32(out int whole)) Assert.True(n.TryGetInt32(out int ours) && ours == whole, $"{whole} in {text}");
                break;
            case JsonValueKind.String:
                Assert.Equal(JsonKind.String, n.Kind);
                Assert.Equal(e.GetString(), n.StringValue);
                break;
            case JsonValueKind.Array:
                Assert.Equal(JsonKind.Array, n.Kind);
                Assert.Equal(e.GetArrayLength(), n.Items.Count);
                int i = 0;
                foreach (var item in e.EnumerateArray()) AssertSame(item, n.Items[i++], text);
                break;
            case JsonValueKind.Object:
                Assert.Equal(JsonKind.Object, n.Kind);
                int m = 0;
                foreach (var p in e.EnumerateObject())
                {
                    Assert.Equal(p.Name, n.Members[m].Key);
                    AssertSame(p.Value, n.Members[m++].Value, text);
                }
                Assert.Equal(m, n.Members.Count);
                break;
        }
    }
}
