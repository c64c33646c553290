namespace Ostrel.Engine;

/// <summary>A sheet of pictures texts show inline with &lt;sprite=N&gt;, N being the index in
/// <see cref="Sprites"/>.</summary>
public sealed class SpriteAsset
{
    private Material? material;

    public SpriteAsset(string name, IReadOnlyList<SpriteGlyph> sprites, Texture2D? texture = null)
    {
        Name = name;
        Sprites = sprites;
        Texture = texture;
    }

    public string Name { get; }

    public IReadOnlyList<SpriteGlyph> Sprites { get; }

    /// <summary>The sheet; null for an asset that only lays out (its sprites then draw nothing).</summary>
    public Texture2D? Texture { get; }

    /// <summary>The material that draws the sheet. Main thread only.</summary>
    public Material Material
    {
        get
        {
            if (!EngineObject.IsAlive(material))
            {
                material = new Material(TextMeshSettings.Shader)
                {
                    Name = Name + " Material",
                    MainTexture = Texture ?? Texture2D.WhiteTexture,
                    RenderQueue = TextMeshSettings.RenderQueue,
                };
            }
            return material;
        }
    }

    /// <summary>A sheet cut into a grid of equal cells, named in reading order from the top-left
    /// cell; a name list shorter than the grid leaves the remaining cells out.</summary>
    public static SpriteAsset FromGrid(string name, Texture2D sheet, int columns, int rows, IReadOnlyList<string> names)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        ArgumentNullException.ThrowIfNull(names);
        var sprites = new List<SpriteGlyph>();
        if (columns <= 0 || rows <= 0)
        {
            TextLog.Error($"Sprite sheet {name}: a grid of {columns}x{rows} cells has no cells");
            return new SpriteAsset(name, sprites, sheet);
        }
        float cellWidth = (float)sheet.Width / columns;
        float cellHeight = (float)sheet.Height / rows;
        for (int i = 0; i < names.Count && i < columns * rows; i++)
        {
            int column = i % columns;
            int rowFromTop = i / columns;
            float y = sheet.Height - (rowFromTop + 1) * cellHeight;
            sprites.Add(new SpriteGlyph(names[i], new Rect(column * cellWidth, y, cellWidth, cellHeight)));
        }
        return new SpriteAsset(name, sprites, sheet);
    }
}
