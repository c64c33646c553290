namespace Ostrel.Engine;

/// <summary>Process-wide defaults of text renderers: the shader their materials use and the sprite
/// asset texts draw &lt;sprite=N&gt; from when they have none of their own.</summary>
public static class TextMeshSettings
{
    /// <summary>The shader text materials are made with: texture times vertex colour, alpha-blended,
    /// with the stencil and curving keywords.</summary>
    public const string ShaderName = "UI";

    /// <summary>Text draws with the transparent queue unless a material variant says otherwise.</summary>
    public const int RenderQueue = 3000;

    private static Shader? shader;
    private static SpriteAsset? defaultSpriteAsset;

    /// <summary>The shared text shader: the registered one of <see cref="ShaderName"/>, else one of
    /// that name for the backend to map.</summary>
    public static Shader Shader
    {
        get
        {
            if (EngineObject.IsAlive(shader))
            {
                return shader;
            }
            foreach (Shader registered in Shader.All)
            {
                if (registered.Name == ShaderName && !registered.IsDestroyed)
                {
                    return shader = registered;
                }
            }
            return shader = new Shader(ShaderName, RenderQueue);
        }
    }

    /// <summary>The sprite asset of texts that have none; empty unless the app sets one.</summary>
    public static SpriteAsset DefaultSpriteAsset
    {
        get => defaultSpriteAsset ??= new SpriteAsset("Default Sprite Asset", Array.Empty<SpriteGlyph>());
        set => defaultSpriteAsset = value;
    }
}
