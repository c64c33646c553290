using Ostrel.Engine;
using Ostrel.Foundation;

namespace Ostrel.UI.Components;

/// <summary>
/// A render texture cut into a grid of equal cells that images are drawn into one after another, the oldest cell
/// overwritten once all are used. Cell 0 is never written, so an atlas made for n images has n + 1 cells.
/// Main thread only.
/// </summary>
public class SharedTexture
{
    public const int DEFAULT_TEX_ATLAS_SIZE = 1024;
    public const int MIN_NUM_GRID_X = 2;
    public const int MIN_NUM_GRID_Y = 2;
    public const int MIN_SUB_TEX_WIDTH = 32;
    public const int MIN_SUB_TEX_HEIGHT = 32;

    private static readonly Rect EmptyUvRect = new(0f, 1f, 0f, 0f);

    private int atlasWidth = DEFAULT_TEX_ATLAS_SIZE;
    private int atlasHeight = DEFAULT_TEX_ATLAS_SIZE;
    private int subtextureWidth = -1;
    private int subtextureHeight = -1;
    private int nextSubtextureIndex = 1;
    private RenderTexture renderTexture = null!;

    public SharedTexture()
    {
        InitRenderTexture();
    }

    public SharedTexture(int textureWidth, int textureHeight, int numTextures)
    {
        if (textureWidth > 0 && textureHeight > 0 && numTextures > 0)
        {
            CalculateAtlasSize(textureWidth, textureHeight, numTextures + 1);
        }
        InitRenderTexture();
    }

    public RenderTexture TextureAtlas => renderTexture;

    public int NumGridX => subtextureWidth > 0 ? atlasWidth / subtextureWidth : 0;

    public int NumGridY => subtextureHeight > 0 ? atlasHeight / subtextureHeight : 0;

    public int AtlasWidth => atlasWidth;

    public int AtlasHeight => atlasHeight;

    public int SubtextureWidth => subtextureWidth;

    public int SubtextureHeight => subtextureHeight;

    /// <summary>The cell the next image goes into.</summary>
    public int NextSubtextureIndex => nextSubtextureIndex;

    /// <summary>The smallest power of two at least <paramref name="v"/> for 1 ≤ v ≤ 2^30; 0 for 0.</summary>
    public static int RoundUpPowerOfTwo(int v)
    {
        v--;
        v |= v >> 1;
        v |= v >> 2;
        v |= v >> 4;
        v |= v >> 8;
        v |= v >> 16;
        return v + 1;
    }

    /// <summary>
    /// Draws the texture, stretched, into the next cell and returns that cell's uv rectangle (origin bottom left);
    /// no texture gives the empty rectangle (0, 1, 0, 0) and uses no cell.
    /// </summary>
    public Rect AddSubtexture(Texture? texture)
    {
        if (texture is null || texture.IsDestroyed)
        {
            return EmptyUvRect;
        }
        if (subtextureWidth < 0 || subtextureHeight < 0)
        {
            CalculateSubtextureSize(texture.Width, texture.Height, true);
        }
        int gridX = NumGridX;
        int gridY = NumGridY;
        int cellCount = gridX * gridY;
        if (cellCount < 2)
        {
            // Only cell 0 (or none) fits: there is nowhere to draw.
            Lumberjack.E(Tags.KLINTUI, "Shared texture of ", atlasWidth, "x", atlasHeight, " has no free cell of ",
                subtextureWidth, "x", subtextureHeight);
            return EmptyUvRect;
        }
        int k = nextSubtextureIndex;
        int column = k % gridX;
        int row = k / gridX;
        DrawTexture(texture, new Rect(subtextureWidth * column, subtextureHeight * row, subtextureWidth, subtextureHeight));
        nextSubtextureIndex = (k + 1) % cellCount;
        if (nextSubtextureIndex == 0)
        {
            nextSubtextureIndex = 1;
        }
        return new Rect((float)column / gridX, (float)(gridY - row - 1) / gridY, 1f / gridX, 1f / gridY);
    }

    private void CalculateSubtextureSize(int textureWidth, int textureHeight, bool downscaleIfNecessary)
    {
        int w = RoundUpPowerOfTwo(Math.Max(MIN_SUB_TEX_WIDTH, textureWidth));
        int h = RoundUpPowerOfTwo(Math.Max(MIN_SUB_TEX_HEIGHT, textureHeight));
        if (downscaleIfNecessary)
        {
            if (MIN_NUM_GRID_X * w > atlasWidth)
            {
                w = atlasWidth / MIN_NUM_GRID_X;
            }
            if (MIN_NUM_GRID_Y * h > atlasHeight)
            {
                h = atlasHeight / MIN_NUM_GRID_Y;
            }
        }
        subtextureWidth = w;
        subtextureHeight = h;
    }

    private void CalculateAtlasSize(int textureWidth, int textureHeight, int numCells)
    {
        CalculateSubtextureSize(textureWidth, textureHeight, false);
        int cells = RoundUpPowerOfTwo(numCells);
        int columns = RoundUpPowerOfTwo((int)MathF.Ceiling(MathF.Sqrt((float)cells * subtextureHeight / subtextureWidth)));
        // Cells much taller than wide ask for more columns than there are cells: keep at least one row, or the
        // atlas would have no height and no cells.
        int rows = Math.Max(1, cells / columns);
        atlasWidth = subtextureWidth * columns;
        atlasHeight = rows * subtextureHeight;
    }

    private void InitRenderTexture()
    {
        renderTexture = new RenderTexture(atlasWidth, atlasHeight, 16) { Name = "SharedTexture " + atlasWidth + "x" + atlasHeight };
        renderTexture.Create();
        DrawTexture(Texture2D.BlackTexture, new Rect(0, 0, atlasWidth, atlasHeight));
    }

    /// <summary>Draws into the atlas in pixels, y counted downward from the top; the active target is kept.</summary>
    private void DrawTexture(Texture texture, Rect destination)
    {
        Graphics.DrawTexture(renderTexture, destination, texture);
    }
}
