/*
 * Renders one large block glyph and checks that its ink falls in the right quadrants of the quad
 * that the label's mesh reports. The quad's corners, in the label's own units, are turned into
 * window pixels with the node's scale and PixelsPerUnit, and the screenshot is sampled there. The
 * glyph is lopsided, so a flipped or mirrored picture fails.
 */
using System.Numerics;
using static Ostrel.WindowTesting.SceneKit;

namespace Ostrel.Engine.Desktop.Tests.Text;

[Collection(WindowCollection.Name)]
public sealed class TextWindowTests
{
    // At z = 5 with a 60 degree field of view, 240 window rows span 2 × 5 × tan 30° world units.
    private static readonly float PixelsPerUnit = 240f / (2f * 5f * MathF.Tan(MathF.PI / 6f));

    private readonly WindowFixture window;

    public TextWindowTests(WindowFixture window)
    {
        this.window = window;
    }

    [Fact]
    public void GlyphsAppearUprightWhereTheirQuadsAreInTheTextColour()
    {
        window.RunTest(() =>
        {
            Camera();
            var node = new SceneNode("Label");
            TextMeshRenderer label = node.AddComponent<TextMeshRenderer>();
            ((RectTransform)node.Transform).SizeDelta = new Vector2(200f, 200f);
            // The distance of 5 and the scale of 0.01 are repeated in PixelsPerUnit and Screen, so
            // they must change together.
            node.Transform.Position = new Vector3(0f, 0f, 5f);
            node.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
            label.FontSize = 1500f;
            label.Alignment = TextAlignment.Center;
            label.Color = new Color(1f, 0f, 0f, 1f);
            // Three quadrants of a block: ink everywhere but the lower right.
            label.Text = "\u259B";

            Screenshot shot = window.Host.RenderFrames(2);

            Vector3[] quad = label.Mesh.VertexData.ToArray();
            Assert.Equal(4, quad.Length);
            // Taking the extremes makes the test independent of vertex order. At about 41.6 pixels
            // per world unit, 100 label units span some 42 pixels.
            float left = quad.Min(v => v.X), right = quad.Max(v => v.X), bottom = quad.Min(v => v.Y), top = quad.Max(v => v.Y);
            (int X, int Y) Screen(float x, float y) => ((int)(160f + x * 0.01f * PixelsPerUnit), (int)(120f - y * 0.01f * PixelsPerUnit));

            float width = right - left, height = top - bottom;
            // The samples sit at the middle of each quadrant, away from the edges; fy counts
            // upwards, so 0.25 is the lower half.
            foreach (var (fx, fy, ink) in new[] { (0.25f, 0.75f, true), (0.75f, 0.75f, true), (0.25f, 0.25f, true), (0.75f, 0.25f, false) })
            {
                var pixel = Screen(left + width * fx, bottom + height * fy);
                Color32 seen = shot.Pixel(pixel.X, pixel.Y);
                Assert.True(ink ? Near(seen, Red) : IsBackground(seen), $"{(ink ? "ink" : "no ink")} expected at {pixel}: {seen}");
            }
            // 30 label units are 0.3 world units, about 12 pixels to the right of the quad.
            var outside = Screen(right + 30f, (top + bottom) * 0.5f);
            Assert.True(IsBackground(shot.Pixel(outside.X, outside.Y)), "nothing beside the glyph");
        });
    }
}
