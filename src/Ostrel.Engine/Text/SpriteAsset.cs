namespace Ostrel.Engine;

/// <summary>A sheet of pictures texts show inline with &lt;sprite=N&gt;, N being the index in
/// <see cref="Sprites"/>.</summary>
public sealed class SpriteAsset
{
    public SpriteAsset(string name, IReadOnlyList<SpriteGlyph> sprites)
    {
        Name = name;
        Sprites = sprites;
    }

    public string Name { get; }

    public IReadOnlyList<SpriteGlyph> Sprites { get; }

    public int TextureWidth { get; init; } = 1;

    public int TextureHeight { get; init; } = 1;
}
