namespace Ostrel.Engine;

/// <summary>One character or inline sprite of a text after rich-text tags were read, with the styles
/// in force at that point.</summary>
public struct TextElement
{
    /// <summary>The Unicode code point; -1 for an inline sprite.</summary>
    public int CodePoint;

    /// <summary>Index into the sprite asset for an inline sprite, else -1.</summary>
    public int SpriteIndex;

    /// <summary>Styles added by tags (the text's own style flags come on top).</summary>
    public FontStyles Style;

    /// <summary>Colour set by a colour tag; only meaningful when <see cref="HasColor"/>.</summary>
    public Color32 Color;

    public bool HasColor;

    /// <summary>A size tag: an absolute font size when <see cref="SizeIsAbsolute"/>, else a factor of the
    /// text's font size (1 without a tag) plus <see cref="SizeOffset"/>.</summary>
    public float Size;

    public float SizeOffset;

    public bool SizeIsAbsolute;

    /// <summary>Index of the element's first UTF-16 unit in the source text.</summary>
    public int SourceIndex;

    public readonly bool IsSprite => SpriteIndex >= 0;

    public readonly bool IsNewline => CodePoint == '\n';

    public readonly float FontSize(float baseSize) => TextLayout.ClampFontSize(SizeIsAbsolute ? Size : baseSize * Size + SizeOffset);
}
