/*
 * Keeps an avatar's look in public fields and spreads changes to its controllers.
 * SetAvatarDescription fills the fields from a validated copy, and GetAvatarDescription turns them
 * back into a description. UpdateRoot, run by Update and UpdateNow, swaps parts, handles
 * animation, pushes values to the controllers and refreshes materials last. Changes are found by
 * comparing a field with its prev partner; parts and colours can be chosen by catalogue index or
 * by id, and an index change decides the id. AvatarBuilder supplies the catalogue entries, and
 * partSwapper carries out the exchange of parts.
 */
using Ostrel.Engine;
using D = Ostrel.Avatar.AvatarDescription;

namespace Ostrel.Avatar;

/// <summary>
/// The hub of an assembled avatar: holds its whole appearance as fields and, once per frame, turns changes into
/// part swaps, material refreshes, animator parameters and the values pushed into the face, part and body controllers.
/// </summary>
public sealed class AvatarRootController : Component
{
    public enum LipSyncAudioSource
    {
        None = 0,
        Microphone = 1,
    }

    public const float IDLE_WAIT_TIME_MIN_SEC = 5.0f;
    public const float IDLE_WAIT_TIME_MAX_SEC = 9.0f;
    /// <summary>
    /// Upper bound for the random offset added to Idle0, so the enum value after Idle0 must be the
    /// second idle animation.
    /// </summary>
    public const int IDLE_ANIMATIONS_COUNT = 2;

    /// <summary>Decals are scaled down to at most this many pixels a side.</summary>
    public const int MaxDecalSide = 1024;

    /// <summary>
    /// Shared by avatars and keyed by controller name, so the parameters are read once per name.
    /// OnEnable hands out the stored array itself: writing into one avatar's table would change the
    /// others.
    /// </summary>
    private static readonly Dictionary<string, int[]> animatorToParameternHashes = new(StringComparer.Ordinal);

    public SceneNode? headIK;
    public SceneNode? leftHandIK;
    public SceneNode? rightHandIK;
    public Mesh? ikHandleMesh;
    public Transform? headBone;
    public bool showLegs;
    /// <summary>
    /// Handed to the IAvatarHeadLean component on headIK, if there is one.
    /// </summary>
    public float leanSpineToRoot;
    public SceneNode? lipSyncAudioSrc;
    public AvatarHeadController? headController;
    public AvatarLipSyncController? lipSyncController;
    public AvatarBodyController? bodyController;
    public EyeGazeController? eyeGazeController;
    public EyeController? leftEyeController;
    public EyeController? rightEyeController;
    public EyebrowController? leftEyebrowController;
    public EyebrowController? rightEyebrowController;
    public AvatarHairController? hairController;
    public AvatarBeardController? beardController;
    public AvatarGlassesController? glassesController;
    public RuntimeAnimatorController? rootAnimator;

    [NonSerialized]
    public CountdownTimer idleTimer = new();

    public Animator? animator;
    /// <summary>
    /// Indexed by AvatarAnimationName. A 0 means that no parameter is known for that animation, and
    /// the animator is then left alone.
    /// </summary>
    public int[] animatorParameternHashes = new int[(int)AvatarAnimationName.Count];
    /// <summary>
    /// The wanted animation. It may be set directly, as UpdateRoot compares it with prevAnimation
    /// and calls SetAnimation on a difference.
    /// </summary>
    public AvatarAnimationName currentAnimation;
    public AvatarAnimationName prevAnimation;
    /// <summary>
    /// Passed to the head, the eyes and the eyebrows alike as animRoot; the blobs below go to one
    /// controller each.
    /// </summary>
    public AvatarAnimationBlob anim;
    public AvatarHeadAnimationBlob animHead;
    public AvatarEyeAnimationBlob animLeftEye;
    public AvatarEyeAnimationBlob animRightEye;
    public AvatarEyebrowAnimationBlob animLeftEyebrow;
    public AvatarEyebrowAnimationBlob animRightEyebrow;

    public int eyeIndex;
    public int eyeID;
    /// <summary>
    /// Here and in the part pairs below, a previous value of -1 differs from the starting index 0,
    /// so the first update treats the part as changed.
    /// </summary>
    public int prevEyeIndex = -1;
    public int prevEyeID = -1;
    public int eyebrowIndex;
    public int eyebrowID;
    public int prevEyebrowIndex = -1;
    public int prevEyebrowID = -1;
    public int lipUpperIndex;
    public int lipUpperID;
    public int prevLipUpperIndex = -1;
    public int prevLipUpperID = -1;
    public int lipLowerIndex;
    public int lipLowerID;
    public int prevLipLowerIndex = -1;
    public int prevLipLowerID = -1;
    public int hairIndex;
    public int hairID;
    public int prevHairIndex = -1;
    public int prevHairID = -1;
    public int beardIndex;
    public int beardID;
    public int prevBeardIndex = -1;
    public int prevBeardID = -1;
    public int glassesIndex;
    public int glassesID;
    public int prevGlassesIndex = -1;
    public int prevGlassesID = -1;
    public int hairFlipX;
    /// <summary>
    /// A third state beside 0 and 1: -1 makes ApplyPartSwap set the hair's X scale again.
    /// </summary>
    public int prevHairFlipX = -1;
    public int headIndex;
    public int lipIndex;
    public int noseIndex;
    public float earMod0X;
    public float earMod0Y;
    public float lipMod0X;
    public float lipMod0Y;
    public float noseMod0X;
    public float noseMod0Y;
    public float noseModU0X;
    public float headMod0X;
    public float headMod0Y;
    public float headMod1X;
    public float headMod1Y;
    public float eyeAngle;
    public float eyeOffsetU;
    public float eyeOffsetV;
    public float eyeScaleU = 1f;
    public float eyeScaleV = 1f;
    public float eyebrowAngle;
    public float eyebrowOffsetU;
    public float eyebrowOffsetV;
    public float eyebrowScaleU = 1f;
    public float eyebrowScaleV = 1f;
    public float girthMod0X;
    public float chestMod0X;
    public float waistMod0X;
    public float hipsMod0X;
    public float shouldersMod0X;
    public float handsMod0X;

