/*
 * Runs one eye per frame in a fixed order: choose a flipbook frame, write the shader parameters,
 * advance the blink, then remember the frame shown. The usage mode decides whether the frame comes
 * from the animator blobs, from elapsed time or from animationCycle, and whether the random blink
 * state machine runs. Public fields hold the base look, and the animator's values are added to
 * them at write time. EyeGazeController supplies the iris offsets and pupil scale through those
 * same fields. An eye with syncWithEye set has no blink timer running and follows its partner's.
 */
using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>
/// One eye: picks the mask frame of the emotion flipbook (from the animator or on its own), writes the eye's shader
/// parameters every frame, blinks in random bursts (a following eye blinks with its partner) and mirrors the head's shapes.
/// </summary>
public sealed class EyeController : EmotionFlipbookComponent, IAvatarBlendSync
{
    /// <summary>
    /// AnimatorDriven is the mode that runs the random blinks. The manual modes scrub with
    /// animationCycle, the animation modes play on elapsed time, and FaceTracker leaves the
    /// flipbook frame alone during UpdateFrame.
    /// </summary>
    public enum UsageMode
    {
        AnimatorDriven = 0,
        FaceTracker = 1,
        EmotionManual = 2,
        EmotionEnterExitAnimation = 3,
        EmotionEnterLoopExitAnimation = 4,
        BlinkManual = 5,
        BlinkEnterExitAnimation = 6,
    }

    /// <summary>
    /// The cycle runs RandomizeNextCycle, Wait, then BlinkBegin, Blinking and BlinkEnd once per
    /// blink of the burst, and back to the start. UpdateBlink makes at most one transition per
    /// frame.
    /// </summary>
    public enum BlinkState
    {
        RandomizeNextCycle = 0,
        Wait = 1,
        BlinkBegin = 2,
        Blinking = 3,
        BlinkEnd = 4,
    }

    public const string ASSETDB_EYES_ASSETS_PATH = "Assets/Avatar2AssetsSrc/AssetBundleRoot/Eyes";
    public const string EyeShaderName = "Avatar/Eye";
    public const float BLINK_WAIT_TIME_MIN_SEC = 3.0f;
    public const float BLINK_WAIT_TIME_MAX_SEC = 4.5f;
    public const int BLINK_COUNT_MIN = 1;
    public const int BLINK_COUNT_MAX = 2;

    private static readonly int MaskTexId = Shader.PropertyToID("_MaskTex");
    private static readonly int BlinkMaskTexId = Shader.PropertyToID("_BlinkMaskTex");
    private static readonly int IrisColorTexId = Shader.PropertyToID("_IrisColorTex");
    private static readonly int BlinkThresholdId = Shader.PropertyToID("_BlinkThreshold");
    private static readonly int AngleId = Shader.PropertyToID("_Angle");
    private static readonly int RainbowShapeId = Shader.PropertyToID("_RainbowShape");
    private static readonly int PupilSizeId = Shader.PropertyToID("_PupilSize");
    private static readonly int EyeOffsetAndScaleId = Shader.PropertyToID("_EyeOffsetAndScale");
    private static readonly int StretchId = Shader.PropertyToID("_Stretch");
    private static readonly int PupilScaleId = Shader.PropertyToID("_PupilScale");
    private static readonly int IrisOffsetAndScaleId = Shader.PropertyToID("_IrisOffsetAndScale");
    private static readonly int IrisTexId = Shader.PropertyToID("_IrisTex");
    private static readonly int ShowScleraId = Shader.PropertyToID("_ShowSclera");
    private static readonly int BlinkId = Shader.PropertyToID("_Blink");

    /// <summary>
    /// These are static, so changing one affects every eye. They turn offsets in units of −1 to 1
    /// into shader offsets: a full eye offset moves 0.2 in U and 0.15 in V.
    /// </summary>
    public static Vector2 irisOffsetMultiplier = new(0.2f, 0.15f);
    public static Vector2 eyeOffsetMultiplier = new(0.2f, 0.15f);

