namespace Ostrel.Screens;

/// <summary>One frame of keyboard typing into a one-line text field.</summary>
public static class TextFieldEdit
{
    /// <summary>The field's text after a frame's typing: Backspace deletes the last character, control characters are
    /// dropped, the result is cut to <paramref name="maxLength"/>.</summary>
    public static string Apply(string text, string typed, bool backspace, int maxLength)
    {
        if (backspace && text.Length > 0) text = text[..^1];
        foreach (char c in typed)
        {
            if (!char.IsControl(c)) text += c;
        }
        return text.Length > maxLength ? text[..maxLength] : text;
    }
}
