using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>
/// The avatars' animator controller, made by code: a bool "…_enabled" per emotion and a trigger per idle, one state
/// each. An emotion's clip enters over 0.5 s, loops 0.5 s while its bool holds and exits over 0.5 s; an idle plays its
/// enter and exit once. The clips write the root controller's animation blobs; the names, indices and flipbook frames
/// step, the weight eases, and an exit takes the weight to 0 before the index returns to 0.
/// </summary>
public static class AvatarAnimatorContent
{
    public const string ControllerName = "avatar_face";
    private const float Section = 0.5f;
    private const float FlipbookFps = 30f;

    private static readonly Lazy<RuntimeAnimatorController> Face = new(Make);

    public static RuntimeAnimatorController FaceController() => Face.Value;

    private static RuntimeAnimatorController Make()
    {
        var parameters = new List<AnimatorControllerParameter>();
        var states = new List<AnimatorState>();
        for (int i = 1; i < (int)AvatarAnimationName.Count; i++)
        {
            var name = (AvatarAnimationName)i;
            bool idle = name is AvatarAnimationName.Idle0 or AvatarAnimationName.Idle1;
            string parameter = name + "_enabled";
            parameters.Add(new AnimatorControllerParameter(parameter, idle ? AnimatorControllerParameterType.Trigger : AnimatorControllerParameterType.Bool));
            states.Add(new AnimatorState(name.ToString(), Clip(name, idle), parameter));
        }

        return new RuntimeAnimatorController(ControllerName, parameters, states);
    }

    private static AnimationClip Clip(AvatarAnimationName name, bool idle)
    {
        float loopStart = Section, loopEnd = idle ? Section : 2f * Section, length = loopEnd + Section;
        float end = length - 1f / FlipbookFps;
        var bindings = new List<AnimationCurveBinding>
        {
            Stepped("anim.animationName", (0f, (float)name), (length, 0f)),
            Stepped("anim.animationInLoop", (0f, 0f), (loopStart, idle ? 0f : 1f), (loopEnd, 0f)),
        };

        if (!idle)
        {
            bindings.Add(Stepped("animHead.headAnimBlendIndex", (0f, (float)name), (length, 0f)));
            bindings.Add(new AnimationCurveBinding("", nameof(AvatarRootController), "animHead.headAnimBlendWeight",
                new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(loopStart, 100f), new Keyframe(loopEnd, 100f), new Keyframe(end, 0f)), false));
        }

        // Flipbook frames: the enter frames forward, the loop frames while looping, the enter frames backward on exit.
        int frames = AvatarBundleContent.EnterFrames;
        var frameKeys = new List<(float, float)>();
        for (int f = 0; f < frames; f++)
        {
            frameKeys.Add((f / FlipbookFps, f));
        }

        if (!idle)
        {
            for (int f = 0; f < AvatarBundleContent.LoopFrames; f++)
            {
                frameKeys.Add((loopStart + f / FlipbookFps, f));
            }
        }

        frameKeys.Add((loopEnd, frames - 1));
        for (int f = frames - 2; f >= 0; f--)
        {
            frameKeys.Add((loopEnd + (frames - 1 - f) / FlipbookFps, f));
        }

        (float, float)[] frameArray = frameKeys.ToArray();
        foreach (string blob in new[] { "animLeftEye", "animRightEye", "animLeftEyebrow", "animRightEyebrow" })
        {
            bindings.Add(Stepped(blob + ".animationFrameIndex", frameArray));
        }

        return new AnimationClip("HeadAnim_" + name, length, loopStart, loopEnd, bindings);
    }

    private static AnimationCurveBinding Stepped(string field, params (float Time, float Value)[] keys) =>
        new("", nameof(AvatarRootController), field, new AnimationCurve(keys.Select(k => new Keyframe(k.Time, k.Value)).ToArray()), true);
}
