/*
 * Reads the text once from left to right, keeping the open tags in a ParseState and stamping the
 * style, colour and size in force on each element it adds. Parse offers each '<' to TryReadTag,
 * which either changes the state, adds an element for a line break or sprite, or refuses. After a
 * refusal the '<' becomes an ordinary character and reading goes on right behind it. Sizes are not
 * worked out here: an element carries a value, an offset and a flag, since a relative size depends
 * on the text's own size. State lives only for one call, and the caller owns the list.
 */
using System.Globalization;

namespace Ostrel.Engine;

/// <summary>
/// Turns a string into <see cref="TextElement"/>s. With rich text on it reads the tags &lt;b&gt;,
/// &lt;i&gt;, &lt;u&gt;, &lt;s&gt;, &lt;color=#RRGGBB[AA]&gt;, &lt;size=N|N%|Nem|+N|-N&gt;, their closing
/// tags, &lt;sprite=N&gt; and &lt;br&gt;; anything else in angle brackets is shown as written. A sprite
/// tag with an unreadable index is dropped with a log line. Safe from any thread.
/// </summary>
public static class RichTextParser
{
    /// <summary>
    /// Bounds the search for '&gt;', so a text full of stray '&lt;' is not scanned to its end for
    /// each of them. The '&gt;' must be among the 128 characters after the '&lt;'.
    /// </summary>
    private const int MaxTagLength = 128;

