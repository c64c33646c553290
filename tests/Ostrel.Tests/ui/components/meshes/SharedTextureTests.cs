/*
 * Tests the atlas that packs many small images into one texture, and the manager that keeps such
 * atlases by key. An atlas is cut into a grid of equal cells; AddSubtexture draws an image into
 * the next cell and returns that cell's UV rect. Cells count from the top left and go along the
 * rows, while V runs upwards, so the first row has the highest V. Cell 0 is left out, which gives
 * requests without an image a blank place to point at.
 */
using Ostrel.Engine;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Components;

namespace Ostrel.Tests.UI.Components;

public class SharedTextureTests
{
    /// <summary>
    /// Makes a two-coloured image in which row 0 is the bottom row, so that a test can tell whether
    /// it was drawn upright. With an odd height the middle row goes to the top colour.
    /// </summary>
    internal static Texture2D Solid(int width, int height, Color32 top, Color32 bottom)
    {
        var texture = new Texture2D(width, height) { Name = "solid" };
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                pixels[y * width + x] = y >= height / 2 ? top : bottom;
            }
        }
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Columns are cell width, cell height, images asked for, then the atlas size and grid
    /// expected. The first three rows get twice the cells asked for: 64 images of 32 by 32 give 16
    /// * 8 = 128 cells.
    /// </summary>
    [Theory]
    [InlineData(32, 32, 64, 512, 256, 16, 8)]
    [InlineData(128, 128, 64, 2048, 1024, 16, 8)]
    [InlineData(128, 128, 16, 1024, 512, 8, 4)]
    // Cells far taller than wide: one row of cells rather than an atlas of no height.
    [InlineData(32, 1024, 1, 256, 1024, 8, 1)]
    public void AtlasSizeFollowsCellSizeAndCount(int width, int height, int count, int atlasWidth, int atlasHeight, int gridX, int gridY)
    {
        using var harness = new UITestHarness();
        var shared = new SharedTexture(width, height, count);
        Assert.Equal((atlasWidth, atlasHeight), (shared.TextureAtlas.Width, shared.TextureAtlas.Height));
        Assert.Equal((gridX, gridY), (shared.NumGridX, shared.NumGridY));
    }

    [Fact]
    public void ImagesFillCellsFromCellOneAndWrapPastTheLast()
    {
        using var harness = new UITestHarness();
        var shared = new SharedTexture(32, 32, 64);
        var image = Solid(8, 8, new Color32(255, 0, 0, 255), new Color32(255, 0, 0, 255));

        Rect first = shared.AddSubtexture(image);
        // Cell 1 is the second column of the top row: U starts at 1/16 and V at 1 - 1/8 = 7/8.
        Assert.Equal(new Rect(1f / 16, 7f / 8, 1f / 16, 1f / 8), first);
        // The grid has 128 cells, numbered 0 to 127. The first image took cell 1, so these calls
        // fill 2 to 127, and the next index goes back to 1 rather than 0.
        for (int i = 2; i <= 127; i++)
        {
            shared.AddSubtexture(image);
        }
        Assert.Equal(1, shared.NextSubtextureIndex);
        Assert.Equal(first, shared.AddSubtexture(image));

        var tall = new SharedTexture(32, 1024, 1);
        // With a single row the cell covers the full height, so V starts at 0 and only U moves on.
        Assert.Equal(new Rect(1f / 8, 0f, 1f / 8, 1f), tall.AddSubtexture(image));
        Assert.Equal(new Rect(2f / 8, 0f, 1f / 8, 1f), tall.AddSubtexture(image));
    }

    /// <summary>
    /// Without a given size, the cell side is the image side rounded up to a power of two and
    /// capped at 512: 20 becomes 32, 2048 becomes 512. The grid then divides 1024 by the cell side.
    /// </summary>
    [Theory]
    [InlineData(20, 20, 32, 32)]
    [InlineData(2048, 256, 512, 256)]
    [InlineData(256, 2048, 256, 512)]
    public void AnUnsizedAtlasTakesItsCellSizeFromTheFirstImage(int width, int height, int cellWidth, int cellHeight)
    {
        using var harness = new UITestHarness();
        var shared = new SharedTexture();
        shared.AddSubtexture(new Texture2D(width, height));
        Assert.Equal((cellWidth, cellHeight), (shared.SubtextureWidth, shared.SubtextureHeight));
        Assert.Equal((1024 / cellWidth, 1024 / cellHeight), (shared.NumGridX, shared.NumGridY));
    }

    [Fact]
    public void ACellReadsBackUprightAtItsUvRectAndTheRestStaysBlack()
    {
        using var harness = new UITestHarness();
        var red = new Color32(255, 0, 0, 255);
        var blue = new Color32(0, 0, 255, 255);
        var shared = new SharedTexture(32, 32, 3);
        Assert.Equal((64, 64), (shared.AtlasWidth, shared.AtlasHeight));

        Rect uv = shared.AddSubtexture(Solid(16, 16, red, blue));

        // Cell 1 is the top-right one.
        Assert.Equal(new Rect(0.5f, 0.5f, 0.5f, 0.5f), uv);
        var atlas = shared.TextureAtlas;
        Color32 At(float u, float v) => atlas.GetCpuPixel((int)(u * atlas.Width), (int)(v * atlas.Height));
        // The atlas is 64 pixels a side, so these two samples fall on (48, 60) and (48, 35), near
        // the top and bottom of cell 1. The 16 pixel image has to be stretched over the 32 pixel
        // cell to reach both.
        Assert.Equal(red, At(uv.X + uv.Width * 0.5f, uv.Y + uv.Height * 0.9f));
        Assert.Equal(blue, At(uv.X + uv.Width * 0.5f, uv.Y + uv.Height * 0.1f));
        // The last two samples lie in cells 0 and 3, which hold no image, and read as opaque
        // black.
        Assert.Equal(new Color32(0, 0, 0, 255), At(0.25f, 0.75f));
        Assert.Equal(new Color32(0, 0, 0, 255), At(0.75f, 0.25f));
    }

    /// <summary>
    /// Zero stays zero and exact powers are kept. 1 &lt;&lt; 30 is the largest power of two an int
    /// can hold, so one more doubling would overflow.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(33, 64)]
    [InlineData(64, 64)]
    [InlineData(1 << 30, 1 << 30)]
    public void RoundsUpToPowersOfTwo(int value, int expected)
    {
        Assert.Equal(expected, SharedTexture.RoundUpPowerOfTwo(value));
    }

    [Fact]
    public void TheManagerKeepsTheFirstAtlasOfAKeyAndGivesEachAtlasItsOwnMaterial()
    {
        using var harness = new UITestHarness();
        // The manager is a static singleton, so it is reset before and after to keep atlases from
        // leaking between tests.
        SharedTextureManager.ResetInstance();
        var manager = SharedTextureManager.Instance;
        Assert.Null(manager.GetTextureAtlas("profile"));

        manager.CreateSharedTexture("profile", 32, 32, 64);
        manager.CreateSharedTexture("profile", 128, 128, 16);
        // A width of 512 belongs to the first call's 32 by 32 cells; the second call would have
        // given 1024, so it was ignored.
        Assert.Equal(512, manager.GetTextureAtlas("profile")!.Width);

        manager.SetTexture("profile", null, out var atlas, out var uv);
        Assert.Same(manager.GetTextureAtlas("profile"), atlas);
        // Without an image the UV rect has no size and sits at the top left corner of the atlas,
        // inside the unused cell 0. No cell is used up, so the next index is still 1.
        Assert.Equal(new Rect(0f, 1f, 0f, 0f), uv);
        Assert.Equal(1, manager.GetSharedTexture("profile")!.NextSubtextureIndex);

        manager.CreateSharedTexture("avatar_option", 128, 128, 16);
        var baseMaterial = new Material(new Shader("UI", 3000)) { Name = "base" };
        var profileMaterial = manager.GetAtlasMaterial("profile", baseMaterial)!;
        var avatarMaterial = manager.GetAtlasMaterial("avatar_option", baseMaterial)!;
        // The atlas texture is set on a copy of the base material, one per key. A shared copy
        // would make both keys draw from whichever atlas was set last.
        Assert.NotSame(profileMaterial, avatarMaterial);
        Assert.Same(profileMaterial, manager.GetAtlasMaterial("profile", baseMaterial));
        Assert.Same(manager.GetTextureAtlas("profile"), profileMaterial.MainTexture);
        Assert.Same(manager.GetTextureAtlas("avatar_option"), avatarMaterial.MainTexture);
        Assert.Null(baseMaterial.MainTexture);
        SharedTextureManager.ResetInstance();
    }
}
