/*
 * Checks how TextWrap breaks text into lines using a measure that counts bytes, so the expected
 * breaks can be worked out by hand. Wrap fills a byte buffer with zero-terminated lines and
 * reports each line's start and width in two lists. The helpers here turn those back into strings,
 * and one test holds the buffer and lists across calls to check allocation and growth.
 */
using System.Text;
using RepairBench.Desktop;

namespace RepairBench.Tests.Desktop;

public class TextWrapTests
{
    // One width unit a byte, spaces included (the table below is in tens of them: ten pixels a character).
    private readonly struct TenPixels : TextWrap.IMeasure
    {
        /// <summary>
        /// Counts the bytes from start to the next zero, so it relies on the line being terminated
        /// before it is measured.
        /// </summary>
        public float Width(byte[] text, int start) => Array.IndexOf(text, (byte)0, start) - start;
    }

    private static List<string> Wrap(string text, float width, ref byte[] buffer)
    {
        var starts = new List<int>();
        var widths = new List<float>();
        TextWrap.Wrap(text, width, new TenPixels(), ref buffer, starts, widths);
        var lines = new List<string>();
        for (int i = 0; i < starts.Count; i++)
        {
            var line = Encoding.UTF8.GetString(buffer, starts[i], Array.IndexOf(buffer, (byte)0, starts[i]) - starts[i]);
            // The reported width must be that of the finished line, without the space it was
            // broken at.
            Assert.Equal(Encoding.UTF8.GetByteCount(line), widths[i]);
            lines.Add(line);
        }
        return lines;
    }

    private static List<string> Wrap(string text, float width)
    {
        var buffer = Array.Empty<byte>();
        // Scales the table's pixels to bytes: 110 becomes 11, which is exactly "hello world".
        return Wrap(text, width * 0.1f, ref buffer);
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

    [Fact]
    public void Laying_out_again_in_the_same_buffer_allocates_nothing_and_a_longer_text_grows_it()
    {
        var buffer = new byte[64];
        var starts = new List<int>(8);
        var widths = new List<float>(8);
        // A first run gets one-time costs such as JIT compilation out of the way before allocation
        // is counted.
        TextWrap.Wrap("warm up the code once", 8f, new TenPixels(), ref buffer, starts, widths);
        starts.Clear();
        widths.Clear();
        long before = GC.GetAllocatedBytesForCurrentThread();
        TextWrap.Wrap("Each loose part fits\r\nonly where its shape does", 12f, new TenPixels(), ref buffer, starts, widths);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(5, starts.Count);
        Assert.Equal(["Each loose", "part fits", "only where", "its shape", "does"], Wrap("Each loose part fits\r\nonly where its shape does", 12f, ref buffer));

        // This is 100 + 1 + 2 = 103 bytes, as ü takes two, plus a terminator, so 64 bytes cannot
        // hold it.
        var text = new string('x', 100) + " ü";
        Assert.Equal([new string('x', 100), "ü"], Wrap(text, 50f, ref buffer));
        Assert.True(buffer.Length >= Encoding.UTF8.GetByteCount(text) + 1);
    }
}
