/*
 * Builds an avatar from the generated bundle, renders it in the real window and checks chosen
 * pixels of the screenshots. The bundle gives a builder whose body and head templates are
 * instantiated under one turned root, and the head is bound to the body's skeleton before the
 * first frame is drawn. ScreenOf turns world points into pixel positions, and IsSkin and Near
 * compare the colours found there. A wide shot comes first; the camera then moves up to the mouth,
 * which is shot closed and open. All of it runs inside window.Run, on an engine reset at the
 * start.
 */
using System.Numerics;
using Ostrel.Avatar;
using Ostrel.Engine;
using Ostrel.Engine.Desktop;
using Ostrel.Tests.Avatar;

namespace Ostrel.Tests.Window;

[Collection(AppWindowCollection.Name)]
public sealed class AvatarWindowTests
{
    private static readonly Color Background = new(0.1f, 0.6f, 0.1f, 1f);
    private readonly AppWindowFixture window;

    public AvatarWindowTests(AppWindowFixture window)
    {
        this.window = window;
    }

    [Fact]
    public void TheGeneratedAvatarStandsFacingTheViewerWithItsLeftHandOnTheRightAndOpensItsMouthForAA()
    {
        window.Run(() =>
        {
            window.ResetEngine(new ManualClock());
            LW.Instance.Mode = LW.LogMode.Immediate;
            AvatarBuilder builder = GeneratedBundle.StartBuilder(GeneratedBundle.Path);

            // The avatar faces +z in its own space; turned around, it faces the camera looking down +z from in front of it.
            var root = new SceneNode("avatar");
            // The half turn negates x and z, so the front of the avatar points along -z, towards
            // the camera at z = -2.2.
            root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            SceneNode body = EngineRuntime.Instantiate(builder.bodyTemplate!, root.Transform);
            SceneNode head = EngineRuntime.Instantiate(builder.headTemplate!, root.Transform);
            Assert.True(head.GetComponentInChildren<SkinBoneNames>()!.BindTo(body.Transform));
            SkinnedMeshRenderer face = head.GetComponentInChildren<SkinnedMeshRenderer>()!;

            var cameraNode = new SceneNode("Camera");
            var camera = cameraNode.AddComponent<Camera>();
            camera.FieldOfView = 60f;
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = Background;
            cameraNode.Transform.Position = new Vector3(0f, 0.9f, -2.2f);

            Screenshot whole = window.Host.RenderFrames(1);
            whole.Save(Path.Combine(Path.GetTempPath(), "ostrel-avatar-whole.png"));
            Transform Bone(string name) => AvatarHelper.FindRecursive(body.Transform, name)!;
            (int X, int Y) leftHand = ScreenOf(camera, whole, Bone("c:hand_L").Position);
            (int X, int Y) headAt = ScreenOf(camera, whole, Bone("c:head").Position + new Vector3(0f, 0.1f, 0f));
            (int X, int Y) legs = ScreenOf(camera, whole, new Vector3(0.1f, 0.4f, 0f));
            // The 40-pixel margin keeps a hand drawn near the middle, or a mirrored avatar, from
            // passing.
            Assert.True(leftHand.X > whole.Width / 2 + 40, $"the left hand shows at {leftHand}");
            // Pixel rows count downwards, so the higher point has the smaller Y.
            Assert.True(headAt.Y < legs.Y - 100, $"head at {headAt}, legs at {legs}");
            Assert.True(IsSkin(whole.Pixel(leftHand.X, leftHand.Y)), $"hand pixel {whole.Pixel(leftHand.X, leftHand.Y)}");
            Assert.True(IsSkin(whole.Pixel(headAt.X, headAt.Y)), $"head pixel {whole.Pixel(headAt.X, headAt.Y)}");
            Assert.True(Near(whole.Pixel(legs.X, legs.Y), new Color32(41, 51, 92, 255)), $"legs pixel {whole.Pixel(legs.X, legs.Y)}");
            Assert.True(Near(whole.PixelAt(0.03f, 0.5f), Background.ToColor32()), "background beside the avatar");

            // Close up on the mouth: the lower lip covers it until the open viseme pulls the lip down.
            Vector3 mouth = root.Transform.TransformPoint(new Vector3(0f, 1.612f, 0.103f));
            cameraNode.Transform.Position = mouth + new Vector3(0f, 0f, -0.4f);
            Screenshot closed = window.Host.RenderFrames(1);
            (int X, int Y) at = ScreenOf(camera, closed, mouth);
            Assert.True(Near(closed.Pixel(at.X, at.Y), new Color32(204, 128, 122, 255)), $"closed mouth shows the lip: {closed.Pixel(at.X, at.Y)}");

            // The manifest maps the viseme group to its first blend shape index on the head mesh.
            int aa = builder.avatarManifest!.HeadBlendGroupsMap![AvatarBlendGroupType.HeadVis_AA].startIndex;
            face.SetBlendShapeWeight(aa, 100f);
            Screenshot open = window.Host.RenderFrames(1);
            open.Save(Path.Combine(Path.GetTempPath(), "ostrel-avatar-mouth-open.png"));
            Assert.True(Near(open.Pixel(at.X, at.Y), new Color32(64, 13, 13, 255)), $"open mouth shows its inside: {open.Pixel(at.X, at.Y)}");
        });
    }

    /// <summary>
    /// Viewport y grows upwards and pixel rows downwards, hence the flip: viewport (0.5, 0.25) in
    /// an 800 x 600 shot gives (400, 450).
    /// </summary>
    private static (int X, int Y) ScreenOf(Camera camera, Screenshot shot, Vector3 world)
    {
        Vector3 viewport = camera.WorldToViewportPoint(world);
        return ((int)(viewport.X * shot.Width), (int)((1f - viewport.Y) * shot.Height));
    }

    private static bool IsSkin(Color32 c) => Near(c, new Color32(237, 199, 168, 255));

    /// <summary>
    /// The tolerance applies to each channel. Lip and mouth inside differ by at least 109 in each,
    /// so one pixel cannot match both.
    /// </summary>
    private static bool Near(Color32 actual, Color32 expected, int tolerance = 40) =>
        Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;
}
