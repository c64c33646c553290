using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>The shared atlases of the process by key. Main thread only.</summary>
public sealed class SharedTextureManager
{
    private static SharedTextureManager? instance;

    private readonly Dictionary<string, SharedTexture> sharedTextures = new(StringComparer.Ordinal);
    // One copy of a material per atlas: images of one atlas share it, images of another atlas never write their
    // texture onto it.
    private readonly Dictionary<(string Key, Material Material), Material> atlasMaterials = new();

    public static SharedTextureManager Instance => instance ??= new SharedTextureManager();

    /// <summary>The atlas of the key; null when no atlas has that key.</summary>
    public RenderTexture? GetTextureAtlas(string atlasKey) =>
        sharedTextures.TryGetValue(atlasKey, out var shared) ? shared.TextureAtlas : null;

    public SharedTexture? GetSharedTexture(string atlasKey) => sharedTextures.GetValueOrDefault(atlasKey);

    /// <summary>Creates the atlas of the key unless the key already has one (whatever its sizes).</summary>
    public void CreateSharedTexture(string atlasKey, int textureWidth, int textureHeight, int numTextures)
    {
        if (!sharedTextures.ContainsKey(atlasKey))
        {
            sharedTextures.Add(atlasKey, new SharedTexture(textureWidth, textureHeight, numTextures));
        }
    }

    /// <summary>Draws the texture into the next cell of the key's atlas, creating the atlas when needed.</summary>
    public void SetTexture(string atlasKey, Texture? texture, out RenderTexture textureAtlas, out Rect uvRectInAtlas,
        int textureWidth = 0, int textureHeight = 0, int numTextures = 0)
    {
        CreateSharedTexture(atlasKey, textureWidth, textureHeight, numTextures);
        var shared = sharedTextures[atlasKey];
        uvRectInAtlas = shared.AddSubtexture(texture);
        textureAtlas = shared.TextureAtlas;
    }

    /// <summary>The copy of <paramref name="baseMaterial"/> that draws the key's atlas, made once per atlas and material.</summary>
    public Material? GetAtlasMaterial(string atlasKey, Material? baseMaterial)
    {
        if (baseMaterial is null || !sharedTextures.TryGetValue(atlasKey, out var shared))
        {
            return null;
        }
        if (!atlasMaterials.TryGetValue((atlasKey, baseMaterial), out var material) || material.IsDestroyed)
        {
            material = new Material(baseMaterial) { Name = baseMaterial.Name + " (Atlas: " + atlasKey + ")" };
            atlasMaterials[(atlasKey, baseMaterial)] = material;
        }
        material.MainTexture = shared.TextureAtlas;
        return material;
    }

    /// <summary>Whether the material is one of the per-atlas copies.</summary>
    internal bool IsAtlasMaterial(Material? material) => material is not null && atlasMaterials.ContainsValue(material);

    /// <summary>Forgets every atlas; for tests that start from a fresh engine.</summary>
    internal static void ResetInstance() => instance = null;
}