    public SceneNode? syncWithEye;
    public int eyeID;
    public string? eyeName;
    public bool showSclera = true;
    public Texture? eyeIrisTexture;
    public AvatarBuilderAsset? eyeIrisBuilderAsset;
    public int irisColorID;
    /// <summary>
    /// Advances only when a colour texture has really been sent, see UpdateShaderProperties.
    /// </summary>
    public int previousIrisColorID = -1;
    public SkinnedMeshRenderer? eyeRenderer;
    public Vector4 irisOffsetAndScaleVec = new(0f, 0f, 1f, 1f);
    public Vector4 eyeOffsetAndScaleVec = new(0f, 0f, 1f, 1f);
    public float eyeAngle;
    public float eyeOffsetU;
    public float eyeOffsetV;
    public float eyeScaleU = 1f;
    public float eyeScaleV = 1f;
    public float eyeStretch = 1f;
    public float irisOffsetU;
    public float irisOffsetV;
    public float irisScaleU = 1f;
    public float irisScaleV = 1f;
    public float eyePupilScale = 1f;
    public float eyePupilSize = 0.65f;
    public float eyeBlinkThreshold = 0.6f;
    public float eyeRainbowShape;
    public float blinkDuration = 0.1f;
    public AvatarAnimationBlob animRoot;
    public AvatarEyeAnimationBlob anim;
    public AvatarAnimationName emotion;
    public UsageMode usageMode;
    public float animationFPS = 30f;
    public bool flipOnX;
    public bool slowMotion;
    public float animationCycle;
    public BlinkState blinkState = BlinkState.RandomizeNextCycle;
    public float blinkAnimationTimeSec;
    public int currentBlinkCount;
    public int nextBlinkCount;

    [NonSerialized]
    public CountdownTimer blinkTimer = new();

    public Material? eyeIrisMaterial => PartRenderers.OwnMaterial(this, ref eyeRenderer, 0);

    /// <summary>True while the burst timer has started and run out.</summary>
    public bool isBlinking => blinkTimer.HasStarted() && blinkTimer.IsElapsed();

    /// <summary>
    /// Size of the current or coming burst, not the number of blinks already done, which is
    /// currentBlinkCount.
    /// </summary>
    public int blinkCount => nextBlinkCount;

    /// <summary>
    /// EyeGazeController moves the irises only while this holds for both eyes; in the other modes
    /// the iris fields keep what was last written to them.
    /// </summary>
    public bool IsGazeEnabled() => usageMode is UsageMode.AnimatorDriven or UsageMode.FaceTracker;

    public AvatarBlendPartName GetBlendSyncName() => AvatarBlendPartName.Eyes;

    public bool IsBlendShapeValid() => !IsDestroyed && EngineObject.IsAlive(eyeRenderer);

    /// <summary>
    /// Uses the parent's start index unchanged, so the eye mesh must number its shapes as the
    /// parent does: a group starting at 12 with offset 1 sets shape 13. Missing or empty groups are
    /// ignored, but the offset is not checked against the group's size here.
    /// </summary>
    public void SetBlendShapeWeight(IReadOnlyDictionary<AvatarBlendGroupType, BlendGroup> parentMap, AvatarBlendGroupType blendGroupType,
        int blendIndexOffset, float value)
    {
        if (parentMap.TryGetValue(blendGroupType, out BlendGroup? group) && group.Size() > 0)
        {
            PartRenderers.SetWeight(eyeRenderer, group.startIndex + blendIndexOffset, value);
        }
    }


    public void UpdateUsingAnimator()
    {
        // The loop flag is a rounded number: 0.6 selects the loop table, while 0.5 rounds to the
        // even 0 and selects the enter table.
        Texture[][]? table = BlendGroupMaps.RoundEven(animRoot.animationInLoop) == 1 ? emotionToLoopTextures : emotionToTextures;
        // A missing row becomes an empty book, which fails the bounds check in
        // UpdateShaderProperties, so the material keeps its last mask.
        currentAnimTextures = EmotionTables.Row(table, (int)animRoot.animationName) ?? [];
        animIndex = (int)anim.animationFrameIndex;
    }

