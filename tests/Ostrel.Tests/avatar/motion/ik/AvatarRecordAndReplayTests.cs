/*
 * Covers recording avatar poses, saving them as JSON and replaying them, along with the component
 * that follows a tracked device. Static helpers such as the frame search, interpolation and JSON
 * loading are called directly with small inputs. Where a component has to run, the test attaches
 * it to a scene node, advances the manual clock and then calls EngineRuntime.Step, in that order,
 * so that the step sees the elapsed time. The round-trip test joins the parts: Targets supplies
 * the poses while recording and receives them again on replay.
 */
using System.Numerics;
using Ostrel.Avatar;
using Ostrel.Avatar.IK;
using Ostrel.Engine;
using Ostrel.Platform.Headset;
using Ostrel.Tests.Avatar;
using static Ostrel.Avatar.IK.AvatarRecordAndReplay;

namespace Ostrel.Tests.Avatar.Motion;

public class AvatarRecordAndReplayTests
{
    private readonly ManualClock clock = new();

    /// <summary>
    /// Stands in for the avatar. The initialisers run once, so each property keeps returning the
    /// same node, and what the test moves is what the recorder reads and the replay overwrites.
    /// </summary>
    private sealed class Targets : IAvatarPoseTargets
    {
        public Transform? headIK { get; } = new SceneNode("HeadIK").Transform;

        public Transform? leftHandIK { get; } = new SceneNode("LeftHandIK_L").Transform;

        public Transform? rightHandIK { get; } = new SceneNode("RightHandIK_R").Transform;

        public AvatarAnimationName currentAnimation { get; set; }

        public void SetAnimation(AvatarAnimationName animationName) => currentAnimation = animationName;
    }

    /// <summary>
    /// Only the times are filled in, which is enough for the search and for finding neighbouring
    /// frames.
    /// </summary>
    private static Frame[] Times(params int[] times) => times.Select(t => new Frame { timeMs = t }).ToArray();

    /// <summary>
    /// With frames at 0, 10 and 20, time 15 gives index 2 and an exact 10 gives its own index 1.
    /// Times outside the range are held to the ends: -5 gives 0, and 25 gives the last index
    /// although no frame lies at or after it.
    /// </summary>
    [Theory]
    [InlineData(10, 1)]
    [InlineData(15, 2)]
    [InlineData(25, 2)]
    [InlineData(-5, 0)]
    [InlineData(5, 1)]
    public void BinarySearchFindsTheFirstFrameAtOrAfter(int time, int expected) =>
        Assert.Equal(expected, BinarySearch(Times(0, 10, 20), time));

    /// <summary>
    /// Null and empty arrays share the result -1, so a caller must check for it before indexing.
    /// </summary>
    [Fact]
    public void BinarySearchOfNoFramesIsMinusOne()
    {
        Assert.Equal(-1, BinarySearch(Times(), 3));
        Assert.Equal(-1, BinarySearch(null, 3));
    }

    /// <summary>
    /// Time 15 lies halfway between 10 and 20, hence 0.5. At the very first frame and past the last
    /// one both neighbours are the same frame and the fraction is 1, so no division by a zero
    /// interval takes place.
    /// </summary>
    [Theory]
    [InlineData(15, 10, 20, 0.5f)]
    [InlineData(25, 20, 20, 1f)]
    [InlineData(0, 0, 0, 1f)]
    public void PrevNextFramesAndTheirInterpolation(int time, int first, int second, float interpolation)
    {
        using var log = new AvatarLog(clock: clock);
        AvatarRecordAndReplay replay = new SceneNode("replay").AddComponent<AvatarRecordAndReplay>();
        replay.replayFrames = Times(0, 10, 20);
        PrevNextFrame p = replay.GetPrevNextFrame(time)!.Value;
        Assert.Equal((first, second, interpolation), (p.frame0.timeMs, p.frame1.timeMs, p.interpolation));
    }

    /// <summary>
    /// Loop carries the overshoot round: 1500 of 1000 becomes 500, and -200 becomes 800. PingPong
    /// reflects it, so 1100 becomes 900 and the direction turns to -1. Normal stops at the end. A
    /// clip of zero length must yield 0 in the wrapping modes, where a remainder by zero would give
    /// NaN.
    /// </summary>
    [Theory]
    [InlineData(PlaybackMode.Loop, 1000f, 1500f, 500f, 1f)]
    [InlineData(PlaybackMode.Loop, 1000f, -200f, 800f, 1f)]
    [InlineData(PlaybackMode.PingPong, 1000f, 1100f, 900f, -1f)]
    [InlineData(PlaybackMode.Loop, 0f, 1500f, 0f, 1f)]
    [InlineData(PlaybackMode.PingPong, 0f, 1500f, 0f, 1f)]
    [InlineData(PlaybackMode.Normal, 1000f, 1500f, 1000f, 1f)]
    public void TheReplayClockWraps(PlaybackMode mode, float length, float t, float expected, float direction)
    {
        using var log = new AvatarLog(clock: clock);
        AvatarRecordAndReplay replay = new SceneNode("replay").AddComponent<AvatarRecordAndReplay>();
        replay.playbackMode = mode;
        Assert.Equal(expected, replay.AdvanceClock(t, length), 3);
        Assert.Equal(direction, replay.playbackPingPong);
    }

