/*
 * Renders small scenes in a real window and checks single pixels of the result: texturing,
 * blending, stencil, curving, draw order, culling, render textures, skybox and debug lines. Each
 * test runs its body through window.RunTest, builds a camera and quads with the SceneKit helpers,
 * lets the host render one or two frames and reads the screenshot, whose row 0 is the top. Sample
 * points are worked out from the projection, so they depend on the 320x240 window, the field of
 * view and each quad's size and distance. Changing one of these means working the points out
 * again.
 */
using System.Numerics;
using static Ostrel.WindowTesting.SceneKit;

namespace Ostrel.Engine.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class WindowRenderingTests
{
    /// <summary>
    /// Comes from the test collection, so its tests share one window and run one after another.
    /// </summary>
    private readonly WindowFixture window;

    public WindowRenderingTests(WindowFixture window)
    {
        this.window = window;
    }

    // A 2x2 quad at z = 5 seen with a 60 degree field of view covers the middle of the window,
    // about 83 pixels square around (160, 120) in a 320x240 window.
    private static (int X, int Y) QuadrantCentre(bool left, bool top) => (left ? 139 : 181, top ? 99 : 141);

    [Fact]
    public void TexturedQuadShowsItsTextureUpright()
    {
        window.RunTest(() =>
        {
            Camera();
            // The pattern has a different colour in each quadrant, so a flip or a quarter turn
            // would move at least one colour to the wrong sample point.
            Quad("Quad", new Vector3(0, 0, 5), new Vector2(2, 2), Material("UI", Quadrants(), Color.White, 3000));

            Screenshot shot = window.Host.RenderFrames(2);
            Keep(shot, "TexturedQuadShowsItsTextureUpright");

            AssertPixel(shot, QuadrantCentre(left: true, top: true), Red);
            AssertPixel(shot, QuadrantCentre(left: false, top: true), Green);
            AssertPixel(shot, QuadrantCentre(left: true, top: false), Blue);
            AssertPixel(shot, QuadrantCentre(left: false, top: false), White);
            Assert.True(IsBackground(shot.Pixel(20, 20)), "outside the quad the camera's background shows");
        });
    }

    [Fact]
    public void TintAndVertexColourMultiplyTheTextureAndAlphaBlends()
    {
        window.RunTest(() =>
        {
            Camera();
            Quad("Backdrop", new Vector3(0, 0, 6), new Vector2(6, 6), Material("UI", null, new Color(0, 0, 1, 1), 3000));
            // The higher queue draws this after the backdrop, so there is already blue in the
            // frame to blend with.
            Quad("Half", new Vector3(0, 0, 5), new Vector2(2, 2), Material("UI", Quadrants(), new Color(1, 1, 1, 0.5f), 3001));

            Screenshot shot = window.Host.RenderFrames(2);
            Keep(shot, "TintAndVertexColourMultiplyTheTextureAndAlphaBlends");

            // White at half alpha over blue: (0.5, 0.5, 1).
            Color32 blended = shot.Pixel(QuadrantCentre(false, false).X, QuadrantCentre(false, false).Y);
            Assert.True(Near(blended, new Color32(128, 128, 255, 255), 20), $"blended {blended}");
        });
    }

