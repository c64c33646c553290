/*
 * Converts the face fields into blend shape weights on the head mesh and on the parts in
 * partsToBlendSync. Each Update applies the face shape first and the emotion in anim second; both
 * steps compare their inputs with the prev fields and return early when those are unchanged. Group
 * types become mesh indices through blendGroupsMap, which OnEnable builds from blendGroupsList,
 * and shape writes are skipped while it is null. Parts are given a group and an offset, not a head
 * index, because they number their own shapes. Visemes, skin colours and lip and stubble textures
 * are not part of Update and change when their methods are called.
 */
using Ostrel.Engine;
using G = Ostrel.Avatar.AvatarBlendGroupType;

namespace Ostrel.Avatar;

/// <summary>
/// Turns the face values the root pushes every frame into the head mesh's blend shapes (face shape, emotions,
/// visemes) and skin material, mirroring every weight it writes onto the head-worn parts that follow the face.
/// </summary>
public sealed class AvatarHeadController : Component
{
    public enum UsageMode
    {
        AnimatorDriven = 0,
        FaceTracker = 1,
        EmotionManual = 2,
        EmotionEnterExitAnimation = 3,
        EmotionEnterLoopExitAnimation = 4,
    }

    private static readonly int ColorId = Shader.PropertyToID("_Color");
    private static readonly int SecondaryColorId = Shader.PropertyToID("_SecondaryColor");
    private static readonly int NakedLipColorId = Shader.PropertyToID("_NakedLipColor");
    private static readonly int LipstickColorId = Shader.PropertyToID("_LipstickColor");
    private static readonly int TopLipTexId = Shader.PropertyToID("_TopLipTex");
    private static readonly int BottomLipTexId = Shader.PropertyToID("_BottomLipTex");
    private static readonly int HairStubbleTexId = Shader.PropertyToID("_HairStubbleTex");
    private static readonly int BeardStubbleTexId = Shader.PropertyToID("_BeardStubbleTex");
    private static readonly int BeardStubbleColorId = Shader.PropertyToID("_BeardStubbleColor");
    private static readonly int HairStubbleColorId = Shader.PropertyToID("_HairStubbleColor");
    private static readonly int MaskAmountId = Shader.PropertyToID("_MaskAmount");
    private static readonly int EmoteMaskAmountId = Shader.PropertyToID("_EmoteMaskAmount");

    public const string SkinShaderName = "Avatar/Skin";

    public List<BlendGroup> blendGroupsList = new();
    public Dictionary<AvatarBlendGroupType, BlendGroup>? blendGroupsMap;
    public int headIndex;
    public int lipIndex;
    public int noseIndex;
    /// <summary>
    /// No valid index equals -1, so the first update writes the weights even when every face value
    /// is still zero.
    /// </summary>
    public int prevHeadIndex = -1;
    public int prevLipIndex = -1;
    public int prevNoseIndex = -1;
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
    public float girthMod0X;
    public float maskAmount;
    public float emoteMaskAmount;
    public float prevEarMod0X;
    public float prevEarMod0Y;
    public float prevLipMod0X;
    public float prevLipMod0Y;
    public float prevNoseMod0X;
    public float prevNoseMod0Y;
    public float prevNoseModU0X;
    public float prevHeadMod0X;
    public float prevHeadMod0Y;
    public float prevHeadMod1X;
    public float prevHeadMod1Y;
    public float prevGirthMod0X;
    public Color headSkinColor;
    public Color headSkinSecondaryColor;
    public Color headNakedLipColor;
    public Color headLipColor;
    public Color beardStubbleColor;
    public Color hairStubbleColor;
    public Texture? upperLipTexture;
    public Texture? lowerLipTexture;
    public Texture? beardStubbleTexture;
    public Texture? hairStubbleTexture;
    public UsageMode usageMode;
    public float animationFPS = 30f;
    public AvatarAnimationBlob animRoot;
    public AvatarHeadAnimationBlob anim;
    /// <summary>
    /// Starting at -1 makes the first emotion update run even for index 0 at weight 0, and since -1
    /// lies outside 1 to 8 there is no earlier emotion shape to clear.
    /// </summary>
    public int prevHeadAnimBlendIndex = -1;
    public float prevHeadAnimBlendWeight;
    public SkinnedMeshRenderer? headRenderer;

