/*
 * Draws small YUV pictures on a quad and checks the colours that reach the screen. Picture builds
 * the planes, registers them and wraps them in an external texture; each test puts that on a quad
 * with the MediaViewVideo shader, renders two frames inside window.RunTest and reads pixels back.
 * The sample points rest on a 320x240 window and a 60 degree view, where the quad covers about 83
 * pixels square around (160, 120).
 */
using System.Numerics;
using static Ostrel.WindowTesting.SceneKit;

namespace Ostrel.Engine.Desktop.Tests.Rendering;

/// <summary>Decoded pictures go up as three single-channel planes and the video shader turns them into colour.</summary>
[Collection(WindowCollection.Name)]
public sealed class ExternalTextureWindowTests
{
    // Video-range BT.709 codes of the colours drawn.
    private static readonly (byte Y, byte U, byte V) RedCode = (63, 102, 240);
    /// <summary>
    /// Full video-range luma with both chroma values at their neutral 128, so no tint.
    /// </summary>
    private static readonly (byte Y, byte U, byte V) WhiteCode = (235, 128, 128);
    private static readonly (byte Y, byte U, byte V) BlueCode = (32, 240, 118);

    private readonly WindowFixture window;

    public ExternalTextureWindowTests(WindowFixture window) => this.window = window;

    /// <summary>An 8 × 8 yuv420p picture, top row first, coloured by where a pixel lies.</summary>
    private static ExternalTexture Picture(Func<int, int, (byte Y, byte U, byte V)> colourAt)
    {
        const int size = 8, half = size / 2;
        var frame = new byte[YuvPlanes.FrameBytes(size, size)];
        for (int row = 0; row < size; row++)
        {
            for (int column = 0; column < size; column++)
            {
                frame[row * size + column] = colourAt(column, row).Y;
            }
        }
        // Chroma has one sample per 2x2 pixels, taken from each block's top-left pixel. The tests
        // change colour only at row or column 4, on a block edge, so no block mixes two colours.
        for (int row = 0; row < half; row++)
        {
            for (int column = 0; column < half; column++)
            {
                var code = colourAt(column * 2, row * 2);
                // The planes follow each other: 64 bytes of Y, 16 of U from offset 64, 16 of V
                // from offset 80.
                frame[size * size + row * half + column] = code.U;
                frame[size * size + half * half + row * half + column] = code.V;
            }
        }
        var planes = new YuvPlanes();
        planes.Write(size, size, frame);
        var texture = ExternalTexture.CreateExternalTexture(size, size, TextureFormat.RGBA32, false, false, ExternalTextures.Register(planes));
        // Point sampling keeps the filter from mixing neighbouring codes at the colour edges.
        texture.FilterMode = FilterMode.Point;
        texture.WrapMode = TextureWrapMode.Clamp;
        return texture;
    }

    [Fact]
    public void ThePlanesOfAPictureShowInColourTheRightWayUp()
    {
        window.RunTest(() =>
        {
            Camera();
            ExternalTexture picture = Picture((column, row) => row < 4 ? (column < 4 ? RedCode : WhiteCode) : BlueCode);
            Quad("Video", new Vector3(0, 0, 5), new Vector2(2, 2), Material("MediaViewVideo", picture, Color.White, 1000));

            Screenshot shot = window.Host.RenderFrames(2);
            Keep(shot, "ThePlanesOfAPictureShowInColourTheRightWayUp");

            AssertPixel(shot, (139, 99), Red);
            AssertPixel(shot, (181, 99), White);
            AssertPixel(shot, (139, 141), Blue);
        });
    }

    [Fact]
    public void TopBottomStereoShowsTheTopEyeOnly()
    {
        window.RunTest(() =>
        {
            Camera();
            ExternalTexture picture = Picture((_, row) => row < 4 ? RedCode : BlueCode);
            Quad("Video", new Vector3(0, 0, 5), new Vector2(2, 2), Material("MediaViewVideo", picture, Color.White, 1000, "USE_STEREO_TOP_BOTTOM_LEFT_EYE"));

            Screenshot shot = window.Host.RenderFrames(2);
            Keep(shot, "TopBottomStereoShowsTheTopEyeOnly");

            AssertPixel(shot, (160, 99), Red);
            // This sample would be blue if the whole picture were shown; red means rows 0 to 3
            // fill the quad's full height.
            AssertPixel(shot, (160, 141), Red);
        });
    }

    private static void Keep(Screenshot shot, string name)
    {
        string? folder = Environment.GetEnvironmentVariable("OSTREL_TEST_SCREENSHOTS");
        if (!string.IsNullOrEmpty(folder)) shot.Save(Path.Combine(folder, name + ".png"));
    }

    private static void AssertPixel(Screenshot shot, (int X, int Y) at, Color32 expected)
    {
        Color32 actual = shot.Pixel(at.X, at.Y);
        Assert.True(Near(actual, expected), $"pixel {at} is {actual}, expected {expected}");
    }
}
