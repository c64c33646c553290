/*
 * Checks the sizes and line breaks that text layout produces, mostly against widths and heights
 * summed from the font's own metrics. Each test prepares a layout, then calls MeasurePreferred for
 * a size under given limits or Arrange to fit it into a rect. Both leave their outcome on the
 * layout (Lines, FontSizeUsed, PreferredHeight), and a later call replaces it, so results are read
 * before the next call. Most tests use font size 100, which makes the em 10 units.
 */
using System.Numerics;
using Ostrel.Engine;
using static Ostrel.Engine.Tests.Text.TextFixtures;

namespace Ostrel.Engine.Tests.Text;

public class TextMeasureTests
{
    /// <summary>
    /// Allowed difference in layout units; the expected widths are summed in a different way from
    /// the layout's, so float rounding may differ.
    /// </summary>
    private const float Precision = 0.01f;

    /// <summary>
    /// Font size 360 must give an em of 36. The last assertion makes sure that "Wave" really has
    /// kerning, as otherwise the width check would pass with kerning ignored.
    /// </summary>
    [Fact]
    public void OneEmIsATenthOfTheFontSize()
    {
        TextLayoutSettings settings = Settings(fontSize: 360f);
        TextLayout layout = Prepared("Wave", settings);

        Vector2 size = layout.MeasurePreferred(settings, float.PositiveInfinity, float.PositiveInfinity);

        Assert.Equal(LineWidth("Wave", 36f), size.X, Precision);
        Assert.Equal(LineHeight(36f), size.Y, Precision);
        Assert.True(LineWidth("Wave", 36f) < LineWidth("Wave", 36f, kerning: false), "DejaVu kerns W and a");
    }

    /// <summary>
    /// Line breaks alone decide the count: a trailing break opens an empty last line, "\r\n" counts
    /// once, and empty text has no lines and no height.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0f)]
    [InlineData("one", 1, 0f)]
    [InlineData("one\ntwo", 2, 0f)]
    [InlineData("one\n\ntwo", 3, 0f)]
    [InlineData("one\n", 2, 0f)]
    [InlineData("one\r\ntwo", 2, 0f)]
    [InlineData("one\ntwo", 2, 50f)]
    public void HeightCountsLinesLineSpacingAndParagraphSpacing(string text, int lines, float spacing)
    {
        TextLayoutSettings settings = Settings(fontSize: 100f);
        settings.LineSpacing = spacing;
        settings.ParagraphSpacing = spacing;
        TextLayout layout = Prepared(text, settings);

        Vector2 size = layout.MeasurePreferred(settings, float.PositiveInfinity, float.PositiveInfinity);

        Assert.Equal(lines, layout.Lines.Count);
        // Spacing is in hundredths of an em, and a line break that ends a paragraph takes both
        // kinds. With spacing 50 and em 10 each adds 5, so two lines are one advance plus 10 plus
        // one line height.
        float expected = lines == 0 ? 0f : (lines - 1) * (LineAdvance(10f) + 2f * spacing / 100f * 10f) + LineHeight(10f);
        Assert.Equal(expected, size.Y, Precision);
    }

    /// <summary>
    /// X and Z of the margin are horizontal (5 + 11 = 16), Y and W vertical (7 + 13 = 20). Four
    /// different numbers make a mixed-up side show in the sums.
    /// </summary>
    [Fact]
    public void MarginsAddToThePreferredSizeAndNarrowTheWrapWidth()
    {
        var margin = new Vector4(5f, 7f, 11f, 13f);
        TextLayoutSettings settings = Settings(fontSize: 100f, margin: margin);
        float wordsWidth = LineWidth("aaa bbb", 10f);
        TextLayout layout = Prepared("aaa bbb", settings);

        Vector2 free = layout.MeasurePreferred(settings, float.PositiveInfinity, float.PositiveInfinity);
        Assert.Equal(wordsWidth + 16f, free.X, Precision);
        Assert.Equal(LineHeight(10f) + 20f, free.Y, Precision);

        // Wide enough for the words but not for the words plus margins: wraps.
        Vector2 tight = layout.MeasurePreferred(settings, wordsWidth + 10f, float.PositiveInfinity);
        // The margins leave wordsWidth + 10 - 16, which is 6 units too narrow for both words.
        Assert.Equal(2, layout.Lines.Count);
        Assert.Equal(MathF.Max(LineWidth("aaa", 10f), LineWidth("bbb", 10f)) + 16f, tight.X, Precision);

        // Text without lines still takes up its margins.
        Vector2 empty = Prepared("", settings).MeasurePreferred(settings, 100f, 100f);
        Assert.Equal(new Vector2(16f, 20f), empty);
    }

