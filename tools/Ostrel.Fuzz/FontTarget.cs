/*
 * Loads damaged copies of one installed font and checks what the resulting face reports. Run
 * judges in stages: a refusal must come with a logged error, then the metrics, twelve glyphs and
 * some bitmaps are checked, and the first failed check ends the input as Wrong. Exceptions are
 * left to FuzzRunner, which counts them as Crash.
 */
using Ostrel.Engine;

namespace Ostrel.Fuzz;

/// <summary>Mutated copies of the app's Latin font, read and then measured and rasterised.</summary>
public sealed class FontTarget : FuzzTarget
{
    /// <summary>
    /// Read on first use inside Run, so runs of other targets don't need the font. Lazy keeps a
    /// failure, so a missing font throws again for every input.
    /// </summary>
    private static readonly Lazy<byte[]> Seed = new(() =>
        File.ReadAllBytes(FontLibrary.Get(FontLibrary.DefaultFontName)?.Regular?.Path
            ?? throw new InvalidOperationException("the default font is not installed")));

    public override string Name => "fonts";

    public override (FuzzOutcome Outcome, string Detail) Run(Random random, int index)
    {
        byte[] input = Mutator.Mutate(Seed.Value, random, maxChanges: 6, focusLength: random.Next(2) == 0 ? 512 : null);
        // Drops errors left from earlier work, so the count after a refusal belongs to this load.
        LogCounter.TakeErrors();
        using FontFace? face = FontFace.FromBytes(input, "fuzz");
        if (face is null)
        {
            return LogCounter.TakeErrors() > 0 ? (FuzzOutcome.Refused, "") : (FuzzOutcome.Wrong, "refused without an error");
        }
        if (!float.IsFinite(face.Ascent) || !float.IsFinite(face.Descent) || !float.IsFinite(face.LineGap))
        {
            return (FuzzOutcome.Wrong, $"metrics {face.Ascent} {face.Descent} {face.LineGap}");
        }
        int previous = 0;
        for (int i = 0; i < 12; i++)
        {
            int codePoint = i < 8 ? 'A' + random.Next(58) : random.Next(0x3000);
            // The last round skips the lookup and draws an index from -2 to GlyphCount + 3, which
            // reaches past both ends.
            int glyph = i == 11 ? random.Next(-2, face.GlyphCount + 4) : face.FindGlyph(codePoint);
            float advance = face.Advance(glyph);
            float kerning = face.Kerning(previous, glyph);
            if (!float.IsFinite(advance) || !float.IsFinite(kerning))
            {
                return (FuzzOutcome.Wrong, $"glyph {glyph}: advance {advance}, kerning {kerning}");
            }
            if (i % 3 == 0 && face.Rasterize(glyph, 8f + random.Next(56), out byte[] coverage, out int width, out int height, out _, out _)
                && coverage.Length != width * height)
            {
                return (FuzzOutcome.Wrong, $"glyph {glyph}: coverage of {coverage.Length} for {width}x{height}");
            }
            previous = glyph;
        }
        return (FuzzOutcome.Accepted, "");
    }
}
