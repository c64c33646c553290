/*
 * Tints the hair material and lets the head drive the shapes of the hair mesh. Awake finds the
 * renderer, inactive children included, and puts the hair shader on its first slot. The colour
 * fields are stored values until UpdateOnceShaderProperties copies them to the material, so call
 * it after changing them.
 */
using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>Holds the hair's root and tip colours and mirrors the head's global face shapes onto the hair mesh.</summary>
public sealed class AvatarHairController : Component, IAvatarBlendSync
{
    public const string HairShaderName = "Avatar/Hair";

    private static readonly int RootColorId = Shader.PropertyToID("_RootColor");
    private static readonly int TipColorId = Shader.PropertyToID("_TipColor");
    private static readonly int ColorId = Shader.PropertyToID("_Color");

    public SkinnedMeshRenderer? hairRenderer;
    public Color hairColor0;
    public Color hairColor1;
    public bool noFlip;

    public Material? hairMaterial => PartRenderers.OwnMaterial(this, ref hairRenderer, 0);

    public AvatarBlendPartName GetBlendSyncName() => AvatarBlendPartName.Hair;

    public bool IsBlendShapeValid() => !IsDestroyed && EngineObject.IsAlive(hairRenderer);

    /// <summary>
    /// The head passes a group and an offset within it; IndexOf turns these into an index in the
    /// hair mesh's own layout, so head mesh indices must not be passed here.
    /// </summary>
    public void SetBlendShapeWeight(IReadOnlyDictionary<AvatarBlendGroupType, BlendGroup> parentMap, AvatarBlendGroupType blendGroupType,
        int blendIndexOffset, float value) =>
        PartRenderers.SetWeight(hairRenderer, CompactShapeLayout.IndexOf(CompactShapeLayout.Hair, parentMap, blendGroupType, blendIndexOffset), value);

    public void UpdateAllShaderProperties() => UpdateOnceShaderProperties();

    public void UpdateOnceShaderProperties()
    {
        if (hairMaterial is { } material)
        {
            material.SetColor(RootColorId, hairColor0);
            material.SetColor(TipColorId, hairColor1);
            // The root colour goes to two properties, so both must be kept in step when it
            // changes.
            material.SetColor(ColorId, hairColor0);
        }
    }

    protected override void Awake()
    {
        hairRenderer = GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
        AvatarShaders.Use(hairRenderer, 0, HairShaderName);
    }
}
