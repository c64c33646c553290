namespace Ostrel.Engine;

/// <summary>Decoded RGBA32 pixels, row 0 at the bottom.</summary>
public sealed record DecodedImage(int Width, int Height, Color32[] Pixels);