    // Parts come and go with the swaps of each avatar; a copy of the head starts with none.
    [NonSerialized]
    public List<IAvatarBlendSync> partsToBlendSync = new();

    /// <summary>
    /// Forces a full rewrite of the face shape on the next update although the face values are
    /// unchanged; cleared once that rewrite is done.
    /// </summary>
    public bool blendSyncPartsChanged;

    /// <summary>
    /// Looks for the renderer again on this component's own node when the cached one is no longer
    /// alive, and yields null when there is none, so callers test the result.
    /// </summary>
    public Material? headSkinMaterial
    {
        get
        {
            if (!EngineObject.IsAlive(headRenderer))
            {
                headRenderer = GetComponent<SkinnedMeshRenderer>();
            }

            return headRenderer?.Material;
        }
    }

    /// <summary>
    /// A new part has received none of the current weights, so the flag makes the next update send
    /// it the whole face shape. Duplicates are not filtered: a part added twice gets each weight
    /// twice.
    /// </summary>
    public void AddBlendShapeSync(IAvatarBlendSync part)
    {
        partsToBlendSync.Add(part);
        blendSyncPartsChanged = true;
    }

    /// <summary>
    /// Call this after replacing the map or a mesh, because unchanged face values would otherwise
    /// keep the new shapes from being written.
    /// </summary>
    public void InvalidateBlendShapeSync() => blendSyncPartsChanged = true;

    /// <summary>
    /// Applies pending face values without waiting for Update; it still returns early when nothing
    /// changed and leaves the emotion shapes alone.
    /// </summary>
    public void UpdateBlendShapeNow() => UpdateUniqueAndModifierBlendShapes();

    public void UpdateUniqueAndModifierBlendShapes()
    {
        // Pruning comes before the change test, so it happens even on idle frames and the loops
        // over the parts below, and in the emotion step that follows in Update, do not reach
        // destroyed meshes.
        partsToBlendSync.RemoveAll(part => !part.IsBlendShapeValid());
        // One changed value rewrites all the groups; SetWeight then filters out head weights that
        // are already right.
        bool changed = blendSyncPartsChanged
            || headIndex != prevHeadIndex || lipIndex != prevLipIndex || noseIndex != prevNoseIndex
            || earMod0X != prevEarMod0X || earMod0Y != prevEarMod0Y || lipMod0X != prevLipMod0X || lipMod0Y != prevLipMod0Y
            || noseMod0X != prevNoseMod0X || noseMod0Y != prevNoseMod0Y || noseModU0X != prevNoseModU0X
            || headMod0X != prevHeadMod0X || headMod0Y != prevHeadMod0Y || headMod1X != prevHeadMod1X || headMod1Y != prevHeadMod1Y
            || girthMod0X != prevGirthMod0X;
        if (!changed)
        {
            return;
        }

        SetUniqueShapeIndex(G.HeadGlobal, headIndex);
        SetUniqueShapeIndex(G.HeadLip, lipIndex);
        SetUniqueShapeIndex(G.HeadNose, noseIndex);
        SetGlobalShapeModifier(G.HeadEar_ModGlobal0, earMod0X, earMod0Y);
        SetGlobalShapeModifier(G.HeadLip_ModGlobal0, lipMod0X, lipMod0Y);
        SetGlobalShapeModifier(G.HeadNose_ModGlobal0, noseMod0X, noseMod0Y);
        // Each nose has its own negative and positive pair, so nose 3 uses offsets 6 and 7. The
        // group is cleared first because the previous nose's pair would otherwise stay active. The
        // offset is not limited to the group, which is why noseIndex has to be in range
        // beforehand.
        ClearBlendGroup(G.HeadNose_ModUnique0);
        SetShapeModifier(G.HeadNose_ModUnique0, noseModU0X, 2 * noseIndex);
        SetGlobalShapeModifier(G.HeadGlobal_ModGlobal0, headMod0X, headMod0Y);
        SetGlobalShapeModifier(G.HeadGlobal_ModGlobal1, headMod1X, headMod1Y);
        SetGlobalShapeModifier(G.HeadGirth_ModGlobal0, girthMod0X);

        (prevHeadIndex, prevLipIndex, prevNoseIndex) = (headIndex, lipIndex, noseIndex);
        (prevEarMod0X, prevEarMod0Y, prevLipMod0X, prevLipMod0Y) = (earMod0X, earMod0Y, lipMod0X, lipMod0Y);
        (prevNoseMod0X, prevNoseMod0Y, prevNoseModU0X) = (noseMod0X, noseMod0Y, noseModU0X);
        (prevHeadMod0X, prevHeadMod0Y, prevHeadMod1X, prevHeadMod1Y, prevGirthMod0X) = (headMod0X, headMod0Y, headMod1X, headMod1Y, girthMod0X);
        blendSyncPartsChanged = false;
    }

