using System.Numerics;

namespace Ostrel.Engine;

/// <summary>Everything that decides where a text's glyphs go and how they look, as one value, so a
/// layout can be computed from a snapshot on any thread.</summary>
public struct TextLayoutSettings
{
    public FontAsset? Font;
    public SpriteAsset? SpriteAsset;

    /// <summary>Font size; one em is FontSize / 10 rect units.</summary>
    public float FontSize;
    public bool AutoSize;
    public float FontSizeMin;
    public float FontSizeMax;
    public FontStyles Style;
    public TextAlignment Alignment;
    public TextOverflowMode Overflow;
    public bool WordWrap;
    public bool Kerning;
    public bool ExtraPadding;

    /// <summary>Extra room between lines, in hundredths of an em.</summary>
    public float LineSpacing;

    /// <summary>Extra room after each line break of the text, in hundredths of an em.</summary>
    public float ParagraphSpacing;

    /// <summary>Insets from the rect: x left, y top, z right, w bottom, in rect units.</summary>
    public Vector4 Margin;

    public static TextLayoutSettings Default => new()
    {
        FontSize = 36f,
        FontSizeMin = 18f,
        FontSizeMax = 72f,
        Alignment = TextAlignment.TopLeft,
        Overflow = TextOverflowMode.Overflow,
        WordWrap = true,
        Kerning = true,
        ExtraPadding = false,
    };
}
