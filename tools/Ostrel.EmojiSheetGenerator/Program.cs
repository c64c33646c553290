using Ostrel.Avatar;
using Ostrel.Engine;
using Ostrel.UI.Components;

// Draws the emoji sheet texts show inline into the folder given (default assets/emoji): the picture and its names,
// one line per cell. The same art always gives the same bytes; files that already hold them are left alone.
string folder = args.Length > 0 ? args[0] : Path.Combine("assets", "emoji");
Directory.CreateDirectory(folder);

Color32[] bottomFirst = EmojiSheetArt.DrawSheet(out int width, out int height);
var topFirst = new Color32[bottomFirst.Length];
for (int y = 0; y < height; y++)
{
    Array.Copy(bottomFirst, (height - 1 - y) * width, topFirst, y * width, width);
}
int written = 0;
written += WriteIfChanged(Path.Combine(folder, EmojiSheet.SHEET_FILE), PngWriter.Encode(width, height, topFirst));
written += WriteIfChanged(Path.Combine(folder, EmojiSheet.NAMES_FILE), System.Text.Encoding.UTF8.GetBytes(EmojiSheetArt.NamesText()));
if (written > 0)
{
    Console.WriteLine($"Emoji sheet written to {folder} ({EmojiSheetArt.CELLS.Count} emoji, {width}x{height})");
}
return 0;

static int WriteIfChanged(string path, byte[] bytes)
{
    if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
    {
        return 0;
    }
    string temporary = path + ".tmp";
    File.WriteAllBytes(temporary, bytes);
    File.Move(temporary, path, overwrite: true);
    return 1;
}
