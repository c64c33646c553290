/*
 * Checks how font names, files and characters resolve against the fonts installed on the machine,
 * which must include the files named here. Good input has to give the expected faces and real
 * glyph coverage; unknown names, broken files and unmapped characters have to give null or a
 * missing glyph rather than an exception.
 */
using Ostrel.Engine;

namespace Ostrel.Engine.Tests.Text;

public class FontLoadingTests
{
    [Fact]
    public void TheAppsFontNamesMapToTheInstalledFontsWithBoldFacesAndMutualFallbacks()
    {
        FontAsset latin = TextFixtures.Latin;
        FontAsset cjk = TextFixtures.Cjk;

        Assert.EndsWith("DejaVuSans.ttf", latin.Regular!.Path);
        Assert.EndsWith("DejaVuSans-Bold.ttf", latin.Bold!.Path);
        Assert.EndsWith("NotoSansCJK-Regular.ttc", cjk.Regular!.Path);
        Assert.NotNull(cjk.Bold);
        // Each asset lists the other, so the fallbacks form a cycle.
        Assert.Contains(cjk, latin.Fallbacks);
        Assert.Contains(latin, cjk.Fallbacks);
        Assert.Same(latin, FontLibrary.Default);
        Assert.Same(latin, FontLibrary.Get("VeyraSans-EFIGS"));
    }

    [Fact]
    public void CollectionFontsRasterizeIdeographs()
    {
        FontFace face = TextFixtures.Cjk.Regular!;
        int glyph = face.FindGlyph('語');

        Assert.NotEqual(0, glyph);
        // Advances are in ems: an ideograph is one em wide, here checked to three decimals.
        Assert.Equal(1f, face.Advance(glyph), 3);
        Assert.True(face.Rasterize(glyph, 32f, out byte[] coverage, out int width, out int height, out _, out _));
        Assert.InRange(width, 20, 36);
        Assert.InRange(height, 20, 36);
        // A fully covered pixel shows that strokes are filled, not just touched at their edges.
        Assert.Contains(coverage, c => c == 255);
    }

    [Fact]
    public void UnknownNamesAndBrokenFilesGiveNull()
    {
        string path = Path.Combine(Path.GetTempPath(), $"ostrel-broken-{Guid.NewGuid():N}.ttf");
        // Starts like a TrueType font and claims 9 tables, which need 12 + 9 * 16 = 156 bytes of
        // directory; the file has 16.
        File.WriteAllBytes(path, new byte[] { 0, 1, 0, 0, 0, 9, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 });
        try
        {
            Assert.Null(FontLibrary.Get("NoSuchFont-Anywhere"));
            Assert.Null(FontLibrary.Get(null));
            Assert.Null(FontFace.Load(path));
            Assert.Null(FontFace.Load(path + ".missing"));
            Assert.Null(FontFace.FromBytes(Array.Empty<byte>(), "empty"));
            // The file is intact but holds a single face, so index 3 is out of range.
            Assert.Null(FontFace.FromBytes(File.ReadAllBytes(TextFixtures.Latin.Regular!.Path), "DejaVu face 3", 3));
            Assert.False(new FontAsset("broken", () => FontFace.Load(path)).IsUsable);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void ACharacterNoFontHasResolvesToTheMissingGlyphOfTheFirstFont()
    {
        // U+10FFFD is a private-use code point, so neither font nor fallback is expected to map
        // it.
        ResolvedGlyph glyph = TextFixtures.Latin.Resolve(0x10FFFD, wantBold: false);

        Assert.True(glyph.IsMissing);
        Assert.Same(TextFixtures.Latin, glyph.Asset);
    }
}
