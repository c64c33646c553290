/*
 * Holds what an image element is told to draw and what it remembers between updates. The
 * component's SetImage reads the props on mount and on later updates; the ignore flags let an
 * update leave one part of the mesh as it was, and have no effect on mount. The state keeps the
 * mesh found at mount, so that material properties can be applied to it.
 */
using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.UI.Components;

public partial class KlintUIImageMeshComponent
{
    public new class Props : KlintUIBaseComponent.Props
    {
        public Material? material;
        public IReadOnlyDictionary<string, object>? materialProperties;
        public Texture? texture;
        /// <summary>
        /// The default of -1 lies outside the accepted range, so the material's own queue is used.
        /// </summary>
        public int renderQueue = -1;
        /// <summary>
        /// Replaced by the atlas rect when the texture lies in the static atlas.
        /// </summary>
        public Rect uvRect = new(0f, 0f, 1f, 1f);
        public Rect sliceRect = new(0f, 0f, 0f, 0f);
        public Vector2 border = Vector2.Zero;
        public Color color = Color.White;
        public bool ignoreMaterialPropertiesUpdate;
        public bool ignoreTextureUpdate;
        public bool ignoreMaterialUpdate;
        public bool ignoreColorUpdate;
        public bool ignoreUVUpdate;
        public bool curved;
        public float curvedDistance;
        public string? sharedTextureAtlasKey;

        public Props()
        {
        }

        /// <summary>Material, property map and texture are shared with the source, not copied.</summary>
        public Props(Props copy) : base(copy)
        {
            material = copy.material;
            materialProperties = copy.materialProperties;
            texture = copy.texture;
            renderQueue = copy.renderQueue;
            uvRect = copy.uvRect;
            sliceRect = copy.sliceRect;
            border = copy.border;
            color = copy.color;
            ignoreMaterialPropertiesUpdate = copy.ignoreMaterialPropertiesUpdate;
            ignoreTextureUpdate = copy.ignoreTextureUpdate;
            ignoreMaterialUpdate = copy.ignoreMaterialUpdate;
            ignoreColorUpdate = copy.ignoreColorUpdate;
            ignoreUVUpdate = copy.ignoreUVUpdate;
            curved = copy.curved;
            curvedDistance = copy.curvedDistance;
            sharedTextureAtlasKey = copy.sharedTextureAtlasKey;
        }

        /// <summary>
        /// Decides both the node's component type and the mesh that SetImage looks for, so the two
        /// agree.
        /// </summary>
        public bool IsNineSlice => sliceRect != default;
    }

    public new class State : KlintUIBaseComponent.State
    {
        public ImageMesh? imageMesh;
    }
}
