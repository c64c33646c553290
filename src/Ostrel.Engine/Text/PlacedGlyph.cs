namespace Ostrel.Engine;

/// <summary>A glyph, sprite or bar placed by a layout, in the rect's space (y up).</summary>
public struct PlacedGlyph
{
    public PlacedGlyphKind Kind;

    /// <summary>The glyph and the font asset that draws it (for <see cref="PlacedGlyphKind.Glyph"/>
    /// and, for its atlas, <see cref="PlacedGlyphKind.Rule"/>).</summary>
    public ResolvedGlyph Glyph;

    public int SpriteIndex;

    /// <summary>Pen position on the baseline; for a bar, its left end.</summary>
    public float X;

    /// <summary>The baseline; for a bar, its vertical centre; for a sprite, its bottom edge.</summary>
    public float Y;

    /// <summary>One em at this glyph's size, in rect units.</summary>
    public float Em;

    /// <summary>Advance of a glyph, drawn width of a sprite, length of a bar.</summary>
    public float Width;

    /// <summary>Drawn height of a sprite, thickness of a bar.</summary>
    public float Height;

    public bool Italic;

    public bool HasColor;

    public Color32 Color;

    /// <summary>Index of the element drawn, or -1 for an inserted ellipsis.</summary>
    public int ElementIndex;
}