    [Fact]
    public void NormalPlaybackBackwardsFinishesAtZero()
    {
        using var log = new AvatarLog(clock: clock);
        AvatarRecordAndReplay replay = new SceneNode("replay").AddComponent<AvatarRecordAndReplay>();
        // At negative speed the start of the clip is the finishing end, so a time of -10 ends
        // playback. The mode is left at its default.
        replay.playbackSpeed = -1f;
        replay.AdvanceClock(-10f, 1000f);
        Assert.True(replay.hasPlaybackFinished);
    }

    /// <summary>
    /// A fraction of exactly one half goes to the later frame. The round-trip test below applies
    /// the same rule when it works out which pose to expect.
    /// </summary>
    [Fact]
    public void PointInterpolationAtOneHalfTakesTheSecondFrame()
    {
        var a = new IKFrame { position = Vector3.Zero, rotation = Quaternion.Identity };
        var b = new IKFrame { position = Vector3.One, rotation = Quaternion.Identity };
        Assert.Equal(Vector3.One, InterpolateIKFrame(a, b, InterpolationMode.Point, 0.5f).position);
        Assert.Equal(new Vector3(0.25f), InterpolateIKFrame(a, b, InterpolationMode.Linear, 0.25f).position);
    }

    [Fact]
    public void ARecordedSavedAndLoadedClipReplaysTheRecordedPoses()
    {
        using var log = new AvatarLog(clock: clock);
        var targets = new Targets();
        AvatarRecordAndReplay replay = new SceneNode("replay").AddComponent<AvatarRecordAndReplay>();
        replay.rootController = targets;
        replay.StartRecording();
        var recorded = new List<Vector3>();
        // Each pass sets the pose before advancing and stepping, so the frame recorded in that
        // step holds the pose just written. The animation changes at the seventh frame.
        for (int i = 0; i < 12; i++)
        {
            targets.rightHandIK!.Position = new Vector3(0.1f * i, 1f, 0.3f);
            targets.headIK!.Rotation = EngineMath.EulerToQuaternion(0f, 5f * i, 0f);
            targets.currentAnimation = i < 6 ? AvatarAnimationName.Idle0 : AvatarAnimationName.Smile;
            recorded.Add(targets.rightHandIK.Position);
            clock.Advance(1f / 60f);
            EngineRuntime.Step();
        }

        // Times are cut to whole milliseconds, not rounded: the first frame falls at 16.67 and is
        // stored as 16, the fourth at 66.67 as 66. The first entry is 16 and not 0 because nothing
        // is stored until a step has elapsed.
        Assert.Equal([16, 33, 50, 66, 83, 100], replay.recordFrames.Take(6).Select(f => f.timeMs).ToArray());
        string path = Path.Combine(Directory.CreateTempSubdirectory("pose-clips").FullName, "clip.json");
        replay.SaveTo(path);
        // Pins the file format: property names, their order and the absence of white space.
        Assert.StartsWith("{\"frames\":[{\"timeMs\":16,\"headIK\":{\"position\":{\"x\":", File.ReadAllText(path));

        AvatarReplayClip clip = LoadReplayClipFromPath(path);
        replay.StartClip(clip);
        for (int i = 0; i < 11; i++)
        {
            clock.Advance(1f / 60f);
            EngineRuntime.Step();
            // The playback time is read after the step, so it is the time whose pose was just
            // applied, and it is cut to an int as the recorded times were.
            PrevNextFrame p = replay.GetPrevNextFrame((int)replay.playbackTimeMs)!.Value;
            Vector3 expected = (p.interpolation < 0.5f ? p.frame0 : p.frame1).rightHandIK.position;
            Assert.Equal(expected, targets.rightHandIK!.Position);
            // Exact equality with a recorded position shows two things: poses are picked and not
            // blended, and floats come back from the JSON text unchanged.
            Assert.Contains(targets.rightHandIK.Position, recorded);
        }

        Assert.Equal(AvatarAnimationName.Smile, targets.currentAnimation);
    }

