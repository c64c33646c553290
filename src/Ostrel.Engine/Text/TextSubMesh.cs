namespace Ostrel.Engine;

/// <summary>
/// A child of a text renderer's node that draws the quads of one fallback font or one sprite asset
/// with that asset's own material. The text renderer creates, fills and hides them.
/// </summary>
[RequireComponent(typeof(MeshFilter), typeof(MeshRenderer))]
public sealed class TextSubMesh : Component
{
    [NonSerialized]
    private Mesh? mesh;

    /// <summary>The fallback font drawn, or null for a sprite sub-mesh.</summary>
    public FontAsset? FontAsset { get; private set; }

    /// <summary>The sprite asset drawn, or null for a font sub-mesh.</summary>
    public SpriteAsset? SpriteAsset { get; private set; }

    /// <summary>The material of the font asset drawn, if any.</summary>
    public Material? FontMaterial => FontAsset?.Material;

    public MeshRenderer MeshRenderer => GetComponent<MeshRenderer>() ?? Node.AddComponent<MeshRenderer>();

    public Mesh Mesh
    {
        get
        {
            if (!EngineObject.IsAlive(mesh))
            {
                mesh = new Mesh { Name = Node.Name };
                mesh.MarkDynamic();
                MeshFilter filter = GetComponent<MeshFilter>() ?? Node.AddComponent<MeshFilter>();
                filter.SharedMesh = mesh;
            }
            return mesh;
        }
    }

    protected internal override void Awake()
    {
        // A copy made by instantiating shares the original's mesh until it makes its own.
        mesh = null;
        _ = Mesh;
    }

    /// <summary>Points the sub-mesh at an asset; its renderer gets the asset's material when the
    /// asset changes (later material variants set by others are kept while it stays the same).
    /// True when the material was set.</summary>
    internal bool Assign(FontAsset? font, SpriteAsset? sprites)
    {
        if (FontAsset == font && SpriteAsset == sprites && MeshRenderer.SharedMaterial is not null)
        {
            return false;
        }
        FontAsset = font;
        SpriteAsset = sprites;
        Node.Name = sprites is not null ? $"TextSubMesh [{sprites.Name}]" : $"TextSubMesh [{font?.Name}]";
        MeshRenderer.SharedMaterial = sprites?.Material ?? font?.Material;
        return true;
    }
}