    [Fact]
    public void GlyphAtlasQuadsTakeVertexColourAndAlphaCoverageWithStencilAndCurving()
    {
        window.RunTest(() =>
        {
            Camera();
            // Glyph atlases are white with the coverage in alpha; the text colour comes from the vertices.
            var glyphs = new Texture2D(4, 4) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
            var pixels = new Color32[16];
            // i % 4 is the column, so columns 0 and 1 have full coverage and 2 and 3 have none:
            // text should show on the left half of the quad only.
            for (int i = 0; i < 16; i++) pixels[i] = new Color32(255, 255, 255, (byte)(i % 4 < 2 ? 255 : 0));
            glyphs.SetPixels32(pixels);
            glyphs.Apply();
            Material text = Material("UI", glyphs, Color.White, 3000, "CURVING_ON");
            text.SetFloat("_CurvingRadius", 10f);
            // Always with Keep passes every pixel and leaves the buffer as it was, so the stencil
            // state is set without clipping anything. The 4x4 quad below at z = 10 covers the same
            // part of the screen as a 2x2 one at z = 5 (4 / 10 = 2 / 5), so QuadrantCentre still
            // fits.
            Stencil(text, 0, StencilCompare.Always, StencilOperation.Keep);
            // At the curving radius the bend keeps the quad where a flat one would be, give or take a pixel.
            Quad("Text", new Vector3(0, 0, 10), new Vector2(4, 4), text, columns: 8, vertexColor: new Color(1, 0, 0, 1));

            Screenshot shot = window.Host.RenderFrames(2);

            AssertPixel(shot, QuadrantCentre(left: true, top: true), Red);
            AssertPixel(shot, QuadrantCentre(left: true, top: false), Red);
            Assert.True(IsBackground(shot.Pixel(QuadrantCentre(false, true).X, QuadrantCentre(false, true).Y)), "no coverage, nothing drawn");
        });
    }

    [Fact]
    public void StencilKeepsTheQuadInsideTheMask()
    {
        window.RunTest(() =>
        {
            Camera();
            // The mask covers the left half of the quad behind it; only that half may show.
            Material mask = Material("UI/StencilMask", null, Color.White, 3000);
            // Writes 1 wherever the mask is drawn. The mask's queue, 3000, comes before the
            // clipped quad's 3001, because the value must be in the buffer before it is tested.
            Stencil(mask, 1, StencilCompare.Always, StencilOperation.Replace);
            // Centred at x = -0.5 and 1 wide, it spans x from -1 to 0, the left half of the
            // clipped quad.
            Quad("Mask", new Vector3(-0.5f, 0, 5), new Vector2(1, 2), mask);
            Material clipped = Material("UI", null, new Color(0, 1, 0, 1), 3001);
            // Passes only where the stencil buffer already holds 1, and keeps that value.
            Stencil(clipped, 1, StencilCompare.Equal, StencilOperation.Keep);
            Quad("Clipped", new Vector3(0, 0, 5), new Vector2(2, 2), clipped);

            Screenshot shot = window.Host.RenderFrames(2);
            Keep(shot, "StencilKeepsTheQuadInsideTheMask");

            AssertPixel(shot, QuadrantCentre(left: true, top: true), Green);
            AssertPixel(shot, QuadrantCentre(left: true, top: false), Green);
            Assert.True(IsBackground(shot.Pixel(QuadrantCentre(false, true).X, QuadrantCentre(false, true).Y)), "the mask writes no colour and the right half is clipped");
            Assert.True(IsBackground(shot.Pixel(QuadrantCentre(false, false).X, QuadrantCentre(false, false).Y)));
        });
    }

    [Fact]
    public void StencilIsClearedEveryFrame()
    {
        window.RunTest(() =>
        {
            Camera();
            Material mask = Material("UI/StencilMask", null, Color.White, 3000);
            Stencil(mask, 1, StencilCompare.Always, StencilOperation.Replace);
            MeshRenderer maskQuad = Quad("Mask", new Vector3(0, 0, 5), new Vector2(2, 2), mask);
            Material clipped = Material("UI", null, new Color(0, 1, 0, 1), 3001);
            Stencil(clipped, 1, StencilCompare.Equal, StencilOperation.Keep);
            Quad("Clipped", new Vector3(0, 0, 5), new Vector2(2, 2), clipped);

            // Frames are rendered one at a time so that the mask can be switched off between them
            // and each frame judged alone.
            Screenshot masked = window.Host.RenderFrames(1);
            // With the mask gone nothing writes 1 in the second frame. Values left over from the
            // first would still let the green quad through, so background at the centre shows that
            // the buffer was cleared.
            maskQuad.Node.SetActive(false);
            Screenshot unmasked = window.Host.RenderFrames(1);

            AssertPixel(masked, (160, 120), Green);
            Assert.True(IsBackground(unmasked.Pixel(160, 120)), "last frame's mask must not clip this frame");
        });
    }

