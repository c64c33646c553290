using System.Numerics;

namespace Ostrel.Engine;

/// <summary>
/// Turns an arranged <see cref="TextLayout"/> into quads: one group for the text's own font (with
/// underlines and strike-throughs), one per fallback font and one per sprite asset that the text
/// uses, in order of first use. Glyphs missing from an atlas are rasterised into it on the way, so
/// this runs on the main thread. Groups are kept and reused between rebuilds.
/// </summary>
public sealed class TextMeshBuilder
{
    private static readonly int[] SampleSizes = { 16, 24, 32, 48, 64, 96, 128 };

    private readonly List<TextMeshData> groups = new();
    private int usedGroups;
    private TextMeshData?[] groupOfPlaced = new TextMeshData?[64];
    private int placedCount;
    private bool atlasGrew;

    /// <summary>Rasterising resolution against the em in rect units; above 1 keeps glyphs sharp on
    /// panels drawn larger than one pixel per unit.</summary>
    public static float SamplingScale { get; set; } = 1.25f;

    /// <summary>Group 0 is the text's own font; the rest follow in order of first use. Groups past
    /// <see cref="GroupCount"/> are left over from earlier texts and empty.</summary>
    public IReadOnlyList<TextMeshData> Groups => groups;

    public int GroupCount => usedGroups;

    /// <summary>Atlas pixels per em for glyphs drawn at em rect units.</summary>
    public static int PixelsPerEm(float em)
    {
        float wanted = em * SamplingScale;
        foreach (int size in SampleSizes)
        {
            if (size >= wanted)
            {
                return size;
            }
        }
        return SampleSizes[^1];
    }

