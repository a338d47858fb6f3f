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
    [InlineData("[", "]", 200_000)]
    [InlineData("{\"a\":", "}", 100_000)]
    [InlineData("[", "]", JsonParser.MaxDepth + 1)]
    public void Deep_nesting_is_an_error_not_a_stack_overflow(string open, string close, int depth)
    {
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
        for (int i = 1; i < depth; i++) node = node.Items[0];
        Assert.Equal(1.0, node.Items[0].NumberValue);
    }
}
