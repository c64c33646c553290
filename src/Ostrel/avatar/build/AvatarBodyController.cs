/*
 * Drives the body mesh from public fields that other code sets. Awake finds the renderer, rebinds
 * the bone links and collects the bounds points, and OnEnable builds the group map the shape
 * methods depend on. Each Update runs UpdateFrame, which writes blend weights when a modifier
 * differs from its prev copy, hands the widths to the shoulder constraint and applies a change of
 * showLegs. LateUpdate refreshes the local bounds. Colours and the decal reach the material only
 * through UpdateOnceShaderProperties.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Ostrel.Engine;
using G = Ostrel.Avatar.AvatarBlendGroupType;

namespace Ostrel.Avatar;

/// <summary>
/// Applies the body's modifiers, skin and T-shirt material and legs mesh, and refreshes every few frames the bounds
/// that hold the bent body.
/// </summary>
public sealed class AvatarBodyController : Component
{
    public enum UsageMode
    {
        AnimatorDriven = 0,
        FaceTracker = 1,
        EmotionManual = 2,
        EmotionEnterExitAnimation = 3,
        EmotionEnterLoopExitAnimation = 4,
    }

    /// <summary>Bone links authored on the body template.</summary>
    public sealed class Bones
    {
        public Transform? head;
        public Transform? head_attach;
        public Transform? neck_base;
        public Transform? top_spine;
        public Transform? pelvis;
        public Transform? armUpper_L;
        public Transform? armUpper_R;
        public Transform? armLower_L;
        public Transform? armLower_R;
        public Transform? hand_L;
        public Transform? hand_R;

        /// <summary>The same links found by name below <paramref name="root"/> (a copied body must not point at its template).</summary>
        public Bones RebindTo(Transform root)
        {
            // A link already below root is kept as it is. Any other is looked up by its node's
            // name, so bone names must be the same in the copy as in the template.
            Transform? Find(Transform? bone) =>
                bone is null ? null : bone.IsChildOf(root) ? bone : AvatarHelper.FindRecursive(root, bone.Node.Name);
            return new Bones
            {
                head = Find(head), head_attach = Find(head_attach), neck_base = Find(neck_base), top_spine = Find(top_spine),
                pelvis = Find(pelvis), armUpper_L = Find(armUpper_L), armUpper_R = Find(armUpper_R), armLower_L = Find(armLower_L),
                armLower_R = Find(armLower_R), hand_L = Find(hand_L), hand_R = Find(hand_R),
            };
        }
    }

    /// <summary>
    /// These are unanchored regular expressions used without regard to case, so "neck" also matches
    /// a name such as "neck_base". A pattern that finds nothing adds no point to the bounds.
    /// </summary>
    private static readonly string[] BoundsPatterns = ["armUpper_L", "armUpper_R", "armLower_L", "armLower_R", "middle3_L", "middle3_R", "neck", "c:root"];
    private static readonly int ColorId = Shader.PropertyToID("_Color");
    private static readonly int SecondaryColorId = Shader.PropertyToID("_SecondaryColor");
    private static readonly int ShirtColorId = Shader.PropertyToID("_ShirtColor");
    private static readonly int DecalTexId = Shader.PropertyToID("_DecalTex");
    private static readonly int DecalOnId = Shader.PropertyToID("_DecalOn");

    public const string BodyShaderName = "Avatar/Body";

    public bool showLegs = true;
    /// <summary>
    /// The state last applied. It starts equal to showLegs, so UpdateFrame leaves the legs mesh
    /// alone until showLegs changes.
    /// </summary>
    public bool showLegsPrev = true;
    public SceneNode? legsObject;
    public Mesh? legsMesh;
    public int bboxCalcCounter;
    public int updateBBoxEveryNFrames = 9;
    public Bones bones = new();
    public List<BlendGroup> blendGroupsList = new();
    /// <summary>
    /// While this is null the shape methods return without effect; OnEnable fills it from
    /// blendGroupsList.
    /// </summary>
    public Dictionary<AvatarBlendGroupType, BlendGroup>? blendGroupsMap;
    public float girthMod0X;
    public float chestMod0X;
    public float waistMod0X;
    public float handsMod0X;
    /// <summary>
    /// The hip and shoulder values have no prev copies because UpdateFrame hands them to the
    /// constraint on every run.
    /// </summary>
    public float hipsMod0X;
    public float shouldersMod0X;
    public float prevGirthMod0X;
    public float prevChestMod0X;
    public float prevWaistMod0X;
    public float prevHandsMod0X;
    public SkinnedMeshRenderer? bodyRenderer;
    public List<Transform> bboxTransforms = new();
    public bool debugDraw;
    public Color bodySkinColor;
    public Color bodySkinSecondaryColor;
    public Color tshirtColor;
    public Texture? tshirtDecal;
    public Transform? handL;
    public Transform? handR;
    public Transform? handController_trackerL;
    public Transform? handController_trackerR;

    [NonSerialized]
    public IAvatarShoulderWidthConstraint? shldrWidthConstraint;

    /// <summary>The body's bounds in its own space as last refreshed; they always hold the body node's origin.</summary>
    public Bounds bodyLocalBounds;

    public Material? bodyMaterial
    {
        get
        {
            // A renderer that is missing or destroyed is looked up again before its material is
            // read; if none is found the result is null.
            if (!EngineObject.IsAlive(bodyRenderer))
            {
                bodyRenderer = GetComponent<SkinnedMeshRenderer>();
            }

            return bodyRenderer?.Material;
        }
    }

    public void ShowLegs(bool show)
    {
        // Hiding takes the mesh off the renderer and leaves the node active, so legsMesh must hold
        // the mesh that showing puts back.
        if (legsObject is not null && legsObject.GetComponent<SkinnedMeshRenderer>() is { } legs)
        {
            legs.SharedMesh = show ? legsMesh : null;
        }

        // Both flags are set together, so the next UpdateFrame does not repeat a direct call.
        showLegsPrev = showLegs = show;
    }

    public void SetShapeGlobalModifier(AvatarBlendGroupType groupType, float modX) => SetShapeModifier(groupType, modX, 0);

    /// <summary>
    /// Each axis uses two neighbouring shapes. In a group that starts at 10, modX drives shapes 10
    /// and 11 and modY drives 12 and 13.
    /// </summary>
    public void SetShapeGlobalModifier(AvatarBlendGroupType groupType, float modX, float modY)
    {
        SetShapeModifier(groupType, modX, 0);
        SetShapeModifier(groupType, modY, 2);
    }

    /// <summary>
    /// The index counts from 1, and 0 or less selects no shape. In a group covering 20 to 24, index
    /// 3 sets shape 22 and index 9 is held at 24.
    /// </summary>
    public void SetUniqueShapeIndex(AvatarBlendGroupType groupType, int index)
    {
        if (blendGroupsMap is null || !blendGroupsMap.TryGetValue(groupType, out BlendGroup? group))
        {
            return;
        }

        // Clearing first keeps the former choice from blending with the new one.
        ClearBlendGroup(groupType);
        if (index > 0 && group.Size() > 0)
        {
            bodyRenderer?.SetBlendShapeWeight(Math.Min(group.startIndex + index - 1, group.endIndex), 100f);
        }
    }

    public void ClearBlendGroup(AvatarBlendGroupType groupType)
    {
        if (bodyRenderer is null || blendGroupsMap is null || !blendGroupsMap.TryGetValue(groupType, out BlendGroup? group) || group.Size() == 0)
        {
            return;
        }

        // endIndex belongs to the group, hence the inclusive comparison.
        for (int s = group.startIndex; s <= group.endIndex; s++)
        {
            bodyRenderer.SetBlendShapeWeight(s, 0f);
        }
    }

    public void UpdateAllShaderProperties() => UpdateOnceShaderProperties();

    public void UpdateOnceShaderProperties()
    {
        if (bodyMaterial is not { } material)
        {
            return;
        }

        material.SetColor(ColorId, bodySkinColor);
        material.SetColor(SecondaryColorId, bodySkinSecondaryColor);
        material.SetColor(ShirtColorId, tshirtColor);
        material.SetTexture(DecalTexId, tshirtDecal);
        // A destroyed decal counts as no decal, so the flag goes to 0 for it as well as for null.
        material.SetFloat(DecalOnId, tshirtDecal is { IsDestroyed: false } ? 1f : 0f);
    }

    protected override void Awake()
    {
        bodyRenderer = GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
        bones = bones.RebindTo(Transform);
        // Starting from a new list drops points that may have come with the fields, so the bounds
        // use only bones found below this body.
        bboxTransforms = new List<Transform>();
        foreach (string pattern in BoundsPatterns)
        {
            var regex = new Regex(pattern, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);
            if (AvatarHelper.GetFirstTransformInHierarchyMatching(Transform, regex, recursive: true, includeRoot: true) is { } found)
            {
                bboxTransforms.Add(found);
            }
        }

        AvatarShaders.Use(bodyRenderer, 0, BodyShaderName);

        // Transparent colours until the root's material steps run: the mesh shows its own colours meanwhile.
        UpdateOnceShaderProperties();
    }

    protected override void OnEnable()
    {
        // Built once and kept when the body is disabled and enabled again; later edits to
        // blendGroupsList are not picked up.
        if (blendGroupsMap is null && blendGroupsList.Count > 0)
        {
            blendGroupsMap = BlendGroupMaps.Build(blendGroupsList, Node.Name);
        }
    }

    protected override void Update() => UpdateFrame();

    /// <summary>One frame of the body: modifiers, widths, legs. The root's immediate update runs it too.</summary>
    public void UpdateFrame()
    {
        // A change in one of the four rewrites all four. The prev values start at 0, so a body
        // with zero modifiers writes nothing.
        if (girthMod0X != prevGirthMod0X || chestMod0X != prevChestMod0X || waistMod0X != prevWaistMod0X || handsMod0X != prevHandsMod0X)
        {
            SetShapeModifier(G.BodyGirth_ModGlobal0, girthMod0X, 0);
            SetShapeModifier(G.BodyChest_ModGlobal0, chestMod0X, 0);
            SetShapeModifier(G.BodyWaist_ModGlobal0, waistMod0X, 0);
            SetShapeModifier(G.BodyHands_ModGlobal0, handsMod0X, 0);
            (prevGirthMod0X, prevChestMod0X, prevWaistMod0X, prevHandsMod0X) = (girthMod0X, chestMod0X, waistMod0X, handsMod0X);
        }

        if (shldrWidthConstraint is not null)
        {
            shldrWidthConstraint.shoulderWidth = shouldersMod0X;
            shldrWidthConstraint.hipsWidth = hipsMod0X;
        }

        if (showLegs != showLegsPrev)
        {
            ShowLegs(showLegs);
        }
    }

    protected override void LateUpdate()
    {
        // With an interval of 9 the first call computes the box and leaves the counter at 1; it
        // reaches 9 on the tenth call, which computes again. Math.Max turns an interval of 0 or
        // less into every frame and avoids a division by zero.
        if (bboxCalcCounter % Math.Max(updateBBoxEveryNFrames, 1) == 0 && bodyRenderer is not null)
        {
            bboxCalcCounter = 0;
            var box = new Bounds(Vector3.Zero, Vector3.Zero);
            foreach (Transform point in bboxTransforms)
            {
                if (EngineObject.IsAlive(point))
                {
                    // Bone positions are converted to the body's space, so moving or turning the
                    // whole avatar does not make the box stale between refreshes.
                    box.Encapsulate(Transform.InverseTransformPoint(point.Position));
                }
            }

            bodyLocalBounds = box;
        }

        bboxCalcCounter++;
    }

    /// <summary>
    /// Writes both sides of one modifier, the negative weight first and the positive one right
    /// after it. With startIndex 30 and offset 2 these are shapes 32 and 33. Both are written each
    /// time, so a change of sign clears the opposite side. The caller must pass an offset for which
    /// the group has shapes.
    /// </summary>
    private void SetShapeModifier(AvatarBlendGroupType groupType, float mod, int offset)
    {
        if (bodyRenderer is null || blendGroupsMap is null || !blendGroupsMap.TryGetValue(groupType, out BlendGroup? group) || group.Size() == 0)
        {
            return;
        }

        (float negative, float positive) = BlendGroupMaps.Pair(mod);
        bodyRenderer.SetBlendShapeWeight(group.startIndex + offset, negative);
        bodyRenderer.SetBlendShapeWeight(group.startIndex + offset + 1, positive);
    }
}