    /// <summary>Builds the quads of layout; color is the text's colour, alpha multiplies it.</summary>
    public void Build(TextLayout layout, in TextLayoutSettings settings, Color color, float alpha)
    {
        // Growing an atlas mid-build moves texture coordinates of quads already made: build again
        // then, which no longer grows it because every glyph is in by now.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (BuildOnce(layout, settings, color, alpha))
            {
                return;
            }
        }
    }

    /// <summary>Rewrites only the vertex colours, for a colour or alpha change without a relayout.</summary>
    public void RebuildColors(TextLayout layout, Color color, float alpha)
    {
        for (int g = 0; g < usedGroups; g++)
        {
            groups[g].Colors.Clear();
        }
        ReadOnlySpan<PlacedGlyph> placed = layout.Glyphs;
        int count = Math.Min(placed.Length, placedCount);
        for (int i = 0; i < count; i++)
        {
            if (groupOfPlaced[i] is not { } data)
            {
                continue;
            }
            Color32 vertexColor = VertexColor(placed[i], color, alpha);
            for (int v = 0; v < 4; v++)
            {
                data.Colors.Add(vertexColor);
            }
        }
    }

    private bool BuildOnce(TextLayout layout, in TextLayoutSettings settings, Color color, float alpha)
    {
        foreach (TextMeshData group in groups)
        {
            group.Clear();
        }
        usedGroups = 0;
        FontAsset? primary = settings.Font is { IsUsable: true } font ? font : null;
        if (primary is null)
        {
            return true;
        }
        GroupFor(primary, null);

        atlasGrew = false;
        int insetPixels = settings.ExtraPadding ? 0 : GlyphAtlas.Padding - 1;
        ReadOnlySpan<PlacedGlyph> placed = layout.Glyphs;
        if (groupOfPlaced.Length < placed.Length)
        {
            groupOfPlaced = new TextMeshData?[Math.Max(placed.Length, groupOfPlaced.Length * 2)];
        }
        placedCount = placed.Length;
        for (int i = 0; i < placed.Length; i++)
        {
            ref readonly PlacedGlyph glyph = ref placed[i];
            Color32 vertexColor = VertexColor(glyph, color, alpha);
            groupOfPlaced[i] = glyph.Kind switch
            {
                PlacedGlyphKind.Glyph => AddGlyph(glyph, insetPixels, vertexColor),
                PlacedGlyphKind.Rule => AddRule(glyph, primary, vertexColor),
                _ => AddSprite(glyph, settings.SpriteAsset, vertexColor),
            };
        }
        return !atlasGrew;
    }

    private TextMeshData? AddGlyph(in PlacedGlyph glyph, int insetPixels, Color32 color)
    {
        ResolvedGlyph shape = glyph.Glyph;
        GlyphAtlas atlas = shape.Asset.Atlas;
        int pixelsPerEm = PixelsPerEm(glyph.Em);
        int version = atlas.Version;
        bool found = atlas.TryGetGlyph(shape.Face, shape.Glyph, pixelsPerEm, shape.SyntheticBold, out AtlasGlyph cell);
        atlasGrew |= atlas.Version != version;
        if (!found || !cell.HasInk)
        {
            return null;
        }
        float scale = glyph.Em / pixelsPerEm;
        float left = glyph.X + (cell.Left + insetPixels) * scale;
        float right = glyph.X + (cell.Left + cell.Width - insetPixels) * scale;
        float top = glyph.Y + (cell.Top - insetPixels) * scale;
        float bottom = glyph.Y + (cell.Top - cell.Height + insetPixels) * scale;
        float slantTop = glyph.Italic ? (top - glyph.Y) * TextLayout.ItalicSlant : 0f;
        float slantBottom = glyph.Italic ? (bottom - glyph.Y) * TextLayout.ItalicSlant : 0f;
        var uvMin = new Vector2((float)(cell.X + insetPixels) / atlas.Width, (float)(cell.Y + insetPixels) / atlas.Height);
        var uvMax = new Vector2((float)(cell.X + cell.Width - insetPixels) / atlas.Width, (float)(cell.Y + cell.Height - insetPixels) / atlas.Height);

        TextMeshData data = GroupFor(shape.Asset, null);
        data.AddQuad(
            new Vector3(left + slantBottom, bottom, 0f),
            new Vector3(left + slantTop, top, 0f),
            new Vector3(right + slantTop, top, 0f),
            new Vector3(right + slantBottom, bottom, 0f),
            uvMin,
            uvMax,
            color);
        return data;
    }

    private TextMeshData? AddRule(in PlacedGlyph rule, FontAsset primary, Color32 color)
    {
        if (rule.Width <= 0f)
        {
            return null;
        }
        GlyphAtlas atlas = primary.Atlas;
        AtlasGlyph cell = atlas.SolidCell;
        // Sample well inside the solid cell so filtering never reaches its border.
        var uvMin = new Vector2((cell.X + cell.Width * 0.4f) / atlas.Width, (cell.Y + cell.Height * 0.4f) / atlas.Height);
        var uvMax = new Vector2((cell.X + cell.Width * 0.6f) / atlas.Width, (cell.Y + cell.Height * 0.6f) / atlas.Height);
        float half = rule.Height * 0.5f;
        TextMeshData data = GroupFor(primary, null);
        data.AddQuad(
            new Vector3(rule.X, rule.Y - half, 0f),
            new Vector3(rule.X, rule.Y + half, 0f),
            new Vector3(rule.X + rule.Width, rule.Y + half, 0f),
            new Vector3(rule.X + rule.Width, rule.Y - half, 0f),
            uvMin,
            uvMax,
            color);
        return data;
    }

    private TextMeshData? AddSprite(in PlacedGlyph sprite, SpriteAsset? asset, Color32 color)
    {
        if (asset?.Texture is null || sprite.SpriteIndex >= asset.Sprites.Count)
        {
            return null;
        }
        Rect pixels = asset.Sprites[sprite.SpriteIndex].PixelRect;
        float width = Math.Max(1, asset.Texture.Width);
        float height = Math.Max(1, asset.Texture.Height);
        var uvMin = new Vector2(pixels.X / width, pixels.Y / height);
        var uvMax = new Vector2((pixels.X + pixels.Width) / width, (pixels.Y + pixels.Height) / height);
        TextMeshData data = GroupFor(null, asset);
        data.AddQuad(
            new Vector3(sprite.X, sprite.Y, 0f),
            new Vector3(sprite.X, sprite.Y + sprite.Height, 0f),
            new Vector3(sprite.X + sprite.Width, sprite.Y + sprite.Height, 0f),
            new Vector3(sprite.X + sprite.Width, sprite.Y, 0f),
            uvMin,
            uvMax,
            color);
        return data;
    }

    private static Color32 VertexColor(in PlacedGlyph glyph, Color color, float alpha)
    {
        Color result = color;
        if (glyph.Kind == PlacedGlyphKind.Sprite)
        {
            result = new Color(1f, 1f, 1f, color.A);
        }
        else if (glyph.HasColor)
        {
            Color tag = glyph.Color.ToColor();
            result = new Color(tag.R, tag.G, tag.B, tag.A * color.A);
        }
        result.A *= Math.Clamp(alpha, 0f, 1f);
        return result.ToColor32();
    }

    private TextMeshData GroupFor(FontAsset? font, SpriteAsset? sprites)
    {
        for (int g = 0; g < usedGroups; g++)
        {
            TextMeshData data = groups[g];
            if (data.Font == font && data.Sprites == sprites)
            {
                return data;
            }
        }
        // Reuse a leftover group for the same asset, else take a new one.
        for (int g = usedGroups; g < groups.Count; g++)
        {
            if (groups[g].Font == font && groups[g].Sprites == sprites)
            {
                (groups[usedGroups], groups[g]) = (groups[g], groups[usedGroups]);
                return groups[usedGroups++];
            }
        }
        var created = new TextMeshData(font, sprites);
        groups.Insert(usedGroups, created);
        usedGroups++;
        return created;
    }
}