    /// <summary>
    /// Colour indices start at -1, equal to their previous values, so a fresh component does not
    /// count as having an index change. Id 0 against a previous id of -1 still causes a first
    /// refresh.
    /// </summary>
    public int skinMaterialIndex = -1;
    public int skinMaterialID;
    public int prevSkinMaterialIndex = -1;
    public int prevSkinMaterialID = -1;
    public int lipMaterialIndex = -1;
    public int lipMaterialID;
    public int prevLipMaterialIndex = -1;
    public int prevLipMaterialID = -1;
    public int eyeMaterialIndex = -1;
    public int eyeMaterialID;
    public int prevEyeMaterialIndex = -1;
    public int prevEyeMaterialID = -1;
    public int eyebrowMaterialIndex = -1;
    public int eyebrowMaterialID;
    public int prevEyebrowMaterialIndex = -1;
    public int prevEyebrowMaterialID = -1;
    public int hairMaterialIndex = -1;
    public int hairMaterialID;
    public int prevHairMaterialIndex = -1;
    public int prevHairMaterialID = -1;
    public int hairTipMaterialIndex = -1;
    public int hairTipMaterialID;
    public int prevHairTipMaterialIndex = -1;
    public int prevHairTipMaterialID = -1;
    public int beardMaterialIndex = -1;
    public int beardMaterialID;
    public int prevBeardMaterialIndex = -1;
    public int prevBeardMaterialID = -1;
    public int glassesMaterialIndex = -1;
    public int glassesMaterialID;
    public int prevGlassesMaterialIndex = -1;
    public int prevGlassesMaterialID = -1;
    public int tshirtMaterialIndex = -1;
    public int tshirtMaterialID;
    public int prevTshirtMaterialIndex = -1;
    public int prevTshirtMaterialID = -1;

    /// <summary>
    /// Built and owned here: ApplyDecal destroys the texture it replaces, and OnDestroy the last
    /// one.
    /// </summary>
    public Texture2D? tshirtDecal;
    /// <summary>
    /// The encoded image bytes behind tshirtDecal, kept so that GetAvatarDescription can return
    /// them.
    /// </summary>
    public byte[]? tshirtDecalData;
    public Texture2D? prevTshirtDecal;
    /// <summary>
    /// What RestoreAvatarDescription returns to. SetAvatarDescription replaces it as well, not just
    /// StoreAvatarDescription.
    /// </summary>
    public AvatarDescription? storedAvatarDescription;

    /// <summary>Swaps parts in; set by the build. Without one a part change is logged and the avatar keeps its parts.</summary>
    [NonSerialized]
    public IAvatarPartSwapper? partSwapper;

    /// <summary>
    /// Remembers what has been logged, so that choosing the same missing part again does not fill
    /// the log.
    /// </summary>
    [NonSerialized]
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    private static AvatarBuilder Builder => AvatarBuilder.Instance;

    /// <summary>Takes a validated copy of <paramref name="desc"/> (the caller's object is left as it is); applied at the next update.</summary>
    public void SetAvatarDescription(AvatarDescription desc)
    {
        ArgumentNullException.ThrowIfNull(desc);
        AvatarDescription copy = Copy(desc);
        // Validation works on the copy, so ids and numbers it may correct are not changed in the
        // caller's object.
        copy.Validate(Builder);
        storedAvatarDescription = copy;
        (lipUpperID, lipLowerID, eyeID, eyebrowID) = (copy.lipUpperID, copy.lipLowerID, copy.eyeID, copy.eyebrowID);
        (hairID, beardID, glassesID) = (copy.hairID, copy.beardID, copy.glassesID);
        hairFlipX = copy.hairFlipX ? 1 : 0;
        prevHairFlipX = -1;
        (headIndex, lipIndex, noseIndex) = (copy.headIndex, copy.lipIndex, copy.noseIndex);
        // From here to the hands, values move from the description's scale to the range that the
        // controllers take. GetAvatarDescription inverts the mapping with the same range
        // constants; the two lists must be changed together, or storing and restoring would shift
        // a value.
        earMod0X = D.LerpAvatarParameter(copy.earModg0X, D.HEAD_MODG_RANGE);
        earMod0Y = D.LerpAvatarParameter(copy.earModg0Y, D.HEAD_MODG_RANGE);
        lipMod0X = D.LerpAvatarParameter(copy.lipModg0X, D.HEAD_MODG_RANGE);
        lipMod0Y = D.LerpAvatarParameter(copy.lipModg0Y, D.HEAD_MODG_RANGE);
        noseMod0X = D.LerpAvatarParameter(copy.noseModg0X, D.HEAD_MODG_RANGE);
        noseMod0Y = D.LerpAvatarParameter(copy.noseModg0Y, D.HEAD_MODG_RANGE);
        noseModU0X = D.LerpAvatarParameter(copy.noseModu0X, D.HEAD_MODG_RANGE);
        headMod0X = D.LerpAvatarParameter(copy.headModg0X, D.HEAD_MODG_RANGE);
        headMod0Y = D.LerpAvatarParameter(copy.headModg0Y, D.HEAD_MODG_RANGE);
        headMod1X = D.LerpAvatarParameter(copy.headModg1X, D.HEAD_MODG_RANGE);
        headMod1Y = D.LerpAvatarParameter(copy.headModg1Y, D.HEAD_MODG_RANGE);
        eyeAngle = D.LerpAvatarParameter(copy.eyeAngle, D.EYE_ANGLE_RANGE);
        eyeOffsetU = D.LerpAvatarParameter(copy.eyeOffsetU, D.EYE_OFFSET_U_RANGE);
        eyeOffsetV = D.LerpAvatarParameter(copy.eyeOffsetV, D.EYE_OFFSET_V_RANGE);
        eyeScaleU = D.LerpAvatarParameter(copy.eyeScaleU, D.EYE_SCALE_RANGE);
        eyeScaleV = D.LerpAvatarParameter(copy.eyeScaleV, D.EYE_SCALE_RANGE);
        eyebrowAngle = D.LerpAvatarParameter(copy.eyebrowAngle, D.EYEBROW_ANGLE_RANGE);
        eyebrowOffsetU = D.LerpAvatarParameter(copy.eyebrowOffsetU, D.EYEBROW_OFFSET_U_RANGE);
        eyebrowOffsetV = D.LerpAvatarParameter(copy.eyebrowOffsetV, D.EYEBROW_OFFSET_V_RANGE);
        eyebrowScaleU = D.LerpAvatarParameter(copy.eyebrowScaleU, D.EYEBROW_SCALE_RANGE);
        eyebrowScaleV = D.LerpAvatarParameter(copy.eyebrowScaleV, D.EYEBROW_SCALE_RANGE);
        girthMod0X = D.LerpAvatarParameter(copy.girthModg0X, D.BODY_MODG_RANGE);
        chestMod0X = D.LerpAvatarParameter(copy.chestModg0X, D.BODY_MODG_RANGE);
        waistMod0X = D.LerpAvatarParameter(copy.waistModg0X, D.BODY_MODG_RANGE);
        hipsMod0X = D.LerpAvatarParameter(copy.hipsModg0X, D.BODY_MODG_RANGE);
        shouldersMod0X = D.LerpAvatarParameter(copy.shldrsModg0X, D.BODY_MODG_RANGE);
        handsMod0X = D.LerpAvatarParameter(copy.handsModg0X, D.BODY_MODG_RANGE);

        AvatarBuilder builder = Builder;
        // Index and id are set together from one entry, and an unknown id leaves the slot as it
        // was. Eyebrows, hair, hair tips and beard share the hair colour table.
        ColourSlot(builder.GetSkinColor(copy.skinColorID), copy.skinColorID, ref skinMaterialIndex, ref skinMaterialID);
        ColourSlot(builder.GetLipColor(copy.lipColorID), copy.lipColorID, ref lipMaterialIndex, ref lipMaterialID);
        ColourSlot(builder.GetEyeIrisColor(copy.eyeIrisColorID), copy.eyeIrisColorID, ref eyeMaterialIndex, ref eyeMaterialID);
        ColourSlot(builder.GetHairColor(copy.eyebrowColorID), copy.eyebrowColorID, ref eyebrowMaterialIndex, ref eyebrowMaterialID);
        ColourSlot(builder.GetHairColor(copy.hairColorID), copy.hairColorID, ref hairMaterialIndex, ref hairMaterialID);
        ColourSlot(builder.GetHairColor(copy.hairTipColorID), copy.hairTipColorID, ref hairTipMaterialIndex, ref hairTipMaterialID);
        ColourSlot(builder.GetHairColor(copy.beardColorID), copy.beardColorID, ref beardMaterialIndex, ref beardMaterialID);
        ColourSlot(builder.GetGlassesColor(copy.glassesColorID), copy.glassesColorID, ref glassesMaterialIndex, ref glassesMaterialID);
        ColourSlot(builder.GetTShirtColor(copy.tshirtColorID), copy.tshirtColorID, ref tshirtMaterialIndex, ref tshirtMaterialID);
        ApplyDecal(copy.tshirtDecalData);
    }

