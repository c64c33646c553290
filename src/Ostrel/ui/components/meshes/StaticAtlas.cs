using Ostrel.Engine;
using Ostrel.Foundation;

namespace Ostrel.UI.Components;

/// <summary>
/// A fixed list of textures, set with the scene, packed into one texture once, so that images showing them can
/// share a material.
/// </summary>
public class StaticAtlas : Singleton<StaticAtlas>
{
    private static readonly Rect FullUvRect = new(0f, 0f, 1f, 1f);

    public int maxAtlasSize = 1024;
    public int texturePadding = 2;
    public Texture2D?[]? textures;

    private Texture2D? atlas;
    private readonly Dictionary<Texture, Rect> textureMap = new(ReferenceEqualityComparer.Instance);
    private bool packed;

    public Texture2D? Atlas
    {
        get
        {
            PackIfNeeded();
            return atlas;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        PackIfNeeded();
    }

    public bool ContainsTexture(Texture? texture)
    {
        if (texture is null)
        {
            return false;
        }
        PackIfNeeded();
        return textureMap.ContainsKey(texture);
    }

    public Texture? GetAtlasForTexture(Texture? texture) => ContainsTexture(texture) ? atlas : texture;

    public Rect GetUvRectForTexture(Texture? texture) =>
        texture is not null && ContainsTexture(texture) ? textureMap[texture] : FullUvRect;

    /// <summary>
    /// Packs the list once. A scene that sets the list after adding the component gets it packed at the first query.
    /// </summary>
    private void PackIfNeeded()
    {
        if (packed || textures is null)
        {
            return;
        }
        packed = true;
        atlas = new Texture2D(maxAtlasSize, maxAtlasSize) { Name = "StaticAtlas" };
        var rects = atlas.PackTextures(textures, texturePadding, maxAtlasSize);
        for (int i = 0; i < textures.Length && i < rects.Length; i++)
        {
            if (textures[i] is { } texture)
            {
                textureMap[texture] = rects[i];
            }
        }
        Lumberjack.D(Tags.KLINTUI, "Static atlas packed ", textureMap.Count, " textures into ", atlas.Width, "x", atlas.Height);
    }

    protected override void OnSingletonDestroy()
    {
    }
}
