namespace Ostrel.Engine;

public enum PlacedGlyphKind : byte
{
    /// <summary>A glyph of a font.</summary>
    Glyph,

    /// <summary>A picture of a sprite asset.</summary>
    Sprite,

    /// <summary>An underline or strike-through bar.</summary>
    Rule,
}
