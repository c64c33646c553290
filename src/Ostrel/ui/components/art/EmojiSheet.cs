using Ostrel.Engine;
using Ostrel.Foundation;

namespace Ostrel.UI.Components;

/// <summary>
/// Loads the generated emoji sheet as the sprite set texts draw &lt;sprite=N&gt; from, so emoji turned into sprite
/// tags show as pictures. Without the sheet texts keep working and emoji show as the font draws them.
/// </summary>
public static class EmojiSheet
{
    public const string FOLDER = "emoji";
    public const string SHEET_FILE = "emoji_sheet.png";
    public const string NAMES_FILE = "emoji_sheet.txt";
    public const string ASSET_NAME = "Emoji";

    /// <summary>The sheet and its names read into a sprite set; null (logged) when either is missing or unreadable.</summary>
    public static SpriteAsset? Load()
    {
        Texture2D? sheet = Resources.LoadImage(FOLDER + "/" + SHEET_FILE);
        string? names = Resources.LoadText(FOLDER + "/" + NAMES_FILE);
        if (sheet is null || names is null)
        {
            Lumberjack.E(Tags.TEXT, "The emoji sheet is missing; emoji show as the font draws them");
            return null;
        }
        return FromNames(sheet, names);
    }

    /// <summary>A sprite set over the sheet's grid: line i names cell i, each blank-separated name one sprite of it.</summary>
    public static SpriteAsset FromNames(Texture2D sheet, string names)
    {
        string[] lines = names.Replace("\r", "").Split('\n');
        int cells = lines.Length > 0 && lines[^1].Length == 0 ? lines.Length - 1 : lines.Length;
        int columns = Math.Max(1, sheet.Width / EmojiSheetArt.CELL_SIZE);
        int rows = Math.Max(1, sheet.Height / EmojiSheetArt.CELL_SIZE);
        float cellWidth = (float)sheet.Width / columns, cellHeight = (float)sheet.Height / rows;
        var sprites = new List<SpriteGlyph>();
        for (int i = 0; i < cells && i < columns * rows; i++)
        {
            var rect = new Rect(i % columns * cellWidth, sheet.Height - (i / columns + 1) * cellHeight, cellWidth, cellHeight);
            foreach (string name in lines[i].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                sprites.Add(new SpriteGlyph(name, rect));
            }
        }
        if (cells > columns * rows)
        {
            Lumberjack.E(Tags.TEXT, "The emoji sheet names ", cells, " cells but holds ", columns * rows, "; the rest are left out");
        }
        sheet.FilterMode = FilterMode.Bilinear;
        return new SpriteAsset(ASSET_NAME, sprites, sheet);
    }

    /// <summary>Makes the sheet the texts' default sprite set, once; true when it is in place.</summary>
    public static bool Install()
    {
        if (TextMeshSettings.DefaultSpriteAsset.Name == ASSET_NAME && EngineObject.IsAlive(TextMeshSettings.DefaultSpriteAsset.Texture))
        {
            return true;
        }
        if (Load() is not { } sprites)
        {
            return false;
        }
        TextMeshSettings.DefaultSpriteAsset = sprites;
        EmojiHelper.ResetInstance();
        return true;
    }
}
