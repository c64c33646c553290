/*
 * Switches the debug overlay on in front of a head camera and checks that it dims the scene and
 * shows readable text. Frames are stepped on a manual clock before the overlay is looked up under
 * the camera node and a screenshot is taken. A local helper maps fractions of the overlay's rect
 * to pixels, which serve both the brightness comparison and the count of text pixels.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Engine.Desktop;
using Ostrel.Screens;

namespace Ostrel.Tests.Window;

[Collection(AppWindowCollection.Name)]
public sealed class DebugOverlayWindowTests(AppWindowFixture window)
{
    private static readonly Color Background = new(0.05f, 0.3f, 0.05f, 1f);

    [Fact]
    public void The_overlay_draws_a_dimmed_panel_with_its_text_ahead_of_the_head()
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

            DebugOverlay.ToggleActive();
            // 40 frames of 1/60 s give the overlay about 0.67 s to build itself and fill in its
            // text.
            for (int i = 0; i < 40; i++)
            {
                clock.Advance(1.0 / 60);
                window.Host.Frame();
            }
            SceneNode overlay = cameraNode.Transform.Find(DebugOverlay.NODE_NAME)!.Node;
            Assert.StartsWith("Drop Frames: ", overlay.GetComponent<DebugOverlay>()!.DisplayedText, StringComparison.Ordinal);
            Screenshot shot = window.Host.RenderFrames(2);
            shot.Save(Path.Combine(Path.GetTempPath(), "ostrel-debug-overlay.png"));

            (int X, int Y) Screen(float fx, float fy)
            {
                Span<Vector3> corners = stackalloc Vector3[4];
                ((RectTransform)overlay.Transform).GetWorldCorners(corners);
                // fx runs from the left and fy from the top; values outside 0 to 1 extrapolate
                // beyond the panel.
                Vector3 w = Vector3.Lerp(Vector3.Lerp(corners[1], corners[2], fx), Vector3.Lerp(corners[0], corners[3], fx), fy);
                Vector3 viewport = camera.WorldToViewportPoint(w);
                return ((int)(viewport.X * shot.Width), (int)((1f - viewport.Y) * shot.Height));
            }

            // One sample is a fifth of the width left of the panel, the other near its lower right
            // corner.
            Color32 open = shot.Pixel(Screen(-0.2f, 0.5f).X, Screen(-0.2f, 0.5f).Y);
            Color32 panel = shot.Pixel(Screen(0.9f, 0.95f).X, Screen(0.9f, 0.95f).Y);
            // The backdrop's green of 0.3 is about 77 of 255. The panel must be at least 10 darker
            // but not below 45, so it dims the scene without hiding it.
            Assert.InRange(open.G, 65, 90);
            Assert.InRange(panel.G, 45, open.G - 10);

            var (left, top) = Screen(0f, 0f);
            var (right, bottom) = Screen(1f, 0.5f);
            int ink = 0;
            for (int y = top; y <= bottom; y++)
                for (int x = left; x <= right; x++)
                {
                    Color32 c = shot.Pixel(x, y);
                    if (c.R > 150 && c.G > 150 && c.B > 150) ink++;
                }
            Assert.True(ink > 50, $"text ink pixels: {ink}");
        });
    }
}
