/*
 * Checks how text is broken into lines by width and by newline. BreakLines fills a list with start
 * and length pairs into the text, which the tests cut out and join with "|" to compare. A fixed
 * advance per code point makes each expected width easy to work out.
 */
using Nightstep.Engine.Gui;

namespace Nightstep.Engine.Tests;

public class TextLayoutTests
{
    /// <summary>Every character 10 pixels wide.</summary>
    private readonly struct Monospace : ITextMeasure
    {
        public float Advance(int codepoint) => 10f;
    }

    /// <summary>
    /// At width 60 six characters fit, so "hello" stays and "world" moves down. Spaces at a break
    /// belong to neither line, a word too long for a line is cut, and width 0 turns wrapping off.
    /// </summary>
    [Theory]
    [InlineData("hello world", 1000f, true, "hello world")]
    [InlineData("hello world", 60f, true, "hello|world")]
    [InlineData("hello world", 60f, false, "hello world")]
    [InlineData("hello world", 0f, true, "hello world")]
    [InlineData("a\nb", 1000f, true, "a|b")]
    [InlineData("ab\n", 1000f, true, "ab|")]
    [InlineData("", 100f, true, "")]
    [InlineData("abcdefghij", 40f, true, "abcd|efgh|ij")]
    [InlineData("one  two", 40f, true, "one|two")]
    [InlineData("go to the top", 50f, true, "go to|the|top")]
    [InlineData("x\n\ny", 50f, true, "x||y")]
    public void BreakLines_BreaksAtNewlinesAndBeforeWordsThatPassTheWidth(string text, float width, bool wrap, string expected)
    {
        var lines = new List<TextLine>();

        TextLayout.BreakLines(text, width, wrap, new Monospace(), lines);

        Assert.Equal(expected, string.Join("|", lines.Select(l => text.Substring(l.Start, l.Length))));
        foreach (var l in lines)
        {
            Assert.Equal(l.Length * 10f, l.Width);
            Assert.True(!wrap || width <= 0f || l.Width <= width, $"line '{text.Substring(l.Start, l.Length)}' is {l.Width} wide");
        }
    }

    [Fact]
    public void BreakLines_KeepsSurrogatePairsWhole()
    {
        var lines = new List<TextLine>();
        const string text = "\U0001F600\U0001F600\U0001F600";

        // Each emoji is two chars but one advance of 10, so one fits in 15 and two do not.
        TextLayout.BreakLines(text, 15f, true, new Monospace(), lines);

        Assert.Equal([2, 2, 2], lines.Select(l => l.Length));
    }
}
