/*
 * Tints the glasses' frame and lets the head drive the shapes of the glasses mesh. Awake must run
 * first: it finds the renderer, inactive children included, and puts the glasses shader on both
 * material slots. A new glassesColor shows once UpdateOnceShaderProperties has copied it to the
 * second material.
 */
using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>Holds the glasses' frame colour (the second material; the first, the lenses' look, stays as authored).</summary>
public sealed class AvatarGlassesController : Component, IAvatarBlendSync
{
    public const string GlassesShaderName = "Avatar/Glasses";

    private static readonly int ColorId = Shader.PropertyToID("_Color");

    public SkinnedMeshRenderer? glassesRenderer;
    public Color glassesColor = new(0.5f, 0.5f, 0.5f, 1f);

    public Material? glassMaterial0 => PartRenderers.OwnMaterial(this, ref glassesRenderer, 0);

    public Material? glassMaterial1 => PartRenderers.OwnMaterial(this, ref glassesRenderer, 1);

    public AvatarBlendPartName GetBlendSyncName() => AvatarBlendPartName.Glasses;

    /// <summary>
    /// AvatarHeadController drops a part from its sync list when this is false, so a part that
    /// becomes valid again has to be added anew.
    /// </summary>
    public bool IsBlendShapeValid() => !IsDestroyed && EngineObject.IsAlive(glassesRenderer);

    public void SetBlendShapeWeight(IReadOnlyDictionary<AvatarBlendGroupType, BlendGroup> parentMap, AvatarBlendGroupType blendGroupType,
        int blendIndexOffset, float value) =>
        PartRenderers.SetWeight(glassesRenderer, CompactShapeLayout.IndexOf(CompactShapeLayout.Glasses, parentMap, blendGroupType, blendIndexOffset), value);

    public void UpdateAllShaderProperties() => UpdateOnceShaderProperties();

    public void UpdateOnceShaderProperties()
    {
        // With no second material the colour stays in the field and nothing is written.
        if (glassMaterial1 is { } material)
        {
            material.SetColor(ColorId, glassesColor);
        }
    }

    protected override void Awake()
    {
        glassesRenderer = GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
        AvatarShaders.Use(glassesRenderer, 0, GlassesShaderName);
        AvatarShaders.Use(glassesRenderer, 1, GlassesShaderName);
    }
}
