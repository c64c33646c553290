/*
 * Checks where a prepared layout puts its lines and glyphs inside a rect: overflow, alignment,
 * styles, underlines and sprites. Each test builds settings, prepares the text, calls Arrange and
 * then reads Lines, Glyphs or the visible text, which are results of that call. Expected positions
 * come from the font's own measures through the fixture helpers, not from fixed numbers. Font size
 * 100 gives an em of 10 layout units, and y grows upwards, so lower lines have smaller baselines.
 */
using System.Numerics;
using Ostrel.Engine;
using static Ostrel.Engine.Tests.Text.TextFixtures;

namespace Ostrel.Engine.Tests.Text;

public class TextArrangeTests
{
    private const float Precision = 0.01f;

    /// <summary>
    /// The ruler text sets the width, so a case says what just fits. With room for "aaa bbb" and no
    /// more, the ellipsis pushes out letters and leaves "aaa b…". With room for "aaa …" the result
    /// is "aaa…", because the space before the ellipsis is dropped. Zero lines of height still show
    /// the first line.
    /// </summary>
    public static TheoryData<string, bool, TextOverflowMode, string, int, string, bool> OverflowCases => new()
    {
        // text, wrap, mode, a text as wide as the rect, lines of height, expected, truncated
        { "aaa bbb ccc ddd eee", true, TextOverflowMode.Ellipsis, "aaa bbb…", 1, "aaa bbb…", true },
        { "aaa bbb ccc ddd eee", true, TextOverflowMode.Ellipsis, "aaa bbb…", 2, "aaa bbb\nccc ddd…", true },
        { "aaa bbb ccc ddd eee", true, TextOverflowMode.Ellipsis, "aaa bbb", 1, "aaa b…", true },
        { "aaa bbb ccc ddd eee", true, TextOverflowMode.Truncate, "aaa bbb", 2, "aaa bbb\nccc ddd", true },
        { "aaa bbb ccc ddd eee", true, TextOverflowMode.Overflow, "aaa bbb", 1, "aaa bbb\nccc ddd\neee", false },
        { "aaa bbb ccc", true, TextOverflowMode.Ellipsis, "aaa bbb", 5, "aaa bbb\nccc", false },
        { "aaa bbb ccc", false, TextOverflowMode.Ellipsis, "aaa bb…", 1, "aaa bb…", true },
        { "aaa bbb ccc", false, TextOverflowMode.Ellipsis, "aaa …", 1, "aaa…", true },
        { "aaa bbb ccc", false, TextOverflowMode.Truncate, "aaa bbb", 1, "aaa bbb", true },
        { "aaa bbb ccc", false, TextOverflowMode.Overflow, "aaa bbb", 1, "aaa bbb ccc", false },
        { "aaa bbb ccc", true, TextOverflowMode.Ellipsis, "aaa bbb…", 0, "aaa bbb…", true },
    };

    [Theory]
    [MemberData(nameof(OverflowCases))]
    public void OverflowDropsLinesAndEndsTheLastShownOneWithAnEllipsis(string text, bool wrap, TextOverflowMode mode, string ruler, int lines, string expected, bool truncated)
    {
        TextLayoutSettings settings = Settings(fontSize: 100f, wrap: wrap, overflow: mode);
        // The small extra keeps rounding from pushing out the last character of the ruler.
        float width = LineWidth(ruler, 10f) + 0.05f;
        // Lines n high need n - 1 advances and one full line height; the extra 0.5 is too little
        // for another line. The height of 1 for zero lines is less than a single line needs.
        float height = lines == 0 ? 1f : (lines - 1) * LineAdvance(10f) + LineHeight(10f) + 0.5f;
        TextLayout layout = Prepared(text, settings);

        layout.Arrange(settings, new Rect(0f, 0f, width, height));

        Assert.Equal(expected, layout.GetVisibleText());
        Assert.Equal(truncated, layout.IsTruncated);
        // In Overflow mode lines may be wider than the rect, so the width check is left out there.
        for (int l = 0; l < layout.VisibleLineCount && mode != TextOverflowMode.Overflow; l++)
        {
            Assert.True(layout.Lines[l].Width <= width + Precision, $"line {l} of width {layout.Lines[l].Width} in {width}");
        }
    }

