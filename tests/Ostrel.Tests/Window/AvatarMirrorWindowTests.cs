/*
 * Builds the mirror scene with scripted input, lifts the avatar's right hand by moving the mouse
 * in posing mode, and checks both the hand's position and its pixels in the mirror. Scene nodes
 * are found by name, so the test looks them up after the scene builder has run. InMirror turns the
 * hand's world position into the pixel where the mirror shows it, IsSkin judges that pixel, and
 * Frames steps the manual clock together with the window.
 */
using System.Numerics;
using Ostrel.Avatar;
using Ostrel.Engine;
using Ostrel.Engine.Desktop;
using Ostrel.Platform.Headset;
using Ostrel.Scenes.Test;
using Ostrel.Tests.Avatar;

namespace Ostrel.Tests.Window;

/// <summary>The mirror scene in the window: posing the right hand up raises it in the mirror.</summary>
[Collection(AppWindowCollection.Name)]
public sealed class AvatarMirrorWindowTests
{
    private readonly AppWindowFixture window;
    private readonly ManualClock clock = new();
    private readonly ScriptedDeviceSource devices = new();

    public AvatarMirrorWindowTests(AppWindowFixture window)
    {
        this.window = window;
    }

    [Fact]
    public void PosingTheRightHandUpRaisesItInTheMirror()
    {
        window.Run(() =>
        {
            try
            {
                EngineRuntime.Reset(clock);
                QualitySettings.ResetToDefaults();
                RenderSettings.ResetToDefaults();
                LW.Instance.Mode = LW.LogMode.Immediate;
                window.Host.Attach();
                Devices.Source = devices;
                devices.State.ScreenWidth = AppWindowFixture.Width;
                devices.State.ScreenHeight = AppWindowFixture.Height;
                devices.State.MousePosition = new Vector2(AppWindowFixture.Width / 2f, AppWindowFixture.Height / 2f);
                devices.State.MouseInWindow = true;
                DesktopHeadsetFeed feed = DesktopHeadsetFeed.Install();
                GeneratedBundle.StartBuilder(GeneratedBundle.Path);
                var rig = new SceneNode("CameraRig").AddComponent<HeadsetCameraRig>();
                // Clearing the avatar's layer bit hides that layer from the headset camera, so the
                // hand's pixels in the shots come from the mirror.
                rig.CenterEyeCamera.CullingMask = ~(1 << AvatarMirrorSceneBuilder.AvatarLayer);
                AvatarMirrorSceneBuilder.Build(rig, Directory.CreateTempSubdirectory("pose-clips").FullName);
                Transform hand = AvatarHelper.FindRecursive(EngineRuntime.Find("UserAvatar")!.Transform, "c:hand_R")!;

                Frames(10);
                Screenshot before = window.Host.RenderFrames(1);
                (int X, int Y) restAt = InMirror(rig, hand.Position);
                float restY = hand.Position.Y;

                // The key is held for one frame and then released, a single press that turns
                // posing on.
                devices.State.SetKey(Key.F6, true);
                Frames(1);
                devices.State.SetKey(Key.F6, false);
                Assert.True(feed.Posing);
                // Eight frames of 25 units each move the mouse 200 units in all; negative Y is up.
                for (int i = 0; i < 8; i++)
                {
                    devices.State.MouseDelta = new Vector2(0f, -25f);
                    Frames(1);
                }

                devices.State.MouseDelta = Vector2.Zero;
                Frames(5);
                Screenshot after = window.Host.RenderFrames(1);
                after.Save(Path.Combine(Path.GetTempPath(), "ostrel-avatar-mirror-posed.png"));
                (int X, int Y) raisedAt = InMirror(rig, hand.Position);

                Assert.True(hand.Position.Y > restY + 0.3f, $"the hand rose from {restY} to {hand.Position.Y}");
                Assert.True(raisedAt.Y < restAt.Y - 20, $"in the mirror the hand moved from {restAt} to {raisedAt}");
                Assert.True(IsSkin(before.Pixel(restAt.X, restAt.Y)), $"resting hand pixel {before.Pixel(restAt.X, restAt.Y)}");
                Assert.True(IsSkin(after.Pixel(raisedAt.X, raisedAt.Y)), $"raised hand pixel {after.Pixel(raisedAt.X, raisedAt.Y)}");
                // Rules out a spot that looked like skin all along, which would let the check
                // above pass without the hand arriving.
                Assert.False(IsSkin(before.Pixel(raisedAt.X, raisedAt.Y)), "the raised hand's place was empty before");
            }
            finally
            {
                DesktopHeadsetFeed.Uninstall();
                HeadsetInput.Reset();
                EngineRuntime.Reset(new ManualClock());
                window.ResetEngine();
            }
        });
    }

    // Where a point of the avatar shows on the screen: seen by the mirror's camera, flipped onto the mirror's quad.
    private static (int X, int Y) InMirror(HeadsetCameraRig rig, Vector3 world)
    {
        Camera mirrorCamera = EngineRuntime.Find("MirrorCamera")!.GetComponent<Camera>()!;
        Vector3 uv = mirrorCamera.WorldToViewportPoint(world);
        Vector2 size = AvatarMirrorSceneBuilder.MirrorSize;
        Vector3 centre = EngineRuntime.Find("Mirror")!.Transform.Position;
        // The offset from the quad's centre is mirrored in X alone: uv (0.75, 0.75) lands a
        // quarter of the width towards negative X and a quarter of the height up.
        var onQuad = centre + new Vector3((0.5f - uv.X) * size.X, (uv.Y - 0.5f) * size.Y, 0f);
        Vector3 viewport = rig.CenterEyeCamera.WorldToViewportPoint(onQuad);
        // Viewport Y grows upwards but pixel rows count downwards: in the 480 by 360 window,
        // viewport point (0.5, 0.75) becomes pixel (240, 90). Fractions are cut off.
        return ((int)(viewport.X * AppWindowFixture.Width), (int)((1f - viewport.Y) * AppWindowFixture.Height));
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            clock.Advance(1.0 / 60.0);
            window.Host.Frame();
        }
    }

    /// <summary>
    /// Accepts red from 197 up, green from 159 to 239 and blue from 128 to 208.
    /// </summary>
    private static bool IsSkin(Color32 c) =>
        Math.Abs(c.R - 237) <= 40 && Math.Abs(c.G - 199) <= 40 && Math.Abs(c.B - 168) <= 40;
}