    /// <summary>Fills elements (cleared first) from text.</summary>
    public static void Parse(string? text, bool richText, List<TextElement> elements)
    {
        // Cleared before the text is tested, so null or empty text leaves an empty list, not the
        // previous result.
        elements.Clear();
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        var state = new ParseState();
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (richText && c == '<' && TryReadTag(text, i, ref state, elements, out int consumed))
            {
                i += consumed;
                continue;
            }

            int codePoint;
            int length;
            if (c == '\r')
            {
                // \r\n and a lone \r both end the line once.
                length = i + 1 < text.Length && text[i + 1] == '\n' ? 2 : 1;
                codePoint = '\n';
            }
            else if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                // A surrogate pair becomes one element but spans two characters, so element
                // positions and source indices drift apart.
                codePoint = char.ConvertToUtf32(c, text[i + 1]);
                length = 2;
            }
            else
            {
                // Half a pair has no code point of its own, so it is replaced by U+FFFD.
                codePoint = char.IsSurrogate(c) ? 0xFFFD : c;
                length = 1;
            }
            elements.Add(state.Element(codePoint, -1, i));
            i += length;
        }
    }

    private static bool TryReadTag(string text, int start, ref ParseState state, List<TextElement> elements, out int consumed)
    {
        consumed = 0;
        // The count is cut to what is left of the text, since IndexOf throws when its range runs
        // past the end. For a '<' in last place it is 0 and the search finds nothing.
        int end = text.IndexOf('>', start + 1, Math.Min(MaxTagLength, text.Length - start - 1));
        if (end < 0)
        {
            return false;
        }
        ReadOnlySpan<char> tag = text.AsSpan(start + 1, end - start - 1).Trim();
        // Covers both brackets: for "<b>" at 0 the end is 2 and 3 characters are consumed.
        consumed = end - start + 1;

        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            // Counted instead of flagged, so in "<b><b>x</b>y</b>" the y is still bold.
            state.Bold++;
            return true;
        }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            // A closing tag too many stays at 0; below that, the next opening tag would have no
            // effect.
            state.Bold = Math.Max(0, state.Bold - 1);
            return true;
        }
        if (tag.Equals("i", StringComparison.OrdinalIgnoreCase))
        {
            state.Italic++;
            return true;
        }
        if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase))
        {
            state.Italic = Math.Max(0, state.Italic - 1);
            return true;
        }
        if (tag.Equals("u", StringComparison.OrdinalIgnoreCase))
        {
            state.Underline++;
            return true;
        }
        if (tag.Equals("/u", StringComparison.OrdinalIgnoreCase))
        {
            state.Underline = Math.Max(0, state.Underline - 1);
            return true;
        }
        if (tag.Equals("s", StringComparison.OrdinalIgnoreCase))
        {
            state.Strike++;
            return true;
        }
        if (tag.Equals("/s", StringComparison.OrdinalIgnoreCase))
        {
            state.Strike = Math.Max(0, state.Strike - 1);
            return true;
        }
        if (tag.Equals("br", StringComparison.OrdinalIgnoreCase) || tag.Equals("br/", StringComparison.OrdinalIgnoreCase))
        {
            elements.Add(state.Element('\n', -1, start));
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            state.PopColor();
            return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            state.PopSize();
            return true;
        }
        if (TryValue(tag, "color", out ReadOnlySpan<char> colorValue))
        {
            if (!TryParseHexColor(colorValue, out Color32 color))
            {
                // Consumed is still set here, but Parse reads it only after a true result, so the
                // tag is shown as written.
                return false;
            }
            state.PushColor(color);
            return true;
        }
        if (TryValue(tag, "size", out ReadOnlySpan<char> sizeValue))
        {
            // The size in force goes in because +N and -N build on it.
            if (!TryParseSize(sizeValue, state.CurrentSize, out SizeSpec size))
            {
                return false;
            }
            state.PushSize(size);
            return true;
        }
        // The second name accepts "sprite index=N". The first attempt fails on it because "index",
        // not '=', follows "sprite".
        if (TryValue(tag, "sprite", out ReadOnlySpan<char> spriteValue) || TryValue(tag, "sprite index", out spriteValue))
        {
            // NumberStyles.None takes digits only, so a sign or an inner space makes the index
            // unreadable, as does a number too large for int.
            if (int.TryParse(spriteValue, NumberStyles.None, CultureInfo.InvariantCulture, out int index))
            {
                // A code point of -1 marks a sprite, just as a sprite index of -1 marks a
                // character.
                elements.Add(state.Element(-1, index, start));
            }
            else
            {
                TextLog.Warning($"Sprite tag without a sprite index: <{tag.ToString()}>");
            }
            return true;
        }
        consumed = 0;
        return false;
    }

    /// <summary>
    /// Matches a name, optional spaces and '='. "colors=#F00" is no match for "color", because an
    /// 's' stands where the '=' should be.
    /// </summary>
    private static bool TryValue(ReadOnlySpan<char> tag, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        if (tag.Length <= name.Length || !tag.StartsWith(name, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        ReadOnlySpan<char> rest = tag[name.Length..].TrimStart();
        if (rest.Length == 0 || rest[0] != '=')
        {
            return false;
        }
        // Spaces go first, then double quotes, then single ones, so both "5" and '5' in quotes
        // give 5.
        value = rest[1..].Trim().Trim('"').Trim('\'');
        return true;
    }

    /// <summary>Reads #RGB, #RGBA, #RRGGBB or #RRGGBBAA.</summary>
    public static bool TryParseHexColor(ReadOnlySpan<char> value, out Color32 color)
    {
        color = default;
        if (value.Length < 4 || value[0] != '#')
        {
            return false;
        }
        ReadOnlySpan<char> hex = value[1..];
        // Signs and spaces are refused, and so is a value that needs more than 32 bits.
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint bits))
        {
            return false;
        }
        switch (hex.Length)
        {
            case 3:
                color = new Color32(Nibble(bits >> 8), Nibble(bits >> 4), Nibble(bits), 255);
                return true;
            case 4:
                color = new Color32(Nibble(bits >> 12), Nibble(bits >> 8), Nibble(bits >> 4), Nibble(bits));
                return true;
            case 6:
                color = new Color32((byte)(bits >> 16), (byte)(bits >> 8), (byte)bits, 255);
                return true;
            case 8:
                color = new Color32((byte)(bits >> 24), (byte)(bits >> 16), (byte)(bits >> 8), (byte)bits);
                return true;
            // Catches lengths such as 5 and 7, and also longer runs whose leading zeros let them
            // parse.
            default:
                return false;
        }

        // Doubles a hex digit: A is 10, and 10 * 17 = 170 = 0xAA. So #F80 gives 255, 136, 0.
        static byte Nibble(uint v) => (byte)((v & 0xF) * 17);
    }

    /// <summary>
    /// When Absolute is set, Value is a size. Otherwise Value is a factor and Offset an amount kept
    /// apart from it until the text's own size is known.
    /// </summary>
    private readonly record struct SizeSpec(float Value, float Offset, bool Absolute)
    {
        public static SizeSpec Base => new(1f, 0f, false);
    }

    // Sizes from markup stay in finite ranges, so no pair of tags can add up to an infinite or undefined size.
    private const float MaxScale = 100f;

    private static bool TryParseSize(ReadOnlySpan<char> value, SizeSpec current, out SizeSpec size)
    {
        size = SizeSpec.Base;
        if (value.IsEmpty)
        {
            return false;
        }
        const NumberStyles Styles = NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign;
        if (value.EndsWith("%"))
        {
            // Written as a negated test so that NaN, which fails every comparison, is refused
            // along with negative numbers.
            if (!float.TryParse(value[..^1], Styles, CultureInfo.InvariantCulture, out float percent) || !(percent >= 0f))
            {
                return false;
            }
            // The factor replaces the size in force instead of multiplying it: 50% inside 50% is
            // still 0.5. An entry of 20000% would be 200 and is capped at 100.
            size = new SizeSpec(MathF.Min(percent / 100f, MaxScale), 0f, false);
            return true;
        }
        if (value.EndsWith("em", StringComparison.OrdinalIgnoreCase))
        {
            if (!float.TryParse(value[..^2], Styles, CultureInfo.InvariantCulture, out float ems) || !(ems >= 0f))
            {
                return false;
            }
            size = new SizeSpec(MathF.Min(ems, MaxScale), 0f, false);
            return true;
        }
        // NaN has to be refused before the clamp, which would let it through; an infinite number
        // is brought into range there.
        if (!float.TryParse(value, Styles, CultureInfo.InvariantCulture, out float number) || float.IsNaN(number))
        {
            return false;
        }
        number = Math.Clamp(number, -TextLayout.MaxFontSize, TextLayout.MaxFontSize);
        // The sign as written decides, so "+5" is a step and "5" a size. After 50%, +5 gives
        // factor 0.5 with offset 5, and a further +5 makes the offset 10.
        if (value[0] is '+' or '-')
        {
            // Offset from the size in force, which may still depend on the text's own size.
            size = current.Absolute
                ? new SizeSpec(Math.Clamp(current.Value + number, 0f, TextLayout.MaxFontSize), 0f, true)
                : current with { Offset = Math.Clamp(current.Offset + number, -TextLayout.MaxFontSize, TextLayout.MaxFontSize) };
            return true;
        }
        if (number < 0f)
        {
            return false;
        }
        size = new SizeSpec(number, 0f, true);
        return true;
    }

    /// <summary>
    /// A mutable struct, so it is passed by ref: changes to the counters of a copy would be lost.
    /// </summary>
    private struct ParseState
    {
        public int Bold;
        public int Italic;
        public int Underline;
        public int Strike;
        /// <summary>
        /// Both stacks are made at the first push, so text without colour or size tags allocates
        /// neither.
        /// </summary>
        private List<Color32>? colors;
        private List<SizeSpec>? sizes;

        public readonly SizeSpec CurrentSize => sizes is { Count: > 0 } ? sizes[^1] : SizeSpec.Base;

        public void PushColor(Color32 color) => (colors ??= new()).Add(color);

        /// <summary>
        /// Shortens the list without touching the struct's own fields, so it can be readonly. A
        /// closing tag with nothing open does nothing.
        /// </summary>
        public readonly void PopColor()
        {
            if (colors is { Count: > 0 })
            {
                colors.RemoveAt(colors.Count - 1);
            }
        }

        public void PushSize(SizeSpec size) => (sizes ??= new()).Add(size);

        public readonly void PopSize()
        {
            if (sizes is { Count: > 0 })
            {
                sizes.RemoveAt(sizes.Count - 1);
            }
        }

        public readonly TextElement Element(int codePoint, int spriteIndex, int sourceIndex)
        {
            FontStyles style = FontStyles.Normal;
            if (Bold > 0)
            {
                style |= FontStyles.Bold;
            }
            if (Italic > 0)
            {
                style |= FontStyles.Italic;
            }
            if (Underline > 0)
            {
                style |= FontStyles.Underline;
            }
            if (Strike > 0)
            {
                style |= FontStyles.Strikethrough;
            }
            // HasColor tells an explicit colour from none, since the default value left in Color
            // is itself a valid colour.
            bool hasColor = colors is { Count: > 0 };
            SizeSpec size = CurrentSize;
            return new TextElement
            {
                CodePoint = codePoint,
                SpriteIndex = spriteIndex,
                Style = style,
                Color = hasColor ? colors![^1] : default,
                HasColor = hasColor,
                Size = size.Value,
                SizeOffset = size.Offset,
                SizeIsAbsolute = size.Absolute,
                SourceIndex = sourceIndex,
            };
        }
    }
}