    [Fact]
    public void CurvedPanelEdgesBendTowardsTheViewer()
    {
        window.RunTest(() =>
        {
            // With a 90 degree view one unit sideways at distance one is 120 pixels. The flat half
            // width gives 8 / 10 * 120 = 96, so its end is at column 160 + 96 = 256.
            Camera(fieldOfView: 90f);
            // 16 m wide panels at the curving radius. Flat, one ends at screen column 256 with straight edges; curved, its
            // ends come nearer (z = 10 cos 0.8), so they look taller and reach out to about column 283.
            Material curved = Material("UI", null, new Color(1, 0, 0, 1), 3000, "CURVING_ON");
            // Half the width along a circle of radius 10 is an angle of 8 / 10 = 0.8. The end lies
            // at x = 10 sin 0.8, about 7.17, and z about 6.97, which gives 7.17 / 6.97 * 120,
            // about 123 pixels from the centre.
            curved.SetFloat("_CurvingRadius", 10f);
            // The bend moves vertices, so the quad needs many columns to follow the arc; with a
            // single column only its two ends could move.
            Quad("Curved", new Vector3(0, 1.5f, 10), new Vector2(16, 2), curved, columns: 64);
            Material flat = Material("UI", null, new Color(0, 1, 0, 1), 3000);
            Quad("Flat", new Vector3(0, -1.5f, 10), new Vector2(16, 2), flat, columns: 64);

            Screenshot shot = window.Host.RenderFrames(2);
            Keep(shot, "CurvedPanelEdgesBendTowardsTheViewer");

            // The panel's top is at y = 2.5, so at the centre it lies 2.5 / 10 * 120 = 30 pixels
            // above the middle, near row 90. At column 270 the depth is only about 7.4, which
            // lifts it to about row 79, well past the margin of 6.
            int curvedTopCentre = TopRow(shot, 160, Red);
            int curvedTopEdge = TopRow(shot, 270, Red);
            int flatBottomCentre = BottomRow(shot, 160, Green);
            int flatBottomEdge = BottomRow(shot, 240, Green);
            // The row helpers return -1 when the colour is not found, so this also guards the
            // comparisons that follow.
            Assert.True(curvedTopCentre > 0 && flatBottomCentre > 0, "both panels are seen");
            Assert.True(curvedTopEdge >= 0 && curvedTopEdge < curvedTopCentre - 6,
                $"the curved panel's top near its end (row {curvedTopEdge}) should rise above its centre (row {curvedTopCentre})");
            Assert.InRange(flatBottomEdge, flatBottomCentre - 1, flatBottomCentre + 1);
            // Column 265 lies between the flat end at 256 and the curved end near 283, so only the
            // curved panel can cover it. Ten rows in from the edge keeps the sample inside the
            // panel.
            Assert.True(Near(shot.Pixel(265, curvedTopCentre + 10), Red), "the curved panel reaches past its flat width");
            Assert.True(IsBackground(shot.Pixel(265, flatBottomCentre - 10)), "the flat one does not");
        });
    }

    /// <summary>
    /// The two rows swap the queues and leave the geometry alone. With the near quad in 3000 the
    /// far one draws last and covers it; with the near quad in 3001 it ends up on top.
    /// </summary>
    [Theory]
    [InlineData(3000, 3001, false)]
    [InlineData(3001, 3000, true)]
    public void DrawOrderFollowsTheRenderQueue(int nearQueue, int farQueue, bool nearOnTop)
    {
        window.RunTest(() =>
        {
            Camera();
            // The UI shader writes no depth, so the queue alone decides which quad covers the other.
            Quad("Near", new Vector3(0, 0, 4), new Vector2(1.6f, 1.6f), Material("UI", null, new Color(1, 0, 0, 1), nearQueue));
            // Both quads cover the same pixels, since 1.6 / 4 = 2 / 5, so the centre shows
            // whichever was drawn last.
            Quad("Far", new Vector3(0, 0, 5), new Vector2(2, 2), Material("UI", null, new Color(0, 0, 1, 1), farQueue));

            Screenshot shot = window.Host.RenderFrames(2);
            Keep(shot, "DrawOrderFollowsTheRenderQueue");

            AssertPixel(shot, (160, 120), nearOnTop ? Red : Blue);
        });
    }

