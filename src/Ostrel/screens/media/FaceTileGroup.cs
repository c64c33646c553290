/*
 * Lays a background quad and four content quads on the same plane and tracks their textures in one
 * handles array, where slot 0 is the background and slots 1 to 4 are the content tiles row by row.
 * SetTileTexture stores a texture but does not make its tile visible, so ShowContent has to be
 * called after textures arrive. Clear empties the slots and materials, and the group can then be
 * filled again.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Services;
using Ostrel.UI.Components;

namespace Ostrel.Screens;

/// <summary>
/// One face of a tiled cube-map photo: a background tile covering the face (level 0) and, in front of it, the face cut
/// in 2 × 2 content tiles (level 1, row 0 at the top). Each tile keeps the texture handle it shows and gives the old one
/// back when a new texture arrives or the group is cleared. Main thread.
/// </summary>
public sealed class FaceTileGroup : ITileTextureTarget
{
    public const int TILES_PER_SIDE = 2;

    private readonly MeshRenderer background;
    private readonly MeshRenderer[] content;
    private readonly ITextureHandle?[] handles = new ITextureHandle?[1 + TILES_PER_SIDE * TILES_PER_SIDE];

    public FaceTileGroup(string face, SceneNode parent, Vector3 normal, Vector3 up, float halfSize, string shaderName)
    {
        Face = face;
        Vector3 right = Vector3.Cross(up, normal);
        Node = new SceneNode("Face_" + face);
        Node.Transform.SetParent(parent.Transform, keepWorld: false);
        // Background and content share a plane, so the queues, 1001 here and 1002 for content,
        // decide that the content is drawn on top.
        background = Tile("Background", normal * halfSize, right * halfSize, up * halfSize, shaderName, 1001);
        content = new MeshRenderer[TILES_PER_SIDE * TILES_PER_SIDE];
        float step = 2f * halfSize / TILES_PER_SIDE;
        for (int row = 0; row < TILES_PER_SIDE; row++)
        {
            for (int col = 0; col < TILES_PER_SIDE; col++)
            {
                // With halfSize 50 the step is 50 and the centres lie 25 either side of the
                // middle; row 0 gets +25 along up.
                Vector3 centre = normal * halfSize
                    + right * (-halfSize + (col + 0.5f) * step)
                    + up * (halfSize - (row + 0.5f) * step);
                MeshRenderer tile = Tile("Tile_" + row + "_" + col, centre, right * step / 2f, up * step / 2f, shaderName, 1002);
                tile.Node.SetActive(false);
                content[row * TILES_PER_SIDE + col] = tile;
            }
        }
    }

    public string Face { get; }

    public SceneNode Node { get; }

    public bool IsAlive => !Node.IsDestroyed;

    public IEnumerable<MeshRenderer> Renderers => content.Prepend(background);

    public Texture? BackgroundTexture => background.SharedMaterial?.MainTexture;

    public Texture? ContentTexture(int row, int col) => content[row * TILES_PER_SIDE + col].SharedMaterial?.MainTexture;

    public void SetTileTexture(int level, int row, int col, Texture texture, ITextureHandle handle)
    {
        // Level 0 ignores row and column; otherwise row 1, column 0 gives slot 1 + 1 * 2 + 0 = 3,
        // and a position outside the grid gives -1.
        int slot = level == 0 ? 0 : row >= 0 && row < TILES_PER_SIDE && col >= 0 && col < TILES_PER_SIDE ? 1 + row * TILES_PER_SIDE + col : -1;
        if (slot < 0)
        {
            // The group takes ownership of the handle with the call, so a tile it can't place must
            // be given back here.
            handle.Release();
            return;
        }
        MeshRenderer renderer = slot == 0 ? background : content[slot - 1];
        handles[slot]?.Release();
        handles[slot] = handle;
        if (renderer.SharedMaterial is { } material) material.MainTexture = texture;
    }

    public void ShowBackground(bool shown) => background.Node.SetActive(shown);

    public void ShowContent(bool shown)
    {
        // A tile without a handle stays hidden, letting the background show through; the + 1 skips
        // the background's slot.
        for (int i = 0; i < content.Length; i++) content[i].Node.SetActive(shown && handles[i + 1] != null);
    }

    /// <summary>Gives every texture back and hides the content tiles.</summary>
    public void Clear()
    {
        for (int i = 0; i < handles.Length; i++)
        {
            handles[i]?.Release();
            handles[i] = null;
        }
        foreach (MeshRenderer renderer in Renderers)
        {
            if (renderer.SharedMaterial is { } material) material.MainTexture = null;
        }
        ShowContent(false);
    }

    /// <summary>
    /// The right and up vectors are half edges, and the mesh carries the position, so the node
    /// stays at the parent's origin.
    /// </summary>
    private MeshRenderer Tile(string name, Vector3 centre, Vector3 right, Vector3 up, string shaderName, int renderQueue)
    {
        var node = new SceneNode(name);
        node.Transform.SetParent(Node.Transform, keepWorld: false);
        node.AddComponent<MeshFilter>().SharedMesh = MediaViewMeshes.Face(centre, right, up);
        MeshRenderer renderer = node.AddComponent<MeshRenderer>();
        Shader shader = Shader.Find(shaderName) ?? Shader.Register(new Shader(shaderName));
        var material = new Material(shader) { Name = Face + name, RenderQueue = renderQueue };
        // Starts at exposure 0 and is not raised in this class; callers reach the materials
        // through Renderers.
        material.SetFloat(MediaViewInternalController.ExposureId, 0f);
        renderer.SharedMaterial = material;
        return renderer;
    }
}
