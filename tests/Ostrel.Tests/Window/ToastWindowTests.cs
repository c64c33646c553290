/*
 * Renders a toast through the window fixture's engine and judges it by pixels read back from a
 * screenshot. The test resets the engine on a hand-driven clock, adds a camera with a known clear
 * colour, shows the toast and steps frames until it is opaque. A local helper then maps fractions
 * of a node's rectangle to screenshot pixels, which are sampled for the box, the space beside it,
 * the text and the icon.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Engine.Desktop;
using Ostrel.Screens;
using Ostrel.UI.Components;

namespace Ostrel.Tests.Window;

[Collection(AppWindowCollection.Name)]
public sealed class ToastWindowTests(AppWindowFixture window)
{
    private static readonly Color Background = new(0.05f, 0.3f, 0.05f, 1f);

    [Fact]
    public void A_toast_shows_its_box_icon_and_text_in_front_of_the_viewer()
    {
        window.Run(() =>
        {
            var clock = new ManualClock();
            window.ResetEngine(clock);
            var cameraNode = new SceneNode("Head") { Tag = Camera.MainCameraTag };
            var camera = cameraNode.AddComponent<Camera>();
            camera.FieldOfView = 60f;
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = Background;
            ToastController controller = ToastController.Create();
            Toasts.Show("Toast text", Textures.Instance.serverTimeoutIcon);
            var alpha = controller.ToastNode!.GetComponent<AlphaWrapper>()!;
            // At 1/60 s a frame, 200 frames allow about 3.3 s of fade-in. If the toast never gets
            // there the loop ends and the alpha check below fails, so the test cannot hang.
            for (int i = 0; i < 200 && !(controller.IsShowing && alpha.alpha >= 1f); i++)
            {
                clock.Advance(1.0 / 60);
                window.Host.Frame();
            }
            Assert.Equal(1f, alpha.alpha);
            Screenshot shot = window.Host.RenderFrames(2);
            shot.Save(Path.Combine(Path.GetTempPath(), "ostrel-toast.png"));

            (int X, int Y) Screen(SceneNode node, float fx, float fy)
            {
                Span<Vector3> corners = stackalloc Vector3[4];
                ((RectTransform)node.Transform).GetWorldCorners(corners);
                // Takes fx from left to right and fy from top to bottom: fy = 0 lies on the edge
                // from corner 1 to corner 2, fy = 1 on the edge from corner 0 to corner 3.
                Vector3 w = Vector3.Lerp(Vector3.Lerp(corners[1], corners[2], fx), Vector3.Lerp(corners[0], corners[3], fx), fy);
                Vector3 viewport = camera.WorldToViewportPoint(w);
                // Viewport Y grows upwards and screenshot rows grow downwards, hence the flip.
                return ((int)(viewport.X * shot.Width), (int)((1f - viewport.Y) * shot.Height));
            }

            // Background in bytes: 0.05 * 255 is about 13 and 0.3 * 255 about 77, with a tolerance
            // of 19 per channel.
            bool IsBackground(Color32 c) => Math.Abs(c.R - 13) < 20 && Math.Abs(c.G - 77) < 20 && Math.Abs(c.B - 13) < 20;
            var boxCorner = Screen(controller.ToastNode, 0.04f, 0.1f);
            Assert.False(IsBackground(shot.Pixel(boxCorner.X, boxCorner.Y)), $"box at {boxCorner}");
            // Lerp does not clamp, so -0.1 lands a tenth of the box's width outside its left edge.
            var beside = Screen(controller.ToastNode, -0.1f, 0.5f);
            Assert.True(IsBackground(shot.Pixel(beside.X, beside.Y)), $"nothing beside the box at {beside}");

            var textNode = controller.TextNode!;
            var (left, top) = Screen(textNode, 0f, 0f);
            var (right, bottom) = Screen(textNode, 1f, 1f);
            int ink = 0;
            for (int y = top; y <= bottom; y++)
                for (int x = left; x <= right; x++)
                {
                    Color32 c = shot.Pixel(x, y);
                    // Only near-white pixels count as ink; the green background cannot, as its red
                    // and blue are about 13.
                    if (c.R > 180 && c.G > 180 && c.B > 180) ink++;
                }
            Assert.True(ink > 20, $"text ink pixels: {ink}");

            var icon = controller.IconNode!;
            var (iconLeft, iconTop) = Screen(icon, 0.1f, 0.1f);
            var (iconRight, iconBottom) = Screen(icon, 0.9f, 0.9f);
            // More than two distinct colours are needed, so an empty or evenly filled icon area
            // fails.
            var colours = new HashSet<Color32>();
            for (int y = iconTop; y <= iconBottom; y += 2)
                for (int x = iconLeft; x <= iconRight; x += 2) colours.Add(shot.Pixel(x, y));
            Assert.True(colours.Count > 2, "the icon draws its picture");
        });
    }
}