    /// <summary>Emotion shapes from the animated values: the shape of the emotion playing, its lip fade and skin mask.</summary>
    public void UpdateAnimationBlendShapes()
    {
        float w = Math.Clamp(anim.headAnimBlendWeight, 0f, 100f);
        int i = BlendGroupMaps.RoundEven(anim.headAnimBlendIndex);
        // The animated amount is added to the base amount and the sum is limited to 0 to 1: a base
        // of 0.3 plus 0.9 gives 1.
        float mask = Math.Clamp(maskAmount + anim.maskAmount, 0f, 1f);
        float emote = Math.Clamp(emoteMaskAmount + anim.emoteMaskAmount, 0f, 1f);
        if (i == prevHeadAnimBlendIndex && w == prevHeadAnimBlendWeight)
        {
            return;
        }

        // Only one emotion shape is active at a time, so switching from 2 to 5 zeroes the shape of
        // 2 before that of 5 is set.
        if (i != prevHeadAnimBlendIndex && prevHeadAnimBlendIndex is >= 1 and <= 8)
        {
            SetFirstShapeOfGroup(G.HeadAnim_Grin + (prevHeadAnimBlendIndex - 1), 0f);
        }

        if (i is >= 1 and <= 8)
        {
            // Emotion 1 maps to HeadAnim_Grin and the others follow by enum order, so the eight
            // HeadAnim groups must stay consecutive in AvatarBlendGroupType.
            SetFirstShapeOfGroup(G.HeadAnim_Grin + (i - 1), w);
            // Fades the avatar's own lip shape out as the emotion comes in, so the two do not add
            // up. At w = 25 a lipMod0X of 0.8 becomes 0.6, and at w = 100 it is 0. Offset 0 holds
            // the X pair and offset 2 the Y pair.
            SetShapeModifier(G.HeadLip_ModGlobal0, lipMod0X - w * lipMod0X * 0.01f, 0);
            SetShapeModifier(G.HeadLip_ModGlobal0, lipMod0Y - w * lipMod0Y * 0.01f, 2);
            // Lip 0 has no shape of its own to fade. For the others the weight is the remainder,
            // 75 at w = 25.
            if (lipIndex != 0)
            {
                SetUniqueShapeIndexCustomAmount(G.HeadLip, lipIndex, Math.Clamp(100f - w, 0f, 100f));
            }

            // Scales the mask by the skin's mean brightness, with a step at 0.5: a mean of 0.6
            // gives k = 0.9, while 0.4 gives 0.34. From about 0.67 upwards k stays at 1.
            float l = (headSkinColor.R + headSkinColor.G + headSkinColor.B) / 3f;
            float k = l > 0.5f ? Math.Clamp(l * 1.5f, 0f, 1f) : Math.Clamp(l * 0.85f, 0f, 1f);
            // Rounding makes the mask a switch instead of a fade: off at w = 30, on at w = 80.
            // With a mask of 0.5 and k = 0.9, the latter writes 0.45.
            float on = BlendGroupMaps.RoundEven(w / 100f);
            if (headSkinMaterial is { } material)
            {
                material.SetFloat(MaskAmountId, mask * k * on);
                material.SetFloat(EmoteMaskAmountId, emote * k * on);
            }
        }
        else if (i != 0)
        {
            // The values are recorded below even for a bad index, so the warning repeats only when
            // the index or weight changes, not every frame.
            LW.LogWarning("Head {0}: emotion index {1} out of range", Node.Name, i);
        }

        prevHeadAnimBlendIndex = i;
        prevHeadAnimBlendWeight = w;
    }

    /// <summary>Viseme weights 0 … 1 from the <c>sil</c> group on; only the beard follows the mouth.</summary>
    public void SetVisemesWithoutAnimator(float[] visemesFrame)
    {
        if (headRenderer is not null)
        {
            SetBlendShapeWeightArray(headRenderer, G.HeadVis_sil, G.HeadVis_OU, visemesFrame);
        }

        foreach (IAvatarBlendSync part in partsToBlendSync)
        {
            // Validity is checked here because this method can be called between updates, before
            // destroyed parts have been pruned.
            if (part.GetBlendSyncName() == AvatarBlendPartName.Beard && part.IsBlendShapeValid())
            {
                SetBlendShapeWeightArray(part, G.HeadVis_sil, G.HeadVis_OU, visemesFrame);
            }
        }
    }

