/*
 * Draws the emoji sheet and writes the matching list of names, the two inputs EmojiSheet.FromNames
 * turns into sprites. Both outputs walk CELLS in order, so a cell's index ties its picture to its
 * line of names, and image and names must be generated from the same list. DrawSheet gives each
 * cell a new canvas, runs its paint function and copies the result into the grid. The helpers at
 * the end build the shapes that several faces share; within a cell, fills are listed from back to
 * front.
 */
using Ostrel.Engine;
using static Ostrel.UI.Components.IconShapes;

namespace Ostrel.UI.Components;

/// <summary>
/// The emoji the app draws itself: each cell of the sheet with the code point sequences it stands for (lower-case
/// hexadecimal joined by "-", as the sprite tags' table reads them) and how it is painted. Deterministic.
/// </summary>
public static class EmojiSheetArt
{
    /// <summary>
    /// EmojiSheet.FromNames divides the sheet by this same constant, so after a change the image
    /// must be drawn again or it is cut into the wrong cells.
    /// </summary>
    public const int CELL_SIZE = 64;
    /// <summary>
    /// The reader works the column count out from the sheet's width: 512 / 64 = 8.
    /// </summary>
    public const int COLUMNS = 8;

    private static readonly Color Yellow = new(1f, 0.8f, 0.25f, 1f);
    private static readonly Color Brown = new(0.36f, 0.22f, 0.08f, 1f);
    private static readonly Color Red = new(0.9f, 0.2f, 0.25f, 1f);
    private static readonly Color Blue = new(0.33f, 0.7f, 0.93f, 1f);
    private static readonly Color Orange = new(0.97f, 0.55f, 0.2f, 1f);
    private static readonly Color Skin = new(0.98f, 0.78f, 0.45f, 1f);
    private static readonly Color Black = new(0.1f, 0.1f, 0.12f, 1f);
    private static readonly Color Green = new(0.35f, 0.72f, 0.35f, 1f);
    private static readonly Color Pink = new(0.98f, 0.5f, 0.6f, 0.8f);

    /// <summary>
    /// Names must hold no blanks or line breaks, since NamesText uses those as separators.
    /// DrawSheet reads the canvas that paint returns.
    /// </summary>
    public sealed record Cell(string[] names, Func<IconCanvas, IconCanvas> paint);

