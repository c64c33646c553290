using System.Globalization;
using System.Text;
using Ostrel.Engine;
using Ostrel.Foundation;

namespace Ostrel.UI.Components;

/// <summary>
/// Knows which picture of the text renderer's default sprite set shows which emoji. Texts pass through
/// <see cref="ParseString"/> on their way to the renderer; the conversion into sprite tags is switched off, so
/// emoji reach the renderer as ordinary characters. Main thread only.
/// </summary>
public sealed class EmojiHelper
{
    public const string SPRITE_TAG_OPEN = "<sprite=";
    public const string SPRITE_TAG_CLOSE = ">";

    private static EmojiHelper? instance;

    private readonly Dictionary<string, int> emojiSpriteIndices = new(StringComparer.Ordinal);
    private readonly StringBuilder sb = new();
    private int maxEmojiChars;

    private EmojiHelper()
    {
        BuildTable(TextMeshSettings.DefaultSpriteAsset);
    }

    public static EmojiHelper Instance => instance ??= new EmojiHelper();

    public IReadOnlyDictionary<string, int> EmojiSpriteIndices => emojiSpriteIndices;

    public int MaxEmojiChars => maxEmojiChars;

    /// <summary>The text as it goes to the renderer: unchanged (the table is built on the first call).</summary>
    public static string ParseString(string inputString)
    {
        _ = Instance;
        return inputString;
    }

    /// <summary>
    /// The text with every emoji of the table replaced by its sprite tag, longest match first. Only texts holding a
    /// character of code 256 or above are scanned.
    /// </summary>
    public string ConvertToSpriteTags(string inputString)
    {
        if (maxEmojiChars == 0 || !inputString.ContainsUnicode())
        {
            return inputString;
        }
        sb.Clear();
        int position = 0;
        while (position < inputString.Length)
        {
            int matched = 0;
            int index = 0;
            for (int length = Math.Min(maxEmojiChars, inputString.Length - position); length >= 1; length--)
            {
                if (emojiSpriteIndices.TryGetValue(inputString.Substring(position, length), out index))
                {
                    matched = length;
                    break;
                }
            }
            if (matched > 0)
            {
                sb.Append(SPRITE_TAG_OPEN).Append(index.ToString(CultureInfo.InvariantCulture)).Append(SPRITE_TAG_CLOSE);
                position += matched;
            }
            else
            {
                sb.Append(inputString[position]);
                position++;
            }
        }
        return sb.ToString();
    }

    private void BuildTable(SpriteAsset? sprites)
    {
        if (sprites is null)
        {
            return;
        }
        for (int i = 0; i < sprites.Sprites.Count; i++)
        {
            string name = sprites.Sprites[i].Name;
            string? text = EmojiText(name);
            if (text is null)
            {
                // One badly named picture must not cost every other emoji its picture.
                Lumberjack.E(Tags.TEXT, "Sprite ", i, " \"", name, "\" is not a hexadecimal code point sequence; skipped");
                continue;
            }
            emojiSpriteIndices[text] = i;
            maxEmojiChars = Math.Max(maxEmojiChars, text.Length);
        }
    }

    /// <summary>The UTF-16 text of code points written in hexadecimal and joined by "-"; null when a part is not one.</summary>
    private static string? EmojiText(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        var text = new StringBuilder();
        foreach (string part in name.Split('-'))
        {
            if (!int.TryParse(part, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int codePoint)
                || codePoint < 0 || codePoint > 0x10FFFF || codePoint is >= 0xD800 and <= 0xDFFF)
            {
                return null;
            }
            text.Append(char.ConvertFromUtf32(codePoint));
        }
        return text.ToString();
    }

    /// <summary>Builds the table again on next use; for tests that change the default sprite set.</summary>
    internal static void ResetInstance() => instance = null;
}
