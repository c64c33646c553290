namespace Ostrel.Engine;

/// <summary>What line breaking and drawing need to know about a code point.</summary>
internal static class CharClasses
{
    /// <summary>Spaces that take room, draw nothing and allow a break after them.</summary>
    public static bool IsBreakingSpace(int c) =>
        c is ' ' or '\t' or 0x1680 or 0x205F or 0x3000 || (c >= 0x2000 && c <= 0x200A && c != 0x2007);

    /// <summary>Spaces that take room and draw nothing but hold their neighbours together.</summary>
    public static bool IsNonBreakingSpace(int c) => c is 0x00A0 or 0x2007 or 0x202F;

    /// <summary>Characters that take no room and draw nothing.</summary>
    public static bool IsZeroWidth(int c) =>
        c is 0x200B or 0x200C or 0x200D or 0x2060 or 0xFEFF or 0x00AD or 0x034F
        || (c >= 0xFE00 && c <= 0xFE0F)
        || (c >= 0xE0100 && c <= 0xE01EF)
        || (c < 0x20 && c != '\t' && c != '\n')
        || (c >= 0x7F && c < 0xA0);

    /// <summary>Characters after which a line may break although no space follows.</summary>
    public static bool IsBreakAfter(int c) => c is '-' or 0x2010 or 0x2012 or 0x2013 or 0x200B or '/';

    /// <summary>Scripts written without spaces, where a line may break between any two characters.</summary>
    public static bool IsIdeographic(int c) =>
        (c >= 0x2E80 && c <= 0x2FDF)      // CJK radicals, Kangxi
        || (c >= 0x3000 && c <= 0x303F)   // CJK symbols and punctuation
        || (c >= 0x3040 && c <= 0x30FF)   // Hiragana, Katakana
        || (c >= 0x3100 && c <= 0x31FF)   // Bopomofo, Katakana extensions
        || (c >= 0x3200 && c <= 0x33FF)   // enclosed CJK, compatibility
        || (c >= 0x3400 && c <= 0x4DBF)   // extension A
        || (c >= 0x4E00 && c <= 0x9FFF)   // unified ideographs
        || (c >= 0xF900 && c <= 0xFAFF)   // compatibility ideographs
        || (c >= 0xFF00 && c <= 0xFFEF)   // half and full width forms
        || (c >= 0x20000 && c <= 0x3FFFF) // supplementary ideographs
        || (c >= 0x1F300 && c <= 0x1FAFF); // pictographs break like ideographs

    /// <summary>Closing punctuation that must not start a line.</summary>
    public static bool IsNoBreakBefore(int c) =>
        c is ',' or '.' or ':' or ';' or '!' or '?' or ')' or ']' or '}' or '%' or 0x2026
        or 0x3001 or 0x3002 or 0xFF0C or 0xFF0E or 0xFF1A or 0xFF1B or 0xFF01 or 0xFF1F
        or 0x3009 or 0x300B or 0x300D or 0x300F or 0x3011 or 0x3015 or 0x3017 or 0x3019 or 0x301B or 0xFF09 or 0xFF3D or 0xFF5D
        or 0x3063 or 0x30C3 or 0x3041 or 0x3043 or 0x3045 or 0x3047 or 0x3049 or 0x30A1 or 0x30A3 or 0x30A5 or 0x30A7 or 0x30A9
        or 0x3083 or 0x3085 or 0x3087 or 0x30E3 or 0x30E5 or 0x30E7 or 0x30FC or 0x309D or 0x309E or 0x30FD or 0x30FE;

    /// <summary>Opening punctuation that must not end a line.</summary>
    public static bool IsNoBreakAfter(int c) =>
        c is '(' or '[' or '{' or 0x3008 or 0x300A or 0x300C or 0x300E or 0x3010 or 0x3014 or 0x3016 or 0x3018 or 0x301A
        or 0xFF08 or 0xFF3B or 0xFF5B;
}