    /// <summary>
    /// List position is the cell index. Each name of a cell becomes its own sprite over the same
    /// picture, and a name must not recur in another cell, because EmojiHelper keeps only the last
    /// index for a text. Forms with "-fe0f" are listed beside the bare code point so that the
    /// longest match also consumes the variation selector: "1f3d4-fe0f" is three UTF-16 characters,
    /// "1f3d4" two.
    /// </summary>
    public static readonly IReadOnlyList<Cell> CELLS =
    [
        new(["1f600"], c => Face(c).Fill(Eyes()).Fill(Grin(), Brown)),
        new(["1f602"], c => Face(c).Fill(Polyline(0.035f, 0.24f, 0.6f, 0.34f, 0.66f, 0.44f, 0.6f), Brown)
            .Fill(Polyline(0.035f, 0.56f, 0.6f, 0.66f, 0.66f, 0.76f, 0.6f), Brown).Fill(Grin(), Brown)
            .Fill(Tear(0.16f, 0.5f), Blue).Fill(Tear(0.84f, 0.5f), Blue)),
        new(["1f60d"], c => Face(c).Fill(Heart(0.33f, 0.62f, 0.13f), Red).Fill(Heart(0.67f, 0.62f, 0.13f), Red).Fill(Grin(), Brown)),
        new(["1f62e"], c => Face(c).Fill(Eyes()).Fill(Ellipse(0.5f, 0.3f, 0.1f, 0.13f), Brown)),
        new(["1f622"], c => Face(c).Fill(Eyes()).Fill(Arc(0.5f, 0.16f, 0.2f, 50f, 130f, 0.035f), Brown).Fill(Tear(0.68f, 0.44f), Blue)),
        new(["1f621"], c => c.Fill(Circle(0.5f, 0.5f, 0.47f), Orange)
            .Fill(Segment(0.24f, 0.7f, 0.42f, 0.62f, 0.035f), Brown).Fill(Segment(0.76f, 0.7f, 0.58f, 0.62f, 0.035f), Brown)
            .Fill(Circle(0.35f, 0.54f, 0.05f), Brown).Fill(Circle(0.65f, 0.54f, 0.05f), Brown)
            .Fill(Arc(0.5f, 0.2f, 0.16f, 40f, 140f, 0.035f), Brown)),
        new(["263a", "263a-fe0f", "1f60a"], c => Face(c).Fill(Arc(0.34f, 0.56f, 0.08f, 20f, 160f, 0.03f), Brown)
            .Fill(Arc(0.66f, 0.56f, 0.08f, 20f, 160f, 0.03f), Brown).Fill(Smile(), Brown)
            .Fill(Circle(0.24f, 0.42f, 0.07f), Pink).Fill(Circle(0.76f, 0.42f, 0.07f), Pink)),
        new(["1f60e"], c => Face(c).Fill(Union(Box(0.33f, 0.6f, 0.13f, 0.08f, 0.04f), Box(0.67f, 0.6f, 0.13f, 0.08f, 0.04f),
            Segment(0.2f, 0.64f, 0.8f, 0.64f, 0.025f)), Black).Fill(Smile(), Brown)),
        new(["1f609"], c => Face(c).Fill(Circle(0.34f, 0.6f, 0.055f), Brown).Fill(Segment(0.58f, 0.6f, 0.74f, 0.6f, 0.03f), Brown).Fill(Smile(), Brown)),
        new(["1f642"], c => Face(c).Fill(Eyes()).Fill(Arc(0.5f, 0.46f, 0.22f, 215f, 325f, 0.035f), Brown)),
        new(["1f929"], c => Face(c).Fill(Star(0.33f, 0.6f, 0.13f, 0.06f), Orange).Fill(Star(0.67f, 0.6f, 0.13f, 0.06f), Orange).Fill(Grin(), Brown)),
        new(["1f970"], c => Face(c).Fill(Arc(0.34f, 0.56f, 0.08f, 20f, 160f, 0.03f), Brown).Fill(Arc(0.66f, 0.56f, 0.08f, 20f, 160f, 0.03f), Brown)
            .Fill(Smile(), Brown).Fill(Heart(0.16f, 0.78f, 0.1f), Red).Fill(Heart(0.86f, 0.3f, 0.1f), Red)),
        new(["2764", "2764-fe0f"], c => c.Fill(Heart(0.5f, 0.56f, 0.84f), Red)),
        new(["1f44d"], c => c.Fill(Union(Box(0.58f, 0.38f, 0.22f, 0.2f, 0.07f), Polygon(0.36f, 0.56f, 0.46f, 0.9f, 0.58f, 0.86f, 0.58f, 0.56f)), Skin)
            .Fill(Box(0.22f, 0.36f, 0.09f, 0.22f, 0.03f), Blue)),
        new(["1f44f"], c => c.Fill(Rotated(Ellipse(0.4f, 0.5f, 0.15f, 0.32f), 0.4f, 0.5f, 20f), Skin)
            .Fill(Rotated(Ellipse(0.6f, 0.5f, 0.15f, 0.32f), 0.6f, 0.5f, -20f), Skin)
            .Fill(Segment(0.18f, 0.86f, 0.24f, 0.78f, 0.02f), Orange).Fill(Segment(0.82f, 0.86f, 0.76f, 0.78f, 0.02f), Orange)),
        new(["1f64f"], c => c.Fill(Polygon(0.5f, 0.92f, 0.3f, 0.3f, 0.5f, 0.1f), Skin).Fill(Polygon(0.5f, 0.92f, 0.7f, 0.3f, 0.5f, 0.1f), Skin)
            .Fill(Segment(0.5f, 0.88f, 0.5f, 0.14f, 0.012f), Orange)),
        new(["1f525"], c => c.Fill(Union(Circle(0.5f, 0.32f, 0.26f), Polygon(0.26f, 0.36f, 0.5f, 0.96f, 0.74f, 0.36f)), Orange)
            .Fill(Union(Circle(0.5f, 0.26f, 0.14f), Polygon(0.37f, 0.3f, 0.5f, 0.64f, 0.63f, 0.3f)), Yellow)),
        new(["2728"], c => c.Fill(Star(0.42f, 0.44f, 0.34f, 0.08f), Yellow).Fill(Star(0.78f, 0.78f, 0.16f, 0.04f), Yellow)
            .Fill(Star(0.8f, 0.2f, 0.1f, 0.03f), Yellow)),
        new(["1f389"], c => c.Fill(Polygon(0.1f, 0.1f, 0.62f, 0.3f, 0.3f, 0.62f), Orange)
            .Fill(Circle(0.7f, 0.78f, 0.05f), Red).Fill(Circle(0.86f, 0.56f, 0.04f), Blue).Fill(Circle(0.52f, 0.88f, 0.04f), Green)
            .Fill(Segment(0.62f, 0.56f, 0.8f, 0.7f, 0.025f), Yellow).Fill(Segment(0.5f, 0.64f, 0.58f, 0.84f, 0.025f), Pink)),
        new(["1f4af"], c => c.Fill(Union(Segment(0.16f, 0.42f, 0.2f, 0.8f, 0.045f),
            Outline(Ellipse(0.46f, 0.6f, 0.1f, 0.18f), 0.04f), Outline(Ellipse(0.74f, 0.6f, 0.1f, 0.18f), 0.04f),
            Segment(0.14f, 0.26f, 0.86f, 0.3f, 0.035f), Segment(0.2f, 0.14f, 0.8f, 0.18f, 0.035f)), Red)),
        new(["1f30d", "1f30e", "1f30f"], c => c.Fill(Circle(0.5f, 0.5f, 0.46f), Blue)
            .Fill(Union(Ellipse(0.36f, 0.62f, 0.14f, 0.2f), Ellipse(0.66f, 0.34f, 0.16f, 0.12f)), Green)),
        new(["1f305"], c => c.Fill(Box(0.5f, 0.5f, 0.46f, 0.46f, 0.08f), Pink).Fill(Intersect(Circle(0.5f, 0.4f, 0.22f), Box(0.5f, 0.6f, 0.3f, 0.2f)), Yellow)
            .Fill(Box(0.5f, 0.22f, 0.46f, 0.18f, 0.04f), Blue)),
        new(["2b50"], c => c.Fill(Star(0.5f, 0.48f, 0.46f, 0.2f), Yellow)),
        new(["1f3d4", "1f3d4-fe0f", "26f0", "26f0-fe0f"], c => c.Fill(Box(0.5f, 0.5f, 0.46f, 0.46f, 0.08f), new Color(0.75f, 0.88f, 0.98f, 1f))
            .Fill(Polygon(0.06f, 0.1f, 0.42f, 0.78f, 0.74f, 0.1f), new Color(0.45f, 0.5f, 0.58f, 1f))
            .Fill(Polygon(0.31f, 0.56f, 0.42f, 0.78f, 0.53f, 0.56f), Color.White)
            .Fill(Polygon(0.5f, 0.1f, 0.72f, 0.54f, 0.96f, 0.1f), new Color(0.38f, 0.42f, 0.5f, 1f))),
    ];