    /// <summary>
    /// Reads the live fields, so an index change that no update has seen yet still shows the old
    /// id. Numbers go back through the inverse of the mapping in SetAvatarDescription. The decal
    /// array is passed on without copying, and a missing one becomes empty.
    /// </summary>
    public AvatarDescription GetAvatarDescription() => new()
    {
        lipUpperID = lipUpperID, lipLowerID = lipLowerID, eyeID = eyeID, eyebrowID = eyebrowID, hairID = hairID, beardID = beardID,
        glassesID = glassesID, hairFlipX = hairFlipX != 0, headIndex = headIndex, lipIndex = lipIndex, noseIndex = noseIndex,
        earModg0X = D.InverseLerpAvatarParameter(earMod0X, D.HEAD_MODG_RANGE), earModg0Y = D.InverseLerpAvatarParameter(earMod0Y, D.HEAD_MODG_RANGE),
        lipModg0X = D.InverseLerpAvatarParameter(lipMod0X, D.HEAD_MODG_RANGE), lipModg0Y = D.InverseLerpAvatarParameter(lipMod0Y, D.HEAD_MODG_RANGE),
        noseModg0X = D.InverseLerpAvatarParameter(noseMod0X, D.HEAD_MODG_RANGE), noseModg0Y = D.InverseLerpAvatarParameter(noseMod0Y, D.HEAD_MODG_RANGE),
        noseModu0X = D.InverseLerpAvatarParameter(noseModU0X, D.HEAD_MODG_RANGE),
        headModg0X = D.InverseLerpAvatarParameter(headMod0X, D.HEAD_MODG_RANGE), headModg0Y = D.InverseLerpAvatarParameter(headMod0Y, D.HEAD_MODG_RANGE),
        headModg1X = D.InverseLerpAvatarParameter(headMod1X, D.HEAD_MODG_RANGE), headModg1Y = D.InverseLerpAvatarParameter(headMod1Y, D.HEAD_MODG_RANGE),
        eyeAngle = D.InverseLerpAvatarParameter(eyeAngle, D.EYE_ANGLE_RANGE),
        eyeOffsetU = D.InverseLerpAvatarParameter(eyeOffsetU, D.EYE_OFFSET_U_RANGE), eyeOffsetV = D.InverseLerpAvatarParameter(eyeOffsetV, D.EYE_OFFSET_V_RANGE),
        eyeScaleU = D.InverseLerpAvatarParameter(eyeScaleU, D.EYE_SCALE_RANGE), eyeScaleV = D.InverseLerpAvatarParameter(eyeScaleV, D.EYE_SCALE_RANGE),
        eyebrowAngle = D.InverseLerpAvatarParameter(eyebrowAngle, D.EYEBROW_ANGLE_RANGE),
        eyebrowOffsetU = D.InverseLerpAvatarParameter(eyebrowOffsetU, D.EYEBROW_OFFSET_U_RANGE),
        eyebrowOffsetV = D.InverseLerpAvatarParameter(eyebrowOffsetV, D.EYEBROW_OFFSET_V_RANGE),
        eyebrowScaleU = D.InverseLerpAvatarParameter(eyebrowScaleU, D.EYEBROW_SCALE_RANGE),
        eyebrowScaleV = D.InverseLerpAvatarParameter(eyebrowScaleV, D.EYEBROW_SCALE_RANGE),
        girthModg0X = D.InverseLerpAvatarParameter(girthMod0X, D.BODY_MODG_RANGE), chestModg0X = D.InverseLerpAvatarParameter(chestMod0X, D.BODY_MODG_RANGE),
        waistModg0X = D.InverseLerpAvatarParameter(waistMod0X, D.BODY_MODG_RANGE), hipsModg0X = D.InverseLerpAvatarParameter(hipsMod0X, D.BODY_MODG_RANGE),
        shldrsModg0X = D.InverseLerpAvatarParameter(shouldersMod0X, D.BODY_MODG_RANGE), handsModg0X = D.InverseLerpAvatarParameter(handsMod0X, D.BODY_MODG_RANGE),
        skinColorID = skinMaterialID, lipColorID = lipMaterialID, eyeIrisColorID = eyeMaterialID, eyebrowColorID = eyebrowMaterialID,
        hairColorID = hairMaterialID, hairTipColorID = hairTipMaterialID, beardColorID = beardMaterialID, glassesColorID = glassesMaterialID,
        tshirtColorID = tshirtMaterialID, tshirtDecalData = tshirtDecalData ?? [],
    };

    public void StoreAvatarDescription() => storedAvatarDescription = GetAvatarDescription();

    /// <summary>
    /// Does nothing while no description is stored.
    /// </summary>
    public void RestoreAvatarDescription()
    {
        if (storedAvatarDescription is { } stored)
        {
            SetAvatarDescription(stored);
        }
    }

