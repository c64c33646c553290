/*
 * Checks in a real window that the reticle closes around a button when the gaze reaches it and
 * goes back to the camera when the gaze leaves. The scene pairs a visible blue quad with a UI
 * element that takes the hover. Hover handlers queue the lock and unlock to the main thread, while
 * the test turns the camera, draws frames on a manual clock and compares reticle state and pixels.
 * Changes therefore arrive some frames after their cause, and each step waits for them before it
 * asserts.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Engine.Desktop;
using Ostrel.Foundation;
using Ostrel.UI.Components;
using Ostrel.UI.Core;
using static Ostrel.WindowTesting.SceneKit;
using Element = Ostrel.UI.Core.KlintUISystem.KlintUISystemElement;

namespace Ostrel.Tests.Window;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters here because they share one
/// window and the engine's static state.
/// </summary>
[Collection(AppWindowCollection.Name)]
public sealed class ReticleWindowTests
{
    /// <summary>
    /// Real time, so that a hover that never arrives fails the test instead of drawing frames
    /// forever.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly AppWindowFixture window;

    public ReticleWindowTests(AppWindowFixture window) => this.window = window;

    [Fact]
    public void TheReticleLocksAroundAHoveredButtonAndLeavesItWhenThePointerDoes()
    {
        window.Run(() =>
        {
            try
            {
                var clock = new ManualClock();
                // Engine and settings return to their defaults before the host attaches and before
                // any node is made, so nothing from an earlier test is in the picture.
                EngineRuntime.Reset(clock);
                QualitySettings.ResetToDefaults();
                RenderSettings.ResetToDefaults();
                window.Host.Attach();

                // Each frame is 0.05 s of engine time, so Frames(8) lets 0.4 s pass. Only the last
                // picture is returned, so count must be at least 1.
                Screenshot Frames(int count)
                {
                    Screenshot? shot = null;
                    for (int i = 0; i < count; i++)
                    {
                        clock.Advance(0.05);
                        shot = window.Host.RenderFrames(1);
                    }
                    return shot!;
                }

                void FramesUntil(Func<bool> condition)
                {
                    var watch = Stopwatch.StartNew();
                    while (!condition())
                    {
                        Assert.True(watch.Elapsed < Patience, "condition not reached in time");
                        Frames(1);
                        // The hover handlers run on the UI system's thread, which gets a chance to
                        // run here.
                        Thread.Yield();
                    }
                }

                var camera = Camera();
                camera.Node.Tag = Ostrel.Engine.Camera.MainCameraTag;

                // The button's blue face, 1 m x 0.5 m and 4 m ahead (100 x 50 UI units at 0.01 m each); it has no
                // collider, so the gaze only finds the UI element mounted over it.
                var face = new SceneNode("Button face");
                var faceRect = face.AddComponent<RectTransform>();
                faceRect.SizeDelta = new Vector2(100f, 50f);
                faceRect.LocalPosition = new Vector3(0f, 0f, 4f);
                faceRect.LocalScale = new Vector3(0.01f);
                // Blue is the colour the pixel checks look for; the UI element itself only takes
                // the hover.
                face.AddComponent<TintedQuadMesh>().material = Material("UI", null, new Color(0f, 0f, 1f, 1f), 3000);

                var pool = NativeComponentsFactory.Instance;
                Frames(1);
                // The pool of native components has to be complete before the UI system starts and
                // mounts elements.
                FramesUntil(() => pool.IsPreallocated);
                KlintUISystem.Instance.Init();
                var reticle = ReticleController.Create(camera);

                // The main scene's glue for a reticle target: the UI system thread hears the hover and queues the
                // reticle's lock and unlock to the main thread.
                var lockConfiguration = new ReticleConfiguration(fitTargetRect: true, reticleWeight: 0.1f);
                // Filled on the UI system's thread and read by the test on another, hence a
                // concurrent queue.
                var hovers = new ConcurrentQueue<string>();
                SceneNode NodeOf(KlintUIElement element) => ((Element)element).component!.GetSceneNode()!;
                var buttonProps = new KlintUIContainerComponent.Props
                {
                    collidable = true,
                    sizeDelta = new Vector2(100f, 50f),
                    hoverOnEvent = (element, _) =>
                    {
                        // Recorded before the lock is even queued, so "on" does not mean that the
                        // reticle is locked; the test waits for lockTarget instead.
                        hovers.Enqueue("on");
                        SceneNode node = NodeOf(element);
                        KlintUISystem.RunOnMainThread(() => reticle.SetLockTarget(node, lockConfiguration, 0.2f));
                    },
                    hoverOffEvent = (element, _) =>
                    {
                        hovers.Enqueue("off");
                        SceneNode node = NodeOf(element);
                        KlintUISystem.RunOnMainThread(() =>
                        {
                            // The unlock runs later than the hover that caused it. If another
                            // target has taken the lock by then, a late "off" must not release it.
                            if (reticle.lockTarget == node) reticle.RemoveLockTarget(0.2f);
                        });
                    },
                };
                var rootProps = new KlintUIContainerComponent.Props { sizeDelta = new Vector2(100f, 50f) };
                rootProps.children.Add(KlintUISystem.CreateElement<KlintUIColliderComponent>("button", buttonProps));
                var root = KlintUISystem.CreateElement<KlintUIContainerComponent>("panel", rootProps);
                var panel = new SceneNode("Panel");
                panel.Transform.Position = new Vector3(0f, 0f, 4f);
                panel.Transform.LocalScale = new Vector3(0.01f);
                var system = KlintUISystem.Instance;
                // Looks the element up on each call, so the wait below sees the current state. The
                // mounted panel is expected to hold two children although its props list one; the
                // button is the first.
                Element Button() => (Element)root.children[0];

                // Looking away while the button mounts, so the hover comes only when the gaze turns to it.
                camera.Transform.LocalRotation = EngineMath.EulerToQuaternion(0f, 30f, 0f);
                // Seen from the camera the button reaches about 7 degrees to each side (0.5 m at 4
                // m), so a head turned by 30 degrees looks well past it. The wait also asks for an
                // enabled collider, since the gaze cannot hit the button before that.
                system.RenderTree(system.CreateRenderTree(panel), root);
                FramesUntil(() => root.children.Count == 2 && Button().state == Element.State.MOUNTED
                    && Button().component!.GetSceneNode()!.GetComponent<MeshColliderWrapper>()!.Collider!.Enabled);
                // Shows that the "on" found later comes from the turn of the head and not from
                // mounting.
                Assert.Empty(hovers);
                SceneNode button = Button().component!.GetSceneNode()!;

                (int X, int Y) Pixel(Vector3 world)
                {
                    // Uses the camera's rotation at the moment of the call, so a position fits
                    // only a picture taken with that same rotation. The y axis is flipped because
                    // screenshot rows run from the top.
                    var viewport = camera.WorldToViewportPoint(world);
                    return ((int)(viewport.X * AppWindowFixture.Width), (int)((1f - viewport.Y) * AppWindowFixture.Height));
                }

                // The gaze turns to the button.
                camera.Transform.LocalRotation = Quaternion.Identity;
                FramesUntil(() => reticle.lockTarget == button);
                var locked = Frames(8);
                Keep(locked, "ReticleLocked");

                Assert.Equal(ReticleController.State.LOCKED, reticle.CurrentState);
                var centre = Pixel(new Vector3(0f, 0f, 4f));
                Assert.True(Near(locked.Pixel(centre.X, centre.Y), Blue), $"button centre {locked.Pixel(centre.X, centre.Y)}");
                // The ring's band runs 0.675 to 0.81 m from the centre sideways and 0.34 to 0.47 m up and down.
                foreach (var onRing in new[] { new Vector3(-0.74f, 0f, 3.95f), new Vector3(0.74f, 0f, 3.95f), new Vector3(0f, 0.41f, 3.95f) })
                {
                    var at = Pixel(onRing);
                    Color32 ring = locked.Pixel(at.X, at.Y);
                    // The pixel is compared with the grey made from its own red value, so any
                    // brightness above 110 passes but a tint does not: (200, 195, 205) is
                    // accepted, (40, 40, 40) and the button's blue are not.
                    Assert.True(ring.R > 110 && Near(ring, new Color32(ring.R, ring.R, ring.R, 255), 12), $"ring at {onRing}: {ring}");
                }
                // 0.58 m lies between the button's edge at 0.5 m and the ring's inner edge at
                // 0.675 m.
                var gap = Pixel(new Vector3(-0.58f, 0f, 4f));
                Assert.True(IsBackground(locked.Pixel(gap.X, gap.Y)), "between button and ring the background shows");

                // The pointer leaves: the head turns away and the gaze hits nothing.
                camera.Transform.LocalRotation = EngineMath.EulerToQuaternion(0f, 30f, 0f);
                FramesUntil(() => hovers.Contains("off"));
                // The "off" is recorded before the unlock is queued, so these frames give the main
                // thread time to carry it out and the ring time to leave.
                var left = Frames(8);
                Keep(left, "ReticleUnlocked");

                // The exact list also shows that the hover did not flicker while the ring was
                // around the button.
                Assert.Equal(["on", "off"], hovers.ToArray());
                Assert.Null(reticle.lockTarget);
                Assert.Equal(ReticleController.State.DEFAULT, reticle.CurrentState);
                // The reticle must hang from the camera again, or it would stay behind when the
                // head turns.
                Assert.Same(camera.Transform, reticle.Transform.Parent);
                var leftRing = Pixel(new Vector3(0.74f, 0f, 3.95f));
                Assert.True(IsBackground(left.Pixel(leftRing.X, leftRing.Y)), $"no ring around the button: {left.Pixel(leftRing.X, leftRing.Y)}");
                var buttonCentre = Pixel(new Vector3(0f, 0f, 4f));
                // The button is still drawn at its new place in the turned view, so the missing
                // ring is not just a missing scene.
                Assert.True(Near(left.Pixel(buttonCentre.X, buttonCentre.Y), Blue));
            }
            finally
            {
                // Replaces the test's own clock even when an assertion failed, so that later tests
                // in the collection do not inherit it.
                EngineRuntime.Reset(new ManualClock());
                window.ResetEngine();
            }
        });
    }

    /// <summary>
    /// Saves a picture only when the environment variable names a folder; unset or empty, it does
    /// nothing.
    /// </summary>
    private static void Keep(Screenshot shot, string name)
    {
        string? folder = Environment.GetEnvironmentVariable("OSTREL_TEST_SCREENSHOTS");
        if (!string.IsNullOrEmpty(folder)) shot.Save(Path.Combine(folder, name + ".png"));
    }
}