    public void SetBlendShapeWeightArray(SkinnedMeshRenderer renderer, AvatarBlendGroupType startGroup, AvatarBlendGroupType endGroup, float[] frame)
    {
        if (blendGroupsMap is null)
        {
            return;
        }

        // Element i drives group startGroup + i, and the frame's length alone bounds the loop, so
        // callers keep it within startGroup to endGroup. Groups that are absent or empty are
        // skipped.
        for (int i = 0; i < frame.Length; i++)
        {
            if (blendGroupsMap.TryGetValue(startGroup + i, out BlendGroup? group) && group.Size() > 0)
            {
                SetWeight(renderer, group.startIndex, 100f * frame[i]);
            }
        }
    }

    public void SetBlendShapeWeightArray(IAvatarBlendSync part, AvatarBlendGroupType startGroup, AvatarBlendGroupType endGroup, float[] frame)
    {
        if (blendGroupsMap is null)
        {
            return;
        }

        for (int i = 0; i < frame.Length; i++)
        {
            // Offset 0 addresses the group's first shape, matching the startIndex used for the
            // head mesh.
            part.SetBlendShapeWeight(blendGroupsMap, startGroup + i, 0, 100f * frame[i]);
        }
    }

    public void ClearBlendGroup(AvatarBlendGroupType groupType)
    {
        if (blendGroupsMap is null || !blendGroupsMap.TryGetValue(groupType, out BlendGroup? group) || group.Size() == 0)
        {
            return;
        }

        // endIndex is inclusive.
        for (int s = group.startIndex; s <= group.endIndex; s++)
        {
            SetWeight(headRenderer, s, 0f);
        }

        foreach (IAvatarBlendSync part in partsToBlendSync)
        {
            for (int offset = 0; offset < group.Size(); offset++)
            {
                part.SetBlendShapeWeight(blendGroupsMap, groupType, offset, 0f);
            }
        }
    }

    public void SetUniqueShapeIndex(AvatarBlendGroupType groupType, int index)
    {
        if (blendGroupsMap is null || !blendGroupsMap.ContainsKey(groupType))
        {
            return;
        }

        ClearBlendGroup(groupType);
        // Index 0 means the base mesh without any extra shape, so clearing the group is all it
        // needs.
        if (index > 0)
        {
            SetUniqueShapeIndexCustomAmount(groupType, index, 100f);
        }
    }

    /// <summary>
    /// Leaves the group's other shapes as they are, so call it for the shape already selected or
    /// clear the group first.
    /// </summary>
    public void SetUniqueShapeIndexCustomAmount(AvatarBlendGroupType groupType, int index, float amount)
    {
        if (blendGroupsMap is null || !blendGroupsMap.TryGetValue(groupType, out BlendGroup? group) || group.Size() == 0 || index <= 0)
        {
            return;
        }

        // Indices count from 1, and those past the end fall back to the last shape. In a group
        // spanning 10 to 14, index 3 gives shape 12 and index 9 gives 14; parts then receive
        // offsets 2 and 4.
        int s = Math.Min(group.startIndex + index - 1, group.endIndex);
        SetWeight(headRenderer, s, amount);
        foreach (IAvatarBlendSync part in partsToBlendSync)
        {
            part.SetBlendShapeWeight(blendGroupsMap, groupType, s - group.startIndex, amount);
        }
    }

    public void SetUniqueShapeModifier(AvatarBlendGroupType groupType, int shapeIndex, float modX)
    {
        ClearBlendGroup(groupType);
        SetShapeModifier(groupType, modX, 2 * shapeIndex);
    }

    public void SetUniqueShapeModifier(AvatarBlendGroupType groupType, int shapeIndex, float modX, float modY)
    {
        ClearBlendGroup(groupType);
        // Two axes take four shapes per index: shape 3 uses offsets 12 and 13 for X, 14 and 15 for
        // Y.
        SetShapeModifier(groupType, modX, 4 * shapeIndex);
        SetShapeModifier(groupType, modY, 4 * shapeIndex + 2);
    }

