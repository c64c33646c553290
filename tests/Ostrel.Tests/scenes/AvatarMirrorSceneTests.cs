/*
 * Drives the avatar mirror scene without a window, by scripted keys and mouse and a hand-advanced
 * clock, and checks recording, replay, tracking order, worn parts and a broken clip. The
 * constructor installs the scripted devices and the desktop headset feed before it builds the rig
 * and the controller. Tests then act through Press and Frames, which step the engine, and read the
 * scene nodes, the controller and the log. Input and engine state is static, so Dispose uninstalls
 * the feed and resets the input after each test.
 */
using System.Numerics;
using Ostrel.Avatar;
using Ostrel.Avatar.IK;
using Ostrel.Avatar.Motion;
using Ostrel.Engine;
using Ostrel.Platform.Headset;
using Ostrel.Scenes.Test;
using Ostrel.Tests.Avatar;

namespace Ostrel.Tests.Scenes;

public sealed class AvatarMirrorSceneTests : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly ScriptedDeviceSource devices = new();
    private readonly AvatarLog log;
    /// <summary>
    /// The parent is a fresh temporary directory per test instance, so clips of different tests do
    /// not mix. The pose-clips child itself is not created here.
    /// </summary>
    private readonly string folder = Path.Combine(Directory.CreateTempSubdirectory("mirror").FullName, "pose-clips");
    private readonly HeadsetCameraRig rig;
    private readonly AvatarMirrorController controller;

    public AvatarMirrorSceneTests()
    {
        log = new AvatarLog(clock: clock);
        Devices.Reset();
        Devices.Source = devices;
        // Devices are polled as part of the engine frame, so a key set on the scripted state takes
        // effect at the next Step.
        EngineRuntime.EarlyFrameHooks.Add(Devices.Update);
        devices.State.ScreenWidth = 1280;
        devices.State.ScreenHeight = 720;
        // The centre of the 1280 by 720 screen.
        devices.State.MousePosition = new Vector2(640, 360);
        DesktopHeadsetFeed.Install();
        MotionTemplateComponents.Register();
        GeneratedBundle.StartBuilder(GeneratedBundle.Path);
        rig = new SceneNode("CameraRig").AddComponent<HeadsetCameraRig>();
        controller = AvatarMirrorSceneBuilder.Build(rig, folder);
    }

    public void Dispose()
    {
        DesktopHeadsetFeed.Uninstall();
        HeadsetInput.Reset();
        Devices.Reset();
        log.Dispose();
    }

    [Fact]
    public void F9RecordsAClipAndF10LoopsItWithTrackingOff()
    {
        Transform rightIK = EngineRuntime.Find("RightHandIK_R")!.Transform;
        Press(Key.F9);
        var recorded = new List<Vector3>();
        Press(Key.F6);
        for (int i = 0; i < 20; i++)
        {
            // The delta is set again before each frame, so the hand has a fresh movement to record
            // every time.
            devices.State.MouseDelta = new Vector2(0f, -5f);
            Frames(1);
            recorded.Add(rightIK.Position);
        }

        devices.State.MouseDelta = Vector2.Zero;
        Press(Key.F9);
        Assert.NotNull(controller.LastSavedClip);
        Vector3[] saved = AvatarRecordAndReplay.LoadReplayClipFromPath(controller.LastSavedClip!).frames.Select(f => f.rightHandIK.position).ToArray();
        // The clip also spans frames stepped by the key presses, so each position is looked up
        // anywhere in it instead of being matched index by index.
        Assert.All(recorded, p => Assert.Contains(saved, q => Vector3.Distance(p, q) < 1e-5f));

        Press(Key.R);
        Press(Key.F10);
        Assert.All(controller.tracking, c => Assert.False(c.Enabled));
        Assert.Equal(AvatarRecordAndReplay.RecordReplayMode.Replay, controller.recorder!.recordReplayMode);
        // Forty frames outlast the twenty recorded moves and the few key-press frames around them,
        // so the replay has to wrap round to stay within the saved positions.
        for (int i = 0; i < 40; i++)
        {
            Frames(1);
            Assert.Contains(saved, p => Vector3.Distance(p, rightIK.Position) < 1e-4f);
        }

        Transform hand = AvatarHelper.FindRecursive(EngineRuntime.Find("UserAvatar")!.Transform, "c:hand_R")!;
        // The IK target alone could follow the clip while the arm stays still; this checks that
        // the hand bone reaches it.
        Assert.True(Vector3.Distance(hand.Position, rightIK.Position) < 0.001f);
        Press(Key.F10);
        Assert.All(controller.tracking, c => Assert.True(c.Enabled));
    }

    [Fact]
    public void TrackingRunsBeforeTheRigSoTheHeadBoneSitsOnTheMovingHeadsetEveryFrame()
    {
        Transform head = AvatarHelper.FindRecursive(EngineRuntime.Find("UserAvatar")!.Transform, "c:head")!;
        Press(Key.F6);
        devices.State.SetKey(Key.W, true);
        devices.State.SetKey(Key.E, true);
        for (int i = 0; i < 20; i++)
        {
            Frames(1);
            // Both positions are read after the same step. If the rig ran before tracking, the
            // head bone would trail the moving headset by a frame and miss the tolerance.
            Assert.True(Vector3.Distance(rig.CenterEyeAnchor.Position, head.Position) < 1e-4f, $"frame {i}: head bone {head.Position}, headset {rig.CenterEyeAnchor.Position}");
        }

        // Proves that the held keys moved the headset; with a still one the loop above would pass
        // in either order.
        Assert.True(rig.CenterEyeAnchor.Position.Z > 0.1f);
    }

    [Fact]
    public void TheMirroredAvatarWearsSwingingHairEarringsAndPendantAndPaintSurfaces()
    {
        Transform avatar = EngineRuntime.Find("UserAvatar")!.Transform;
        Frames(2);
        Assert.NotNull(avatar.Node.GetComponentInChildren<Avatar2ProcHair>());
        Assert.Equal(2, avatar.Node.GetComponentsInChildren<Avatar2ProcAnim>().Length);
        Assert.NotNull(avatar.Node.GetComponentInChildren<Avatar2ProcChain>());
        Assert.Equal(AvatarCollisions.s_colInfo.Count, avatar.Node.GetComponentsInChildren<CapsuleCollider>().Length);
        Assert.All(avatar.Node.GetComponentsInChildren<SkinnedMeshRenderer>(), r => Assert.All(r.Bones, b => Assert.NotNull(b)));
        // Judges just the errors about colliders and wearing; other log entries do not fail this
        // test.
        Assert.DoesNotContain(log.Errors, e => e.Contains("collider", StringComparison.Ordinal) || e.Contains("Cannot wear", StringComparison.Ordinal));
    }

    [Fact]
    public void ABrokenNewestClipIsReportedByNameAndNothingReplays()
    {
        Directory.CreateDirectory(folder);
        string broken = Path.Combine(folder, "clip-broken.json");
        // A word stands where the time in milliseconds belongs, so the clip cannot be loaded.
        File.WriteAllText(broken, "{\"frames\":[{\"timeMs\":\"soon\"}]}");
        Press(Key.F10);
        Assert.Contains(log.Errors, e => e.Contains("Cannot replay pose clip " + broken));
        Assert.Equal(AvatarRecordAndReplay.RecordReplayMode.Idle, controller.recorder!.recordReplayMode);
        Assert.All(controller.tracking, c => Assert.True(c.Enabled));
    }

    /// <summary>
    /// Holds the key for one frame and releases it for one, so a later press of the same key counts
    /// as new. Each call therefore advances the scene by two frames.
    /// </summary>
    private void Press(Key key)
    {
        devices.State.SetKey(key, true);
        Frames(1);
        devices.State.SetKey(key, false);
        Frames(1);
    }

    /// <summary>
    /// The clock moves before the step, so each frame sees 1/60 s elapsed; 20 frames make a third
    /// of a second.
    /// </summary>
    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            clock.Advance(1.0 / 60.0);
            EngineRuntime.Step();
        }
    }
}
