namespace Ostrel.Engine;

/// <summary>
/// A rasterised glyph in an atlas. X, Y, Width and Height are its cell in atlas pixels with the origin
/// at the bottom left, padding included. Left and Top place the cell's top-left corner relative to the
/// pen on the baseline, in pixels of <see cref="PixelsPerEm"/>, y up.
/// </summary>
public readonly record struct AtlasGlyph(int X, int Y, int Width, int Height, int Left, int Top, int PixelsPerEm)
{
    public bool HasInk => Width > 0 && Height > 0;
}
