/*
 * Builds material variants on demand and numbers them so that draw order within a layer follows
 * creation order. Awake seeds one counter per render layer, then reserves the first two queues of
 * each layer for a plain and a curved copy of SimpleTexture. Requests arrive through Get or
 * GetMaterial, which answer from cachedMaterials when an equal definition is known and otherwise
 * copy the base, take the next queue and set the stencil and curving shader inputs. The two
 * dictionaries work as a pair: a counter moves on only when a new variant enters the cache.
 */
using System.Globalization;
using System.Text;
using Ostrel.Engine;
using Ostrel.Foundation;

namespace Ostrel.UI.Components;

/// <summary>
/// The material catalogue. Makes and keeps one copy of a base material per render layer, stencil, curving
/// and modifier in use, and hands out consecutive render queues within each layer so that variants asked
/// for later draw on top. Main thread only.
/// </summary>
public partial class Materials : Singleton<Materials>
{
    public const int RENDER_QUEUE_MIN = 0;
    public const int RENDER_QUEUE_MAX = 5000;
    public const string LAYER_POSTFIX = " (Layer: {0})";
    public const string STENCIL_POSTFIX = " (Stencil: {0}, {1}, {2})";
    public const string CURVING_POSTFIX = " (Curved)";
    public const string STENCIL_SHADER_KEYWORD = "STENCIL_ON";
    public const string STENCIL_ID_SHADER_PARAM = "_Stencil";
    public const string STENCIL_COMP_SHADER_PARAM = "_StencilComp";
    public const string STENCIL_OP_SHADER_PARAM = "_StencilOp";
    public const string CURVING_SHADER_KEYWORD = "CURVING_ON";
    public const string CURVING_RADIUS_SHADER_PARAM = "_CurvingRadius";

    public static readonly IReadOnlyList<RenderLayer> LAYERS = Enum.GetValues<RenderLayer>().OrderBy(layer => (int)layer).ToArray();

    /// <summary>
    /// The key combines base material, base queue, stencil, curving and modifier; the comparer
    /// decides which requests share a variant.
    /// </summary>
    private readonly Dictionary<MaterialDefinition, Material> cachedMaterials = new(MaterialDefinitionComparer.Instance);
    /// <summary>
    /// Maps a layer's base queue to the queue its next new variant will get.
    /// </summary>
    private readonly Dictionary<int, int> layerNextRenderQueue = new();
    private bool layerVariantsMade;

    // Base materials, set with the scene.
    public Material? SimpleTexture;
    public Material? SimpleTextureWithProgress;
    public Material? StencilMask;
    public Material? GradientTexture;
    public Material? ProfileImageMask;
    public Material? LoadingThumbnail;
    public Material? GridNullTile;
    public Material? GridNavTile;
    public Material? GridCreatorTile;
    public Material? GridMediaTile;
    public Material? VideoPlayerPreviewTile;
    public Material? ChainingMediaTile;
    public Material? ChainingNullTile;
    public Material? UpNext;
    public Material? MediaViewMediaQuad;
    public Material? DebugOverlay;

    /// <summary>The variant through the catalogue's instance; null for no base material.</summary>
    public static Material? Get(Material? baseMaterial, int baseRenderQueue, StencilParams? stencilParams = null,
        bool isCurved = false, MaterialModifier modifier = MaterialModifier.NONE) =>
        Instance.GetMaterial(baseMaterial, baseRenderQueue, stencilParams, isCurved, modifier);