    [Fact]
    public void OpaqueQueuesDrawFrontToBackWithDepth()
    {
        window.RunTest(() =>
        {
            Camera();
            // Both materials share queue 2000, so the queue cannot decide which quad ends up in
            // front.
            Quad("Far", new Vector3(0, 0, 5), new Vector2(2, 2), Material("Unlit", null, new Color(0, 0, 1, 1), 2000));
            Quad("Near", new Vector3(0, 0, 4), new Vector2(0.8f, 0.8f), Material("Unlit", null, new Color(1, 0, 0, 1), 2000));

            Screenshot shot = window.Host.RenderFrames(2);
            Keep(shot, "OpaqueQueuesDrawFrontToBackWithDepth");

            // Created second but nearer: depth keeps it in front, whatever the order.
            AssertPixel(shot, (160, 120), Red);
            // The near quad spans about columns 139 to 181 and the far one 118 to 202, so column
            // 125 sees the far quad alone.
            AssertPixel(shot, (125, 120), Blue);
        });
    }

    [Theory]
    [InlineData("Unlit", 0f, 1f, true)]
    [InlineData("Unlit", 180f, 1f, false)]
    [InlineData("UI", 180f, 1f, true)]
    // A mirroring scale keeps the mesh's front faces in front, as the mesh collider sees them.
    [InlineData("Unlit", 0f, -1f, true)]
    [InlineData("Unlit", 180f, -1f, false)]
    public void BackFacesAreCulledWhereTheShaderSaysSo(string shader, float turnDegrees, float scaleX, bool seen)
    {
        window.RunTest(() =>
        {
            Camera();
            MeshRenderer quad = Quad("Quad", new Vector3(0, 0, 5), new Vector2(2, 2), Material(shader, null, new Color(1, 0, 0, 1), 2000));
            // Half a turn about y shows the camera the back of the quad, and the quad still covers
            // the centre pixel.
            quad.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnDegrees * MathF.PI / 180f);
            quad.Transform.LocalScale = new Vector3(scaleX, 1f, 1f);
            // The collider shares the drawn mesh, so the ray below and the renderer are asked
            // about the same faces.
            MeshCollider collider = quad.Node.AddComponent<MeshCollider>();
            collider.SharedMesh = quad.GetComponent<MeshFilter>()!.SharedMesh;

            Screenshot shot = window.Host.RenderFrames(2);

            Assert.Equal(seen, Near(shot.Pixel(160, 120), Red));
            // The ray runs from the origin along +z, the way the camera looks, and must hit only
            // the front. It does not follow the shader: a UI quad turned by 180 degrees is seen,
            // yet the ray misses it. Mirroring changes neither answer.
            Assert.Equal(turnDegrees == 0f, Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _));
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TextureDrawnIntoARenderTextureCellIsUprightWhenSampledBack(bool onTheGpu)
    {
        window.RunTest(() =>
        {
            var atlas = new RenderTexture(64, 64) { FilterMode = FilterMode.Point };
            // Without the window's backend the engine draws into the render texture's CPU copy, which is uploaded.
            if (!onTheGpu) EngineRuntime.Renderer = null;
            // Cells are addressed from the top-left corner, y down: this is the top-left cell.
            Graphics.DrawTexture(atlas, new Rect(0, 0, 32, 32), Quadrants());
            // Runs after the draw, so the draw above goes through the CPU copy when the renderer
            // was removed, and before the window's backend reads the atlas.
            window.Host.Attach();
            // Proves that each row took the path it is meant to test; otherwise both could pass on
            // the same one.
            Assert.Equal(!onTheGpu, atlas.HasCpuPixels);

            // Rows come back bottom first, while the cell was addressed from the top. Its rows 0
            // to 31 are therefore rows 63 to 32 here, and a pixel's index is row * 64 + column.
            Color32[] pixels = window.Host.Backend.ReadPixels(atlas);
            Assert.Equal(Red, pixels[63 * 64 + 0]);      // top row, left: the image's top-left
            Assert.Equal(White, pixels[32 * 64 + 31]);   // the cell's bottom-right
            Assert.Equal(0, pixels[0].A);                // the rest of the atlas stays clear

            Camera();
            // uv origin at the bottom left: the top-left cell is (0, 0.5)..(0.5, 1).
            Quad("Cell", new Vector3(0, 0, 5), new Vector2(2, 2), Material("UI", atlas, Color.White, 3000), uvRect: new Vector4(0, 0.5f, 0.5f, 0.5f));

            Screenshot shot = window.Host.RenderFrames(2);
            Keep(shot, "TextureDrawnIntoARenderTextureCellIsUprightWhenSampledBack");

            // The colours sit where they do in the source image, so drawing into the atlas and
            // sampling it back agree on which way is up.
            AssertPixel(shot, QuadrantCentre(left: true, top: true), Red);
            AssertPixel(shot, QuadrantCentre(left: false, top: true), Green);
            AssertPixel(shot, QuadrantCentre(left: true, top: false), Blue);
            AssertPixel(shot, QuadrantCentre(left: false, top: false), White);
        });
    }

    [Theory]
    [InlineData(0f, CubemapFace.PositiveZ)]
    [InlineData(90f, CubemapFace.PositiveX)]
    [InlineData(180f, CubemapFace.NegativeZ)]
    [InlineData(270f, CubemapFace.NegativeX)]
    public void SkyboxShowsTheCubeFaceAheadUpright(float turnDegrees, CubemapFace ahead)
    {
        window.RunTest(() =>
        {
            // Every face carries the quadrant pattern, tinted by its index so the faces can be told apart.
            var sky = new Cubemap(4) { FilterMode = FilterMode.Point };
            Color32[] pattern = Quadrants().GetPixels32();
            for (int face = 0; face < Cubemap.FaceCount; face++)
            {
                // Only the white quadrant is replaced, by a grey of face * 50. Red, green and blue
                // stay the same on each face and show its orientation, while the grey tells which
                // face it is. The highest of six faces gives 5 * 50 = 250, which still fits a
                // byte.
                Color32[] tinted = pattern.Select(p => p == White ? new Color32((byte)(face * 50), (byte)(face * 50), (byte)(face * 50), 255) : p).ToArray();
                sky.SetPixels32((CubemapFace)face, tinted);
            }
            sky.Apply();
            var skybox = new Material(new Shader("Skybox"));
            skybox.SetTexture("_Tex", sky);
            RenderSettings.Skybox = skybox;
            Camera camera = Camera(fieldOfView: 90f);
            camera.ClearFlags = CameraClearFlags.Skybox;
            // A positive turn about y goes to the right, from +z to +x, so 90 degrees should bring
            // the PositiveX face into view.
            camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnDegrees * MathF.PI / 180f);

            Screenshot shot = window.Host.RenderFrames(2);

            // A 90 degree view straight at a face shows all of it across the window's height, centred.
            byte grey = (byte)((int)ahead * 50);
            AssertPixel(shot, (130, 60), Red);
            AssertPixel(shot, (190, 60), Green);
            AssertPixel(shot, (130, 180), Blue);
            AssertPixel(shot, (190, 180), new Color32(grey, grey, grey, 255));
        });
    }

