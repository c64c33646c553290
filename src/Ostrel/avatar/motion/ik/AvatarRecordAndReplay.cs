/*
 * LateUpdate acts on recordReplayMode: recording appends one Frame per update, while replay
 * advances a clock, finds the two frames around it, blends them and writes the result to the
 * targets of rootController. The public start, stop and save methods switch modes through
 * SetRecordReplayMode, which resets the shared clock and lists. playbackLengthMs has two roles:
 * the running time while recording and the clip's length during replay. Frames must be in
 * ascending timeMs, because the lookup is a binary search and the length is the last frame's time.
 */
using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Avatar.IK;

/// <summary>
/// Records the poses of an avatar's three IK targets and its animation frame by frame, saves and loads them as JSON
/// clips, and replays a clip onto the targets with point, linear or spherical interpolation, once, looped or
/// ping-ponged. Replayed poses are written in world space, as they were recorded.
/// </summary>
public sealed class AvatarRecordAndReplay : Component
{
    public enum RecordReplayMode
    {
        Idle = 0,
        Record = 1,
        Replay = 2,
    }

    public enum PlaybackMode
    {
        Normal = 0,
        Loop = 1,
        PingPong = 2,
    }

    public enum InterpolationMode
    {
        Point = 0,
        Linear = 1,
        Spherical = 2,
    }

    public struct IKFrame
    {
        public Vector3 position;
        public Quaternion rotation;
    }

    public struct Frame
    {
        public int timeMs;
        public IKFrame headIK;
        public IKFrame leftHandIK;
        public IKFrame rightHandIK;
        public AvatarAnimationName animationName;
    }

    public sealed class AvatarReplayClip
    {
        public Frame[] frames = [];
    }

    public struct PrevNextFrame
    {
        public Frame frame0;
        public Frame frame1;
        public float interpolation;
    }

    public IAvatarPoseTargets? rootController;
    public PlaybackMode playbackMode = PlaybackMode.Normal;
    public float playbackSpeed = 1f;
    /// <summary>
    /// Direction of the replay clock, +1 or -1, multiplied into each step. The PingPong mode flips
    /// it; the other modes set it back to +1.
    /// </summary>
    public float playbackPingPong = 1f;
    public InterpolationMode interpolationMode = InterpolationMode.Point;
    /// <summary>
    /// When alive, recorded poses are treated as local to this transform and converted before they
    /// are written.
    /// </summary>
    public Transform? optionalRootTransform;
    public RecordReplayMode recordReplayMode = RecordReplayMode.Idle;
    public List<Frame> recordFrames = new();
    public Frame[]? replayFrames;
    public float playbackLengthMs;
    public float playbackTimeMs;
    public bool isRecordTicking;
    public bool isPlaybackTicking;
    public bool hasPlaybackFinished;
    /// <summary>
    /// The clip fields are copies taken in Update, before this component's LateUpdate runs, so they
    /// show the state left by the previous frame.
    /// </summary>
    public int clipPlaybackTimeMs;
    public int clipPlaybackLengthMs;
    public bool clipIsRecordTicking;
    public bool clipIsPlaybackTicking;
    public bool clipHasPlaybackFinished;

    public override int ExecutionOrder => IKOrder.Replay;

    public void StartRecording() => SetRecordReplayMode(RecordReplayMode.Record);

    public void StopRecording() => SetRecordReplayMode(RecordReplayMode.Idle);

    public void StartClip(AvatarReplayClip avatarClip)
    {
        // The mode is set first because it rewinds the clock. It also clears recordFrames, so an
        // unsaved recording is lost when a clip starts.
        SetRecordReplayMode(RecordReplayMode.Replay);
        SetReplayClipFrames(avatarClip.frames);
    }

    /// <summary>Stops and writes the recording to <paramref name="path"/> (created or replaced); failures go to the caller.</summary>
    public void SaveTo(string path)
    {
        // Going idle keeps recordFrames, so the same recording can be saved more than once.
        SetRecordReplayMode(RecordReplayMode.Idle);
        string json = AvatarReplayClipJson.Write(recordFrames);
        // The text goes to a neighbouring file first and replaces the target only when fully
        // written, so a failed write leaves an earlier recording at the path intact.
        string temporary = path + ".tmp";
        File.WriteAllText(temporary, json);
        File.Move(temporary, path, overwrite: true);
    }

    public static AvatarReplayClip LoadReplayClipFromJson(string jsonData) => AvatarReplayClipJson.Read(jsonData);

    public static AvatarReplayClip LoadReplayClipFromPath(string filePath) => AvatarReplayClipJson.Read(File.ReadAllText(filePath));

    /// <summary>
    /// Finds the first frame at or after the time, the last frame if the time is past the end, or
    /// -1 if there are no frames. With frames at 0, 10, 20 and 30, a time of 15 gives index 2, 10
    /// gives 1 and 35 gives 3.
    /// </summary>
    public static int BinarySearch(IReadOnlyList<Frame>? frames, int testTimeMs)
    {
        if (frames is null || frames.Count == 0)
        {
            return -1;
        }

        int lo = 0, hi = frames.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (frames[mid].timeMs >= testTimeMs)
            {
                hi = mid - 1;
            }
            else
            {
                lo = mid + 1;
            }
        }

