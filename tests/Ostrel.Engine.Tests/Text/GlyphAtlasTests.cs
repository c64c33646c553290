/*
 * Checks how GlyphAtlas packs rasterised glyphs into one coverage image: row order, caching,
 * growth, the size limit and synthetic bold. The tests ask for glyphs through TryGetGlyph and then
 * examine the returned cells, the atlas size and its two version counters. InkIn and Snapshot read
 * the stored pixels back through CoverageAt, so positions are checked against real coverage.
 */
using Ostrel.Engine;

namespace Ostrel.Engine.Tests.Text;

public class GlyphAtlasTests
{
    private static FontFace Face => TextFixtures.Latin.Regular!;

    [Fact]
    public void CellsAreStoredBottomUpSoTheGlyphTopIsAtTheCellTop()
    {
        var atlas = new GlyphAtlas("test");
        // "T" has its bar at the top: the highest ink row must be much wider than the lowest.
        Assert.True(atlas.TryGetGlyph(Face, Face.FindGlyph('T'), 48, false, out AtlasGlyph cell));

        // Rows count upwards from cell.Y, and the padding lies inside the cell. With Y 10, Height
        // 40 and a padding of 2, ink would run from row 12 to row 47.
        int top = cell.Y + cell.Height - 1 - GlyphAtlas.Padding;
        int bottom = cell.Y + GlyphAtlas.Padding;
        Assert.True(InkIn(atlas, cell, top) > 3 * InkIn(atlas, cell, bottom), "bar of the T at the top");
        // The cell's lowest row is padding, so it must hold no ink.
        Assert.Equal(0, InkIn(atlas, cell, cell.Y));
        Assert.True(cell.Top > 0, "the T rises above the baseline");
        Assert.True(cell.Top - cell.Height < 5, "and hardly goes below it");
    }

    [Fact]
    public void GlyphsAreRasterisedOnceAndNeverOverlap()
    {
        var atlas = new GlyphAtlas("test");
        // The solid cell takes part in the overlap check, as a glyph written over it would spoil
        // it.
        var cells = new List<AtlasGlyph> { atlas.SolidCell };
        // The range also takes in the six punctuation marks between 'Z' and 'a', 58 characters in
        // all.
        for (char c = 'A'; c <= 'z'; c++)
        {
            Assert.True(atlas.TryGetGlyph(Face, Face.FindGlyph(c), 40, false, out AtlasGlyph cell));
            if (cell.HasInk)
            {
                cells.Add(cell);
            }
        }
        int pixels = atlas.PixelVersion;
        atlas.TryGetGlyph(Face, Face.FindGlyph('A'), 40, false, out _);
        // An unchanged pixel version shows that the second request was answered without drawing
        // again.
        Assert.Equal(pixels, atlas.PixelVersion);

        for (int i = 0; i < cells.Count; i++)
        {
            AtlasGlyph a = cells[i];
            Assert.True(a.X >= 0 && a.Y >= 0 && a.X + a.Width <= atlas.Width && a.Y + a.Height <= atlas.Height);
            for (int j = i + 1; j < cells.Count; j++)
            {
                AtlasGlyph b = cells[j];
                // Two cells are apart if one ends where the other begins, or earlier, on either
                // axis. Touching is allowed: X 0 with Width 10 beside X 10 passes.
                bool apart = a.X + a.Width <= b.X || b.X + b.Width <= a.X || a.Y + a.Height <= b.Y || b.Y + b.Height <= a.Y;
                Assert.True(apart, $"cells {i} and {j} overlap");
            }
        }
    }

    [Fact]
    public void GrowingKeepsCellsAndTheirPixelsButMovesTheVersion()
    {
        // Starts too small for 27 glyphs of size 32, so the loop below forces the atlas to grow.
        var atlas = new GlyphAtlas("test", 64, 64);
        Assert.True(atlas.TryGetGlyph(Face, Face.FindGlyph('Q'), 32, false, out AtlasGlyph first));
        byte[] before = Snapshot(atlas, first);
        int version = atlas.Version;

        for (char c = 'a'; c <= 'z'; c++)
        {
            Assert.True(atlas.TryGetGlyph(Face, Face.FindGlyph(c), 32, false, out _));
        }

        // Cells keep their pixel positions, but texture coordinates divided by the old size are no
        // longer right, so the version has to move.
        Assert.True(atlas.Version > version);
        Assert.True(atlas.Width * atlas.Height > 64 * 64);
        Assert.True(atlas.TryGetGlyph(Face, Face.FindGlyph('Q'), 32, false, out AtlasGlyph again));
        Assert.Equal(first, again);
        Assert.Equal(before, Snapshot(atlas, again));
    }

    [Fact]
    public void AFullAtlasRefusesFurtherGlyphsWithoutThrowing()
    {
        // At its limit of 64 by 64 the atlas has 4096 pixels, about 157 for each of the 26
        // capitals, too few at size 30.
        var atlas = new GlyphAtlas("test", 32, 32, maxSize: 64);
        int refused = 0;
        for (char c = 'A'; c <= 'Z'; c++)
        {
            if (!atlas.TryGetGlyph(Face, Face.FindGlyph(c), 30, false, out _))
            {
                refused++;
            }
        }

        Assert.True(refused > 0);
        // Refusal may come only after growth has been used up, so both sides must have reached the
        // limit.
        Assert.Equal(64, atlas.Width);
        Assert.Equal(64, atlas.Height);
    }

    [Fact]
    public void SyntheticBoldWidensTheGlyphAndSpacesHaveNoCell()
    {
        var atlas = new GlyphAtlas("test");
        int glyph = Face.FindGlyph('l');
        atlas.TryGetGlyph(Face, glyph, 48, false, out AtlasGlyph regular);
        atlas.TryGetGlyph(Face, glyph, 48, true, out AtlasGlyph bold);
        // A space succeeds and has no ink; false is kept for glyphs that could not be stored.
        Assert.True(atlas.TryGetGlyph(Face, Face.FindGlyph(' '), 48, false, out AtlasGlyph space));

        // Emboldening spreads ink by the radius to the left and to the right, hence twice, and
        // leaves the height alone.
        Assert.Equal(regular.Width + 2 * GlyphAtlas.SyntheticBoldRadius(48), bold.Width);
        Assert.Equal(regular.Height, bold.Height);
        Assert.False(space.HasInk);
    }

    /// <summary>
    /// Counts the pixels of one atlas row that are more than half covered, so faint antialiased
    /// edges don't count.
    /// </summary>
    private static int InkIn(GlyphAtlas atlas, AtlasGlyph cell, int row)
    {
        int ink = 0;
        for (int x = cell.X; x < cell.X + cell.Width; x++)
        {
            if (atlas.CoverageAt(x, row) > 128)
            {
                ink++;
            }
        }
        return ink;
    }

    /// <summary>
    /// Copies the cell row by row into its own tight array, so copies stay comparable when the
    /// atlas width changes.
    /// </summary>
    private static byte[] Snapshot(GlyphAtlas atlas, AtlasGlyph cell)
    {
        var pixels = new byte[cell.Width * cell.Height];
        for (int y = 0; y < cell.Height; y++)
        {
            for (int x = 0; x < cell.Width; x++)
            {
                pixels[y * cell.Width + x] = atlas.CoverageAt(cell.X + x, cell.Y + y);
            }
        }
        return pixels;
    }
}