    public void UpdateWithoutAnimator()
    {
        // Slow motion plays at one sixth of the speed, here and in UpdateBlink.
        animTimeSec += slowMotion ? Time.DeltaTime / 6f : Time.DeltaTime;
        Texture[]? enter = EmotionTables.Row(emotionToTextures, (int)emotion);
        if (enter is not { Length: > 0 })
        {
            // Leaves the current book and frame as they were; only the clock has advanced.
            return;
        }

        Texture[]? loop = null;
        if (usageMode is UsageMode.FaceTracker or UsageMode.BlinkManual or UsageMode.BlinkEnterExitAnimation)
        {
            // Blink and tracker modes show the neutral book and leave loop null, so its frames
            // ping-pong.
            enter = noneTextures;
            if (enter.Length == 0)
            {
                return;
            }
        }
        else if (usageMode != UsageMode.EmotionEnterExitAnimation && EmotionTables.Row(emotionToLoopTextures, (int)emotion) is { Length: > 0 } found)
        {
            // Reached in the manual and enter-loop-exit emotion modes; an emotion with an empty
            // loop book falls back to ping-ponging its enter frames.
            loop = found;
        }

        // Counts the enter frames twice, for going in and coming out: 4 enter and 3 loop frames
        // make 11 steps.
        int total = EmotionFlipbook.Total(enter, loop);
        // The scrubbed modes spread an animationCycle of 0 to 1 over the steps, the others advance
        // with time. With 4 enter and 3 loop frames, a cycle of 0.5 gives position 5, which is
        // loop frame 1; position 9.6 truncates to step 9, which is enter frame 1 on the way out.
        float position = usageMode is UsageMode.FaceTracker or UsageMode.EmotionManual or UsageMode.BlinkManual
            ? (total - 1) * animationCycle
            : animTimeSec * animationFPS;
        (Texture[] book, int frame) = EmotionFlipbook.At(enter, loop, EmotionFlipbook.Step(position, total));
        currentAnimTextures = book;
        animIndex = frame % book.Length;
    }

    public void UpdateAllShaderProperties()
    {
        UpdateOnceShaderProperties();
        UpdateShaderProperties();
    }

    /// <summary>
    /// UpdateFrame does not call this, so after changing eyeIrisTexture or showSclera, call it or
    /// UpdateAllShaderProperties to pass the change on.
    /// </summary>
    public void UpdateOnceShaderProperties()
    {
        if (eyeIrisMaterial is not { } material)
        {
            return;
        }

        material.SetTexture(IrisTexId, eyeIrisTexture);
        material.SetFloat(ShowScleraId, showSclera ? 1f : 0f);
    }