    public void ClearAvatarDescription()
    {
        // SetAvatarDescription overwrites the stored description, so it is kept aside and put
        // back; RestoreAvatarDescription can then undo the clearing.
        AvatarDescription? stored = storedAvatarDescription;
        SetAvatarDescription(new AvatarDescription());
        storedAvatarDescription = stored;
    }

    /// <summary>
    /// Switches the previous bool off before the new one on. A direct call with a real animation
    /// records it in prevAnimation, so the next UpdateRoot sees no change and does not restart the
    /// idle timer.
    /// </summary>
    public void SetAnimation(AvatarAnimationName name)
    {
        if (prevAnimation != AvatarAnimationName.None)
        {
            SetAnimatorBool(prevAnimation, false);
        }

        currentAnimation = name;
        // None and Count have no parameter to switch on. prevAnimation keeps the old name here,
        // and UpdateRoot settles it afterwards.
        if (name is not AvatarAnimationName.None and not AvatarAnimationName.Count)
        {
            SetAnimatorBool(name, true);
            prevAnimation = name;
        }
    }

    public void SetLipSyncAudioInput(LipSyncAudioSource source) => lipSyncController?.SetLipSyncAudioInput(source);

    /// <summary>Runs or stops the simulated hair and the swinging attachments of the hair and the beard.</summary>
    public void EnableHairPhysics(bool enabled)
    {
        if (AvatarBuilder.RigBuilder is not { } rig)
        {
            return;
        }

        foreach (Component? part in new Component?[] { hairController, beardController })
        {
            // A field can still refer to a component that was destroyed, so testing for null is
            // not enough.
            if (part is not null && EngineObject.IsAlive(part))
            {
                rig.SetHairPhysics(part.Transform, enabled);
            }
        }
    }

    /// <summary>
    /// Follows the current shirt id and gives the default colour when the catalogue has no entry
    /// for it.
    /// </summary>
    public Color GetTShirtColor() => Builder.GetTShirtColor(tshirtMaterialID)?.GetProperty<Color>(AvatarBuilderAsset.PROP_KEY_PRIMARY_COLOR) ?? default;

    /// <summary>
    /// Previous values of -1 make the next UpdateMaterials refresh the colour although it has not
    /// changed, which a newly fitted controller needs. The methods below work the same way.
    /// </summary>
    public void InvalidHeadBodyMaterial() => (prevSkinMaterialIndex, prevSkinMaterialID) = (-1, -1);

    public void InvalidateEyeMaterial() => (prevEyeMaterialIndex, prevEyeMaterialID) = (-1, -1);

    public void InvalidateEyebrowMaterial() => (prevEyebrowMaterialIndex, prevEyebrowMaterialID) = (-1, -1);

    /// <summary>
    /// Resetting the main colour is enough, as hair and hair tip are refreshed together when either
    /// differs.
    /// </summary>
    public void InvalidHairMaterial() => (prevHairMaterialIndex, prevHairMaterialID) = (-1, -1);

    public void InvalidateBeardMaterial() => (prevBeardMaterialIndex, prevBeardMaterialID) = (-1, -1);

    public void InvalidateGlassesMaterial() => (prevGlassesMaterialIndex, prevGlassesMaterialID) = (-1, -1);

    public void ShowIKHandles(bool show)
    {
        foreach (SceneNode? node in new[] { leftHandIK, rightHandIK, headIK })
        {
            if (node is null)
            {
                continue;
            }

            // Hiding also clears the mesh. Without an ikHandleMesh the filter is left alone and
            // just the renderer is switched.
            if (node.GetComponentInChildren<MeshFilter>(includeInactive: true) is { } filter && ikHandleMesh is not null)
            {
                filter.SharedMesh = show ? ikHandleMesh : null;
            }

            if (node.GetComponentInChildren<MeshRenderer>(includeInactive: true) is { } renderer)
            {
                renderer.Enabled = show;
            }
        }
    }

    /// <summary>
    /// Compares the chosen parts with those last handled. The index is looked at before the id, so
    /// a change of both in one frame still leads to a single swap.
    /// </summary>
    public void ApplyPartSwap()
    {
        AvatarBuilder builder = Builder;
        // Lips are one part made of two ids. A change of either index derives both ids anew, and
        // SwapPart, which handles a single id, is not used.
        if (lipUpperIndex != prevLipUpperIndex || lipLowerIndex != prevLipLowerIndex)
        {
            (prevLipUpperIndex, prevLipLowerIndex) = (lipUpperIndex, lipLowerIndex);
            (lipUpperID, lipLowerID) = (builder.GetLipUpperAt(lipUpperIndex), builder.GetLipLowerAt(lipLowerIndex));
        }

        if (lipUpperID != prevLipUpperID || lipLowerID != prevLipLowerID)
        {
            (prevLipUpperID, prevLipLowerID) = (lipUpperID, lipLowerID);
            // The previous ids were recorded before this lookup, so a missing entry is not looked
            // up again in every frame.
            AvatarBuilderAsset? upper = builder.GetLipUpper(lipUpperID);
            AvatarBuilderAsset? lower = builder.GetLipLower(lipLowerID);
            if (upper is null || lower is null)
            {
                // Packs both ids into one number for the log: upper 12 and lower 34 give 1200034.
                ReportMissing("lips", lipUpperID * 100000 + lipLowerID);
            }
            else
            {
                // Taking over the entries' indices keeps index and id in step after a change by
                // id; otherwise the old index would stay behind.
                lipUpperIndex = prevLipUpperIndex = upper.index;
                lipLowerIndex = prevLipLowerIndex = lower.index;
                Swap("lips", s => s.InternalSwapAvatarLips(this, lipUpperID, lipLowerID));
            }
        }

        if (eyeIndex != prevEyeIndex || eyeID != prevEyeID)
        {
            // SwapPart writes through the refs into this controller's own fields, so the callback,
            // which gets the controller, finds the new id there.
            SwapPart("eyes", ref eyeIndex, ref eyeID, ref prevEyeIndex, ref prevEyeID, builder.GetEyeAt, builder.GetEye, s => s.InternalSwapAvatarEyes(this));
        }

        if (eyebrowIndex != prevEyebrowIndex || eyebrowID != prevEyebrowID)
        {
            SwapPart("eyebrows", ref eyebrowIndex, ref eyebrowID, ref prevEyebrowIndex, ref prevEyebrowID, builder.GetEyebrowAt, builder.GetEyebrow,
                s => s.InternalSwapAvatarEyebrows(this));
        }

        if ((hairIndex != prevHairIndex || hairID != prevHairID) && SwapPart("hair", ref hairIndex, ref hairID, ref prevHairIndex, ref prevHairID, builder.GetHairAt, builder.GetHair, s => s.InternalSwapAvatarHairs(this)))
        {
            // The flip is a scale on the hair's own transform, so it must be set again after a
            // swap.
            prevHairFlipX = -1;
        }

        // With noFlip the scale is left alone and prevHairFlipX is not updated, so a pending flip
        // is applied once a hair that allows it is in place.
        if (hairController is not null && EngineObject.IsAlive(hairController) && !hairController.noFlip && hairFlipX != prevHairFlipX)
        {
            prevHairFlipX = hairFlipX;
            Transform hair = hairController.Transform;
            // Mirrors the hair by overwriting its X scale with -1 or 1; Y and Z are kept.
            hair.LocalScale = hair.LocalScale with { X = hairFlipX != 0 ? -1f : 1f };
        }

        if (beardIndex != prevBeardIndex || beardID != prevBeardID)
        {
            SwapPart("beard", ref beardIndex, ref beardID, ref prevBeardIndex, ref prevBeardID, builder.GetBeardAt, builder.GetBeard, s => s.InternalSwapAvatarBeard(this));
        }

        if (glassesIndex != prevGlassesIndex || glassesID != prevGlassesID)
        {
            SwapPart("glasses", ref glassesIndex, ref glassesID, ref prevGlassesIndex, ref prevGlassesID, builder.GetGlassesAt, builder.GetGlasses,
                s => s.InternalSwapAvatarGlasses(this));
        }
    }

