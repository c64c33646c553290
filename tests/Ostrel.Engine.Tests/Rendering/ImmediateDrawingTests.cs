/*
 * Checks drawing outside the normal scene pass: textures drawn straight into a render target,
 * several textures packed into one atlas, and debug lines with a lifetime. Texture draws go to the
 * installed backend if it can take them, and otherwise into a copy of the target's pixels in main
 * memory, which the tests read back. Destination rectangles count y from the top, while pixel
 * reads count it from the bottom, so expected rows are flipped.
 */
using System.Numerics;
using Ostrel.Engine.Tests.Core;

namespace Ostrel.Engine.Tests;

public sealed class ImmediateDrawingTests : EngineTestBase
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 White = new(255, 255, 255, 255);

    [Fact]
    public void TexturesDrawIntoTheCpuCopyWithYCountedFromTheTop()
    {
        var target = new RenderTexture(8, 4);
        var source = new Texture2D(2, 2);
        source.SetPixels32(new[] { Red, Green, Blue, White }); // bottom row red, green; top row blue, white

        // Fills the target with opaque black first, so that pixels outside the second rectangle
        // have a known colour.
        Graphics.DrawTexture(target, new Rect(0, 0, 8, 4), Texture2D.BlackTexture);
        // Covers columns 4 to 7 and the top two rows, which are rows 3 and 2 when read back. Each
        // source pixel becomes two wide and one high, so blue is at (4, 3) and red at (4, 2).
        Graphics.DrawTexture(target, new Rect(4, 0, 4, 2), source);

        Assert.True(target.HasCpuPixels);
        Assert.Equal(White, target.GetCpuPixel(7, 3));
        Assert.Equal(Blue, target.GetCpuPixel(4, 3));
        Assert.Equal(Red, target.GetCpuPixel(4, 2));
        Assert.Equal(Green, target.GetCpuPixel(7, 2));
        Assert.Equal(new Color32(0, 0, 0, 255), target.GetCpuPixel(3, 3));
        Assert.Equal(new Color32(0, 0, 0, 255), target.GetCpuPixel(7, 1));
    }

    [Fact]
    public void ABackendThatDrawsTexturesGetsTheDraw()
    {
        var device = new RecordingTextureBackend();
        FrameRenderer.Install(device);
        var target = new RenderTexture(8, 8);

        Graphics.DrawTexture(target, new Rect(1, 2, 3, 4), Texture2D.WhiteTexture);

        Assert.Equal([(target, new Rect(1, 2, 3, 4))], device.Draws);
        // The backend took the draw, so no copy of the pixels was made in main memory.
        Assert.False(target.HasCpuPixels);
    }

    [Fact]
    public void PackedTexturesLandInTheirRectanglesWithoutOverlap()
    {
        var large = Filled(64, 64, Red);
        var medium = Filled(32, 32, Green);
        var small = Filled(16, 16, Blue);
        var atlas = new Texture2D(1, 1);

        // The null entry must not shift the others: it gets an empty rectangle at its own index.
        // With a padding of 2, the 64 and 32 wide textures need 98 pixels side by side, and the
        // atlas ends up 128 wide.
        Rect[] rects = atlas.PackTextures([large, null, medium, small], 2, 1024);

        Assert.Equal(128, atlas.Width);
        Assert.Equal(64, atlas.Height);
        Assert.Equal(default, rects[1]);
        // Rectangles are fractions of the atlas: 64 of 128 in width is 0.5, and 64 of 64 in height
        // is 1.
        Assert.Equal(new Rect(0f, 0f, 0.5f, 1f), rects[0]);
        foreach ((Rect rect, Color32 color) in new[] { (rects[0], Red), (rects[2], Green), (rects[3], Blue) })
        {
            // Sampling at the centre keeps the check clear of edges and padding.
            Vector2 centre = rect.Center;
            Assert.Equal(color, atlas.GetPixel32((int)(centre.X * atlas.Width), (int)(centre.Y * atlas.Height)));
        }

        Assert.False(rects[0].Overlaps(rects[2]) || rects[2].Overlaps(rects[3]) || rects[0].Overlaps(rects[3]));

        // Two 64-pixel squares cannot both fit in 64 by 64, so they have to be scaled down and
        // still stay apart and inside the atlas.
        Rect[] shrunk = atlas.PackTextures([Filled(64, 64, Red), Filled(64, 64, Green)], 2, 64);
        Assert.True(atlas.Width <= 64 && atlas.Height <= 64);
        Assert.False(shrunk[0].Overlaps(shrunk[1]));
        Assert.True(shrunk.All(rect => rect.XMax <= 1f && rect.YMax <= 1f && rect.Width > 0f));
    }

    [Fact]
    public void DebugLinesLastTheirDurationAndAtLeastOneFrame()
    {
        var backend = new HeadlessRenderBackend();
        FrameRenderer.Install(backend);
        new SceneNode("Camera").AddComponent<Camera>();

        // Without a duration the line lasts for one frame. The ray's end is its start plus its
        // direction, which gives the (0, 1, 0) seen below.
        DebugLines.DrawLine(Vector3.Zero, Vector3.UnitX, Color.Red);
        DebugLines.DrawRay(Vector3.Zero, Vector3.UnitY, Color.Green, duration: 1f);
        StepFrames();
        Assert.Equal(2, backend.LastFrame[0].DebugLines.Length);

        StepFrames(1, 0.5);
        Assert.Equal([new Vector3(0f, 1f, 0f)], backend.LastFrame[0].DebugLines.Select(line => line.End));

        // Another 0.6 s after the earlier 0.5 s takes the ray past its duration of 1 s.
        StepFrames(1, 0.6);
        Assert.Empty(backend.LastFrame[0].DebugLines);
    }

    /// <summary>
    /// Writes straight into the texture's pixel data, which PackTextures then reads.
    /// </summary>
    private static Texture2D Filled(int width, int height, Color32 color)
    {
        var texture = new Texture2D(width, height);
        texture.PixelData.Fill(color);
        return texture;
    }

    /// <summary>
    /// Implementing ITextureDrawBackend as well is what makes Graphics.DrawTexture hand its draws
    /// to this backend. The frame methods stay empty because only texture draws are recorded.
    /// </summary>
    private sealed class RecordingTextureBackend : IRenderBackend, ITextureDrawBackend
    {
        public List<(RenderTexture Target, Rect Destination)> Draws { get; } = new();

        public void BeginFrame()
        {
        }

        public void Draw(DrawList drawList)
        {
        }

        public void EndFrame()
        {
        }

        public void DrawTexture(RenderTexture target, Rect destination, Texture source) => Draws.Add((target, destination));
    }
}