        // The loop can stop on a frame just before the wanted one, so one step forward may be
        // needed.
        return frames[lo].timeMs < testTimeMs && lo + 1 < frames.Count ? lo + 1 : lo;
    }

    /// <summary>
    /// Returns the pair around the time, or null without frames. For frames at 0, 10 and 20, time
    /// 15 gives 10 and 20 with 0.5. Before the first or after the last frame both halves are the
    /// same frame, so the pose is held.
    /// </summary>
    public PrevNextFrame? GetPrevNextFrame(int frameTimeMs)
    {
        Frame[]? frames = replayFrames;
        int i = BinarySearch(frames, frameTimeMs);
        if (i < 0)
        {
            return null;
        }

        Frame frame0;
        if (frames![i].timeMs < frameTimeMs)
        {
            frame0 = frames[i];
            if (i + 1 < frames.Length)
            {
                i++;
            }
        }
        else
        {
            frame0 = frames[Math.Max(i - 1, 0)];
        }

        Frame frame1 = frames[i];
        return new PrevNextFrame { frame0 = frame0, frame1 = frame1, interpolation = GetFrameInterpolation(frame0, frame1, frameTimeMs) };
    }

    public static float GetFrameInterpolation(Frame a, Frame b, int timeMs)
    {
        int lo = Math.Min(a.timeMs, b.timeMs), hi = Math.Max(a.timeMs, b.timeMs);
        // Equal times would divide by zero; 1 selects the second frame instead. The result is not
        // clamped here, as InterpolateIKFrame does that for the blending modes.
        return lo == hi ? 1f : Math.Abs(timeMs - a.timeMs) / (float)(hi - lo);
    }

    /// <summary>
    /// Point mode, which also serves unknown mode values, takes the nearer frame whole; exactly 0.5
    /// picks the second.
    /// </summary>
    public static IKFrame InterpolateIKFrame(IKFrame frame0, IKFrame frame1, InterpolationMode interpMode, float interp)
    {
        float t = EngineMath.Clamp01(interp);
        return interpMode switch
        {
            InterpolationMode.Linear => new IKFrame
            {
                position = Vector3.Lerp(frame0.position, frame1.position, t),
                rotation = Quaternion.Normalize(Quaternion.Lerp(frame0.rotation, frame1.rotation, t)),
            },
            InterpolationMode.Spherical => new IKFrame
            {
                position = EngineMath.Slerp(frame0.position, frame1.position, t),
                rotation = EngineMath.Slerp(frame0.rotation, frame1.rotation, t),
            },
            _ => interp < 0.5f ? frame0 : frame1,
        };
    }

    protected override void Update()
    {
        clipPlaybackTimeMs = (int)playbackTimeMs;
        clipPlaybackLengthMs = (int)playbackLengthMs;
        clipIsRecordTicking = isRecordTicking;
        clipIsPlaybackTicking = isPlaybackTicking;
        clipHasPlaybackFinished = hasPlaybackFinished;
    }

    protected override void LateUpdate()
    {
        if (rootController is null)
        {
            return;
        }

        if (recordReplayMode == RecordReplayMode.Replay)
        {
            UpdateReplay(Time.DeltaTime);
        }
        else if (recordReplayMode == RecordReplayMode.Record)
        {
            UpdateRecord(Time.DeltaTime);
        }
    }

    internal void UpdateRecord(float frameTime)
    {
        // The clock moves before the sample is taken, so the first frame carries the first delta,
        // not 0. The fraction stays in the float and only the stored time is cut: 16.6 and 33.2
        // become 16 and 33, so rounding does not build up.
        playbackLengthMs += frameTime * 1000f;
        recordFrames.Add(new Frame
        {
            timeMs = (int)playbackLengthMs,
            headIK = GetFrameFromTransform(rootController!.headIK),
            leftHandIK = GetFrameFromTransform(rootController.leftHandIK),
            rightHandIK = GetFrameFromTransform(rootController.rightHandIK),
            animationName = rootController.currentAnimation,
        });
    }

    /// <summary>
    /// Steps the clock, then poses the targets. The clock is updated even if no frame is found or
    /// the controller is missing.
    /// </summary>
    internal void UpdateReplay(float frameTime)
    {
        // The length is the clip's own, not last frame's whole-millisecond copy, which lags one frame behind a new clip.
        float length = playbackLengthMs;
        // The step may leave the clip's range, and AdvanceClock brings it back. At speed 2, a
        // frame of 0.016 s moves the clock 32 ms.
        float t = playbackTimeMs + playbackPingPong * playbackSpeed * frameTime * 1000f;
        hasPlaybackFinished = false;
        t = AdvanceClock(t, length);
        playbackTimeMs = t;

        if (GetPrevNextFrame((int)t) is not { } p || rootController is null)
        {
            return;
        }

        IKFrame head = InterpolateIKFrame(p.frame0.headIK, p.frame1.headIK, interpolationMode, p.interpolation);
        IKFrame left = InterpolateIKFrame(p.frame0.leftHandIK, p.frame1.leftHandIK, interpolationMode, p.interpolation);
        IKFrame right = InterpolateIKFrame(p.frame0.rightHandIK, p.frame1.rightHandIK, interpolationMode, p.interpolation);
        if (IKMath.Alive(optionalRootTransform))
        {
            head = ToRoot(head);
            left = ToRoot(left);
            right = ToRoot(right);
        }

        SetFrameToTransform(head, rootController.headIK);
        SetFrameToTransform(left, rootController.leftHandIK);
        SetFrameToTransform(right, rootController.rightHandIK);
        // Animations cannot be blended, so the name comes from the earlier frame of the pair.
        rootController.SetAnimation(p.frame0.animationName);
    }

    /// <summary>The replay clock after one step to <paramref name="t"/> on a clip of <paramref name="length"/> ms.</summary>
    internal float AdvanceClock(float t, float length)
    {
        // Besides returning the time, this sets the direction and, in Normal mode, the finished
        // flag.
        switch (playbackMode)
        {
            case PlaybackMode.PingPong:
                if (length <= 0f)
                {
                    return 0f;
                }

                if (t < 0f)
                {
                    playbackPingPong = 1f;
                    // The C# remainder keeps the sign, so -5 on a 100 ms clip stays -5; the lookup
                    // then holds the first frame while the clock climbs back.
                    t %= length;
                }
                else if (t > length)
                {
                    playbackPingPong = -1f;
                    // Reflects the overshoot: 105 on a 100 ms clip becomes 95, now running
                    // backwards.
                    t = length - t % length;
                }

                return t;
            case PlaybackMode.Loop:
                playbackPingPong = 1f;
                if (length <= 0f)
                {
                    return 0f;
                }

                t %= length;
                // A negative remainder is wrapped from the end, so reverse play at -5 on 100 ms
                // continues at 95.
                return t < 0f ? t + length : t;
            default:
                playbackPingPong = 1f;
                t = Math.Clamp(t, 0f, Math.Max(length, 0f));
                // Finished means reaching the end, or the start when the speed is negative. The
                // mode stays Replay, so the final pose is still written on later frames. An empty
                // clip finishes at once.
                hasPlaybackFinished = t == length || (t == 0f && playbackSpeed < 0f);
                return t;
        }
    }

    /// <summary>
    /// Clears the flags first, so only the chosen mode is marked as ticking. Idle leaves the frames
    /// and times alone, which SaveTo depends on.
    /// </summary>
    private void SetRecordReplayMode(RecordReplayMode mode)
    {
        hasPlaybackFinished = false;
        isRecordTicking = false;
        isPlaybackTicking = false;
        if (mode == RecordReplayMode.Replay)
        {
            playbackTimeMs = 0f;
            recordFrames.Clear();
            isPlaybackTicking = true;
        }
        else if (mode == RecordReplayMode.Record)
        {
            playbackLengthMs = 0f;
            playbackTimeMs = 0f;
            recordFrames.Clear();
            isRecordTicking = true;
        }

        // The mode is set even without a controller; LateUpdate then does nothing until one is
        // assigned.
        recordReplayMode = mode;
        if (mode != RecordReplayMode.Idle && rootController is null)
        {
            LW.LogError("Cannot Record or Replay: AvatarRootController is null");
        }
    }

    /// <summary>
    /// Keeps a reference to the caller's array, not a copy. Null or empty frames give length 0.
    /// </summary>
    private void SetReplayClipFrames(Frame[]? frames)
    {
        replayFrames = frames;
        playbackLengthMs = frames is { Length: > 0 } ? frames[^1].timeMs : 0f;
    }

    /// <summary>
    /// A missing target is recorded at the origin with identity rotation, so each frame still has
    /// three poses.
    /// </summary>
    private static IKFrame GetFrameFromTransform(Transform? transform) =>
        IKMath.Alive(transform) ? new IKFrame { position = transform.Position, rotation = transform.Rotation } : new IKFrame { rotation = Quaternion.Identity };

    private static void SetFrameToTransform(IKFrame frame, Transform? transform)
    {
        if (IKMath.Alive(transform))
        {
            transform.Position = frame.position;
            transform.Rotation = frame.rotation;
        }
    }

    /// <summary>
    /// Rotation order matters: the recorded rotation is applied first, then the root's. The caller
    /// has to check that the root is alive.
    /// </summary>
    private IKFrame ToRoot(IKFrame frame) => new()
    {
        position = optionalRootTransform!.TransformPoint(frame.position),
        rotation = optionalRootTransform.Rotation * frame.rotation,
    };
}