    /// <summary>One complete update now, in a fixed order: the root, then head, eyes, brows, parts and body.</summary>
    public void UpdateNow()
    {
        // With no previous animation, UpdateRoot treats a current one as new and sets its bool
        // again.
        prevAnimation = AvatarAnimationName.None;
        UpdateRoot();
        if (headController is not null)
        {
            // UpdateRoot has already pushed the fields into the controllers, so the updates from
            // here on work with the current values.
            headController.UpdateUniqueAndModifierBlendShapes();
            headController.UpdateAnimationBlendShapes();
        }

        leftEyeController?.UpdateFrame();
        rightEyeController?.UpdateFrame();
        leftEyebrowController?.UpdateFrame();
        rightEyebrowController?.UpdateFrame();
        bodyController?.UpdateFrame();
    }

    /// <summary>A photo squared: the photo at the top, centred across (an odd margin's extra column on the right), the rest transparent.</summary>
    public static Texture2D? ScaleDecalPhoto(Texture2D? photo)
    {
        if (photo is null)
        {
            return null;
        }

        int width = photo.Width, height = photo.Height;
        int side = Math.Max(width, height);
        var square = new Texture2D(side, side) { Name = photo.Name };
        var pixels = new Color32[side * side];
        // A 3 by 6 photo gives side 6 and c = 1: columns 1 to 3 are filled, leaving one empty
        // column on the left and two on the right.
        int c = (side - width) / 2;
        // Row 0 is the bottom, so starting at side - height puts the photo at the top: a 4 by 2
        // photo fills rows 2 and 3. Pixels not written keep the default Color32, whose alpha is 0.
        for (int i = side - height; i < side; i++)
        {
            for (int j = c; j < c + width; j++)
            {
                pixels[i * side + j] = photo.GetPixel32(j - c, i - (side - height));
            }
        }

        square.SetPixels32(pixels);
        // This is a new texture even for a square photo. The photo still belongs to the caller,
        // and ApplyDecal calls Apply on the result.
        return square;
    }

    protected override void OnEnable()
    {
        animator = GetComponent<Animator>();
        // Without an animator controller the current table stays. It starts as zeros, so no
        // parameter is set.
        if (animator?.runtimeAnimatorController is not { } controller)
        {
            return;
        }

        if (!animatorToParameternHashes.TryGetValue(controller.Name, out int[]? table))
        {
            // The first avatar with this controller name reads the parameters and later ones reuse
            // the table, which also limits the warnings about missing parameters to one round.
            table = GetAnimationNameHashesFromAnimator(animator);
            animatorToParameternHashes[controller.Name] = table;
        }

        animatorParameternHashes = table;
    }

    protected override void Update() => UpdateRoot();

    protected override void OnDestroy()
    {
        // The decal was created by this component, so it has to be released with it.
        if (tshirtDecal is not null)
        {
            EngineRuntime.Destroy(tshirtDecal);
            tshirtDecal = null;
        }
    }

    private static int[] GetAnimationNameHashesFromAnimator(Animator animator)
    {
        // Looks up hashes by exact parameter name; ToDictionary throws if a name occurs twice.
        var byName = animator.parameters.ToDictionary(p => p.Name, p => p.NameHash, StringComparer.Ordinal);
        var table = new int[(int)AvatarAnimationName.Count];
        // Slot 0 is skipped and stays 0, so that enum value does not reach the animator.
        for (int i = 1; i < table.Length; i++)
        {
            string name = (AvatarAnimationName)i + "_enabled";
            if (byName.TryGetValue(name, out int hash))
            {
                table[i] = hash;
            }
            else
            {
                LW.LogWarning("Animator controller {0} lacks the parameter {1}", animator.runtimeAnimatorController!.Name, name);
            }
        }

        return table;
    }

    private void UpdateRoot()
    {
        // Parts come first, so the controllers that the swapper leaves in the fields are the ones
        // filled below.
        ApplyPartSwap();
        UpdateIdleAnimation();
        if (currentAnimation != prevAnimation)
        {
            SetAnimation(currentAnimation);
            // SetAnimation leaves prevAnimation alone for None. Without this line, going from an
            // animation to None would look like a change in every frame and keep restarting the
            // idle timer.
            prevAnimation = currentAnimation;
            // A full new wait after a change keeps an idle movement from following it at once.
            idleTimer.Start(IdleWait());
        }

        if (headController is not null)
        {
            AvatarHeadController head = headController;
            (head.headIndex, head.lipIndex, head.noseIndex) = (headIndex, lipIndex, noseIndex);
            (head.earMod0X, head.earMod0Y, head.lipMod0X, head.lipMod0Y) = (earMod0X, earMod0Y, lipMod0X, lipMod0Y);
            (head.noseMod0X, head.noseMod0Y, head.noseModU0X) = (noseMod0X, noseMod0Y, noseModU0X);
            (head.headMod0X, head.headMod0Y, head.headMod1X, head.headMod1Y, head.girthMod0X) = (headMod0X, headMod0Y, headMod1X, headMod1Y, girthMod0X);
            head.animRoot = anim;
            head.anim = animHead;
        }

        // Both eyes must exist; with one missing, neither gets values. The eyebrows follow the
        // same rule.
        if (leftEyeController is not null && rightEyeController is not null)
        {
            PushEye(leftEyeController);
            PushEye(rightEyeController);

            // Placement and scale are common to both eyes, while the animation differs by side.
            leftEyeController.anim = animLeftEye;
            rightEyeController.anim = animRightEye;
        }

        if (leftEyebrowController is not null && rightEyebrowController is not null)
        {
            PushEyebrow(leftEyebrowController);
            PushEyebrow(rightEyebrowController);

            leftEyebrowController.anim = animLeftEyebrow;
            rightEyebrowController.anim = animRightEyebrow;
        }

        if (bodyController is not null)
        {
            AvatarBodyController body = bodyController;
            (body.girthMod0X, body.chestMod0X, body.waistMod0X, body.hipsMod0X, body.shouldersMod0X, body.handsMod0X) =
                (girthMod0X, chestMod0X, waistMod0X, hipsMod0X, shouldersMod0X, handsMod0X);
            body.showLegs = showLegs;
        }

        if (headIK?.GetComponent<IAvatarHeadLean>() is { } lean)
        {
            lean.m_lean = leanSpineToRoot;
        }

        // Runs last because the refresh makes controllers update their shader properties, by then
        // with this frame's values in place.
        UpdateMaterials();
    }

