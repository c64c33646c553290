/*
 * Builds the inputs and the expected numbers for the text tests. Settings and Prepared turn a
 * string into a layout that is parsed and prepared but not yet measured; the caller then runs
 * MeasurePreferred or Arrange on it with the same settings. LineWidth, LineHeight and LineAdvance
 * work out the expected sizes from the metrics of the Latin face, without going through the
 * layout. They take an em in layout units, which is a tenth of the font size: 100 gives 10.
 */
using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Engine.Tests.Text;

/// <summary>Fonts and layouts shared by the text tests; the fonts come from the system packages the
/// test script installs.</summary>
internal static class TextFixtures
{
    public static FontAsset Latin => FontLibrary.Get(FontLibrary.DefaultFontName) ?? throw new InvalidOperationException("DejaVu Sans is not installed");

    public static FontAsset Cjk => FontLibrary.Get(FontLibrary.CjkFontName) ?? throw new InvalidOperationException("Noto Sans CJK is not installed");

    public static TextLayoutSettings Settings(float fontSize = 100f, bool wrap = true, TextOverflowMode overflow = TextOverflowMode.Overflow,
        TextAlignment alignment = TextAlignment.TopLeft, Vector4 margin = default, FontStyles style = FontStyles.Normal, bool kerning = true)
    {
        TextLayoutSettings settings = TextLayoutSettings.Default;
        settings.Font = Latin;
        settings.FontSize = fontSize;
        settings.WordWrap = wrap;
        settings.Overflow = overflow;
        settings.Alignment = alignment;
        settings.Margin = margin;
        settings.Style = style;
        settings.Kerning = kerning;
        return settings;
    }

    public static TextLayout Prepared(string text, in TextLayoutSettings settings, bool richText = false)
    {
        var elements = new List<TextElement>();
        RichTextParser.Parse(text, richText, elements);
        var layout = new TextLayout();
        layout.Prepare(elements, settings);
        return layout;
    }

    /// <summary>Width of a single line of plain text at an em, from the face's own metrics.</summary>
    public static float LineWidth(string text, float em, bool kerning = true)
    {
        // Face metrics are per em, so the sum is scaled once at the end. Kerning is added between
        // neighbours only, and empty text gives 0.
        FontFace face = Latin.Regular!;
        float width = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int glyph = face.FindGlyph(text[i]);
            width += face.Advance(glyph);
            if (kerning && i + 1 < text.Length)
            {
                width += face.Kerning(glyph, face.FindGlyph(text[i + 1]));
            }
        }
        return width * em;
    }

    public static float LineHeight(float em)
    {
        FontFace face = Latin.Regular!;
        // Descent is subtracted because it lies below the baseline as a negative number.
        return (face.Ascent - face.Descent) * em;
    }

    public static float LineAdvance(float em)
    {
        FontFace face = Latin.Regular!;
        // Baseline to baseline, so n lines are (n - 1) advances plus one LineHeight, as the last
        // line has no gap after it.
        return (face.Ascent - face.Descent + face.LineGap) * em;
    }
}