    /// <summary>
    /// Widths are given relative to "aaa bbb" so that the cases follow the font's metrics. At 0.5 a
    /// run of twelve letters without a break is cut after every third, spaces at a break vanish, a
    /// hyphen stays on the line it ends, and a no-break space holds its neighbours together.
    /// </summary>
    public static TheoryData<string, float, string> WrapCases => new()
    {
        // text, available width in widths of "aaa bbb", expected lines
        { "aaa bbb ccc", 1.05f, "aaa bbb\nccc" },
        { "aaa bbb ccc", 0.6f, "aaa\nbbb\nccc" },
        { "aaa   bbb", 0.5f, "aaa\nbbb" },
        { "aaaaaaaaaaaa", 0.5f, "aaa\naaa\naaa\naaa" },
        { "well-known words", 0.85f, "well-\nknown\nwords" },
        { "one\nab ab", 1.0f, "one\nab ab" },
        { "a\u00A0b c", 0.45f, "a\u00A0b\nc" },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void WordWrapBreaksAtSpacesHyphensAndInsideLongWords(string text, float widthFactor, string expected)
    {
        TextLayoutSettings settings = Settings(fontSize: 100f);
        float width = LineWidth("aaa bbb", 10f) * widthFactor;
        TextLayout layout = Prepared(text, settings);

        // The rect is far taller than any case needs, so only the width decides the breaks.
        layout.Arrange(settings, new Rect(0f, 0f, width, 1000f));

        Assert.Equal(expected, layout.GetVisibleText());
        foreach (TextLine line in layout.Lines)
        {
            Assert.True(line.Width <= width + Precision, $"line of width {line.Width} in {width}");
        }
    }

    /// <summary>
    /// The limit of 30 units is smaller than the text; without wrapping, the reported width is that
    /// of the whole line and is not cut to the limit.
    /// </summary>
    [Fact]
    public void WithoutWordWrapOneLineGrowsPastTheWidth()
    {
        TextLayoutSettings settings = Settings(fontSize: 100f, wrap: false);
        TextLayout layout = Prepared("aaa bbb ccc", settings);

        Vector2 size = layout.MeasurePreferred(settings, 30f, float.PositiveInfinity);

        Assert.Single(layout.Lines);
        Assert.Equal(LineWidth("aaa bbb ccc", 10f), size.X, Precision);
    }

    /// <summary>
    /// Six and a half ideographs of room hold the first six characters but not the full stop after
    /// them. It may not start a line, so 章 moves down with it and the first line keeps five.
    /// </summary>
    [Fact]
    public void IdeographsBreakAnywhereButNotBeforeClosingPunctuation()
    {
        TextLayoutSettings settings = Settings(fontSize: 100f);
        settings.Font = Cjk;
        FontFace face = Cjk.Regular!;
        float ideograph = face.Advance(face.FindGlyph('日')) * 10f;
        TextLayout layout = Prepared("日本語の文章。", settings);

        layout.Arrange(settings, new Rect(0f, 0f, ideograph * 6.5f, 1000f));

        Assert.Equal("日本語の文\n章。", layout.GetVisibleText());
    }

    /// <summary>
    /// The layout is asked for the Latin font only; the second glyph must name the CJK font as its
    /// asset, which the mesh builder later uses to group quads.
    /// </summary>
    [Fact]
    public void CharactersMissingFromTheFontComeFromItsFallback()
    {
        TextLayoutSettings settings = Settings();
        TextLayout layout = Prepared("A日", settings);

        layout.Arrange(settings, new Rect(0f, 0f, 1000f, 1000f));

        Assert.Equal(2, layout.Glyphs.Length);
        Assert.Same(Latin, layout.Glyphs[0].Glyph.Asset);
        Assert.Same(Cjk, layout.Glyphs[1].Glyph.Asset);
        Assert.False(layout.Glyphs[1].Glyph.IsMissing);
    }

    /// <summary>
    /// A height limit of 1 with ellipsis would cut the text if it were obeyed. The width still
    /// wraps it into two lines, and both count in the height.
    /// </summary>
    [Fact]
    public void PreferredSizeIgnoresTheHeightAndTruncationButNotTheWidth()
    {
        TextLayoutSettings settings = Settings(fontSize: 100f, overflow: TextOverflowMode.Ellipsis);
        TextLayout layout = Prepared("aaa bbb ccc ddd", settings);
        float width = LineWidth("aaa bbb", 10f) * 1.05f;

        Vector2 size = layout.MeasurePreferred(settings, width, 1f);

        Assert.Equal(2, layout.Lines.Count);
        Assert.Equal(LineAdvance(10f) + LineHeight(10f), size.Y, Precision);
    }

    /// <summary>
    /// Checks the chosen size from both sides: it fits the rect, and one unit larger does not. The
    /// search must therefore land within one unit of the true limit.
    /// </summary>
    [Fact]
    public void AutoSizePicksTheLargestSizeThatFits()
    {
        TextLayoutSettings settings = Settings();
        settings.AutoSize = true;
        settings.FontSizeMin = 50f;
        settings.FontSizeMax = 400f;
        TextLayout layout = Prepared("fit these words", settings);
        var rect = new Rect(0f, 0f, 200f, 60f);

        layout.Arrange(settings, rect);
        // Read now, because the measurements below overwrite FontSizeUsed.
        float chosen = layout.FontSizeUsed;

        Assert.InRange(chosen, 50f, 400f);
        Assert.True(layout.PreferredHeight <= rect.Height + Precision);
        layout.MeasurePreferred(settings with { AutoSize = false, FontSize = chosen + 1f }, rect.Width, float.PositiveInfinity);
        Assert.True(layout.PreferredHeight > rect.Height || layout.PreferredWidth > rect.Width, "one size larger would not fit");

        // Unlimited room: the largest size; no room: the smallest.
        layout.MeasurePreferred(settings, float.PositiveInfinity, float.PositiveInfinity);
        Assert.Equal(400f, layout.FontSizeUsed);
        layout.Arrange(settings, new Rect(0f, 0f, 1f, 1f));
        Assert.Equal(50f, layout.FontSizeUsed);
    }

    /// <summary>
    /// NaN counts as no limit, so the text stays on one line. A negative width counts as no room.
    /// </summary>
    [Fact]
    public void BadSizesAreTreatedAsUnlimitedOrEmpty()
    {
        TextLayoutSettings settings = Settings(fontSize: 100f);
        TextLayout layout = Prepared("aaa bbb", settings);

        Vector2 nan = layout.MeasurePreferred(settings, float.NaN, float.NaN);
        Assert.Single(layout.Lines);
        Assert.Equal(LineWidth("aaa bbb", 10f), nan.X, Precision);

        // No room at all: every character on its own line, spaces dropped at the breaks.
        layout.MeasurePreferred(settings, -5f, float.PositiveInfinity);
        // Seven characters less the one space leave six lines, so each line keeps at least one
        // character however narrow the space is.
        Assert.Equal(6, layout.Lines.Count);
    }

    /// <summary>
    /// The font's loader returns null, so there is no face to measure with. The size falls back to
    /// the margins, 1 + 3 and 2 + 4, and arranging gives no glyphs instead of throwing.
    /// </summary>
    [Fact]
    public void AFontThatCannotBeUsedMeasuresOnlyTheMargins()
    {
        TextLayoutSettings settings = Settings();
        settings.Font = new FontAsset("broken", () => null);
        settings.Margin = new Vector4(1f, 2f, 3f, 4f);
        TextLayout layout = Prepared("text", settings);

        Assert.Equal(new Vector2(4f, 6f), layout.MeasurePreferred(settings, float.PositiveInfinity, float.PositiveInfinity));
        layout.Arrange(settings, new Rect(0f, 0f, 100f, 100f));
        Assert.Equal(0, layout.Glyphs.Length);
    }

    /// <summary>
    /// Each call of Measure prepares its own layouts, so the font and its fallback are what the
    /// eight tasks share.
    /// </summary>
    [Fact]
    public async Task MeasuringOnSeveralThreadsAtOnceGivesTheSameSizes()
    {
        // A fresh font, so that every thread fills the glyph and advance caches at the same time.
        var font = new FontAsset("threads", FontFace.Load(Latin.Regular!.Path)!);
        font.AddFallback(Cjk);
        TextLayoutSettings settings = Settings(fontSize: 240f);
        settings.Font = font;
        string[] texts = { "The quick brown fox jumps over the lazy dog", "日本語とEnglish mixed 文章", "Ünïcödé ÀÉÎÕÜ ßøæ 12345", "<b>bold</b> and <i>slanted</i>" };

        Vector2[] Measure()
        {
            var results = new Vector2[texts.Length];
            for (int i = 0; i < texts.Length; i++)
            {
                results[i] = Prepared(texts[i], settings, richText: true).MeasurePreferred(settings, 300f, float.PositiveInfinity);
            }
            return results;
        }

        Task<Vector2[]>[] runs = Enumerable.Range(0, 8).Select(_ => Task.Run(Measure)).ToArray();
        // The time limit turns a deadlock in the font caches into a failure instead of a hung run.
        Vector2[][] results = await Task.WhenAll(runs).WaitAsync(TimeSpan.FromSeconds(60));
        // Measured after the tasks, since doing it first would fill the caches and take away the
        // race being tested. The sizes are compared exactly, without a tolerance.
        Vector2[] expected = Measure();
        Assert.All(results, result => Assert.Equal(expected, result));
    }
}