    [Fact]
    public void TheEllipsisIsDrawnInTheStyleOfTheTextBeforeIt()
    {
        TextLayoutSettings settings = Settings(fontSize: 100f, wrap: false, overflow: TextOverflowMode.Ellipsis);
        TextLayout layout = Prepared("<color=#FF0000><b>aaaaaaaaaaaaaaaa</b></color>", settings, richText: true);

        layout.Arrange(settings, new Rect(0f, 0f, 50f, 100f));

        PlacedGlyph ellipsis = layout.Glyphs[^1];
        // An element index of -1 marks a glyph that comes from no character of the text.
        Assert.Equal(-1, ellipsis.ElementIndex);
        Assert.Same(Latin.Bold, ellipsis.Glyph.Face);
        Assert.Equal(new Color32(255, 0, 0, 255), ellipsis.Color);
        // The ellipsis must itself fit, so letters are removed until there is room for it as well.
        Assert.True(ellipsis.X + ellipsis.Width <= 50f + Precision);
    }

    public static TheoryData<TextAlignment, float, float> AlignmentCases => new()
    {
        // alignment, horizontal and vertical fraction of the free room before the text
        { TextAlignment.TopLeft, 0f, 0f },
        { TextAlignment.Top, 0.5f, 0f },
        { TextAlignment.TopRight, 1f, 0f },
        { TextAlignment.Left, 0f, 0.5f },
        { TextAlignment.Center, 0.5f, 0.5f },
        { TextAlignment.Right, 1f, 0.5f },
        { TextAlignment.BottomLeft, 0f, 1f },
        { TextAlignment.Bottom, 0.5f, 1f },
        { TextAlignment.BottomRight, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(AlignmentCases))]
    public void NineAlignmentsPlaceTheBlockInsideTheMargins(TextAlignment alignment, float horizontal, float vertical)
    {
        // The order is left, top, right, bottom, as the sums below show: 10 + 30 is taken from the
        // width and 20 + 40 from the height.
        var margin = new Vector4(10f, 20f, 30f, 40f);
        TextLayoutSettings settings = Settings(fontSize: 100f, alignment: alignment, margin: margin);
        TextLayout layout = Prepared("ab\nabab", settings);
        // The node's rect with a centre pivot: (-100, -50) to (100, 50).
        var rect = new Rect(-100f, -50f, 200f, 100f);

        layout.Arrange(settings, rect);

        float availWidth = 200f - 40f;
        float availHeight = 100f - 60f;
        float blockHeight = LineAdvance(10f) + LineHeight(10f);
        // Starts at the rect's top edge less the top margin, -50 + 100 - 20 = 30, and moves down
        // by the given share of the free height.
        float blockTop = rect.Y + rect.Height - margin.Y - (availHeight - blockHeight) * vertical;
        float ascent = Latin.Regular!.Ascent * 10f;
        // Each line is aligned by its own width, so "ab" and "abab" start at different X unless
        // aligned left. A baseline lies one ascent below the top of its line.
        for (int l = 0; l < 2; l++)
        {
            TextLine line = layout.Lines[l];
            float lineWidth = LineWidth(l == 0 ? "ab" : "abab", 10f);
            Assert.Equal(rect.X + margin.X + (availWidth - lineWidth) * horizontal, line.X, Precision);
            Assert.Equal(blockTop - l * LineAdvance(10f) - ascent, line.Baseline, Precision);
        }
        Assert.Equal(layout.Lines[0].X, layout.Glyphs[0].X, Precision);
        // A glyph's Y is the baseline of its line, not the edge of its ink.
        Assert.Equal(layout.Lines[0].Baseline, layout.Glyphs[0].Y, Precision);
    }