    /// <summary>
    /// Seeding has to come before MakeLayerVariants: done afterwards, it would set the advanced
    /// counters back and a later variant would get a queue already handed out.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        foreach (RenderLayer layer in LAYERS)
        {
            layerNextRenderQueue[(int)layer] = (int)layer;
        }
        MakeLayerVariants();
    }

    /// <summary>The cached or newly made variant; null for no base material.</summary>
    public Material? GetMaterial(Material? baseMaterial, int baseRenderQueue, StencilParams? stencilParams = null,
        bool isCurved = false, MaterialModifier modifier = MaterialModifier.NONE)
    {
        if (baseMaterial is null)
        {
            return null;
        }
        // The scene may set the base materials after the catalogue woke up; the layers' own
        // variants still take the first queues of their layers.
        MakeLayerVariants();

        // A base queue outside RenderLayer gets a counter of its own starting at its own value, so
        // 2100 hands out 2100, 2101 and so on.
        layerNextRenderQueue.TryAdd(baseRenderQueue, baseRenderQueue);
        var definition = new MaterialDefinition(baseMaterial, baseRenderQueue, stencilParams, isCurved, modifier);
        // A hit returns before the counter is touched, so repeated requests keep their queue and
        // use up none.
        if (cachedMaterials.TryGetValue(definition, out Material? cached))
        {
            return cached;
        }

        var variant = new Material(baseMaterial) { Name = VariantName(baseMaterial.Name, definition) };
        int queue = layerNextRenderQueue[baseRenderQueue];
        variant.RenderQueue = queue;
        // The clamp holds the counter at 5000, so once it gets there further variants of that base
        // share queue 5000 and creation order no longer separates them.
        layerNextRenderQueue[baseRenderQueue] = Math.Min(Math.Max(queue + 1, RENDER_QUEUE_MIN), RENDER_QUEUE_MAX);

        // The modifier sets nothing on the material here; it only separates cache entries and
        // shows in the name.
        if (stencilParams is { } stencil)
        {
            variant.EnableKeyword(STENCIL_SHADER_KEYWORD);
            variant.SetFloat(STENCIL_ID_SHADER_PARAM, stencil.stencilId);
            variant.SetFloat(STENCIL_COMP_SHADER_PARAM, (float)stencil.stencilComp);
            variant.SetFloat(STENCIL_OP_SHADER_PARAM, (float)stencil.stencilOp);
        }
        if (isCurved)
        {
            variant.EnableKeyword(CURVING_SHADER_KEYWORD);
            variant.SetFloat(CURVING_RADIUS_SHADER_PARAM, CurvingShaderHelper.CURVING_RADIUS);
        }

        cachedMaterials.Add(definition, variant);
        return variant;
    }

    protected override void OnSingletonDestroy()
    {
    }

    private void MakeLayerVariants()
    {
        if (layerVariantsMade || SimpleTexture is null)
        {
            return;
        }
        // Set before the loop because GetMaterial calls this method again; without the flag the
        // two would recurse endlessly.
        layerVariantsMade = true;
        foreach (RenderLayer layer in LAYERS)
        {
            // Plain first, then curved: for MAIN_FRONT they take 3001 and 3002, and the next
            // variant asked for gets 3003.
            GetMaterial(SimpleTexture, (int)layer, null, false, MaterialModifier.NONE);
            GetMaterial(SimpleTexture, (int)layer, null, true, MaterialModifier.NONE);
        }
    }

    /// <summary>
    /// Builds the name from the definition, for example "Quad (Layer: 3001) (Stencil: 1, Equal,
    /// Keep) (Curved)" for a curved element inside mask 1.
    /// </summary>
    private static string VariantName(string baseName, MaterialDefinition definition)
    {
        var name = new StringBuilder(baseName);
        name.AppendFormat(CultureInfo.InvariantCulture, LAYER_POSTFIX, definition.baseRenderQueue);
        if (definition.stencilParams is { } stencil)
        {
            name.AppendFormat(CultureInfo.InvariantCulture, STENCIL_POSTFIX,
                stencil.stencilId.ToString(CultureInfo.InvariantCulture), stencil.stencilComp, stencil.stencilOp);
        }
        if (definition.isCurved)
        {
            name.Append(CURVING_POSTFIX);
        }
        if (definition.modifier != MaterialModifier.NONE)
        {
            name.Append(" (Mod: ").Append(((uint)definition.modifier).ToString(CultureInfo.InvariantCulture)).Append(')');
        }
        return name.ToString();
    }
}
