namespace Ostrel.Screens;

/// <summary>Puts outside text (names, chat lines) into rich text so that it shows as written and never as markup.</summary>
public static class RoomText
{
    // A word joiner after each '<' keeps the text from ever forming a tag; it takes no room and draws nothing.
    private const string ESCAPED_OPEN = "<\u2060";

    public static string Escape(string? text) => string.IsNullOrEmpty(text) ? string.Empty : text.Replace("<", ESCAPED_OPEN, StringComparison.Ordinal);

    public static string Bold(string? text) => "<b>" + Escape(text) + "</b>";
}
