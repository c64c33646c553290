/*
 * Lays out text with sizes, rects and markup that are infinite, NaN or huge, and checks that no
 * such value reaches the results. Each case runs preparing, measuring and arranging through
 * Bounded.Run and then looks at the font size, the preferred size, the visible lines and the
 * glyphs. Two further tests pin down what comes out: nothing visible for a rect of NaN height, and
 * a clamped size for an oversized tag.
 */
using Ostrel.Engine;
using static Ostrel.Engine.Tests.Text.TextFixtures;

namespace Ostrel.Engine.Tests.Text;

public class TextBadInputTests
{
    /// <summary>
    /// Long enough to expose slow trimming: measuring the rest again for each dropped letter would
    /// add up to about 20 billion steps.
    /// </summary>
    private static readonly string LongWord = new('w', 200_000);

    /// <summary>
    /// A 1 with 40 zeros is beyond the largest float, about 3.4e38, so the tags reach the layout as
    /// overflowing numbers. The pair of offsets is there because plus and minus infinity add up to
    /// NaN. The case of long spaces puts 100000 blanks where the ellipsis has to go.
    /// </summary>
    public static TheoryData<string, Func<TextLayoutSettings>, string, Rect> Cases => new()
    {
        { "auto size up to +inf", () => AutoSized(18f, float.PositiveInfinity), "some words to fit", new Rect(0, 0, 300, 80) },
        { "auto size from +inf", () => AutoSized(float.PositiveInfinity, 72f), "some words to fit", new Rect(0, 0, 300, 80) },
        { "auto size of NaN", () => AutoSized(float.NaN, float.NaN), "some words to fit", new Rect(0, 0, 300, 80) },
        { "ellipsis on one long word", () => Settings(fontSize: 30f, wrap: false, overflow: TextOverflowMode.Ellipsis), LongWord, new Rect(0, 0, 300, 80) },
        { "truncate on one long word", () => Settings(fontSize: 30f, wrap: false, overflow: TextOverflowMode.Truncate), LongWord, new Rect(0, 0, 300, 80) },
        { "ellipsis after long spaces", () => Settings(fontSize: 30f, wrap: false, overflow: TextOverflowMode.Ellipsis), "a" + new string(' ', 100_000) + LongWord[..100_000], new Rect(0, 0, 300, 80) },
        { "size tag of 40 digits", () => Settings(fontSize: 30f), "<size=1" + new string('0', 40) + ">big</size>", new Rect(0, 0, 300, 80) },
        { "percent tag of 40 digits", () => Settings(fontSize: 30f), "<size=1" + new string('0', 40) + "%>big", new Rect(0, 0, 300, 80) },
        { "em tag of 40 digits", () => Settings(fontSize: 30f), "<size=1" + new string('0', 40) + "em>big", new Rect(0, 0, 300, 80) },
        { "offsets of +inf and -inf", () => Settings(fontSize: 30f), "<size=+1" + new string('0', 40) + "><size=-1" + new string('0', 40) + ">x", new Rect(0, 0, 300, 80) },
        { "rect of NaN height", () => Settings(fontSize: 30f), "two\nlines", new Rect(0, 0, 300, float.NaN) },
        { "rect at NaN", () => Settings(fontSize: 30f), "text", new Rect(float.NaN, 0, 300, 80) },
        { "rect of infinite height", () => Settings(fontSize: 30f), "two\nlines", new Rect(0, 0, 300, float.PositiveInfinity) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void BadInputLaysOutFinitely(string what, Func<TextLayoutSettings> makeSettings, string text, Rect rect)
    {
        TextLayoutSettings settings = makeSettings();

        TextLayout layout = Bounded.Run(() =>
        {
            TextLayout prepared = Prepared(text, settings, richText: true);
            // Measuring is given an unlimited height, so this path has to cope with infinity in
            // each case, not only in those with a bad rect.
            prepared.MeasurePreferred(settings, rect.Width, float.PositiveInfinity);
            prepared.Arrange(settings, rect);
            return prepared;
        });

        // The limit also holds when auto sizing is allowed to go up to infinity.
        Assert.True(float.IsFinite(layout.FontSizeUsed) && layout.FontSizeUsed <= TextLayout.MaxFontSize, what);
        Assert.True(float.IsFinite(layout.PreferredWidth) && float.IsFinite(layout.PreferredHeight), what);
        // A layout with no visible lines passes here; what matters is that a line which is shown
        // has a finite place.
        for (int l = 0; l < layout.VisibleLineCount; l++)
        {
            Assert.True(float.IsFinite(layout.Lines[l].Baseline) && float.IsFinite(layout.Lines[l].X), what);
            // Only Overflow mode may leave a line wider than the rect; the small extra allows for
            // rounding.
            Assert.True(layout.Lines[l].Width <= rect.Width + 0.01f || settings.Overflow == TextOverflowMode.Overflow, what);
        }
        foreach (PlacedGlyph glyph in layout.Glyphs)
        {
            Assert.True(float.IsFinite(glyph.X) && float.IsFinite(glyph.Y) && float.IsFinite(glyph.Width), what);
        }
    }

    [Fact]
    public void ARectWithoutAPlaceLaysOutAsEmpty()
    {
        TextLayoutSettings settings = Settings(fontSize: 30f);
        TextLayout layout = Prepared("two\nlines", settings);

        layout.Arrange(settings, new Rect(0, 0, 300, float.NaN));

        Assert.Equal(0, layout.VisibleLineCount);
        Assert.Empty(layout.Glyphs.ToArray());
    }

    [Fact]
    public void MarkupSizesAreClampedRatherThanRefused()
    {
        // The number is too large but well formed, so the tag is obeyed at the limit and not shown
        // as text, unlike a size that is no number.
        TextLayoutSettings settings = Settings(fontSize: 30f);
        TextLayout layout = Prepared("<size=1" + new string('0', 40) + ">x", settings, richText: true);

        // The rect is large enough that neither wrapping nor overflow can affect the single
        // letter.
        layout.Arrange(settings, new Rect(0, 0, 1e9f, 1e9f));

        Assert.Equal("x", layout.GetVisibleText());
        // The em is a tenth of the font size and the advance is in ems, so their product is the
        // width of the letter at the largest size.
        Assert.Equal(TextLayout.MaxFontSize / 10f * Latin.Regular!.Advance(Latin.Regular.FindGlyph('x')), layout.Lines[0].Width, 1f);
    }

    /// <summary>
    /// Takes the bounds as given, with no check, so the layout meets a NaN or a minimum above the
    /// maximum, such as infinity with 72.
    /// </summary>
    private static TextLayoutSettings AutoSized(float min, float max)
    {
        TextLayoutSettings settings = Settings(fontSize: 30f);
        settings.AutoSize = true;
        settings.FontSizeMin = min;
        settings.FontSizeMax = max;
        return settings;
    }
}