    /// <summary>
    /// Rounds up so that a partly filled last row still counts: 24 cells give 31 / 8 = 3, and 25
    /// would give 32 / 8 = 4.
    /// </summary>
    public static int Rows => (CELLS.Count + COLUMNS - 1) / COLUMNS;

    /// <summary>The sheet's pixels, row 0 at the bottom; cells run in reading order from the top left.</summary>
    public static Color32[] DrawSheet(out int width, out int height)
    {
        width = COLUMNS * CELL_SIZE;
        height = Rows * CELL_SIZE;
        // Starts zeroed, and unused cells of a partly filled last row would stay so.
        var pixels = new Color32[width * height];
        for (int i = 0; i < CELLS.Count; i++)
        {
            IconCanvas cell = CELLS[i].paint(new IconCanvas(CELL_SIZE));
            int x0 = i % COLUMNS * CELL_SIZE;
            // Cells count down from the top while pixel rows count up from the bottom. With a
            // height of 192, cell 0 starts at row 128, cell 9 at 192 - 2 * 64 = 64 and cell 23 at
            // 0, the same layout FromNames computes.
            int y0 = height - (i / COLUMNS + 1) * CELL_SIZE;
            for (int y = 0; y < CELL_SIZE; y++)
            {
                for (int x = 0; x < CELL_SIZE; x++)
                {
                    // The first pixel of cell 9 (x0 = 64, y0 = 64) lands at 64 * 512 + 64 = 32832.
                    pixels[(y0 + y) * width + x0 + x] = cell.GetPixel(x, y).ToColor32();
                }
            }
        }
        return pixels;
    }

