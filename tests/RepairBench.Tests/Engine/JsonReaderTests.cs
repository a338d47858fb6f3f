/*
 * Checks the JSON reader on fixed texts: what it accepts beyond plain JSON, what it refuses, and
 * which line it reports. Accepted texts are read into a tree of nodes that is inspected by key,
 * item and value. Refused texts must throw JsonParseException, whose File, Line and Reason are
 * compared with the expected ones. The last tests probe the nesting limit from both sides, using
 * JsonParser.MaxDepth itself so that they follow a change of the limit.
 */
using RepairBench.Engine.Json;

namespace RepairBench.Tests.Engine;

public sealed class JsonReaderTests
{
    [Fact]
    public void Comments_trailing_commas_and_lines_of_every_value()
    {
        var root = JsonParser.Parse("""
            // a comment line
            {
              /* a block
                 over two lines */
              "a": [1, 2,],
              "b": { "c": "x\ty\u0041", },
            }
            """, "f.jsonc");
        Assert.Equal(2, root.Line);
        var a = root.Get("a")!;
        Assert.Equal(5, a.Line);
        Assert.Equal([1.0, 2.0], a.Items.Select(i => i.NumberValue));
        Assert.Equal(6, root.Get("b")!.Get("c")!.Line);
        Assert.Equal("x\tyA", root.Get("b")!.Get("c")!.StringValue);
    }

    /// <summary>
    /// Each row holds a text, the line to report and a part of the reason. A duplicate key is
    /// reported where it is repeated and names the line of the first. An unclosed comment is
    /// reported on the line where it opens, but an unclosed array on the line where the text ends.
    /// In these ordinary literals \t is a real tab, which JSON forbids inside a string, and 1e400
    /// is beyond the range of a double.
    /// </summary>
    public static TheoryData<string, int, string> NotJson => new()
    {
        { "{\n \"a\": +5 }", 2, "" },
        { "{\n \"a\": .5 }", 2, "" },
        { "{\n \"a\": 007 }", 2, "" },
        { "{\n \"a\": 1. }", 2, "" },
        { "{\n \"a\": \"x\ty\" }", 2, "" },
        { "{\n \"a\": \"\\u 041\" }", 2, "" },
        { "{\n \"a\": 1e400 }", 2, "out of range" },
        { "{\n \"a\": -1e400 }", 2, "out of range" },
        { "{ \"a\": 1,\n  \"a\": 2 }", 2, "duplicate key \"a\" (first on line 1)" },
        { "[ 1\n 2 ]", 2, "expected ',' or ']'" },
        { "{ \"a\": 1\n \"b\": 2 }", 2, "expected ',' or '}'" },
        { "{ \"a\": 1 }\n{ }", 2, "after the value" },
        { "{ \"a\": [1,\n", 2, "" },
        { "/* never closed\n {}", 1, "" },
        { "", 1, "" },
        { "{ \"a\": tru }", 1, "" },
        { "{ a: 1 }", 1, "" },
        { "{\n \"a\": \"\\uD800\" }", 2, "lone surrogate" },
        { "{\n \"a\": \"\\uDE00\\n\" }", 2, "lone surrogate" },
        { "{\n \"a\": \"\\q\" }", 2, "unknown escape" },
        { "{\n \"a\": 1 / 2 }", 2, "starts no comment" },
        { "{\n \"a\": -, }", 2, "not a number" },
        { "{\n \"a\": 1e }", 2, "not a number" },
        { "{\n \"a\" 1 }", 2, "expected ':'" },
        { "{ \"a\": nullx }", 1, "" },
    };

    [Theory]
    [MemberData(nameof(NotJson))]
    public void What_json_refuses_is_refused_with_its_line(string text, int line, string reason)
    {
        var e = Assert.Throws<JsonParseException>(() => JsonParser.Parse(text, "f.jsonc"));
        Assert.Equal("f.jsonc", e.File);
        Assert.Equal(line, e.Line);
        Assert.Contains(reason, e.Reason);
    }

    [Theory]
    [InlineData("\"\\u00e9\u00e9\\uD83D\\uDE00\\\"\\\\\\/\\b\\f\\n\\r\\t\"", "\u00e9\u00e9\U0001F600\"\\/\b\f\n\r\t")]
    [InlineData("\"plain \u00fc\"", "plain \u00fc")]
    [InlineData("-0.5e-3 // a last comment without a line break", null)]
    [InlineData("[0, -0, 12.25E+2, 1e-2] /* and a closed one */", null)]
    public void Strings_escapes_and_numbers_read_as_json_writes_them(string text, string? expected)
    {
        var node = JsonParser.Parse(text, "f.jsonc");
        // Rows without an expected string hold numbers, and the kind of the node tells which
        // values apply: -0.5e-3 is -0.0005, and 12.25E+2 in the array is 1225.
        if (expected is not null) Assert.Equal(expected, node.StringValue);
        else if (node.Kind == JsonKind.Number) Assert.Equal(-0.0005, node.NumberValue);
        else Assert.Equal([0.0, 0.0, 1225.0, 0.01], node.Items.Select(i => i.NumberValue));
    }

    [Fact]
    public void A_string_that_is_not_utf8_is_refused_with_its_line()
    {
        byte[] text = [(byte)'[', (byte)'\n', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)']'];
        var e = Assert.Throws<JsonParseException>(() => JsonParser.Parse(text, "f.jsonc"));
        Assert.Equal(2, e.Line);
        Assert.Contains("UTF-8", e.Reason);
    }

    [Theory]
    [InlineData("[", "]", 200_000)]
    [InlineData("{\"a\":", "}", 100_000)]
    [InlineData("[", "]", JsonParser.MaxDepth + 1)]
    public void Deep_nesting_is_an_error_not_a_stack_overflow(string open, string close, int depth)
    {
        // The brackets are balanced around a valid value, so depth is the only ground for refusal.
        // A real stack overflow would end the test process, as .NET cannot catch one.
        var text = string.Concat(Enumerable.Repeat(open, depth)) + "1" + string.Concat(Enumerable.Repeat(close, depth));
        var e = Assert.Throws<JsonParseException>(() => JsonParser.Parse(text, "deep.jsonc"));
        Assert.Equal(1, e.Line);
        Assert.Contains("nesting deeper than", e.Reason);
    }

    [Fact]
    public void Nesting_up_to_the_limit_is_read()
    {
        int depth = JsonParser.MaxDepth;
        var text = string.Concat(Enumerable.Repeat("[", depth)) + "1" + string.Concat(Enumerable.Repeat("]", depth));
        var node = JsonParser.Parse(text, "deep.jsonc");
        // Goes down depth - 1 times to the innermost array, whose only item is the number. With a
        // depth of 3, [[[1]]] takes two steps here and one more below.
        for (int i = 1; i < depth; i++) node = node.Items[0];
        Assert.Equal(1.0, node.Items[0].NumberValue);
    }
}