    public void UpdateShaderProperties()
    {
        if (eyeIrisMaterial is not { } material)
        {
            return;
        }

        // Sends the mask only when the index changes, and the bounds test covers an empty book or
        // an animator index beyond its end. previousAnimIndex is updated by UpdateFrame, not here.
        if (animIndex != previousAnimIndex && animIndex >= 0 && animIndex < currentAnimTextures.Length)
        {
            material.SetTexture(MaskTexId, currentAnimTextures[animIndex]);
            material.SetTexture(BlinkMaskTexId, currentAnimTextures[animIndex]);
        }

        // The remembered ID moves only inside this branch, so a colour chosen before its builder
        // asset is present is tried again on later frames.
        if (irisColorID != previousIrisColorID && eyeIrisBuilderAsset is not null)
        {
            material.SetTexture(IrisColorTexId, eyeIrisBuilderAsset.GetProperty<Texture2D>(AvatarBuilderAsset.PROP_KEY_EYE_IRIS_TEXTURE));
            previousIrisColorID = irisColorID;
        }

        // Base value plus animator value, clamped after adding, so an animator value of 0 means
        // the base look. The same pattern serves the parameters below.
        float threshold = Math.Clamp(eyeBlinkThreshold + anim.eyeBlinkThreshold, 0f, 1f);
        float rainbow = Math.Clamp(eyeRainbowShape + anim.eyeRainbowShape, 0f, 1f);
        float a = anim.eyePupilSize;
        // The animator value pulls the pupil from its base toward 0 or toward 1 rather than adding
        // to it. With the base 0.65, −0.5 gives 0.325 and 0.5 gives 0.825, so inputs from −1 to 1
        // stay in range when the base does.
        float pupil = a < 0f ? (1f + a) * eyePupilSize : a > 0f ? eyePupilSize + a * (1f - eyePupilSize) : Math.Clamp(eyePupilSize, 0f, 1f);
        // Past half, the rainbow shape takes over and the blink threshold is forced to 0.
        material.SetFloat(BlinkThresholdId, rainbow > 0.5f ? 0f : threshold);
        material.SetFloat(AngleId, Math.Clamp(eyeAngle + anim.eyeAngle, -1f, 1f));
        material.SetFloat(RainbowShapeId, rainbow);
        material.SetFloat(PupilSizeId, pupil);
        // Offsets are clamped before the multiplier, scales have a floor of 0.2 so the eye cannot
        // collapse to zero size or flip.
        eyeOffsetAndScaleVec = new Vector4(
            Math.Clamp(eyeOffsetU + anim.eyeOffsetU, -1f, 1f) * eyeOffsetMultiplier.X,
            Math.Clamp(eyeOffsetV + anim.eyeOffsetV, -1f, 1f) * eyeOffsetMultiplier.Y,
            Math.Clamp(eyeScaleU + anim.eyeScaleU, 0.2f, 2f),
            Math.Clamp(eyeScaleV + anim.eyeScaleV, 0.2f, 2f));
        material.SetVector(EyeOffsetAndScaleId, eyeOffsetAndScaleVec);
        material.SetFloat(StretchId, Math.Clamp(eyeStretch + anim.eyeStretch, 0.2f, 4f));
        material.SetFloat(PupilScaleId, Math.Clamp(eyePupilScale + anim.eyePupilScale, 0.2f, 2f));
        // Negates only the horizontal iris offset and only in the value sent; the irisOffsetU
        // field keeps the sign its writer gave it.
        float u = flipOnX ? -irisOffsetU : irisOffsetU;
        irisOffsetAndScaleVec = new Vector4(
            u * irisOffsetMultiplier.X,
            irisOffsetV * irisOffsetMultiplier.Y,
            Math.Clamp(irisScaleU + anim.eyeIrisScaleU, 0.2f, 2f),
            Math.Clamp(irisScaleV + anim.eyeIrisScaleV, 0.2f, 2f));
        material.SetVector(IrisOffsetAndScaleId, irisOffsetAndScaleVec);
    }