    /// <summary>One line per cell: the names it stands for, separated by blanks.</summary>
    public static string NamesText() => string.Join('\n', CELLS.Select(c => string.Join(' ', c.names))) + "\n";

    /// <summary>
    /// Must come first in a face's chain, as the features are painted over it.
    /// </summary>
    private static IconCanvas Face(IconCanvas canvas) => canvas.Fill(Circle(0.5f, 0.5f, 0.47f), Yellow);

    /// <summary>
    /// Carries its colour along, so it goes through the tuple overload of Fill below.
    /// </summary>
    private static (IconShape, Color) Eyes() => (Union(Ellipse(0.35f, 0.62f, 0.05f, 0.08f), Ellipse(0.65f, 0.62f, 0.05f, 0.08f)), Brown);

    /// <summary>
    /// The box is centred lower than the disc, at 0.26 against 0.42, so only the disc's lower part
    /// remains as an open mouth.
    /// </summary>
    private static IconShape Grin() => Intersect(Circle(0.5f, 0.42f, 0.26f), Box(0.5f, 0.26f, 0.3f, 0.16f));

    /// <summary>
    /// The arc from 210 to 330 degrees passes through 270, the circle's lowest point, so it curves
    /// upwards at the ends; the sad mouths run through 90 instead.
    /// </summary>
    private static IconShape Smile() => Arc(0.5f, 0.44f, 0.22f, 210f, 330f, 0.035f);

    /// <summary>
    /// The point (x, y) is the centre of the round part; the tip lies 0.12 above it, so Tear(0.16f,
    /// 0.5f) ends at 0.62.
    /// </summary>
    private static IconShape Tear(float x, float y) => Union(Circle(x, y, 0.06f), Polygon(x - 0.055f, y + 0.02f, x + 0.055f, y + 0.02f, x, y + 0.12f));

    /// <summary>
    /// Two lobes and a triangle pointing down, all scaled by size. The width is 2 * (0.26 + 0.3) =
    /// 1.12 times size, so the large heart with size 0.84 spans about 0.03 to 0.97 around x = 0.5,
    /// and its tip is at 0.56 - 0.42 = 0.14.
    /// </summary>
    private static IconShape Heart(float x, float y, float size) => Union(
        Circle(x - size * 0.26f, y + size * 0.16f, size * 0.3f),
        Circle(x + size * 0.26f, y + size * 0.16f, size * 0.3f),
        Polygon(x - size * 0.54f, y + size * 0.1f, x + size * 0.54f, y + size * 0.1f, x, y - size * 0.5f));

    /// <summary>
    /// Unpacks a shape paired with its colour, so Eyes() can stand in a chain of fills.
    /// </summary>
    private static IconCanvas Fill(this IconCanvas canvas, (IconShape shape, Color color) paint) => canvas.Fill(paint.shape, paint.color);
}
