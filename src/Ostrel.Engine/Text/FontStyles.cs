namespace Ostrel.Engine;

/// <summary>Style flags of a text; rich-text tags add to them per character.</summary>
[Flags]
public enum FontStyles
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    Underline = 4,
    Strikethrough = 8,
    LowerCase = 16,
    UpperCase = 32,
}
