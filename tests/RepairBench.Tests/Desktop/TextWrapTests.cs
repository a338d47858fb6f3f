using RepairBench.Desktop;

namespace RepairBench.Tests.Desktop;

public class TextWrapTests
{
    // Ten pixels a character, spaces included.
    private static List<string> Wrap(string text, float width)
    {
        var lines = new List<string>();
        TextWrap.Wrap(text, width, s => s.Length * 10f, lines);
        return lines;
    }

    [Theory]
    [InlineData("hello world foo", 110f, new[] { "hello world", "foo" })]
    [InlineData("hello world foo", 150f, new[] { "hello world foo" })]
    [InlineData("hello world foo", 60f, new[] { "hello", "world", "foo" })]
    [InlineData("a supercalifragilistic word", 100f, new[] { "a", "supercalifragilistic", "word" })]
    [InlineData("one\ntwo three", 1000f, new[] { "one", "two three" })]
    [InlineData("one\r\ntwo", 1000f, new[] { "one", "two" })]
    [InlineData("no wrap at all here", 0f, new[] { "no wrap at all here" })]
    [InlineData("", 100f, new[] { "" })]
    public void Breaks_lines_at_spaces_to_fit_and_keeps_newlines(string text, float width, string[] expected) =>
        Assert.Equal(expected, Wrap(text, width));
}