    /// <summary>
    /// In turn: malformed text, a root that is not an object, frames that are not an array, a frame
    /// without poses, times that run backwards (20, then 10), and a number too large for a float.
    /// All must surface as the same exception type. Ascending order matters because playback finds
    /// its frames by binary search.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"frames\":3}")]
    [InlineData("{\"frames\":[{\"timeMs\":5}]}")]
    [InlineData("{\"frames\":[{\"timeMs\":20,\"headIK\":{\"position\":{\"x\":0,\"y\":0,\"z\":0},\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}},\"leftHandIK\":{\"position\":{\"x\":0,\"y\":0,\"z\":0},\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}},\"rightHandIK\":{\"position\":{\"x\":0,\"y\":0,\"z\":0},\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}},\"animationName\":0},{\"timeMs\":10,\"headIK\":{\"position\":{\"x\":0,\"y\":0,\"z\":0},\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}},\"leftHandIK\":{\"position\":{\"x\":0,\"y\":0,\"z\":0},\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}},\"rightHandIK\":{\"position\":{\"x\":0,\"y\":0,\"z\":0},\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}},\"animationName\":0}]}")]
    [InlineData("{\"frames\":[{\"timeMs\":20,\"headIK\":{\"position\":{\"x\":1e999,\"y\":0,\"z\":0},\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}}}]}")]
    public void TextThatIsNoValidClipIsRejected(string json) =>
        Assert.Throws<InvalidDataException>(() => LoadReplayClipFromJson(json));

    /// <summary>
    /// An object with no frames is a valid, empty clip, unlike the malformed texts above. Replaying
    /// it must leave the targets where they are and report a length of zero.
    /// </summary>
    [Fact]
    public void AClipWithoutFramesReplaysNothing()
    {
        using var log = new AvatarLog(clock: clock);
        var targets = new Targets();
        targets.headIK!.Position = new Vector3(1f, 2f, 3f);
        AvatarRecordAndReplay replay = new SceneNode("replay").AddComponent<AvatarRecordAndReplay>();
        replay.rootController = targets;
        replay.StartClip(LoadReplayClipFromJson("{}"));
        clock.Advance(0.1);
        EngineRuntime.Step();
        Assert.Equal(new Vector3(1f, 2f, 3f), targets.headIK.Position);
        Assert.Equal(0f, replay.playbackLengthMs);
    }

    [Theory]
    [InlineData(AvatarVRInputTrack.VRTrackedDevice.LeftHand, 90f)]
    [InlineData(AvatarVRInputTrack.VRTrackedDevice.RightHand, -90f)]
    [InlineData(AvatarVRInputTrack.VRTrackedDevice.HMD, 0f)]
    public void TheTrackedDeviceFollowerTakesTheAnchorsPoseInTrackingSpaceTurnedAboutZ(AvatarVRInputTrack.VRTrackedDevice device, float roll)
    {
        using var log = new AvatarLog(clock: clock);
        var rigNode = new SceneNode("CameraRig");
        // Moving the rig to x = 5 separates tracking space from world space: the marker is
        // expected at 0.2, the anchor's local value, and not at 5.2.
        rigNode.Transform.Position = new Vector3(5f, 0f, 0f);
        HeadsetCameraRig rig = rigNode.AddComponent<HeadsetCameraRig>();
        // The lookup takes no rig argument, so the rig has to be in the scene before this call.
        Transform anchor = AvatarVRInputTrack.GetVRNode(device)!;
        anchor.LocalPosition = new Vector3(0.2f, -0.3f, 0.4f);
        anchor.LocalRotation = EngineMath.EulerToQuaternion(10f, 20f, 30f);
        var marker = new SceneNode("marker");
        marker.AddComponent<AvatarVRInputTrack>().trackedDevice = device;
        clock.Advance(1f / 60f);
        EngineRuntime.Step();

        // The roll is the right-hand factor and so turns about the device's own Z axis: 90 degrees
        // for the left hand, -90 for the right, none for the headset.
        Assert.True(EngineMath.Approximately(anchor.LocalRotation * EngineMath.EulerToQuaternion(0f, 0f, roll), marker.Transform.Rotation));
        Assert.True(EngineMath.Approximately(new Vector3(0.2f, -0.3f, 0.4f), marker.Transform.Position));
        // A value outside the enum falls back to the centre eye anchor instead of returning null
        // or throwing.
        Assert.Same(rig.CenterEyeAnchor, AvatarVRInputTrack.GetVRNode((AvatarVRInputTrack.VRTrackedDevice)7));
    }
}