    public void UpdateBlink()
    {
        Material? material = eyeIrisMaterial;
        if (usageMode == UsageMode.BlinkEnterExitAnimation)
        {
            // Folds the cycle into a triangle: 0.25 gives 0.5, 0.5 gives the peak of 1, and 0.75
            // gives 0.5 again.
            float c = 2f * animationCycle;
            material?.SetFloat(BlinkId, c > 1f ? 2f - c : c);
        }
        else if (usageMode == UsageMode.BlinkManual)
        {
            material?.SetFloat(BlinkId, animationCycle);
        }

        // Leaving AnimatorDriven freezes the state machine where it stands, and it resumes from
        // that state on return.
        if (usageMode != UsageMode.AnimatorDriven)
        {
            return;
        }

        float dt = slowMotion ? Time.DeltaTime / 6f : Time.DeltaTime;
        switch (blinkState)
        {
            case BlinkState.RandomizeNextCycle:
                if (syncWithEye is null)
                {
                    Random random = AvatarBuilder.RandomSource;
                    // Next(0, 9) yields 0 to 8, so a single blink comes up 4 times in 9 and a
                    // double blink 5 times in 9.
                    nextBlinkCount = random.Next(0, 9) < 4 ? BLINK_COUNT_MIN : BLINK_COUNT_MAX;
                    blinkTimer.Start(BLINK_WAIT_TIME_MIN_SEC + (float)random.NextDouble() * (BLINK_WAIT_TIME_MAX_SEC - BLINK_WAIT_TIME_MIN_SEC));
                }
                else
                {
                    // A follower's own timer must not count as started, otherwise it could begin a
                    // burst apart from its partner.
                    blinkTimer.Invalidate();
                }

                blinkState = BlinkState.Wait;
                break;
            case BlinkState.Wait:
                // Looked up on each waiting frame, so a partner that is destroyed or replaced is
                // noticed.
                EyeController? partner = syncWithEye is not null && EngineObject.IsAlive(syncWithEye) ? syncWithEye.GetComponent<EyeController>() : null;
                if (partner is not null)
                {
                    // Copied before the burst starts, so both eyes blink the same number of times.
                    nextBlinkCount = partner.nextBlinkCount;
                }

                // Without a running timer or a partner nothing would end the wait. Going back lets
                // an eye whose syncWithEye has been cleared start a timer of its own.
                if (!blinkTimer.HasStarted() && partner is null)
                {
                    blinkState = BlinkState.RandomizeNextCycle;
                }
                else if (isBlinking || (partner is not null && partner.isBlinking))
                {
                    // The partner's timer stays elapsed until it draws its next cycle after the
                    // burst, so the follower sees the start whichever eye updates first.
                    currentBlinkCount = 0;
                    blinkState = BlinkState.BlinkBegin;
                }

                break;
            case BlinkState.BlinkBegin:
                blinkState = BlinkState.Blinking;
                blinkAnimationTimeSec = 0f;
                break;
            case BlinkState.Blinking:
                float t = blinkAnimationTimeSec += dt;
                // The blink may overshoot blinkDuration by part of a frame; nothing is written
                // then, and BlinkEnd resets the value on the next frame.
                if (t > blinkDuration)
                {
                    blinkState = BlinkState.BlinkEnd;
                    blinkAnimationTimeSec = 0f;
                }
                else if (t > 0f && t < blinkDuration)
                {
                    // Rises to 1 at half the duration and falls again: with 0.1 seconds, 0.025 and
                    // 0.075 both write 0.5.
                    float x = t / blinkDuration;
                    material?.SetFloat(BlinkId, x < 0.5f ? 2f * x : 2f * (1f - x));
                }

                break;
            case BlinkState.BlinkEnd:
                currentBlinkCount++;
                // The count is raised first, so a burst of 2 goes 1 < 2, blink again, then 2 < 2
                // fails and a new wait is drawn.
                blinkState = currentBlinkCount < nextBlinkCount ? BlinkState.BlinkBegin : BlinkState.RandomizeNextCycle;
                material?.SetFloat(BlinkId, 0f);
                break;
        }
    }

    /// <summary>One frame of the eye: flipbook, shader parameters, blink. The root's immediate update runs it too.</summary>
    public void UpdateFrame()
    {
        // Covers an UpdateFrame call that arrives before Awake has linked the tables.
        if (emotionToTextures is null || emotionToLoopTextures is null)
        {
            LinkTexturesToEmotions();
        }

        if (usageMode == UsageMode.AnimatorDriven)
        {
            UpdateUsingAnimator();
        }
        else if (usageMode != UsageMode.FaceTracker)
        {
            // FaceTracker takes neither branch, so a frame set by SetAnimationNow stays in place.
            UpdateWithoutAnimator();
        }

        UpdateShaderProperties();
        UpdateBlink();
        // Must follow UpdateShaderProperties, which detects a new frame by comparing the two
        // indices.
        previousAnimIndex = animIndex;
    }

    protected override void Awake()
    {
        // Inactive children count too, so a hidden eye mesh still gets its renderer and shader.
        eyeRenderer = GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
        AvatarShaders.Use(eyeRenderer, 0, EyeShaderName);
        LinkTexturesToEmotions();
        currentAnimTextures = EmotionTables.Row(emotionToTextures, (int)emotion) ?? [];
    }

    protected override void Update() => UpdateFrame();
}
