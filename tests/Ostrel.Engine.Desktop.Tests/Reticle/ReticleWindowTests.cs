/*
 * Drives a camera, a hoverable button and a reticle through a real window, and judges the outcome
 * both by the reticle's state and by pixels read from screenshots. The one test resets engine-wide
 * state, builds the scene, locks the reticle on the button, then turns the head away and checks
 * that the lock and the ring are gone. Two local functions carry it: Frames moves a manual clock
 * and renders, and Pixel maps a world point to a window pixel through the camera's pose at that
 * moment.
 */
using System.Numerics;
using Ostrel.Foundation;
using Ostrel.UI.Components;
using Ostrel.UI.Core;
using static Ostrel.Engine.Desktop.Tests.SceneKit;

namespace Ostrel.Engine.Desktop.Tests.Reticle;

[Collection(WindowCollection.Name)]
public sealed class ReticleWindowTests
{
    private readonly WindowFixture window;

    public ReticleWindowTests(WindowFixture window) => this.window = window;

    [Fact]
    public void TheReticleLocksAroundAHoveredButtonAndLeavesItWhenThePointerDoes()
    {
        window.Run(() =>
        {
            // Time moves only when Frames advances this clock, so the outcome does not depend on
            // how fast the machine renders.
            var clock = new ManualClock();
            Engine.Reset(clock);
            QualitySettings.ResetToDefaults();
            RenderSettings.ResetToDefaults();
            window.Host.Attach();

            var camera = Camera();
            camera.Node.Tag = Ostrel.Engine.Camera.MainCameraTag;

            // A 1 m x 0.5 m blue button 4 m ahead (100 x 50 UI units at 0.01 m each), hit by the head's gaze.
            var button = new SceneNode("Button");
            var rect = button.AddComponent<RectTransform>();
            rect.SizeDelta = new Vector2(100f, 50f);
            rect.LocalPosition = new Vector3(0f, 0f, 4f);
            rect.LocalScale = new Vector3(0.01f);
            var face = button.AddComponent<TintedQuadMesh>();
            face.material = Material("UI", null, new Color(0f, 0f, 1f, 1f), 3000);
            // The collider is sized in the button's own units, so the 0.01 scale shrinks it with
            // the quad to 1 x 0.5 m.
            button.AddComponent<BoxCollider>().Size = new Vector3(100f, 50f, 1f);
            KlintUISystem.Instance.SetSceneNodeHash(button,
                new KlintUISystem.KlintUISystemElement("Button", typeof(KlintUIContainerComponent), null, KlintUISystem.Instance));

            var gaze = InputFactory.Instance.Get<GazeInputProvider>()!;
            gaze.Reset();
            // Hooked into the frame loop so that the gaze is updated with every rendered frame,
            // without the test calling it.
            Engine.EarlyFrameHooks.Add(gaze.InputUpdate);
            var reticle = ReticleController.Create(camera);

            Screenshot Frames(int count)
            {
                Screenshot? shot = null;
                for (int i = 0; i < count; i++)
                {
                    // The clock advances before the frame is rendered, so each frame sees 0.05 s
                    // pass. The count must be at least 1, or there is no screenshot to return.
                    clock.Advance(0.05);
                    shot = window.Host.RenderFrames(1);
                }
                return shot!;
            }

            (int X, int Y) Pixel(Vector3 world)
            {
                var viewport = camera.WorldToViewportPoint(world);
                // Viewport y grows upwards while image rows grow downwards, hence 1 - Y. The
                // viewport centre (0.5, 0.5) becomes pixel (160, 120).
                return ((int)(viewport.X * WindowFixture.Width), (int)((1f - viewport.Y) * WindowFixture.Height));
            }

            Frames(2);
            // What the main scene's hover-on glue does for a reticle target.
            reticle.SetLockTarget(button, new ReticleConfiguration(fitTargetRect: true, reticleWeight: 0.1f), 0.2f);
            // Eight frames make 0.4 s of clock time, twice the 0.2 given to SetLockTarget.
            var locked = Frames(8);
            Keep(locked, "ReticleLocked");

            Assert.Equal(ReticleController.State.LOCKED, reticle.CurrentState);
            var centre = Pixel(new Vector3(0f, 0f, 4f));
            Assert.True(Near(locked.Pixel(centre.X, centre.Y), Blue), $"button centre {locked.Pixel(centre.X, centre.Y)}");
            // The ring's band runs 0.675 to 0.81 m from the centre sideways and 0.34 to 0.47 m up and down.
            foreach (var onRing in new[] { new Vector3(-0.74f, 0f, 3.95f), new Vector3(0.74f, 0f, 3.95f), new Vector3(0f, 0.41f, 3.95f) })
            {
                var at = Pixel(onRing);
                // The pixel is compared with a grey made from its own red value, so a neutral tone
                // brighter than 110 passes and the button's blue does not.
                Color32 ring = locked.Pixel(at.X, at.Y);
                Assert.True(ring.R > 110 && Near(ring, new Color32(ring.R, ring.R, ring.R, 255), 12), $"ring at {onRing}: {ring}");
            }
            // 0.58 m lies between the button's edge at 0.5 m and the ring's inner edge at 0.675 m.
            var gap = Pixel(new Vector3(-0.58f, 0f, 4f));
            Assert.True(IsBackground(locked.Pixel(gap.X, gap.Y)), "between button and ring the background shows");

            // The pointer leaves: the head turns away and the gaze hits nothing.
            camera.Transform.LocalRotation = EngineMath.EulerToQuaternion(0f, 30f, 0f);
            // From 4 m away the button's half width of 0.5 m covers about 7 degrees, so a turn of
            // 30 takes the gaze well clear of it.
            var left = Frames(8);
            Keep(left, "ReticleUnlocked");

            Assert.Null(reticle.lockTarget);
            Assert.Equal(ReticleController.State.DEFAULT, reticle.CurrentState);
            // Hanging under the camera again, the reticle follows the head instead of staying at
            // the button.
            Assert.Same(camera.Transform, reticle.Transform.Parent);
            // The same world point now gives another pixel, because Pixel uses the turned camera.
            var leftRing = Pixel(new Vector3(0.74f, 0f, 3.95f));
            Assert.True(IsBackground(left.Pixel(leftRing.X, leftRing.Y)), $"no ring around the button: {left.Pixel(leftRing.X, leftRing.Y)}");
            var buttonCentre = Pixel(new Vector3(0f, 0f, 4f));
            Assert.True(Near(left.Pixel(buttonCentre.X, buttonCentre.Y), Blue));
        });
    }

    /// <summary>
    /// Saves the picture for inspection only when the environment variable names a folder;
    /// otherwise it does nothing.
    /// </summary>
    private static void Keep(Screenshot shot, string name)
    {
        string? folder = Environment.GetEnvironmentVariable("OSTREL_TEST_SCREENSHOTS");
        if (!string.IsNullOrEmpty(folder)) shot.Save(Path.Combine(folder, name + ".png"));
    }
}