    private void PushEye(EyeController eye)
    {
        (eye.eyeAngle, eye.eyeOffsetU, eye.eyeOffsetV, eye.eyeScaleU, eye.eyeScaleV) = (eyeAngle, eyeOffsetU, eyeOffsetV, eyeScaleU, eyeScaleV);
        eye.animRoot = anim;
    }

    private void PushEyebrow(EyebrowController brow)
    {
        (brow.eyebrowAngle, brow.eyebrowOffsetU, brow.eyebrowOffsetV, brow.eyebrowScaleU, brow.eyebrowScaleV) =
            (eyebrowAngle, eyebrowOffsetU, eyebrowOffsetV, eyebrowScaleU, eyebrowScaleV);
        brow.animRoot = anim;
    }

    private void UpdateIdleAnimation()
    {
        // Fires when the wait is over, provided that no animation is set. While one is set, the
        // wait runs out without a trigger and starts again below.
        if (idleTimer.HasStarted() && idleTimer.IsElapsed() && currentAnimation == AvatarAnimationName.None)
        {
            int r = AvatarBuilder.RandomSource.Next(IDLE_ANIMATIONS_COUNT);
            int hash = animatorParameternHashes[(int)AvatarAnimationName.Idle0 + r];
            if (animator is not null && hash != 0)
            {
                animator.SetTrigger(hash);
            }
        }

        // Covers the first call, when nothing has started yet, as well as the restart after a
        // finished wait.
        if (!idleTimer.IsTicking())
        {
            idleTimer.Start(IdleWait());
        }
    }

    /// <summary>
    /// A random factor of 0.5 gives 5 + 0.5 * (9 - 5) = 7 seconds. A fresh draw for each wait keeps
    /// several avatars from moving in step.
    /// </summary>
    private static float IdleWait() =>
        IDLE_WAIT_TIME_MIN_SEC + (float)AvatarBuilder.RandomSource.NextDouble() * (IDLE_WAIT_TIME_MAX_SEC - IDLE_WAIT_TIME_MIN_SEC);

    private void SetAnimatorBool(AvatarAnimationName name, bool value)
    {
        // Count equals the length of a full table, so this test keeps it from reading past the
        // end. A hash of 0 is skipped below.
        int hash = (int)name < animatorParameternHashes.Length ? animatorParameternHashes[(int)name] : 0;
        if (animator is not null && hash != 0)
        {
            animator.SetBool(hash, value);
        }
    }

    private void UpdateMaterials()
    {
        AvatarBuilder builder = Builder;
        // Skin, lips and shirt form one group, since UpdateHeadBodyMaterial writes them together.
        // prevTshirtDecal is left for that method, so a new decal alone still passes the second
        // test.
        if (skinMaterialIndex != prevSkinMaterialIndex || lipMaterialIndex != prevLipMaterialIndex
            || tshirtMaterialIndex != prevTshirtMaterialIndex || tshirtDecal != prevTshirtDecal)
        {
            (prevSkinMaterialIndex, prevLipMaterialIndex, prevTshirtMaterialIndex) = (skinMaterialIndex, lipMaterialIndex, tshirtMaterialIndex);
            skinMaterialID = builder.GetSkinColorAt(skinMaterialIndex);
            lipMaterialID = builder.GetLipColorAt(lipMaterialIndex);
            tshirtMaterialID = builder.GetTShirtColorAt(tshirtMaterialIndex);
        }

        if (skinMaterialID != prevSkinMaterialID || lipMaterialID != prevLipMaterialID || tshirtMaterialID != prevTshirtMaterialID
            || tshirtDecal != prevTshirtDecal)
        {
            UpdateHeadBodyMaterial(builder);
        }

        if ((eyeMaterialIndex != prevEyeMaterialIndex || eyeMaterialID != prevEyeMaterialID)
            && Rederive(ref eyeMaterialIndex, ref eyeMaterialID, ref prevEyeMaterialIndex, prevEyeMaterialID, builder.GetEyeIrisColorAt))
        {
            UpdateEyeMaterial(builder);
        }

        if ((eyebrowMaterialIndex != prevEyebrowMaterialIndex || eyebrowMaterialID != prevEyebrowMaterialID)
            && Rederive(ref eyebrowMaterialIndex, ref eyebrowMaterialID, ref prevEyebrowMaterialIndex, prevEyebrowMaterialID, builder.GetHairColorAt))
        {
            UpdateEyebrowMaterial(builder);
        }

        // The previous indices are not updated here; Apply does that for each of the two colours
        // when its entry is found.
        if (hairMaterialIndex != prevHairMaterialIndex || hairTipMaterialIndex != prevHairTipMaterialIndex)
        {
            hairMaterialID = builder.GetHairColorAt(hairMaterialIndex);
            hairTipMaterialID = builder.GetHairColorAt(hairTipMaterialIndex);
        }

        if (hairMaterialID != prevHairMaterialID || hairTipMaterialID != prevHairTipMaterialID)
        {
            UpdateHairMaterial(builder);
        }

        if ((beardMaterialIndex != prevBeardMaterialIndex || beardMaterialID != prevBeardMaterialID)
            && Rederive(ref beardMaterialIndex, ref beardMaterialID, ref prevBeardMaterialIndex, prevBeardMaterialID, builder.GetHairColorAt))
        {
            UpdateBeardMaterial(builder);
        }

        // Without glasses the change stays pending and is applied once a controller appears. The
        // other colours are recorded as handled even when their controllers are missing.
        if (glassesController is not null
            && (glassesMaterialIndex != prevGlassesMaterialIndex || glassesMaterialID != prevGlassesMaterialID)
            && Rederive(ref glassesMaterialIndex, ref glassesMaterialID, ref prevGlassesMaterialIndex, prevGlassesMaterialID, builder.GetGlassesColorAt))
        {
            UpdateGlassesMaterial(builder);
        }
    }