    [Fact]
    public void DebugLinesAreDrawnOverTheSceneOrAmongIt()
    {
        window.RunTest(() =>
        {
            Camera();
            // At z = 5 the wall reaches about 83 pixels above and below the middle, rows 37 to
            // 203, so it lies in front of both lines where they are sampled.
            Quad("Wall", new Vector3(0, 0, 5), new Vector2(4, 4), Material("Unlit", null, new Color(0, 0, 1, 1), 2000));
            // Both lines lie behind the wall: the depth-tested one is hidden, the other drawn over it.
            var lines = new SceneNode("Lines").AddComponent<LineDrawer>();

            Screenshot shot = window.Host.RenderFrames(2);

            // Looks for the colour anywhere in a band of rows, from inclusive and to exclusive,
            // because a thin line may land a row or so away from its computed place.
            bool RowsShow(int from, int to, Color32 color) => Enumerable.Range(from, to - from).Any(y => Near(shot.Pixel(160, y), color));
            Assert.False(RowsShow(90, 115, Red), "the depth-tested line is hidden behind the wall");
            Assert.True(RowsShow(125, 150, Green), "the line without depth test is drawn over the wall");
            Assert.Equal(window.Host.Window.GraphicsDeviceName, QualitySettings.GraphicsDeviceName);
        });
    }

