/*
 * Checks that texture and cubemap pixels can be read back on the CPU, and that writes which do not
 * fit leave the old pixels in place.
 */
namespace Ostrel.Engine.Tests;

public class TextureTests
{
    [Fact]
    public void PixelsStayOnTheCpuAndApplyRaisesTheVersion()
    {
        var texture = new Texture2D(3, 2) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        var red = new Color32(255, 0, 0, 255);
        texture.SetPixels32(1, 1, 2, 1, new[] { red, red });
        int version = texture.ContentVersion;
        texture.Apply();

        Assert.True(texture.ContentVersion > version);
        Assert.Equal(red, texture.GetPixel32(2, 1));
        Assert.Equal(default, texture.GetPixel32(0, 0));
        // Clamp wrapping pulls (9, 9) back to the last texel, (2, 1), which is red.
        Assert.Equal(red, texture.GetPixel32(9, 9));
        Assert.Equal(FilterMode.Point, texture.FilterMode);

        // Both writes are refused: five pixels cannot fill 3 x 2, and a block two wide starting at
        // x = 2 runs past the right edge.
        texture.SetPixels32(new Color32[5]);
        texture.SetPixels32(2, 1, 2, 1, new[] { red, red });
        Assert.Equal(6, texture.GetPixels32().Length);
        Assert.Equal(default, texture.GetPixel32(0, 1));

        var cubemap = new Cubemap(2);
        // Pixel (1, 0) lands at index 0 * 2 + 1 = 1 of its own face, and the opposite face stays
        // untouched.
        cubemap.SetPixel32(CubemapFace.NegativeY, 1, 0, red);
        Assert.Equal(red, cubemap.GetPixels32(CubemapFace.NegativeY)[1]);
        Assert.Equal(default, cubemap.GetPixels32(CubemapFace.PositiveY)[1]);
    }
}
