namespace Ostrel.Engine;

/// <summary>One picture of a sprite asset: its name (for emoji, hexadecimal code points joined by
/// "-"), its pixel rect in the sheet (origin bottom left) and a size factor against the line's em.</summary>
public sealed record SpriteGlyph(string Name, Rect PixelRect, float Scale = 1f)
{
    public float Aspect => PixelRect.Height > 0f ? PixelRect.Width / PixelRect.Height : 1f;
}