    private void UpdateHeadBodyMaterial(AvatarBuilder builder)
    {
        AvatarBuilderAsset? skin = Apply(builder.GetSkinColor, skinMaterialID, ref prevSkinMaterialID, ref skinMaterialIndex, ref prevSkinMaterialIndex);
        AvatarBuilderAsset? shirt = Apply(builder.GetTShirtColor, tshirtMaterialID, ref prevTshirtMaterialID, ref tshirtMaterialIndex, ref prevTshirtMaterialIndex);
        AvatarBuilderAsset? lip = Apply(builder.GetLipColor, lipMaterialID, ref prevLipMaterialID, ref lipMaterialIndex, ref prevLipMaterialIndex);
        // Marks the decal as handled; without this, the group would be refreshed in every frame
        // after a decal change.
        prevTshirtDecal = tshirtDecal;
        if (bodyController is not null)
        {
            // An id without a catalogue entry gives default colours here, not the former ones.
            bodyController.bodySkinColor = ColourOf(skin, AvatarBuilderAsset.PROP_KEY_PRIMARY_COLOR);
            bodyController.bodySkinSecondaryColor = ColourOf(skin, AvatarBuilderAsset.PROP_KEY_SECONDARY_COLOR);
            bodyController.tshirtColor = ColourOf(shirt, AvatarBuilderAsset.PROP_KEY_PRIMARY_COLOR);
            bodyController.tshirtDecal = tshirtDecal;
            bodyController.UpdateAllShaderProperties();
        }

        if (headController is not null)
        {
            headController.headSkinColor = ColourOf(skin, AvatarBuilderAsset.PROP_KEY_PRIMARY_COLOR);
            headController.headSkinSecondaryColor = ColourOf(skin, AvatarBuilderAsset.PROP_KEY_SECONDARY_COLOR);
            headController.headLipColor = ColourOf(lip, AvatarBuilderAsset.PROP_KEY_PRIMARY_COLOR);
            // Taken from the skin entry, so this colour follows the skin and not the chosen lip
            // colour.
            headController.headNakedLipColor = ColourOf(skin, AvatarBuilderAsset.PROP_KEY_LIP_COLOR);
            headController.UpdateAllShaderProperties();
        }
    }

    private void UpdateEyeMaterial(AvatarBuilder builder)
    {
        // Apply comes before the null test, so the id counts as handled even if an eye is missing.
        // Eyes fitted later get this colour after InvalidateEyeMaterial.
        AvatarBuilderAsset? iris = Apply(builder.GetEyeIrisColor, eyeMaterialID, ref prevEyeMaterialID, ref eyeMaterialIndex, ref prevEyeMaterialIndex);
        if (leftEyeController is null || rightEyeController is null)
        {
            return;
        }

        // Both eyes receive the entry and id before either of them refreshes.
        foreach (EyeController eye in new[] { leftEyeController, rightEyeController })
        {
            eye.eyeIrisBuilderAsset = iris;
            eye.irisColorID = eyeMaterialID;
        }

        foreach (EyeController eye in new[] { leftEyeController, rightEyeController })
        {
            eye.UpdateOnceShaderProperties();
            eye.UpdateShaderProperties();
        }
    }

    private void UpdateEyebrowMaterial(AvatarBuilder builder)
    {
        AvatarBuilderAsset? colour = Apply(builder.GetHairColor, eyebrowMaterialID, ref prevEyebrowMaterialID, ref eyebrowMaterialIndex, ref prevEyebrowMaterialIndex);
        // As with the eyes, the colour is already recorded as handled at this point;
        // InvalidateEyebrowMaterial brings it back for eyebrows fitted later.
        if (leftEyebrowController is null || rightEyebrowController is null)
        {
            return;
        }

        foreach (EyebrowController brow in new[] { leftEyebrowController, rightEyebrowController })
        {
            brow.eyebrowColor = ColourOf(colour, AvatarBuilderAsset.PROP_KEY_PRIMARY_COLOR);
        }

        foreach (EyebrowController brow in new[] { leftEyebrowController, rightEyebrowController })
        {
            brow.UpdateOnceShaderProperties();
            brow.UpdateShaderProperties();
        }
    }

    private void UpdateHairMaterial(AvatarBuilder builder)
    {
        AvatarBuilderAsset? colour = Apply(builder.GetHairColor, hairMaterialID, ref prevHairMaterialID, ref hairMaterialIndex, ref prevHairMaterialIndex);
        Apply(builder.GetHairColor, hairTipMaterialID, ref prevHairTipMaterialID, ref hairTipMaterialIndex, ref prevHairTipMaterialIndex);
        Color hair = ColourOf(colour, AvatarBuilderAsset.PROP_KEY_PRIMARY_COLOR);
        if (hairController is not null)
        {
            hairController.hairColor0 = hairController.hairColor1 = hair;
            hairController.UpdateAllShaderProperties();
        }

        // The head shows stubble in the hair colour, so a hair change refreshes the head too, even
        // without a hair controller.
        if (headController is not null)
        {
            headController.hairStubbleColor = hair;
            headController.UpdateAllShaderProperties();
        }
    }

    private void UpdateBeardMaterial(AvatarBuilder builder)
    {
        AvatarBuilderAsset? colour = Apply(builder.GetHairColor, beardMaterialID, ref prevBeardMaterialID, ref beardMaterialIndex, ref prevBeardMaterialIndex);
        Color beard = ColourOf(colour, AvatarBuilderAsset.PROP_KEY_PRIMARY_COLOR);
        if (beardController is not null)
        {
            beardController.beardColor0 = beardController.beardColor1 = beard;
            beardController.UpdateAllShaderProperties();
        }

        // The beard's stubble is a property of the head, so it is set there even when no beard
        // controller exists.
        if (headController is not null)
        {
            headController.beardStubbleColor = beard;
            headController.UpdateAllShaderProperties();
        }
    }

    private void UpdateGlassesMaterial(AvatarBuilder builder)
    {
        AvatarBuilderAsset? colour = Apply(builder.GetGlassesColor, glassesMaterialID, ref prevGlassesMaterialID, ref glassesMaterialIndex, ref prevGlassesMaterialIndex);
        // UpdateMaterials tests that the controller exists before it calls this method.
        glassesController!.glassesColor = ColourOf(colour, AvatarBuilderAsset.PROP_KEY_PRIMARY_COLOR);
        glassesController.UpdateAllShaderProperties();
    }