    /// <summary>
    /// Asks for its two lines again on each Update, so they are there in whichever frame the
    /// screenshot shows.
    /// </summary>
    private sealed class LineDrawer : Component
    {
        protected override void Update()
        {
            // At z = 6, y = +-0.48 projects near rows 103 and 137 of the 240-row window.
            DebugLines.DrawLine(new Vector3(-1, 0.48f, 6), new Vector3(1, 0.48f, 6), new Color(1, 0, 0, 1), depthTest: true);
            DebugLines.DrawLine(new Vector3(-1, -0.48f, 6), new Vector3(1, -0.48f, 6), new Color(0, 1, 0, 1), depthTest: false);
        }
    }

    [Fact]
    public void CameraWithATargetTextureDrawsIntoIt()
    {
        window.RunTest(() =>
        {
            var target = new RenderTexture(32, 32);
            // Nothing but this camera's background is green, and the quad's tint is white, so
            // green at the window's centre must have come through the target texture.
            Camera offscreen = Camera();
            offscreen.TargetTexture = target;
            offscreen.BackgroundColor = new Color(0, 1, 0, 1);
            // A second camera without a target draws to the window. Its depth of 1 places it after
            // the offscreen camera, so the texture is filled before the quad samples it.
            Camera().Depth = 1;
            Quad("Shows the target", new Vector3(0, 0, 5), new Vector2(2, 2), Material("UI", target, Color.White, 3000));

            Screenshot shot = window.Host.RenderFrames(2);
            Keep(shot, "CameraWithATargetTextureDrawsIntoIt");

            AssertPixel(shot, (160, 120), Green);
        });
    }

    /// <summary>
    /// Saves the picture for viewing by eye only when the environment variable names a folder;
    /// unset or empty, it does nothing and the test's result is unaffected.
    /// </summary>
    private static void Keep(Screenshot shot, string name)
    {
        string? folder = Environment.GetEnvironmentVariable("OSTREL_TEST_SCREENSHOTS");
        if (!string.IsNullOrEmpty(folder)) shot.Save(Path.Combine(folder, name + ".png"));
    }

    /// <summary>
    /// Compares through Near, which allows for small rounding differences, and puts the position
    /// and both colours in the failure message.
    /// </summary>
    private static void AssertPixel(Screenshot shot, (int X, int Y) at, Color32 expected)
    {
        Color32 actual = shot.Pixel(at.X, at.Y);
        Assert.True(Near(actual, expected), $"pixel {at} is {actual}, expected {expected}");
    }

    /// <summary>
    /// Scans one column downwards from row 0, so the first match is the upper edge of the shape.
    /// Returns -1 if the colour does not occur in that column.
    /// </summary>
    private static int TopRow(Screenshot shot, int x, Color32 color)
    {
        for (int y = 0; y < shot.Height; y++)
        {
            if (Near(shot.Pixel(x, y), color)) return y;
        }
        return -1;
    }

    /// <summary>
    /// Scans upwards from the last row to find the lower edge, again with -1 for no match.
    /// </summary>
    private static int BottomRow(Screenshot shot, int x, Color32 color)
    {
        for (int y = shot.Height - 1; y >= 0; y--)
        {
            if (Near(shot.Pixel(x, y), color)) return y;
        }
        return -1;
    }
}