    [Fact]
    public void BoldUsesTheBoldFaceAndOtherStylesReachThePlacedGlyphs()
    {
        TextLayoutSettings settings = Settings(fontSize: 100f);
        TextLayout layout = Prepared("<b>B</b><i>I</i><size=200>S</size><color=#00FF00>C</color>", settings, richText: true);

        layout.Arrange(settings, new Rect(0f, 0f, 1000f, 1000f));
        ReadOnlySpan<PlacedGlyph> g = layout.Glyphs;

        Assert.Same(Latin.Bold, g[0].Glyph.Face);
        // The font has a real bold face, so the glyph must not be emboldened a second time.
        Assert.False(g[0].Glyph.SyntheticBold);
        Assert.True(g[1].Italic);
        // The em is a tenth of the font size: the tag's 200 gives 20, and after its end the text
        // is back at 10.
        Assert.Equal(20f, g[2].Em);
        Assert.Equal(10f, g[3].Em);
        Assert.True(g[3].HasColor);
        Assert.Equal(new Color32(0, 255, 0, 255), g[3].Color);
        // The larger glyph makes the line taller: all share one baseline below its ascent.
        Assert.Equal(1000f - Latin.Regular!.Ascent * 20f, g[0].Y, Precision);
    }

    [Fact]
    public void StyleFlagsOfTheTextApplyToEveryCharacter()
    {
        TextLayoutSettings settings = Settings(fontSize: 100f, style: FontStyles.UpperCase | FontStyles.Underline);
        TextLayout layout = Prepared("ab cd", settings);

        layout.Arrange(settings, new Rect(0f, 0f, 1000f, 1000f));

        Assert.Equal("AB CD", layout.GetVisibleText());
        // The underline is a placed glyph of its own kind and comes after those of the text.
        PlacedGlyph rule = layout.Glyphs[^1];
        Assert.Equal(PlacedGlyphKind.Rule, rule.Kind);
        Assert.Equal(0f, rule.X, Precision);
        // One rule spans the whole line, space included, measured in capitals because the text is
        // laid out in upper case.
        Assert.Equal(LineWidth("AB CD", 10f), rule.Width, 0.2f);
        Assert.True(rule.Y < layout.Lines[0].Baseline);
    }

    [Fact]
    public void SpritesTakeTheirPlaceInTheLineAndBadIndicesAreSkipped()
    {
        // The second sprite is twice as wide as high, which tells width from height in the checks
        // below. The sheet has two sprites, so index 7 does not exist.
        var sheet = new SpriteAsset("emoji", new[]
        {
            new SpriteGlyph("1f600", new Rect(0f, 0f, 64f, 64f)),
            new SpriteGlyph("1f601", new Rect(64f, 0f, 128f, 64f)),
        });
        TextLayoutSettings settings = Settings(fontSize: 100f);
        settings.SpriteAsset = sheet;
        TextLayout layout = Prepared("a<sprite=1>b<sprite=7>c", settings, richText: true);

        layout.Arrange(settings, new Rect(0f, 0f, 1000f, 1000f));
        ReadOnlySpan<PlacedGlyph> g = layout.Glyphs;

        // a, the sprite, b and c; the bad index leaves no placeholder.
        Assert.Equal(4, g.Length);
        Assert.Equal(PlacedGlyphKind.Sprite, g[1].Kind);
        Assert.Equal(1, g[1].SpriteIndex);
        // A sprite is scaled to one em of height and keeps its shape: 10 high and 10 * 128 / 64 =
        // 20 wide.
        Assert.Equal(20f, g[1].Width, Precision);
        Assert.Equal(10f, g[1].Height, Precision);
        Assert.Equal(g[1].X + g[1].Width, g[2].X, Precision);
        // The c follows directly on the b, so the skipped sprite takes no room either.
        Assert.Equal(g[2].X + g[2].Width, g[3].X, Precision);
    }
}
