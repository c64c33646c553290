/*
 * Checks how markup is turned into a flat list of text elements, each with its own style, colour,
 * size and source position. Tags that are read leave no element of their own, except line breaks
 * and sprites, so the tests index the list by visible character. Parse and Characters make that
 * list and turn it back into a readable string.
 */
using Ostrel.Engine;

namespace Ostrel.Engine.Tests.Text;

public class RichTextParserTests
{
    private static List<TextElement> Parse(string text, bool rich = true)
    {
        var elements = new List<TextElement>();
        RichTextParser.Parse(text, rich, elements);
        return elements;
    }

    /// <summary>
    /// Sprites appear as their index in brackets. ConvertFromUtf32 throws on a surrogate value, so
    /// a lone half left in the list would fail the test.
    /// </summary>
    private static string Characters(List<TextElement> elements) =>
        string.Concat(elements.Select(e => e.IsSprite ? $"[{e.SpriteIndex}]" : char.ConvertFromUtf32(e.CodePoint)));

    /// <summary>
    /// Tags with a bad value stay visible, yet the closing colour tag is swallowed even when its
    /// opening one was refused. A sprite tag with a bad index is the exception: it vanishes.
    /// </summary>
    [Theory]
    [InlineData("<b>bold</b> plain", "bold plain")]
    [InlineData("a<br>b", "a\nb")]
    [InlineData("<unknown>x", "<unknown>x")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("<color=red>x</color>", "<color=red>x")]
    [InlineData("<color=#12345G>x", "<color=#12345G>x")]
    [InlineData("<size=abc>x", "<size=abc>x")]
    [InlineData("a <sprite=3> b", "a [3] b")]
    [InlineData("<sprite=x>ok", "ok")]
    [InlineData("<b", "<b")]
    public void TagsAreReadAndAnythingElseIsShownAsWritten(string text, string expected)
    {
        Assert.Equal(expected, Characters(Parse(text)));
    }

    [Fact]
    public void WithoutRichTextTagsAreOrdinaryCharacters()
    {
        Assert.Equal("<b>x</b>", Characters(Parse("<b>x</b>", rich: false)));
    }

    [Fact]
    public void StylesNestAndClose()
    {
        List<TextElement> e = Parse("<b>a<i>b</i></b>c<u>d</u><s>e</s>");

        Assert.Equal(FontStyles.Bold, e[0].Style);
        Assert.Equal(FontStyles.Bold | FontStyles.Italic, e[1].Style);
        Assert.Equal(FontStyles.Normal, e[2].Style);
        Assert.Equal(FontStyles.Underline, e[3].Style);
        Assert.Equal(FontStyles.Strikethrough, e[4].Style);
    }

    [Fact]
    public void ColorsStackAndAcceptShortAndAlphaForms()
    {
        // Closing a colour returns to the one around it, and after the last one HasColor is false.
        // The short form doubles each digit, so F00 is FF0000; alpha 80 is 128.
        List<TextElement> e = Parse("<color=#FF8000>a<color=#00FF0080>b</color>c</color>d<color=#F00>e");

        Assert.Equal(new Color32(255, 128, 0, 255), e[0].Color);
        Assert.Equal(new Color32(0, 255, 0, 128), e[1].Color);
        Assert.Equal(new Color32(255, 128, 0, 255), e[2].Color);
        Assert.False(e[3].HasColor);
        Assert.Equal(new Color32(255, 0, 0, 255), e[4].Color);
    }

    /// <summary>
    /// Percent and em count from the base size, but an offset counts from the size in force: 300
    /// with -20 gives 280, not 80.
    /// </summary>
    [Theory]
    [InlineData("<size=500>x", 100f, 500f)]
    [InlineData("<size=50%>x", 100f, 50f)]
    [InlineData("<size=1.5em>x", 100f, 150f)]
    [InlineData("<size=+20>x", 100f, 120f)]
    [InlineData("<size=300><size=-20>x", 100f, 280f)]
    [InlineData("<size=300></size>x", 100f, 100f)]
    public void SizeTagsAreAbsoluteRelativeOrOffsets(string text, float baseSize, float expected)
    {
        TextElement x = Parse(text).Single();

        Assert.Equal(expected, x.FontSize(baseSize), 3);
    }

    [Fact]
    public void SurrogatePairsBecomeOneCodePointAndLoneHalvesAreReplaced()
    {
        List<TextElement> e = Parse("\U0001F600\uD800x", rich: false);

        Assert.Equal(new[] { 0x1F600, 0xFFFD, 'x' }, e.Select(el => el.CodePoint));
        // Source positions count UTF-16 units: the pair takes 0 and 1, the lone half 2, and x is
        // at 3.
        Assert.Equal(new[] { 0, 2, 3 }, e.Select(el => el.SourceIndex));
    }
}
