/*
 * Finds the beard's skinned mesh on Awake, has the hair shader put on its material slot 0, and
 * then passes the head's blend weights and the two colours on to it. Shape indices come from the
 * head's group map, so the beard's shapes must keep the head's order.
 */
using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>Holds the beard's root and tip colours; the beard mesh carries every head shape at the head's own index.</summary>
public sealed class AvatarBeardController : Component, IAvatarBlendSync
{
    private static readonly int RootColorId = Shader.PropertyToID("_RootColor");
    private static readonly int TipColorId = Shader.PropertyToID("_TipColor");

    public SkinnedMeshRenderer? beardRenderer;
    public Color beardColor0;
    public Color beardColor1;

    public Material? hairMaterial => PartRenderers.OwnMaterial(this, ref beardRenderer, 0);

    public AvatarBlendPartName GetBlendSyncName() => AvatarBlendPartName.Beard;

    public bool IsBlendShapeValid() => !IsDestroyed && EngineObject.IsAlive(beardRenderer);

    public void SetBlendShapeWeight(IReadOnlyDictionary<AvatarBlendGroupType, BlendGroup> parentMap, AvatarBlendGroupType blendGroupType,
        int blendIndexOffset, float value)
    {
        // With a startIndex of 12 and an offset of 1 the weight goes to shape 13. A group that is
        // missing or empty leaves the beard unchanged.
        if (parentMap.TryGetValue(blendGroupType, out BlendGroup? group) && group.Size() > 0)
        {
            PartRenderers.SetWeight(beardRenderer, group.startIndex + blendIndexOffset, value);
        }
    }

    public void UpdateAllShaderProperties() => UpdateOnceShaderProperties();

    /// <summary>
    /// Changed colour fields reach the mesh only when this runs; without a material it does
    /// nothing.
    /// </summary>
    public void UpdateOnceShaderProperties()
    {
        if (hairMaterial is { } material)
        {
            material.SetColor(RootColorId, beardColor0);
            material.SetColor(TipColorId, beardColor1);
        }
    }

    protected override void Awake()
    {
        beardRenderer = GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
        AvatarShaders.Use(beardRenderer, 0, AvatarHairController.HairShaderName);
    }
}
