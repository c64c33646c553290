using System.Text;
using Ostrel.Services;
using Ostrel.UI.Components;

namespace Ostrel.Screens;

/// <summary>
/// Turns outside text into rich text: whatever it holds shows as written (a tag in it is broken with an invisible
/// word joiner), and emoji become the sprite tags of the emoji sheet. Only tags this app writes render.
/// </summary>
public static class TextFormatUtils
{
    /// <summary>Zero width and never a line break: keeps "&lt;b&gt;" from being read as a tag.</summary>
    public const char TAG_BREAKER = '\u2060';

    /// <summary>The text with every '&lt;' followed by the tag breaker, so no tag of the text is read.</summary>
    public static string EscapeRichText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.IndexOf('<') < 0) return text;
        var sb = new StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            sb.Append(c);
            if (c == '<') sb.Append(TAG_BREAKER);
        }
        return sb.ToString();
    }

    /// <summary>Outside text made safe for rich text, with its emoji as sprites.</summary>
    public static string GetRichTextString(string? text) => EmojiHelper.Instance.ConvertToSpriteTags(EscapeRichText(text));

    public static string GetRichTextString(TextWithRangesModel? body) => GetRichTextString(body?.Text);
}
