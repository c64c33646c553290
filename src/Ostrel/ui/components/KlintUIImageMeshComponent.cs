/*
 * Picks a mesh type for the node from the props, then writes colour, UVs, material and texture
 * into that mesh. MainThread_DidMount stores the mesh in the state and calls SetImage for a full
 * write; MainThread_OnUpdate calls it again with the ignore flags in force. SetImage asks the
 * static atlas once, so that UVs, material variant and texture follow the same answer. Material
 * properties come last and go to the mesh kept in the state.
 */
using Ostrel.Engine;
using Ostrel.Foundation;

namespace Ostrel.UI.Components;

/// <summary>
/// Shows a textured quad: a plain image, or a nine-slice image when the props give a slice rect. The material on
/// the mesh is always a cached variant of the props' material for the queue, stencil, curving and texture source.
/// </summary>
public partial class KlintUIImageMeshComponent : KlintUIBaseComponent
{
    public override KlintUIBaseComponent.State? OnCreateStateBlock() => new State();

    /// <summary>
    /// Props that are null or of another type count as a plain image. Any event calls for the
    /// collider variant: a slice rect together with an event gives NSIMAGE_MESH_WITH_COLLIDER.
    /// </summary>
    protected override EngineComponentType GetComponentType(KlintUIBaseComponent.Props? props)
    {
        var imageProps = props as Props;
        bool withCollider = props?.HasAnyEvent == true;
        if (imageProps is null || !imageProps.IsNineSlice)
        {
            return withCollider ? EngineComponentType.IMAGE_MESH_WITH_COLLIDER : EngineComponentType.IMAGE_MESH;
        }
        return withCollider ? EngineComponentType.NSIMAGE_MESH_WITH_COLLIDER : EngineComponentType.NSIMAGE_MESH;
    }

    public override void MainThread_DidMount(KlintUIBaseComponent.Props? props)
    {
        base.MainThread_DidMount(props);
        var state = GetState() as State;
        if (state != null)
        {
            // Must be stored before UpdateMaterialProperties runs below, which reaches the mesh
            // only through the state.
            state.imageMesh = GetSceneNode()?.GetComponent<ImageMesh>();
        }
        if (props is Props imageProps)
        {
            SetImage(imageProps, false);
            UpdateMaterialProperties(imageProps, state);
        }
    }

    public override void MainThread_OnUpdate(KlintUIBaseComponent.Props? prevProps, KlintUIBaseComponent.Props? nextProps)
    {
        base.MainThread_OnUpdate(prevProps, nextProps);
        if (nextProps is not Props imageProps)
        {
            return;
        }
        SetImage(imageProps, true);
        if (!imageProps.ignoreMaterialPropertiesUpdate)
        {
            UpdateMaterialProperties(imageProps, GetState() as State);
        }
    }

    /// <summary>
    /// On mount isUpdate is false, which overrules the ignore flags, so the new mesh gets a full
    /// first set of values.
    /// </summary>
    protected virtual void SetImage(Props props, bool isUpdate)
    {
        var node = GetSceneNode();
        if (node is null || !EngineObject.IsAlive(node))
        {
            return;
        }
        // The mesh must match the props: with a slice rect but no NineSliceImageMesh on the node,
        // nothing is written.
        NineSliceImageMesh? nineSlice = props.IsNineSlice ? node.GetComponent<NineSliceImageMesh>() : null;
        ImageMesh? mesh = props.IsNineSlice ? nineSlice : node.GetComponent<ImageMesh>();
        if (mesh is null || mesh.IsDestroyed)
        {
            return;
        }
        if (nineSlice is null)
        {
            mesh.curved = props.curved;
            mesh.curvedDistance = props.curvedDistance;
            mesh.SharedTextureAtlasKey = props.sharedTextureAtlasKey;
        }
        var atlas = StaticAtlas.Instance;
        bool inStaticAtlas = atlas.ContainsTexture(props.texture);
        if (!(isUpdate && props.ignoreColorUpdate))
        {
            mesh.SetColor(props.color);
        }
        if (!(isUpdate && props.ignoreUVUpdate))
        {
            // A texture in the atlas fills only part of it, so its rect there takes the place of
            // the props' uvRect.
            mesh.SetUv(inStaticAtlas ? atlas.GetUvRectForTexture(props.texture) : props.uvRect);
            if (nineSlice is not null)
            {
                nineSlice.SetSlice(props.sliceRect);
                nineSlice.SetBorder(props.border);
            }
        }
        if (!(isUpdate && props.ignoreMaterialUpdate))
        {
            SetVariant(node, mesh, props, ModifierFor(props, inStaticAtlas));
        }
        if (!(isUpdate && props.ignoreTextureUpdate))
        {
            mesh.SetTexture(inStaticAtlas ? atlas.GetAtlasForTexture(props.texture) : props.texture);
        }
    }

    /// <summary>
    /// The nine-slice test comes first, so such an image never gets an atlas modifier. Among plain
    /// images the static atlas wins over a shared key: a texture in the atlas whose props also
    /// carry a key gives STATIC_ATLAS.
    /// </summary>
    private static MaterialModifier ModifierFor(Props props, bool inStaticAtlas)
    {
        if (props.IsNineSlice)
        {
            return IsNineSliceBackground(props) ? MaterialModifier.NINE_SLICE : MaterialModifier.NONE;
        }
        return inStaticAtlas ? MaterialModifier.STATIC_ATLAS
            : !string.IsNullOrEmpty(props.sharedTextureAtlasKey) ? MaterialModifier.SHARED_TEXTURE
            : MaterialModifier.NONE;
    }

    /// <summary>
    /// Both the texture and the slice rect must be those of the shared background; the same texture
    /// cut differently gets no modifier. Without an existing Textures instance the answer is false.
    /// </summary>
    private static bool IsNineSliceBackground(Props props)
    {
        var textures = Textures.ExistingInstance;
        return textures != null && props.texture != null && props.texture == textures.nineSliceBg
            && props.sliceRect == Textures.NINE_SLICE_BG_RECT;
    }

    private static void SetVariant(SceneNode node, ImageMesh mesh, Props props, MaterialModifier modifier)
    {
        if (props.material is null)
        {
            // Without a base there is no variant to draw with: show nothing rather than the last user's material.
            Lumberjack.E(Tags.KLINTUI, "Image ", node.Name, " has no material; it is not drawn");
            mesh.SetMaterial(null);
            return;
        }
        int queue = QueueFor(props.renderQueue, props.material);
        mesh.SetMaterial(Materials.Get(props.material, queue, props.stencil, props.enableCurvingShader == true, modifier));
    }

    /// <summary>The props' queue when it lies in 0 to 5000, else the material's own.</summary>
    internal static int QueueFor(int renderQueue, Material material) =>
        renderQueue is >= Materials.RENDER_QUEUE_MIN and <= Materials.RENDER_QUEUE_MAX ? renderQueue : material.RenderQueue;

    /// <summary>
    /// A null map applies nothing.
    /// </summary>
    private static void UpdateMaterialProperties(Props props, State? state)
    {
        if (props.materialProperties != null)
        {
            MaterialPropertyUtils.ApplyMaterialProperties(state?.imageMesh, props.materialProperties);
        }
    }
}
