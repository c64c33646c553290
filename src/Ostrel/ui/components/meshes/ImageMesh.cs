/*
 * Turns a rectangle's size, a texture, a tint and an alpha into vertex channels and renderer state
 * for one quad. Awake builds the arrays and raises the dirty flags; from then on Update works them
 * off in a fixed order: colour, size, texture, property block, mesh upload. Earlier steps raise
 * flags for later ones, so that order lets a change arrive within one pass. The texture travels in
 * the property block when there is no atlas key, and in a per-atlas material copy when there is
 * one. Replacing the material, clearing and the video swap act on the renderer at once.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Foundation;

namespace Ostrel.UI.Components;

/// <summary>
/// Draws an image: a flat quad cut into vertical slices so that it can be bent onto curved panels, with a texture,
/// a tint, an alpha and a block of per-renderer material overrides. Setters only store values and raise dirty
/// flags; everything is applied once per frame. Main thread only.
/// </summary>
public class ImageMesh : Component, IAnimatableImageMesh
{
    public const string MAIN_TEX_PROPERTY = "_MainTex";
    /// <summary>
    /// The width is cut to an integer before the division: 120 gives 2 slices, while 49.9 gives 0,
    /// which is raised to 1.
    /// </summary>
    public const int NUM_OF_PIXELS_PER_SLICE = 50;
    public const string MESH_NAME = "ImageMesh";

    private static readonly Rect FullUvRect = new(0f, 0f, 1f, 1f);

    protected Texture? texture;
    protected Color color = Color.White;
    /// <summary>Material applied at creation (templates may preset it); later changes go through <see cref="SetMaterial"/>.</summary>
    public Material? material;
    /// <summary>Render queue of the creation-time material; below 0 keeps the material's own.</summary>
    public int renderQueue = -1;
    /// <summary>
    /// Written by SetUv, and overwritten with the atlas cell by UpdateTexture while an atlas key is
    /// set.
    /// </summary>
    protected Rect uvRect = FullUvRect;
    /// <summary>Bend the quad onto a cylinder at the next rebuild.</summary>
    public bool curved;
    /// <summary>Radius of that cylinder.</summary>
    public float curvedDistance;
    private string? sharedTextureAtlasKey;

    protected RectTransform? rectTransform;
    protected MeshFilter? meshFilter;
    protected MeshRenderer? meshRenderer;
    protected Mesh? mesh;
    /// <summary>
    /// Asks for an upload of the arrays to the mesh. It does not recompute them; whoever raises it
    /// has already done so, for instance through RebuildMesh.
    /// </summary>
    protected bool shouldRebuildMesh;
    protected bool shouldUpdateColor;
    protected bool shouldUpdateTexture;
    /// <summary>
    /// Gathers overrides until Update hands them to the renderer. Null before Awake, and the
    /// property setters drop their values until then.
    /// </summary>
    private MaterialPropertyBlock? propertyBlock;
    private int texId;
    private bool shouldUpdatePropertyBlock;

    /// <summary>
    /// Parallel arrays with two vertices per column: column i has index 2i at the rectangle's yMin
    /// and 2i + 1 at its yMax.
    /// </summary>
    protected Vector3[] meshVertices = Array.Empty<Vector3>();
    protected Vector2[] meshUv = Array.Empty<Vector2>();
    protected Vector2[] normalizedMeshUv = Array.Empty<Vector2>();
    protected Vector2[] meshUvMin = Array.Empty<Vector2>();
    protected Vector2[] meshTextureSize = Array.Empty<Vector2>();
    protected Color[] meshColors = Array.Empty<Color>();
    protected int[] triangles = Array.Empty<int>();
    /// <summary>
    /// Size and anchor at the last rebuild from Update; a difference from the transform's current
    /// values triggers the next one.
    /// </summary>
    protected Vector2 sizeDelta;
    protected Vector2 anchorMin;
    /// <summary>
    /// Starts at 0, so the first Update disables the renderer unless alpha has been raised by then.
    /// </summary>
    private float backingAlpha;
    private ITextureHandle? textureHandle;
    // Slices of the last vertex build; the uv channels follow it so that every channel has the vertices' length.
    private int meshSlices = 1;

    // The material last set (or given at creation) and, while an atlas key is set, the renderer's per-atlas copy of it.
    private Material? assignedMaterial;
    private Material? atlasMaterial;

    public float alpha
    {
        get => backingAlpha;
        set
        {
            // Compared exactly, unlike the colour, so even the smallest step of a fade counts,
            // including the last one to 0 that disables the renderer.
            if (backingAlpha != value)
            {
                backingAlpha = value;
                shouldUpdateColor = true;
            }
        }
    }

    public string? SharedTextureAtlasKey
    {
        get => sharedTextureAtlasKey;
        set
        {
            if (!string.Equals(sharedTextureAtlasKey, value, StringComparison.Ordinal))
            {
                sharedTextureAtlasKey = value;
                shouldUpdateTexture = true;
            }
        }
    }

    public bool IsValid => EngineObject.IsAlive(meshRenderer);

    /// <summary>Address of the remote image being loaded into this mesh; written and compared by the photo loader.</summary>
    public string? loadingUri { get; set; }

    public Color TintColor => color;

    public Mesh? Mesh => mesh;

    public MeshRenderer? MeshRenderer => meshRenderer;

    /// <summary>
    /// An empty key counts as no key.
    /// </summary>
    private bool HasAtlasKey => !string.IsNullOrEmpty(sharedTextureAtlasKey);

    protected override void Awake()
    {
        // Null when the node has another kind of transform; CurrentRect then yields an empty
        // rectangle and Update skips its size check.
        rectTransform = Node.Transform as RectTransform;
        meshFilter = GetComponent<MeshFilter>() ?? Node.AddComponent<MeshFilter>();
        meshRenderer = GetComponent<MeshRenderer>() ?? Node.AddComponent<MeshRenderer>();
        if (GetComponent<AlphaWrapper>() is null)
        {
            Node.AddComponent<AlphaWrapper>();
        }

        if (material is not null)
        {
            meshRenderer.SharedMaterial = renderQueue >= 0 ? MaterialRenderQueueHelper.GetMaterialWithRenderQueue(material, renderQueue) : material;
        }
        // Read back from the renderer, so a material it already had counts as assigned when none
        // was preset.
        assignedMaterial = meshRenderer.SharedMaterial;

        propertyBlock = new MaterialPropertyBlock();
        meshRenderer.GetPropertyBlock(propertyBlock);
        texId = MaterialPropertyUtils.GetPropertyId(MAIN_TEX_PROPERTY);

        mesh = new Mesh { Name = GetMeshName() };
        // Fills the arrays only; the mesh stays empty until the first upload. Without this call, a
        // transform whose size and anchor are zero would pass Update's comparison and never get
        // its vertices.
        RebuildMesh();
        mesh.MarkDynamic();
        meshFilter.SharedMesh = mesh;

        shouldRebuildMesh = true;
        shouldUpdateColor = true;
        shouldUpdateTexture = true;
    }

    public void SetColor(Color newColor)
    {
        if (!EngineMath.Approximately(newColor, color))
        {
            color = newColor;
            shouldUpdateColor = true;
        }
    }

    public Rect GetUv() => uvRect;

    /// <summary>Ignored while an atlas key is set (the atlas cell decides then).</summary>
    public void SetUv(Rect newUvRect)
    {
        // The comparison is exact. Past it only the uv arrays are recomputed, since the vertices
        // do not depend on the uv rectangle.
        if (HasAtlasKey || newUvRect == uvRect)
        {
            return;
        }
        uvRect = newUvRect;
        UpdateMeshUv();
        shouldRebuildMesh = true;
    }

    public Material? GetMaterial() => material;

    public void SetMaterial(Material? newMaterial)
    {
        // Compares with the assigned material even while the renderer shows its atlas copy, so
        // setting the same material again does not discard that copy.
        if (!EngineObject.IsAlive(meshRenderer) || newMaterial == CurrentMaterial())
        {
            return;
        }
        meshRenderer!.SharedMaterial = newMaterial;
        assignedMaterial = newMaterial;
        atlasMaterial = null;
        // Clearing the block below drops the texture along with the other overrides. This flag
        // makes the next Update put the texture back, or fetch an atlas copy of the new material.
        shouldUpdateTexture = true;
        ClearPropertyBlock();
    }

    public MaterialPropertyBlock? GetPropertyBlock() => propertyBlock;

    /// <summary>
    /// Only marks the block as changed, so several properties set in one frame cost a single
    /// hand-over to the renderer.
    /// </summary>
    public void SetFloat(int nameID, float value)
    {
        if (propertyBlock is null)
        {
            return;
        }
        propertyBlock.SetFloat(nameID, value);
        shouldUpdatePropertyBlock = true;
    }

    public void SetColor(int nameID, Color value)
    {
        if (propertyBlock is null)
        {
            return;
        }
        propertyBlock.SetColor(nameID, value);
        shouldUpdatePropertyBlock = true;
    }

    public void SetVector(int nameID, Vector4 value)
    {
        if (propertyBlock is null)
        {
            return;
        }
        propertyBlock.SetVector(nameID, value);
        shouldUpdatePropertyBlock = true;
    }

    public Texture? GetTexture() => texture;

    /// <summary>
    /// A texture from the photo loader's pool comes with its handle and goes back to the pool when the mesh drops it.
    /// The same texture again (with whatever handle) is ignored.
    /// </summary>
    public void SetTexture(Texture? newTexture, ITextureHandle? newTextureHandle = null)
    {
        if (newTexture == texture)
        {
            return;
        }
        // Must run before the fields are overwritten: it releases whichever handle is stored,
        // which afterwards would be the new texture's.
        DestroyTextureIfNeeded();
        texture = newTexture;
        textureHandle = newTextureHandle;
        shouldUpdateTexture = true;
    }

    /// <summary>
    /// Gives back a lent texture. One without a handle is not owned here and stays in the field, so
    /// callers that want it gone must overwrite the field themselves.
    /// </summary>
    public void DestroyTextureIfNeeded()
    {
        if (textureHandle is null)
        {
            return;
        }
        // A dead texture is only logged; the handle is still released so that the loan ends.
        if (!EngineObject.IsAlive(texture))
        {
            Lumberjack.E(Tags.KLINTUI, "Texture should not be null");
        }
        textureHandle.Release();
        // Keeps a later call, such as OnDestroy after Clear, from releasing the same handle twice.
        textureHandle = null;
        texture = null;
    }

    /// <summary>Forgets the image of the node's last user; colour, uv rect and material stay.</summary>
    public void Clear()
    {
        DestroyTextureIfNeeded();
        ClearPropertyBlock();
        if (EngineObject.IsAlive(mesh))
        {
            // Empties the mesh but not the arrays, which go out again with the next upload.
            mesh!.Clear(true);
        }
        RestoreAssignedMaterial();
        // Needed for a texture without a handle, which DestroyTextureIfNeeded leaves in place.
        texture = null;
        textureHandle = null;
        curved = false;
        curvedDistance = 0f;
        sharedTextureAtlasKey = null;
        loadingUri = null;
    }

    public void RemoveMaterialPropertiesExceptTexture()
    {
        if (propertyBlock is null || !EngineObject.IsAlive(meshRenderer))
        {
            return;
        }
        // This wipes the texture too, so without an atlas key it is put back before the block is
        // handed over. With a key the texture sits in the material and the renderer needs no
        // block.
        propertyBlock.Clear();
        if (!HasAtlasKey)
        {
            propertyBlock.SetTexture(texId, texture ?? Texture2D.WhiteTexture);
            meshRenderer!.SetPropertyBlock(propertyBlock);
        }
        else
        {
            meshRenderer!.SetPropertyBlock(null);
        }
    }

    /// <summary>
    /// Swaps in another material and texture (the video preview does), leaving the mesh's own fields alone; calling
    /// it again with the returned material and texture undoes it. False, with nothing changed, without renderer or material.
    /// </summary>
    public bool ReplaceUnsafe(bool useVideoTexture, Material? newMaterial, Texture? newTexture, out Material? prevMaterial, out Texture? prevTexture)
    {
        if (!EngineObject.IsAlive(meshRenderer) || newMaterial is null || propertyBlock is null)
        {
            prevMaterial = null;
            prevTexture = null;
            return false;
        }
        var renderer = meshRenderer!;
        prevMaterial = renderer.SharedMaterial;
        if (prevMaterial is not null)
        {
            // Writes into the caller's material, so that the look of the previous one carries
            // over. On the undoing call the copy runs the other way.
            newMaterial.CopyPropertiesFrom(prevMaterial);
        }
        renderer.SharedMaterial = newMaterial;
        if (!HasAtlasKey)
        {
            prevTexture = texture;
            propertyBlock.SetTexture(texId, newTexture);
            renderer.SetPropertyBlock(propertyBlock);
        }
        else
        {
            // Read after the properties were copied, so this is the texture carried over from the
            // previous material, and it must be saved before the next line replaces it.
            prevTexture = newMaterial.MainTexture;
            newMaterial.MainTexture = newTexture;
        }
        Vector2[] sizes = meshTextureSize;
        if (useVideoTexture)
        {
            // A separate array keeps meshTextureSize intact, so the undoing call with
            // useVideoTexture false can upload the image's own sizes again.
            sizes = new Vector2[meshTextureSize.Length];
            Array.Fill(sizes, newTexture is null ? Vector2.Zero : new Vector2(newTexture.Width, newTexture.Height));
        }
        // The mesh may be empty, after Clear or before the first upload, and a channel must match
        // the vertex count.
        if (EngineObject.IsAlive(mesh) && sizes.Length == mesh!.VertexCount)
        {
            mesh.SetUVs(3, sizes);
        }
        return true;
    }

    protected override void Update()
    {
        if (shouldUpdateColor)
        {
            shouldUpdateColor = false;
            if (EngineObject.IsAlive(meshRenderer))
            {
                // Only the alpha decides here; a tint whose own alpha is 0 leaves the renderer
                // enabled.
                meshRenderer!.Enabled = backingAlpha > 0f;
            }
            UpdateMeshColors();
            shouldRebuildMesh = true;
        }

        if (rectTransform is not null)
        {
            Vector2 currentSize = rectTransform.SizeDelta;
            Vector2 currentAnchorMin = rectTransform.AnchorMin;
            // Compared with a tolerance, so rounding noise in the layout does not rebuild the mesh
            // every frame.
            if (!EngineMath.Approximately(currentSize, sizeDelta) || !EngineMath.Approximately(currentAnchorMin, anchorMin))
            {
                sizeDelta = currentSize;
                anchorMin = currentAnchorMin;
                RebuildMesh();
                shouldRebuildMesh = true;
            }
        }

        // Comes before the next two steps because UpdateTexture can raise the flags of both.
        if (shouldUpdateTexture)
        {
            shouldUpdateTexture = false;
            UpdateTexture();
        }

        if (shouldUpdatePropertyBlock)
        {
            shouldUpdatePropertyBlock = false;
            if (EngineObject.IsAlive(meshRenderer))
            {
                meshRenderer!.SetPropertyBlock(propertyBlock);
            }
        }

        // Last, so all changes of a frame share one upload.
        if (shouldRebuildMesh)
        {
            shouldRebuildMesh = false;
            UploadMesh();
        }
    }

    /// <summary>
    /// Returns a lent texture and destroys the mesh created in Awake. Materials are left alone, as
    /// they may be shared with other renderers.
    /// </summary>
    protected override void OnDestroy()
    {
        DestroyTextureIfNeeded();
        if (EngineObject.IsAlive(mesh))
        {
            EngineRuntime.Destroy(mesh);
        }
    }

    /// <summary>
    /// Three slices have four column edges and so 8 vertices. The colour array takes its length
    /// from here, so an override that builds other vertices must return their count.
    /// </summary>
    protected virtual int GetNumVertices() => (meshSlices + 1) * 2;

    protected virtual int[] GetTriangles() => triangles;

    protected virtual string GetMeshName() => MESH_NAME;

    protected virtual void UpdateMeshUv()
    {
        // Uses the slices of the last vertex build, not the current width: SetUv may run after a
        // resize that Update has not yet seen, and the channels must still fit the old vertices.
        int slices = meshSlices;
        meshUv = CurvedMeshHelper.CreateRectMeshUvs(slices, 1, uvRect, meshUv);
        // Runs from 0 to 1 whatever the uv rectangle is. With 2 slices and a rectangle from 0.25
        // to 0.75, meshUv has x at 0.25, 0.5 and 0.75, and this channel has 0, 0.5 and 1.
        normalizedMeshUv = CurvedMeshHelper.CreateRectMeshUvs(slices, 1, FullUvRect, normalizedMeshUv);
        int count = meshUv.Length;
        meshUvMin = Fill(meshUvMin, count, new Vector2(uvRect.XMin, uvRect.YMin));
        Vector2 size = texture is null ? Vector2.Zero : new Vector2(texture.Width, texture.Height);
        meshTextureSize = Fill(meshTextureSize, count, size);
    }

    /// <summary>
    /// Sets meshSlices, on which the triangles, uvs and colours depend, so it has to run before
    /// them.
    /// </summary>
    protected virtual void UpdateMeshVertices()
    {
        meshSlices = GetNumOfMeshSliceX();
        meshVertices = CurvedMeshHelper.CreateRectMeshVertices(meshSlices, 1, CurrentRect(), meshVertices);
    }

    /// <summary>One slice per 50 units of width, at least one.</summary>
    public int GetNumOfMeshSliceX() => Math.Max(1, (int)CurrentRect().Width / NUM_OF_PIXELS_PER_SLICE);

    protected Rect CurrentRect() => rectTransform?.Rect ?? default;

    protected void RebuildMesh()
    {
        UpdateMeshVertices();
        if (curved)
        {
            // Works on vertices just laid out flat; bending already bent ones would add up. At
            // width 200, centre 0 and radius 100, an edge at x = 100 turns by 1 radian and lands
            // near x = 84.1, z = -46.
            CurvedMeshHelper.BendMeshVerticesGivenRadius(meshVertices, curvedDistance, CurrentRect());
        }
        triangles = CurvedMeshHelper.CreateRectMeshTriangles(meshSlices, 1, triangles);
        UpdateMeshUv();
        UpdateMeshColors();
    }

    // Channel 3 carries the texture's size: a new texture of another size must not leave the old one there.
    private void UpdateMeshTextureSize()
    {
        Vector2 size = texture is null ? Vector2.Zero : new Vector2(texture.Width, texture.Height);
        // All entries hold the same size, so the first one speaks for the whole array.
        if (meshTextureSize.Length == 0 || meshTextureSize[0] == size)
        {
            return;
        }
        Array.Fill(meshTextureSize, size);
        shouldRebuildMesh = true;
    }

    private void UpdateMeshColors()
    {
        // The two alphas multiply: a tint alpha of 0.5 at a mesh alpha of 0.5 is drawn at 0.25.
        var tint = new Color(color.R, color.G, color.B, color.A * backingAlpha);
        meshColors = Fill(meshColors, GetNumVertices(), tint);
    }

    private void UpdateTexture()
    {
        if (!HasAtlasKey)
        {
            // Matters when an atlas key has just been removed: the renderer would otherwise keep
            // the atlas copy.
            RestoreAssignedMaterial();
            // White stands in for a missing texture, leaving an area in the plain tint.
            propertyBlock?.SetTexture(texId, texture ?? Texture2D.WhiteTexture);
            shouldUpdatePropertyBlock = true;
            UpdateMeshTextureSize();
            return;
        }
        if (EngineObject.IsAlive(meshRenderer))
        {
            meshRenderer!.SetPropertyBlock(null);
        }
        // The atlas material carries the atlas texture; a texture left in the block would cover it.
        propertyBlock?.Remove(texId);
        var manager = SharedTextureManager.Instance;
        manager.SetTexture(sharedTextureAtlasKey!, texture, out _, out Rect cell);
        uvRect = cell;
        UpdateMeshUv();
        shouldRebuildMesh = true;
        // The copy is requested for the assigned material, not for what the renderer shows, which
        // may be the copy for an earlier key. If none comes back, the renderer keeps its material.
        if (EngineObject.IsAlive(meshRenderer) && manager.GetAtlasMaterial(sharedTextureAtlasKey!, assignedMaterial) is { } copy)
        {
            meshRenderer!.SharedMaterial = copy;
            atlasMaterial = copy;
        }
    }

    /// <summary>
    /// The material as callers know it, with the atlas copy translated back to its source. The
    /// renderer must be alive.
    /// </summary>
    private Material? CurrentMaterial()
    {
        var shared = meshRenderer!.SharedMaterial;
        return atlasMaterial is not null && shared == atlasMaterial ? assignedMaterial : shared;
    }

    private void RestoreAssignedMaterial()
    {
        // Acts only if the renderer still shows the copy, so a material put there by ReplaceUnsafe
        // is not overwritten.
        if (atlasMaterial is not null && EngineObject.IsAlive(meshRenderer) && meshRenderer!.SharedMaterial == atlasMaterial)
        {
            meshRenderer.SharedMaterial = assignedMaterial;
        }
        atlasMaterial = null;
    }

    private void ClearPropertyBlock()
    {
        propertyBlock?.Clear();
        if (EngineObject.IsAlive(meshRenderer))
        {
            meshRenderer!.SetPropertyBlock(null);
        }
    }

    private void UploadMesh()
    {
        if (!EngineObject.IsAlive(mesh))
        {
            return;
        }
        var target = mesh!;
        // Cleared first because the vertex count may have changed, and old triangles could point
        // past the end of a shorter array.
        target.Clear(true);
        target.SetVertices(meshVertices);
        target.SetUVs(0, meshUv);
        target.SetUVs(1, normalizedMeshUv);
        target.SetUVs(2, meshUvMin);
        target.SetUVs(3, meshTextureSize);
        target.SetColors(meshColors);
        target.SetTriangles(GetTriangles(), 0);
    }

    /// <summary>
    /// Returns a new array when the length differs, so callers must store the result.
    /// </summary>
    private static T[] Fill<T>(T[] array, int length, T value)
    {
        if (array.Length != length)
        {
            array = new T[length];
        }
        Array.Fill(array, value);
        return array;
    }
}