    public void SetGlobalShapeModifier(AvatarBlendGroupType groupType, float modX) => SetShapeModifier(groupType, modX, 0);

    public void SetGlobalShapeModifier(AvatarBlendGroupType groupType, float modX, float modY)
    {
        SetShapeModifier(groupType, modX, 0);
        SetShapeModifier(groupType, modY, 2);
    }

    public void UpdateAllShaderProperties() => UpdateOnceShaderProperties();

    /// <summary>
    /// Update does not call this, so it must be called after changing a colour or texture field.
    /// The mask amounts are written by the emotion step instead.
    /// </summary>
    public void UpdateOnceShaderProperties()
    {
        if (headSkinMaterial is not { } material)
        {
            return;
        }

        material.SetColor(ColorId, headSkinColor);
        material.SetColor(SecondaryColorId, headSkinSecondaryColor);
        material.SetColor(NakedLipColorId, headNakedLipColor);
        material.SetColor(LipstickColorId, headLipColor);
        material.SetTexture(TopLipTexId, upperLipTexture);
        material.SetTexture(BottomLipTexId, lowerLipTexture);
        material.SetTexture(HairStubbleTexId, hairStubbleTexture);
        material.SetTexture(BeardStubbleTexId, beardStubbleTexture);
        material.SetColor(BeardStubbleColorId, beardStubbleColor);
        material.SetColor(HairStubbleColorId, hairStubbleColor);
    }

    protected override void Awake()
    {
        // A renderer outside this node's hierarchy is looked up anew, since keeping it would send
        // this head's weights and skin to another object's mesh.
        if (!EngineObject.IsAlive(headRenderer) || !headRenderer.Transform.IsChildOf(Transform))
        {
            headRenderer = GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
        }

        AvatarShaders.Use(headRenderer, 0, SkinShaderName);

        // Transparent colours until the root's material steps run: the mesh shows its own colours meanwhile.
        UpdateOnceShaderProperties();
    }

    protected override void OnEnable()
    {
        // The map is built once and an existing one is kept, so later edits to the list have no
        // effect on it.
        if (blendGroupsMap is null && blendGroupsList.Count > 0)
        {
            blendGroupsMap = BlendGroupMaps.Build(blendGroupsList, Node.Name);
        }
    }

    protected override void Update()
    {
        // Both steps write the lip groups, so the face shape goes first and the emotion's faded
        // lip weights land on top when both run in one frame.
        UpdateUniqueAndModifierBlendShapes();
        UpdateAnimationBlendShapes();
    }

    /// <summary>
    /// Writes a signed modifier as two neighbouring shapes, negative at offset and positive at
    /// offset + 1. Both are written each time, so a change of sign leaves no remnant on the other
    /// side.
    /// </summary>
    private void SetShapeModifier(AvatarBlendGroupType groupType, float mod, int offset)
    {
        if (blendGroupsMap is null || !blendGroupsMap.TryGetValue(groupType, out BlendGroup? group) || group.Size() == 0)
        {
            return;
        }

        (float negative, float positive) = BlendGroupMaps.Pair(mod);
        SetWeight(headRenderer, group.startIndex + offset, negative);
        SetWeight(headRenderer, group.startIndex + offset + 1, positive);
        foreach (IAvatarBlendSync part in partsToBlendSync)
        {
            part.SetBlendShapeWeight(blendGroupsMap, groupType, offset, negative);
            part.SetBlendShapeWeight(blendGroupsMap, groupType, offset + 1, positive);
        }
    }

    private void SetFirstShapeOfGroup(AvatarBlendGroupType groupType, float weight)
    {
        if (blendGroupsMap is null || !blendGroupsMap.TryGetValue(groupType, out BlendGroup? group) || group.Size() == 0)
        {
            return;
        }

        SetWeight(headRenderer, group.startIndex, weight);
        foreach (IAvatarBlendSync part in partsToBlendSync)
        {
            part.SetBlendShapeWeight(blendGroupsMap, groupType, 0, weight);
        }
    }

    private static void SetWeight(SkinnedMeshRenderer? renderer, int index, float weight)
    {
        // Reading the weight first avoids setting one that is already in place; a null renderer is
        // skipped.
        if (renderer is not null && renderer.GetBlendShapeWeight(index) != weight)
        {
            renderer.SetBlendShapeWeight(index, weight);
        }
    }
}