    /// <summary>
    /// Turns an index change into an id and reports whether the id differs from the one last
    /// applied. With a previous id of 12, an index moving from 2 to 5 gives true if index 5 has id
    /// 17, and false if it also has 12. Apply records the previous id later, so it is passed by
    /// value here.
    /// </summary>
    private static bool Rederive(ref int index, ref int id, ref int prevIndex, int prevId, Func<int, int> idAt)
    {
        if (index != prevIndex)
        {
            prevIndex = index;
            id = idAt(index);
        }

        return id != prevId;
    }

    private static AvatarBuilderAsset? Apply(Func<int, AvatarBuilderAsset?> lookup, int id, ref int prevId, ref int index, ref int prevIndex)
    {
        // Recorded before the lookup, so an unknown id does not cause a refresh in every frame.
        prevId = id;
        AvatarBuilderAsset? entry = lookup(id);
        if (entry is not null)
        {
            // After a change by id the index moves along. As both index fields become equal, the
            // next frame does not take this for an index change and derive the id anew.
            index = prevIndex = entry.index;
        }

        return entry;
    }

    private static Color ColourOf(AvatarBuilderAsset? entry, string key) => entry is null ? default : entry.GetProperty<Color>(key);

    private static void ColourSlot(AvatarBuilderAsset? entry, int id, ref int index, ref int slotId)
    {
        // Without an entry there is no index to store, and changing the id alone would leave the
        // pair pointing at different colours.
        if (entry is not null)
        {
            index = entry.index;
            slotId = id;
        }
    }

    /// <returns>True when the part's id changed (whether or not the swap could be made).</returns>
    private bool SwapPart(string kind, ref int index, ref int id, ref int prevIndex, ref int prevId, Func<int, int> idAt,
        Func<int, AvatarBuilderAsset?> lookup, Action<IAvatarPartSwapper> swap)
    {
        // A changed index overrides whatever id was set, since the id is derived from it.
        if (index != prevIndex)
        {
            prevIndex = index;
            id = idAt(index);
        }

        // Reached with equal ids when two indices lead to the same part, or when the index moved
        // back; no swap is needed then.
        if (id == prevId)
        {
            return false;
        }

        prevId = id;
        // The id was recorded just before, so a missing part is reported and then left alone until
        // another choice is made.
        if (lookup(id) is not { } entry)
        {
            ReportMissing(kind, id);
            return true;
        }

        // Index and id are final before the swap runs. If id 7 sits at index 3, both index fields
        // become 3, and the next frame finds nothing to do.
        index = prevIndex = entry.index;
        Swap(kind, swap);
        return true;
    }

    private void Swap(string kind, Action<IAvatarPartSwapper> swap)
    {
        // The ids were recorded before this call, so a change made without a swapper is not
        // repeated when one is set later.
        if (partSwapper is null)
        {
            if (reportedMissing.Add("swapper"))
            {
                LW.LogWarning("Avatar {0}: no part swapper; {1} and later part changes are not shown", Node.Name, kind);
            }

            return;
        }

        swap(partSwapper);
    }

    private void ReportMissing(string kind, int id)
    {
        // The key joins kind and id, for example "hair7". Add returns false for a key it already
        // holds, which skips the log.
        if (reportedMissing.Add(kind + id))
        {
            LW.LogError("Avatar {0}: no {1} with id {2} in the catalogue; the {1} stays as it is", Node.Name, kind, id);
        }
    }

    private void ApplyDecal(byte[] data)
    {
        // The same array means the same decal, so the image is not decoded again. Bytes changed
        // inside that array are not noticed; a new decal needs a new array.
        if (ReferenceEquals(data, tshirtDecalData))
        {
            return;
        }

        tshirtDecalData = data;
        Texture2D? old = tshirtDecal;
        // Cleared first, so that empty data or a failed decode ends with no decal instead of the
        // old one.
        tshirtDecal = null;
        if (data.Length > 0)
        {
            var photo = new Texture2D(1, 1) { Name = "tshirt_decal" };
            if (photo.LoadImage(data))
            {
                // Shrinking before squaring keeps the squared texture within MaxDecalSide as well,
                // and avoids building a large square first.
                Texture2D? square = ScaleDecalPhoto(CapSize(photo));
                square?.Apply();
                tshirtDecal = square;
            }
            else
            {
                LW.LogError("Avatar {0}: the T-shirt decal is no image ({1} bytes); no decal", Node.Name, data.Length);
            }

            // The square is a separate texture and CapSize returns the photo itself, so this one
            // call releases the decoded image on both paths.
            EngineRuntime.Destroy(photo);
        }

        // Nothing else here keeps track of the replaced texture, so it is released now.
        if (old is not null)
        {
            EngineRuntime.Destroy(old);
        }
    }

    /// <summary>The photo, or a copy scaled down (nearest pixel) to at most <see cref="MaxDecalSide"/> a side.</summary>
    private static Texture2D CapSize(Texture2D photo)
    {
        int side = Math.Max(photo.Width, photo.Height);
        if (side <= MaxDecalSide)
        {
            return photo;
        }

        // The longer side sets the scale for both: a 4096 by 1000 photo has scale 0.25 and becomes
        // 1024 by 250.
        float scale = (float)MaxDecalSide / side;
        // Max keeps a thin photo from vanishing: at scale 0.25 a height of 2 gives 0.5, which the
        // cast cuts to 0 and Max raises to 1.
        int width = Math.Max(1, (int)(photo.Width * scale)), height = Math.Max(1, (int)(photo.Height * scale));
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Integer division rounds down to a source pixel inside the photo: going from 4096
                // to 1024 columns, x = 3 reads column 12.
                pixels[y * width + x] = photo.GetPixel32(x * photo.Width / width, y * photo.Height / height);
            }
        }

        // The passed texture itself is resized and returned, which is why its pixels were
        // collected in an array beforehand.
        photo.Reinitialize(width, height);
        photo.SetPixels32(pixels);
        return photo;
    }

    private static AvatarDescription Copy(AvatarDescription desc)
    {
        // A JSON round trip gives a separate object. The decal is taken out meanwhile, so the
        // image bytes are not written as text and parsed back.
        byte[] decal = desc.tshirtDecalData;
        desc.tshirtDecalData = [];
        AvatarDescription copy;
        try
        {
            copy = AvatarDescription.FromJson(desc.ToJson())!;
        }
        finally
        {
            // Runs even if the conversion throws, so the caller's object gets its decal back in
            // either case.
            desc.tshirtDecalData = decal;
        }

        // The copy shares the caller's byte array, which lets ApplyDecal recognise an unchanged
        // decal by reference. A null decal becomes an empty array, so later code can read its
        // length.
        copy.tshirtDecalData = decal ?? [];
        return copy;
    }
}
