/*
 * Lays out random marked-up text under random settings and checks that the numbers that come out
 * are finite. Run works in the order the layout is used: parse into elements, prepare, measure,
 * then arrange in a rectangle. The extreme sizes and extents are deliberate input, so even a NaN
 * font size has to lead to finite results.
 */
using System.Text;
using Ostrel.Engine;

namespace Ostrel.Fuzz;

/// <summary>Generated names and comments, markup included, laid out with the app's font.</summary>
public sealed class TextTarget : FuzzTarget
{
    /// <summary>
    /// Joined without separators, so neighbours can form new markup: "&lt;", "word" and "&gt;" make
    /// a tag that isn't listed. The list also holds an unpaired surrogate and an unclosed tag.
    /// </summary>
    private static readonly string[] Pieces =
    [
        "word", "longerword", " ", "  ", "\n", "\t", "\u00A0", "\u200B", "語", "😀", "\uD800", "\uFFFF", "e\u0301",
        "<b>", "</b>", "<i>", "</i>", "<u>", "<s>", "</s>", "<br>", "</size>", "</color>", "<color=#F00>", "<color=#12345678>",
        "<color=nope>", "<sprite=3>", "<sprite=x>", "<size=", "<", ">", "&lt;",
    ];

    /// <summary>
    /// A 1 with forty zeros is 1e40, beyond the float maximum of about 3.4e38, so it tests numbers
    /// that overflow when parsed.
    /// </summary>
    private static readonly string[] SizeValues =
    [
        "12", "+5", "-5", "-100000", "0", "150%", "2em", "1" + new string('0', 40), "+1" + new string('0', 40),
        "-1" + new string('0', 40), "1" + new string('0', 40) + "%", "1" + new string('0', 40) + "em", "nan", "1.5.5", "",
    ];

    private static readonly float[] Sizes = [0f, 1f, 18f, 36f, 72f, 500f, -3f, 1e30f, float.PositiveInfinity, float.NaN];

    public override string Name => "text";

    public override (FuzzOutcome Outcome, string Detail) Run(Random random, int index)
    {
        string text = MakeText(random);
        TextLayoutSettings settings = TextLayoutSettings.Default;
        settings.Font = FontLibrary.Default;
        settings.FontSize = Pick(random, Sizes);
        settings.AutoSize = random.Next(3) == 0;
        // Drawn independently of the maximum, so the minimum can be the larger one, such as 500
        // against 1.
        settings.FontSizeMin = Pick(random, Sizes);
        settings.FontSizeMax = Pick(random, Sizes);
        settings.WordWrap = random.Next(2) == 0;
        // Draws 0, 1 or 2; a mode with a higher value is not reached unless this bound grows.
        settings.Overflow = (TextOverflowMode)random.Next(3);
        settings.Alignment = Enum.GetValues<TextAlignment>()[random.Next(Enum.GetValues<TextAlignment>().Length)];
        float[] extents = [0f, 10f, 300f, 2000f, float.PositiveInfinity, float.NaN];
        var rect = new Rect(random.Next(8) == 0 ? float.NaN : 0f, 0f, Pick(random, extents), Pick(random, extents));

        var elements = new List<TextElement>();
        RichTextParser.Parse(text, richText: random.Next(4) != 0, elements);
        var layout = new TextLayout();
        layout.Prepare(elements, settings);
        // Only the width is limited here; the infinite height lets the text take the height it
        // needs.
        layout.MeasurePreferred(settings, rect.Width, float.PositiveInfinity);
        // Checked before Arrange, so a bad measurement is reported as such and not as a misplaced
        // line or glyph.
        if (!float.IsFinite(layout.FontSizeUsed) || !float.IsFinite(layout.PreferredWidth) || !float.IsFinite(layout.PreferredHeight))
        {
            return (FuzzOutcome.Wrong, $"measured size {layout.FontSizeUsed}: {layout.PreferredWidth}x{layout.PreferredHeight}");
        }
        layout.Arrange(settings, rect);
        for (int l = 0; l < layout.VisibleLineCount; l++)
        {
            if (!float.IsFinite(layout.Lines[l].Baseline) || !float.IsFinite(layout.Lines[l].X))
            {
                return (FuzzOutcome.Wrong, $"line {l} at {layout.Lines[l].X}, {layout.Lines[l].Baseline} in {rect}");
            }
        }
        foreach (PlacedGlyph glyph in layout.Glyphs)
        {
            if (!float.IsFinite(glyph.X) || !float.IsFinite(glyph.Y) || !float.IsFinite(glyph.Width) || !float.IsFinite(glyph.Height))
            {
                return (FuzzOutcome.Wrong, $"glyph at {glyph.X}, {glyph.Y} of {glyph.Width}x{glyph.Height}");
            }
        }
        // FuzzCounts shows this length only if the input also exceeds the allocation limit.
        return (FuzzOutcome.Accepted, $"{text.Length} characters");
    }

    private static string MakeText(Random random)
    {
        var text = new StringBuilder();
        // Zero pieces is possible and gives the empty string.
        int pieces = random.Next(40);
        for (int i = 0; i < pieces; i++)
        {
            switch (random.Next(10))
            {
                case 0:
                    text.Append("<size=").Append(Pick(random, SizeValues)).Append('>');
                    break;
                case 1:
                    // A long run: one unbreakable word or a run of spaces.
                    text.Append(random.Next(2) == 0 ? 'w' : ' ', random.Next(20_000));
                    break;
                case 2:
                    // The range includes surrogates, so the text may not be valid UTF-16.
                    text.Append((char)random.Next(0x20, 0xFFFF));
                    break;
                default:
                    text.Append(Pick(random, Pieces));
                    break;
            }
        }
        return text.ToString();
    }

    private static T Pick<T>(Random random, T[] values) => values[random.Next(values.Length)];
}
